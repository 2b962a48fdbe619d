using Tennis.Game.Platform;

namespace Tennis.Game.Progression;

/// <summary>
/// Where the ranked modes hand a match's reward to the online rankings: career results do, and league and
/// tournament results are meant to, through <see cref="GameDone"/>. Split-screen and online matches never
/// report. The rankings client plugs itself in at start; without it nothing is reported.
/// </summary>
public static class RankingsReport
{
    /// <summary>Takes a match's reward and answers the ranking points it added.</summary>
    public static Func<int, int>? gameDone;

    static RankingsReport() => SingletonRegistry.Add(() => gameDone = null);

    /// <summary>Reports a ranked match's reward; answers the country points it won (0 without a rankings client).</summary>
    public static int GameDone(int addedScore)
    {
        try
        {
            return gameDone?.Invoke(addedScore) ?? 0;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The match's result is saved already; a failing report only costs the country points.
            Log.Warning("Reporting the match to the rankings failed: " + e.Message);
            return 0;
        }
    }
}
