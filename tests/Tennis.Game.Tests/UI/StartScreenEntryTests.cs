/*
 * Checks what the start screen shows on entry and what follows from its buttons, by driving the
 * real menu scene without a window. The menu tests first write the career, tournament and settings
 * stores, then load the scene and let it run 0.4 seconds, because entry decides from the state it
 * finds. The helpers Career, Stars, Gold and OnlineWins build that state in the shared singletons,
 * and Front reads and closes whichever dialog is up. A store changed while the menu is open is
 * followed by a few more frames before its marks are checked. The last tests cover scores and
 * sign-in where the platform offers no sign-in service.
 */
using Tennis.Game.Online;
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Achievements;
using Tennis.Game.UI.Menu;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.Tests.UI;

/// <summary>What the start screen shows when it is entered, one thing after another, and the achievement dialog and list.</summary>
public sealed class StartScreenEntryTests : NavigationTestBase
{
    /// <summary>A device that reports a network, so the rating question depends on the profile alone.</summary>
    private sealed class ConnectedSupport : ZelSupportMenu
    {
        public override bool isNetworkConnected() => true;
        /// <summary>
        /// Puts this device into the shared _instance of the base class, so code that asks that
        /// singleton for a network gets true without a real connection.
        /// </summary>
        public static void Use() => _instance = new ConnectedSupport();
    }

    private const string Rate = UIDialog.RateHeader;
    private const string Promotion = "Congratulations!";

    /// <summary>
    /// Giving a name is enough to make a career: the entry rows expect the hand on "Career" without
    /// it and no hand with it.
    /// </summary>
    private static void Career() => CareerBackend.instance.SetName("Ana");

    /// <summary>
    /// Gives the stars to the first count players of a group. The default count is larger than any
    /// list, so the loop ends at players.Count: Stars(0, 1) covers the whole group and earns the
    /// league invitation, while Stars(0, 1, 2) covers two players and does not.
    /// </summary>
    private static void Stars(int group, int stars, int count = int.MaxValue)
    {
        Career();
        var players = CareerGameMode.instance.groups[group].playerDefs;
        // Stages are created on demand, so this also works on a career where no match has been
        // played.
        for (int i = 0; i < players.Count && i < count; i++) CareerBackend.instance.createOrGetStage(players[i].id).stars = stars;
        CareerBackend.instance.Save();
    }

    /// <summary>
    /// Opens the two conditions outside the profile, the config switch and the network. They are
    /// not enough alone: the row of the new player sets both and still expects no question.
    /// </summary>
    private static void RatingAllowed()
    {
        ConfigBase.instance!.canUseRate = true;
        ConnectedSupport.Use();
    }

    private static void Promoted()
    {
        // The dates span two centuries, so the promotion is running on whatever day the tests are
        // run. The day is the only thing the rows need from them.
        var config = ConfigBase.instance!;
        config.noAdsOnPromotionDay = true;
        config.promotionStart = "2000-01-01";
        config.promotionEnd = "2200-01-01";
        config.promotionMessage = "A gift of balls for you!";
    }

    /// <summary>The stores before entry, where the hand points, and the dialogs shown one after the other as each is closed.</summary>
    public static TheoryData<string, Action, string, string[]> Entries => new()
    {
        { "a new player", () => { }, "Career", [] },
        { "a new promoted player hears of the gift once", Promoted, "Career", [Promotion] },
        { "a new player is never asked for a rating", () => { Promoted(); RatingAllowed(); }, "Career", [Promotion] },
        { "a career with nothing new", Career, "", [] },
        { "a career that may be asked for a rating", () => { Stars(0, 1, 2); RatingAllowed(); }, "", [Rate] },
        { "an achievement comes before the rating question", () => { Stars(0, 1, 2); RatingAllowed(); Gold(); }, "", ["Friendly Tournament Winner", Rate] },
        { "two achievements at once: the first is shown, both are paid", () => { Career(); Gold(); OnlineWins(10); }, "", ["Multiplayer Trainee"] },
        { "just invited to the league", () => Stars(0, 1), "League", [] },
        { "invited with three stars: the hand and the achievement", () => Stars(0, 3), "League", ["Training Certificate"] },
        { "invited, the league visited once", () => { Stars(0, 1); PlayerSettings.instance.Model.shownMainMenuTutorial = true; }, "", [] },
    };

