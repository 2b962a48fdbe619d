using Tennis.Game.Match;
using Tennis.Game.Platform;

namespace Tennis.Game.Multiplayer;

/// <summary>
/// What happened in the online matches of this run, across rematches: both names, every point in order with
/// its winner, each match's final score, and a forfeit. Scripted runs write it out when the series ends.
/// </summary>
public static class OnlineMatchLog
{
    public sealed class PointRecord
    {
        public string winner { get; set; } = "";
        /// <summary>Points, games and sets after the point, this side first.</summary>
        public string score { get; set; } = "";
    }

    public sealed class MatchRecord
    {
        public string player { get; set; } = "";
        public string opponent { get; set; } = "";
        public List<PointRecord> points { get; set; } = new();
        public int[] games { get; set; } = new int[2];
        public int[] sets { get; set; } = new int[2];
        public bool finished { get; set; }
        public string? winner { get; set; }
        /// <summary>The match's statistics, this side first; written once the match is over.</summary>
        public Match.Stats.MatchStatsRecord? stats { get; set; }
    }

    public sealed class Series
    {
        public string player { get; set; } = "";
        public string opponent { get; set; } = "";
        public List<MatchRecord> matches { get; set; } = new();
        /// <summary>Who forfeited, or absent.</summary>
        public string? forfeitedBy { get; set; }
        public string? finalScore { get; set; }
        /// <summary>The connection to the relay was lost mid-match: it counts for nobody.</summary>
        public bool voided { get; set; }
        /// <summary>How far the peer's ball clock was from this side's when its timing arrived, in ms of game time at normal speed.</summary>
        public DriftRecord drift { get; set; } = new();
        /// <summary>The profile's online wins and losses when the series ended.</summary>
        public int profileWins { get; set; }
        public int profileLosses { get; set; }
        /// <summary>The profile's online rating when the series ended.</summary>
        public int profileRating { get; set; }
    }

    public sealed class DriftRecord
    {
        public int samples { get; set; }
        public double meanAbsMs { get; set; }
        public double maxAbsMs { get; set; }
        public double p95AbsMs { get; set; }
        /// <summary>
        /// Each ball timing this side sent, as [ms, possession s], and heard, as [ms, the peer's possession s, this side's
        /// s], the ms on the machine's monotonic clock: two games on one machine read the same clock, so a benchmark can
        /// match what one sent with what the other heard, and tell each message's own delay from how the balls went.
        /// </summary>
        public List<double[]> sent { get; set; } = new();
        public List<double[]> heard { get; set; } = new();
        /// <summary>Seconds a ball's possession time runs on per real second (the match's game speed times the run's).</summary>
        public double clockRate { get; set; }
        /// <summary>How much faster than normal the run played (the figures above are in play at normal speed).</summary>
        public double speed { get; set; } = 1;
        internal readonly List<double> all = new();
    }

    private static double ClockMs() => System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>This side, due to play the ball, sent the ball's possession time.</summary>
    public static void TimingSent(float possession) => _series.drift.sent.Add(new[] { Math.Round(ClockMs(), 3), possession });

    /// <summary>One ball-timing sample: the peer's possession time and this side's as it arrived, in seconds.</summary>
    public static void Drift(float peer, float local, float clockRate)
    {
        var d = _series.drift;
        d.clockRate = clockRate;
        d.speed = Math.Max(0.1f, OnlineMode.speed);
        d.heard.Add(new[] { Math.Round(ClockMs(), 3), peer, local });
        float seconds = peer - local;
        // In the game time of a match at normal speed, whatever speed scripted runs play at.
        double ms = Math.Abs(seconds * 1000.0) / Math.Max(0.1f, OnlineMode.speed);
        d.all.Add(ms);
        d.samples = d.all.Count;
        d.meanAbsMs = Math.Round(d.all.Average(), 1);
        d.maxAbsMs = Math.Round(d.all.Max(), 1);
        var sorted = d.all.OrderBy(x => x).ToList();
        d.p95AbsMs = Math.Round(sorted[(int)Math.Min(sorted.Count - 1, Math.Floor(sorted.Count * 0.95))], 1);
    }

    private static Series _series = new();
    private static bool _ended;
    static OnlineMatchLog() => SingletonRegistry.Add(() => { _series = new Series(); _ended = false; ended = null; matchesOver = 0; });

    public static Series series => _series;

    /// <summary>The series is over (the last match, a refused rematch, a forfeit, leaving): raised once.</summary>
    public static event Action<Series>? ended;

    private static MatchRecord? current => _series.matches.Count > 0 ? _series.matches[^1] : null;

    public static void BeginMatch(string player, string opponent)
    {
        if (_ended) { _series = new Series(); _ended = false; matchesOver = 0; }
        else if (_series.matches.Count == 0) _series.drift = new DriftRecord();
        const string you = " (You)";
        if (player.EndsWith(you, StringComparison.Ordinal)) player = player[..^you.Length];
        _series.player = player;
        _series.opponent = opponent;
        _series.matches.Add(new MatchRecord { player = player, opponent = opponent });
    }

    public static void Point(bool wonByMe, TableTennisScores score)
    {
        var m = current;
        if (m == null) return;
        m.points.Add(new PointRecord
        {
            winner = wonByMe ? m.player : m.opponent,
            score = score.scores[0] + "-" + score.scores[1] + " games " + score.games[0] + "-" + score.games[1] + " sets " + score.sets[0] + "-" + score.sets[1],
        });
        m.games = new[] { score.totalGames[0], score.totalGames[1] };
        m.sets = new[] { score.sets[0], score.sets[1] };
    }

    public static void MatchOver(bool wonByMe, Match.Stats.MatchStatsRecord? stats = null)
    {
        var m = current;
        if (m == null) return;
        if (stats != null) { stats.player.name = m.player; stats.opponent.name = m.opponent; }
        m.stats = stats;
        m.finished = true;
        m.winner = wonByMe ? m.player : m.opponent;
        _series.finalScore = m.player + " " + m.sets[0] + "-" + m.sets[1] + " " + m.opponent + " (games " + m.games[0] + "-" + m.games[1] + ")";
        matchesOver++;
    }

    /// <summary>Matches finished in this series.</summary>
    public static int matchesOver { get; private set; }

    public static void Forfeited(bool byMe)
    {
        if (_series.forfeitedBy != null) return;
        _series.forfeitedBy = byMe ? _series.player : _series.opponent;
        var m = current;
        if (m != null) _series.finalScore = m.player + " " + m.sets[0] + "-" + m.sets[1] + " " + m.opponent + " (games " + m.games[0] + "-" + m.games[1] + "), forfeited by " + _series.forfeitedBy;
        End();
    }

    /// <summary>The match could not be finished for want of the relay; nobody was credited.</summary>
    public static void Voided()
    {
        if (_series.forfeitedBy != null || _series.voided) return;
        _series.voided = true;
        var m = current;
        if (m != null) _series.finalScore = m.player + " " + m.sets[0] + "-" + m.sets[1] + " " + m.opponent + " (games " + m.games[0] + "-" + m.games[1] + "), void: connection lost";
        End();
    }

    public static void NoMoreMatches() => End();

    public static void End()
    {
        if (_ended || _series.matches.Count == 0) return;
        _ended = true;
        ended?.Invoke(_series);
    }
}
