namespace Tennis.Game.Persistence;

/// <summary>One tournament bracket, in "tournament-&lt;type&gt;.bytes".</summary>
public sealed class TournamentDAO
{
    public List<LeagueMemberDAO>? participants;
    public int machesPlayed;
    public int tournamentType;
    public string? stage;
    public string? semiName;
    public string? quarterName;
    public string? tirdPlaceName;
    public string? finalsName;
    public string? buttonName;
}

/// <summary>Medal counts of one tournament type.</summary>
public sealed class ScoreDAO
{
    public int tournamentType;
    public int gold;
    public int silver;
    public int bronze;
}

/// <summary>The medals of every tournament type, in "tournamentScores.bytes".</summary>
public sealed class TournamentScoreDAO
{
    public List<ScoreDAO>? participants;
}
