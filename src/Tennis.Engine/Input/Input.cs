using System.Numerics;

namespace Tennis.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse, finger 0) in the current frame. Positions are pixels from the window's lower-left corner.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

public enum KeyCode
{
    None, Escape, Space, Enter, Backspace, Tab, Delete, LeftShift, RightShift, LeftControl, RightControl,
    LeftArrow, RightArrow, UpArrow, DownArrow, Home, End, PageUp, PageDown,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftAlt, RightAlt,
}

/// <summary>
/// Pointers, touches and keys as the game sees them this frame. The host (or a test) writes the raw state
/// into <see cref="feed"/>; each frame the engine turns it into touch phases and key edges.
/// Screen positions have their origin at the lower-left corner, y up.
/// </summary>
public static class Input
{
    public const int MaxPointers = 10;

    /// <summary>The raw state the host writes: which pointers are down where, which keys are held, typed text.</summary>
    public static readonly InputFeed feed = new();

    private static readonly Touch[] _touches = new Touch[MaxPointers];
    private static int _touchCount;
    private static readonly bool[] _wasDown = new bool[MaxPointers];
    private static readonly bool[] _releaseNext = new bool[MaxPointers];
    private static readonly Vector2[] _lastPos = new Vector2[MaxPointers];
    private static readonly bool[] _keys = new bool[Enum.GetValues<KeyCode>().Length];
    private static readonly bool[] _keysPrev = new bool[_keys.Length];
    private static bool _idle;
    private static int _writesSeen;

    public static int touchCount => _touchCount;
    public static Touch GetTouch(int index) => _touches[index];
    public static Vector2 mousePosition { get; private set; }
    public static bool mousePresent => feed.mousePresent;
    public static string inputString { get; private set; } = "";
    public static bool multiTouchEnabled { get; set; } = true;

    public static bool GetMouseButton(int button) => button == 0 && _wasDown[0];
    public static bool GetMouseButtonDown(int button) => button == 0 && _touchCount > 0 && FindPhase(0, TouchPhase.Began);
    public static bool GetMouseButtonUp(int button) => button == 0 && FindPhase(0, TouchPhase.Ended);

    public static bool GetKey(KeyCode key) => _keys[(int)key];
    public static bool GetKeyDown(KeyCode key) => _keys[(int)key] && !_keysPrev[(int)key];
    public static bool GetKeyUp(KeyCode key) => !_keys[(int)key] && _keysPrev[(int)key];
    /// <summary>The phone's back key: Escape on the desktop.</summary>
    public static bool backKeyDown => GetKeyDown(KeyCode.Escape);

    private static bool FindPhase(int finger, TouchPhase phase)
    {
        for (int i = 0; i < _touchCount; i++)
            if (_touches[i].fingerId == finger && _touches[i].phase == phase) return true;
        return false;
    }

    internal static void BeginFrame()
    {
        // Nothing written since a frame that left no pointer down and no key changing: this frame is the same.
        if (_idle && feed.writes == _writesSeen) { _touchCount = 0; return; }
        _writesSeen = feed.writes;
        _touchCount = 0;
        for (int id = 0; id < MaxPointers; id++)
        {
            bool down = feed.down[id];
            var pos = feed.position[id];
            bool pressedAndReleased = feed.tapped[id];
            if (_releaseNext[id] && !down)
            {
                _touches[_touchCount++] = new Touch(id, pos, Vector2.Zero, TouchPhase.Ended);
                _releaseNext[id] = false;
                feed.tapped[id] = false;
                _wasDown[id] = false;
                _lastPos[id] = pos;
                continue;
            }
            _releaseNext[id] = false;
            if (down && !_wasDown[id])
                _touches[_touchCount++] = new Touch(id, pos, Vector2.Zero, TouchPhase.Began);
            else if (down)
                _touches[_touchCount++] = new Touch(id, pos, pos - _lastPos[id], pos == _lastPos[id] ? TouchPhase.Stationary : TouchPhase.Moved);
            else if (_wasDown[id])
                _touches[_touchCount++] = new Touch(id, pos, pos - _lastPos[id], TouchPhase.Ended);
            else if (pressedAndReleased)
            {
                // Pressed and released between two frames: the press now, the release next frame, so the tap is not lost.
                _touches[_touchCount++] = new Touch(id, pos, Vector2.Zero, TouchPhase.Began);
                _releaseNext[id] = true;
            }
            feed.tapped[id] = false;
            _wasDown[id] = down;
            _lastPos[id] = pos;
        }
        mousePosition = feed.position[0];
        Array.Copy(_keys, _keysPrev, _keys.Length);
        Array.Copy(feed.keys, _keys, _keys.Length);
        inputString = feed.TakeTypedText();
        _idle = _touchCount == 0 && inputString.Length == 0 && Array.IndexOf(_wasDown, true) < 0 && Array.IndexOf(_releaseNext, true) < 0
            && _keys.AsSpan().SequenceEqual(_keysPrev);
    }

    internal static void Reset()
    {
        feed.Clear();
        Array.Clear(_wasDown);
        Array.Clear(_releaseNext);
        Array.Clear(_lastPos);
        Array.Clear(_keys);
        Array.Clear(_keysPrev);
        _touchCount = 0;
        inputString = "";
        _idle = false;
    }
}

/// <summary>Raw input as the host sees it; the engine reads it at the start of each frame.</summary>
public sealed class InputFeed
{
    internal readonly bool[] down = new bool[Input.MaxPointers];
    internal readonly bool[] tapped = new bool[Input.MaxPointers];
    internal readonly Vector2[] position = new Vector2[Input.MaxPointers];
    internal readonly bool[] keys = new bool[Enum.GetValues<KeyCode>().Length];
    private readonly System.Text.StringBuilder _typed = new();
    private string _lastTyped = "";

    public bool mousePresent { get; set; }
    /// <summary>Counts every write, so a frame can tell that nothing changed since the last one.</summary>
    internal int writes;

    /// <summary>Pointer <paramref name="id"/> (0 is the mouse) is at <paramref name="screenPos"/>, pressed or not.</summary>
    public void SetPointer(int id, Vector2 screenPos, bool isDown)
    {
        if ((uint)id >= Input.MaxPointers) return;
        if (position[id] == screenPos && down[id] == isDown) return;
        position[id] = screenPos;
        down[id] = isDown;
        writes++;
    }

    /// <summary>A press and release that both happened since the last frame.</summary>
    public void Tap(int id, Vector2 screenPos)
    {
        if ((uint)id >= Input.MaxPointers) return;
        position[id] = screenPos;
        tapped[id] = true;
        writes++;
    }

    public void SetKey(KeyCode key, bool isDown)
    {
        if (keys[(int)key] == isDown) return;
        keys[(int)key] = isDown;
        writes++;
    }
    public void Type(char c) { _typed.Append(c); writes++; }
    public void Type(string s) { _typed.Append(s); writes++; }

    internal string TakeTypedText()
    {
        if (_typed.Length == 0) return "";
        _lastTyped = _typed.ToString();
        _typed.Clear();
        return _lastTyped;
    }

    public void Clear()
    {
        Array.Clear(down); Array.Clear(tapped); Array.Clear(position); Array.Clear(keys);
        _typed.Clear();
        writes++;
    }
}

/// <summary>The window's size in pixels.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
    /// <summary>What the player asked for; the host applies it.</summary>
    public static bool fullScreen { get; set; }
    public static Vector2 size => new(width, height);
}
