/*
 * Drives the rankings screen through the menu as a player would, by clicking, and checks the
 * texts, rows and markers it shows. The constructor freezes the clock and scripts a standard
 * answer; a test then sets up a career, points or a different answer before calling Open, because
 * opening the screen already sends a request. RunUntilIdle runs frames until that request is
 * finished and the screen has caught up. Between the two calls a test can look at the loading
 * state.
 */
using Tennis.Game.Online;
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.Tests.UI;
using Tennis.Game.UI.Menu;
using Tennis.Game.UI.Navigation;
using Tennis.Game.UI.Rankings;
using static Tennis.Game.Tests.Online.RankingsAnswers;

namespace Tennis.Game.Tests.Online;

/// <summary>The rankings screen in the menu scene, opened from the start screen, over a canned service on loopback.</summary>
public sealed class RankingsScreenTests : NavigationTestBase
{
    private static readonly DateTime Now = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private const long NowMs = 1767225600000;
    private const long Day = 24 * 3600 * 1000L;
    private const int Germany = (int)GameConstants.Flags.Germany;
    private const int Spain = (int)GameConstants.Flags.Spain;

    private readonly CannedRankingsService service = new();

    /// <summary>
    /// The service clock equals the device's, so no time is shifted, and the end lies exactly 2
    /// days, 3 hours, 4 minutes and 5 seconds ahead to match the countdown text. The previous table
    /// has four countries, one more than the header names, and a different leader from the current
    /// one.
    /// </summary>
    private static readonly string Standings = Body(NowMs, NowMs - Day, NowMs + 2 * Day + 3 * 3600_000 + 4 * 60_000 + 5_000,
        new[] { (Germany, "Lena", 61, "a"), (Germany, "Jonas", 54, "b"), (Germany, "Mia", 23, "c"), (Germany, "Felix", 9, "d"), (Germany, "Tom", 1, "e") },
        new[] { (Germany, 120), (Spain, 100) },
        prevPlayers: new[] { (Germany, "Greta", 98, "z") },
        prevCountries: new[] { (Spain, 220), (Germany, 205), ((int)GameConstants.Flags.UK, 30), ((int)GameConstants.Flags.Italy, 2) });

    public RankingsScreenTests()
    {
        // With the clock frozen, the remaining time stays the same however many frames a test
        // runs.
        SaveClock.Use(() => Now);
        ConfigBase.instance!.rankingsServerUrl = service.url;
        ZelUID.uid = "install-1";
        service.AnswerWith(NowMs, Standings);
    }

    public override void Dispose()
    {
        // Stops the service, then clears the static uid so that it does not leak into the next
        // test.
        service.Dispose();
        ZelUID.uid = null;
        base.Dispose();
    }

