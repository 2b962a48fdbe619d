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
        Raylib.InitWindow(_options.width, _options.height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The game window could not be opened (no OpenGL 3.3 display?).");
            return 3;
        }
        Raylib.SetWindowMinSize(640, 360);
        if (_options.screenshotPath != null) Raylib.SetWindowPosition(0, 0);
        if (_options.fullscreen) Raylib.ToggleFullscreen();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a quit key.

        Application.isHeadless = false;
        Application.quitRequested += () => _quit = true;
        // Asked to stop (a session ending, Ctrl+C, a supervisor's TERM): close the window at the end of the frame,
        // so the saves and the log end as on a normal quit.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopGracefully);
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopGracefully);
        var audio = RaylibAudioBackend.TryCreate();
        if (audio != null) Engine.Audio.backend = audio;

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
            bool wasFullscreen = Raylib.IsWindowFullscreen();
            var benchmark = _options.benchmarkSeconds > 0f ? new FrameTimeRecorder(_options.benchmarkSeconds) : null;
            while (!_quit && !Raylib.WindowShouldClose())
            {
                UpdateScreenSize();
                if (Screen.fullScreen != wasFullscreen) { Raylib.ToggleFullscreen(); wasFullscreen = Screen.fullScreen; }
                ApplyTargetFrameRate();
                input.Feed(pointers: !Tennis.Game.Autoplay.enabled && _options.clicks.Count == 0); // scripted input owns the pointers
                _clicks.Step(frame);
                float dt = _options.screenshotPath != null ? 1f / 60f : Raylib.GetFrameTime();
                EngineLoop.Step(dt);
                audio?.Tick();
                benchmark?.Mark(FrameTimeRecorder.Update);

                Raylib.BeginDrawing();
                renderer.Draw(benchmark);
                frame++;
                bool last = _options.frames > 0 && frame >= _options.frames || StrokeShownLongEnough() || ObjectShownLongEnough();
                if (last && _options.screenshotPath != null) exitCode = SaveScreenshot(_options.screenshotPath);
                Raylib.EndDrawing();
                benchmark?.Mark(FrameTimeRecorder.Present);
                if (last) break;
                if (benchmark != null && benchmark.Record()) { benchmark.Print(Console.Out); break; }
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

    private void StopGracefully(PosixSignalContext context)
    {
        context.Cancel = true;
        _quit = true;
    }

    private int _strokeFrames, _shownFrames;
    private readonly ScriptedClicks _clicks;

    private bool ObjectShownLongEnough()
    {
        if (_options.screenshotWhen == null) return false;
        var go = GameObject.Find(_options.screenshotWhen);
        _shownFrames = go != null ? _shownFrames + 1 : 0;
        return _shownFrames >= 30;
    }

    /// <summary>The timing word of a stroke has been up for a few frames: the moment to photograph the display.</summary>
    private bool StrokeShownLongEnough()
    {
        if (!_options.screenshotOnStroke) return false;
        var label = World.FindObjectOfType<Tennis.Game.MatchUI>()?.qualityLabel;
        _strokeFrames = label != null && label.gameObject.activeInHierarchy ? _strokeFrames + 1 : 0;
        return _strokeFrames >= 8;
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
