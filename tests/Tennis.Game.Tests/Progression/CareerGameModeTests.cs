/*
 * Checks career scoring, star thresholds, group unlocking and prizes, mostly on a small ladder
 * with known fees and thresholds, and finally the data of the shipped ladder. Ladder() builds the
 * two groups, Hold() plants stars in CareerBackend, and CereerGameComplete is then called as if a
 * match had ended. Its result is compared with the backend, the player's profile and the ids that
 * RecordingServices collected. Stars live in the backend singleton and not in the ladder object,
 * so a test has to plant them before the call that depends on them.
 */
using Tennis.Game.Players;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests.Progression;

public class CareerGameModeTests : GameTestBase
{
    private sealed class RecordingServices : IProfileServices
    {
        public readonly List<string> added = new();
        public void AddToInventory(IPlayerItem item) => added.Add(item.id ?? "");
        public int CareerStagesPassed() => 0;
        public void ReportPurchase(IPlayerItem item) { }
        public void ReportRating() { }
        public void ReportLike() { }
    }

    private readonly RecordingServices inventory = new();

    /// <summary>
    /// The base constructor runs before this one, so the recorder is what remains installed when
    /// the test body starts.
    /// </summary>
    public CareerGameModeTests() => PlayerSettings.services = inventory;

    /// <summary>
    /// With the default thresholds 0, 1 and 1, a win by a single game already earns three stars.
    /// </summary>
    private static CareerGameMode.CareerPlayer Opponent(int def, int fee = 0, int one = 0, int two = 1, int three = 1)
        => new() { playerDef = def, balls = fee, oneStar = one, twoStars = two, threeStars = three };

    /// <summary>A ladder of two groups: three opponents with a racket prize, then two with a shoe and a racket.</summary>
    private static CareerGameMode Ladder()
    {
        var ladder = new CareerGameMode
        {
            groups =
            {
                new CareerGameMode.CareerGroup
                {
                    name = "Club",
                    playerDefs = { Opponent(0, fee: 10), Opponent(1, fee: 10), Opponent(2, fee: 10) },
                    prizes = { new CareerGameMode.CareerPrize { prizeType = CareerGameMode.PrizeType.ShopItemRacket, shopItemIndex = 2 } },
                },
                new CareerGameMode.CareerGroup
                {
                    name = "County",
                    playerDefs = { Opponent(3, fee: 30), Opponent(4, fee: 50) },
                    prizes =
                    {
                        new CareerGameMode.CareerPrize { prizeType = CareerGameMode.PrizeType.ShopItemShoe, shopItemIndex = 1 },
                        new CareerGameMode.CareerPrize { prizeType = CareerGameMode.PrizeType.ShopItemRacket, shopItemIndex = 3 },
                    },
                },
            },
        };
        // Called once the groups are filled, so that it works on the complete ladder. Tests rely
        // on ids made of group name and position, such as Club2.
        ladder.Init();
        return ladder;
    }

    /// <summary>
    /// Gives an opponent stars without a match, so no score, prize or play is recorded. The value
    /// is then visible through p.stars, because both use the stage stored under p.id.
    /// </summary>
    private static void Hold(CareerGameMode.CareerPlayer p, int stars) => CareerBackend.instance.createOrGetStage(p.id).stars = stars;

    /// <summary>
    /// The highest threshold reached decides. With 0, 2, 4 a difference of 3 misses 4 but reaches
    /// 2, giving two stars. With 2, 1, 3 a difference of 1 misses 3 and reaches the two-star mark
    /// of 1, so the higher one-star mark is not consulted.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 4, 1, 1)]
    [InlineData(0, 2, 4, 3, 2)]
    [InlineData(0, 2, 4, 4, 3)]
    [InlineData(0, 2, 4, 9, 3)]
    [InlineData(0, 2, 4, -1, 0)]
    [InlineData(0, 1, 1, 1, 3)] // the authored defaults: any winning margin dominates
    [InlineData(2, 1, 3, 1, 2)] // thresholds are read from three stars down, whatever their order
    public void Stars_follow_the_game_difference(int one, int two, int three, int difference, int stars)
        => Assert.Equal(stars, CareerGameMode.StarsForScore(difference, Opponent(0, one: one, two: two, three: three)));

