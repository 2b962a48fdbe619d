/*
 * Tests how ScreenNavigation starts a match. A loader first checks its opponent and asks the
 * current IMatchStarter for a refusal; if either stops it, it shows a message and returns false
 * without fading. Otherwise it returns true, fades out, hands a MatchRequest to MakeCurrent and
 * loads the match scene. The static matchStarter is what each test swaps: one starter records
 * requests, one refuses them and one throws. It must be set before a loader is called.
 */
using Tennis.Game.Match;
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.Tests.UI;

public sealed class NavigationLoaderTests : NavigationTestBase
{
    /// <summary>Takes every kind and keeps the requests, as the match side will.</summary>
    private sealed class RecordingStarter : IMatchStarter
    {
        /// <summary>
        /// Holds the requests in the order they arrive, so a test can check both their content and
        /// their number.
        /// </summary>
        public readonly List<MatchRequest> requests = new();
        /// <summary>
        /// Null means that the match may start; a text would be the reason shown to the player.
        /// </summary>
        public string? Refusal(MatchKind kind) => null;
        public void MakeCurrent(MatchRequest request) => requests.Add(request);
    }

    /// <summary>
    /// A bare object equals only itself, so comparing requests proves that the loader passes on
    /// this very instance.
    /// </summary>
    private static readonly object Opponent = new();
    private readonly RecordingStarter starter = new();

    public NavigationLoaderTests()
    {
        CreateNavigation();
        BuildScene(Layer("Menu"));
    }

    /// <summary>
    /// The flag tells whether a request on a new profile asks for the tutorial first, which is so
    /// for career, tournament and league.
    /// </summary>
    public static TheoryData<string, MatchKind, bool> Loaders => new()
    {
        { "match", MatchKind.Prepared, false },
        { "multiplayer", MatchKind.Multiplayer, false },
        { "career", MatchKind.Career, true },
        { "tournament", MatchKind.Tournament, true },
        { "league", MatchKind.League, true },
        { "split", MatchKind.SplitScreen, false },
    };

    /// <summary>
    /// The cast for the league turns null into null, so the test of missing opponents can use the
    /// same path. Any name not listed runs the split screen loader.
    /// </summary>
    private bool Run(string loader, object? subject) => loader switch
    {
        "match" => screens.LoadMatch(subject),
        "multiplayer" => screens.LoadMultiplayerMatch(subject),
        "career" => screens.LoadCareerMatch(subject),
        "tournament" => screens.LoadTouramentMatch(subject),
        "league" => screens.LoadLeagueMatch(subject as LeagueMemberDAO),
        _ => screens.LoadSplitScreenMatch(),
    };

    /// <summary>
    /// Gives each kind a subject its loader accepts: none for split screen, a league member for the
    /// league and the shared object for the others.
    /// </summary>
    private static object? SubjectFor(MatchKind kind) => kind switch
    {
        MatchKind.SplitScreen => null,
        MatchKind.League => new LeagueMemberDAO(),
        _ => Opponent,
    };

    [Theory]
    [MemberData(nameof(Loaders))]
    public void Each_loader_fades_out_then_hands_its_match_over_and_loads_the_match_scene(string loader, MatchKind kind, bool tutorialChecked)
    {
        ScreenNavigation.matchStarter = starter;
        var subject = SubjectFor(kind);
        Assert.True(Run(loader, subject));
        // The loader has already returned true, but the request may be handed over only after the
        // fade, so nothing has arrived yet.
        Assert.Empty(starter.requests);

        HeadlessHost.RunUntil(() => SceneManager.activeSceneName == SceneNames.MatchScene, 60);
        // A new profile has not seen the tutorial yet: the modes that check play it first.
        Assert.Equal(new[] { new MatchRequest(kind, subject, tutorialChecked) }, starter.requests);
    }

    [Fact]
    public void A_player_who_has_seen_the_tutorial_goes_straight_to_the_match()
    {
        ScreenNavigation.matchStarter = starter;
        PlayerSettings.instance.Model.shownTutorial = true;
        screens.LoadCareerMatch(Opponent);
        HeadlessHost.RunSeconds(0.3f);
        // Single also fails if the match was requested twice or not at all.
        Assert.False(starter.requests.Single().tutorialFirst);
    }

