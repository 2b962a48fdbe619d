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

    private readonly Playback _playback;

    public DesktopHost(DesktopOptions options, Playback? playback = null)
    {
        _options = options;
        _playback = playback ?? new Playback(null, null, null, null);
        _clicks = new ScriptedClicks(options.clicks);
    }

    public int Run(string scene)
    {
        // High-density screens draw at their full resolution (the interface scales to the pixels it gets).
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (_options.msaa) flags |= ConfigFlags.Msaa4xHint;
        if (_options.vsync && _options.screenshotPath == null) flags |= ConfigFlags.VSyncHint;
        if (_options.screenshotPath != null) flags |= ConfigFlags.UndecoratedWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The stadium behind the menu takes a tenth of a second to paint: done on other cores while the window opens.
        _ = Tennis.Game.Art.ProceduralArt.library.PrepareInBackground(Tennis.Game.Art.ProceduralArt.sceneryNames);
        // The window opens as it was left (size, place, full screen) unless the command line says otherwise.
        var place = Tennis.Game.Persistence.DesktopSettings.instance.window;
        bool restore = place != null && !_options.sizeGiven && _options.benchmarkSeconds <= 0f;
        int width = restore ? Math.Max(place!.width, DesktopOptions.MinWidth) : _options.width;
        int height = restore ? Math.Max(place!.height, DesktopOptions.MinHeight) : _options.height;
        if (restore && DisplayCheck.ScreenSize() is var (screenW, screenH)) (width, height) = (Math.Min(width, screenW), Math.Min(height, screenH));
        double? beforeWindow = ProcessAge.Milliseconds();
        long windowStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        int? drawingThreads = SoftwareRendering.WhileOpening(() => Raylib.InitWindow(width, height, Title));
        _startWindowMs = System.Diagnostics.Stopwatch.GetElapsedTime(windowStarted).TotalMilliseconds;
        _startBeforeWindowMs = beforeWindow;
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The game window could not be opened (no OpenGL 3.3 display?).");
            return 3;
        }
        Raylib.SetWindowMinSize(DesktopOptions.MinWidth, DesktopOptions.MinHeight);
        string? rendererName = NativeGl.RendererName();
        Log.Info($"Graphics: {rendererName ?? "unknown renderer"}" + (SoftwareRendering.IsLlvmpipe(rendererName)
            ? $", {SoftwareRendering.RunningThreads()?.ToString() ?? "?"} drawing threads running (" + (drawingThreads is int n
                ? $"{n} asked for: at most {SoftwareRendering.MaxThreads} unless {SoftwareRendering.ThreadsVariable} says otherwise)"
                : $"as {SoftwareRendering.ThreadsVariable} says)")
            : ""));
        MouseButtonEvents.Install();
        if (_options.screenshotPath != null) Raylib.SetWindowPosition(0, 0);
        else if (restore && OnAMonitor(place!)) Raylib.SetWindowPosition(place!.x, place!.y);
        _windowed = CurrentPlace(false);
        // Full screen is a borderless window over the whole monitor: raylib's exclusive mode asks the monitor for the
        // window's video mode, which a desktop without that mode ignores, leaving the drawing sized for one size and
        // the window another. The state is shared with the settings screen and F11, which may turn it off again.
        bool fullscreen = _options.fullscreen || restore && place!.fullScreen && _options.screenshotPath == null;
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
        Screen.fullScreen = fullscreen;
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

        long shadersStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        var renderer = new SceneRenderer { shadows = _options.shadows };
        _startShadersMs = System.Diagnostics.Stopwatch.GetElapsedTime(shadersStarted).TotalMilliseconds;
        var input = new RaylibInput { tape = _playback.recording != null ? _playback.tape : null };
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
                if (Screen.fullScreen != wasFullscreen)
                {
                    Raylib.ToggleBorderlessWindowed();
                    wasFullscreen = Screen.fullScreen;
                    Log.Info($"Window: full screen {(wasFullscreen ? "on" : "off")}");
                }
                else if (!wasFullscreen) NoteWindowedPlace();
                ApplyTargetFrameRate();
                if (_playback.active) StepPlayback(input);
                else
                {
                    input.Feed(pointers: !_options.scriptedPointers); // scripted input owns the pointers
                    _clicks.Step(frame);
                    EngineLoop.Step(FixedStep(drivers) ?? Raylib.GetFrameTime());
                }
                Tennis.Game.WindowShortcuts.Update();
                audio?.Tick();
                foreach (var d in drivers) d.Stepped();

                Raylib.BeginDrawing();
                renderer.Draw(Recorder(drivers));
                if (_playback.replaying) DrawReplayBar();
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
            RememberPlace();
            SceneRenderer.overlay -= UI.WidgetDrawer.Draw;
            UI.WidgetDrawer.Shutdown();
            renderer.Dispose();
            audio?.Dispose();
            Engine.Audio.backend = new SilentAudioBackend();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    private Tennis.Game.Persistence.DesktopSettings.WindowPlace _windowed = new();

    /// <summary>The window's size (screen units) and the place of its corner now.</summary>
    private static Tennis.Game.Persistence.DesktopSettings.WindowPlace CurrentPlace(bool fullScreen)
    {
        var at = Raylib.GetWindowPosition();
        return new() { width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight(), x = (int)at.X, y = (int)at.Y, fullScreen = fullScreen };
    }

    /// <summary>Keeps the window's size and corner up to date in the place remembered at the end, allocating nothing.</summary>
    private void NoteWindowedPlace()
    {
        var at = Raylib.GetWindowPosition();
        _windowed.width = Raylib.GetScreenWidth();
        _windowed.height = Raylib.GetScreenHeight();
        _windowed.x = (int)at.X;
        _windowed.y = (int)at.Y;
    }

    /// <summary>Notes where the window was, in settings.json: its last size and place as a window, and whether it was full screen.</summary>
    private void RememberPlace()
    {
        if (_options.benchmarkSeconds > 0f) return; // a measuring run leaves the player's window alone
        var place = _windowed;
        place.fullScreen = Screen.fullScreen;
        if (place.width < 1 || place.height < 1) return;
        Tennis.Game.Persistence.DesktopSettings.instance.SetWindow(place);
    }

    /// <summary>Whether a window at that place would show on one of the monitors now attached (a monitor may be gone).</summary>
    private static bool OnAMonitor(Tennis.Game.Persistence.DesktopSettings.WindowPlace place)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var origin = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            // At least the title bar's left part is on this monitor.
            if (place.x + 100 > origin.X && place.x < origin.X + w - 100 && place.y >= origin.Y && place.y < origin.Y + h - 50) return true;
        }
        return false;
    }

    /// <summary>
    /// Recording or replaying, the engine runs at the fixed step a run without a window uses, so the window's
    /// match is the same one; a replay steps at its playback speed (several steps, one, or none a frame) and takes
    /// its input from the file, the speed keys apart.
    /// </summary>
    private void StepPlayback(RaylibInput input)
    {
        if (_playback.replaying)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Space)) _playback.speed = _playback.speed == 0f ? 1f : 0f;
            if (Raylib.IsKeyPressed(KeyboardKey.H)) _playback.speed = 0.5f;
            if (Raylib.IsKeyPressed(KeyboardKey.N)) _playback.speed = 1f;
            if (Raylib.IsKeyPressed(KeyboardKey.D)) _playback.speed = 2f;
        }
        else input.Feed(pointers: !_options.scriptedPointers);
        for (int n = _playback.StepsThisFrame(); n > 0; n--)
        {
            _playback.BeforeStep(_playback.steps);
            _clicks.Step(_playback.steps);
            EngineLoop.Step(HeadlessHost.DefaultFrameStep);
            _playback.steps++;
        }
    }

    private void DrawReplayBar()
    {
        string text = "Replay: " + _playback.SpeedText + "   Space pause   H half   N normal   D double";
        int h = Raylib.GetRenderHeight();
        Raylib.DrawRectangle(0, h - 34, Raylib.GetRenderWidth(), 34, new Raylib_cs.Color(0, 0, 0, 150));
        Raylib.DrawText(text, 14, h - 26, 20, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive(); // drawn before a screenshot reads the picture back
    }

    // Where the first frame's time went: the runtime's start and the game's setup before the window, the window with
    // the graphics driver's start, the compiling of the renderer's shaders (the driver's work too), and the menu built
    // and drawn once (the first draw also has the driver prepare what it draws with for the first time).
    private double? _startBeforeWindowMs;
    private double _startWindowMs, _startShadersMs;

    private void LogStartTime()
    {
        if (ProcessAge.Milliseconds() is not double ms) return;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        double before = _startBeforeWindowMs ?? 0;
        double after = ms - before - _startWindowMs - _startShadersMs;
        Log.Info($"First frame shown {ms.ToString("F0", c)} ms after the process started: {before.ToString("F0", c)} ms before the window, " +
                 $"{_startWindowMs.ToString("F0", c)} ms opening the window and starting the graphics driver, " +
                 $"{_startShadersMs.ToString("F0", c)} ms compiling the shaders, {after.ToString("F0", c)} ms building and drawing the first frame");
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
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        if (w != Screen.width || h != Screen.height) Log.Info($"Window: {w}x{h} pixels");
        Screen.width = w;
        Screen.height = h;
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
