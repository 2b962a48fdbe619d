using Tennis.Engine;
using Tennis.Game;
using Tennis.Game.Match;
using Tennis.Game.Platform;
using Tennis.Game.Players;

namespace Tennis.Desktop;

public static partial class Program
{
    public static int Main(string[] args)
    {
        if (SimulateCommand.IsRequested(args)) return SimulateCommand.Execute(args);
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.showHelp) { Console.WriteLine(DesktopOptions.Usage); return 0; }
        if (options.rest.Count > 0)
        {
            Console.Error.WriteLine("Unknown option: " + string.Join(" ", options.rest));
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        if (options.dataDir != null) Application.SetPersistentDataPath(options.dataDir);
        if (options.seed is int seed) GameRandom.Seed(seed);
        using var logFile = LogFile.Open(Path.Combine(Application.persistentDataPath, "game.log"));

        GameSetup.Initialize();
        string scene = options.scene ?? SceneNames.MenuScene;
        Autoplay.enabled = options.autoplay;
        if (options.benchmarkSeconds > 0f) scene = AiMatchController.SceneName;
        if (options.match != null)
        {
            MatchController.InitParameters = CommandLineMatch(options);
            scene = SceneNames.MatchScene;
        }
        if (options.online)
        {
            scene = SceneNames.MenuScene;
            OnlineRun.Begin(new OnlineRun.Options
            {
                name = options.playerName, resultPath = options.resultPath, gamesInSet = options.onlineGames,
                rematches = options.rematches, leaveAfterPoints = options.leaveAfterPoints, speed = options.onlineSpeed, missChance = options.autoplayMisses,
            });
        }
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"There is no scene named '{scene}'. Scenes: {string.Join(", ", SceneManager.registeredScenes)}");
            return 2;
        }

        if (options.headless) return RunHeadless(options, scene);

        if (!DisplayCheck.HasDisplay(out var why))
        {
            Console.Error.WriteLine(why);
            return 3;
        }
        NativeHeap.KeepFreedMemory();
        return new DesktopHost(options).Run(scene);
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

    private static int RunHeadless(DesktopOptions options, string scene)
    {
        if (options.online) return RunOnlineHeadless(options);
        int frames = options.frames > 0 ? options.frames : 600;
        SceneManager.LoadSceneNow(scene);
        var clicks = new ScriptedClicks(options.clicks);
        HeadlessHost.Run(frames, clicks);
        Console.WriteLine($"Ran {frames} frames of {scene} headless, ending in {SceneManager.activeSceneName}");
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
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "No display found (DISPLAY and WAYLAND_DISPLAY are not set). Start the game from a desktop session, " +
                 "or run it under a virtual display: xvfb-run -a -s \"-screen 0 1280x720x24\" ./run.sh";
        return false;
    }
}

/// <summary>Writes the log to a file in the data folder, and warnings and errors to the console.</summary>
public sealed class LogFile : IDisposable
{
    private readonly StreamWriter? _writer;

    private LogFile(StreamWriter? writer)
    {
        _writer = writer;
        Log.lineWritten += OnLine;
    }

    public static LogFile Open(string path)
    {
        try { return new LogFile(new StreamWriter(path, append: false) { AutoFlush = true }); }
        catch (IOException e) { Console.Error.WriteLine($"The log file {path} could not be opened: {e.Message}"); return new LogFile(null); }
        catch (UnauthorizedAccessException e) { Console.Error.WriteLine($"The log file {path} could not be opened: {e.Message}"); return new LogFile(null); }
    }

    private void OnLine(LogLevel level, string text)
    {
        _writer?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {level}: {text}");
        if (level != LogLevel.Info) Console.Error.WriteLine($"{level}: {text}");
    }

    public void Dispose()
    {
        Log.lineWritten -= OnLine;
        _writer?.Dispose();
    }
}
