using Tennis.Game.Platform;

namespace Tennis.Game.Physics;

/// <summary>Vector operations on the court frame.</summary>
public static class Vector3Ex
{
    /// <summary>The same point seen from the other end of the court.</summary>
    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, -v.Z);
    public static Vector3 OnGround(Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 LerpNotClamped(Vector3 from, Vector3 to, float tNotClamped) => from + (to - from) * tNotClamped;
    public static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}

/// <summary>Numeric helpers shared by the flight model, the players and the equipment.</summary>
public static class MathEx
{
    public static float SignZeroPositive(float value) => value < 0f ? -1f : 1f;

    /// <summary>The smooth-step curve t²(3 − 2t), not clamped.</summary>
    public static float Hermite(float moveTime) => moveTime * moveTime * (3f - 2f * moveTime);

    public static float Avg(float[] avg)
    {
        if (avg.Length == 0) return 0f;
        float sum = 0f;
        foreach (var v in avg) sum += v;
        return sum / avg.Length;
    }

    /// <summary>The real roots of a·t² + b·t + c = 0; for a ≠ 0 the root (√D − b)/2a comes first.</summary>
    public static NullPoints FindParabolaNullPoints(float a, float b, float c)
    {
        var result = new NullPoints();
        if (a != 0f)
        {
            float d = b * b - 4f * a * c;
            if (d < 0f) return result;
            float sqrtD = MathF.Sqrt(d);
            result.nullPts.Add((sqrtD - b) / (2f * a));
            result.nullPts.Add((-b - sqrtD) / (2f * a));
        }
        else
        {
            result.nullPts.Add(-c / b);
        }
        return result;
    }

    /// <summary>
    /// The first root of a·t² + b·t + c = 0 that is not negative, in the order of
    /// <see cref="FindParabolaNullPoints"/>, without allocating; false when there is none.
    /// </summary>
    public static bool FirstRootAtOrAfterZero(float a, float b, float c, out float root)
    {
        if (a != 0f)
        {
            float d = b * b - 4f * a * c;
            root = 0f;
            if (d < 0f) return false;
            float sqrtD = MathF.Sqrt(d);
            float first = (sqrtD - b) / (2f * a);
            if (first >= 0f) { root = first; return true; }
            float second = (-b - sqrtD) / (2f * a);
            if (second >= 0f) { root = second; return true; }
            return false;
        }
        float only = -c / b;
        root = only >= 0f ? only : 0f;
        return only >= 0f;
    }

    /// <summary>A numeric interval shared by reference between its owners (equipment, tuning).</summary>
    public sealed class Range
    {
        public float min;
        public float max;

        public Range() { }
        public Range(float min, float max) { this.min = min; this.max = max; }

        public float Lerp(float value) => min + (max - min) * value;
        public float InverseLerp(float value) => max - min == 0f ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        public float Random() => GameRandom.Range(min, max);
        public Range Clone() => new(min, max);
        public float avg => (min + max) * 0.5f;
        public override string ToString() => $"[{min},{max}]";
    }

    /// <summary>Roots of a quadratic, in the order found.</summary>
    public sealed class NullPoints
    {
        public readonly List<float> nullPts = new(2);

        public NullPoints onlyPositive
        {
            get
            {
                var r = new NullPoints();
                foreach (var p in nullPts) if (p >= 0f) r.nullPts.Add(p);
                return r;
            }
        }

        public float Min => nullPts.Count switch
        {
            1 => nullPts[0],
            2 => MathF.Min(nullPts[0], nullPts[1]),
            _ => 0f,
        };

        public NullPoints Clamp(float min, float max)
        {
            var r = new NullPoints();
            foreach (var p in nullPts) if (p >= min && p <= max) r.nullPts.Add(p);
            return r;
        }
    }
}

/// <summary>A numeric interval copied by value; also sent over the network as two floats, min first.</summary>
public struct FloatRange
{
    public float min;
    public float max;

    public FloatRange(float min, float max) { this.min = min; this.max = max; }

