using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Tennis.Rankings.Store;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode. One writer connection applies reports in
/// the order they arrive; the reports waiting at a moment share one transaction (each behind its own
/// savepoint, so a refused one leaves nothing), and every report is answered only after its transaction
/// committed. Reads use their own connections beside the writer.
/// </summary>
public sealed class SqliteRankingsStore : IRankingsStore
{
    public const string FileName = "rankings.db";
    private const int MaxBatch = 512;

    private readonly string _connectionString;
    private readonly ILogger _log;
    private readonly Channel<Pending> _queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(50_000) { SingleReader = true });
    private Task? _writer;
    private SqliteConnection? _writeConnection;

    private sealed record Pending(ReportCommand? Report, long PurgeBefore, TaskCompletionSource<ReportResult> Done);

    public SqliteRankingsStore(string dataDir, ILogger<SqliteRankingsStore> log)
    {
        Directory.CreateDirectory(dataDir);
        Path = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataDir), FileName);
        _connectionString = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = 30 }.ToString();
        _log = log;
    }

    public string Path { get; }
    public string Kind => "sqlite";

    public Task InitializeAsync(CancellationToken cancel)
    {
        _writeConnection = new SqliteConnection(_connectionString);
        _writeConnection.Open();
        Pragma(_writeConnection, "PRAGMA journal_mode=WAL");
        Pragma(_writeConnection, "PRAGMA synchronous=NORMAL");
        Pragma(_writeConnection, "PRAGMA busy_timeout=30000");
        using (var tx = _writeConnection.BeginTransaction())
        {
            foreach (var sql in SqlStatements.Schema)
            {
                using var command = SqlStatements.Command(_writeConnection, sql);
                command.Transaction = tx;
                command.ExecuteNonQuery();
            }
            tx.Commit();
        }
        _log.LogInformation("Standings kept in {Path}", Path);
        _writer = Task.Factory.StartNew(WriteLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return Task.CompletedTask;
    }

    private static void Pragma(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public async Task<ReportResult> ApplyAsync(ReportCommand command, CancellationToken cancel)
    {
        var pending = new Pending(command, 0, new TaskCompletionSource<ReportResult>(TaskCreationOptions.RunContinuationsAsynchronously));
        await _queue.Writer.WriteAsync(pending, cancel);
        return await pending.Done.Task;
    }

    public async Task PurgeAsync(long olderThan, CancellationToken cancel)
    {
        var pending = new Pending(null, olderThan, new TaskCompletionSource<ReportResult>(TaskCreationOptions.RunContinuationsAsynchronously));
        await _queue.Writer.WriteAsync(pending, cancel);
        await pending.Done.Task;
    }

    private void WriteLoop()
    {
        var connection = _writeConnection!;
        using var statements = new ReportStatements(connection, lockPlayerRow: false);
        using var purge = SqlStatements.Command(connection, SqlStatements.PurgeSeen, "@before");
        var batch = new List<Pending>(MaxBatch);
        var results = new List<ReportResult>(MaxBatch);
        var reader = _queue.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            results.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var item)) batch.Add(item);
            try
            {
                using var tx = connection.BeginTransaction();
                statements.Transaction = tx;
                purge.Transaction = tx;
                using var savepoint = connection.CreateCommand();
                savepoint.Transaction = tx;
                foreach (var item in batch)
                {
                    if (item.Report is null)
                    {
                        purge.Set("@before", item.PurgeBefore);
                        purge.ExecuteNonQuery();
                        results.Add(new ReportResult(ReportOutcome.Accepted));
                        continue;
                    }
                    tx.Save("report");
                    var result = statements.RunAsync(item.Report, sync: true, CancellationToken.None).AsTask().GetAwaiter().GetResult();
                    if (result.Outcome == ReportOutcome.Accepted) tx.Release("report");
                    else tx.Rollback("report");
                    results.Add(result);
                }
                tx.Commit();
                for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
            }
            catch (Exception e)
            {
                _log.LogError(e, "Writing {Count} reports failed", batch.Count);
                foreach (var item in batch) item.Done.TrySetException(e);
            }
        }
    }

    public async Task<StandingsData> ReadAsync(string app, CompetitionWindows windows, int perCountry, CancellationToken cancel)
    {
        await using var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancel);
        // One read transaction: both tables from the same moment.
        await using var tx = (SqliteTransaction)await connection.BeginTransactionAsync(cancel);
        var data = await StandingsReader.ReadAsync(connection, tx, app, windows, perCountry, cancel);
        await tx.CommitAsync(cancel);
        return data;
    }

    public async Task<bool> IsHealthyAsync(CancellationToken cancel)
    {
        await using var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancel);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1";
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancel)) == 1;
    }

    public async ValueTask DisposeAsync()
    {
        // Reports already queued are still written before the file is closed.
        _queue.Writer.TryComplete();
        if (_writer != null) await _writer;
        if (_writeConnection != null)
        {
            try { Pragma(_writeConnection, "PRAGMA wal_checkpoint(TRUNCATE)"); }
            catch (SqliteException e) { _log.LogWarning("Checkpoint at close failed: {Message}", e.Message); }
            await _writeConnection.DisposeAsync();
        }
        SqliteConnection.ClearAllPools();
    }
}
