/*
 * Checks how Ball.PlanShot trades net height, flight time and downward pull against each other,
 * and which points the ball offers for a return. The planning tests call the planner directly and,
 * where the path matters, feed its flight and time to Ball.LaunchVelocity, then work out the
 * height at the net plane z = 0 or the landing point by hand. The aiming tests hit the ball
 * through ShootForAim first, because the aim queries answer for the flight in progress.
 */
using Tennis.Game.Physics;

namespace Tennis.Game.Tests.Physics;

public class BallPlanningTests : BallTestBase
{
    private static readonly Vector3 From = new(0, 1, -11);
    private static readonly Vector3 To = new(0, 0, 9);

    /// <summary>
    /// The natural plan supplies t, the time gravity alone needs for this arc, about 1.13 s. Flying
    /// the same arc in 0.6 of that takes 1 / 0.36, or about 2.8 times, the pull, and the surplus
    /// over gravity appears as a negative spin.Y.
    /// </summary>
    [Fact]
    public void A_quicker_time_than_natural_keeps_the_net_height_and_pulls_the_ball_down()
    {
        var natural = Ball.PlanShot(From, To, 2f, 10f, 0f, true, table, out float t);
        var quick = Ball.PlanShot(From, To, 2f, t * 0.6f, 0f, false, table, out float quickT);
        Assert.Equal(2f, quick.hn);
        Assert.True(quick.spin.Y < 0f);
        Assert.Equal(t * 0.6f, quickT);
        Assert.Equal(0f, natural.spin.Y);
    }

    /// <summary>
    /// Extra time is gained by a higher arc, not by weaker gravity. Here 1.5 times the natural time
    /// lifts the crossing from 1.5 to about 2.8.
    /// </summary>
    [Fact]
    public void A_slower_time_than_natural_raises_the_net_height_and_keeps_gravity()
    {
        Ball.PlanShot(From, To, 1.5f, 10f, 0f, true, table, out float t);
        var slow = Ball.PlanShot(From, To, 1.5f, t * 1.5f, 0f, false, table, out _);
        Assert.True(slow.hn > 1.5f);
        Assert.Equal(0f, slow.spin.Y);
        Assert.Equal(Tennis.Engine.Physics.gravity.Y, slow.g);
    }

    public static TheoryData<Vector3, Vector3> AngledShots => new()
    {
        { new Vector3(-4, 1, -11), new Vector3(4.3f, 0, 8) },
        { new Vector3(4, 2, -3), new Vector3(-4.3f, 0, 11) },
        { new Vector3(0, 0.6f, 12), new Vector3(-3, 0, -2) },
    };

    [Theory, MemberData(nameof(AngledShots))]
    public void Shots_cross_the_net_plane_at_the_planned_height_and_never_under_the_straight_line(Vector3 from, Vector3 to)
    {
        var flight = Ball.PlanShot(from, to, 1.3f, 1.2f, 0f, false, table, out float tt);
        var v = Ball.LaunchVelocity(flight, tt, out _);
        // Without side spin nothing accelerates the ball along z, so distance over speed gives the
        // moment it crosses z = 0.
        float tNet = -from.Z / v.Z;
        float yNet = from.Y + v.Y * tNet + 0.5f * flight.g * tNet * tNet;
        Assert.Equal(flight.hn, yNet, 1e-3f);

        // Asking for height 0 forces the planner onto its lower limit. A path that bends downwards
        // cannot pass below the straight line between its ends; for the first row that line is at
        // 1 - 11/19 = 0.42 over the net plane.
        var low = Ball.PlanShot(from, to, 0f, 1.2f, 0f, true, table, out _);
        float line = from.Y + (to.Y - from.Y) * MathF.Abs(from.Z) / MathF.Abs(to.Z - from.Z);
        Assert.Equal(line, low.minhn, 1e-4f);
        Assert.True(low.hn >= low.minhn);
    }

    public static TheoryData<float> Spins => new() { -8f, -2f, 3f, 9f };

    [Theory, MemberData(nameof(Spins))]
    public void Side_spin_curves_the_ball_but_not_its_landing_point(float spinX)
    {
        var from = new Vector3(2, 1, -11);
        var to = new Vector3(-2, 0, 9);
        var straight = Ball.PlanShot(from, to, 1.6f, 1.2f, 0f, false, table, out float tt);
        var curved = Ball.PlanShot(from, to, 1.6f, 1.2f, spinX, false, table, out _);
        var vs = Ball.LaunchVelocity(straight, tt, out _);
        var vc = Ball.LaunchVelocity(curved, tt, out _);
        var a = curved.spin + Tennis.Engine.Physics.gravity;
        // The side pull acts for the whole flight, so the launch velocity has to lean the other
        // way for the ball still to arrive on the target.
        Assert.True(Vector3.Distance(to, from + vc * tt + 0.5f * tt * tt * a) < 1e-3f);
        // Landing on the same point would also hold if the spin were ignored, so the sideways
        // speed on arrival must differ as well.
        float arrivalX = vc.X + curved.spin.X * tt;
        Assert.NotEqual(vs.X, arrivalX, 1e-2f);
        // A shot towards +z with positive spin is pushed towards +x.
        Assert.Equal(MathF.Sign(spinX), MathF.Sign(curved.spin.X));
    }

