namespace Tennis.Game.Match;

/// <summary>
/// The score of one match: points in the current game, games in the current set, sets in the match, with
/// advantage play, a tie-break game at <see cref="numGamesInSet"/> all, and the server rotation that follows.
/// It only counts and answers; the match controllers decide when to award. Players are addressed by tag 0 or 1.
/// </summary>
public class TableTennisScores
{
    public int[] scores = new int[2];
    public int numPointsInGame = 4;
    public int numGamesInSet = 1;
    public bool tieBreakPossible = true;
    /// <summary>Sets a player must win, not sets played: 2 is a best-of-three match.</summary>
    public int numSetsInMatch = 1;
    public int numPointsInTiebreak = 7;
    public int[] sets = new int[2];
    public int[] games = new int[2];
    public int[] totalScores = new int[2];
    public int[] totalGames = new int[2];
    /// <summary>Games of every finished set, in the order played: (player 0, player 1).</summary>
    public readonly List<(int p0, int p1)> finishedSets = new();

    public void AwardPointTo(int tag)
    {
        scores[tag]++;
        totalScores[tag]++;
    }

    public void AwardGameTo(int tag)
    {
        games[tag]++;
        scores[0] = scores[1] = 0;
        totalGames[tag]++;
    }

    public void AwardSetTo(int tag)
    {
        finishedSets.Add((games[0], games[1]));
        sets[tag]++;
        games[0] = games[1] = 0;
        scores[0] = scores[1] = 0;
    }

    public int ScoreForPlayer(int tag) => scores[tag];
    public int GamesForPlayer(int tag) => games[tag];
    public int SetsForPlayer(int tag) => sets[tag];
    public int TotalScoreForPlayer(int tag) => totalScores[tag];

    /// <summary>Both players reached the set's game count; deliberately blind to <see cref="tieBreakPossible"/>.</summary>
    public bool isTiebreakSet() => games[0] == numGamesInSet && games[1] == numGamesInSet;

    public bool isGameWon()
    {
        int need = isTiebreakSet() ? numPointsInTiebreak : numPointsInGame;
        int max = Math.Max(scores[0], scores[1]), min = Math.Min(scores[0], scores[1]);
        return max >= need && max >= min + 2;
    }

    public bool isSetWon()
    {
        int max = Math.Max(games[0], games[1]), min = Math.Min(games[0], games[1]);
        if (!tieBreakPossible) return max >= numGamesInSet;
        bool byTwoGames = max - min >= 2 && max >= numGamesInSet;
        bool wonTiebreak = min == numGamesInSet && max > numGamesInSet;
        return byTwoGames || wonTiebreak;
    }

    public bool isMatchWon() => Math.Max(sets[0], sets[1]) >= numSetsInMatch;

    public bool isGamePoint(int tag)
    {
        if (isGameWon()) return false;
        scores[tag]++;
        bool wouldWin = isGameWon();
        scores[tag]--;
        return wouldWin;
    }

    public bool isSetPoint(int tag)
    {
        if (isSetWon() || !isGamePoint(tag)) return false;
        games[tag]++;
        bool wouldWin = isSetWon();
        games[tag]--;
        return wouldWin;
    }

    public bool isMatchPoint(int tag)
    {
        if (isMatchWon() || !isSetPoint(tag)) return false;
        sets[tag]++;
        bool wouldWin = isMatchWon();
        sets[tag]--;
        return wouldWin;
    }

    /// <summary>
    /// Asked after a point has been awarded: the server changes at the start of every game, and inside a
    /// tie-break after every even total of points.
    /// </summary>
    public bool ShouldSwitchServePlayer()
    {
        int played = scores[0] + scores[1];
        return isTiebreakSet() ? played % 2 == 0 : played == 0;
    }

    /// <summary>Ties go to player 1, here and in the two leaders below.</summary>
    public int WinnerTag() => sets[1] >= sets[0] ? 1 : 0;
    public int LeaderTag() => scores[1] >= scores[0] ? 1 : 0;
    public int GamesLeaderTag() => games[1] >= games[0] ? 1 : 0;
}
