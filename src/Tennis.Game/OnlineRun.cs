using System.Text.Json;
using System.Text.Json.Serialization;
using Tennis.Game.Multiplayer;
using Tennis.Game.Platform;
using Tennis.Game.UI.Multiplayer;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game;

/// <summary>
/// A scripted online run (the command line's --online): from the menu straight into the lobby and a random
/// online match; when the series of matches ends (or is forfeited) the result is written as JSON and the game quits.
/// </summary>
public sealed class OnlineRun : Component
{
    public sealed class Options
    {
        public string? name;
        public string? resultPath;
        public int gamesInSet = OnlineMode.DefaultGamesInSet;
        public int rematches;
        public int leaveAfterPoints = -1;
        public float speed = 1f;
        public float missChance = 0.2f;
        /// <summary>The ranked search's seconds between widenings and before anyone will do.</summary>
        public float rankedWidenSeconds = RankedSearch.DefaultWidenSeconds;
        public float rankedAnyoneAfterSeconds = RankedSearch.DefaultAnyoneAfterSeconds;
    }

    private static Options? _options;
    /// <summary>
    /// Set just before FindMatch, so later frames in the menu scene do not search again.
    /// </summary>
    private bool _entered;

    /// <summary>The written result, once the series has ended.</summary>
    public static string? resultJson { get; private set; }

    static OnlineRun() => SingletonRegistry.Add(() => { _options = null; resultJson = null; });

    /// <summary>A stop signal ends the run as quitting the game does, so its connections close properly on the way out.</summary>
    private static System.Runtime.InteropServices.PosixSignalRegistration? _onStop;

    public static void Begin(Options options)
    {
        _options = options;
        OnlineMode.playerName = options.name;
        OnlineMode.gamesInSet = Math.Max(1, options.gamesInSet);
        OnlineAutoplay.rematches = Math.Max(0, options.rematches);
        OnlineAutoplay.leaveAfterPoints = options.leaveAfterPoints;
        OnlineAutoplay.missChance = options.missChance;
        OnlineMode.speed = Math.Clamp(options.speed, 0.1f, OnlineMode.MaxSpeed);
        // The whole clock runs faster, not only the rallies: the pauses between points and the answers to dialogs too.
        Time.clockRate = OnlineMode.speed;
        RankedSearch.widenSeconds = options.rankedWidenSeconds;
        RankedSearch.anyoneAfterSeconds = options.rankedAnyoneAfterSeconds;
        OnlineMatchLog.ended += Finish;
        _onStop ??= System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            Application.Quit();
        });
        var go = new GameObject("OnlineRun");
        go.AddComponent<OnlineRun>();
        go.DontDestroyOnLoad();
    }

    protected override void Update()
    {
        if (_entered || SceneManager.activeSceneName != SceneNames.MenuScene) return;
        var lobby = World.FindObjectOfType<MultiplayerLobbyLayer>(includeInactive: true);
        var nav = NavigationManager.instance;
        // Any piece still missing means trying again next frame; the lobby is searched for among
        // inactive objects too, as it need not be showing yet.
        if (lobby == null || nav == null || nav.TopLayer() == null || ScreenNavigation.instance?.isLoading == true) return;
        _entered = true;
        Log.Info("[OnlineRun] Looking for an online match");
        lobby.FindMatch();
    }

    private static void Finish(OnlineMatchLog.Series series)
    {
        var profile = Progression.PlayerSettings.instance.Model;
        series.profileWins = profile.multiplayerWins;
        series.profileLosses = profile.multiplayerLoses;
        series.profileRating = OnlineRating.Of(profile);
        resultJson = JsonSerializer.Serialize(series, OnlineRunJson.Default.Series);
        var path = _options?.resultPath;
        if (path != null)
        {
            try
            {
                var tmp = path + ".tmp";
                File.WriteAllText(tmp, resultJson);
                File.Move(tmp, path, overwrite: true);
                Log.Info("[OnlineRun] Result written to " + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("[OnlineRun] Could not write the result to " + path + ": " + e.Message);
            }
        }
        Console.WriteLine("Online series over: " + series.finalScore);
        // Leave the relay before quitting: a connection dropped without a word keeps its room open, with a player
        // in it who never answers, until the relay's time-out.
        ZelNetwork.instance.StopServer();
        Application.Quit();
    }
}

/// <summary>The writer of an online run's result, made at build time (trimmed and ahead-compiled builds have no reflection).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(OnlineMatchLog.Series))]
internal sealed partial class OnlineRunJson : JsonSerializerContext;