    [Fact]
    public void Spin_offered_along_the_depth_is_dropped()
    {
        // Travelling along x, the perpendicular spin points along z, and only x acts.
        var flight = Ball.PlanShot(new Vector3(-4, 1, -3), new Vector3(4, 0, -3), 2f, 1f, 6f, false, table, out _);
        Assert.Equal(0f, flight.spin.X, 1e-6f);
        Assert.Equal(0f, flight.spin.Z);
    }

    /// <summary>
    /// The asked 99 s is discarded: the time returned is the one gravity needs to pass through
    /// height 2 at the net.
    /// </summary>
    [Fact]
    public void Natural_time_flies_the_arc_through_the_net_height_and_says_so()
    {
        var flight = Ball.PlanShot(From, To, 2f, 99f, 0f, true, table, out float tt);
        Assert.Equal(flight.naturalTime, tt);
        Assert.True(log.Contains("Normal time"));
        var v = Ball.LaunchVelocity(flight, tt, out _);
        float tNet = -From.Z / v.Z;
        Assert.Equal(2f, From.Y + v.Y * tNet + 0.5f * flight.g * tNet * tNet, 1e-3f);
    }

    /// <summary>
    /// Height 0 is raised to the straight line, 1 - 11/20 = 0.45. Gravity has no natural time for a
    /// path without any arc, so the asked 1.3 s stands.
    /// </summary>
    [Fact]
    public void Natural_time_on_the_straight_line_keeps_that_net_height_and_flies_the_asked_time()
    {
        var flight = Ball.PlanShot(From, To, 0f, 1.3f, 0f, true, table, out float tt);
        Assert.Equal(1.3f, tt);
        Assert.Equal(flight.minhn, flight.hn);
        var v = Ball.LaunchVelocity(flight, tt, out _);
        Assert.True(Vector3.Distance(To, From + v * tt + 0.5f * tt * tt * (flight.spin + Tennis.Engine.Physics.gravity)) < 1e-3f);
    }

    private void ShootForAim(Vector3 to)
    {
        Shoot(From, to, 1.6f, 1.1f);
    }

    [Fact]
    public void The_return_point_lies_on_the_hop_after_the_bounce()
    {
        ShootForAim(new Vector3(1, 0, 7));
        var aim = Assert.Single(ball.FindPositionToAimFor(0f, 30f, 0.5f));
        var p = ball.landingPositionOnTable;
        var r = ball.landingReboundSpeed;
        // Time for the hop to come back to its bounce height: twice the rising speed over gravity,
        // so 6 up gives 12 / 9.81 = 1.22 s. The 0.5 passed to the query is the fraction of this
        // hop, here its top.
        float hop = -2f * r.Y / Tennis.Engine.Physics.gravity.Y;
        Assert.Equal(p.Z + r.Z * hop * 0.5f, aim.pos.Z, 1e-3f);
        Assert.Equal(ball.landingTime + hop * 0.5f, aim.timeToPos, 1e-4f);
        Assert.True(aim.pos.Y > p.Y);

        Fly(aim.timeToPos);
        // The bounce frame restarts the hop's clock, so the ball may run up to a frame behind.
        Assert.True(Vector3.Distance(aim.pos, ball.transform.position) < 0.4f, $"ball at {ball.transform.position}, aim {aim.pos}");
    }

    public static TheoryData<float, float, float, bool> AimLimits => new()
    {
        // minz, maxz, expected depth (0: the natural one), before the bounce
        { 14f, 30f, 14f, false },
        { 0f, 4f, 4f, true },
        { -14f, -30f, 14f, false },
    };

    /// <summary>
    /// The ball lands at z = 7 and its natural return point is near 13.7, so a minimum of 14 pushes
    /// the point back. A maximum of 4 lies in front of the landing, which moves the point onto the
    /// first flight. Negative limits give the same result as positive ones.
    /// </summary>
    [Theory, MemberData(nameof(AimLimits))]
    public void The_return_point_is_kept_between_the_depth_limits(float minz, float maxz, float depth, bool beforeBounce)
    {
        ShootForAim(new Vector3(0, 0, 7));
        var aim = ball.FindPositionToAimFor(minz, maxz, 0.5f)[0];
        Assert.Equal(depth, aim.pos.Z, 1e-3f);
        Assert.Equal(beforeBounce, aim.timeToPos < ball.landingTime);
    }

    [Fact]
    public void The_volley_point_is_on_the_flight_at_the_asked_depth_but_short_of_the_bounce()
    {
        ShootForAim(new Vector3(0, 0, 8));
        // The sign of the asked depth does not matter: -3 is answered at z = 3, on the side the
        // ball flies to.
        var at3 = ball.FindNetPositionToAimFor(-3f)[0];
        Assert.Equal(3f, at3.pos.Z, 1e-3f);
        Assert.Equal(ball.symFlight.Position(at3.timeToPos), at3.pos);
        Assert.True(log.Contains("SYM FLIGHT "));
        // A depth beyond the landing is cut to 95% of the landing depth, 7.6 for a ball landing at
        // 8, so a volley stays ahead of the bounce.
        var far = ball.FindNetPositionToAimFor(20f)[0];
        Assert.Equal(0.95f * ball.landingPositionOnTable.Z, far.pos.Z, 1e-3f);
    }
}
