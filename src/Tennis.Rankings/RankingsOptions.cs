namespace Tennis.Rankings;

/// <summary>The service's settings, the "Rankings" section of appsettings.json (and any other configuration source).</summary>
public sealed class RankingsOptions
{
    public const string Section = "Rankings";
    public const string KeyEnvironmentVariable = "TENNIS_RANKINGS_KEY";
    public const string PostgresEnvironmentVariable = "TENNIS_RANKINGS_POSTGRES";
    public const string DefaultApp = "swipe-tennis";

    /// <summary>The key shared with the game for the request checksum.</summary>
    public string Key { get; set; } = "local-dev-key";

    /// <summary>A PostgreSQL connection string; when set, the standings live there instead of the embedded SQLite file.</summary>
    public string? Postgres { get; set; }

    /// <summary>The folder of the embedded store (the --data-dir option sets it).</summary>
    public string? DataDir { get; set; }

    /// <summary>The applications served; a request naming another one is refused.</summary>
    public string[] Apps { get; set; } = [];

    /// <summary>The length of one player competition.</summary>
    public TimeSpan PlayerCompetitionLength { get; set; } = TimeSpan.FromDays(7);

    /// <summary>The length of one country competition.</summary>
    public TimeSpan CountryCompetitionLength { get; set; } = TimeSpan.FromDays(7);

    /// <summary>The moment every competition is counted from (a Monday, 00:00 UTC).</summary>
    public DateTimeOffset CompetitionAnchor { get; set; } = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>How fast an install's score may rise between two of its accepted reports.</summary>
    public int MaxPointsPerMinute { get; set; } = 100;

    /// <summary>How far a request's "nt" may be from the service's clock.</summary>
    public int MaxClockSkewSeconds { get; set; } = 300;

    /// <summary>Requests a second allowed from one address.</summary>
    public int RequestsPerSecondPerAddress { get; set; } = 100;

    /// <summary>The longest query text accepted.</summary>
    public int MaxQueryLength { get; set; } = 1024;

    /// <summary>How old the tables answered may be; 0 reads the store for every answer.</summary>
    public int SnapshotMilliseconds { get; set; } = 1000;

    /// <summary>How many players of one country an answer lists.</summary>
    public int PlayersListed { get; set; } = 100;

    internal void Validate()
    {
        if (string.IsNullOrEmpty(Key)) throw new InvalidOperationException("Rankings:Key must not be empty.");
        if (PlayerCompetitionLength < TimeSpan.FromMinutes(1) || CountryCompetitionLength < TimeSpan.FromMinutes(1))
            throw new InvalidOperationException("Competition lengths must be at least one minute.");
        if (MaxPointsPerMinute < 0 || MaxClockSkewSeconds < 0 || RequestsPerSecondPerAddress < 1 || MaxQueryLength < 64
            || SnapshotMilliseconds < 0 || PlayersListed < 1)
            throw new InvalidOperationException("A Rankings setting is out of range.");
    }
}
