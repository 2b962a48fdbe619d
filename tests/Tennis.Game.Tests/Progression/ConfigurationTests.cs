/*
 * Checks the country and flag table, the loading of the configuration asset with its redirect, and
 * the promotion windows. The window tests build a ConfigBase by hand and ask isPromotedUser, which
 * compares a moment with the window: the profile's creation time, or the game's clock when the
 * profile is null. Tests that need other assets put a provider in front through ProviderScope and
 * reset the singletons, so that the configuration is loaded anew.
 */
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests;

public class ConfigurationTests : GameTestBase
{
    [Fact]
    public void Countries_follow_the_flags_in_value_order_with_their_sprite_names()
    {
        var constants = GameConstants.instance!;
        Assert.Equal(25, constants.countries.Count);
        Assert.Equal("australia-flag", constants.countries[0].spriteName);
        Assert.Equal("uk-flag", constants.CountryForFlag(GameConstants.Flags.UK).spriteName);
        Assert.Equal("Vietnam", constants.CountryForFlag(24).countryName);
        // A number outside the flags falls back to Australia, the first entry, instead of failing.
        Assert.Equal(GameConstants.Flags.Australia, constants.CountryForFlag(99).flag);
    }

    private sealed class SpriteStub : IFlagSprite { public string? spriteName { get; set; } }

    [Fact]
    public void Setting_a_flag_picture_tolerates_a_missing_sprite()
    {
        var sprite = new SpriteStub();
        GameConstants.SetFlag(sprite, (int)GameConstants.Flags.Japan);
        Assert.Equal("japan-flag", sprite.spriteName);
        GameConstants.SetFlag(sprite, 99);
        Assert.Equal("australia-flag", sprite.spriteName);
        // There is nothing to assert for a null sprite; the test passes as long as the call does
        // not throw.
        GameConstants.SetFlag(null, 3);
    }

    [Fact]
    public void The_configuration_follows_its_redirect_and_keeps_no_secrets()
    {
        var config = ConfigBase.instance!;
        Assert.Equal("", config.activeConfig); // the desktop variant replaced "Config"
        Assert.Equal("swipe-tennis", config.matchServerApp);
        Assert.False(config.shouldShowAmazonAds);
        Assert.StartsWith("http://127.0.0.1", config.rankingsServerUrl);
    }

    [Fact]
    public void A_redirect_to_a_missing_asset_keeps_the_original()
    {
        var only = new MemoryResourceProvider();
        only.Add("Config", new ConfigBase { activeConfig = "NoSuchConfig", matchServerApp = "original" });
        // The order matters: the provider goes in front first, then the singletons are dropped, so
        // the next use of ConfigBase.instance loads from it. NoSuchConfig is not in this provider,
        // so the redirect finds nothing. The using declaration removes the provider even when the
        // assertion fails.
        using var scope = new ProviderScope(only);
        SingletonRegistry.ResetAll();
        Assert.Equal("original", ConfigBase.instance!.matchServerApp);
    }

    /// <summary>
    /// Both ends are excluded: a profile created exactly on 1 January or 1 February is outside, one
    /// from 15 January is inside. A start that cannot be parsed closes the window, even for a date
    /// that lies before its end.
    /// </summary>
    public static TheoryData<string, string, long, bool> Windows => new()
    {
        { "2026-01-01 00:00", "2026-02-01 00:00", new DateTime(2026, 1, 1).Ticks, false }, // created exactly at the start
        { "2026-01-01 00:00", "2026-02-01 00:00", new DateTime(2026, 1, 15).Ticks, true },
        { "2026-01-01 00:00", "2026-02-01 00:00", new DateTime(2026, 2, 1).Ticks, false },
        { "not a date", "2026-02-01 00:00", new DateTime(2026, 1, 15).Ticks, false },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Promotion_windows_are_open_intervals(string start, string end, long created, bool expected)
    {
        var config = new ConfigBase { noAdsOnPromotionDay = true, promotionStart = start, promotionEnd = end };
        ConfigBase.UseProfile(new CreatedAt(created));
        Assert.Equal(expected, config.isPromotedUser);
    }

    /// <summary>
    /// The window is in 2031, so the clock has to be moved into it for the first row to hold. The
    /// other two rows lie after its end and years before its start.
    /// </summary>
    [Theory]
    [InlineData(2031, 1, 15, true)]
    [InlineData(2031, 3, 1, false)]
    [InlineData(2020, 1, 15, false)]
    public void Without_a_profile_the_promotion_reads_the_games_clock(int year, int month, int day, bool expected)
    {
        var config = new ConfigBase { noAdsOnPromotionDay = true, promotionStart = "2031-01-01 00:00", promotionEnd = "2031-02-01 00:00" };
        ConfigBase.UseProfile(null);
        SaveClock.Use(() => new DateTime(year, month, day, 12, 0, 0, DateTimeKind.Utc));
        Assert.Equal(expected, config.isPromotedUser);
    }

    [Fact]
    public void Later_promotion_windows_are_tried_after_the_main_one()
    {
        // The main window and the first listed one cannot be parsed and must be passed over
        // without ending the search. The second listed one, given as dates without a time, holds
        // 10 March.
        var config = new ConfigBase
        {
            noAdsOnPromotionDay = true, promotionStart = "bad", promotionEnd = "bad",
            promotions = { new() { promotionStart = "x", promotionEnd = "y" }, new() { promotionStart = "2026-03-01", promotionEnd = "2026-04-01" } },
        };
        ConfigBase.UseProfile(new CreatedAt(new DateTime(2026, 3, 10).Ticks));
        Assert.True(config.isPromotedUser);
        Assert.True(log.Contains("PROMOTION LIST"));
        // The switch outranks the windows: the creation time still lies in an open one, but the
        // answer turns false.
        config.noAdsOnPromotionDay = false;
        Assert.False(config.isPromotedUser);
    }

    /// <summary>Puts one provider in front of the game's data for the length of a test.</summary>
    private sealed class ProviderScope : IDisposable
    {
        private readonly IResourceProvider _provider;
        /// <summary>
        /// The cache is cleared on the way in and on the way out, so an asset loaded earlier does
        /// not hide the inserted provider, and its assets do not linger after it is removed.
        /// </summary>
        public ProviderScope(IResourceProvider provider)
        {
            _provider = provider;
            Resources.InsertProvider(provider);
            Resources.ClearCache();
        }
        public void Dispose() { Resources.RemoveProvider(_provider); Resources.ClearCache(); }
    }

    private sealed record CreatedAt(long? creationTicks) : ConfigBase.IProfileCreation;

    /// <summary>
    /// No profile is handed to ConfigBase here, so the value has to arrive from PlayerSettings. In
    /// the March row the clock would say true, which shows which of the two is read.
    /// </summary>
    [Theory]
    [InlineData(2026, 1, 15, true)]
    [InlineData(2026, 3, 1, false)]
    public void The_game_reads_the_loaded_profiles_creation_time_for_its_promotions(int year, int month, int day, bool expected)
    {
        var config = new ConfigBase { noAdsOnPromotionDay = true, promotionStart = "2026-01-01 00:00", promotionEnd = "2026-02-01 00:00" };
        SaveClock.Use(() => new DateTime(2026, 1, 20, 12, 0, 0, DateTimeKind.Utc)); // inside the window: the clock is not what is read
        PlayerSettings.instance.Model.creationTime = new DateTime(year, month, day).Ticks;
        Assert.Equal(expected, config.isPromotedUser);
    }
}
