using Tennis.Game.Match;
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;

namespace Tennis.Game.UI.Navigation;

/// <summary>
/// Switches between the menu scene and the match scene behind the fade, and prepares the match for every kind of
/// match the screens start. A request the game cannot play yet is refused with a message to the player, before
/// anything fades. One per scene.
/// </summary>
public sealed class ScreenNavigation : Component
{
    public const string RefusalHeader = "Coming Soon";

    private static ScreenNavigation? _instance;
    private static IMatchStarter _matchStarter = new NoMatchesBuilt();

    public static ScreenNavigation? instance => _instance is { isDestroyed: false } s ? s : null;

    /// <summary>Where the loaders hand their requests; the match side sets it once its modes exist.</summary>
    public static IMatchStarter matchStarter
    {
        get => _matchStarter;
        set => _matchStarter = value ?? new NoMatchesBuilt();
    }

    /// <summary>A scene load has been asked for; further requests are ignored until the scene changes.</summary>
    public bool isLoading { get; private set; }

    /// <summary>The message of the last refused request, or null.</summary>
    public string? lastRefusal { get; private set; }

    static ScreenNavigation() => SingletonRegistry.Add(() => { _instance = null; _matchStarter = new NoMatchesBuilt(); });

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Fades the screen to opaque and then calls <paramref name="onDone"/>; at once without a fade layer.</summary>
    public void Load(Action onDone)
    {
        var fade = NavigationManager.instance?.loading;
        if (fade != null && !fade.isDestroyed) fade.FadeFromTo(0f, 1f, onDone, false);
        else onDone();
    }

    public bool LoadMain() => LoadScene(SceneNames.MenuScene, null);

    /// <summary>Plays the match described by ready-made match parameters.</summary>
    public bool LoadMatch(object? matchParameters)
        => LoadMatchOf(MatchKind.Prepared, matchParameters, "No match was prepared.", checkTutorial: false);

    public bool LoadMultiplayerMatch(object? multiplayerParams)
        => LoadMatchOf(MatchKind.Multiplayer, multiplayerParams, "The online opponent is not known.", checkTutorial: false);

    public bool LoadCareerMatch(object? careerPlayer)
        => LoadMatchOf(MatchKind.Career, careerPlayer, "No career opponent was chosen.", checkTutorial: true);

    public bool LoadTouramentMatch(object? tournament)
        => LoadMatchOf(MatchKind.Tournament, tournament, "No tournament was chosen.", checkTutorial: true);

    public bool LoadLeagueMatch(LeagueMemberDAO? leagueMember)
        => LoadMatchOf(MatchKind.League, leagueMember, "No league opponent was chosen.", checkTutorial: true);

    public bool LoadSplitScreenMatch() => LoadMatchOf(MatchKind.SplitScreen, null, null, checkTutorial: false);

    /// <summary>Null when <paramref name="kind"/> can be started; otherwise the message a refusal shows.</summary>
    public static string? RefusalFor(MatchKind kind) => matchStarter.Refusal(kind);

    private bool LoadMatchOf(MatchKind kind, object? subject, string? missingSubject, bool checkTutorial)
    {
        string? refusal = missingSubject != null && subject == null ? missingSubject : RefusalFor(kind);
        if (refusal != null) return Refuse(refusal);
        return LoadScene(SceneNames.MatchScene, () =>
        {
            // Read after the fade, as late as possible: the profile may change while the screen fades.
            bool tutorialFirst = checkTutorial && PlayerSettings.instance.needsGameTutorial();
            matchStarter.MakeCurrent(new MatchRequest(kind, subject, tutorialFirst));
        });
    }

    private bool LoadScene(string scene, Action? beforeLoad)
    {
        if (isLoading) return false;
        isLoading = true;
        lastRefusal = null;
        Load(() =>
        {
            try
            {
                beforeLoad?.Invoke();
                SceneManager.LoadScene(scene);
            }
            catch (Exception e)
            {
                // The screen is dark by now: give it back and tell the player rather than leave them stuck.
                Log.Error("Loading " + scene + " failed: " + e);
                isLoading = false;
                NavigationManager.instance?.loading?.FadeFromTo(1f, 0f, null, true);
                Refuse("The match could not be started.");
            }
        });
        return true;
    }

    private bool Refuse(string message)
    {
        lastRefusal = message;
        Log.Warning("Match refused: " + message);
        UIDialog.instance?.ShowOk(RefusalHeader, message, "Ok");
        return false;
    }
}
