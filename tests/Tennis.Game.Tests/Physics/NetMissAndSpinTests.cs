using Tennis.Game.Physics;

namespace Tennis.Game.Tests.Physics;

/// <summary>Strokes asked for the net meet it however slow; side spin bends a ball but never carries it out of play.</summary>
public class NetMissAndSpinTests : BallTestBase
{
    /// <summary>The height over the table top at which the planned flight crosses the net plane.</summary>
    private float HeightAtNet(Vector3 from, in Ball.ParabolicFlight flight, float tt)
    {
        var v = Ball.LaunchVelocity(flight, tt, out _);
        float t = -from.Z / v.Z;
        return from.Y + v.Y * t + 0.5f * flight.g * t * t - table.tabletopy;
    }

    public static TheoryData<float, float> SlowNetMisses => new()
    {
        // asked height over the net (the net is 1 m), flight time: slow serves whose natural flight is shorter
        { 0.85f, 1.2f },
        { 0.9f, 1.6f },
        { 1.0f, 2.0f },
        { 0.95f, 2.6f },
        { 0.9f, 3.5f },
    };

    [Theory, MemberData(nameof(SlowNetMisses))]
    public void A_serve_asked_at_or_below_the_net_meets_the_net_however_slowly_it_is_hit(float hn, float time)
    {
        var from = new Vector3(-1.5f, 2.6f, -12.2f);
        var to = new Vector3(2.2f, 0f, 4.5f);
        var natural = Ball.PlanShot(from, to, hn, 10f, 0f, true, table, out float naturalTime);
        Assert.True(naturalTime < time, $"the case needs a flight slower than natural ({naturalTime:F2} s)");

        var flight = Ball.PlanShot(from, to, hn, time, 0f, false, table, out float tt);

        Assert.Equal(time, tt);
        Assert.InRange(HeightAtNet(from, flight, tt), 0f, table.netHeight + 1e-3f);
        Assert.True(flight.g <= 0f, "the ball is still pulled down");
        _ = natural;
    }

    [Fact]
    public void A_slow_serve_asked_above_the_net_still_clears_it()
    {
        var from = new Vector3(-1.5f, 2.6f, -12.2f);
        var flight = Ball.PlanShot(from, new Vector3(2.2f, 0f, 4.5f), 1.3f, 2.5f, 0f, false, table, out float tt);
        Assert.True(HeightAtNet(from, flight, tt) > table.netHeight);
    }

    public static TheoryData<float> FlightTimes => new() { 0.3f, 0.6f, 0.8f, 1.0f, 1.4f, 1.8f, 1.9f, 1.98f, 2.0f, 2.1f, 2.2f, 2.3f, 2.6f, 3.2f, 4.5f };

    /// <summary>The side spin's formula: a × 0.3 × half-width × 2 ÷ (T × (T − 1)), T half the flight time.</summary>
    private float Formula(float a, float time)
    {
        float half = time / 2f;
        return MathF.Abs(a * 0.3f * table.halphwidth * 2f / (half * (half - 1f)));
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(1.0f)]
    [InlineData(1.2f)]
    [InlineData(1.5f)]
    [InlineData(2.5f)]
    [InlineData(3.2f)]
    [InlineData(4.5f)]
    public void Where_the_formula_is_finite_and_moderate_side_spin_keeps_its_value(float time)
    {
        var player = new MatchHarness().near;
        foreach (float share in new[] { 1f, 0.5f })
        {
            float spin = player.minSpin + share * player.maxSpin;
            float expected = Formula(share, time);
            Assert.Equal(expected, MathF.Abs(player.spinStrength(spin, time)), expected * 1e-5f);
            Assert.Equal(-player.spinStrength(spin, time), player.spinStrength(-spin, time));
        }
    }

    [Fact]
    public void Around_the_formulas_pole_side_spin_is_bounded_and_continuous()
    {
        var player = new MatchHarness().near;
        float spin = player.minSpin + player.maxSpin;
        float low = Formula(1f, 2.5f), high = Formula(1f, 1.5f);
        float previous = MathF.Abs(player.spinStrength(spin, 1.5f));
        for (float time = 1.5f; time <= 2.5f + 1e-4f; time += 0.001f)
        {
            float s = MathF.Abs(player.spinStrength(spin, time));
            Assert.InRange(s, low - 1e-3f, high + 1e-3f);
            Assert.True(MathF.Abs(s - previous) < 0.01f * high, "a jump at " + time + " s");
            previous = s;
        }
        // No step where the bridge meets the formula.
        Assert.Equal(Formula(1f, 1.499f), MathF.Abs(player.spinStrength(spin, 1.499f)), 0.01f * high);
        Assert.Equal(Formula(1f, 2.501f), MathF.Abs(player.spinStrength(spin, 2.501f)), 0.01f * high);
    }

    [Theory, MemberData(nameof(FlightTimes))]
    public void Full_side_spin_bends_the_ball_and_it_still_lands_on_its_point(float time)
    {
        var h = new MatchHarness();
        h.match.keepPlaying = false;
        var player = h.near;
        float hw = table.halphwidth;

        foreach (float spin in new[] { player.maxSpin + player.minSpin, -(player.maxSpin + player.minSpin) })
        {
            float side = player.spinStrength(spin, time);
            Assert.True(float.IsFinite(side) && side != 0f);

            // From one corner to the far one, inside the side lines: the ball flies the curve and lands on its point.
            var from = new Vector3(-0.9f * hw, 1f, -11.5f);
            var to = new Vector3(0.9f * hw * MathF.Sign(spin), 0f, 9f);
            var flight = Ball.PlanShot(from, to, 1.4f, time, side, false, table, out float tt);
            var v = Ball.LaunchVelocity(flight, tt, out _);
            float landedX = from.X + v.X * tt + 0.5f * flight.spin.X * tt * tt;
            Assert.Equal(to.X, landedX, 2);
            // It curves: at mid-flight it stands off the straight line by the sideways acceleration × time² ÷ 8.
            float mid = tt / 2f;
            float offLine = MathF.Abs(from.X + v.X * mid + 0.5f * flight.spin.X * mid * mid - (from.X + to.X) / 2f);
            Assert.True(offLine > 0.01f);
            Assert.Equal(MathF.Abs(flight.spin.X) * tt * tt / 8f, offLine, 2);
        }
    }
}
