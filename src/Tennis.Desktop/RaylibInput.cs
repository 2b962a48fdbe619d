using System.Numerics;
using Raylib_cs;
using Tennis.Engine;
using PadButton = Tennis.Engine.GamepadButton;
using RlPad = Raylib_cs.GamepadButton;

namespace Tennis.Desktop;

/// <summary>Turns raylib's mouse, touch and keyboard state into the engine's input feed (y up from the lower-left corner).</summary>
public sealed class RaylibInput
{
    private static readonly (KeyCode key, KeyboardKey raylib)[] Keys = BuildKeyMap();

    // Keys pressed and let go again between two frames: held down for one frame, let go in the next.
    private readonly HashSet<KeyboardKey> _tapped = new();
    private readonly HashSet<KeyboardKey> _pressed = new(); // this frame's queue of pressed keys, kept to allocate nothing

    /// <summary>While a replay is recorded, the input passes through its tape on the way to the engine.</summary>
    public InputTape? tape;

    public void Feed(bool pointers = true)
    {
        var feed = new Sink(tape);
        if (pointers) FeedPointers(feed);
        // A press shorter than a frame leaves no key held at the poll; raylib's queue of pressed keys still has it,
        // as its queue of typed characters has every letter.
        var pressed = _pressed;
        pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) pressed.Add((KeyboardKey)k);
        foreach (var (key, rk) in Keys)
        {
            bool down = Raylib.IsKeyDown(rk);
            if (!down && pressed.Contains(rk) && _tapped.Add(rk)) down = true;
            else if (!pressed.Contains(rk)) _tapped.Remove(rk);
            feed.SetKey(key, down);
        }
        FeedGamepads(Input.feed);
        // Held Backspace repeats like the letters do.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) feed.Type("\b");
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0xFFFF) feed.Type(((char)c).ToString());
    }

    private static readonly (RlPad raylib, PadButton button)[] PadButtons =
    {
        (RlPad.RightFaceDown, PadButton.A), (RlPad.RightFaceRight, PadButton.B), (RlPad.RightFaceLeft, PadButton.X),
        (RlPad.RightFaceUp, PadButton.Y), (RlPad.LeftFaceUp, PadButton.DPadUp), (RlPad.LeftFaceDown, PadButton.DPadDown),
        (RlPad.LeftFaceLeft, PadButton.DPadLeft), (RlPad.LeftFaceRight, PadButton.DPadRight), (RlPad.MiddleRight, PadButton.Start),
        (RlPad.MiddleLeft, PadButton.Select), (RlPad.LeftTrigger1, PadButton.LeftShoulder), (RlPad.RightTrigger1, PadButton.RightShoulder),
    };

    /// <summary>Raylib's gamepads (its standard layout: A the bottom face button), sticks with y up and a small dead zone.</summary>
    private static void FeedGamepads(InputFeed feed)
    {
        for (int pad = 0; pad < Input.MaxGamepads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) { feed.SetGamepad(pad, false, PadButton.None, Vector2.Zero, Vector2.Zero); continue; }
            var buttons = PadButton.None;
            foreach (var (raylib, button) in PadButtons)
                if (Raylib.IsGamepadButtonDown(pad, raylib)) buttons |= button;
            var left = Stick(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            var right = Stick(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
            feed.SetGamepad(pad, true, buttons, left, right);
        }
    }

    private static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, -y);
        return v.Length() < 0.12f ? Vector2.Zero : v;
    }

    private static void FeedPointers(Sink feed)
    {
        float h = Raylib.GetRenderHeight();
        var scale = RenderScale();
        Input.feed.mousePresent = true;
        int presses = MouseButtonEvents.TakePresses();

        int touches = Raylib.GetTouchPointCount();
        if (touches > 1)
        {
            // A real touch screen with several fingers: each finger is its own pointer.
            for (int i = 0; i < Input.MaxPointers; i++)
            {
                if (i < touches)
                {
                    var p = Raylib.GetTouchPosition(i) * scale;
                    feed.SetPointer(i, new Vector2(p.X, h - p.Y), true);
                }
                else feed.SetPointer(i, Vector2.Zero, false);
            }
        }
        else
        {
            var m = Raylib.GetMousePosition() * scale;
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
            var pos = new Vector2(m.X, h - m.Y);
            // A press and release within one frame leave the button up at both polls: raylib's pressed and released
            // states never see it, the window's button events do.
            if (!down && presses > 0 && !Raylib.IsMouseButtonReleased(MouseButton.Left))
                feed.Tap(0, pos);
            feed.SetPointer(0, pos, down);
            for (int i = 1; i < Input.MaxPointers; i++) feed.SetPointer(i, Vector2.Zero, false);
        }
    }

    /// <summary>The engine's input feed, or a recording tape in front of it.</summary>
    private readonly struct Sink(InputTape? tape)
    {
        public void SetPointer(int id, Vector2 p, bool down) { if (tape != null) tape.SetPointer(id, p, down); else Input.feed.SetPointer(id, p, down); }
        public void Tap(int id, Vector2 p) { if (tape != null) tape.Tap(id, p); else Input.feed.Tap(id, p); }
        public void SetKey(KeyCode key, bool down) { if (tape != null) tape.SetKey(key, down); else Input.feed.SetKey(key, down); }
        public void Type(string text) { if (tape != null) tape.Type(text); else Input.feed.Type(text); }
    }

    /// <summary>Mouse positions come in window units; on high-density screens the drawing surface has more pixels.</summary>
    private static Vector2 RenderScale()
    {
        float sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        return new Vector2(sw > 0 ? Raylib.GetRenderWidth() / sw : 1f, sh > 0 ? Raylib.GetRenderHeight() / sh : 1f);
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Enter, KeyboardKey.Enter),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
