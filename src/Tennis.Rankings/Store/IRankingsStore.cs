namespace Tennis.Rankings.Store;

public enum ReportOutcome { Accepted, Replayed, TooFast }

/// <summary>An install's row in one player competition.</summary>
public sealed record PlayerRow(string Pid, int Flag, string Name, long Score, long ReportedAt, long ScoredAt);

/// <summary>A country's row in one country competition.</summary>
public sealed record CountryRow(int Flag, long Points, long ReachedAt);

/// <summary>What the store made of an accepted report: the install's row and, when it donated, its country's row after it.</summary>
public sealed record ReportResult(ReportOutcome Outcome, PlayerRow? Player = null, CountryRow? Country = null);

/// <summary>A report with the moment and competitions it is counted in.</summary>
public sealed record ReportCommand(Report Report, long Now, CompetitionWindows Windows, int MaxPointsPerMinute);

/// <summary>Every row the answers of one application need: the best players of each country and all countries, now and before.</summary>
public sealed record StandingsData(
    IReadOnlyList<PlayerRow> Players, IReadOnlyList<PlayerRow> PreviousPlayers,
    IReadOnlyList<CountryRow> Countries, IReadOnlyList<CountryRow> PreviousCountries);

public interface IRankingsStore : IAsyncDisposable
{
    string Kind { get; }
    Task InitializeAsync(CancellationToken cancel);

    /// <summary>Applies a report in one transaction: all of it, or (when refused) nothing.</summary>
    Task<ReportResult> ApplyAsync(ReportCommand command, CancellationToken cancel);

    /// <summary>Players listed in order (best first, ties to the earlier score) and at most <paramref name="perCountry"/> a country.</summary>
    Task<StandingsData> ReadAsync(string app, CompetitionWindows windows, int perCountry, CancellationToken cancel);

    /// <summary>Forgets replay records too old to matter.</summary>
    Task PurgeAsync(long olderThan, CancellationToken cancel);

    Task<bool> IsHealthyAsync(CancellationToken cancel);
}
