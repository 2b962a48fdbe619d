using Raylib_cs;
using Tennis.Engine;

namespace Tennis.Desktop;

/// <summary>
/// What a run of the window adds around its frame loop: a picture taken and the run ended (--screenshot,
/// --frames, --screenshot-when), or the frames timed (--benchmark). The loop asks it at the same points of
/// every frame; a plain run of the game has none.
/// </summary>
internal abstract class FrameDriver
{
    /// <summary>Seconds of game time the next frame steps; null: the frame's real time.</summary>
    public virtual float? fixedStep => null;

    /// <summary>The timings the renderer marks its phases in, if any.</summary>
    public virtual FrameTimeRecorder? recorder => null;

    /// <summary>The exit code of the run.</summary>
    public int exitCode { get; protected set; }

    /// <summary>The engine has stepped the frame.</summary>
    public virtual void Stepped() { }

    /// <summary>Frame <paramref name="frame"/> (from 1) is drawn and not yet shown; true makes it the run's last.</summary>
    public virtual bool Drawn(int frame) => false;

    /// <summary>The frame is shown.</summary>
    public virtual void Shown() { }

    /// <summary>After a frame that was not the last: true ends the run.</summary>
    public virtual bool Finished() => false;
}

/// <summary>
/// Ends the run after a number of frames or once an object has been shown long enough, at a fixed step when it
/// takes a picture, and saves the last frame as a PNG.
/// </summary>
internal sealed class ScreenshotDriver : FrameDriver
{
    /// <summary>Frames an object is shown before the picture is taken: half a second.</summary>
    public const int ShownFrames = 30;

    private readonly string? _path;
    private readonly int _frames;
    private readonly string? _when;
    private int _shownFrames;

    public ScreenshotDriver(string? path, int frames, string? when)
    {
        _path = path;
        _frames = frames;
        _when = when;
    }

    /// <summary>A picture is of the game's own time, however slowly the machine draws it.</summary>
    public override float? fixedStep => _path != null ? 1f / 60f : null;

    public override bool Drawn(int frame)
    {
        bool last = _frames > 0 && frame >= _frames || ObjectShownLongEnough();
        if (last && _path != null) exitCode = Save(_path);
        return last;
    }

    private bool ObjectShownLongEnough()
    {
        if (_when == null) return false;
        var go = GameObject.Find(_when);
        _shownFrames = go != null ? _shownFrames + 1 : 0;
        return _shownFrames >= ShownFrames;
    }

    private static int Save(string path)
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

/// <summary>
/// Times the frames of the scene for some seconds and prints them; with the anchor, then times the court alone
/// in the same window for as long and prints the ratio of the two.
/// </summary>
internal sealed class BenchmarkDriver : FrameDriver
{
    private readonly double _seconds;
    private readonly bool _withAnchor;
    private readonly string _anchorScene;
    private FrameTimeRecorder _current;
    private FrameTimeRecorder? _game;

    public BenchmarkDriver(double seconds, bool withAnchor, string anchorScene)
    {
        _seconds = seconds;
        _withAnchor = withAnchor;
        _anchorScene = anchorScene;
        _current = new FrameTimeRecorder(seconds);
    }

    public override FrameTimeRecorder? recorder => _current;

    public override void Stepped() => _current.Mark(FrameTimeRecorder.Update);

    public override void Shown() => _current.Mark(FrameTimeRecorder.Present);

    public override bool Finished()
    {
        if (!_current.Record()) return false;
        if (_game == null)
        {
            _current.Print(Console.Out);
            if (!_withAnchor) return true;
            // The same window, the same camera, the court and stands alone: what the game adds shows as a ratio.
            _game = _current;
            _current = new FrameTimeRecorder(_seconds);
            SceneManager.LoadSceneNow(_anchorScene);
            return false;
        }
        _current.Print(Console.Out, "anchor (court only)");
        Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "fps ratio game / court only: {0:F2}", _game.framesPerSecond / Math.Max(_current.framesPerSecond, 1e-9)));
        return true;
    }
}
