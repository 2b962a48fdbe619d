using Tennis.Game.Persistence;

namespace Tennis.Game;

/// <summary>
/// The desktop's own keys, on every screen: F11 or Alt+Enter turns full screen on and off, M mutes the sound and
/// brings it back (not while a text field takes the letters). The window host calls this once a frame.
/// </summary>
public static class WindowShortcuts
{
    public static bool altHeld => Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);

    public static void Update()
    {
        if (Input.GetKeyDown(KeyCode.F11) || altHeld && Input.GetKeyDown(KeyCode.Enter))
        {
            Screen.fullScreen = !Screen.fullScreen;
            Log.Info("Full screen " + (Screen.fullScreen ? "on" : "off") + " (key)");
        }
        if (Input.GetKeyDown(KeyCode.M) && !altHeld && !IsTyping())
        {
            var settings = DesktopSettings.instance;
            settings.SetMuted(!settings.muted);
            Log.Info("Sound " + (settings.muted ? "muted" : "on") + " (M)");
        }
    }

    /// <summary>A selected text field takes the letters.</summary>
    public static bool IsTyping() => UIEventSystem.selectedObject?.GetComponent<UIInput>() is { isSelected: true };
}
