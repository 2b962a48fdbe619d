/*
 * Checks the numeric helpers: parabola roots, ranges, vector helpers and normally distributed
 * draws, including draws shifted by the score. Most tests are pure arithmetic. The draw tests
 * share state, namely the GameRandom stream and the GaussDistribution singleton, which keeps a
 * spare value between calls, so repeating a sequence means resetting both.
 */
using Tennis.Game.Physics;
using Tennis.Game.Platform;

namespace Tennis.Game.Tests;

public class MathExTests : GameTestBase
{
    [Fact]
    public void Parabola_roots_come_larger_first_for_a_falling_curve_and_single_for_a_line()
    {
        // With a negative leading coefficient the negative root is listed first: -0.452, then
        // 0.452.
        var roots = MathEx.FindParabolaNullPoints(-4.9f, 0f, 1f);
        Assert.Equal(2, roots.nullPts.Count);
        Assert.True(roots.nullPts[0] < 0f);
        Assert.Equal(MathF.Sqrt(1f / 4.9f), roots.nullPts[1], 5);
        var positive = roots.onlyPositive;
        Assert.Single(positive.nullPts);
        Assert.Equal(roots.nullPts[1], positive.nullPts[0]);

        // A zero leading coefficient is solved as a line, 2x - 4 = 0, giving 2; a curve that never
        // reaches zero gives an empty list.
        var line = MathEx.FindParabolaNullPoints(0f, 2f, -4f);
        Assert.Equal(new[] { 2f }, line.nullPts);
        Assert.Empty(MathEx.FindParabolaNullPoints(1f, 0f, 1f).nullPts);
        Assert.Equal(2, MathEx.FindParabolaNullPoints(1f, 2f, 1f).nullPts.Count); // a double root counts twice
    }

    [Fact]
    public void Null_points_min_and_clamp()
    {
        var p = new MathEx.NullPoints();
        Assert.Equal(0f, p.Min);
        p.nullPts.AddRange(new[] { 3f, -1f });
        Assert.Equal(-1f, p.Min);
        // Clamp drops values outside the limits instead of moving them to the edge, and a value
        // equal to the upper limit stays.
        Assert.Equal(new[] { 3f }, p.Clamp(0f, 3f).nullPts);
    }

    /// <summary>
    /// A range of no width returns 0 for values on either side, which avoids a division by zero.
    /// Both range types must agree on each row.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 5f, 0f)]
    [InlineData(2f, 2f, -5f, 0f)]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, 15f, 1f)]
    [InlineData(0f, 10f, -15f, 0f)]
    public void Inverse_lerp_is_clamped_and_zero_on_a_degenerate_range(float min, float max, float value, float expected)
    {
        Assert.Equal(expected, new MathEx.Range(min, max).InverseLerp(value), 5);
        Assert.Equal(expected, new FloatRange(min, max).InverseLerp(value), 5);
    }

    /// <summary>
    /// Negative values scale the lower end and positive ones the upper: -0.5 gives -2.5 and 0.5
    /// gives 5. Input is limited to -1..1, so 2 gives 10 and the inverse returns 1, not 2.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, -2.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(2f, 10f)]
    [InlineData(-3f, -5f)]
    public void Lerp_min_max_serves_each_side_from_its_end_and_inverts(float value, float expected)
    {
        var range = new FloatRange(-5f, 10f);
        Assert.Equal(expected, range.LerpMinMax(value), 5);
        Assert.Equal(Math.Clamp(value, -1f, 1f), range.InverseLerpZeroCenter(expected), 5);
    }

    [Fact]
    public void Float_range_helpers()
    {
        var r = new FloatRange(1f, 3f);
        Assert.Equal(2f, r.avg);
        Assert.Equal(3f, r.Lerp(4f));
        // Without bounds the result runs past the end: 1 + 2 × 2 = 5. Lerp above stops at 3.
        Assert.Equal(5f, r.LerpNoBounds(2f));
        // Ranges that only touch at one end count as intersecting.
        Assert.True(r.IsIntersecting(new FloatRange(3f, 9f)));
        Assert.True(r.IsIntersecting(new FloatRange(0f, 9f)));
        Assert.False(r.IsIntersecting(new FloatRange(3.1f, 9f)));
        // Add changes r itself, end by end: [1,3] plus [1,1] becomes [2,4].
        r.Add(new FloatRange(1f, 1f));
        Assert.Equal("[2,4]", r.ToString());
        Assert.Equal(1f, MathEx.SignZeroPositive(0f));
        Assert.Equal(-1f, MathEx.SignZeroPositive(-0.001f));
        Assert.Equal(new Vector3(-1f, 2f, -3f), Vector3Ex.Mirror(new Vector3(1f, 2f, 3f)));
        Assert.Equal(5f, Vector3Ex.HorizontalDistance(new Vector3(0, 9, 0), new Vector3(3, -2, 4)));
        Assert.Equal(0.5f, MathEx.Hermite(0.5f));
        Assert.Equal(0f, MathEx.Avg(Array.Empty<float>()));
    }

    [Fact]
    public void Two_normal_draws_use_one_pair_of_uniforms()
    {
        GameRandom.Seed(7);
        var g = GaussDistribution.instance;
        float first = g.Next();
        float afterFirst = GameRandom.value;
        GameRandom.Seed(7);
        // Drops the spare left by the first run; otherwise the next call would return it and draw
        // nothing, and the two streams would no longer match.
        SingletonRegistry.ResetAll();
        g = GaussDistribution.instance;
        g.Next();
        g.Next(); // the cached spare: draws nothing new
        Assert.Equal(afterFirst, GameRandom.value);
        Assert.NotEqual(0f, first);
    }

    [Fact]
    public void Normal_draws_have_the_asked_mean_and_spread()
    {
        var values = Enumerable.Range(0, 20000).Select(_ => GaussDistribution.instance.Next(3f, 2f)).ToArray();
        double mean = values.Average();
        double sd = Math.Sqrt(values.Select(v => (v - mean) * (v - mean)).Average());
        // With 20000 draws of spread 2 the mean has a standard error of about 0.014, so 0.05
        // either way is some 3.5 errors wide.
        Assert.InRange(mean, 2.95, 3.05);
        Assert.InRange(sd, 1.95, 2.05);
    }

    [Fact]
    public void Score_adjusted_draws_move_towards_the_best_or_worst_pair()
    {
        // Zero spreads make each draw equal its median, so the blend can be checked exactly. At -2
        // of 4 the result is halfway from 1 to 0, and beyond -4 it stays at the best median.
        var p = new GaussParams
        {
            median = 1f, sigma2 = 0f,
            useScoreAdjustForBest = true, bestMedian = 0f, bestSigma2 = 0f, scoreDiffForBest = 4,
            useScoreAdjustForWorst = true, worstMedian = 3f, worstSigma2 = 0f, scoreDiffForWorst = 0,
        };
        Assert.Equal(1f, p.Random(0));
        Assert.Equal(0.5f, p.Random(-2));
        Assert.Equal(0f, p.Random(-4));
        Assert.Equal(0f, p.Random(-9));
        Assert.Equal(3f, p.Random(1)); // a zero divisor takes the worst pair in full
        p.useScoreAdjustForBest = p.useScoreAdjustForWorst = false;
        Assert.Equal(1f, p.Random(-9));
        Assert.Equal(1f, p.Random(9));
        Assert.Equal(100f, new GaussParams { median = 0f }.visualisableValue());
    }
}
