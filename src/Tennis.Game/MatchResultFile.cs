using System.Text.Json;
using Tennis.Game.Match;
using Tennis.Game.Match.Stats;
using Tennis.Game.Multiplayer;
using Tennis.Game.Platform;

namespace Tennis.Game;

/// <summary>
/// The command line's --result for a match that is not online: when the match ends, it is written as JSON in the
/// shape of an online series of one match (both names, the final score, every point in order with its winner, the
/// statistics), and the game quits. Online runs write their series through <see cref="OnlineRun"/>.
/// </summary>
public sealed class MatchResultFile : IMatchListener
{
    private readonly string _path;
    private readonly bool _quit;

    /// <summary>The last result written, for tests.</summary>
    public static string? lastJson { get; private set; }
    static MatchResultFile() => SingletonRegistry.Add(() => lastJson = null);

    public MatchResultFile(string path, bool quitAfterwards = true)
    {
        _path = path;
        _quit = quitAfterwards;
    }

    public static MatchResultFile Install(string path, bool quitAfterwards = true)
    {
        var file = new MatchResultFile(path, quitAfterwards);
        MatchListeners.Register(file);
        return file;
    }

    public void MatchEnded(MatchController match)
    {
        var series = SeriesOf(match);
        lastJson = JsonSerializer.Serialize(series, OnlineRunJson.Default.Series);
        try
        {
            AtomicFile.WriteAllBytes(_path, System.Text.Encoding.UTF8.GetBytes(lastJson));
            Log.Info("[Result] Result written to " + _path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Result] Could not write the result to " + _path + ": " + e.Message);
        }
        Console.WriteLine("Match over: " + series.finalScore);
        if (_quit) Application.Quit();
    }

    /// <summary>The match as a series of one, player 0 first.</summary>
    public static OnlineMatchLog.Series SeriesOf(MatchController match)
    {
        string p0 = match.PlayerName(0), p1 = match.PlayerName(1);
        var score = match.score;
        var record = new OnlineMatchLog.MatchRecord
        {
            player = p0,
            opponent = p1,
            games = new[] { score.totalGames[0], score.totalGames[1] },
            sets = new[] { score.sets[0], score.sets[1] },
            finished = match.isGameDone,
            winner = match.isGameDone ? (score.WinnerTag() == 0 ? p0 : p1) : null,
            stats = match.stats.ToRecord(p0, p1),
        };
        foreach (var point in match.stats.pointLog)
            record.points.Add(new OnlineMatchLog.PointRecord { winner = point.winnerTag == 0 ? p0 : p1, score = point.ScoreLine() });
        var profile = Progression.PlayerSettings.instance.Model;
        return new OnlineMatchLog.Series
        {
            player = p0,
            opponent = p1,
            matches = { record },
            finalScore = p0 + " " + record.sets[0] + "-" + record.sets[1] + " " + p1 + " (games " + record.games[0] + "-" + record.games[1] + ")",
            profileWins = profile.multiplayerWins,
            profileLosses = profile.multiplayerLoses,
            profileRating = OnlineRating.Of(profile),
        };
    }
}
