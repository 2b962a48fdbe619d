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

/// <summary>The buttons of a gamepad, as raylib's standard layout names them (A at the bottom of the four).</summary>
[Flags]
public enum GamepadButton
{
    None = 0,
    A = 1, B = 2, X = 4, Y = 8,
    DPadUp = 16, DPadDown = 32, DPadLeft = 64, DPadRight = 128,
    Start = 256, Select = 512, LeftShoulder = 1024, RightShoulder = 2048,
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
    /// <summary>The phone's back key: Escape on the desktop, or B on a gamepad.</summary>
    public static bool backKeyDown => GetKeyDown(KeyCode.Escape) || AnyGamepadButtonDown(GamepadButton.B);

    // ---- gamepads ----

    public const int MaxGamepads = 4;
    private static readonly GamepadButton[] _pad = new GamepadButton[MaxGamepads], _padPrev = new GamepadButton[MaxGamepads];
    private static readonly Vector2[] _leftStick = new Vector2[MaxGamepads], _rightStick = new Vector2[MaxGamepads];

    public static bool IsGamepadConnected(int pad) => (uint)pad < MaxGamepads && feed.padConnected[pad];
    public static bool GetGamepadButton(int pad, GamepadButton b) => (uint)pad < MaxGamepads && (_pad[pad] & b) != 0;
    public static bool GetGamepadButtonDown(int pad, GamepadButton b) => (uint)pad < MaxGamepads && (_pad[pad] & b) != 0 && (_padPrev[pad] & b) == 0;
    public static bool AnyGamepadButtonDown(GamepadButton b)
    {
        for (int p = 0; p < MaxGamepads; p++) if (GetGamepadButtonDown(p, b)) return true;
        return false;
    }
    /// <summary>The left stick, x right and y up, each -1..1.</summary>
    public static Vector2 GetLeftStick(int pad) => (uint)pad < MaxGamepads ? _leftStick[pad] : Vector2.Zero;
    /// <summary>The right stick, x right and y up, each -1..1.</summary>
    public static Vector2 GetRightStick(int pad) => (uint)pad < MaxGamepads ? _rightStick[pad] : Vector2.Zero;

    /// <summary>
    /// A gamepad that plays: while a player claims it (each frame, with the part of the window it plays in), a
    /// flick of its right stick is a swipe of a finger of its own inside that part (the stick's direction, screen
    /// up being away from the player; its length the swipe's length; the swipe is made as the stick is let go,
    /// so the moment of letting go is the swing's), and A taps the middle of that part. Claims last one frame.
    /// </summary>
    public static void ClaimGamepadForPlay(int pad, Rect area, Vector2? up = null)
    {
        if ((uint)pad >= MaxGamepads) return;
        _playArea[pad] = area;
        // The player's own up on the screen (a view may be turned towards a player at the other end).
        var u = up is { } given && given.LengthSquared() > 1e-8f ? Vector2.Normalize(given) : Vector2.UnitY;
        _playUp[pad] = u;
        _playClaimedFrame[pad] = Time.frameCount;
    }

    /// <summary>Whether a player claimed the pad in this frame or the last (the menus then leave its A and sticks alone).</summary>
    public static bool IsGamepadPlaying(int pad) => (uint)pad < MaxGamepads && Time.frameCount - _playClaimedFrame[pad] <= 1;

    /// <summary>The finger a playing gamepad swipes with: the last pointers, one per pad.</summary>
    public static int GamepadFinger(int pad) => MaxPointers - 1 - pad;

    /// <summary>Full deflection is a swipe this share of the play area's height long.</summary>
    public const float FlickLength = 0.45f;
    public const float FlickOut = 0.35f, FlickBack = 0.2f;
    private static readonly Rect[] _playArea = new Rect[MaxGamepads];
    private static readonly Vector2[] _playUp = { Vector2.UnitY, Vector2.UnitY, Vector2.UnitY, Vector2.UnitY };
    private static readonly int[] _playClaimedFrame = { int.MinValue / 2, int.MinValue / 2, int.MinValue / 2, int.MinValue / 2 };
    private static readonly Vector2[] _flick = new Vector2[MaxGamepads];
    private static readonly bool[] _flickOut = new bool[MaxGamepads];
    private static readonly int[] _swipeStep = new int[MaxGamepads];
    private static readonly Vector2[] _swipe = new Vector2[MaxGamepads];

