using System.Runtime.InteropServices;
using Raylib_cs;
using Tennis.Engine;

namespace Tennis.Desktop;

/// <summary>The game's window: steps the engine once per drawn frame, draws its scene, feeds it input and sound.</summary>
public sealed class DesktopHost
{
    public const string Title = "Swipe Tennis";
    private readonly DesktopOptions _options;
    private volatile bool _quit;

    public DesktopHost(DesktopOptions options)
    {
        _options = options;
        _clicks = new ScriptedClicks(options.clicks);
    }

    public int Run(string scene)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (_options.msaa) flags |= ConfigFlags.Msaa4xHint;
        if (_options.vsync && _options.screenshotPath == null) flags |= ConfigFlags.VSyncHint;
        if (_options.screenshotPath != null) flags |= ConfigFlags.UndecoratedWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The stadium behind the menu takes a tenth of a second to paint: done on other cores while the window opens.
        _ = Tennis.Game.Art.ProceduralArt.library.PrepareInBackground(Tennis.Game.Art.ProceduralArt.sceneryNames);
        Raylib.InitWindow(_options.width, _options.height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The game window could not be opened (no OpenGL 3.3 display?).");
            return 3;
        }
        Raylib.SetWindowMinSize(640, 360);
        if (_options.screenshotPath != null) Raylib.SetWindowPosition(0, 0);
        // Full screen is a borderless window over the whole monitor: raylib's exclusive mode asks the monitor for the
        // window's video mode, which a desktop without that mode ignores, leaving the drawing sized for one size and
        // the window another. The state is shared with the settings screen, which may turn it off again.
        if (_options.fullscreen) Raylib.ToggleBorderlessWindowed();
        Screen.fullScreen = _options.fullscreen;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a quit key.

        Application.isHeadless = false;
        Application.quitRequested += () => _quit = true;
        // Asked to stop (a session ending, Ctrl+C, a supervisor's TERM): close the window at the end of the frame,
        // so the saves and the log end as on a normal quit.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopGracefully);
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopGracefully);
        var audio = RaylibAudioBackend.TryCreate();
        // Without a sound device the window still makes each sound as it loads, as it would with one: made at its
        // first play, a sound would cost that frame its synthesis.
        Engine.Audio.backend = audio ?? (IAudioBackend)new SilentAudioBackend { makeSoundsOnLoad = true };

        var renderer = new SceneRenderer { shadows = _options.shadows };
        var input = new RaylibInput();
        UI.WidgetDrawer.Initialize();
        SceneRenderer.overlay += UI.WidgetDrawer.Draw;
        int exitCode = 0;
        try
        {
            UpdateScreenSize();
            SceneManager.LoadSceneNow(scene);
            int frame = 0;
            bool wasFullscreen = Screen.fullScreen;
            if (_options.benchmarkAnchor && !SceneManager.IsRegistered(AnchorScene)) SceneManager.Register(AnchorScene, BuildAnchorScene);
            var stop = new ScreenshotDriver(_options.screenshotPath, _options.frames, _options.screenshotWhen);
            FrameDriver[] drivers = _options.benchmarkSeconds > 0f
                ? [stop, new BenchmarkDriver(_options.benchmarkSeconds, _options.benchmarkAnchor, AnchorScene)]
                : [stop];
            while (!_quit && !Raylib.WindowShouldClose())
            {
                UpdateScreenSize();
                if (Screen.fullScreen != wasFullscreen) { Raylib.ToggleBorderlessWindowed(); wasFullscreen = Screen.fullScreen; }
                ApplyTargetFrameRate();
                input.Feed(pointers: !_options.scriptedPointers); // scripted input owns the pointers
                _clicks.Step(frame);
                EngineLoop.Step(FixedStep(drivers) ?? Raylib.GetFrameTime());
                audio?.Tick();
                foreach (var d in drivers) d.Stepped();

                Raylib.BeginDrawing();
                renderer.Draw(Recorder(drivers));
                frame++;
                bool last = false;
                foreach (var d in drivers) last |= d.Drawn(frame);
                Raylib.EndDrawing();
                foreach (var d in drivers) d.Shown();
                if (frame == 1) LogStartTime();
                if (last) break;
                bool finished = false;
                foreach (var d in drivers) finished |= d.Finished();
                if (finished) break;
            }
            exitCode = stop.exitCode;
        }
        finally
        {
            SceneRenderer.overlay -= UI.WidgetDrawer.Draw;
            UI.WidgetDrawer.Shutdown();
            renderer.Dispose();
            audio?.Dispose();
            Engine.Audio.backend = new SilentAudioBackend();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    private static void LogStartTime()
    {
        if (ProcessAge.Milliseconds() is double ms)
            Log.Info($"First frame shown {ms.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)} ms after the process started");
    }

    /// <summary>The benchmark's anchor: the match's court and stands seen from the computer match's camera, nothing else.</summary>
    public const string AnchorScene = "BenchmarkAnchor";

    private static void BuildAnchorScene()
    {
        Tennis.Game.Match.CourtScenery.BuildCourt(out var camera);
        camera.transform.position = Tennis.Game.Match.AiMatchController.CameraPosition;
        camera.transform.LookAt(Tennis.Game.Match.AiMatchController.CameraTarget);
    }

    private void StopGracefully(PosixSignalContext context)
    {
        context.Cancel = true;
        _quit = true;
    }

    private readonly ScriptedClicks _clicks;

    private static void UpdateScreenSize()
    {
        Screen.width = Math.Max(1, Raylib.GetRenderWidth());
        Screen.height = Math.Max(1, Raylib.GetRenderHeight());
    }

    private int _appliedFrameRate = int.MinValue;
    private void ApplyTargetFrameRate()
    {
        int wanted = _options.screenshotPath != null || _options.benchmarkSeconds > 0f ? 0 : Math.Max(0, Time.targetFrameRate);
        if (wanted == _appliedFrameRate) return;
        _appliedFrameRate = wanted;
        Raylib.SetTargetFPS(wanted);
    }

    private static float? FixedStep(FrameDriver[] drivers)
    {
        foreach (var d in drivers) if (d.fixedStep is { } step) return step;
        return null;
    }

    private static FrameTimeRecorder? Recorder(FrameDriver[] drivers)
    {
        foreach (var d in drivers) if (d.recorder is { } r) return r;
        return null;
    }
}
