using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.Tests.Persistence;

namespace Tennis.Game.Tests.Progression;

public class PlayerSettingsTests : GameTestBase
{
    /// <summary>
    /// Falls on a whole second, so a promotion start written as text can equal it exactly, and the
    /// creation time can be compared tick for tick.
    /// </summary>
    private static readonly DateTime Now = new(2025, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the clock is pinned before any
    /// test body can create a profile.
    /// </summary>
    public PlayerSettingsTests() => SaveClock.Use(() => Now);


    /// <summary>
    /// Decodes the file anew and bypasses the model in memory. A change that was not saved
    /// therefore fails the comparison, and a missing file throws.
    /// </summary>
    private PlayerModel OnDisk() => new ProtoSerializer().FromBytes<PlayerModel>(File.ReadAllBytes(Path.Combine(dataDir, "player.bytes")));

    /// <summary>
    /// Anything kept only in memory is lost here. A reference to the settings taken before the call
    /// still points at the old object, so use the returned one.
    /// </summary>
    private static PlayerSettings Restart()
    {
        SingletonRegistry.ResetAll();
        return PlayerSettings.instance;
    }

    /// <summary>
    /// Puts the calls into one list in the order they arrive, so comparing it with an expected
    /// array checks order, number and item together. The count of passed stages is whatever the
    /// test sets.
    /// </summary>
    private sealed class RecordingServices : IProfileServices
    {
        public readonly List<string> calls = new();
        public int stagesPassed;
        public void AddToInventory(IPlayerItem item) => calls.Add("add " + item.id);
        public int CareerStagesPassed() => stagesPassed;
        public void ReportPurchase(IPlayerItem item) => calls.Add("purchase " + item.id);
        public void ReportRating() => calls.Add("rating");
        public void ReportLike() => calls.Add("like");
    }

    [Fact]
    public void A_first_start_outside_any_promotion_has_no_balls_a_creation_time_and_the_first_items()
    {
        var model = PlayerSettings.instance.Model;

        Assert.Equal((0, Now.Ticks), (model.coins, model.creationTime));
        // A fresh profile uses index 0 in each kind the enum defines.
        Assert.All(Enum.GetValues<ItemType>(), t => Assert.Equal(0, PlayerSettings.instance.IndexOfUsedItem(t)));
        Assert.Equal(Now.Ticks, OnDisk().creationTime);
        Assert.True(log.Contains("PERSITENT DATA: " + dataDir));
        // The log line belongs to the promotion gift, so its absence shows that no gift was
        // attempted, not merely that the balance stayed at 0.
        Assert.False(log.Contains("Added Coins"));
    }

    /// <summary>
    /// The creation time is 6 May 07:08:09. A window from 1 to 10 May contains it and pays 100; one
    /// starting at that very second does not, nor does one that ended on 1 May. A start that cannot
    /// be parsed means no gift instead of a failed start.
    /// </summary>
    [Theory]
    [InlineData("2025-05-01 00:00:00", "2025-05-10 00:00:00", 100)]
    [InlineData("2025-05-06 07:08:09", "2025-05-10 00:00:00", 0)] // created exactly at the start: not inside
    [InlineData("2025-04-01 00:00:00", "2025-05-01 00:00:00", 0)]
    [InlineData("not a date", "2025-05-10 00:00:00", 0)]
    public void A_profile_created_inside_a_promotion_window_gets_the_gift(string start, string end, int balls)
    {
        // The window has to be set before PlayerSettings.instance is first read below, since the
        // gift is decided while the profile is being created.
        var config = ConfigBase.instance!;
        config.noAdsOnPromotionDay = true;
        config.promotionStart = start;
        config.promotionEnd = end;

        Assert.Equal(balls, PlayerSettings.instance.Model.coins);
        Assert.Equal(balls, OnDisk().coins);
        Assert.Equal(balls > 0, log.Contains("Added Coins"));
    }

    [Fact]
    public void A_saved_profile_is_loaded_as_it_was_and_gets_no_second_gift()
    {
        PlayerSettings.instance.Model.coins = 33;
        PlayerSettings.instance.Save();
        // This window contains the creation time, so a gift paid on loading would show as more
        // than 33. Only the fact that a profile was already saved holds it back.
        ConfigBase.instance!.noAdsOnPromotionDay = true;
        ConfigBase.instance.promotionStart = "2000-01-01";
        ConfigBase.instance.promotionEnd = "2100-01-01";

        Assert.Equal(33, Restart().Model.coins);
    }

    [Fact]
    public void An_unreadable_profile_is_kept_aside_and_a_fresh_one_saved()
    {
        // Written before the first access, so start-up finds a file it cannot load.
        File.WriteAllBytes(Path.Combine(dataDir, "player.bytes"), new byte[] { 0x48, 0x80 });

        var model = PlayerSettings.instance.Model;

        Assert.Equal(Now.Ticks, model.creationTime);
        // Exactly one copy must remain with its bytes unchanged, so the fresh profile saved under
        // the usual name does not destroy the old data.
        var kept = Assert.Single(Directory.GetFiles(dataDir, "player.bytes.unreadable-*"));
        Assert.Equal(new byte[] { 0x48, 0x80 }, File.ReadAllBytes(kept));
        Assert.Equal(Now.Ticks, OnDisk().creationTime);
    }

    [Fact]
    public void The_like_reward_is_paid_once_per_profile()
    {
        var services = new RecordingServices();
        PlayerSettings.services = services;
        // Creates the settings before the broadcasts, so that there is an object to receive them.
        var settings = PlayerSettings.instance;

        ZelNotificationCenter.instance!.Broadcast("Like.Success");
        ZelNotificationCenter.instance.Broadcast("Like.Success");

        // Two notifications pay 15, not 30, and report one like. The saved flag is what makes the
        // reward hold per profile and not just per run.
        Assert.Equal(15, settings.Model.coins);
        Assert.True(OnDisk().playerLikedFacebookPage);
        Assert.Equal(new[] { "like" }, services.calls);
        Assert.Equal(15, Restart().Model.coins);
    }

    [Fact]
    public void A_rating_is_recorded_once()
    {
        var services = new RecordingServices();
        PlayerSettings.services = services;
        // The value is not needed, but reading it creates the settings that must hear the
        // broadcasts.
        _ = PlayerSettings.instance;

        ZelNotificationCenter.instance!.Broadcast("Rate.Success");
        ZelNotificationCenter.instance.Broadcast("Rate.Success");

        Assert.True(OnDisk().playerRatedApp);
        Assert.Equal(new[] { "rating" }, services.calls);
    }

    /// <summary>
    /// A price equal to the balance is accepted: 40 - 40 leaves 0. With 10 against 15 the purchase
    /// is refused, the 10 stay and no service is called.
    /// </summary>
    [Theory]
    [InlineData(40, 40, true, 0)]
    [InlineData(40, 15, true, 25)]
    [InlineData(10, 15, false, 10)]
    public void Buying_an_item_adds_it_and_takes_its_price(int balance, int price, bool bought, int left)
    {
        var services = new RecordingServices();
        PlayerSettings.services = services;
        var settings = PlayerSettings.instance;
        settings.Model.coins = balance;
        // The refused case is also read from disk, so the starting balance has to be there before
        // the purchase is tried.
        settings.Save();

        Assert.Equal(bought, settings.BuyItem(new TestItem(ItemType.Court, 2, price, "CourtClay")));

        Assert.Equal(left, OnDisk().coins);
        // The item enters the inventory before the purchase is reported. Buying alone does not put
        // it in use, so the court slot stays at 0.
        Assert.Equal(bought ? new[] { "add CourtClay", "purchase CourtClay" } : Array.Empty<string>(), services.calls);
        Assert.Equal(0, settings.IndexOfUsedItem(ItemType.Court));
    }

    /// <summary>
    /// This overload takes what it can instead of refusing: 5 against a fee of 20 ends at 0. A
    /// negative fee leaves 30 as it is, and the largest int must not wrap the balance round.
    /// </summary>
    [Theory]
    [InlineData(5, 20, 0)]
    [InlineData(30, 20, 10)]
    [InlineData(30, -5, 30)]
    [InlineData(0, int.MaxValue, 0)]
    public void A_fee_never_takes_the_balance_below_zero_nor_adds_to_it(int balance, int fee, int left)
    {
        var settings = PlayerSettings.instance;
        settings.Model.coins = balance;
        // There is no Save before this call, so the balance found on disk was written by BuyItem
        // itself, even when the fee changed nothing.
        settings.BuyItem(fee);
        Assert.Equal(left, OnDisk().coins);
    }

    /// <summary>
    /// Each row expects index 4 in one slot and 0 in the other three, which catches a write to the
    /// wrong slot. The value 9 is no defined kind and must leave all four alone.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Shoe, 4, 4, 0, 0, 0)]
    [InlineData(ItemType.Racket, 4, 0, 4, 0, 0)]
    [InlineData(ItemType.Court, 4, 0, 0, 4, 0)]
    [InlineData(ItemType.Clothes, 4, 0, 0, 0, 4)]
    [InlineData((ItemType)9, 4, 0, 0, 0, 0)]
    public void Using_an_item_fills_the_slot_of_its_type(ItemType type, int index, int shoe, int racket, int court, int look)
    {
        var settings = PlayerSettings.instance;
        settings.UseItem(new TestItem(type, index, 0));
        var saved = OnDisk();
        Assert.Equal((shoe, racket, court, look), (saved.usedShoe, saved.usedRacket, saved.usedCourt, saved.usedLook));
        // Reading an undefined kind falls back to the shoe slot: 4 in the first row, 0 in the
        // others.
        Assert.Equal(shoe, settings.IndexOfUsedItem((ItemType)9));
    }

    /// <summary>
    /// Wins are divided by wins plus losses, so 3 and 1 give 3 / 4 = 0.75. With no matches the
    /// answer is 0, not the NaN that a float 0 / 0 would give.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0.75f)]
    [InlineData(0, 0, 0f)]
    [InlineData(0, 2, 0f)]
    public void Win_percent_of_online_matches(int wins, int loses, float expected)
    {
        var settings = PlayerSettings.instance;
        settings.Model.multiplayerWins = wins;
        settings.Model.multiplayerLoses = loses;
        Assert.Equal(expected, settings.winPercent);
    }

    /// <summary>
    /// Each row breaks one condition and meets the other two: a single stage passed, an app already
    /// rated, the switch turned off. Any one of them is enough to refuse.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(2, true, true)]
    [InlineData(2, false, false)]
    public void Never_asks_for_a_rating_without_two_beaten_opponents_an_unrated_app_and_the_rate_switch(int stages, bool rated, bool canUseRate)
    {
        PlayerSettings.services = new RecordingServices { stagesPassed = stages };
        ConfigBase.instance!.canUseRate = canUseRate;
        PlayerSettings.instance.Model.playerRatedApp = rated;
        Assert.False(PlayerSettings.instance.CanAskForRateAppOnStart());
    }

    [Fact]
    public void Counters_and_flags_read_from_the_profile()
    {
        var settings = PlayerSettings.instance;
        Assert.True(settings.needsGameTutorial());
        settings.Model.shownTutorial = true;
        settings.Model.leagueGamesPlayed = 2;
        settings.Model.arcadeGamesPlayed = 5;
        Assert.False(settings.needsGameTutorial());
        // League and arcade matches are added: 2 + 5 = 7.
        Assert.Equal(7, settings.TotalGamesPlayed());
        // The fresh balance is 0, so a price of 0 can be met and a price of 1 cannot.
        Assert.True(settings.CanBuyItemWithPrice(0));
        Assert.False(settings.CanBuyItemWithPrice(1));
        Assert.Equal(15, settings.CoinsForLike());
    }
}
