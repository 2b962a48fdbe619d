using Tennis.Game.Physics;
using Tennis.Game.Platform;
using Tennis.Game.Players;

namespace Tennis.Game.Match.Stats;

/// <summary>One side's figures of a match. Written into result files as they stand, so the names are the file's keys.</summary>
public sealed class PlayerMatchStats
{
    public string name { get; set; } = "";
    public int pointsWon { get; set; }
    public int servePointsPlayed { get; set; }
    public int servePointsWon { get; set; }
    public int returnPointsPlayed { get; set; }
    public int returnPointsWon { get; set; }
    public int aces { get; set; }
    public int doubleFaults { get; set; }
    /// <summary>Rally shots the other side never got back (aces are counted apart).</summary>
    public int winners { get; set; }
    /// <summary>Rally shots into the net or out, by the word the stroke earned: swung early, swung late, aimed wide.</summary>
    public int errorsEarly { get; set; }
    public int errorsLate { get; set; }
    public int errorsWide { get; set; }
    public int strokes { get; set; }
    /// <summary>The fastest ball off this side's racket, in km/h of game time.</summary>
    public float fastestShotKmh { get; set; }

    public int errors => errorsEarly + errorsLate + errorsWide;
}

/// <summary>Everything a match's statistics hold: both sides (player 0 first) and the longest rally in strokes, the serve included.</summary>
public sealed class MatchStatsRecord
{
    public PlayerMatchStats player { get; set; } = new();
    public PlayerMatchStats opponent { get; set; } = new();
    public int longestRally { get; set; }
    public int points { get; set; }
}

/// <summary>How one stroke went wrong, in the words the timing readout uses.</summary>
public enum StrokeWord { Great, Good, Early, Late, Wide }

/// <summary>
/// Keeps the statistics of one match as it is played. The match controller tells it of every stroke and every
/// point; it works out aces, double faults, winners and errors from how the point ended and who struck last.
/// </summary>
public sealed class MatchStats
{
    private readonly PlayerMatchStats[] _sides = { new(), new() };
    private readonly StrokeWord[] _lastWord = new StrokeWord[2];

    public int longestRally { get; private set; }
    public int points { get; private set; }

    public PlayerMatchStats this[int tag] => _sides[tag & 1];

    /// <summary>km/h for one unit (metre) a second.</summary>
    public const float KmhPerUnit = 3.6f;

    /// <summary>
    /// The word a stroke earns: the timing row of the racket (0 "Great", 1 "Good"), else early or late by which side
    /// of the moment the swing came (<paramref name="timing"/> &gt; 0 early); "Wide" when it was aimed off the court.
    /// </summary>
    public static StrokeWord WordFor(int qualityIndex, float timing, bool aimedIn)
    {
        if (!aimedIn) return StrokeWord.Wide;
        return qualityIndex switch { 0 => StrokeWord.Great, 1 => StrokeWord.Good, _ => timing > 0f ? StrokeWord.Early : StrokeWord.Late };
    }

    /// <summary>A stroke of <paramref name="tag"/> left the racket at <paramref name="speed"/> units a second.</summary>
    public void Stroke(int tag, float speed, StrokeWord word)
    {
        var s = this[tag];
        s.strokes++;
        if (float.IsFinite(speed)) s.fastestShotKmh = MathF.Max(s.fastestShotKmh, MathF.Round(speed * KmhPerUnit, 1));
        _lastWord[tag & 1] = word;
    }

    /// <summary>The stroke just played by <paramref name="player"/>, read off the ball it launched.</summary>
    public void Stroke(PlayerBase player, HitParams p, Ball ball, Table table)
    {
        int quality = player.racketSpeed.IndexForPenalty(p.penalty);
        bool aimedIn = table.isIn(player, ball, p.landingPosition);
        Timing(player.playerTag, player.lastSwingTiming);
        Stroke(player.playerTag, ball.symFlight.initialVelocity.Length(), WordFor(quality, player.lastSwingTiming, aimedIn));
    }

