/*
 * Plays single points with scripted strokes on a simulated court and checks who wins them and for
 * what reason. StartPoint builds a harness, lets the test queue the strokes and starts the near
 * player's serve; the test then steps the game until the referee has recorded an award. The near
 * player has tag 0 and the far player tag 1, so an award to 0 is a point for the server. Where an
 * award alone does not show how the ball ended, the log tells which contact decided it.
 */
using Tennis.Game.Match;
using Tennis.Game.Players;

namespace Tennis.Game.Tests;

/// <summary>The rules of the rally, decided from real contacts of the ball on the court.</summary>
public class MatchRulesTests : GameTestBase
{
    // At 0-0 the near player serves from the right of the centre mark into the far box on the other diagonal (x < 0).
    private static readonly HitParams GoodServe = MatchHarness.Shot(-2f, 4f, 0.75f, 1.6f);
    /// <summary>
    /// Same flight as the good serve but with x mirrored from -2 to 2, so only the box is wrong.
    /// </summary>
    private static readonly HitParams WrongBoxServe = MatchHarness.Shot(2f, 4f, 0.75f, 1.6f);

    /// <summary>
    /// The script runs before StartServe, so the strokes are queued by the time a player looks for
    /// one. With keepPlaying off, the referee records the award and schedules no further serve.
    /// </summary>
    private static MatchHarness StartPoint(Action<MatchHarness> script)
    {
        var h = new MatchHarness();
        h.match.keepPlaying = false;
        script(h);
        h.match.StartServe(h.near);
        return h;
    }

    [Fact]
    public void An_unreturned_serve_wins_the_point_for_the_server()
    {
        var h = StartPoint(h => h.near.serves.Enqueue(GoodServe));
        Assert.True(h.RunUntilAwards(1));
        Assert.Equal((0, MatchController.FaultReason.PointWon), h.match.awards[0]);
        Assert.True(log.Contains("AWARD 2") || log.Contains("AWARD 3"));
    }

    [Fact]
    public void A_short_soft_serve_that_bounces_twice_is_the_servers_point()
    {
        // The target is only 1.5 beyond the net, which leaves room for a second bounce before the
        // ball leaves the court.
        var h = StartPoint(h => h.near.serves.Enqueue(MatchHarness.Shot(-1f, 1.5f, 1.2f, 1.5f)));
        Assert.True(h.RunUntilAwards(1));
        Assert.Equal((0, MatchController.FaultReason.PointWon), h.match.awards[0]);
        Assert.True(log.Contains("AWARD 2"), "the ball should bounce twice on the court");
    }

    [Fact]
    public void A_first_serve_into_the_wrong_box_gives_a_second_serve_and_a_second_fault_the_point()
    {
        var h = StartPoint(h => { h.near.serves.Enqueue(WrongBoxServe); h.near.serves.Enqueue(WrongBoxServe); });
        h.match.keepPlaying = true;
        // The first fault goes to RepeatServe, which raises serveFaults and schedules another
        // serve. The second goes to AwardPointTo instead, so serveFaults is still 1 at the end.
        Assert.True(h.RunUntil(() => h.match.serveFaults == 1));
        Assert.Equal(1, h.match.serveMistakes);
        Assert.Empty(h.match.awards);
        Assert.True(h.RunUntilAwards(1));
        Assert.Equal((1, MatchController.FaultReason.Out), h.match.awards[0]);
        Assert.Equal(1, h.match.serveFaults);
    }

    [Fact]
    public void A_serve_that_brushes_the_net_and_lands_in_the_box_is_good()
    {
        var h = StartPoint(h =>
        {
            // The rebound is set in afterStroke because that is where the script gets hold of the
            // struck ball, before it has reached the net.
            h.near.serves.Enqueue(MatchHarness.Shot(-2.5f, 3f, 0.6f, 0.96f));
            // A gentle pop over the cord, so the ball drops into the box.
            h.near.afterStroke = ball => ball.hitNetReboundFactor = new Vector3(0f, 1.2f, 0.15f);
        });
        Assert.True(h.RunUntilAwards(1));
        Assert.True(log.Contains("Pass"), "the serve should brush the net");
        Assert.Equal((0, MatchController.FaultReason.PointWon), h.match.awards[0]);
        Assert.Equal(0, h.match.serveFaults);
    }