    /// <summary>Turns the playing pads' flicks and A presses into their fingers' touches, before the pointers are read.</summary>
    private static void FeedGamepadFingers()
    {
        for (int pad = 0; pad < MaxGamepads; pad++)
        {
            int finger = GamepadFinger(pad);
            bool playing = IsGamepadPlaying(pad) && feed.padConnected[pad];
            var area = _playArea[pad];
            var origin = area.center;
            if (_swipeStep[pad] > 0)
            {
                // The swipe made for a flick: down at the middle, out in two steps, up.
                int step = _swipeStep[pad]++;
                if (step <= 2) feed.SetPointer(finger, origin + _swipe[pad] * (step * 0.5f), true);
                else { feed.SetPointer(finger, origin + _swipe[pad], false); _swipeStep[pad] = 0; }
                continue;
            }
            if (!playing) { _flickOut[pad] = false; _flick[pad] = Vector2.Zero; continue; }
            var stick = feed.padRight[pad];
            float len = stick.Length();
            if (len >= FlickOut)
            {
                _flickOut[pad] = true;
                if (len > _flick[pad].Length()) _flick[pad] = stick;
            }
            else if (_flickOut[pad] && len <= FlickBack)
            {
                _flickOut[pad] = false;
                var v = _flick[pad];
                _flick[pad] = Vector2.Zero;
                if (v.Length() > 1f) v = Vector2.Normalize(v);
                var up = _playUp[pad];
                var right = new Vector2(up.Y, -up.X);
                _swipe[pad] = (right * v.X + up * v.Y) * (FlickLength * MathF.Min(area.height, area.width * 1.2f));
                feed.SetPointer(finger, origin, true);
                _swipeStep[pad] = 1;
                continue;
            }
            if ((feed.padButtons[pad] & GamepadButton.A) != 0 && (_pad[pad] & GamepadButton.A) == 0) feed.Tap(finger, origin);
        }
    }

    private static bool FindPhase(int finger, TouchPhase phase)
    {
        for (int i = 0; i < _touchCount; i++)
            if (_touches[i].fingerId == finger && _touches[i].phase == phase) return true;
        return false;
    }

    internal static void BeginFrame()
    {
        FeedGamepadFingers();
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
        Array.Copy(_pad, _padPrev, MaxGamepads);
        Array.Copy(feed.padButtons, _pad, MaxGamepads);
        Array.Copy(feed.padLeft, _leftStick, MaxGamepads);
        Array.Copy(feed.padRight, _rightStick, MaxGamepads);
        inputString = feed.TakeTypedText();
        _idle = _touchCount == 0 && inputString.Length == 0 && Array.IndexOf(_wasDown, true) < 0 && Array.IndexOf(_releaseNext, true) < 0
            && _keys.AsSpan().SequenceEqual(_keysPrev) && _pad.AsSpan().SequenceEqual(_padPrev);
    }

    internal static void Reset()
    {
        feed.Clear();
        Array.Clear(_wasDown);
        Array.Clear(_releaseNext);
        Array.Clear(_lastPos);
        Array.Clear(_keys);
        Array.Clear(_keysPrev);
        Array.Clear(_pad);
        Array.Clear(_padPrev);
        Array.Clear(_leftStick);
        Array.Clear(_rightStick);
        Array.Clear(_flick);
        Array.Clear(_flickOut);
        Array.Clear(_swipeStep);
        Array.Fill(_playClaimedFrame, int.MinValue / 2);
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

    internal readonly bool[] padConnected = new bool[Input.MaxGamepads];
    internal readonly GamepadButton[] padButtons = new GamepadButton[Input.MaxGamepads];
    internal readonly Vector2[] padLeft = new Vector2[Input.MaxGamepads], padRight = new Vector2[Input.MaxGamepads];

    /// <summary>Gamepad <paramref name="pad"/>'s state: connected or not, the buttons held, the sticks (x right, y up, -1..1).</summary>
    public void SetGamepad(int pad, bool connected, GamepadButton buttons, Vector2 leftStick, Vector2 rightStick)
    {
        if ((uint)pad >= Input.MaxGamepads) return;
        if (!connected) { buttons = GamepadButton.None; leftStick = rightStick = Vector2.Zero; }
        if (padConnected[pad] == connected && padButtons[pad] == buttons && padLeft[pad] == leftStick && padRight[pad] == rightStick) return;
        padConnected[pad] = connected;
        padButtons[pad] = buttons;
        padLeft[pad] = leftStick;
        padRight[pad] = rightStick;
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
        Array.Clear(padConnected); Array.Clear(padButtons); Array.Clear(padLeft); Array.Clear(padRight);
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
