using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// Keyboard and gamepad use of the widgets. One widget has the focus: the arrows, the D-pad or the left stick
/// move it to the nearest widget that way, Tab and Shift+Tab (or the shoulder buttons) go through them in reading
/// order, and Enter, Space or
/// A press it as a click would. (Escape and B are the back key.) The widgets that can take the focus are those a
/// click could press now: active pointer targets that hear clicks, on top at their middle (so a dialog's buttons
/// shut out the screen under it), or in a scroll view that is itself on top, which then scrolls to show them.
/// The focus is shown once a key or a pad moves it and hidden again by a touch; when the focused widget goes
/// away (a screen changes) while it is shown, the first widget of what replaced it takes the focus.
/// </summary>
public static class UIFocus
{
    public static GameObject? focused { get; private set; }
    /// <summary>Whether the focus is shown (the host draws it around <see cref="focusRect"/>).</summary>
    public static bool visible { get; private set; }
    /// <summary>Set while a text field or a match wants the keys to itself.</summary>
    public static bool suspended { get; set; }

    public static Rect focusRect => (focused?.GetComponent<UIFocusGroup>()?.frame ?? focused?.GetComponent<UIWidget>()) is { } w ? w.screenRect : default;

    public const float RepeatDelay = 0.4f, RepeatEvery = 0.11f;
    private static Vector2 _heldDirection;
    private static float _nextRepeat;
    private static readonly List<UIHitItem> _hits = new();
    private static readonly List<(GameObject go, Vector2 center, UIScrollView? scroll)> _candidates = new();
    private static readonly List<UIEventBehaviour> _handlers = new();

    public enum Move { None, Up, Down, Left, Right, Next, Previous }

    internal static void Reset()
    {
        focused = null;
        suspended = false;
        visible = false;
        _heldDirection = Vector2.Zero;
    }

