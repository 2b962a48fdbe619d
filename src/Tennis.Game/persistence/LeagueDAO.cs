namespace Tennis.Game.Persistence;

/// <summary>A league member, or a tournament entrant (where <see cref="points"/> is the bracket position).</summary>
public sealed class LeagueMemberDAO
{
    public string? name;
    public bool isHuman;
    public int flag;
    public int wins;
    public int points;
    public int difficulty;
    public int prevRank;
}

/// <summary>The league season in "league.bytes".</summary>
public sealed class LeagueDAO
{
    public List<LeagueMemberDAO>? participants;
    public int machesPlayed;
    /// <summary>Ticks, device local time.</summary>
    public long nextMatchActiveTime;
    /// <summary>Ticks, device local time.</summary>
    public long creationTime;
    public int leagueLevel;
}
