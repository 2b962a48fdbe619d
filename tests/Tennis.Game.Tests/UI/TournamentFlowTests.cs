/*
 * Plays tournaments through the menus, from the selection screen over the bracket into a match and
 * back. The constructor prepares a trained player with 100 balls and opens the menu, and each test
 * then unlocks what it needs by setting medals before it opens the selection. WaitForMatch and
 * BackOnTheBracket bridge the scene changes, since a match and the menu are separate scenes. The
 * tournament object is read before and after a match to see that a round, a fee or a loss is
 * counted once.
 */
using Tennis.Game.Match;
using Tennis.Game.MatchUI;
using Tennis.Game.Platform;
using Tennis.Game.Players;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;
using Tennis.Game.UI.Shop;
using Tennis.Game.UI.TournamentMenu;
using Tournaments = Tennis.Game.Progression.TournamentController.Tournaments;

namespace Tennis.Game.Tests.UI;

/// <summary>Tournaments through the menus: selection, bracket, matches with the swipe bot or left from the pause menu, and back to the bracket.</summary>
public sealed class TournamentFlowTests : NavigationTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one. The tutorial flag
    /// and the balance are saved before the scene loads, and the 100 balls are the base for the fee
    /// check of 95.
    /// </summary>
    public TournamentFlowTests()
    {
        PlayerSettings.instance.Model.shownTutorial = true;
        PlayerSettings.instance.Model.coins = 100;
        PlayerSettings.instance.Save();
        CareerBackend.instance.SetName("Ana");
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);
    }

    /// <summary>
    /// Looked up at each use and not kept, because leaving for a match and coming back loads the
    /// menu scene again with a new layer.
    /// </summary>
    private static TournamentLayer Bracket => World.FindObjectOfType<TournamentLayer>(true)!;

    private static GameMatchController WaitForMatch()
    {
        Assert.True(HeadlessHost.RunUntil(() => World.FindObjectOfType<GameMatchController>() != null, 60 * 5));
        return World.FindObjectOfType<GameMatchController>()!;
    }

    /// <summary>
    /// The scene name changes first; the extra half second lets the menu settle and put the bracket
    /// on top before it is checked.
    /// </summary>
    private static void BackOnTheBracket()
    {
        Assert.True(HeadlessHost.RunUntil(() => SceneManager.activeSceneName == SceneNames.MenuScene, 60 * 10));
        HeadlessHost.RunSeconds(0.5f);
        Assert.Same(Bracket.gameObject, NavigationManager.instance!.TopLayer());
    }

    [Fact]
    public void A_locked_tournament_is_red_and_says_what_opens_it()
    {
        Click("Tournament");
        HeadlessHost.Run(2);
        var select = World.FindObjectOfType<TournamentSelectLayer>()!;
        // Without medals only the first tournament is open, and each further one needs a win in
        // the one before it.
        Assert.Equal(new[] { TournamentLook.OpenSprite, TournamentLook.LockedSprite, TournamentLook.LockedSprite }, select.buttons.Select(b => b.sprite!.spriteName));
        Click("Select Olympics");
        HeadlessHost.Run(2);
        Assert.Equal(("Play World Championship to unlock!", "Win Gold in World Championship to unlock All Star Tournament!"),
            (UIDialog.instance!.headerLabel!.text, UIDialog.instance!.textLabel!.text));
        Click("Ok");
        Assert.Same(select.gameObject, NavigationManager.instance!.TopLayer());
    }

    [Fact]
    public void A_friendly_tournament_comes_back_to_the_bracket_after_every_match_to_its_end()
    {
        Click("Tournament");
        HeadlessHost.Run(2);
        Click("Select Friendly");
        HeadlessHost.Run(2);
        var t = TournamentController.instance.TournamentForType(Tournaments.Friendly);
        Assert.True(t.IsTournamentCreated());
        Assert.Equal("Quarter Finals VS " + TournamentLayer.Display(t.NextOpponent()!).name, Bracket.title!.text);
        Assert.False(Bracket.priceObject!.activeSelf);
        int matches = 0;
        while (!t.isTournamentComplete())
        {
            // Noted before the match, because afterwards the round must be exactly one higher,
            // whether the match was won, lost or left.
            int round = t.CurrentRound();
            Click("TournamentPlay");
            var match = WaitForMatch();
            Assert.Equal((4, 2), (MatchController.InitParameters.numGamesInSet, MatchController.InitParameters.numSetsInMatch));
            if (matches == 0)
            {
                // The quarter-final is played out by the swipe bot, to its result dialog.
                var human = (HumanPlayer)match.players[0];
                var ai = match.players[1];
                var bot = new GameObject("SwipeBot").AddComponent<SwipeBot>();
                bot.player = human;
                // Aims at the side away from the opponent: when it stands at a positive X the
                // target is -0.8, otherwise 0.8, always at depth 0.75. This lets the bot win
                // points, though the test accepts a lost match as well.
                bot.aim = () => new Vector2(ai.transform.position.X > 0f ? -0.8f : 0.8f, 0.75f);
                // Searched again on each call, since the dialog may not be there until the match
                // ends; the null check in the wait covers that time.
                var win = () => match.hudView.transform.gameObject.GetComponentInChildren<UIWinDialog>(true);
                Assert.True(HeadlessHost.RunUntil(() => win()?.isShown == true, 30 * 60 * 60), "the match should end with the result dialog");
                var (header, text) = UIWinDialog.TournamentTexts(t, match.score);
                Assert.StartsWith(UIWinDialog.ScoreText(match.score) + ". ", text);
                Assert.Equal((header, text, "Ok"), (win()!.header!.text, win()!.leagueText!.text, win()!.okText!.text));
                Click("WinDialogOk");
            }
            else
            {
                // Later matches are left from the pause menu: each a loss.
                HeadlessHost.RunSeconds(0.5f);
                Click("Pause Button");
                // The pause menu is the shared dialog, and its No button is what leaves the match.
                // It is clicked at its place on the screen, as a player would.
                Click(UIDialog.instance!.noObject!.GetComponent<UIWidget>()!.screenCenter);
            }
            BackOnTheBracket();
            Assert.Equal(round + 1, t.CurrentRound());
            matches++;
        }
        // Places count from zero, so 7 is eighth place, the result of a lost quarter-final, and
        // the tournament ends after one match. If the bot wins, two more matches follow and both
        // are left as losses, which makes three.
        Assert.Equal(t.humanRanking() == 7 ? 1 : 3, matches);
        Assert.Equal("Tournament Done: " + TournamentController.NameForPosition(t.humanRanking()), Bracket.title!.text);
        Assert.Equal("New Tournament", Bracket.playButtonLabel!.text);
        var medals = TournamentController.instance.scoreForTournament(Tournaments.Friendly)!;
        // At most the first match is won, so neither path can bring a medal.
        Assert.Equal(0, medals.gold + medals.silver + medals.bronze);
        // On a finished tournament the same button starts a new one and stays on the bracket: the
        // round is 0 again and no match begins.
        Click("TournamentPlay");
        Assert.Equal(0, t.CurrentRound());
        Assert.StartsWith("Quarter Finals VS ", Bracket.title!.text);
    }

    [Fact]
    public void A_match_left_from_the_pause_menu_costs_its_fee_and_counts_one_loss()
    {
        // Gold in the friendly tournament is what opens the World Championship.
        TournamentController.instance.scoreForTournament(Tournaments.Friendly)!.gold = 1;
        Click("Tournament");
        HeadlessHost.Run(2);
        Click("Select WorldChampionship");
        HeadlessHost.Run(2);
        var t = TournamentController.instance.TournamentForType(Tournaments.WorldChampionship);
        Assert.Equal("5 (Ball)", Bracket.price!.text);
        Click("TournamentPlay");
        var match = WaitForMatch();
        // The fee of 5 is taken when the match starts, not when it ends: 100 - 5 = 95.
        Assert.Equal(95, PlayerSettings.instance.Model.coins);
        HeadlessHost.RunSeconds(1f);
        Click("Pause Button");
        Click(UIDialog.instance!.noObject!.GetComponent<UIWidget>()!.screenCenter);
        BackOnTheBracket();
        // The match itself never reached its end, yet the tournament must count it as a loss and
        // be over.
        Assert.False(match.isGameDone);
        Assert.True(t.isTournamentComplete());
        Assert.Equal((7, 1, 0), (t.humanRanking(), t.CurrentRound(), t.humanPlayer()!.wins));
        Assert.Equal(500, PlayerSettings.instance.Model.score);
        Assert.Equal("Tournament Done: 8th place", Bracket.title!.text);

        // Counted once: a restart finds the same.
        SingletonRegistry.ResetAll();
        // Builds the singletons again after the reset, so the values below come from what was
        // saved. A loss or fee applied a second time on start would change the round, the score or
        // the 95 balls.
        GameSetup.Initialize();
        var again = TournamentController.instance.TournamentForType(Tournaments.WorldChampionship);
        Assert.Equal((1, 7), (again.CurrentRound(), again.humanRanking()));
        Assert.Equal((500, 95), (PlayerSettings.instance.Model.score, PlayerSettings.instance.Model.coins));
    }

    [Fact]
    public void Too_few_balls_for_the_fee_offers_the_shop_and_takes_nothing()
    {
        // Gold here opens the Olympics, so the fee of 15 against 3 balls is the only obstacle
        // left.
        TournamentController.instance.scoreForTournament(Tournaments.WorldChampionship)!.gold = 1;
        PlayerSettings.instance.Model.coins = 3;
        Click("Tournament");
        HeadlessHost.Run(2);
        Click("Select Olympics");
        HeadlessHost.Run(2);
        var t = TournamentController.instance.TournamentForType(Tournaments.Olympics);
        Click("TournamentPlay");
        Assert.Equal(("Not Enough Balls!", TournamentLayer.NotEnoughBallsText(t)), (UIDialog.instance!.headerLabel!.text, UIDialog.instance!.textLabel!.text));
        Assert.StartsWith("15 (Ball) needed to play against ", UIDialog.instance!.textLabel!.text);
        Assert.Equal(3, PlayerSettings.instance.Model.coins);
        // The refusal must come before the match is started, or the tournament would hold a match
        // that was never paid for.
        Assert.False(t.isMatchInProgress);
        Click(UIDialog.instance!.yesObject!.GetComponent<UIWidget>()!.screenCenter);
        Assert.Same(World.FindObjectOfType<ShopLayer>(true)!.gameObject, NavigationManager.instance!.TopLayer());
    }
}
