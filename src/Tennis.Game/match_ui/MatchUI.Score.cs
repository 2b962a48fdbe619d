using Tennis.Game.Match;
using Tennis.Game.Platform;

namespace Tennis.Game.MatchUI;

public sealed partial class MatchUI
{
    public const string AdvantageText = "AD";
    public const string DeuceText = "Deuce";
    private static readonly string[] PointTexts = { "0", "15", "30", "40" };

    /// <summary>Score calls by the caller's points, each indexed by the other player's points 0…3.</summary>
    public readonly List<AudioClip?> scoreAudio0 = new(), scoreAudio15 = new(), scoreAudio30 = new(), scoreAudio40 = new();
    public AudioClip? advantageAudio;
    public AudioClip? netAudio, foulAudio, outAudio, gameAudio, setAudio, matchAudio;

    /// <summary>
    /// The two point texts, the server's first: plain numbers in a tie-break; otherwise "0", "15", "30", "40"
    /// while either has fewer than 3 points, then "Deuce" for both, or "AD" for the one ahead and "40" for the other.
    /// </summary>
    public void ScoreStringForPoints(int server, TableTennisScores? scores, out string p1, out string p2)
    {
        if (scores == null) { p1 = p2 = PointTexts[0]; return; }
        int s = Zel.WrappedIndex(server, 2);
        int a = scores.ScoreForPlayer(s), b = scores.ScoreForPlayer(1 - s);
        if (scores.isTiebreakSet())
        {
            p1 = a.ToString(System.Globalization.CultureInfo.InvariantCulture);
            p2 = b.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else if (a < 3 || b < 3) { p1 = PointText(a); p2 = PointText(b); }
        else if (a == b) p1 = p2 = DeuceText;
        else if (a > b) { p1 = AdvantageText; p2 = PointTexts[3]; }
        else { p1 = PointTexts[3]; p2 = AdvantageText; }
    }

    public (string server, string receiver) ScoreStringForPoints(int server, TableTennisScores? scores)
    {
        ScoreStringForPoints(server, scores, out var p1, out var p2);
        return (p1, p2);
    }

    private static string PointText(int points) => points >= 0 && points < PointTexts.Length ? PointTexts[points] : PointTexts[0];

    /// <summary>The boards from the score, with the sets the score counts.</summary>
    public void UpdateScoreBoard(TableTennisScores? scores)
    {
        if (scores == null) return;
        UpdateScoreBoard(scores, scores.SetsForPlayer(0), scores.SetsForPlayer(1));
    }

    /// <summary>The boards from the score, with set counts of the caller's (an online match shows its own; negative hides them).</summary>
    public void UpdateScoreBoard(TableTennisScores? scores, int set1, int set2)
    {
        if (scores == null) return;
        ScoreStringForPoints(0, scores, out var p1, out var p2);
        var boards = activeBoards;
        if (boards.Count > 0) boards[0].SetScore(set1, scores.GamesForPlayer(0), p1);
        if (boards.Count > 1) boards[1].SetScore(set2, scores.GamesForPlayer(1), p2);
    }

    /// <summary>The serving ball on the server's board only.</summary>
    public void UpdateServe(int servingPlayerTag)
    {
        var boards = activeBoards;
        for (int i = 0; i < boards.Count; i++) boards[i].SetServing(i == servingPlayerTag);
    }

    private List<UIPlayerScoreBoard> activeBoards => isSplitScreen ? splitScreenScoreBoards : scoreBoards;

    /// <summary>
    /// The call of a score, caller's points first: none for 0–0 or for counts past 40 below deuce; "advantage" when
    /// both have 3 or more and differ; the deuce call (40 of 40) when they are level.
    /// </summary>
    public AudioClip? ScoreAudio(int pt1, int pt2)
    {
        if (pt1 < 0 || pt2 < 0) return null;
        if (pt1 == 0) return pt2 == 0 || pt2 > 3 ? null : At(scoreAudio0, pt2);
        if (pt1 < 3 || pt2 < 3) return pt1 > 3 || pt2 > 3 ? null : At(CallsFor(pt1), pt2);
        return pt1 != pt2 ? advantageAudio : At(scoreAudio40, 3);
    }

    private List<AudioClip?> CallsFor(int points) => points switch { 1 => scoreAudio15, 2 => scoreAudio30, _ => scoreAudio40 };

    private static AudioClip? At(List<AudioClip?> list, int index) => index < list.Count ? list[index] : null;

    /// <summary>The resource name of a score call: "Sounds/score-15-30", "Sounds/score-40-40" for deuce.</summary>
    public static string ScoreCallName(int callerPoints, int otherPoints)
        => "Sounds/score-" + PointText(callerPoints) + "-" + PointText(otherPoints);

    public const string AdvantageCallName = "Sounds/score-advantage";

    /// <summary>Loads the display's sounds by name; calls that do not exist stay empty.</summary>
    public void LoadSounds()
    {
        var lists = new[] { scoreAudio0, scoreAudio15, scoreAudio30, scoreAudio40 };
        for (int caller = 0; caller < lists.Length; caller++)
        {
            lists[caller].Clear();
            for (int other = 0; other <= 3; other++) lists[caller].Add(Resources.Load<AudioClip>(ScoreCallName(caller, other)));
        }
        advantageAudio = Resources.Load<AudioClip>(AdvantageCallName);
        netAudio = Resources.Load<AudioClip>("Sounds/net");
        foulAudio = Resources.Load<AudioClip>("Sounds/fault");
        outAudio = Resources.Load<AudioClip>("Sounds/out") ?? foulAudio;
        gameAudio = Resources.Load<AudioClip>("Sounds/game-won");
        setAudio = Resources.Load<AudioClip>("Sounds/set-won") ?? gameAudio;
        matchAudio = Resources.Load<AudioClip>("Sounds/match-won");
    }
}
