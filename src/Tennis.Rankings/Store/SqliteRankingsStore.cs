using System.Text;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Tennis.Rankings.Store;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode, owned by this one process. A single writer
/// thread takes the reports in the order they arrive and checks each against what it already knows (the
/// replay records and the current competitions' rows, read from the file once and then kept up to date);
/// the reports waiting at a moment are written in one transaction, and each is answered only after that
/// transaction committed. A refused report writes nothing. Reads use their own connections beside the writer,
/// and the log is folded into the database file beside it too, so the writer never waits for a disk flush.
/// </summary>
public sealed class SqliteRankingsStore : IRankingsStore
{
    public const string FileName = "rankings.db";
    private const int MaxBatch = 512;
    private const int RowsPerStatement = 16;

    private readonly string _connectionString;
    private readonly ILogger _log;
    private readonly Channel<Pending> _queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(50_000) { SingleReader = true });
    private readonly CancellationTokenSource _stopping = new();
    private Task? _writer, _checkpointer;
    private SqliteConnection? _writeConnection;

    // Known to the writer thread only.
    private readonly HashSet<(string pid, long nt)> _seen = [];
    private readonly Dictionary<(string app, long window, string pid), PlayerRow?> _players = [];
    private readonly Dictionary<(string app, long window, int flag), CountryRow?> _countries = [];
    private readonly Dictionary<(string table, int rows), SqliteCommand> _inserts = [];
    private SqliteCommand? _selectPlayer, _selectCountry;
    private long _newestPlayerWindow = long.MinValue, _newestCountryWindow = long.MinValue;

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
        var connection = _writeConnection = new SqliteConnection(_connectionString);
        connection.Open();
        Pragma(connection, "PRAGMA journal_mode=WAL");
        Pragma(connection, "PRAGMA synchronous=NORMAL");
        Pragma(connection, "PRAGMA busy_timeout=30000");
        Pragma(connection, "PRAGMA wal_autocheckpoint=0");
        Pragma(connection, "PRAGMA cache_size=-65536");
        using (var tx = connection.BeginTransaction())
        {
            foreach (var sql in SqlStatements.Schema(" WITHOUT ROWID"))
            {
                using var command = SqlStatements.Command(connection, sql);
                command.Transaction = tx;
                command.ExecuteNonQuery();
            }
            tx.Commit();
        }
        using (var command = SqlStatements.Command(connection, "SELECT pid, nt FROM seen_requests"))
        using (var reader = command.ExecuteReader())
            while (reader.Read()) _seen.Add((reader.GetString(0), reader.GetInt64(1)));
        _selectPlayer = (SqliteCommand)SqlStatements.Command(connection,
            "SELECT flag, name, score, reported_at, scored_at FROM players WHERE app = @app AND window_start = @window AND pid = @pid", "@app", "@window", "@pid");
        _selectCountry = (SqliteCommand)SqlStatements.Command(connection,
            "SELECT points, reached_at FROM countries WHERE app = @app AND window_start = @window AND flag = @flag", "@app", "@window", "@flag");

        _log.LogInformation("Standings kept in {Path}", Path);
        _writer = Task.Factory.StartNew(WriteLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        _checkpointer = Task.Run(CheckpointLoop);
        return Task.CompletedTask;
    }

    /// <summary>Copies the write-ahead log into the database once a second, without blocking the writer or the readers.</summary>
    private async Task CheckpointLoop()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        await using var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(_stopping.Token);
            while (await timer.WaitForNextTickAsync(_stopping.Token))
            {
                try { Pragma(connection, "PRAGMA wal_checkpoint(PASSIVE)"); }
                catch (SqliteException e) { _log.LogWarning("Checkpoint failed: {Message}", e.Message); }
            }
        }
        catch (OperationCanceledException) { }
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

    /// <summary>
    /// Under load reports come faster than a sleeping thread wakes up: look again for a moment before
    /// sleeping until the next one.
    /// </summary>
    private static bool WaitForReports(ChannelReader<Pending> reader)
    {
        var spin = new SpinWait();
        for (var i = 0; i < 20; i++)
        {
            if (reader.Count > 0) return true;
            spin.SpinOnce(sleep1Threshold: -1);
        }
        return reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult();
    }

    private void WriteLoop()
    {
        var connection = _writeConnection!;
        var batch = new List<Pending>(MaxBatch);
        var results = new List<ReportResult>(MaxBatch);
        var seen = new List<(string pid, long nt, long now)>(MaxBatch);
        var players = new Dictionary<(string app, long window, string pid), PlayerRow>();
        var countries = new Dictionary<(string app, long window, int flag), CountryRow>();
        var reader = _queue.Reader;
        while (WaitForReports(reader))
        {
            batch.Clear();
            results.Clear();
            seen.Clear();
            players.Clear();
            countries.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var item)) batch.Add(item);
            try
            {
                using var tx = connection.BeginTransaction();
                foreach (var item in batch)
                {
                    if (item.Report is null)
                    {
                        Purge(connection, tx, item.PurgeBefore);
                        results.Add(new ReportResult(ReportOutcome.Accepted));
                    }
                    else results.Add(Check(item.Report, tx, seen, players, countries));
                }
                Write(connection, tx, seen, players, countries);
                tx.Commit();
                for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
            }
            catch (Exception e)
            {
                _log.LogError(e, "Writing {Count} reports failed", batch.Count);
                // What this batch taught the writer never reached the file: learn it again from the file.
                foreach (var (pid, nt, _) in seen) _seen.Remove((pid, nt));
                _players.Clear();
                _countries.Clear();
                foreach (var item in batch) item.Done.TrySetException(e);
            }
        }
    }

    private ReportResult Check(ReportCommand command, SqliteTransaction tx, List<(string, long, long)> seen,
        Dictionary<(string, long, string), PlayerRow> players, Dictionary<(string, long, int), CountryRow> countries)
    {
        var r = command.Report;
        if (_seen.Contains((r.Pid, r.NetTime))) return new ReportResult(ReportOutcome.Replayed);

        var window = command.Windows.Players.Start;
        var key = (r.App, window, r.Pid);
        var known = KnownPlayer(key, tx);
        long previousScore = known?.Score ?? 0, previousTime = known?.ReportedAt ?? window;
        var rise = r.Score - previousScore;
        var elapsed = Math.Max(0, command.Now - previousTime);
        if (rise > 0 && rise * 60_000L > command.MaxPointsPerMinute * elapsed) return new ReportResult(ReportOutcome.TooFast);

        var pid = known?.Pid ?? r.Pid; // one string an install, however many of its requests are remembered
        _seen.Add((pid, r.NetTime));
        seen.Add((pid, r.NetTime, command.Now));
        var scoredAt = known != null && known.Score == r.Score ? known.ScoredAt : command.Now;
        var player = new PlayerRow(r.Pid, r.Flag, r.Name, r.Score, command.Now, scoredAt);
        _players[key] = players[key] = player;

        CountryRow? country = null;
        if (r.Donation > 0)
        {
            var countryKey = (r.App, command.Windows.Countries.Start, r.Flag);
            var points = (KnownCountry(countryKey, tx)?.Points ?? 0) + r.Donation;
            country = new CountryRow(r.Flag, points, command.Now);
            _countries[countryKey] = countries[countryKey] = country;
        }
        return new ReportResult(ReportOutcome.Accepted, player, country);
    }

    private PlayerRow? KnownPlayer((string app, long window, string pid) key, SqliteTransaction tx)
    {
        if (_players.TryGetValue(key, out var row)) return row;
        ForgetOlderWindows(_players, ref _newestPlayerWindow, key.window, k => k.window);
        var select = _selectPlayer!;
        select.Transaction = tx;
        select.Parameters["@app"].Value = key.app;
        select.Parameters["@window"].Value = key.window;
        select.Parameters["@pid"].Value = key.pid;
        using (var reader = select.ExecuteReader())
            row = reader.Read() ? new PlayerRow(key.pid, reader.GetInt32(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4)) : null;
        return _players[key] = row;
    }

    private CountryRow? KnownCountry((string app, long window, int flag) key, SqliteTransaction tx)
    {
        if (_countries.TryGetValue(key, out var row)) return row;
        ForgetOlderWindows(_countries, ref _newestCountryWindow, key.window, k => k.window);
        var select = _selectCountry!;
        select.Transaction = tx;
        select.Parameters["@app"].Value = key.app;
        select.Parameters["@window"].Value = key.window;
        select.Parameters["@flag"].Value = key.flag;
        using (var reader = select.ExecuteReader())
            row = reader.Read() ? new CountryRow(key.flag, reader.GetInt64(0), reader.GetInt64(1)) : null;
        return _countries[key] = row;
    }

    /// <summary>
    /// When a competition turns, the rows of the ones before are no longer needed in memory. A late report
    /// still counted in the competition before adds its row, and never pushes out the current ones.
    /// </summary>
    private static void ForgetOlderWindows<TKey, TValue>(Dictionary<TKey, TValue> rows, ref long newest, long window, Func<TKey, long> windowOf) where TKey : notnull
    {
        if (window <= newest) return;
        newest = window;
        var current = window;
        foreach (var key in rows.Keys.Where(k => windowOf(k) < current).ToList()) rows.Remove(key);
    }

    private void Write(SqliteConnection connection, SqliteTransaction tx, List<(string pid, long nt, long now)> seen,
        Dictionary<(string app, long window, string pid), PlayerRow> players, Dictionary<(string app, long window, int flag), CountryRow> countries)
    {
        WriteRows(connection, tx, "seen_requests (pid, nt, seen_at)", 3, " ON CONFLICT (pid, nt) DO NOTHING",
            seen, (row, p, at) => { p[at].Value = row.pid; p[at + 1].Value = row.nt; p[at + 2].Value = row.now; });
        WriteRows(connection, tx, "players (app, window_start, pid, flag, name, score, reported_at, scored_at)", 8,
            " ON CONFLICT (app, window_start, pid) DO UPDATE SET flag = excluded.flag, name = excluded.name, score = excluded.score,"
            + " reported_at = excluded.reported_at, scored_at = excluded.scored_at",
            players.ToList(), (row, p, at) =>
            {
                p[at].Value = row.Key.app; p[at + 1].Value = row.Key.window; p[at + 2].Value = row.Key.pid;
                p[at + 3].Value = row.Value.Flag; p[at + 4].Value = row.Value.Name; p[at + 5].Value = row.Value.Score;
                p[at + 6].Value = row.Value.ReportedAt; p[at + 7].Value = row.Value.ScoredAt;
            });
        WriteRows(connection, tx, "countries (app, window_start, flag, points, reached_at)", 5,
            " ON CONFLICT (app, window_start, flag) DO UPDATE SET points = excluded.points, reached_at = excluded.reached_at",
            countries.ToList(), (row, p, at) =>
            {
                p[at].Value = row.Key.app; p[at + 1].Value = row.Key.window; p[at + 2].Value = row.Key.flag;
                p[at + 3].Value = row.Value.Points; p[at + 4].Value = row.Value.ReachedAt;
            });
    }

    /// <summary>Inserts rows many to a statement; the statements for each size are prepared once.</summary>
    private void WriteRows<T>(SqliteConnection connection, SqliteTransaction tx, string table, int columns, string conflict,
        IReadOnlyList<T> rows, Action<T, SqliteParameterCollection, int> bind)
    {
        for (var start = 0; start < rows.Count; start += RowsPerStatement)
        {
            var count = Math.Min(RowsPerStatement, rows.Count - start);
            if (!_inserts.TryGetValue((table, count), out var command))
            {
                var sql = new StringBuilder("INSERT INTO ").Append(table).Append(" VALUES ");
                for (var i = 0; i < count; i++)
                {
                    sql.Append(i == 0 ? "(" : ", (");
                    for (var c = 0; c < columns; c++) sql.Append(c == 0 ? "" : ", ").Append("@p").Append(i * columns + c);
                    sql.Append(')');
                }
                sql.Append(conflict);
                command = connection.CreateCommand();
                command.CommandText = sql.ToString();
                for (var i = 0; i < count * columns; i++) command.Parameters.Add(new SqliteParameter("@p" + i, null));
                _inserts[(table, count)] = command;
            }
            command.Transaction = tx;
            for (var i = 0; i < count; i++) bind(rows[start + i], command.Parameters, i * columns);
            command.ExecuteNonQuery();
        }
    }

    private void Purge(SqliteConnection connection, SqliteTransaction tx, long before)
    {
        using var purge = SqlStatements.Command(connection, SqlStatements.PurgeSeen, "@before");
        purge.Transaction = tx;
        purge.Set("@before", before);
        purge.ExecuteNonQuery();
        _seen.RemoveWhere(s => s.nt < before);
    }

    public async Task<StandingsData> ReadAsync(string app, CompetitionWindows windows, int perCountry, CancellationToken cancel)
    {
        await using var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancel);
        // One read transaction: both tables from the same moment. Deferred, so it takes no write lock: an immediate
        // transaction (the provider's default) would hold up the writer, and every report with it, for the whole read.
        await using var tx = connection.BeginTransaction(deferred: true);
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
        _stopping.Cancel();
        if (_checkpointer != null) await _checkpointer;
        _stopping.Dispose();
        foreach (var command in _inserts.Values) command.Dispose();
        _selectPlayer?.Dispose();
        _selectCountry?.Dispose();
        if (_writeConnection != null)
        {
            try { Pragma(_writeConnection, "PRAGMA wal_checkpoint(TRUNCATE)"); }
            catch (SqliteException e) { _log.LogWarning("Checkpoint at close failed: {Message}", e.Message); }
            await _writeConnection.DisposeAsync();
        }
        SqliteConnection.ClearAllPools();
    }
}
