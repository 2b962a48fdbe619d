using Tennis.Engine;
using Tennis.Game.Match;
using Tennis.Game.Match.Stats;
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Players;
using Tennis.Game.Progression;
using Tennis.Game;

namespace Tennis.Desktop;

public static partial class Program
{
    public static int Main(string[] args)
    {
        args = DesktopOptions.SplitEquals(args);
        if (SimulateCommand.IsRequested(args)) return SimulateCommand.Execute(args);
        if (args is ["--write-icon", var iconPath]) { GameIcon.Write(iconPath); return 0; } // release.sh: the Windows icon
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.showHelp) { Console.WriteLine(DesktopOptions.Usage); return 0; }
        if (options.showVersion) { Console.WriteLine(DesktopHost.Title + " " + DesktopOptions.Version); return 0; }
        if (options.rest.Count > 0)
        {
            Console.Error.WriteLine("Unknown option: " + string.Join(" ", options.rest));
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        if (!DataFolder.TryOpen(options.dataDir, out var folderProblem))
        {
            Console.Error.WriteLine(folderProblem);
            return 2;
        }
        // One game per data folder: a second one would overwrite the first one's saves and log.
        using var instance = InstanceLock.TryAcquire(Application.persistentDataPath, out var lockProblem);
        if (instance == null)
        {
            Console.Error.WriteLine(lockProblem);
            return 5;
        }
        if (!instance.isHeld) Console.Error.WriteLine(lockProblem);
        ReplayFile? replay = null, recording = null;
        if (options.replayPath != null)
        {
            replay = ReplayFile.Read(options.replayPath, out var replayProblem);
            if (replay == null)
            {
                Console.Error.WriteLine(replayProblem);
                return 2;
            }
            (options.seed, options.scene, options.match, options.opponent, options.games, options.autoplay)
                = (replay.seed, replay.scene, replay.match, replay.opponent, replay.games, replay.autoplay);
        }
        else if (options.recordPath != null)
        {
            // A recording always has a seed: the one given, or one drawn now and written down.
            options.seed ??= Random.Shared.Next();
            recording = ReplayFile.New();
            (recording.seed, recording.scene, recording.match, recording.opponent, recording.games, recording.autoplay) = (
                options.seed.Value, options.match != null ? SceneNames.MatchScene : options.scene ?? SceneNames.MenuScene,
                options.match, options.opponent, options.games, options.autoplay);
        }
        if (options.seed is int seed) GameRandom.Seed(seed);
        using var logFile = LogFile.Open(Path.Combine(Application.persistentDataPath, "game.log"));
        CrashLog.Install();
        AtomicFile.RemoveLeftovers(Application.persistentDataPath);

        GameSetup.Initialize();
        if (!OpponentRange.Check("--opponent", options.opponent, out var opponentProblem))
        {
            Console.Error.WriteLine(opponentProblem);
            return 2;
        }
        string scene = options.scene ?? SceneNames.MenuScene;
        Autoplay.enabled = options.autoplay;
        if (options.benchmarkSeconds > 0f) scene = AiMatchController.SceneName;
        if (options.match != null)
        {
            MatchController.InitParameters = CommandLineMatch(options);
            scene = SceneNames.MatchScene;
        }
        if (options.games is int games) MatchController.InitParameters.numGamesInSet = games;
        if (options.resultPath != null && !options.online) MatchResultFile.Install(options.resultPath);
        ReplayCheck? check = null;
        if (recording != null) MatchListeners.Register(new ReplayRecorder(recording));
        if (replay != null) MatchListeners.Register(check = new ReplayCheck(replay));
        // Without a window a recorded or replayed match ends the run.
        if (options.headless && (recording != null || replay != null)) MatchListeners.Register(new QuitAtMatchEnd());
        var playback = new Playback(recording, replay, check, options.recordPath);
        if (options.online)
        {
            scene = SceneNames.MenuScene;
            OnlineRun.Begin(new OnlineRun.Options
            {
                name = options.playerName, resultPath = options.resultPath, gamesInSet = options.onlineGames,
                rematches = options.rematches, leaveAfterPoints = options.leaveAfterPoints, speed = options.onlineSpeed, missChance = options.autoplayMisses,
                rankedWidenSeconds = options.rankedWidenSeconds, rankedAnyoneAfterSeconds = options.rankedAnyoneSeconds,
            });
        }
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"There is no scene named '{scene}'. Scenes: {string.Join(", ", SceneManager.registeredScenes)}");
            return 2;
        }

        if (options.headless) return playback.Finish(RunHeadless(options, scene, playback));

        if (!DisplayCheck.HasDisplay(out var why))
        {
            Console.Error.WriteLine(why);
            return 3;
        }
        if (options.width < DesktopOptions.MinWidth || options.height < DesktopOptions.MinHeight)
        {
            // The window never gets smaller than this (resizing stops there too): the interface is laid out for it.
            int w = Math.Max(options.width, DesktopOptions.MinWidth), h = Math.Max(options.height, DesktopOptions.MinHeight);
            Console.Error.WriteLine($"--size {options.width}x{options.height} is smaller than the smallest window ({DesktopOptions.MinWidth}x{DesktopOptions.MinHeight}): the window opens at {w}x{h}");
            (options.width, options.height) = (w, h);
        }
        if (DisplayCheck.ScreenSize() is var (screenW, screenH) && (options.width > screenW || options.height > screenH))
        {
            int w = Math.Min(options.width, screenW), h = Math.Min(options.height, screenH);
            Console.Error.WriteLine($"--size {options.width}x{options.height} is larger than the screen ({screenW}x{screenH}): the window opens at {w}x{h}");
            (options.width, options.height) = (w, h);
        }
        NativeHeap.KeepFreedMemory();
        return playback.Finish(new DesktopHost(options, playback).Run(scene));
    }

    private static MatchController.MatchParameters CommandLineMatch(DesktopOptions options)
    {
        if (options.match == "split")
        {
            var p = MatchController.MatchParameters.CreateDefault();
            p.SetSplitScreen();
            return p;
        }
        return MatchStarter.Arcade(options.opponent);
    }

    private static int RunHeadless(DesktopOptions options, string scene, Playback playback)
    {
        if (options.online) return RunOnlineHeadless(options);
        // A run that writes a result or a replay plays until the match is over (an hour of play at most, unless
        // --frames says otherwise).
        bool untilDone = options.resultPath != null || playback.active;
        int frames = options.frames > 0 ? options.frames : untilDone ? 60 * 60 * 60 : 600;
        // A replay lasts as long as its recording did.
        if (playback.replay is { } replay) frames = replay.frames;
        SceneManager.LoadSceneNow(scene);
        var clicks = new ScriptedClicks(options.clicks);
        if (untilDone)
        {
            int i = 0;
            for (; i < frames && !Application.isQuitting; i++)
            {
                playback.BeforeStep(i);
                clicks.Step(i);
                EngineLoop.Step(HeadlessHost.DefaultFrameStep);
            }
            playback.steps = i;
            if (!Application.isQuitting && !playback.replaying)
            {
                Console.Error.WriteLine($"The match did not end within {frames} frames: no result written");
                return 4;
            }
            return clicks.pending.Count == 0 ? 0 : 5;
        }
        if (options.until != null)
        {
            // As --screenshot-when waits in the window: the object shown for half a second of frames.
            int shown = 0, frame = 0;
            for (; frame < frames && shown < 30; frame++)
            {
                clicks.Step(frame);
                EngineLoop.Step(HeadlessHost.DefaultFrameStep);
                shown = GameObject.Find(options.until) != null ? shown + 1 : 0;
            }
            if (shown < 30)
            {
                Console.Error.WriteLine($"{options.until} was not shown within {frames} frames (ending in {SceneManager.activeSceneName})");
                return 6;
            }
            Console.WriteLine($"{options.until} shown after {frame} frames of {scene} headless, in {SceneManager.activeSceneName}");
        }
        else
        {
            HeadlessHost.Run(frames, clicks);
            Console.WriteLine($"Ran {frames} frames of {scene} headless, ending in {SceneManager.activeSceneName}");
        }
        if (clicks.pending.Count == 0) return 0;
        Console.Error.WriteLine($"Not clicked within {frames} frames: {string.Join(", ", clicks.pending)}");
        return 5;
    }
}

