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
            var benchmark = _options.benchmarkSeconds > 0f ? new FrameTimeRecorder(_options.benchmarkSeconds) : null;
            FrameTimeRecorder? game = null, anchor = null;
            if (_options.benchmarkAnchor && !SceneManager.IsRegistered(AnchorScene)) SceneManager.Register(AnchorScene, BuildAnchorScene);
            while (!_quit && !Raylib.WindowShouldClose())
            {
                UpdateScreenSize();
                if (Screen.fullScreen != wasFullscreen) { Raylib.ToggleBorderlessWindowed(); wasFullscreen = Screen.fullScreen; }
                ApplyTargetFrameRate();
                if (_playback.active) StepPlayback(input);
                else
                {
                    input.Feed(pointers: !_options.scriptedPointers); // scripted input owns the pointers
                    _clicks.Step(frame);
                    float dt = _options.screenshotPath != null ? 1f / 60f : Raylib.GetFrameTime();
                    EngineLoop.Step(dt);
                }
                audio?.Tick();
                benchmark?.Mark(FrameTimeRecorder.Update);

                Raylib.BeginDrawing();
                renderer.Draw(benchmark);
                if (_playback.replaying) DrawReplayBar();
                frame++;
                bool last = _options.frames > 0 && frame >= _options.frames || ObjectShownLongEnough();
                if (last && _options.screenshotPath != null) exitCode = SaveScreenshot(_options.screenshotPath);
                Raylib.EndDrawing();
                benchmark?.Mark(FrameTimeRecorder.Present);
                if (frame == 1) LogStartTime();
                if (last) break;
                if (benchmark != null && benchmark.Record())
                {
                    if (anchor == null)
                    {
                        benchmark.Print(Console.Out);
                        if (!_options.benchmarkAnchor) break;
                        // The same window, the same camera, the court and stands alone: what the game adds shows as a ratio.
                        game = benchmark;
                        anchor = benchmark = new FrameTimeRecorder(_options.benchmarkSeconds);
                        SceneManager.LoadSceneNow(AnchorScene);
                        continue;
                    }
                    anchor.Print(Console.Out, "anchor (court only)");
                    Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "fps ratio game / court only: {0:F2}", game!.framesPerSecond / Math.Max(anchor.framesPerSecond, 1e-9)));
                    break;
                }
            }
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

    private int _shownFrames;
    private readonly ScriptedClicks _clicks;

    private bool ObjectShownLongEnough()
    {
        if (_options.screenshotWhen == null) return false;
        var go = GameObject.Find(_options.screenshotWhen);
        _shownFrames = go != null ? _shownFrames + 1 : 0;
        return _shownFrames >= 30;
    }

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

    private static int SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok) { Console.Error.WriteLine($"The screenshot could not be written to {full}"); return 4; }
        Console.WriteLine($"Screenshot written to {full}");
        return 0;
    }
}