    /// <summary>
    /// A point ended: won by <paramref name="winnerTag"/> for <paramref name="fault"/>, served by
    /// <paramref name="serverTag"/>, with the ball still on its serve when <paramref name="onServe"/>.
    /// </summary>
    public void Point(int winnerTag, int serverTag, MatchController.FaultReason fault, bool onServe, int rallyLength)
    {
        winnerTag &= 1;
        serverTag &= 1;
        int receiverTag = 1 - serverTag, loserTag = 1 - winnerTag;
        points++;
        longestRally = Math.Max(longestRally, rallyLength);
        var winner = this[winnerTag];
        winner.pointsWon++;
        this[serverTag].servePointsPlayed++;
        this[receiverTag].returnPointsPlayed++;
        if (winnerTag == serverTag) winner.servePointsWon++;
        else winner.returnPointsWon++;

        bool won = fault == MatchController.FaultReason.PointWon;
        if (onServe)
        {
            if (won && winnerTag == serverTag) winner.aces++;
            else if (!won && winnerTag == receiverTag) this[serverTag].doubleFaults++;
            return;
        }
        if (won)
        {
            winner.winners++;
            return;
        }
        var loser = this[loserTag];
        switch (_lastWord[loserTag])
        {
            case StrokeWord.Wide: loser.errorsWide++; break;
            case StrokeWord.Early: loser.errorsEarly++; break;
            case StrokeWord.Late: loser.errorsLate++; break;
            // A well-timed stroke into the net or long still goes wrong on one side of the moment: it was struck
            // early or late, only not by enough to lose the word.
            default: if (_lastTiming[loserTag] > 0f) loser.errorsEarly++; else loser.errorsLate++; break;
        }
    }

    private readonly float[] _lastTiming = new float[2];

    /// <summary>One point: its winner and the score after it, player 0 first (kept as numbers: play allocates nothing).</summary>
    public readonly record struct PointScore(int winnerTag, int points0, int points1, int games0, int games1, int sets0, int sets1)
    {
        public static PointScore After(int winnerTag, TableTennisScores s)
            => new(winnerTag, s.scores[0], s.scores[1], s.games[0], s.games[1], s.sets[0], s.sets[1]);

        /// <summary>The score as result files write it: "2-1 games 0-0 sets 0-0".</summary>
        public string ScoreLine() => points0 + "-" + points1 + " games " + games0 + "-" + games1 + " sets " + sets0 + "-" + sets1;
    }

    /// <summary>Every point in order.</summary>
    public readonly List<PointScore> pointLog = new(256);

    /// <summary>The sign of the last swing's timing of <paramref name="tag"/> (&gt; 0 early), for well-timed errors.</summary>
    public void Timing(int tag, float timing) => _lastTiming[tag & 1] = timing;

    /// <summary>The figures as written into a result file, with the sides' names.</summary>
    public MatchStatsRecord ToRecord(string playerName, string opponentName)
    {
        _sides[0].name = playerName;
        _sides[1].name = opponentName;
        return new MatchStatsRecord { player = _sides[0], opponent = _sides[1], longestRally = longestRally, points = points };
    }
}

/// <summary>
/// Hears of every stroke and every finished match, whatever the mode (a result file, a replay file). Joins with
/// <see cref="MatchListeners.Register"/>.
/// </summary>
public interface IMatchListener
{
    /// <summary>A stroke was just played (the ball is on its new flight).</summary>
    void Stroke(MatchController match, PlayerBase player, HitParams p) { }

    /// <summary>The match was won (not called for a match left early).</summary>
    void MatchEnded(MatchController match) { }
}

/// <summary>Where the listeners to strokes and finished matches are registered.</summary>
public static class MatchListeners
{
    private static readonly List<IMatchListener> _listeners = new();
    static MatchListeners() => SingletonRegistry.Add(() => _listeners.Clear());

    public static void Register(IMatchListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public static void Unregister(IMatchListener listener) => _listeners.Remove(listener);

    public static void Stroke(MatchController match, PlayerBase player, HitParams p)
    {
        for (int i = 0; i < _listeners.Count; i++) _listeners[i].Stroke(match, player, p);
    }

    public static void Ended(MatchController match)
    {
        // By index, allocating nothing, and safe against a listener that leaves as it hears.
        for (int i = 0; i < _listeners.Count; i++) _listeners[i].MatchEnded(match);
    }
}