    [Fact]
    public void A_second_serve_stopped_by_the_net_loses_the_point_with_the_net_as_reason()
    {
        // Fast and low: the planner keeps the net height and the net stops the ball.
        var netServe = MatchHarness.Shot(-2f, 4f, 0.4f, 0.8f);
        // The serve is queued twice because the first one stopped by the net only earns a second
        // attempt.
        var h = StartPoint(h => { h.near.serves.Enqueue(netServe); h.near.serves.Enqueue(netServe); });
        h.match.keepPlaying = true;
        Assert.True(h.RunUntilAwards(1));
        Assert.True(log.Contains("Stop"), "the net should stop the serve");
        Assert.Equal(1, h.match.serveFaults);
        Assert.Equal((1, MatchController.FaultReason.Net), h.match.awards[0]);
    }

    [Fact]
    public void A_return_out_of_the_playground_without_a_bounce_is_the_servers_point()
    {
        var h = StartPoint(h =>
        {
            h.near.serves.Enqueue(GoodServe);
            // A target at z -30 carries the ball past the near end before it can bounce.
            h.far.shots.Enqueue(MatchHarness.Shot(0f, -30f, 1.2f, 2.5f));
        });
        Assert.True(h.RunUntilAwards(1));
        Assert.Equal(1, h.far.strokes);
        Assert.Equal((0, MatchController.FaultReason.Out), h.match.awards[0]);
        Assert.True(log.Contains("AWARD 4"));
    }

    [Fact]
    public void A_return_that_bounces_on_the_hitters_own_half_is_a_failed_shot()
    {
        var h = StartPoint(h =>
        {
            h.near.serves.Enqueue(GoodServe);
            // The far player stands at positive z, so a target at z 6 is on its own side of the
            // net.
            h.far.shots.Enqueue(MatchHarness.Shot(1f, 6f, 0.6f, 1.2f));
        });
        Assert.True(h.RunUntilAwards(1));
        Assert.Equal(1, h.far.strokes);
        Assert.Equal((0, MatchController.FaultReason.Out), h.match.awards[0]);
        Assert.True(log.Contains("AWARD 1"));
    }

    [Fact]
    public void A_rally_goes_on_until_a_ball_is_not_returned()
    {
        var h = StartPoint(h =>
        {
            // The strokes alternate: near serves, far returns, near returns, far returns. Near
            // then has nothing queued and lets the ball go, so far (tag 1) wins after 4 shots, two
            // from each player.
            h.near.serves.Enqueue(GoodServe);
            h.far.shots.Enqueue(MatchHarness.Shot(2f, -8f));
            h.near.shots.Enqueue(MatchHarness.Shot(-2f, 8f));
            h.far.shots.Enqueue(MatchHarness.Shot(-1f, -9f));
        });
        Assert.True(h.RunUntilAwards(1, 30f));
        Assert.Equal(2, h.far.strokes);
        Assert.Equal(2, h.near.strokes);
        Assert.Equal((1, MatchController.FaultReason.PointWon), h.match.awards[0]);
        Assert.Equal(4, h.match.numShotsInPoint);
    }

    [Fact]
    public void A_hit_after_the_point_has_ended_counts_for_nothing()
    {
        var h = StartPoint(h =>
        {
            h.near.serves.Enqueue(GoodServe);
            h.far.shots.Enqueue(MatchHarness.Shot(0f, -30f, 1.2f, 2.5f));
        });
        Assert.True(h.RunUntilAwards(1));

        int shots = h.match.numShotsInPoint;
        // The controller is called directly, as if a stroke came in after AwardPointTo had cleared
        // ballInGame.
        h.match.OnPlayerHitBall(h.far, MatchHarness.Shot(0f, -5f));
        Assert.Equal(shots, h.match.numShotsInPoint);
        Assert.False(h.match.ballInGame);
    }
}
