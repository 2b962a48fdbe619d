using System.Numerics;
using Tennis.Engine;
using Tennis.Game;

namespace Tennis.Desktop;

/// <summary>
/// The person's input as a replay file keeps it: while recording, every change the window feeds the engine is
/// noted with the step it came before; while replaying, the same changes are fed again at the same steps.
/// </summary>
public sealed class InputTape
{
    private readonly List<ReplayFile.InputEvent> _events;
    private int _next;
    private readonly Vector2[] _position = new Vector2[Input.MaxPointers];
    private readonly bool[] _down = new bool[Input.MaxPointers];
    private readonly HashSet<KeyCode> _keys = new();

    /// <summary>The step the next changes belong to.</summary>
    public int step;

    public InputTape(List<ReplayFile.InputEvent> events) => _events = events;

    // ---- recording: the window's input passes through here on its way to the engine ----

    public void SetPointer(int id, Vector2 position, bool down)
    {
        Input.feed.SetPointer(id, position, down);
        if ((uint)id >= Input.MaxPointers || (_position[id] == position && _down[id] == down)) return;
        _position[id] = position;
        _down[id] = down;
        _events.Add(new ReplayFile.InputEvent { frame = step, kind = "p", id = id, x = position.X, y = position.Y, down = down });
    }

    public void Tap(int id, Vector2 position)
    {
        Input.feed.Tap(id, position);
        _events.Add(new ReplayFile.InputEvent { frame = step, kind = "t", id = id, x = position.X, y = position.Y });
    }

    public void SetKey(KeyCode key, bool down)
    {
        Input.feed.SetKey(key, down);
        if (down ? !_keys.Add(key) : !_keys.Remove(key)) return;
        _events.Add(new ReplayFile.InputEvent { frame = step, kind = "k", id = (int)key, down = down });
    }

    public void Type(string text)
    {
        Input.feed.Type(text);
        _events.Add(new ReplayFile.InputEvent { frame = step, kind = "c", text = text });
    }

    // ---- replaying ----

    /// <summary>Feeds the engine the recorded changes of <see cref="step"/>.</summary>
    public void Play()
    {
        var feed = Input.feed;
        while (_next < _events.Count && _events[_next].frame <= step)
        {
            var e = _events[_next++];
            if ((uint)e.id >= Input.MaxPointers && e.kind is "p" or "t") continue;
            switch (e.kind)
            {
                case "p": feed.SetPointer(e.id, new Vector2(e.x, e.y), e.down); break;
                case "t": feed.Tap(e.id, new Vector2(e.x, e.y)); break;
                case "k": if (Enum.IsDefined((KeyCode)e.id)) feed.SetKey((KeyCode)e.id, e.down); break;
                case "c": if (e.text != null) feed.Type(e.text); break;
            }
        }
    }
}