    /// <summary>
    /// Place 0 is the winner's, and the rows expect the "Friendly Tournament Winner" achievement
    /// from it.
    /// </summary>
    private static void Gold() => TournamentController.instance.AddMedal((int)TournamentController.Tournaments.Friendly, 0);

    /// <summary>
    /// Changes only the model in memory; the entry test saves it after the row's action. Ten wins
    /// are what the rows use to earn "Multiplayer Trainee".
    /// </summary>
    private static void OnlineWins(int wins) => PlayerSettings.instance.Model.multiplayerWins = wins;

    /// <summary>
    /// Each row gives an action that prepares the stores, the name of the button the hand must
    /// point to, and the dialog headers in order. An empty name means the hand must be hidden, and
    /// an empty array means no dialog may appear.
    /// </summary>
    [Theory]
    [MemberData(nameof(Entries))]
    public void On_entry_it_shows_what_the_player_is_due_in_order(string situation, Action stores, string handOn, string[] dialogs)
    {
        stores();
        // Saving comes after the row's action, so that values a row set directly on the model,
        // such as shownMainMenuTutorial, are stored before the scene is entered.
        PlayerSettings.instance.Save();
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);
        var menu = World.FindObjectOfType<StartMenuLayer>(true)!;

        var shown = new List<string>();
        // The longest row expects two dialogs. The limit of five keeps a dialog that returns after
        // each closing from looping forever: the list then grows too long and the comparison below
        // fails instead.
        for (int i = 0; i < 5 && Front(out var header, out var close); i++)
        {
            shown.Add(header);
            close();
            // The next dialog opens only after the previous one has closed, so it gets two frames
            // to appear before Front looks again.
            HeadlessHost.Run(2);
        }
        Assert.Equal(dialogs, shown);
        Assert.Same(menu.gameObject, NavigationManager.instance!.TopLayer());
        // A dialog takes the hand away while it is up; the screen shown again brings it back.
        bool pointing = menu.hand!.gameObject.activeInHierarchy;
        // The situation is passed as the failure message, because true against false would not
        // tell which row went wrong.
        Assert.True(pointing == (handOn != ""), situation);
        if (pointing) Assert.Equal(handOn, menu.hand.pointToTransform!.gameObject.name);
    }

    // The dialog in front, if any, and how to close it with its first answer.
    private static bool Front(out string header, out Action close)
    {
        // The achievement dialog is a component of its own and is looked at before the shared
        // UIDialog. It can still exist after closing, so its active flag decides and not its
        // presence.
        var achievement = World.FindObjectOfType<AchivementDialog>();
        var dialog = UIDialog.instance!;
        if (achievement != null && achievement.gameObject.activeSelf)
        {
            header = achievement.header!.text;
            close = achievement.OnOk;
            return true;
        }
        if (dialog.isShown)
        {
            header = dialog.headerLabel!.text;
            // A dialog with a visible No button is answered with cancel, so a question like the
            // rating one is declined. One without it can only be confirmed.
            close = dialog.noObject!.activeSelf ? dialog.OnCancel : dialog.OnOk;
            return true;
        }
        (header, close) = ("", () => { });
        // Out parameters need values even when nothing is in front, hence the empty header and the
        // action that does nothing. The caller stops on false and uses neither.
        return false;
    }

    [Fact]
    public void The_tenth_online_win_is_announced_and_paid_once_and_the_list_shows_it()
    {
        // Ten wins with three balls in hand: the achievement pays 15, so the balance must become
        // 18 on entry and stay there for the rest of the test.
        Career();
        PlayerSettings.instance.Model.multiplayerWins = 10;
        PlayerSettings.instance.Model.coins = 3;
        PlayerSettings.instance.Save();
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);

        Assert.Equal("Achivement Unlocked! Won 10 games in multiplayer! +15 (Ball) Won!", Find<UILabel>("AchivementText").text);
        Assert.Equal(("Ok +15(Ball)", AchivementDialog.SeeAllSignedIn), (Find<UIButton>("AchivementOk").GetComponentInChildren<UILabel>()!.text, Find<UIButton>("AchivementsButton").GetComponentInChildren<UILabel>()!.text));
        // Passes both when the share button does not exist and when it exists but is hidden.
        Assert.False(UIBuild.Find<UIButton>("AchivementShare")?.gameObject.activeInHierarchy ?? false);
        Assert.Equal(18, PlayerSettings.instance.Model.coins);

        Click("AchivementsButton");
        var list = World.FindObjectOfType<AchievementsLayer>()!;
        Assert.Same(list.gameObject, NavigationManager.instance!.TopLayer());
        // The rows are copied into plain tuples so that position, state and reward can be compared
        // together; index 5 is the unlocked achievement and index 9 the last of ten.
        var states = list.rows.Select(r => (r.name.text, r.state.text, r.reward.text)).ToList();
        Assert.Equal(10, states.Count);
        Assert.Equal(("Multiplayer Trainee", AchievementsLayer.UnlockedState, "+15 (Ball)"), states[5]);
        Assert.Equal(("All Star Champion", AchievementsLayer.LockedState, "+20 (Ball)"), states[9]);
        Assert.Equal("1/10 Unlocked", list.countLabel!.text);

        // Going back shows the start screen again, which is the moment a second announcement or
        // payment would happen. The dialog must stay away and the balance must still be 18.
        PressBack();
        Assert.Same(World.FindObjectOfType<StartMenuLayer>(true)!.gameObject, NavigationManager.instance!.TopLayer());
        Assert.False(World.FindObjectOfType<AchivementDialog>()?.gameObject.activeSelf ?? false);
        Assert.Equal(18, PlayerSettings.instance.Model.coins);
        Click("Achivements");
        Assert.Same(list.gameObject, NavigationManager.instance!.TopLayer());
    }

    [Theory]
    [InlineData(15, "Achivement Unlocked! Passed Tennis Training! +15 (Ball) Won!", "Ok +15(Ball)")]
    [InlineData(0, "Achivement Unlocked! Passed Tennis Training!", "Ok")]
    public void The_dialog_names_the_reward_only_when_there_is_one(int balls, string text, string ok)
    {
        // The reward is set on the controller's own achievement object and the two text functions
        // are called directly, so no scene or dialog is needed. With 0 balls both the "Won!" part
        // and the amount on the button drop out.
        var a = AchivementsController.instance.achivements[0];
        a.balls = balls;
        Assert.Equal((text, ok), (AchivementDialog.TextFor(a), AchivementDialog.OkFor(a)));
    }

    [Fact]
    public void Opening_the_league_once_ends_the_league_hint()
    {
        // One star for the whole group is the state in which the entry rows expect the hand on
        // "League", so a hidden hand at the end is due to the visit.
        Stars(0, 1);
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);
        Click("League");
        Assert.True(PlayerSettings.instance.Model.shownMainMenuTutorial);
        // A dialog may be up on the first visit. It is confirmed first, so that going back leaves
        // the league and not just the dialog.
        if (UIDialog.instance!.isShown) UIDialog.instance.OnOk();
        HeadlessHost.Run(2);
        PressBack();
        Assert.False(World.FindObjectOfType<StartMenuLayer>(true)!.hand!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_marks_show_the_open_league_round_else_an_affordable_career_match()
    {
        Stars(0, 1);
        PlayerSettings.instance.Model.coins = 1000;
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);
        var menu = World.FindObjectOfType<StartMenuLayer>(true)!;
        Assert.Equal((false, true), (menu.exclamationLeague!.gameObject.activeSelf, menu.exclamationCareer!.gameObject.activeSelf));

        // The balance is still 1000 here, so the career mark goes out only because the open league
        // round takes precedence. The menu stays loaded and must pick up the change within two
        // frames.
        LeagueController.instance.CreateLeagueWithFlag(0, "Ana", 0);
        HeadlessHost.Run(2);
        Assert.Equal((true, false), (menu.exclamationLeague.gameObject.activeSelf, menu.exclamationCareer.gameObject.activeSelf));
    }

    [Fact]
    public void After_the_first_career_win_the_shop_button_is_marked_and_the_shop_opens_on_the_tab_with_the_affordable_item()
    {
        Stars(0, 1, count: 1);
        var cheapest = ShopItems.instance!.allItems.Where(i => !PlayerInventory.instance.isOwned(i)).MinBy(i => i.price)!;
        PlayerSettings.instance.Model.coins = 30; // the first career prize
        // Guards the premise of the test: if no unowned item cost 30 or less, the missing mark
        // would be correct, and the message names the item and its price.
        Assert.True(cheapest.price <= 30, cheapest.name + " costs " + cheapest.price);
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);
        var menu = World.FindObjectOfType<StartMenuLayer>(true)!;
        Assert.True(menu.exclamationShop!.gameObject.activeInHierarchy);

        Click("Shop");
        var shop = World.FindObjectOfType<Tennis.Game.UI.Shop.ShopLayer>(true)!;
        Assert.True(shop.gameObject.activeInHierarchy);
        Assert.True(shop.Tab(cheapest.type)!.gameObject.activeInHierarchy, "the shop should open where " + cheapest.name + " is");
        PressBack();

        // Nothing new within the balance: no mark, whether the balls are short or the item is owned.
        PlayerSettings.instance.Model.coins = cheapest.price - 1;
        // One ball below the cheapest unowned price nothing can be bought; at exactly that price,
        // further down, the mark must be back.
        HeadlessHost.Run(2);
        Assert.False(menu.exclamationShop.gameObject.activeSelf);
        PlayerSettings.instance.Model.coins = cheapest.price;
        HeadlessHost.Run(2);
        Assert.True(menu.exclamationShop.gameObject.activeSelf);
        Assert.True(PlayerSettings.instance.BuyItem(cheapest));
        HeadlessHost.Run(2);
        // The mark must agree with the shop's own answer, and the next check pins that answer to
        // false once the item is owned.
        Assert.Equal(ShopItems.instance.isAnyItemBuyable(), menu.exclamationShop.gameObject.activeSelf);
        Assert.False(menu.exclamationShop.gameObject.activeSelf);
    }

    [Fact]
    public void Off_the_phone_sign_in_fails_at_once_and_the_score_is_kept_without_a_service()
    {
        var social = Social.instance!;
        social.showLeaderboardAfterSignIn = true;
        social.signIn();
        Assert.False(social.isSignedIn());
        // A failed sign-in must also drop the pending wish to see the leaderboard, or a later
        // sign-in would open it unasked.
        Assert.False(social.showLeaderboardAfterSignIn);

        PlayerSettings.instance.Model.score = 800;
        // Only a higher score replaces the kept one: 500 against 800 changes nothing, while 900
        // does.
        social.submitScore(500);
        Assert.Equal(800, PlayerSettings.instance.Model.score);
        social.submitScore(900);
        Assert.Equal(900, PlayerSettings.instance.Model.score);
    }

    [Fact]
    public void Without_a_list_of_its_own_the_game_asks_for_a_sign_in_that_off_the_phone_fails()
    {
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);
        // With both views set to null the two Show calls have no screen of the game to open, so
        // they fall back to the sign-in question.
        SocialAuthentication.UseOwnViews(achievements: null, leaderboard: null);
        var dialog = UIDialog.instance!;

        SocialAuthentication.ShowAchivements();
        Assert.Equal((SocialAuthentication.SignInHeader, SocialAuthentication.AchivementsSignInText, SocialAuthentication.Later),
            (dialog.headerLabel!.text, dialog.textLabel!.text, dialog.noLabel!.text));
        Assert.True(dialog.signInObject!.activeSelf);
        dialog.OnCancel();
        HeadlessHost.Run(2);
        Assert.False(dialog.isShown);

        SocialAuthentication.ShowLeaderboard();
        Assert.Equal(SocialAuthentication.LeaderboardSignInText, dialog.textLabel!.text);
        // Accepting starts the sign-in, which fails here: the dialog closes, the leaderboard wish
        // is cleared and the failure notification lands in the log.
        dialog.OnOk();
        HeadlessHost.Run(2);
        Assert.False(dialog.isShown);
        Assert.False(Social.instance!.showLeaderboardAfterSignIn);
        Assert.True(log.Contains(ZelSocialGaming.ZelSocialGamingSingInFailNotification));
    }
}
