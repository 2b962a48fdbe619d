using Tennis.Game.Match;
using Tennis.Game.Platform;
using Tennis.Game.Players;

namespace Tennis.Game.Tests;

/// <summary>The stroke a swipe asks for, read from the swipe handed in rather than from the live touches.</summary>
public class SwipeStrokeTests : GameTestBase
{
    private static HumanPlayer StartMatch()
    {
        MatchController.InitParameters = MatchStarter.Arcade(0);
        SceneManager.LoadSceneNow(SceneNames.MatchScene);
        HeadlessHost.Run(5);
        var match = World.FindObjectOfType<GameMatchController>()!;
        var human = Assert.IsType<HumanPlayer>(match.players[0]);
        human.ball ??= match.ball; // the ball the player is about to strike
        return human;
    }

    /// <summary>A straight swipe from the middle of the lower screen by (<paramref name="dx"/>, <paramref name="dy"/>) pixels.</summary>
    private static GestureTracker Swipe(float dx, float dy)
    {
        var swipe = new GestureTracker();
        var start = new Vector3(Screen.width * 0.5f, Screen.height * 0.3f, 0f);
        for (int i = 0; i <= 6; i++)
        {
            var p = start + new Vector3(dx, dy, 0f) * (i / 6f);
            swipe.AddPos(new FingerPos(p, p, 1f / 60f, i / 60f));
        }
        return swipe;
    }

    [Fact]
    public void A_swipe_handed_in_aims_the_stroke_left_or_right_and_leaves_the_players_own_swipe_alone()
    {
        var human = StartMatch();
        human.gestureTracker.Clear();
        var left = human.HitParamsFromGestureTracker(Swipe(-120f, 300f), 0f, null, HumanPlayer.heightRange, false);
        var right = human.HitParamsFromGestureTracker(Swipe(120f, 300f), 0f, null, HumanPlayer.heightRange, false);
        var none = human.HitParamsFromGestureTracker(0f, null, HumanPlayer.heightRange, false);

        Assert.True(MathF.Abs(left.landingPosition.X - right.landingPosition.X) > 1f, $"left {left.landingPosition}, right {right.landingPosition}");
        Assert.Equal(left.landingPosition.Z, right.landingPosition.Z, 3);
        // The player's own swipe is empty: its stroke is the middle one, aimed at the middle of the far half.
        Assert.Equal(0, human.gestureTracker.Count());
        Assert.Equal(0f, none.landingPosition.X, 3);
    }

    [Fact]
    public void A_swipe_almost_straight_across_the_court_keeps_the_strokes_depth_and_lands_at_a_finite_point()
    {
        var human = StartMatch();
        var forward = human.HitParamsFromGestureTracker(Swipe(0f, 300f), 0f, null, HumanPlayer.heightRange, false);
        var across = human.HitParamsFromGestureTracker(Swipe(300f, 0.5f), 0f, null, HumanPlayer.heightRange, false);
        Assert.True(float.IsFinite(across.landingPosition.X), "landing " + across.landingPosition);
        Assert.Equal(forward.landingPosition.Z, across.landingPosition.Z, 3);
    }
}
