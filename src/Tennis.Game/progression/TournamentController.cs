using Tennis.Game.Persistence;
using Tennis.Game.Platform;

namespace Tennis.Game.Progression;

/// <summary>
/// The three tournaments and the player's medals in each ("tournamentScores.bytes"). A gold medal in one
/// tournament opens the next.
/// </summary>
public sealed class TournamentController : SingletonInit<TournamentController>
{
    public enum Tournaments { Friendly = 0, WorldChampionship = 1, Olympics = 2 }

    public const string ScoresFilename = "tournamentScores.bytes";
    public static readonly Tournaments[] All = { Tournaments.Friendly, Tournaments.WorldChampionship, Tournaments.Olympics };

    public TournamentScoreDAO scores = new();
    public readonly Dictionary<Tournaments, Tournament> tournaments = new();

    public override void Init()
    {
        if (!ProtoIO.LoadFromFileCloudSync(ScoresFilename, out TournamentScoreDAO? loaded) || loaded == null) loaded = new TournamentScoreDAO();
        SetScores(loaded);
        Save();
        CloudConflicts.Register(CloudStoreKind.TournamentMedals, CloudConflicts.TournamentMedals(() => scores, SetScores));
        foreach (var type in All) tournaments[type] = new Tournament((int)type, this);
    }

    public bool Save() => ProtoIO.SaveToFileCloudSync(ScoresFilename, scores);

    public void ResolvePotentialConflictsWithCloudData() => CloudConflicts.ResolveAll();

    public Tournament TournamentForType(Tournaments type) => tournaments[type];

    public ScoreDAO? scoreForTournament(Tournaments type) => scores.participants?.Find(s => s.tournamentType == (int)type);

    public static string tournamentName(int type) => type switch
    {
        0 => "Friendly Tournament",
        1 => "World Championship",
        2 => "All Star Tournament",
        _ => "Tournament",
    };

    public static string tournamentName(Tournaments type) => tournamentName((int)type);

    public static int PriceFor(int type) => type switch { 1 => 5, 2 => 15, _ => 0 };

    public static string NameForPosition(int position) => position switch
    {
        0 => "Gold Medal",
        1 => "Silver Medal",
        2 => "Bronze Medal",
        _ => ZelFormat.Ordinal(position + 1) + " place",
    };

    /// <summary>Counts a medal (0 gold, 1 silver, 2 bronze) of that type and saves; other positions count nothing.</summary>
    public void AddMedal(int type, int ranking)
    {
        var score = scores.participants?.Find(s => s.tournamentType == type);
        if (score == null || ranking is < 0 or > 2) return;
        if (ranking == 0) score.gold = Inc(score.gold);
        else if (ranking == 1) score.silver = Inc(score.silver);
        else score.bronze = Inc(score.bronze);
        Log.Info(tournamentName(type) + ": " + NameForPosition(ranking));
        Save();
    }

    private static int Inc(int n) => n == int.MaxValue ? n : n + 1;

    /// <summary>Whether a tournament whose button names <paramref name="prerequisite"/> is open: always without one, else once it has a gold medal.</summary>
    public bool IsOpen(Tournaments? prerequisite)
        => prerequisite == null || (scoreForTournament(prerequisite.Value)?.gold ?? 0) > 0;

    /// <summary>The tournament that must be won before <paramref name="type"/> opens: each one asks for gold in the one before.</summary>
    public static Tournaments? PrerequisiteOf(Tournaments type) => type switch
    {
        Tournaments.WorldChampionship => Tournaments.Friendly,
        Tournaments.Olympics => Tournaments.WorldChampionship,
        _ => null,
    };

    // One count per type, none below zero; a type seen twice keeps its best counts.
    private void SetScores(TournamentScoreDAO loaded)
    {
        var merged = new List<ScoreDAO>();
        foreach (var s in loaded.participants ?? new List<ScoreDAO>())
        {
            if (s == null) continue;
            var seen = merged.Find(m => m.tournamentType == s.tournamentType);
            if (seen == null) merged.Add(seen = new ScoreDAO { tournamentType = s.tournamentType });
            seen.gold = Math.Max(seen.gold, Math.Max(0, s.gold));
            seen.silver = Math.Max(seen.silver, Math.Max(0, s.silver));
            seen.bronze = Math.Max(seen.bronze, Math.Max(0, s.bronze));
        }
        foreach (var type in All)
            if (!merged.Exists(m => m.tournamentType == (int)type)) merged.Add(new ScoreDAO { tournamentType = (int)type });
        scores = loaded;
        scores.participants = merged;
    }
}
