using Tennis.Engine;

namespace Tennis.Desktop;

/// <summary>Clicks widgets by name, one every second once each appears: scripted input for screenshots of deeper screens.</summary>
public sealed class ScriptedClicks
{
    private readonly Queue<string> _pending;
    private int _nextFrame = 60;

    public ScriptedClicks(IEnumerable<string> names) { _pending = new Queue<string>(names); }

    public void Step(int frame)
    {
        if (_pending.Count == 0 || frame < _nextFrame) return;
        var target = GameObject.Find(_pending.Peek())?.GetComponent<UIWidget>();
        if (target == null) return; // not on screen yet: try again next frame
        Input.feed.Tap(0, target.screenCenter);
        Log.Info("Scripted click on " + _pending.Dequeue());
        _nextFrame = frame + 60;
    }
}
