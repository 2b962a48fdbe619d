/*
 * Plays a career match through the real scenes and checks that its result survives a restart. A
 * test goes from the menu to the match scene by clicks, lets a SwipeBot play for the human, waits
 * for the result dialog and returns to the menu. It then resets the singletons and runs GameSetup
 * again, so the last assertions read saved progress. Values to compare across that restart must be
 * read before the reset.
 */
using Tennis.Game.Match;
using Tennis.Game.MatchUI;
using Tennis.Game.Platform;
using Tennis.Game.Players;
using Tennis.Game.Progression;
using Tennis.Game.UI.Career;
using Tennis.Game.UI.Menu;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.Tests.UI;

/// <summary>A whole career match, from the career screen back to it, with a swiping person.</summary>
public sealed class CareerMatchFlowTests : NavigationTestBase
{
    [Fact]
    public void The_first_career_opponent_is_played_to_the_end_and_the_reward_is_kept()
    {
        PlayerSettings.instance.Model.shownTutorial = true;
        // With a name set, the Career button opens the career screen directly; without one the
        // player is asked to name themself first, as the other test shows.
        CareerBackend.instance.SetName("Ana");
        var opponent = CareerGameMode.instance.groups[0].playerDefs[0];
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);
        Click("Career");
        HeadlessHost.Run(2);
        var menu = World.FindObjectOfType<CareerMenu>()!;
        Click(menu.columns[0].widgets[0].GetComponent<UIWidget>()!.screenCenter);
        Assert.True(HeadlessHost.RunUntil(() => World.FindObjectOfType<GameMatchController>() != null, 60 * 5));

        var match = World.FindObjectOfType<GameMatchController>()!;
        Assert.Same(opponent, MatchController.InitParameters.opponent);
        HeadlessHost.RunSeconds(1f);
        Click("Play Button");
        var human = Assert.IsType<HumanPlayer>(match.players[0]);
        var ai = match.players[1];
        var bot = new GameObject("SwipeBot").AddComponent<SwipeBot>();
        bot.player = human;
        // Aims at the side the opponent is not on: at X = 0.5 the target is -0.8, and at zero or
        // below it is 0.8. The position is read whenever the bot calls the delegate, so the aim
        // follows the opponent.
        bot.aim = () => new Vector2(ai.transform.position.X > 0f ? -0.8f : 0.8f, 0.75f);

        // Looks the dialog up on each call, so the wait below can begin before there is one: a
        // null result compares as not shown. The wait's limit is 72000, against 300 for a scene
        // change, because a whole match has to fit in it.
        var win = () => match.hudView.transform.gameObject.GetComponentInChildren<UIWinDialog>(true);
        Assert.True(HeadlessHost.RunUntil(() => win()?.isShown == true, 20 * 60 * 60), "the match should end with the result dialog");
        var dialog = win()!;
        var score = match.score;
        bool humanWon = score.WinnerTag() == 0;
        // The match may go either way, so what is expected follows from the score. A win is rated
        // by the lead in total games, and a loss earns nothing.
        int expectedStars = humanWon ? CareerGameMode.StarsForScore(score.totalGames[0] - score.totalGames[1], opponent) : 0;
        Assert.Equal(humanWon ? "You Win!" : "You Lost!", dialog.header!.text);
        HeadlessHost.RunSeconds(2f);
        // A loss still pops three stars, all in the off colour, so the number shown and the number
        // lit are checked separately.
        Assert.Equal(humanWon ? expectedStars : 3, dialog.starsShown);
        Assert.Equal(expectedStars, dialog.stars.Count(s => s.color == GameLook.StarOn));
        Assert.Equal(SceneNames.MatchScene, SceneManager.activeSceneName);

        Click("WinDialogOk");
        Assert.True(HeadlessHost.RunUntil(() => SceneManager.activeSceneName == SceneNames.MenuScene, 60 * 10));

        // What the match earned is on disk: a fresh start reads it back.
        int scoreAfter = PlayerSettings.instance.Model.score;
        // Drops the instances in memory so that the reads below depend on what was saved.
        // scoreAfter is taken before this line for the same reason.
        SingletonRegistry.ResetAll();
        GameSetup.Initialize();
        var stage = CareerBackend.instance.passedStage(opponent.id);
        Assert.NotNull(stage);
        Assert.Equal((1, expectedStars), (stage!.timesPlayed, stage.stars));
        // The sum is compared with the whole score, so it relies on a score of zero at the start.
        // For an opponent costing 0 balls in a group of four, a win gives 0 + 20 + 150 * 4 = 620
        // and a loss gives 20.
        Assert.Equal(opponent.balls * 10 + 20 + (expectedStars > 0 ? 150 * opponent.group!.playerDefs.Count : 0), PlayerSettings.instance.Model.score);
        Assert.Equal(scoreAfter, PlayerSettings.instance.Model.score);
    }

    [Fact]
    public void A_new_player_names_themself_plays_the_first_career_match_and_finds_the_reward_after_a_restart()
    {
        PlayerSettings.instance.Model.shownTutorial = true;
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);

        Click("Career");
        HeadlessHost.Run(2);
        Click("NameInput");
        // Three backspaces clear the three letters of the default name "You" before the new one is
        // typed; a longer default would leave letters in front of "Ana".
        Input.feed.Type("\b\b\bAna");
        HeadlessHost.Run(2);
        Click("Austria");
        HeadlessHost.RunSeconds(1f);
        Click(PlayerSettingsLayer.DoneText);
        HeadlessHost.Run(2);
        Assert.Equal("Welcome Ana", UIDialog.instance!.headerLabel!.text);
        Click("Ok"); // "Let's Go!": the first training partner
        Assert.True(HeadlessHost.RunUntil(() => World.FindObjectOfType<GameMatchController>() != null, 60 * 5));

        var match = World.FindObjectOfType<GameMatchController>()!;
        var opponent = CareerGameMode.instance.groups[0].playerDefs[0];
        Assert.Equal("Ana", MatchController.InitParameters.player1Name);
        HeadlessHost.RunSeconds(1f);
        Click("Play Button");
        var human = (HumanPlayer)match.players[0];
        var ai = match.players[1];
        var bot = new GameObject("SwipeBot").AddComponent<SwipeBot>();
        bot.player = human;
        bot.aim = () => new Vector2(ai.transform.position.X > 0f ? -0.8f : 0.8f, 0.75f);

        var win = () => match.hudView.transform.gameObject.GetComponentInChildren<UIWinDialog>(true);
        Assert.True(HeadlessHost.RunUntil(() => win()?.isShown == true, 20 * 60 * 60), "the match should end with the result dialog");
        HeadlessHost.RunSeconds(2f);
        int stars = win()!.stars.Count(s => s.color == GameLook.StarOn);
        // Unlike the test above, this one requires a win, since a loss would leave no stars to
        // find again after the restart.
        Assert.True(stars > 0, "well-timed swipes should beat the first training partner");
        Click("WinDialogOk");
        Assert.True(HeadlessHost.RunUntil(() => SceneManager.activeSceneName == SceneNames.MenuScene, 60 * 10));
        int coins = PlayerSettings.instance.Model.coins;

        // A second start of the game finds the same progress.
        SingletonRegistry.ResetAll();
        GameSetup.Initialize();
        Assert.Equal("Ana", CareerBackend.instance.model!.name);
        Assert.Equal((int)GameConstants.Flags.Austria, CareerBackend.instance.model!.flag);
        Assert.Equal(stars, CareerBackend.instance.passedStage(opponent.id)!.stars);
        Assert.Equal(coins, PlayerSettings.instance.Model.coins);
    }
}