public static partial class Program
{
    /// <summary>
    /// An online match without a window runs in real time (the peer's simulation does too), until the series
    /// ends and the game quits, or the time-out.
    /// </summary>
    private static int RunOnlineHeadless(DesktopOptions options)
    {
        SceneManager.LoadSceneNow(SceneNames.MenuScene);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (!Application.isQuitting)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now > options.onlineTimeoutSeconds)
            {
                Console.Error.WriteLine($"No online result within {options.onlineTimeoutSeconds} s");
                return 4;
            }
            EngineLoop.Step((float)Math.Clamp(now - last, 0.001, 0.1));
            last = now;
            double wait = HeadlessHost.DefaultFrameStep - (clock.Elapsed.TotalSeconds - now);
            if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        return 0;
    }
}

/// <summary>Knows whether a window can be opened here; raylib crashes instead of failing when it cannot.</summary>
public static class DisplayCheck
{
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (string.IsNullOrEmpty(display) && !wayland)
        {
            reason = NoDisplay("DISPLAY and WAYLAND_DISPLAY are not set");
            return false;
        }
        // The windowing library crashes when DISPLAY names a display that is not there: ask the X server first.
        if (!string.IsNullOrEmpty(display) && !wayland && X11.CanOpen(display) == false)
        {
            reason = NoDisplay($"the display DISPLAY={display} cannot be opened");
            return false;
        }
        return true;
    }

    /// <summary>The screen's size in pixels where the X server tells it; nothing elsewhere.</summary>
    public static (int width, int height)? ScreenSize()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display)) return null;
        return X11.ScreenSize(display);
    }

    private static string NoDisplay(string why)
        => $"No display found ({why}). Start the game from a desktop session, " +
           "or run it under a virtual display: xvfb-run -a -s \"-screen 0 1280x720x24\" ./run.sh";

    private static class X11
    {
        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(string? name);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        private static extern int XDefaultScreen(IntPtr display);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        private static extern int XDisplayWidth(IntPtr display, int screen);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        private static extern int XDisplayHeight(IntPtr display, int screen);

        /// <summary>The size of the display's default screen, or nothing when it cannot be asked.</summary>
        public static (int width, int height)? ScreenSize(string name)
        {
            try
            {
                if (CanOpen(name) != true) return null;
                int screen = XDefaultScreen(_kept);
                return (XDisplayWidth(_kept, screen), XDisplayHeight(_kept, screen));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return null;
            }
        }

        // The connection stays open for the process's life: an X server with no client left resets itself, and a
        // window opened during that reset fails.
        private static IntPtr _kept;

        /// <summary>Whether the X server answers; nothing when the X library is not installed (the window then decides).</summary>
        public static bool? CanOpen(string name)
        {
            try
            {
                if (_kept != IntPtr.Zero) return true;
                _kept = XOpenDisplay(name);
                return _kept != IntPtr.Zero;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return null;
            }
        }
    }
}

/// <summary>Checks an opponent index against the roster, with the valid range in the answer.</summary>
public static class OpponentRange
{
    public static bool Check(string option, int index, out string message)
    {
        int count = PlayerDeffinition.instance.count;
        message = "";
        if (index >= 0 && index < count) return true;
        message = count == 0
            ? "There are no computer opponents"
            : $"{option} {index} is not an opponent: choose 0 (gentlest) to {count - 1} (strongest)";
        return false;
    }
}

/// <summary>
/// The last word of a dying process in the log: a managed exception nobody caught is written out with its stack
/// before the process ends. A native fault cannot be caught here, but the log hands every line to the system as
/// it is written, and the next start copies the dead run's last lines into its own log.
/// </summary>
public static class CrashLog
{
    private static bool _installed;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Report(e.ExceptionObject, e.IsTerminating);
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Log.Error("Unobserved task exception: " + e.Exception);
            e.SetObserved();
        };
    }

    /// <summary>Writes an exception nobody caught, with its stack, to the log.</summary>
    public static void Report(object exception, bool terminating)
        => Log.Error((terminating ? "Unhandled exception, the game stops: " : "Unhandled exception: ") + exception);
}
