namespace Tennis.Rankings;

/// <summary>The service's settings, the "Rankings" section of appsettings.json (and any other configuration source).</summary>
public sealed class RankingsOptions
{
    public const string Section = "Rankings";
    public const string KeyEnvironmentVariable = "TENNIS_RANKINGS_KEY";
    public const string PostgresEnvironmentVariable = "TENNIS_RANKINGS_POSTGRES";
    public const string DefaultApp = "swipe-tennis";
    /// <summary>The key the game ships with for a local service; anyone can read it out of the game.</summary>
    public const string DevelopmentKey = "local-dev-key";

    /// <summary>The key shared with the game for the request checksum.</summary>
    public string Key { get; set; } = DevelopmentKey;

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

    /// <summary>The most points one report may donate to its country.</summary>
    public int MaxDonationPerReport { get; set; } = 1000;

    /// <summary>The most points one install may donate in one UTC day, all its reports together.</summary>
    public int MaxDonationPerInstallPerDay { get; set; } = 5000;

    /// <summary>How far a request's "nt" may be from the service's clock.</summary>
    public int MaxClockSkewSeconds { get; set; } = 300;

    /// <summary>Requests a second allowed from one address.</summary>
    public int RequestsPerSecondPerAddress { get; set; } = 100;

    /// <summary>The longest query text accepted (without its "?").</summary>
    public int MaxQueryLength { get; set; } = 1024;

    /// <summary>How old the tables answered may be; 0 reads the store for every answer.</summary>
    public int SnapshotMilliseconds { get; set; } = 1000;

    /// <summary>How many players of one country an answer lists.</summary>
    public int PlayersListed { get; set; } = 100;

    /// <summary>Reverse proxies (addresses or networks such as 10.0.0.0/8) whose X-Forwarded-For names the player's address.</summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>A damaged SQLite file is renamed aside (kept as it is) and a fresh one started, instead of refusing to start.</summary>
    public bool StartAfreshWhenDamaged { get; set; }

    /// <summary>In the Production environment the development key is refused unless this is set.</summary>
    public bool AllowDevelopmentKeyInProduction { get; set; }

    /// <summary>Longest wait between two attempts to reach PostgreSQL at start.</summary>
    public int StoreRetryMaxSeconds { get; set; } = 30;
}