    /// <summary>
    /// Uses the same table as the loaders above; the tutorial flag has no part in a refusal, so it
    /// is discarded.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loaders))]
    public void A_mode_that_is_not_built_is_refused_with_its_message_and_nothing_fades(string loader, MatchKind kind, bool _)
    {
        ScreenNavigation.matchStarter = new NoMatchesBuilt();
        Assert.False(Run(loader, SubjectFor(kind)));
        // Longer than a fade takes, so one that had started by mistake would have reached the
        // match scene by the checks below.
        HeadlessHost.RunSeconds(0.3f);

        var message = NoMatchesBuilt.DisplayName(kind) + " matches are not available in this version yet.";
        Assert.Equal(message, screens.lastRefusal);
        Assert.Equal((ScreenNavigation.RefusalHeader, message), (dialog.headerLabel!.text, dialog.textLabel!.text));
        Assert.Same(dialog.layer, nav.TopLayer());
        Assert.False(nav.loading!.gameObject.activeSelf);
        Assert.NotEqual(SceneNames.MatchScene, SceneManager.activeSceneName);
    }

    /// <summary>
    /// The recording starter refuses nothing, so the message can only come from the loader's own
    /// check for an opponent.
    /// </summary>
    [Theory]
    [InlineData("match", "No match was prepared.")]
    [InlineData("career", "No career opponent was chosen.")]
    [InlineData("league", "No league opponent was chosen.")]
    public void A_loader_without_its_opponent_is_refused(string loader, string message)
    {
        ScreenNavigation.matchStarter = starter;
        Assert.False(Run(loader, null));
        HeadlessHost.RunSeconds(0.3f);
        Assert.Equal(message, screens.lastRefusal);
        Assert.Empty(starter.requests);
    }

    /// <summary>
    /// The first request owns the fade. The second returns false and must not replace it, so the
    /// one request handed over is still the split screen match.
    /// </summary>
    [Fact]
    public void A_second_request_while_the_screen_fades_is_ignored()
    {
        ScreenNavigation.matchStarter = starter;
        Assert.True(screens.LoadSplitScreenMatch());
        Assert.False(screens.LoadCareerMatch(Opponent));
        HeadlessHost.RunSeconds(0.3f);
        Assert.Equal(MatchKind.SplitScreen, starter.requests.Single().kind);
    }

    /// <summary>
    /// The starter fails only after the fade, when the screen is already covered. The cover must go
    /// away and isLoading be cleared, or the player would be stuck behind it with later requests
    /// ignored.
    /// </summary>
    [Fact]
    public void A_starter_that_fails_gives_the_screen_back_with_a_message()
    {
        ScreenNavigation.matchStarter = new ThrowingStarter();
        screens.LoadSplitScreenMatch();
        HeadlessHost.RunSeconds(0.5f);
        Assert.Equal("The match could not be started.", screens.lastRefusal);
        Assert.False(nav.loading!.gameObject.activeSelf);
        Assert.False(screens.isLoading);
    }

    /// <summary>
    /// Two frames are too few for the fade to end, so the menu scene must not be active yet; it
    /// follows within the next 60 steps.
    /// </summary>
    [Fact]
    public void Going_back_to_the_menu_loads_the_menu_scene_after_the_fade()
    {
        Assert.True(screens.LoadMain());
        HeadlessHost.Run(2);
        Assert.NotEqual(SceneNames.MenuScene, SceneManager.activeSceneName);
        Assert.True(HeadlessHost.RunUntil(() => SceneManager.activeSceneName == SceneNames.MenuScene, 60));
    }

    /// <summary>
    /// Refuses nothing, so the loader goes ahead and the failure comes only at the handover. Its
    /// exception text is not what the player sees, which is the general message.
    /// </summary>
    private sealed class ThrowingStarter : IMatchStarter
    {
        public string? Refusal(MatchKind kind) => null;
        public void MakeCurrent(MatchRequest request) => throw new InvalidOperationException("no court");
    }
}
