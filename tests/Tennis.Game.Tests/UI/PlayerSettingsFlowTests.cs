using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Career;
using Tennis.Game.UI.Menu;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.Tests.UI;

/// <summary>The name and country screen in the real menu scene: a new player's way into the career, and the way back from the settings.</summary>
public sealed class PlayerSettingsFlowTests : NavigationTestBase
{
    /// <summary>
    /// Inactive objects are included, because the screen is checked after the career menu has
    /// replaced it. The underscore keeps the name apart from the Screen class.
    /// </summary>
    private static PlayerSettingsLayer Screen_ => World.FindObjectOfType<PlayerSettingsLayer>(true)!;
    /// <summary>
    /// Looked up anew on each use, since a test may load the menu scene twice and the second load
    /// brings another manager.
    /// </summary>
    private static GameObject? Top => NavigationManager.instance!.TopLayer();

    public PlayerSettingsFlowTests()
    {
        // Done before the scene opens, so that no tutorial is due while the tests click their way
        // through.
        PlayerSettings.instance.Model.shownTutorial = true;
    }

    private static void OpenMenuScene()
    {
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);
    }

    private static void Press(KeyCode key) => MenuInput.Key(key);

    [Fact]
    public void A_new_player_names_themself_and_picks_a_country_before_the_career_and_keeps_both()
    {
        OpenMenuScene();
        Click("Career");
        HeadlessHost.Run(2);

        Assert.Same(Screen_.gameObject, Top);
        Assert.Equal((CareerBackend.DefaultName, 0), (CareerBackend.instance.Name(), CareerBackend.instance.Flag()));
        Assert.Equal(GameConstants.Flags.Australia, Screen_.CenteredCountry()!.flag);

        Click("NameInput");
        // Three backspaces empty the field before the new name goes in; a longer default name
        // would leave letters behind and fail the next check.
        Input.feed.Type("\b\b\bAna");
        HeadlessHost.Run(2);
        Assert.Equal("Ana", Screen_.nameLabel!.text);

        // The neighbour is clicked into the middle, then the arrow key moves one further along.
        Click("Austria");
        // The list needs time to glide to the clicked country, and CenteredCountry reports
        // whichever one is in the middle.
        HeadlessHost.RunSeconds(0.6f);
        Assert.Equal(GameConstants.Flags.Austria, Screen_.CenteredCountry()!.flag);
        Press(KeyCode.RightArrow);
        HeadlessHost.RunSeconds(0.6f);
        Assert.Equal(GameConstants.Flags.Brazil, Screen_.CenteredCountry()!.flag);

        // The button's object carries its caption as a name, so the text constant finds it.
        Click(PlayerSettingsLayer.DoneText);
        HeadlessHost.Run(2);
        var career = World.FindObjectOfType<CareerMenu>(true)!;
        // The career screen is in front, under its welcome for the named player.
        Assert.Same(career.gameObject, NavigationManager.instance!.history.Last!.Previous!.Value);
        Assert.True(career.gameObject.activeSelf && !Screen_.gameObject.activeSelf);
        Assert.Equal("Welcome Ana", UIDialog.instance!.headerLabel!.text);

        // Acts as a restart: the live objects are dropped and set up again, so the name and the
        // flag can only come from what was saved.
        SingletonRegistry.ResetAll();
        GameSetup.Initialize();
        Assert.Equal(("Ana", (int)GameConstants.Flags.Brazil), (CareerBackend.instance.Name(), CareerBackend.instance.Flag()));

        // Opened again from the settings, the screen starts on what was kept.
        OpenMenuScene();
        Click("Settings");
        Click("NameAndCountry");
        HeadlessHost.Run(2);
        Assert.Same(Screen_.gameObject, Top);
        Assert.Equal(GameConstants.Flags.Brazil, Screen_.CenteredCountry()!.flag);
        Assert.Equal("Ana", Screen_.input!.value);
    }

    [Fact]
    public void Back_from_the_screen_keeps_the_record_and_returns_to_the_settings()
    {
        // A career that already has a name and a flag, so the screen opens on Spain instead of on
        // its defaults.
        CareerBackend.instance.CreateNewCarrer((int)GameConstants.Flags.Spain, "Ana");
        OpenMenuScene();
        Click("Settings");
        Click("NameAndCountry");
        HeadlessHost.Run(2);
        Assert.Equal(GameConstants.Flags.Spain, Screen_.CenteredCountry()!.flag);

        Click("Sweden");
        Click("NameInput");
        Input.feed.Type("\b\b\bBo");
        HeadlessHost.Run(2);
        // Sweden and Bo are only on the screen at this point, and going back without the done
        // button must leave Ana and Spain in the record.
        PressBack();

        Assert.Same(World.FindObjectOfType<SettingsLayer>(true)!.gameObject, Top);
        Assert.Equal(("Ana", (int)GameConstants.Flags.Spain), (CareerBackend.instance.Name(), CareerBackend.instance.Flag()));
    }

    private static void Key(KeyCode key, KeyCode? held = null) => MenuInput.Key(key, held);
    private static void Pad(GamepadButton button) => MenuInput.Pad(button);
    private static string? Focused => MenuInput.Focused;

    private static void OpenFromSettings()
    {
        OpenMenuScene();
        Click("Settings");
        Click("NameAndCountry");
        HeadlessHost.RunSeconds(0.5f);
        Assert.Same(Screen_.gameObject, Top);
    }

    private static (string, int) Kept()
    {
        SingletonRegistry.ResetAll();
        GameSetup.Initialize();
        return (CareerBackend.instance.Name(), CareerBackend.instance.Flag());
    }

    [Fact]
    public void The_whole_screen_works_from_the_keyboard()
    {
        CareerBackend.instance.CreateNewCarrer((int)GameConstants.Flags.Austria, "Ana");
        OpenFromSettings();

        // The screen's stops in reading order: the name field, the row as one stop, then Done.
        Key(KeyCode.Tab);
        Assert.True(UIFocus.visible);
        var stops = UIFocus.Candidates().Select(c => c.name).ToList();
        Assert.Equal(new[] { "NameInput", "Countries", PlayerSettingsLayer.DoneText }, stops.Where(n => n is "NameInput" or "Countries" or PlayerSettingsLayer.DoneText));
        Assert.DoesNotContain("Brazil", stops); // no single flag is a stop of its own
        for (int i = 0; i < stops.Count && Focused != "NameInput"; i++) Key(KeyCode.Tab);
        Assert.Equal("NameInput", Focused);

        // The field takes the typing as soon as the focus is on it; Backspace edits it.
        Assert.True(Screen_.input!.isSelected, "the focus on the field starts the editing");
        Key(KeyCode.Backspace);
        Input.feed.Type("ita");
        HeadlessHost.Run(2);
        Key(KeyCode.LeftArrow); // the caret, not the row
        Assert.Equal("Anita", Screen_.input.value);
        Assert.Equal("Anita", Screen_.nameLabel!.text);
        Assert.Equal(GameConstants.Flags.Austria, Screen_.CenteredCountry()!.flag);

        // Tab leaves the field for the row, where left and right turn the flags and the focus stays.
        Key(KeyCode.Tab);
        Assert.Equal("Countries", Focused);
        Assert.False(Screen_.input.isSelected);
        Assert.Equal(Find<UIWidget>("RowBack").screenRect, UIFocus.focusRect);
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow);
        Key(KeyCode.LeftArrow);
        HeadlessHost.RunSeconds(0.6f);
        Assert.Equal("Countries", Focused);
        Assert.Equal(GameConstants.Flags.Brazil, Screen_.CenteredCountry()!.flag);
        Input.feed.Type("xyz"); // letters away from the field go nowhere
        HeadlessHost.Run(2);
        Assert.Equal("Anita", Screen_.input.value);

        // Shift+Tab goes back to the field, Tab twice reaches Done, Enter confirms.
        Key(KeyCode.Tab, held: KeyCode.LeftShift);
        Assert.Equal("NameInput", Focused);
        Key(KeyCode.Tab);
        Key(KeyCode.Tab);
        Assert.Equal(PlayerSettingsLayer.DoneText, Focused);
        Key(KeyCode.Enter);
        HeadlessHost.RunSeconds(0.5f);
        Assert.NotSame(Screen_.gameObject, Top);
        Assert.Equal(("Anita", (int)GameConstants.Flags.Brazil), Kept());

        // Opened again by keys, the ring comes in on the name field, ready for typing; Escape goes back.
        OpenMenuScene();
        Click("Settings");
        HeadlessHost.RunSeconds(0.4f);
        for (int i = 0; i < 30 && Focused != "NameAndCountry"; i++) Key(KeyCode.Tab);
        Key(KeyCode.Enter);
        HeadlessHost.RunSeconds(0.5f);
        Assert.Same(Screen_.gameObject, Top);
        Assert.Equal("NameInput", Focused);
        Assert.True(Screen_.input!.isSelected);
        Key(KeyCode.Escape);
        HeadlessHost.RunSeconds(0.5f);
        Assert.Same(World.FindObjectOfType<SettingsLayer>(true)!.gameObject, Top);
    }

    [Fact]
    public void The_whole_screen_works_from_a_gamepad()
    {
        CareerBackend.instance.CreateNewCarrer((int)GameConstants.Flags.Spain, "Bo");
        OpenFromSettings();

        Pad(GamepadButton.DPadDown);
        Assert.True(UIFocus.visible, "the first press shows the focus");
        for (int i = 0; i < 8 && Focused != "NameInput"; i++) Pad(GamepadButton.RightShoulder);
        Assert.Equal("NameInput", Focused);
        // A pad cannot type: its shoulder button takes it on out of the field.
        Pad(GamepadButton.RightShoulder);
        Assert.Equal("Countries", Focused);
        Pad(GamepadButton.DPadRight);
        HeadlessHost.RunSeconds(0.6f);
        Assert.Equal(GameConstants.Flags.Sweden, Screen_.CenteredCountry()!.flag);
        Pad(GamepadButton.DPadDown);
        Assert.Equal(PlayerSettingsLayer.DoneText, Focused);
        Pad(GamepadButton.A);
        HeadlessHost.RunSeconds(0.5f);
        Assert.NotSame(Screen_.gameObject, Top);
        Assert.Equal(("Bo", (int)GameConstants.Flags.Sweden), Kept());

        OpenFromSettings();
        Pad(GamepadButton.DPadDown);
        Pad(GamepadButton.B);
        HeadlessHost.RunSeconds(0.5f);
        Assert.Same(World.FindObjectOfType<SettingsLayer>(true)!.gameObject, Top);
    }
}