    /// <summary>
    /// Goes through the start screen's button instead of creating the layer directly, and proves
    /// that it ended up on top. The frames after loading let the menu get ready for the click. On
    /// return the screen's first request may still be unanswered.
    /// </summary>
    private RankingsLayer Open()
    {
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);
        Click("Rankings");
        var layer = World.FindObjectOfType<RankingsLayer>(true)!;
        Assert.Same(layer.gameObject, NavigationManager.instance!.TopLayer());
        return layer;
    }

    private static void RunUntilIdle()
    {
        var client = OnlineRankings.instance!;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        HeadlessHost.Run(1);
        while (client.inRequest)
        {
            // Measured in real time, since the game clock does not move.
            Assert.True(DateTime.UtcNow < deadline, "the request never completed");
            Thread.Sleep(2);
            HeadlessHost.Run(1);
        }
        // Extra frames let the screen show what the finished request brought.
        HeadlessHost.Run(2);
    }

    /// <summary>
    /// Rows are reused between tables and hidden when not needed, so only the active ones count as
    /// shown.
    /// </summary>
    private static string[] ShownRows(RankingsLayer layer)
        => layer.listItems.Where(i => i.gameObject.activeSelf).Select(i => i.name!.text).ToArray();

    [Fact]
    public void With_a_career_the_rankings_button_opens_the_countries_table()
    {
        CareerBackend.instance.CreateNewCarrer(Germany, "Sam");
        var layer = Open();
        // Checked before RunUntilIdle, while the first answer is still outstanding.
        Assert.Equal(RankingsLayer.LoadingText, layer.status!.text);
        RunUntilIdle();

        Assert.False(layer.status.gameObject.activeSelf);
        Assert.Equal(new[] { "Germany", "Spain" }, ShownRows(layer));
        Assert.Equal("Country", layer.headerList!.name!.text);
        // Italy is fourth in the previous table and is left out.
        Assert.Equal("Previous Rankings: 1. Spain, 2. Germany, 3. UK", layer.topHeader!.text);
        Assert.Equal("Time Remaining: 2d 3h 4m 5s", layer.bottomHeader!.text);
        Assert.Equal("My Rank in Germany", layer.myRankLabel!.text);
        Assert.Equal("Add your points to Germany score!", layer.buttonLabel!.text);
        Assert.False(layer.exclamation!.gameObject.activeSelf);
        Assert.True(layer.countryRanks!.isActive);
        Assert.False(layer.myRank!.isActive);
    }

    [Fact]
    public void The_players_tab_lists_the_country_and_a_short_countries_table_hides_the_extra_rows()
    {
        CareerBackend.instance.CreateNewCarrer(Germany, "Sam");
        OnlineRankings.instance!.myPoints = 4;
        // The stamp must lie within the competition, or the 4 points would be dropped when the
        // answer arrives.
        OnlineRankings.instance!.myPointsTimestamp = NowMs;
        var layer = Open();
        RunUntilIdle();

        Click("MyRank");
        Assert.Equal(new[] { "Lena", "Jonas", "Mia", "Felix", "Tom" }, ShownRows(layer));
        Assert.Equal("Name", layer.headerList!.name!.text);
        Assert.Equal("Previous Rankings: 1. Greta", layer.topHeader!.text);
        Assert.Equal("Your Score: 4 Refresh List!", layer.buttonLabel!.text);
        // Place 1 has its own colour, places 2 and 3 share one, and the rest look normal.
        Assert.Equal(new[] { RankingsLook.FirstPlace, RankingsLook.Finals, RankingsLook.Finals, RankingsLook.Normal, RankingsLook.Normal },
            layer.listItems.Take(5).Select(i => i.background!.color));

        Click("CountryRanks");
        // Going from five players to two countries keeps all five rows and hides three of them.
        Assert.Equal(5, layer.listItems.Count);
        Assert.Equal(new[] { "Germany", "Spain" }, ShownRows(layer));
        Assert.Equal(3, layer.listItems.Count(i => !i.gameObject.activeSelf));
        // The rows keep the table's order by their object names, after the header "a".
        Assert.Equal(new[] { "b", "c", "d", "e", "f" }, layer.listItems.Select(i => i.gameObject.name));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void The_start_screen_marks_the_rankings_while_country_points_wait(long pending, bool marked)
    {
        CareerBackend.instance.CreateNewCarrer(Germany, "Sam");
        // Set in the profile before the scene loads, so the start screen finds the points when it
        // is built.
        PlayerSettings.instance.Model.countryPoints = pending;
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);
        Assert.Equal(marked, World.FindObjectOfType<StartMenuLayer>(true)!.exclamationRankings!.gameObject.activeSelf);
    }

    [Fact]
    public void Without_a_connection_both_tabs_ask_for_one()
    {
        CareerBackend.instance.CreateNewCarrer(Germany, "Sam");
        // Nothing listens on a port from FreePort, so the connection is refused. This has to be
        // set before Open sends its request.
        ConfigBase.instance!.rankingsServerUrl = "http://127.0.0.1:" + CannedRankingsService.FreePort();
        var layer = Open();
        RunUntilIdle();

        Assert.Equal(RankingsLayer.NoConnectionText, layer.status!.text);
        Click("MyRank");
        Assert.Equal(RankingsLayer.NoConnectionText, layer.status.text);
        Assert.Empty(ShownRows(layer));
        Assert.False(layer.headerList!.gameObject.activeSelf);
        Assert.Equal("Refresh List", layer.buttonLabel!.text);
    }

    [Fact]
    public void A_service_error_without_earlier_standings_says_so()
    {
        CareerBackend.instance.CreateNewCarrer(Germany, "Sam");
        // Only the rankings request gets the 503. As no good answer came before it, there are no
        // standings to show instead.
        service.AnswerWith(NowMs, "", 503);
        var layer = Open();
        RunUntilIdle();
        Assert.Equal(RankingsLayer.ErrorText, layer.status!.text);
    }

    [Fact]
    public void Switching_tabs_while_the_answer_is_on_its_way_shows_loading()
    {
        CareerBackend.instance.CreateNewCarrer(Germany, "Sam");
        // The gate holds every request, the clock one included, so the screen stays in its loading
        // state until Release.
        service.gate = new SemaphoreSlim(0);
        var layer = Open();
        Click("MyRank");
        Assert.Equal(RankingsLayer.LoadingText, layer.status!.text);
        Click("CountryRanks");
        Assert.Equal(RankingsLayer.LoadingText, layer.status.text);
        service.gate.Release(10);
        RunUntilIdle();
        Assert.Equal(new[] { "Germany", "Spain" }, ShownRows(layer));
    }

    [Fact]
    public void A_donation_sends_the_pending_points_and_announces_the_country_place()
    {
        CareerBackend.instance.CreateNewCarrer(Germany, "Sam");
        OnlineRankings.instance!.countryPoints = 3;
        var layer = Open();
        RunUntilIdle();
        // Opening the screen fetches without donating, so the 3 points are still waiting for the
        // button.
        Assert.Equal("Add your 3 points to Germany score!", layer.buttonLabel!.text);
        Assert.True(layer.exclamation!.gameObject.activeSelf);

        Click("RankingsButton");
        RunUntilIdle();

        Assert.EndsWith("&ns=3", service.rankingsRequests.Last());
        Assert.Equal(0, OnlineRankings.instance.countryPoints);
        Assert.True(layer.addedScoreLabel!.gameObject.activeInHierarchy);
        // The place and the 120 points come from the table in the answer to the donation; the
        // service's fixed answer does not add the 3.
        Assert.Equal("You Added +3 points to Germany! Ranked 1st, 120 points!", layer.addedScoreLabel.text);
        Assert.Equal("Add your points to Germany score!", layer.buttonLabel.text);
    }

    [Fact]
    public void A_donation_with_nothing_pending_explains_how_points_are_won()
    {
        CareerBackend.instance.CreateNewCarrer(Germany, "Sam");
        Open();
        RunUntilIdle();
        Click("RankingsButton");
        // The dialog appears, yet a request still goes out, with ns at 0, so the press also
        // refreshes the table.
        Assert.Equal((RankingsLayer.NoPointsHeader, RankingsLayer.NoPointsText), (dialogHeader, dialogText));
        RunUntilIdle();
        Assert.EndsWith("&ns=0", service.rankingsRequests.Last());
    }

    /// <summary>
    /// Looks the dialog up on each read, so the text is that of the current instance.
    /// </summary>
    private static string dialogHeader => UIDialog.instance!.headerLabel!.text;
    private static string dialogText => UIDialog.instance!.textLabel!.text;

    [Fact]
    public void A_country_outside_the_table_is_announced_with_its_score_only()
    {
        var rank = Rankings.Parse(Standings, NowMs, out _);
        // The UK is only in the previous table, so the current one gives it no place and the text
        // leaves the ranking out.
        Assert.Equal("You Added +7 points to UK Score!", RankingsLayer.DonationText(7, (int)GameConstants.Flags.UK, rank));
    }

    [Fact]
    public void A_finished_competition_says_it_is_done()
    {
        CareerBackend.instance.CreateNewCarrer(Germany, "Sam");
        // The competition ended a day before the frozen clock, which replaces the countdown. With
        // no previous lists given, the top header has nothing to name and is hidden.
        service.AnswerWith(NowMs, Body(NowMs, NowMs - 2 * Day, NowMs - Day, Array.Empty<(int, string, int, string)>(), new[] { (Spain, 5) }));
        var layer = Open();
        RunUntilIdle();
        Assert.Equal("Competition Done", layer.bottomHeader!.text);
        Assert.False(layer.topHeader!.gameObject.activeSelf);
    }
}
