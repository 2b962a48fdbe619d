/*
 * Feeds key presses to the input and calls the window's shortcut handler by hand, since no real
 * window does so here. Audio backend and full-screen state are global, so they are replaced for a
 * test and put back in Dispose.
 */
using Tennis.Game.Persistence;
using Tennis.Game.Platform;

namespace Tennis.Game.Tests.UI;

/// <summary>The desktop's own keys, as the window calls them each frame: F11 and Alt+Enter, M.</summary>
public sealed class WindowShortcutsTests : NavigationTestBase
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this still catches the backend that
    /// the constructor then replaces.
    /// </summary>
    private readonly IAudioBackend originalBackend = Audio.backend;
    private readonly bool originalFullScreen = Screen.fullScreen;

    public WindowShortcutsTests() => Audio.backend = new SilentAudioBackend();

    public override void Dispose()
    {
        Audio.backend = originalBackend;
        Screen.fullScreen = originalFullScreen;
        base.Dispose();
    }

    /// <summary>
    /// The key is down for one frame and up for the next, with an update in each, so a second Press
    /// of the same key counts as new.
    /// </summary>
    private static void Press(KeyCode key, KeyCode? held = null)
    {
        if (held is { } h) Input.feed.SetKey(h, true);
        Input.feed.SetKey(key, true);
        HeadlessHost.Run(1);
        WindowShortcuts.Update();
        Input.feed.SetKey(key, false);
        if (held is { } h2) Input.feed.SetKey(h2, false);
        HeadlessHost.Run(1);
        WindowShortcuts.Update();
    }

    [Fact]
    public void F11_and_Alt_Enter_toggle_full_screen()
    {
        Screen.fullScreen = false;
        Press(KeyCode.F11);
        Assert.True(Screen.fullScreen);
        Press(KeyCode.Enter, held: KeyCode.LeftAlt);
        Assert.False(Screen.fullScreen);
        Press(KeyCode.Enter); // Enter alone is not a window key
        Assert.False(Screen.fullScreen);
    }

    [Fact]
    public void M_mutes_and_unmutes_is_kept_and_leaves_typed_names_alone()
    {
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);
        Press(KeyCode.M);
        Assert.True(DesktopSettings.instance.muted);
        Assert.Equal(0f, Audio.backend.masterVolume);
        Assert.Contains("\"muted\":true", File.ReadAllText(DesktopSettings.FilePath));

        Click("Settings");
        HeadlessHost.RunSeconds(0.3f);
        Click("ServerTab");
        Click("RelayAddress"); // typing: the M is a letter
        Press(KeyCode.M);
        Assert.True(DesktopSettings.instance.muted);

        // Without a selected text field, M is a shortcut again.
        UIEventSystem.Select(null);
        Press(KeyCode.M);
        Assert.False(DesktopSettings.instance.muted);
        Assert.Equal(DesktopSettings.DefaultVolume, Audio.backend.masterVolume, 3);
    }
}
