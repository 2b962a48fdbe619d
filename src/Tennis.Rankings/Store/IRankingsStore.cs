namespace Tennis.Rankings.Store;

public enum ReportOutcome { Accepted, Replayed, TooFast, DonationCapped }

/// <summary>An install's row in one player competition.</summary>
public sealed record PlayerRow(string Pid, int Flag, string Name, long Score, long ReportedAt, long ScoredAt);

/// <summary>A country's row in one country competition.</summary>
public sealed record CountryRow(int Flag, long Points, long ReachedAt);

/// <summary>What the store made of an accepted report: the install's row and, when it donated, its country's row after it.</summary>
public sealed record ReportResult(ReportOutcome Outcome, PlayerRow? Player = null, CountryRow? Country = null);

/// <summary>A report with the moment and competitions it is counted in, and the limits it is held to.</summary>
public sealed record ReportCommand(Report Report, long Now, CompetitionWindows Windows, int MaxPointsPerMinute, int MaxDonationPerDay = int.MaxValue)
{
    public const long DayMs = 86_400_000;

    /// <summary>The UTC day whose donations this report's donation is added to.</summary>
    public long Day => Math.DivRem(Now, DayMs, out var rest) - (rest < 0 ? 1 : 0);
}

/// <summary>The store cannot take reports now (a full disk, a database not reached); the answer is 503, to be tried again.</summary>
public sealed class StoreUnavailableException(string reason, Exception? inner = null) : Exception(reason, inner)
{
    public string Reason { get; } = reason;
}

/// <summary>The store's file is damaged: the service does not start on it.</summary>
public sealed class DamagedStoreException(string path, string problem) : Exception($"{path} is damaged: {problem}")
{
    public string Path { get; } = path;
    public string Problem { get; } = problem;
}

/// <summary>Every row the answers of one application need: the best players of each country and all countries, now and before.</summary>
public sealed record StandingsData(
    IReadOnlyList<PlayerRow> Players, IReadOnlyList<PlayerRow> PreviousPlayers,
    IReadOnlyList<CountryRow> Countries, IReadOnlyList<CountryRow> PreviousCountries);

public interface IRankingsStore : IAsyncDisposable
{
    string Kind { get; }

    /// <summary>Opens the store, one attempt; the service takes no reports before it succeeded.</summary>
    Task InitializeAsync(CancellationToken cancel);

    /// <summary>Whether <see cref="InitializeAsync"/> has succeeded.</summary>
    bool IsOpen { get; }

    /// <summary>Why the store takes no reports at the moment, or null when it does.</summary>
    string? Unavailable { get; }

    /// <summary>Applies a report in one transaction: all of it, or (when refused) nothing.</summary>
    Task<ReportResult> ApplyAsync(ReportCommand command, CancellationToken cancel);

    /// <summary>Players listed in order (best first, ties to the earlier score) and at most <paramref name="perCountry"/> a country.</summary>
    Task<StandingsData> ReadAsync(string app, CompetitionWindows windows, int perCountry, CancellationToken cancel);

    /// <summary>Forgets replay records too old to matter.</summary>
    Task PurgeAsync(long olderThan, CancellationToken cancel);

    Task<bool> IsHealthyAsync(CancellationToken cancel);
}
