namespace Tennis.Game.Progression;

/// <summary>
/// A racket's stroke table: one row per band of timing quality, ordered by rising <see cref="RacketParam.maxPenalty"/>.
/// Row 0 is "Great", row 1 "Good", the rest bad.
/// </summary>
public sealed class RacketSpeedParams
{
    public sealed class RacketParam
    {
        public float maxPenalty;
        /// <summary>Ball speeds of a stroke in this band, km/h (serve tables: max = first serve, min = second).</summary>
        public float minTiming;
        public float maxTiming;
        public float chanceToMiss;
        public float secondChanceToMiss;
        public float strength;
        public float removePressure;
        public float minRange;
        public float maxRange;
        public float minZ;
        public float maxZ;

        public float timing => (minTiming + maxTiming) / 2f;

        public RacketParam Clone() => (RacketParam)MemberwiseClone();
    }

    /// <summary>The speed of a stroke when a racket has no rows at all.</summary>
    public const float EmptyTableSpeed = 0.6f;

    public List<RacketParam> timings = new();

    public int IndexForPenalty(float normalizedPenalty)
    {
        if (timings.Count == 0) return -1;
        for (int i = 0; i < timings.Count; i++)
            if (timings[i].maxPenalty > normalizedPenalty) return i;
        return timings.Count - 1;
    }

    public RacketParam? ParamForPenalty(float normalizedPenalty)
    {
        int i = IndexForPenalty(normalizedPenalty);
        return i < 0 ? null : timings[i];
    }

    /// <summary>Where the penalty sits in its row's band: 1 at the band's good start, 0 at its bad end.</summary>
    private float BandPosition(int index, float p)
    {
        var row = timings[index];
        float lo = index == 0 ? 0f : timings[index - 1].maxPenalty;
        float width = row.maxPenalty - lo;
        if (width <= 0f) return 0f;
        return Math.Clamp(1f - (p - lo) / width, 0f, 1f);
    }

    /// <summary>How far off the court (in half widths) an aim is still pulled onto it; never below 1.</summary>
    public float OnTableRange(float normalizedPenalty)
    {
        int i = IndexForPenalty(normalizedPenalty);
        if (i < 0) return 1f;
        var r = timings[i];
        return MathF.Max(r.minRange + (r.maxRange - r.minRange) * BandPosition(i, normalizedPenalty), 1f);
    }

    /// <summary>Depth of a computer player's stroke, as a fraction of the half length.</summary>
    public float z(float normalizedPenalty)
    {
        int i = IndexForPenalty(normalizedPenalty);
        if (i < 0) return 0f;
        var r = timings[i];
        return r.minZ + (r.maxZ - r.minZ) * BandPosition(i, normalizedPenalty);
    }

    /// <summary>
    /// Ball speed in km/h. Within a row the speed follows the same band position as the other look-ups:
    /// the row's fastest speed at the band's good start, its slowest at the bad end, never outside the row.
    /// </summary>
    public float TimingForPenalty(float normalizedPenalty)
    {
        int i = IndexForPenalty(normalizedPenalty);
        if (i < 0) return EmptyTableSpeed;
        var r = timings[i];
        return r.minTiming + (r.maxTiming - r.minTiming) * BandPosition(i, normalizedPenalty);
    }

    public RacketSpeedParams Clone()
    {
        var c = new RacketSpeedParams();
        foreach (var row in timings) c.timings.Add(row.Clone());
        return c;
    }
}
