/*
 * Loads the menu scene headlessly before each test and works it with simulated clicks and key
 * presses, then checks the top layer, the dialog and the active scene. The constructor loads the
 * scene and runs it long enough for the opening fade to end, since a running fade keeps clicks off
 * the screen. The scene brings its own navigation manager, so these tests go through menuNav and
 * the lookups below, and the fields nav, root and dialog of the base class stay null. Widgets are
 * found by object name, so renaming one in the menu breaks the clicks here.
 */
using Tennis.Game.Match;
using Tennis.Game.Platform;
using Tennis.Game.Players;
using Tennis.Game.Progression;
using Tennis.Game.UI.Menu;
using Tennis.Game.UI.Multiplayer;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.Tests.UI;

/// <summary>Drives the menu scene the way a player would.</summary>
public sealed class NavigationMenuSceneTests : NavigationTestBase
{
    private readonly NavigationManager menuNav;

    public NavigationMenuSceneTests()
    {
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);
        // Read only after the load, because the manager belongs to the scene that was just loaded.
        menuNav = NavigationManager.instance!;
    }

    /// <summary>
    /// The argument true includes inactive objects, which the tests need: the start screen is
    /// looked up while the settings cover it.
    /// </summary>
    private StartMenuLayer StartMenu => World.FindObjectOfType<StartMenuLayer>(true)!;
    private SettingsLayer Settings => World.FindObjectOfType<SettingsLayer>(true)!;
    private static UIDialog Dialog => UIDialog.instance!;

    [Fact]
    public void The_menu_opens_on_its_start_screen_over_the_court_with_a_button_per_match_kind()
    {
        Assert.IsType<MainNavigationManager>(menuNav);
        Assert.Same(StartMenu.gameObject, menuNav.TopLayer());
        Assert.Equal(StartMenuLayer.GameTitle, Find<UILabel>("Title").text);
        Assert.NotNull(GameObject.Find(CourtScenery.CourtObjectName));
        // A button's object name is its caption without spaces, so a caption of two words is found
        // as one, like TwoPlayers.
        foreach (var (caption, _, _) in StartMenuLayer.Modes)
            Assert.Equal(caption, Find<UIWidget>(caption.Replace(" ", "")).GetComponentInChildren<UILabel>()!.text);
        Assert.False(menuNav.loading!.gameObject.activeSelf);
    }

    [Fact]
    public void Settings_opens_on_its_game_tab_and_back_returns_to_the_start_screen()
    {
        Click("Settings");
        Assert.Same(Settings.gameObject, menuNav.TopLayer());
        Assert.False(StartMenu.gameObject.activeSelf);
        Assert.True(Find<Component>("FullScreen").gameObject.activeInHierarchy);
        // A hidden tab page counts as not found here, so null means that the tab is closed, not
        // that the text was never built.
        Assert.Null(GameObject.Find("AboutText"));

        Click("AboutTab");
        Assert.NotNull(GameObject.Find("AboutText"));
        Assert.Null(GameObject.Find("FullScreen"));

        Click("Back");
        Assert.Same(StartMenu.gameObject, menuNav.TopLayer());
        Assert.True(StartMenu.isEntered);
    }

    [Fact]
    public void The_full_screen_button_asks_for_full_screen_and_shows_the_state()
    {
        // Screen is static and outlives the test, so its state is put back in the finally block
        // even when an assertion throws.
        bool before = Screen.fullScreen;
        try
        {
            Screen.fullScreen = false;
            Click("Settings");
            var label = Find<UIWidget>("FullScreen").GetComponentInChildren<UILabel>()!;
            Assert.Equal(SettingsLayer.FullScreenOff, label.text);
            Click("FullScreen");
            // The caption is compared a few steps after the click, which gives the label time to
            // follow the screen state.
            HeadlessHost.Run(3);
            Assert.Equal((true, SettingsLayer.FullScreenOn), (Screen.fullScreen, label.text));
            Click("FullScreen");
            HeadlessHost.Run(3);
            Assert.Equal((false, SettingsLayer.FullScreenOff), (Screen.fullScreen, label.text));
        }
        finally { Screen.fullScreen = before; }
    }

    [Fact]
    public void The_tutorial_can_be_asked_for_again_from_the_settings()
    {
        // Starts from a tutorial already seen, so the check below depends on what the button does.
        PlayerSettings.instance.Model.shownTutorial = true;
        Click("Settings");
        Click("ReplayTutorial");
        Assert.True(PlayerSettings.instance.needsGameTutorial());
        Assert.Equal("Tutorial", Dialog.headerLabel!.text);
        Click("Ok");
        Assert.Same(Settings.gameObject, menuNav.TopLayer());
    }

    [Fact]
    public void Every_kind_of_match_is_built_so_the_online_button_opens_the_online_choice_instead_of_a_refusal()
    {
        Click("Online");
        // A refusal would come as a dialog, so a hidden dialog and an unchanged scene show that
        // the button only opened a layer.
        Assert.False(Dialog.isShown);
        Assert.NotNull(menuNav.TopLayer()!.GetComponent<MultiplayerSelectLayer>());
        Assert.Equal(SceneNames.MenuScene, SceneManager.activeSceneName);
    }

    [Fact]
    public void Two_players_start_a_split_screen_match_behind_a_fade()
    {
        Click("TwoPlayers");
        // The scene changes only once the fade has covered the screen, so the test polls for it,
        // and the limit of 120 makes a change that never comes fail instead of hang.
        Assert.True(HeadlessHost.RunUntil(() => SceneManager.activeSceneName == SceneNames.MatchScene, 120));
        Assert.Equal(MatchController.GameMode.SplitScreen, MatchController.InitParameters.gameMode);
        HeadlessHost.Run(5);
        var match = World.FindObjectOfType<GameMatchController>();
        Assert.NotNull(match);
        Assert.Equal(2, match!.players.Count);
        Assert.All(match.players, p => Assert.IsType<HumanPlayer>(p));
    }

    [Fact]
    public void A_kind_with_a_screen_of_its_own_opens_it()
    {
        // Stands in for a career screen: a hidden layer beside the start screen, entered in
        // modeScreens so that the Career button pushes it. It starts inactive because the push is
        // what shows it.
        var careerScreen = UIBuild.Panel(StartMenu.transform.parent!, "CareerScreen", 10).gameObject;
        careerScreen.AddComponent<UILayer>();
        careerScreen.SetActive(false);
        StartMenu.modeScreens[MatchKind.Career] = careerScreen;

        Click("Career");
        Assert.Same(careerScreen, menuNav.TopLayer());
        PressBack();
        Assert.Same(StartMenu.gameObject, menuNav.TopLayer());
    }

    [Fact]
    public void The_back_key_on_the_start_screen_asks_before_quitting_and_no_stays()
    {
        // The start screen is the bottom layer, so the back key has nothing to return to and
        // brings up the question instead.
        PressBack();
        Assert.Equal(("Exit App?", "Exit This App?"), (Dialog.headerLabel!.text, Dialog.textLabel!.text));
        Click("No");
        Assert.False(Dialog.isShown);
        Assert.Same(StartMenu.gameObject, menuNav.TopLayer());
        Assert.False(Application.isQuitting);
    }

    [Fact]
    public void The_menu_stays_laid_out_inside_a_resized_window()
    {
        // The window goes from 1280 by 720 to a shape taller than wide, so a layout made for the
        // wide window would run off the sides. The base constructor sets the size again before the
        // next test here.
        Screen.width = 800;
        Screen.height = 900;
        HeadlessHost.Run(2);
        foreach (var name in new[] { "Title", "Career", "Online", "Settings" })
        {
            var r = Find<UIWidget>(name).screenRect;
            Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= Screen.width && r.yMax <= Screen.height, name + " is off the window: " + r);
        }
    }
}
