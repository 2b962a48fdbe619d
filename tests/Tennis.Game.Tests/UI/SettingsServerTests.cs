/*
 * Checks the relay and rankings addresses from the settings screen through to the configuration,
 * the saved file and a restart. The constructor clears the two environment variables and rebuilds
 * the game, since a set variable wins over the saved setting; Dispose puts them back. A restart is
 * played by ResetAll, ClearCache and Initialize in that order, after which ConfigBase.instance
 * must be read anew. Two theories check the address rules directly.
 */
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests.UI;

/// <summary>The online servers under Settings: typed in, used, kept in settings.json, overridden by the environment.</summary>
public sealed class SettingsServerTests : NavigationTestBase
{
    // The test run points the rankings at a closed port through the environment; these tests need it unset.
    private readonly string? _rankings = Environment.GetEnvironmentVariable(ConfigOverrides.RankingsVariable);
    /// <summary>
    /// Field initialisers run before the constructor body, so both fields hold the values from
    /// before it clears them. Null means the variable was not set, and writing null back unsets it.
    /// </summary>
    private readonly string? _relay = Environment.GetEnvironmentVariable(ConfigOverrides.RelayVariable);

    public SettingsServerTests()
    {
        Environment.SetEnvironmentVariable(ConfigOverrides.RankingsVariable, null);
        Environment.SetEnvironmentVariable(ConfigOverrides.RelayVariable, null);
        // The base class may have set the game up with the old variables, so it is rebuilt once
        // they are gone.
        SingletonRegistry.ResetAll();
        Resources.ClearCache();
        GameSetup.Initialize();
    }

    /// <summary>
    /// Environment variables belong to the whole process and would otherwise stay changed for the
    /// tests that follow.
    /// </summary>
    public override void Dispose()
    {
        Environment.SetEnvironmentVariable(ConfigOverrides.RankingsVariable, _rankings);
        Environment.SetEnvironmentVariable(ConfigOverrides.RelayVariable, _relay);
        base.Dispose();
    }

    private static void OpenServerTab()
    {
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);
        Click("Settings");
        HeadlessHost.RunSeconds(0.3f);
        Click("ServerTab");
    }

    /// <summary>
    /// The click gives the field the focus and the old text is emptied, so typing does not add to
    /// it. One frame takes in the letters before Enter is sent.
    /// </summary>
    private static void TypeInto(string field, string text)
    {
        Click(field);
        var input = Find<UIInput>(field);
        input.value = "";
        foreach (char c in text) Input.feed.Type(c);
        HeadlessHost.Run(1);
        Input.feed.Type('\n'); // Enter keeps it
        HeadlessHost.Run(2);
    }

    [Fact]
    public void Typed_addresses_are_used_and_survive_a_restart_and_bad_ones_are_refused()
    {
        var config = ConfigBase.instance!;
        // Read before anything is typed, to compare with after the click on DefaultServers.
        var (defaultRelay, defaultRankings) = ConfigOverrides.Defaults(config);
        OpenServerTab();
        TypeInto("RelayAddress", "relay.example.org:6000");
        TypeInto("RankingsUrl", "https://rankings.example.org");
        Assert.Equal("relay.example.org:6000", config.relayServerAddress);
        Assert.Equal("https://rankings.example.org", config.rankingsServerUrl);
        Assert.Contains("relay.example.org:6000", File.ReadAllText(DesktopSettings.FilePath));

        // A refused address must leave the earlier one in use, and the note tells the player the
        // expected form.
        TypeInto("RelayAddress", "no port here");
        Assert.Equal("relay.example.org:6000", config.relayServerAddress);
        Assert.Contains("host:port", Find<UILabel>("ServerNote").text);

        SingletonRegistry.ResetAll();
        Resources.ClearCache();
        GameSetup.Initialize();
        Assert.Equal("relay.example.org:6000", ConfigBase.instance!.relayServerAddress);
        Assert.Equal("https://rankings.example.org", ConfigBase.instance!.rankingsServerUrl);

        OpenServerTab();
        Assert.Equal("relay.example.org:6000", Find<UIInput>("RelayAddress").value);
        Click("DefaultServers");
        Assert.Equal(defaultRelay, ConfigBase.instance!.relayServerAddress);
        Assert.Equal(defaultRankings, ConfigBase.instance!.rankingsServerUrl);
    }

    [Fact]
    public void The_environment_wins_over_the_setting()
    {
        // Saved first, so that both sources hold a relay address and the test shows which one
        // wins.
        DesktopSettings.instance.SetServers("relay.example.org:6000", "");
        Environment.SetEnvironmentVariable(ConfigOverrides.RelayVariable, "10.1.2.3:7000");
        // The finally block restores the variable even when an assertion fails.
        try
        {
            SingletonRegistry.ResetAll();
            Resources.ClearCache();
            GameSetup.Initialize();
            Assert.Equal("10.1.2.3:7000", ConfigBase.instance!.relayServerAddress);
            OpenServerTab();
            Assert.Contains(ConfigOverrides.RelayVariable, Find<UILabel>("ServerNote").text);
        }
        finally { Environment.SetEnvironmentVariable(ConfigOverrides.RelayVariable, _relay); }
    }

    /// <summary>
    /// The port must be there and in range: 1 passes, 0 and 70000 do not. An IPv6 host stands in
    /// brackets, and an empty host or one with a space is refused.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5055", true)]
    [InlineData("game.example.org:1", true)]
    [InlineData("[::1]:5055", true)]
    [InlineData("127.0.0.1", false)]
    [InlineData("127.0.0.1:0", false)]
    [InlineData("127.0.0.1:70000", false)]
    [InlineData(":5055", false)]
    [InlineData("a b:5055", false)]
    public void Relay_addresses_need_a_host_and_a_port(string text, bool valid)
        => Assert.Equal(valid, DesktopSettings.IsRelayAddress(text));

    /// <summary>
    /// The scheme has to be written out: a bare host name is refused, and so are ftp and file.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("https://rankings.example.org/", true)]
    [InlineData("ftp://rankings.example.org", false)]
    [InlineData("rankings.example.org", false)]
    [InlineData("file:///etc/passwd", false)]
    public void Rankings_addresses_are_http_or_https(string text, bool valid)
        => Assert.Equal(valid, DesktopSettings.IsRankingsUrl(text));
}
