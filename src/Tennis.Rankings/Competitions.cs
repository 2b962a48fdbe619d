namespace Tennis.Rankings;

/// <summary>One competition window, in milliseconds since 1970-01-01 UTC, end excluded.</summary>
public readonly record struct Window(long Start, long End)
{
    public Window Previous => new(Start - (End - Start), Start);
}

/// <summary>The windows of the recurring player and country competitions at a moment.</summary>
public readonly record struct CompetitionWindows(Window Players, Window Countries)
{
    public static CompetitionWindows At(long nowMs, RankingsOptions options)
    {
        var anchor = options.CompetitionAnchor.ToUnixTimeMilliseconds();
        return new CompetitionWindows(
            WindowAt(nowMs, anchor, (long)options.PlayerCompetitionLength.TotalMilliseconds),
            WindowAt(nowMs, anchor, (long)options.CountryCompetitionLength.TotalMilliseconds));
    }

    internal static Window WindowAt(long nowMs, long anchorMs, long lengthMs)
    {
        var index = Math.DivRem(nowMs - anchorMs, lengthMs, out var rest);
        if (rest < 0) index--;
        var start = anchorMs + index * lengthMs;
        return new Window(start, start + lengthMs);
    }
}
