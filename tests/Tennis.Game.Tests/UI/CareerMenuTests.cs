/*
 * Drives the career screen by clicks and checks what it shows, locks and charges. Tests prepare
 * names, stars and coins through the backend and settings singletons, then open the menu scene and
 * the career screen, in that order, so the screen is built from the prepared state. Clicks on
 * opponents go by screen position, and results are read from the widgets, the shared dialog, the
 * coins and the parameters handed to the match. The layout test also measures the cards against
 * the scroll view's clip rectangle.
 */
using Tennis.Game.Match;
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Career;
using Tennis.Game.UI.Menu;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.Tests.UI;

/// <summary>The career screen in the real menu scene, driven by clicks.</summary>
public sealed class CareerMenuTests : NavigationTestBase
{
    /// <summary>
    /// Searched for on each use, so it follows scene loads; the argument lets it find the screen
    /// while inactive. It is usable only once the menu scene has been loaded.
    /// </summary>
    private static CareerMenu Menu => World.FindObjectOfType<CareerMenu>(true)!;
    private static UIDialog Dialog => UIDialog.instance!;
    private static CareerGameMode Ladder => CareerGameMode.instance;

    private static void OpenMenuScene()
    {
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);
    }

    /// <summary>
    /// Needs the main menu on screen and a career name already set, as a new player is led to the
    /// naming screen instead and the assertion here fails.
    /// </summary>
    private static void OpenCareer()
    {
        Click("Career");
        HeadlessHost.Run(2);
        Assert.True(Menu.gameObject.activeSelf);
    }

    /// <summary>
    /// Clicks the middle of the button as a person would, without asking whether it is enabled,
    /// which lets a test try a locked opponent too.
    /// </summary>
    private static void ClickOpponent(int group, int index)
        => Click(Menu.columns[group].widgets[index].GetComponent<UIWidget>()!.screenCenter);

    private static bool MatchSceneLoaded() => HeadlessHost.RunUntil(() => SceneManager.activeSceneName == SceneNames.MatchScene, 60 * 5);

    /// <summary>
    /// Gives every opponent of the group the same number of stars, creating stages that do not
    /// exist yet, and saves once at the end.
    /// </summary>
    private static void HoldStars(CareerGameMode.CareerGroup group, int stars)
    {
        foreach (var p in group.playerDefs) CareerBackend.instance.createOrGetStage(p.id).stars = stars;
        CareerBackend.instance.Save();
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs ahead of every one, after the base
    /// constructors.
    /// </summary>
    public CareerMenuTests()
    {
        PlayerSettings.instance.Model.shownTutorial = true;
    }

    [Fact]
    public void A_new_player_is_welcomed_and_sent_to_the_first_training_partner()
    {
        OpenMenuScene();
        Click("Career");
        HeadlessHost.Run(2);
        // A new player names themself first; Done leads to the career screen and its welcome.
        Click("Done");
        HeadlessHost.Run(2);
        Assert.True(Menu.gameObject.activeSelf);

        var first = Ladder.groups[0].playerDefs[0];
        Assert.True(Dialog.isShown);
        Assert.Equal("Welcome!", Dialog.headerLabel!.text);
        Assert.Equal("Hi there! It's time for some Tennis Training! Your training partner is " + first.definition.name + ". Good Luck!", Dialog.textLabel!.text);
        Assert.Equal("Let's Go!", Dialog.okLabel!.text);

        Click("Ok");
        Assert.True(MatchSceneLoaded());
        Assert.Same(first, MatchController.InitParameters.opponent);
    }

    /// <summary>
    /// "You" is the default name, so it is greeted like an empty one, with no name in the header or
    /// the greeting.
    /// </summary>
    [Theory]
    [InlineData("You", "Welcome!", "Hi there!")]
    [InlineData("", "Welcome!", "Hi there!")]
    [InlineData("Ana", "Welcome Ana", "Hi Ana!")]
    public void The_welcome_greets_a_chosen_name_and_leaves_out_the_default_one(string name, string header, string greeting)
    {
        var (h, text) = CareerMenu.WelcomeTexts(name, "Jasper Coote");
        Assert.Equal(header, h);
        Assert.Equal(greeting + " It's time for some Tennis Training! Your training partner is Jasper Coote. Good Luck!", text);
    }

    [Fact]
    public void Every_group_fits_the_view_top_to_bottom_and_the_row_runs_to_the_window_edges_with_margins_at_its_ends()
    {
        CareerBackend.instance.SetName("Ana");
        OpenMenuScene();
        OpenCareer();
        HeadlessHost.Run(3);
        var view = Menu.scrollView!;
        // Takes a widget's screen corners into the scroll view's own space and returns the
        // rectangle around them, so it can be compared directly with the clip rectangle.
        Rect Local(UIWidget w) => RectEx.Bounding(w.screenCorners.Select(p =>
        {
            var l = view.transform.InverseTransformPoint(new Vector3(p, 0));
            return new Vector2(l.X, l.Y);
        }));
        var clip = view.panel.clipRect;
        var visible = Menu.GetComponentInParent<UIRoot>()!.visibleSize;
        Assert.True(clip.width >= visible.X - 1f, $"the view is {clip.width} wide in a window {visible.X} wide");

        // Makes sure the height check below covers a column of five opponents; without such a
        // group it could pass on short columns alone.
        Assert.Contains(Ladder.groups, g => g.playerDefs.Count == 5);
        foreach (var column in Menu.columns)
        {
            var r = Local(column.background!);
            Assert.True(r.y >= clip.y && r.yMax <= clip.yMax, $"{column.group!.name}: {r.y}..{r.yMax} in {clip.y}..{clip.yMax}");
        }

        float first = Local(Menu.columns[0].background!).x;
        Assert.Equal(clip.x + CareerMenu.EdgeMargin, first, 1f);

        // Dragged far past the end, the row springs back with the last card a margin from the right edge.
        view.content = Menu.table;
        // The instant option puts the row back within this call, so the edges can be measured
        // without running frames.
        Menu.table!.localPosition -= new Vector3(10000f, 0f, 0f);
        view.RestrictWithinBounds(instant: true);
        // The row ends in prize cards made of several widgets, so its right edge is the largest
        // right edge among the column backgrounds and all the card widgets.
        var widgets = Menu.columns.Select(c => (UIWidget)c.background!).Concat(Menu.prizeCards.SelectMany(p => p.gameObject.GetComponentsInChildren<UIWidget>()));
        float last = widgets.Max(w => Local(w).xMax);
        Assert.Equal(clip.xMax - CareerMenu.EdgeMargin, last, 1f);
    }

    [Fact]
    public void Later_groups_stay_locked_until_the_group_before_is_passed()
    {
        CareerBackend.instance.SetName("Ana");
        OpenMenuScene();
        OpenCareer();
        Assert.False(Dialog.isShown);

        Assert.Equal(Ladder.groups.Count, Menu.columns.Count);
        Assert.Equal("Rookie", Menu.columns[0].header!.text);
        Assert.All(Menu.columns.Skip(1), c => Assert.Equal(CareerTableElement.LockedHeader, c.header!.text));
        Assert.All(Menu.columns[1].widgets, b => Assert.False(b.isEnabled));
        Assert.Equal("Pass Rookie To Unlock", Menu.prizeCards[0].header!.text);
        var button = Menu.columns[0].widgets[0];
        Assert.Equal((Ladder.groups[0].playerDefs[0].definition.name, "0 (Ball)"), (button.playerName!.text, button.balls!.text));

        // Coins are provided so that an empty purse is not why the click on a locked opponent has
        // no effect. An unchanged 1000 and the menu scene still being active show that it neither
        // charged nor started a match.
        PlayerSettings.instance.Model.coins = 1000;
        ClickOpponent(1, 0);
        HeadlessHost.Run(5);
        Assert.Equal(1000, PlayerSettings.instance.Model.coins);
        Assert.Equal(SceneNames.MenuScene, SceneManager.activeSceneName);

        // One star against each opponent is enough to pass a group. The screen is then left and
        // opened again before the new state is read.
        HoldStars(Ladder.groups[0], 1);
        Click("Back");
        OpenCareer();
        Assert.Equal(Ladder.groups[1].name, Menu.columns[1].header!.text);
        Assert.All(Menu.columns[1].widgets, b => Assert.True(b.isEnabled));
        Assert.Equal(CareerPrize.UnlockedHeader, Menu.prizeCards[0].header!.text);
        // Unlocking moves one group at a time: passing the first opens the second, while the third
        // still waits for the second.
        Assert.Equal(CareerTableElement.LockedHeader, Menu.columns[2].header!.text);
        // The red channel is enough to tell the stars apart: 1 for a lit white star and 0 for a
        // black one.
        Assert.Equal(new[] { 1f, 0f, 0f }, Menu.columns[0].widgets[0].stars.Select(s => s.color.r));
    }

    [Fact]
    public void Stars_earned_show_white_on_the_opponent_button()
    {
        CareerBackend.instance.createOrGetStage(Ladder.groups[0].playerDefs[1].id).stars = 2;
        CareerBackend.instance.Save();
        OpenMenuScene();
        OpenCareer();

        var stars = Menu.columns[0].widgets[1].stars;
        Assert.Equal(new[] { 1f, 1f, 0f }, stars.Select(s => s.color.r));
    }

    [Fact]
    public void Without_the_balls_for_the_fee_the_player_is_told_and_charged_nothing()
    {
        CareerBackend.instance.SetName("Ana");
        // Some opponents cost nothing, so the test looks for one with a fee. Holding one ball less
        // than the fee checks the boundary: a fee of 10 would be tried with 9.
        var expensive = Ladder.groups[0].playerDefs.First(p => p.balls > 0);
        int index = Ladder.groups[0].playerDefs.IndexOf(expensive);
        PlayerSettings.instance.Model.coins = expensive.balls - 1;
        OpenMenuScene();
        OpenCareer();

        ClickOpponent(0, index);

        Assert.Equal(CareerPlayButton.NotEnoughBallsHeader, Dialog.headerLabel!.text);
        Assert.Equal(expensive.balls + " (Ball) needed to play against " + expensive.definition.name
            + "! You can get more balls in the Shop, or by playing League.", Dialog.textLabel!.text);
        Assert.Equal(("Shop", "Close"), (Dialog.yesLabel!.text, Dialog.noLabel!.text));
        Assert.Equal(expensive.balls - 1, PlayerSettings.instance.Model.coins);

        // The buttons are clicked by the names "Yes" and "No", although their labels read "Shop"
        // and "Close".
        Click("No");
        Assert.False(Dialog.isShown);
        Assert.Same(Menu.gameObject, NavigationManager.instance!.TopLayer());

        // The menu's shop screen, as the scene registers it.
        var shop = GameLook.Layer<UILayer>(Menu.transform.parent!, CareerMenu.ShopLayerName, 20);
        // The shop layer has to be registered under this name before Yes is clicked, because the
        // dialog's answer is expected to bring that layer to the top.
        NavigationManager.instance!.Register(shop, true);
        ClickOpponent(0, index);
        Click("Yes");
        Assert.Equal(CareerMenu.ShopLayerName, NavigationManager.instance!.TopLayer()!.name);
    }

    [Fact]
    public void Paying_the_fee_starts_the_career_match_with_the_opponent_and_the_players_career_name()
    {
        CareerBackend.instance.SetName("Ana");
        CareerBackend.instance.SetFlag(5);
        var opponent = Ladder.groups[0].playerDefs.Last();
        // Two balls more than the fee, so exactly 2 must remain. That is checked before waiting
        // for the match scene, as the fee is taken on the click itself.
        PlayerSettings.instance.Model.coins = opponent.balls + 2;
        OpenMenuScene();
        OpenCareer();

        ClickOpponent(0, Ladder.groups[0].playerDefs.Count - 1);

        Assert.Equal(2, PlayerSettings.instance.Model.coins);
        Assert.True(MatchSceneLoaded());
        var p = MatchController.InitParameters;
        Assert.Equal(MatchController.GameMode.GameModeCareer, p.gameMode);
        // Compared by reference: the match must receive the ladder's own opponent object, and its
        // set lengths, names and start text are then checked against that object.
        Assert.Same(opponent, p.opponent);
        Assert.Equal((opponent.playerDef, opponent.gamesInSet, opponent.numSetsInMatch), (p.playerDefIndex, p.numGamesInSet, p.numSetsInMatch));
        Assert.Equal(("Ana", 5, opponent.definition.name), (p.player1Name, p.player1Flag, p.player2Name));
        Assert.Equal(opponent.description, World.FindObjectOfType<GameMatchController>()!.GetStartText());
    }
}
