using Tennis.Game.Platform;

namespace Tennis.Game.Progression;

/// <summary>Takes a ranked match's reward and answers the ranking points it added.</summary>
public interface IRankingsReporter
{
    int GameDone(int addedScore);
}

/// <summary>
/// Where the ranked modes hand a match's reward to the online rankings: career results do, and league and
/// tournament results are meant to, through <see cref="GameDone"/>. Split-screen and online matches never
/// report. The game's set-up registers the rankings client; without it nothing is reported.
/// </summary>
public static class RankingsReport
{
    private static IRankingsReporter? _reporter;

    static RankingsReport() => SingletonRegistry.Add(() => _reporter = null);

    /// <summary>Makes <paramref name="reporter"/> the one that ranked results are reported to (null: none).</summary>
    public static void Register(IRankingsReporter? reporter) => _reporter = reporter;

    /// <summary>Reports a ranked match's reward; answers the country points it won (0 without a rankings client).</summary>
    public static int GameDone(int addedScore)
    {
        try
        {
            return _reporter?.GameDone(addedScore) ?? 0;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The match's result is saved already; a failing report only costs the country points.
            Log.Warning("Reporting the match to the rankings failed: " + e.Message);
            return 0;
        }
    }
}