    [Fact]
    public void A_loss_scores_no_stars_but_counts_the_play_and_never_lowers_the_stars_held()
    {
        var ladder = Ladder();
        var p = ladder.groups[0].playerDefs[0];
        Hold(p, 2);

        // The difference of 4 would be worth three stars in a win; passing false makes it worth
        // none.
        var result = ladder.CereerGameComplete(false, 4, p);

        Assert.Equal((0, false, false), (result.stars, result.isGroupPassed, result.playerPassed));
        // Ten times the fee of 10, plus 100 for each of the two stars held, plus 20 gives 320. The
        // stars held count even though this match was lost.
        Assert.Equal(10 * 10 + 2 * 100 + 20, result.addedScore);
        Assert.Equal(2, p.stars);
        Assert.Equal(1, CareerBackend.instance.passedStage(p.id)!.timesPlayed);
    }

    [Fact]
    public void The_win_that_completes_a_group_scores_its_bonus_and_pays_its_prize_once()
    {
        var ladder = Ladder();
        var club = ladder.groups[0];
        // With stars already held against the other two opponents, beating the first one is what
        // completes the group.
        Hold(club.playerDefs[1], 1);
        Hold(club.playerDefs[2], 3);
        PlayerSettings.instance.Model.score = 1000;

        var first = ladder.CereerGameComplete(true, 1, club.playerDefs[0]);

        Assert.Equal((3, true, true), (first.stars, first.isGroupPassed, first.playerPassed));
        // The star term is 0 because nothing was held against this opponent before the match; the
        // three stars just won do not count yet. The 450 equals 150 for each of Club's three
        // opponents, and the total is 570.
        Assert.Equal(100 + 0 + 20 + 450, first.addedScore);
        Assert.Equal((1000, 1570), (first.startingScore, PlayerSettings.instance.Model.score));
        var racket = ShopItems.instance!.GetRacket(2);
        Assert.Equal(new[] { racket.id }, inventory.added);
        // The prize racket is also put to use, not merely added to the inventory.
        Assert.Equal(2, PlayerSettings.instance.Model.usedRacket);
        // True although County has not been played, so passing the first group is enough here.
        Assert.True(ladder.isLeagueWon());

        // Replaying the dominated opponent: no further play counted, the stars held score, nothing paid again.
        var replay = ladder.CereerGameComplete(true, 2, club.playerDefs[0]);
        Assert.Equal((3, false, false), (replay.stars, replay.isGroupPassed, replay.playerPassed));
        // Now the three stars from the first win are held and add 300, while the group bonus of
        // 450 is gone, leaving 420.
        Assert.Equal(100 + 300 + 20, replay.addedScore);
        Assert.Equal(1, CareerBackend.instance.passedStage(club.playerDefs[0].id)!.timesPlayed);
        Assert.Single(inventory.added);
    }

