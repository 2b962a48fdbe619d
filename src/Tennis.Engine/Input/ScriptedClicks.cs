namespace Tennis.Engine;

/// <summary>
/// Clicks widgets by name, one every second once each appears: scripted input for screenshots of deeper
/// screens and for driving the menus without a person. The window's loop and the headless loop step it alike.
/// </summary>
public sealed class ScriptedClicks
{
    /// <summary>Frames before the first click and between two clicks (a second at 60 frames a second).</summary>
    public const int FramesBetweenClicks = 60;

    private readonly Queue<string> _pending;
    private int _nextFrame = FramesBetweenClicks;

    public ScriptedClicks(IEnumerable<string> names) { _pending = new Queue<string>(names); }

    /// <summary>The names not clicked yet, next first.</summary>
    public IReadOnlyCollection<string> pending => _pending;

    /// <summary>Call once per frame, before the engine steps, with the number of frames run so far.</summary>
    public void Step(int frame)
    {
        if (_pending.Count == 0 || frame < _nextFrame) return;
        var target = GameObject.Find(_pending.Peek())?.GetComponent<UIWidget>();
        if (target == null) return; // not on screen yet: try again next frame
        Input.feed.Tap(0, target.screenCenter);
        Log.Info("Scripted click on " + _pending.Dequeue());
        _nextFrame = frame + FramesBetweenClicks;
    }
}
