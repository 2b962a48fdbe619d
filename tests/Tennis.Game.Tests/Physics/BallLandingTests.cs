/*
 * Checks that a planned shot comes down on the point it was aimed at, first as plain arithmetic
 * and then in the running game. The grid test passes the flight and time from Ball.PlanShot to
 * Ball.LaunchVelocity and evaluates the constant-acceleration motion itself, so no frames run. The
 * other tests hit the ball with Shoot and read its prediction; those that check the bounce also
 * advance frames with Fly and look at the recorded contacts. The landing time is read after Shoot,
 * since it belongs to the shot just hit.
 */
using Tennis.Game.Physics;

namespace Tennis.Game.Tests.Physics;

/// <summary>Every planned shot lands on its point: the heart of the flight model.</summary>
public class BallLandingTests : BallTestBase
{
    private const float Exact = 1e-3f;

    /// <summary>
    /// Three values on five axes and four on the other two give 3^5 × 16 = 3888 plans per family,
    /// so each value added here lengthens the run noticeably.
    /// </summary>
    private static readonly float[] StartX = { -4.3f, 0f, 3.5f };
    private static readonly float[] StartY = { 0.3f, 1.2f, 2.6f };
    private static readonly float[] StartZ = { -13.5f, -8f, -2.5f };
    private static readonly float[] LandX = { -4.3f, 0.5f, 4.3f };
    private static readonly float[] LandZ = { 1.5f, 6f, 11.868f };
    private static readonly float[] NetHeights = { 0.2f, 1.1f, 2f, 4f };
    private static readonly float[] Times = { 0.45f, 0.9f, 1.5f, 2.6f };

    public static TheoryData<float, bool, float> Families => new()
    {
        // side spin, natural time, end of the court the shot comes from (-1 near, +1 far)
        { 0f, false, -1f }, { 0f, true, -1f }, { 7f, false, -1f }, { -9f, false, -1f }, { 4f, true, -1f },
        { 0f, false, 1f }, { 7f, false, 1f }, { -3f, true, 1f },
    };

    /// <summary>The whole grid for one family of shots: 5184 plans, each checked where its arc meets the court.</summary>
    [Theory, MemberData(nameof(Families))]
    public void Every_planned_arc_meets_the_court_on_its_landing_point(float spinX, bool natural, float end)
    {
        float worst = 0f;
        foreach (var sx in StartX) foreach (var sy in StartY) foreach (var sz in StartZ)
        foreach (var lx in LandX) foreach (var lz in LandZ)
        foreach (var hn in NetHeights) foreach (var tau in Times)
        {
            // The sign in StartZ is dropped and end picks the side. With end = 1, sz = -13.5 and
            // lz = 6 the shot runs from z = 13.5 to z = -6, so start and target lie on opposite
            // sides of the net plane z = 0.
            var from = new Vector3(sx, sy, MathF.Abs(sz) * end);
            var to = new Vector3(lx, 0f, lz * -end);
            var flight = Ball.PlanShot(from, to, hn, tau, spinX, natural, table, out float tt);
            var v = Ball.LaunchVelocity(flight, tt, out float vyRebound);
            // The plan's spin is an acceleration, not a rotation rate, so it simply adds to
            // gravity.
            var acceleration = flight.spin + Tennis.Engine.Physics.gravity;
            var arrival = from + v * tt + 0.5f * tt * tt * acceleration;
            float miss = Vector3.Distance(arrival, to);
            Assert.True(miss < Exact, $"{from} -> {to} hn {hn} t {tau}: lands {arrival}, {miss} off");
            // vyRebound is checked here as the vertical speed on arrival: below zero means the
            // ball is still coming down when it reaches the court.
            Assert.True(tt > 0f && float.IsFinite(vyRebound) && vyRebound < 0f, $"{from} -> {to}: arrives rising ({vyRebound})");
            // A natural plan may replace the asked time with its own, so only the other shots must
            // return tau unchanged.
            if (!natural) Assert.Equal(tau, tt);
            worst = MathF.Max(worst, miss);
        }
        Assert.True(worst < Exact);
    }

