namespace Tennis.Game.Tests;

/// <summary>Keys and gamepad buttons pressed through the engine's input feed, one frame down and one frame up.</summary>
internal static class MenuInput
{
    public static void Key(KeyCode key, KeyCode? held = null)
    {
        if (held is { } h) Input.feed.SetKey(h, true);
        Input.feed.SetKey(key, true);
        HeadlessHost.Run(1);
        Input.feed.SetKey(key, false);
        if (held is { } h2) Input.feed.SetKey(h2, false);
        HeadlessHost.Run(1);
    }

    public static void Pad(GamepadButton button)
    {
        Input.feed.SetGamepad(0, true, button, Vector2.Zero, Vector2.Zero);
        HeadlessHost.Run(1);
        Input.feed.SetGamepad(0, true, GamepadButton.None, Vector2.Zero, Vector2.Zero);
        HeadlessHost.Run(1);
    }

    /// <summary>The name of the widget holding the keyboard focus, if any.</summary>
    public static string? Focused => UIFocus.focused?.name;
}
