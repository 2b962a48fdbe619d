/*
 * Follows the name and country screen through the loaded menu scene, once as the gate a new player
 * meets before the career and once as a page opened from the settings. Both tests click and type
 * like a player, then compare the screen with the record in CareerBackend. Leaving with the done
 * button stores the name and the country, while leaving with the back key drops both edits. The
 * first test also resets the singletons to prove that the record is read back from storage.
 */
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

    /// <summary>
    /// The key is held for one step and released for another, so the game sees both the press and
    /// the release.
    /// </summary>
    private static void Press(KeyCode key)
    {
        Input.feed.SetKey(key, true);
        HeadlessHost.Run(1);
        Input.feed.SetKey(key, false);
        HeadlessHost.Run(1);
    }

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
}
