using Microsoft.Extensions.Logging;
using Npgsql;

namespace Tennis.Rankings.Store;

/// <summary>
/// The shared store for several service instances: each report is one transaction. The replay record's
/// key and the install's row lock make two instances that receive the same request, or two reports of one
/// install, wait for each other; country points are added in place, so concurrent donations all count.
/// </summary>
public sealed class PostgresRankingsStore : IRankingsStore
{
    private readonly NpgsqlDataSource _source;
    private readonly ILogger _log;

    public PostgresRankingsStore(string connectionString, ILogger<PostgresRankingsStore> log)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 16;
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
        _log = log;
    }

    public string Kind => "postgres";

    public async Task InitializeAsync(CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var tx = await connection.BeginTransactionAsync(cancel);
        // Instances starting together create the schema one after the other.
        await using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_xact_lock(7243115)", connection, tx))
            await lockCommand.ExecuteNonQueryAsync(cancel);
        foreach (var sql in SqlStatements.Schema())
        {
            await using var command = new NpgsqlCommand(sql, connection, tx);
            await command.ExecuteNonQueryAsync(cancel);
        }
        await tx.CommitAsync(cancel);
        _log.LogInformation("Standings kept in PostgreSQL database {Database} on {Host}", connection.Database, connection.Host);
    }

    public async Task<ReportResult> ApplyAsync(ReportCommand command, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var tx = await connection.BeginTransactionAsync(cancel);
        using var statements = new ReportStatements(connection) { Transaction = tx };
        var result = await statements.RunAsync(command, cancel);
        if (result.Outcome == ReportOutcome.Accepted) await tx.CommitAsync(cancel);
        else await tx.RollbackAsync(cancel);
        return result;
    }

    public async Task<StandingsData> ReadAsync(string app, CompetitionWindows windows, int perCountry, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var tx = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancel);
        var data = await StandingsReader.ReadAsync(connection, tx, app, windows, perCountry, cancel);
        await tx.CommitAsync(cancel);
        return data;
    }

    public async Task PurgeAsync(long olderThan, CancellationToken cancel)
    {
        await using var command = _source.CreateCommand(SqlStatements.PurgeSeen);
        command.Parameters.AddWithValue("@before", olderThan);
        await command.ExecuteNonQueryAsync(cancel);
    }

    public async Task<bool> IsHealthyAsync(CancellationToken cancel)
    {
        await using var command = _source.CreateCommand("SELECT 1");
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancel)) == 1;
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