    public readonly float avg => (min + max) * 0.5f;
    public readonly float Clamp(float value) => value < min ? min : (value > max ? max : value);
    public readonly float InverseLerp(float value) => min == max ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
    public readonly float Random() => GameRandom.Range(min, max);
    public readonly float Lerp(float value) => min + Math.Clamp(value, 0f, 1f) * (max - min);
    public readonly float LerpNoBounds(float value) => min + (max - min) * value;
    public readonly bool isIncluding(float value) => min <= value && value <= max;

    public readonly bool IsIntersecting(FloatRange range)
        => isIncluding(range.min) || isIncluding(range.max) || range.isIncluding(min) || range.isIncluding(max);

    /// <summary>−1..1 onto the range: max serves the positive side, min the negative side.</summary>
    public readonly float LerpMinMax(float value)
    {
        value = Math.Clamp(value, -1f, 1f);
        return value >= 0f ? MathF.Abs(value) * max : MathF.Abs(value) * min;
    }

    /// <summary>The inverse of <see cref="LerpMinMax"/>.</summary>
    public readonly float InverseLerpZeroCenter(float value)
    {
        float a = value < 0f ? min : max;
        float b = a == 0f || value / a < 0f ? 0f : MathF.Min(value / a, 1f);
        return value >= 0f ? b : -b;
    }

    public void Add(FloatRange range) { min += range.min; max += range.max; }
    public void Sub(FloatRange range) { min -= range.min; max -= range.max; }

    public override readonly string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0},{1}]", min, max);
}

/// <summary>Standard normal deviates by the polar method, keeping the spare of each pair.</summary>
public sealed class GaussDistribution
{
    private static GaussDistribution? _instance;
    private float? _spareValue;

    static GaussDistribution() => SingletonRegistry.Add(() => _instance = null);

    public static GaussDistribution instance => _instance ??= new GaussDistribution();

    public float Next()
    {
        if (_spareValue.HasValue)
        {
            float spare = _spareValue.Value;
            _spareValue = null;
            return spare;
        }
        float u, v, s;
        do
        {
            u = 2f * GameRandom.value - 1f;
            v = 2f * GameRandom.value - 1f;
            s = u * u + v * v;
        } while (s <= 0f || s > 1f);
        float f = MathF.Sqrt(-2f * MathF.Log(s) / s);
        _spareValue = u * f;
        return v * f;
    }

    public float Next(float mu, float sigma) => Next() * sigma + mu;
}

/// <summary>A normal distribution that the computer players draw their errors from, shifted by the score.</summary>
public sealed class GaussParams
{
    public float median;
    public float sigma2;
    public bool useScoreAdjustForBest;
    public float bestMedian;
    public float bestSigma2;
    public int scoreDiffForBest;
    public bool useScoreAdjustForWorst;
    public float worstMedian;
    public float worstSigma2;
    public int scoreDiffForWorst;

    /// <summary>One draw; <paramref name="scoreDiff"/> is the owner's score minus the opponent's.</summary>
    public float Random(int scoreDiff)
    {
        float m = median, s2 = sigma2;
        if (scoreDiff < 0 && useScoreAdjustForBest)
        {
            float t = Blend(scoreDiff, scoreDiffForBest);
            m += (bestMedian - m) * t;
            s2 += (bestSigma2 - s2) * t;
        }
        else if (scoreDiff > 0 && useScoreAdjustForWorst)
        {
            float t = Blend(scoreDiff, scoreDiffForWorst);
            m += (worstMedian - m) * t;
            s2 += (worstSigma2 - s2) * t;
        }
        return m + 0.5f * s2 * GaussDistribution.instance.Next();
    }

    private static float Blend(int scoreDiff, int divisor)
        => divisor == 0 ? 1f : Math.Clamp(Math.Abs(scoreDiff) / (float)divisor, 0f, 1f);

    /// <summary>Grows as the error shrinks: for the opponent statistics display.</summary>
    public float visualisableValue() => 1f / MathF.Max(MathF.Abs(median), 0.01f);
}
