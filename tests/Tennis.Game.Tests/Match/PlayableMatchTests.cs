/*
 * Loads the real match scene and plays it through touch input, either to the end of a match or
 * just far enough to check one serve. LoadMatch must get the parameters first, because the scene's
 * controller takes its set-up from the static InitParameters. BotFor then attaches a swiping bot
 * to a human player, and PlayToTheEnd steps the game while comparing the score boards with the
 * score. Time limits are given in steps, at 60 to the second.
 */
using Tennis.Game.Match;
using Tennis.Game.MatchUI;
using Tennis.Game.Platform;
using Tennis.Game.Players;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests;

/// <summary>Whole matches in the real match scene, played by swipes through the input feed.</summary>
public class PlayableMatchTests : GameTestBase
{
    private static GameMatchController LoadMatch(MatchController.MatchParameters p)
    {
        MatchController.InitParameters = p;
        SceneManager.LoadSceneNow(SceneNames.MatchScene);
        var match = World.FindObjectOfType<GameMatchController>();
        Assert.NotNull(match);
        return match!;
    }

    /// <summary>
    /// Each bot gets a finger of its own, so two bots on a split screen do not move the same
    /// pointer. The aim is a function, not a fixed point, so it follows the opponent: one at x 1 is
    /// answered with -0.8, one at x 0 or below with 0.8.
    /// </summary>
    private static SwipeBot BotFor(HumanPlayer player, int finger, PlayerBase opponent)
    {
        var bot = new GameObject("SwipeBot " + finger).AddComponent<SwipeBot>();
        bot.player = player;
        bot.finger = finger;
        // Aim deep and away from the opponent: the open court.
        bot.aim = () => new Vector2(opponent.transform.position.X > 0f ? -0.8f : 0.8f, 0.75f);
        return bot;
    }

    /// <summary>Runs the match to its end, checking after every frame that the boards show what the score says.</summary>
    private static void PlayToTheEnd(GameMatchController match, List<UIPlayerScoreBoard> boards, int maxMinutes)
    {
        var score = match.score;
        // Differences are gathered and asserted after the run, and no more than five are kept, so
        // a board that is wrong throughout still gives a readable message.
        var mismatches = new List<string>();
        bool done = HeadlessHost.RunUntil(() =>
        {
            // The point texts come from the HUD's own wording of the score, while sets and games
            // are compared as plain numbers.
            var (p1, p2) = match.hudView.ScoreStringForPoints(0, score);
            var expected = new[] { (score.sets[0], score.games[0], p1), (score.sets[1], score.games[1], p2) };
            for (int i = 0; i < 2; i++)
            {
                var b = boards[i];
                var shown = (b.sets!.text, b.games!.text, b.pts!.text);
                var want = (expected[i].Item1.ToString(), expected[i].Item2.ToString(), expected[i].Item3);
                if (shown != want && mismatches.Count < 5) mismatches.Add($"board {i} shows {shown} for {want}");
            }
            // Returned after the comparison, so the boards are also checked on the frame that ends
            // the match.
            return match.isGameDone;
        }, maxMinutes * 60 * 60);
        Assert.True(done, $"the match did not end: sets {score.sets[0]}-{score.sets[1]} games {score.games[0]}-{score.games[1]}");
        Assert.Empty(mismatches);
        int winner = score.WinnerTag();
        // The winner must hold exactly the sets needed and the loser fewer, which shows that play
        // stopped at the deciding set.
        Assert.Equal(score.numSetsInMatch, score.sets[winner]);
        Assert.True(score.sets[1 - winner] < score.numSetsInMatch);
    }

    [Fact]
    public void A_person_swiping_plays_a_whole_match_against_a_weak_opponent_and_returns_to_the_menu()
    {
        var p = MatchStarter.Arcade(0);
        p.numGamesInSet = 2;
        var match = LoadMatch(p);
        var human = Assert.IsType<HumanPlayer>(match.players[0]);
        var ai = Assert.IsType<AiPlayer>(match.players[1]);
        var bot = BotFor(human, 0, ai);

        PlayToTheEnd(match, ((MatchUI.MatchUI)match.hudView).scoreBoards, maxMinutes: 20);

        Assert.True(bot.swipes > 10, "the person should have played many strokes");
        Assert.True(match.score.TotalScoreForPlayer(0) > 0, "well-timed swipes should win points");
        // The return to the menu comes some time after the match is done, so it gets up to 30
        // seconds of its own.
        Assert.True(HeadlessHost.RunUntil(() => SceneManager.activeSceneName == SceneNames.MenuScene, 60 * 30),
            "the end of the match returns to the menu");
        Assert.Equal(1, PlayerSettings.instance.Model.arcadeGamesPlayed);
    }

    [Fact]
    public void Two_people_on_one_screen_play_a_whole_match()
    {
        var p = MatchController.MatchParameters.CreateDefault();
        p.SetSplitScreen();
        p.numGamesInSet = 1;
        var match = LoadMatch(p);
        var left = Assert.IsType<HumanPlayer>(match.players[0]);
        var right = Assert.IsType<HumanPlayer>(match.players[1]);
        // Each camera takes half of the screen's width, and the right player's view starts at the
        // middle.
        Assert.Equal(0.5f, left.myCamera!.camera.rect.width);
        Assert.Equal(0.5f, right.myCamera!.camera.rect.x);
        var bots = new[] { BotFor(left, 0, right), BotFor(right, 1, left) };
        // Two flawless swipers seen upright rally for ever; people are a little off now and then.
        foreach (var b in bots) b.earliness = 0.03f;

        PlayToTheEnd(match, ((MatchUI.MatchUI)match.hudView).splitScreenScoreBoards, maxMinutes: 20);
        Assert.All(bots, b => Assert.True(b.swipes > 3));
    }

    [Fact]
    public void A_tap_outside_a_players_half_does_not_toss_its_serve()
    {
        var p = MatchController.MatchParameters.CreateDefault();
        p.SetSplitScreen();
        var match = LoadMatch(p);
        var right = (HumanPlayer)match.players[1];
        // Waits until it is the right player's turn to serve and the ball is still in hand; before
        // that, a tap could not show anything about the toss.
        Assert.True(HeadlessHost.RunUntil(() => right.readyToTakeServe && right.serveFlight != null, 60 * 30));
        Input.feed.Tap(0, new Vector2(200f, 360f)); // the left half belongs to the other player
        HeadlessHost.Run(3);
        Assert.False(right.serveFlight!.thrownServeBall);
        Input.feed.Tap(1, new Vector2(1000f, 360f));
        HeadlessHost.Run(3);
        // A flight that is already gone counts as tossed as well, since only a ball still in hand
        // would mean the tap was missed.
        Assert.True(right.serveFlight == null || right.serveFlight.thrownServeBall);
    }
}