    [Fact]
    public void A_win_that_leaves_the_group_unpassed_still_adds_the_group_bonus_and_pays_nothing()
    {
        var ladder = Ladder();
        var county = ladder.groups[1];

        // County is still closed at this point, as Club has not been passed; the result is scored
        // all the same, so callers have to check isGroupOpen themselves.
        var result = ladder.CereerGameComplete(true, 1, county.playerDefs[0]);

        Assert.False(result.isGroupPassed);
        // 300 for the fee, 20, and 150 for each of the two County opponents make 620.
        Assert.Equal(30 * 10 + 20 + 150 * 2, result.addedScore);
        Assert.Empty(inventory.added);
        Assert.False(county.isPassed);
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void A_match_is_affordable_only_with_more_balls_than_the_cheapest_open_fee(int balance, bool affordable)
    {
        // Only Club is open, so the fee to beat is 10 and not County's 30. The comparison is
        // strict: a balance of exactly 10 is refused and 11 passes.
        var ladder = Ladder();
        PlayerSettings.instance.Model.coins = balance;
        Assert.Equal(affordable, ladder.HasEnoughMoneyForMatch());
    }

    [Fact]
    public void Groups_open_one_after_the_other_and_a_finished_ladder_needs_no_balls()
    {
        var ladder = Ladder();
        Assert.Equal((true, false), (ladder.isGroupOpen(0), ladder.isGroupOpen(1)));
        // One star against each opponent is enough to pass a group and open the next.
        foreach (var p in ladder.groups[0].playerDefs) Hold(p, 1);
        Assert.True(ladder.isGroupOpen(1));

        foreach (var p in ladder.groups[1].playerDefs) Hold(p, 1);
        // A large balance shows that the false below comes from having no opponent left to beat,
        // not from a lack of balls.
        PlayerSettings.instance.Model.coins = 1_000_000;
        Assert.False(ladder.HasEnoughMoneyForMatch());
    }

    [Fact]
    public void Prize_names_come_from_the_shop_for_equipment_and_from_the_prize_for_the_league()
    {
        var ladder = Ladder();
        var shop = ShopItems.instance!;
        Assert.Equal(shop.GetRacket(2).name, ladder.groups[0].GetPrizeName());
        var league = new CareerGameMode.CareerPrize { name = "League", prizeType = CareerGameMode.PrizeType.League };
        Assert.Equal("League", CareerGameMode.PrizeName(league));
        // A group without prizes gives an empty name instead of failing on the missing first
        // prize.
        Assert.Equal("", new CareerGameMode.CareerGroup().GetPrizeName());
        Assert.Equal("Club2", ladder.groups[0].playerDefs[2].id);
    }

    [Fact]
    public void The_shipped_ladder_rises_in_skill_and_opens_with_cheap_beginners()
    {
        var ladder = CareerGameMode.instance;
        var roster = PlayerDeffinition.instance;
        var shop = ShopItems.instance!;
        var all = ladder.allPlayers.ToList();

        Assert.True(ladder.groups.Count >= 5);
        Assert.Equal(new[] { 0, 1, 2, 3 }, ladder.groups[0].playerDefs.Select(p => p.playerDef));
        Assert.All(ladder.groups[0].playerDefs, p => Assert.True(p.balls <= 10));
        // Ids are the keys under which stages are saved, so two opponents with the same id would
        // share stars and play counts.
        Assert.Equal(all.Count, all.Select(p => p.id).Distinct().Count());
        Assert.All(all, p =>
        {
            Assert.InRange(p.playerDef, 0, roster.count - 1);
            Assert.False(string.IsNullOrWhiteSpace(p.description));
            // Equal thresholds are allowed, but a falling order would leave a lower star count
            // that no difference can earn, since the highest mark is tested first.
            Assert.True(p.oneStar <= p.twoStars && p.twoStars <= p.threeStars);
            Assert.True(p.gamesInSet >= 1 && p.numSetsInMatch >= 1);
        });
        // Comparing the sequence with its sorted self demands that it never falls; neighbours with
        // equal values pass.
        Assert.Equal(all.Select(p => p.playerDef).OrderBy(d => d), all.Select(p => p.playerDef));
        Assert.Equal(all.Select(p => p.balls).OrderBy(b => b), all.Select(p => p.balls));
        Assert.All(ladder.groups.SelectMany(g => g.prizes), prize =>
        {
            if (prize.prizeType == CareerGameMode.PrizeType.ShopItemShoe) Assert.InRange(prize.shopItemIndex, 0, shop.shoes.Count - 1);
            if (prize.prizeType == CareerGameMode.PrizeType.ShopItemRacket) Assert.InRange(prize.shopItemIndex, 0, shop.rackets.Count - 1);
        });
    }
}
