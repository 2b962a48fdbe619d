using Tennis.Game.Platform;
using Tennis.Game.UI.Menu;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.Tests.UI;

/// <summary>The menus and dialogs used without a pointer: keys and a gamepad through the engine's input feed.</summary>
public sealed class KeyboardAndGamepadMenuTests : NavigationTestBase
{
    private static void Key(KeyCode key, KeyCode? held = null) => MenuInput.Key(key, held);
    private static void Pad(GamepadButton button) => MenuInput.Pad(button);
    private static string? Focused => MenuInput.Focused;

    private static void OpenMenu()
    {
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.6f);
    }

    /// <summary>Moves the focus by <paramref name="step"/> until it is on <paramref name="name"/>, failing after a bounded number of steps.</summary>
    private static void MoveTo(string name, Action step)
    {
        var seen = new List<string?>();
        for (int i = 0; i < 40 && Focused != name; i++) { step(); seen.Add(Focused); }
        Assert.True(Focused == name, $"the focus never reached {name}: {string.Join(", ", seen)}");
    }

    [Fact]
    public void The_start_screen_and_settings_work_from_the_keyboard()
    {
        OpenMenu();
        Assert.False(UIFocus.visible);
        Key(KeyCode.Tab);
        Assert.True(UIFocus.visible, "the first key shows the focus");
        var first = UIFocus.Candidates()[0].name;
        Assert.Equal(first, Focused); // the first button in reading order: the top row, from the left
        Assert.Contains(UIFocus.Candidates(), c => c.name == "Settings");

        // Arrows move to the nearest button that way.
        MoveTo("Career", () => Key(KeyCode.Tab));
        Key(KeyCode.DownArrow);
        Assert.Equal("Tournament", Focused);
        Key(KeyCode.UpArrow);
        Assert.Equal("Career", Focused);

        MoveTo("Settings", () => Key(KeyCode.Tab));
        Key(KeyCode.Enter);
        HeadlessHost.RunSeconds(0.4f);
        Assert.True(IsEntered(SettingsScreen), "Enter presses Settings");
        // The focus followed into the new screen.
        Assert.True(UIFocus.focused != null && UIFocus.focused.transform.IsChildOf(SettingsScreen.transform), $"focus on {Focused}");

        MoveTo("ServerTab", () => Key(KeyCode.Tab));
        Key(KeyCode.Space);
        Assert.True(Find<UIInput>("RelayAddress").gameObject.activeInHierarchy, "Space presses the tab");
        Key(KeyCode.Tab, held: KeyCode.LeftShift);
        Assert.Equal("GameTab", Focused);

        Key(KeyCode.Escape);
        HeadlessHost.RunSeconds(0.4f);
        Assert.False(IsEntered(SettingsScreen), "Escape goes back");
        Assert.Equal(first, Focused); // the start screen's first button again
    }

    [Fact]
    public void Enter_confirms_a_dialog_reached_by_keys()
    {
        OpenMenu();
        Key(KeyCode.Tab);
        MoveTo("Settings", () => Key(KeyCode.Tab));
        Key(KeyCode.Enter);
        HeadlessHost.RunSeconds(0.4f);
        MoveTo("ReplayTutorial", () => Key(KeyCode.DownArrow));
        Key(KeyCode.Enter);
        HeadlessHost.RunSeconds(0.4f);
        Assert.True(UIDialog.instance!.isShown, "the tutorial's message is up");
        // The dialog covers the screen under it: its own button has the focus, and Enter presses it.
        Assert.True(UIFocus.focused!.transform.IsChildOf(UIDialog.instance.transform), $"focus on {Focused}");
        Key(KeyCode.Enter);
        HeadlessHost.RunSeconds(0.5f);
        Assert.False(UIDialog.instance.isShown, "Enter confirmed the dialog");
    }

    [Fact]
    public void The_start_screen_and_settings_work_from_a_gamepad()
    {
        OpenMenu();
        Pad(GamepadButton.DPadDown);
        Assert.True(UIFocus.visible, "the first press shows the focus");
        MoveTo("Career", () => Pad(GamepadButton.RightShoulder));
        Pad(GamepadButton.DPadDown);
        Assert.Equal("Tournament", Focused);
        // The left stick moves too.
        Input.feed.SetGamepad(0, true, GamepadButton.None, new Vector2(0f, 0.9f), Vector2.Zero);
        HeadlessHost.Run(1);
        Input.feed.SetGamepad(0, true, GamepadButton.None, Vector2.Zero, Vector2.Zero);
        HeadlessHost.Run(1);
        Assert.Equal("Career", Focused);

        MoveTo("Online", () => Pad(GamepadButton.DPadDown));
        MoveTo("Settings", () => Pad(GamepadButton.DPadRight));
        Pad(GamepadButton.A);
        HeadlessHost.RunSeconds(0.4f);
        Assert.True(IsEntered(SettingsScreen), "A presses Settings");
        Pad(GamepadButton.B);
        HeadlessHost.RunSeconds(0.4f);
        Assert.False(IsEntered(SettingsScreen), "B goes back");
    }

    private static GameObject SettingsScreen => World.FindObjectOfType<SettingsLayer>(includeInactive: true)!.gameObject;
}