    internal static void ProcessFrame()
    {
        if (focused is { isDestroyed: true }) focused = null;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase == TouchPhase.Began && !IsGamepadFinger(t.fingerId)) visible = false; // a pointer is in use
        }
        if (suspended) return;
        if (UIEventSystem.selectedObject?.GetComponent<UIInput>() is { isSelected: true } typing)
        {
            // A text field keeps the letters and its caret keys; Tab and the up and down arrows move on.
            // A gamepad cannot type, so its shoulder buttons and D-pad take it out of the field the same way.
            var leave = Input.GetKeyDown(KeyCode.Tab) ? (Shift() ? Move.Previous : Move.Next)
                : Input.GetKeyDown(KeyCode.UpArrow) ? Move.Up : Input.GetKeyDown(KeyCode.DownArrow) ? Move.Down : PadLeave();
            if (leave == Move.None) return;
            UIEventSystem.Select(null);
            focused = typing.gameObject;
            visible = true;
            Navigate(leave);
            return;
        }

        var move = ReadMove();
        bool press = !Alt() && (Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.Space)) || PadPressed();
        if (move == Move.None && !press)
        {
            // The shown focus follows a change of screen: what replaced the focused widget gets it.
            if (visible && (focused == null || !IsCandidate(focused))) FocusFirst();
            return;
        }
        if (!visible || focused == null || !IsCandidate(focused))
        {
            // The first key shows where the focus is; it moves and presses from then on. A group the pointer
            // last used (see FocusOn) takes its own moves at once, as a row turned by the arrows after a click.
            bool kept = focused != null && IsCandidate(focused);
            if (!kept) FocusFirst();
            visible = focused != null;
            if (kept && focused!.GetComponent<UIFocusGroup>() is { } held && held.Takes(move)) held.Step(move);
            return;
        }
        var group = focused.GetComponent<UIFocusGroup>();
        if (group != null && group.Takes(move)) group.Step(move);
        else if (move != Move.None) Navigate(move);
        else if (group == null) Press(focused);
    }

    /// <summary>
    /// Gives the focus to a widget or a <see cref="UIFocusGroup"/>'s object: shown, as a key would move it, or
    /// hidden, as a click leaves it (the next key then shows it there).
    /// </summary>
    public static void FocusOn(GameObject go, bool show)
    {
        focused = go;
        visible = show;
    }

    /// <summary>Moves the focus as a key would (tests and scripts).</summary>
    public static void Navigate(Move move)
    {
        Collect();
        if (_candidates.Count == 0) { focused = null; return; }
        int current = _candidates.FindIndex(c => c.go == focused);
        if (current < 0) { Focus(_candidates[0]); return; }
        if (move is Move.Next or Move.Previous)
        {
            int n = _candidates.Count;
            Focus(_candidates[(current + (move == Move.Next ? 1 : n - 1)) % n]);
            return;
        }
        var from = _candidates[current].center;
        var dir = move switch { Move.Up => Vector2.UnitY, Move.Down => -Vector2.UnitY, Move.Left => -Vector2.UnitX, _ => Vector2.UnitX };
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (i == current) continue;
            var d = _candidates[i].center - from;
            float along = Vector2.Dot(d, dir);
            if (along < 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best >= 0) Focus(_candidates[best]);
    }

    /// <summary>Presses the widget as a click on it would: press, release, click.</summary>
    public static void Press(GameObject go)
    {
        if (go.isDestroyed) return;
        UIEventSystem.Send(go, h => h.OnPress(true));
        if (go.isDestroyed || !go.activeInHierarchy) return;
        UIEventSystem.Send(go, h => h.OnPress(false));
        if (go.isDestroyed || !go.activeInHierarchy) return;
        UIEventSystem.Send(go, h => h.OnClick());
    }

    /// <summary>The widgets that can take the focus now, in reading order (top row first, left to right).</summary>
    public static IReadOnlyList<GameObject> Candidates()
    {
        Collect();
        return _candidates.Select(c => c.go).ToList();
    }

    private static void FocusFirst()
    {
        Collect();
        focused = null;
        if (_candidates.Count > 0) Focus(_candidates[0]);
    }

    private static void Focus((GameObject go, Vector2 center, UIScrollView? scroll) c)
    {
        focused = c.go;
        visible = true;
        c.scroll?.CenterOn(c.go.transform);
    }

    private static bool IsCandidate(GameObject go)
    {
        Collect();
        foreach (var c in _candidates) if (c.go == go) return true;
        return false;
    }

    private static void Collect()
    {
        _candidates.Clear();
        UIDrawList.CollectHits(_hits);
        for (int i = 0; i < _hits.Count; i++)
        {
            var col = _hits[i].collider;
            if (col == null || !col.isActiveAndEnabled || !HearsClicks(col.gameObject)) continue;
            var widget = col.GetComponent<UIWidget>();
            if (widget != null && widget.finalAlpha < 0.05f) continue;
            var center = widget?.screenCenter ?? new Vector2(col.transform.position.X, col.transform.position.Y);
            var clip = _hits[i].clip;
            var group = col.GetComponentInParent<UIFocusGroup>();
            if (group is { isActiveAndEnabled: true })
            {
                // The members of a group are one stop, reached while one of them shows and is on top.
                if (clip.HasValue && !clip.Value.ContainsClosed(center)) continue;
                var over = TopAt(center);
                if (over == null || !IsUnder(over.transform, group.transform)) continue;
                bool seen = false;
                foreach (var c in _candidates) seen |= c.go == group.gameObject;
                if (!seen) _candidates.Add((group.gameObject, group.frame?.screenCenter ?? new Vector2(group.transform.position.X, group.transform.position.Y), null));
                continue;
            }
            UIScrollView? scroll = null;
            var probe = center;
            if (clip.HasValue && !clip.Value.ContainsClosed(center))
            {
                // Scrolled out of its view: it can take the focus while the view itself is on top.
                scroll = col.GetComponentInParent<UIScrollView>();
                if (scroll == null) continue;
                probe = clip.Value.center;
                var top = TopAt(probe);
                if (top == null || !IsUnder(top.transform, scroll.transform)) continue;
            }
            else
            {
                var top = TopAt(probe);
                if (top == null || !IsUnder(top.transform, col.transform) && !IsUnder(col.transform, top.transform)) continue;
                if (clip.HasValue) scroll = col.GetComponentInParent<UIScrollView>();
            }
            bool listed = false;
            foreach (var c in _candidates) listed |= c.go == col.gameObject;
            if (!listed) _candidates.Add((col.gameObject, center, scroll));
        }
        // Reading order: rows from the top (y up), left to right within a row.
        _candidates.Sort(static (a, b) =>
        {
            float dy = b.center.Y - a.center.Y;
            if (MathF.Abs(dy) > 12f) return dy > 0 ? 1 : -1;
            return a.center.X.CompareTo(b.center.X);
        });
    }

    /// <summary>The top-most pointer target at a window point, from the list collected (null when a modal panel blocks it).</summary>
    private static GameObject? TopAt(Vector2 p)
    {
        foreach (var h in _hits)
        {
            if (h.blocker != null) return null;
            var col = h.collider!;
            if (!col.isActiveAndEnabled) continue;
            if (h.clip.HasValue && !h.clip.Value.ContainsClosed(p)) continue;
            if (col.ContainsScreenPoint(p)) return col.gameObject;
        }
        return null;
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var x = t; x != null; x = x.parent) if (x == ancestor) return true;
        return false;
    }

    private static bool HearsClicks(GameObject go)
    {
        _handlers.Clear();
        go.GetComponents(_handlers);
        foreach (var h in _handlers)
        {
            if (!h.isActiveAndEnabled || h.receivesDrag) continue;
            if (h is UIButtonColor b && !b.isEnabled) continue;
            return true;
        }
        return false;
    }

    private static bool Shift() => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
    private static bool Alt() => Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);

    private static bool IsGamepadFinger(int finger)
    {
        for (int p = 0; p < Input.MaxGamepads; p++) if (Input.GamepadFinger(p) == finger && Input.IsGamepadPlaying(p)) return true;
        return false;
    }

    private static Move PadLeave()
    {
        for (int p = 0; p < Input.MaxGamepads; p++)
        {
            if (Input.IsGamepadPlaying(p)) continue;
            if (Input.GetGamepadButtonDown(p, GamepadButton.RightShoulder)) return Move.Next;
            if (Input.GetGamepadButtonDown(p, GamepadButton.LeftShoulder)) return Move.Previous;
            if (Input.GetGamepadButtonDown(p, GamepadButton.DPadUp)) return Move.Up;
            if (Input.GetGamepadButtonDown(p, GamepadButton.DPadDown)) return Move.Down;
        }
        return Move.None;
    }

    private static bool PadPressed()
    {
        for (int p = 0; p < Input.MaxGamepads; p++)
            if (!Input.IsGamepadPlaying(p) && Input.GetGamepadButtonDown(p, GamepadButton.A)) return true;
        return false;
    }

    /// <summary>This frame's move: a key or D-pad going down, or held (repeating), or the left stick pushed.</summary>
    private static Move ReadMove()
    {
        if (Input.GetKeyDown(KeyCode.Tab)) { _heldDirection = Vector2.Zero; return Shift() ? Move.Previous : Move.Next; }
        // The shoulder buttons go through the widgets in order, as Tab and Shift+Tab do.
        for (int p = 0; p < Input.MaxGamepads; p++)
        {
            if (Input.IsGamepadPlaying(p)) continue;
            if (Input.GetGamepadButtonDown(p, GamepadButton.RightShoulder)) return Move.Next;
            if (Input.GetGamepadButtonDown(p, GamepadButton.LeftShoulder)) return Move.Previous;
        }
        var held = Vector2.Zero;
        if (Input.GetKey(KeyCode.UpArrow)) held = Vector2.UnitY;
        else if (Input.GetKey(KeyCode.DownArrow)) held = -Vector2.UnitY;
        else if (Input.GetKey(KeyCode.LeftArrow)) held = -Vector2.UnitX;
        else if (Input.GetKey(KeyCode.RightArrow)) held = Vector2.UnitX;
        for (int p = 0; p < Input.MaxGamepads && held == Vector2.Zero; p++)
        {
            if (Input.IsGamepadPlaying(p)) continue;
            if (Input.GetGamepadButton(p, GamepadButton.DPadUp)) held = Vector2.UnitY;
            else if (Input.GetGamepadButton(p, GamepadButton.DPadDown)) held = -Vector2.UnitY;
            else if (Input.GetGamepadButton(p, GamepadButton.DPadLeft)) held = -Vector2.UnitX;
            else if (Input.GetGamepadButton(p, GamepadButton.DPadRight)) held = Vector2.UnitX;
            else
            {
                var s = Input.GetLeftStick(p);
                if (s.Length() >= 0.6f) held = MathF.Abs(s.X) > MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0) : new Vector2(0, MathF.Sign(s.Y));
            }
        }
        float now = Time.unscaledTime;
        if (held == Vector2.Zero) { _heldDirection = Vector2.Zero; return Move.None; }
        if (held != _heldDirection) { _heldDirection = held; _nextRepeat = now + RepeatDelay; }
        else if (now >= _nextRepeat) _nextRepeat = now + RepeatEvery;
        else return Move.None;
        return held.Y > 0 ? Move.Up : held.Y < 0 ? Move.Down : held.X < 0 ? Move.Left : Move.Right;
    }
}

/// <summary>
/// Makes the widgets under its object one stop of the keyboard and gamepad focus, drawn around <see cref="frame"/>:
/// a sideways row of choices, say, that Tab reaches as a whole and the left and right keys then turn (through
/// <see cref="onStep"/>) in place of moving the focus on.
/// </summary>
public sealed class UIFocusGroup : Component
{
    /// <summary>The widget the focus is drawn around and placed by (the group's own object when none).</summary>
    public UIWidget? frame { get; set; }
    /// <summary>True when the group takes Left and Right (a row), false when it takes Up and Down (a column).</summary>
    public bool sideways { get; set; } = true;
    /// <summary>One step back (-1: left or up) or on (+1: right or down) while the group has the focus.</summary>
    public event Action<int>? onStep;

    internal bool Takes(UIFocus.Move move) => sideways ? move is UIFocus.Move.Left or UIFocus.Move.Right : move is UIFocus.Move.Up or UIFocus.Move.Down;
    internal void Step(UIFocus.Move move) => onStep?.Invoke(move is UIFocus.Move.Left or UIFocus.Move.Up ? -1 : 1);
}
