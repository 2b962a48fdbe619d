using Tennis.Game.Match;
using Tennis.Game.Platform;
using Tennis.Game.Players;

namespace Tennis.Game.Tests;

/// <summary>A swipe pulled back towards the player's own end plays a lob that can be seen for one.</summary>
public class DefensiveLobTests : GameTestBase
{
    /// <summary>
    /// Plays a minute against the gentlest opponent with every swipe aimed at <paramref name="depth"/> of the far
    /// half (negative: back towards the person's own end) and returns the highest point of the person's strokes.
    /// </summary>
    private static (float apex, int returnsOfTheSwipes) Play(float depth)
    {
        var p = MatchStarter.Arcade(0);
        MatchController.InitParameters = p;
        SceneManager.LoadSceneNow(SceneNames.MatchScene);
        var match = World.FindObjectOfType<GameMatchController>()!;
        var human = Assert.IsType<HumanPlayer>(match.players[0]);
        var bot = new GameObject("SwipeBot").AddComponent<SwipeBot>();
        bot.player = human;
        bot.aim = () => new Vector2(0f, depth);

        float apex = 0f;
        int returns = 0;
        bool humanStruckLast = false;
        var ai = match.players[1];
        HeadlessHost.RunUntil(() =>
        {
            var ball = match.ball;
            if (human.shotParams == null && ai.shotParams != null && match.ballInGame && !ball.isInServe)
            {
                humanStruckLast = true;
                apex = MathF.Max(apex, ball.transform.position.Y);
            }
            else if (humanStruckLast && human.shotParams != null)
            {
                // The opponent played the person's stroke back.
                humanStruckLast = false;
                returns++;
            }
            return false;
        }, 60 * 60);
        return (apex, returns);
    }

    [Fact]
    public void A_pulled_back_swipe_flies_twice_as_high_as_a_drive_and_can_still_be_returned()
    {
        var (drive, _) = Play(0.75f);
        var (lob, lobsReturned) = Play(-0.5f);
        Assert.InRange(drive, 0.5f, 2f);
        Assert.True(lob > 2.5f, $"a lob peaks at {lob:F2} m");
        Assert.True(lobsReturned > 0, "the opponent should return some lobs");
    }
}