    public static TheoryData<Vector3, Vector3, float, float, float, bool, float> FlownShots => new()
    {
        // from, to, net height, time, spin, natural, frame step
        { new Vector3(0, 1, -11), new Vector3(0, 0, 9), 1.5f, 1.2f, 0f, false, 1f / 60f },
        { new Vector3(-4, 0.5f, -12), new Vector3(4.2f, 0, 11.8f), 1.2f, 0.9f, 6f, false, 1f / 60f },
        { new Vector3(3, 2.4f, -9), new Vector3(-4.3f, 0, 2f), 3f, 1.8f, -8f, false, 1f / 37f },
        { new Vector3(1, 1.1f, 12.5f), new Vector3(-2, 0, -10), 2f, 1.4f, 0f, true, 1f / 60f },
        { new Vector3(-2, 0.8f, 10), new Vector3(3.9f, 0, -5.5f), 1.1f, 0.7f, 5f, false, 1f / 144f },
        { new Vector3(0.5f, 3f, -2), new Vector3(0, 0, 11), 1f, 2.2f, 0f, false, 1f / 30f },
    };

    /// <summary>
    /// The rows use frame steps from 1/144 to 1/30 s, so the bounce point must not depend on where
    /// the frames happen to fall.
    /// </summary>
    [Theory, MemberData(nameof(FlownShots))]
    public void The_first_bounce_puts_the_ball_on_the_planned_point_raised_by_its_radius(
        Vector3 from, Vector3 to, float hn, float time, float spinX, bool natural, float frameStep)
    {
        Shoot(from, to, hn, time, spinX, natural);
        float landingTime = ball.landingTime;
        // Three extra frames leave room for the bounce to be reported, yet end before the ball can
        // touch the court again, which Assert.Single relies on.
        Fly(landingTime + 3f * frameStep, frameStep);

        var bounce = Assert.Single(ContactsTagged(Ball.TableTag));
        // Targets lie on the court at y = 0, while the reported position is the ball's centre, one
        // radius higher.
        var expected = to + new Vector3(0f, ball.myRadius, 0f);
        Assert.True(Vector3.Distance(expected, bounce.position) < Exact, $"bounced at {bounce.position}, planned {expected}");
        // The bounce shows up on the first frame at or after the landing time, so it may be late
        // by up to one step; the extra 1% absorbs rounding.
        Assert.InRange(bounce.flightTime, landingTime, landingTime + frameStep * 1.01f);
        Assert.Equal(Vector3.Zero, ball.spin);
        Assert.Equal(1, ball.touchesWithTable);
        Assert.True(ball.symFlight.active && ball.symFlight.initialVelocity.Y > 0f, "the ball flies on after the bounce");
        Assert.Equal(ball.landingReboundSpeed, ball.symFlight.initialVelocity);
    }

    [Fact]
    public void A_seeded_stream_of_random_shots_all_land_on_their_points_in_the_running_game()
    {
        int flown = 0;
        for (int i = 0; i < 60; i++)
        {
            // Even shots start at negative z and odd ones at positive z; the target takes the
            // opposite sign, so each shot crosses the net.
            float end = i % 2 == 0 ? -1f : 1f;
            var from = new Vector3(GameRandom.Range(-4.3f, 4.3f), GameRandom.Range(0.3f, 2.5f), end * GameRandom.Range(2f, 14f));
            var to = new Vector3(GameRandom.Range(-4.3f, 4.3f), 0f, -end * GameRandom.Range(1f, 11.868f));
            // Contacts pile up across the loop, and without this the bounce of the previous shot
            // would break Assert.Single.
            contacts.Clear();
            Shoot(from, to, GameRandom.Range(1.05f, 3.5f), GameRandom.Range(0.5f, 2f), GameRandom.Range(-8f, 8f), natural: i % 5 == 0);
            Fly(ball.landingTime + 0.05f);
            var bounce = Assert.Single(ContactsTagged(Ball.TableTag));
            Assert.True(Vector3.Distance(to + new Vector3(0f, ball.myRadius, 0f), bounce.position) < Exact);
            flown++;
        }
        Assert.Equal(60, flown);
    }

    /// <summary>
    /// Both horizontal speeds keep 85% and the vertical one is reversed and scaled by the
    /// bounciness of 0.75. An arrival of (-2, -8, 10) would leave as (-1.7, 6, 8.5).
    /// </summary>
    [Fact]
    public void The_predicted_rebound_is_the_arrival_turned_by_the_court()
    {
        Shoot(new Vector3(1, 1, -10), new Vector3(-2, 0, 8), 1.6f, 1.1f, 5f);
        var flight = ball.symFlight;
        var arrival = flight.Velocity(ball.landingTime);
        var r = ball.landingReboundSpeed;
        Assert.Equal(0.85f * arrival.X, r.X, 1e-4f);
        Assert.Equal(-ball.bounciness * arrival.Y, r.Y, 1e-4f);
        Assert.Equal(0.85f * arrival.Z, r.Z, 1e-4f);
        Assert.Equal(0.75f, ball.bounciness);
    }
}
