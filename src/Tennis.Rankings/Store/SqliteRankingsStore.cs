using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Tennis.Rankings.Store;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode, owned by this one process. A single writer
/// thread takes the reports in the order they arrive and checks each against the replay records in the file
/// and the current competitions' rows it knows (read from the file once and then kept up to date);
/// the reports waiting at a moment are written in one transaction, and each is answered only after that
/// transaction committed. A refused report writes nothing. Reads use their own connections beside the writer,
/// and the log is folded into the database file beside it too, so the writer waits for a disk flush only to
/// copy the last few pages of the log, which lets the log start again from its beginning.
/// </summary>
public sealed class SqliteRankingsStore : IRankingsStore
{
    public const string FileName = "rankings.db";
    private const int MaxBatch = 512;
    private const int MaxCheckpointPasses = 6, FinishPages = 256;
    // What the log file is cut back to once it starts again from its beginning, should a burst have grown it.
    private const long MaxLogBytes = 64L << 20;
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(250);

    private readonly string _connectionString;
    private readonly ILogger _log;
    private readonly RankingsMetrics? _metrics;
    private readonly FailureLog _failures;
    private readonly bool _startAfreshWhenDamaged;
    private volatile string? _unavailable = "not open yet";
    // After a write failed for lack of room or a disk fault, reports are refused at once for this long before the
    // disk is tried again, so that a full disk is not hammered by every report (the answer asks clients to wait longer).
    private static readonly TimeSpan HoldOff = TimeSpan.FromSeconds(2);
    private readonly TimeProvider _clock;
    private long _failedAtTicks;
    private bool _open;
    private readonly WriterQueue<Pending> _queue = new(50_000);
    private readonly CancellationTokenSource _stopping = new();
    private Task? _writer, _checkpointer;
    private int _finishCheckpoint;
    private SqliteConnection? _writeConnection;

    // Known to the writer thread only.
    // The replay records of the batch being written; those of earlier batches are looked up in the file.
    private readonly HashSet<(string pid, long nt)> _batchSeen = [];
    private readonly Dictionary<(string app, long window, string pid), PlayerRow?> _players = [];
    private readonly Dictionary<(string app, long window, int flag), CountryRow?> _countries = [];
    private readonly Dictionary<(string app, long day, string pid), long> _donations = [];
    private SqliteStatement? _selectPlayer, _selectCountry, _selectSeen, _selectDonated;
    private SqliteStatement? _writeDonation, _writeSeen, _writeRankedPlayer, _writeUnrankedPlayer, _writeCountry;
    private long _newestPlayerWindow = long.MinValue, _newestCountryWindow = long.MinValue, _newestDay = long.MinValue;

    private enum Work { Report, Purge, Probe }
    private sealed record Pending(Work Kind, ReportCommand? Report, long PurgeBefore, TaskCompletionSource<ReportResult> Done);

    public SqliteRankingsStore(string dataDir, ILogger<SqliteRankingsStore> log, RankingsMetrics? metrics = null,
        TimeProvider? clock = null, bool startAfreshWhenDamaged = false)
    {
        Directory.CreateDirectory(dataDir);
        Path = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataDir), FileName);
        _connectionString = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = 30 }.ToString();
        _log = log;
        _metrics = metrics;
        _clock = clock ?? TimeProvider.System;
        _failures = new FailureLog(log, _clock);
        _startAfreshWhenDamaged = startAfreshWhenDamaged;
    }

    public string Path { get; }
    public string Kind => "sqlite";
    public bool IsOpen => Volatile.Read(ref _open);
    public string? Unavailable => _unavailable;

    /// <summary>Reports waiting for the writer.</summary>
    public int QueueLength => _queue.Count;

    /// <summary>The size of the write-ahead log file now.</summary>
    public long LogBytes
    {
        get
        {
            try { return new FileInfo(Path + "-wal") is { Exists: true } f ? f.Length : 0; }
            catch (IOException) { return 0; }
        }
    }

    /// <summary>
    /// Reads the whole file before anything writes to it: a file that is not SQLite's, or whose pages do not hold
    /// together, is left exactly as it is and the service does not start on it (or, when the operator chose so, it is
    /// renamed aside unchanged and a fresh file started).
    /// </summary>
    private void CheckFile()
    {
        if (!File.Exists(Path) || new FileInfo(Path).Length == 0) return;
        var problem = FileProblem();
        if (problem == null) return;
        if (!_startAfreshWhenDamaged) throw new DamagedStoreException(Path, problem);
        var aside = Path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        File.Move(Path, aside);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(Path + suffix)) File.Move(Path + suffix, aside + suffix);
        _log.LogWarning("{Path} is damaged ({Problem}): kept aside as {Aside}, starting afresh", Path, problem, aside);
    }

    private string? FileProblem()
    {
        // Without a log beside it the file is the whole database: read it as unchangeable, so that not even the log and
        // index files a read-only connection makes are created. With a log, the two are read together, as SQLite would.
        var alone = !File.Exists(Path + "-wal");
        var source = alone ? new Uri(Path).AbsoluteUri + "?immutable=1" : Path;
        var readOnly = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        try
        {
            using var connection = new SqliteConnection(readOnly);
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA quick_check(1)";
            var answer = Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            if (answer == "ok") return null;
            var detail = string.Join(' ', (answer ?? "").Replace("*** in database main ***", "").Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            return "its pages do not hold together: " + detail;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 26 or 11)
        {
            return e.SqliteErrorCode == 26 ? "not an SQLite database" : "the database disk image is malformed";
        }
        finally { SqliteConnection.ClearAllPools(); }
    }

    public Task InitializeAsync(CancellationToken cancel)
    {
        CheckFile();
        var connection = _writeConnection = new SqliteConnection(_connectionString);
        connection.Open();
        Pragma(connection, "PRAGMA journal_mode=WAL");
        Pragma(connection, "PRAGMA synchronous=NORMAL");
        Pragma(connection, "PRAGMA busy_timeout=30000");
        Pragma(connection, "PRAGMA wal_autocheckpoint=0");
        Pragma(connection, "PRAGMA journal_size_limit=" + MaxLogBytes);
        Pragma(connection, "PRAGMA cache_size=-65536");
        using (var tx = connection.BeginTransaction())
        {
            foreach (var sql in SqlStatements.Schema(" WITHOUT ROWID"))
            {
                using var command = SqlStatements.Command(connection, sql);
                command.Transaction = tx;
                command.ExecuteNonQuery();
            }
            using (var probe = SqlStatements.Command(connection, "CREATE TABLE IF NOT EXISTS store_probe (id INTEGER PRIMARY KEY, at BIGINT NOT NULL)"))
            {
                probe.Transaction = tx;
                probe.ExecuteNonQuery();
            }
            tx.Commit();
        }
        _selectDonated = new SqliteStatement(connection, "SELECT points FROM donations WHERE app = ?1 AND day = ?2 AND pid = ?3");
        _selectSeen = new SqliteStatement(connection, "SELECT 1 FROM seen_requests WHERE nt = ?1 AND pid = ?2");
        _selectPlayer = new SqliteStatement(connection,
            "SELECT flag, name, score, reported_at, scored_at FROM players WHERE app = ?1 AND window_start = ?2 AND pid = ?3");
        _selectCountry = new SqliteStatement(connection, "SELECT points, reached_at FROM countries WHERE app = ?1 AND window_start = ?2 AND flag = ?3");
        _writeDonation = new SqliteStatement(connection,
            "INSERT INTO donations (app, day, pid, points) VALUES (?1, ?2, ?3, ?4) ON CONFLICT (app, day, pid) DO UPDATE SET points = excluded.points");
        _writeSeen = new SqliteStatement(connection, "INSERT INTO seen_requests (pid, nt, seen_at) VALUES (?1, ?2, ?3) ON CONFLICT (pid, nt) DO NOTHING");
        const string insertPlayer = "INSERT INTO players (app, window_start, pid, flag, name, score, reported_at, scored_at) VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8)";
        _writeRankedPlayer = new SqliteStatement(connection, insertPlayer
            + " ON CONFLICT (app, window_start, pid) DO UPDATE SET flag = excluded.flag, name = excluded.name, score = excluded.score,"
            + " reported_at = excluded.reported_at, scored_at = excluded.scored_at");
        _writeUnrankedPlayer = new SqliteStatement(connection, insertPlayer
            + " ON CONFLICT (app, window_start, pid) DO UPDATE SET name = excluded.name, reported_at = excluded.reported_at");
        _writeCountry = new SqliteStatement(connection, "INSERT INTO countries (app, window_start, flag, points, reached_at) VALUES (?1, ?2, ?3, ?4, ?5)"
            + " ON CONFLICT (app, window_start, flag) DO UPDATE SET points = excluded.points, reached_at = excluded.reached_at");

        _log.LogInformation("Standings kept in {Path}", Path);
        _writer = Task.Factory.StartNew(WriteLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        _checkpointer = Task.Factory.StartNew(CheckpointLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        _unavailable = null;
        Volatile.Write(ref _open, true);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Copies the write-ahead log into the database on its own thread, beside the writer and the readers, and
    /// then asks the writer to copy what it wrote meanwhile. The log only starts again from its beginning once
    /// all of it is in the database, which under a steady stream of reports happens only when the writer itself
    /// pauses for the last few pages; without that the log grows without end and every read and checkpoint slows with it.
    /// </summary>
    private void CheckpointLoop()
    {
        using var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            while (!_stopping.Token.WaitHandle.WaitOne(CheckpointInterval))
            {
                try
                {
                    // Each pass copies what the writer added during the one before, so the passes shorten; the writer
                    // is asked to finish only when little is left, since it stops taking reports while it does.
                    var started = System.Diagnostics.Stopwatch.GetTimestamp();
                    var log = Checkpoint(connection);
                    for (var pass = 1; log > 0 && pass < MaxCheckpointPasses; pass++)
                    {
                        var before = log;
                        log = Checkpoint(connection);
                        if (log - before < FinishPages) break;
                    }
                    _metrics?.CheckpointTime.Record(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
                    if (log > 0) Volatile.Write(ref _finishCheckpoint, 1);
                }
                catch (SqliteException e) { _failures.Checkpoint(e.Message); }
            }
        }
        catch (ObjectDisposedException) { }
    }

    /// <summary>A passive checkpoint (it never waits for the writer or a reader); answers the pages in the log.</summary>
    private static long Checkpoint(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        using var reader = command.ExecuteReader();
        return reader.Read() ? reader.GetInt64(1) : 0;
    }

    private static void Pragma(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public async Task<ReportResult> ApplyAsync(ReportCommand command, CancellationToken cancel)
    {
        if (!IsOpen) throw new StoreUnavailableException("not open yet");
        if (HoldingOff(out var reason))
        {
            _failures.Refused(1);
            throw new StoreUnavailableException(reason);
        }
        // Its answer is written by the thread that completes it: one of the thread-pool threads that answer a batch (see Answer).
        var pending = new Pending(Work.Report, command, 0, new TaskCompletionSource<ReportResult>());
        await _queue.AddAsync(pending, cancel);
        return await pending.Done.Task;
    }

    public async Task PurgeAsync(long olderThan, CancellationToken cancel)
    {
        if (!IsOpen) return;
        var pending = new Pending(Work.Purge, null, olderThan, new TaskCompletionSource<ReportResult>(TaskCreationOptions.RunContinuationsAsynchronously));
        await _queue.AddAsync(pending, cancel);
        await pending.Done.Task;
    }

    private bool HoldingOff(out string reason)
    {
        reason = _unavailable!;
        return reason != null && _clock.GetUtcNow().UtcTicks - Interlocked.Read(ref _failedAtTicks) < HoldOff.Ticks;
    }

    /// <summary>One small write through the writer: while writes fail, this tells whether they work again.</summary>
    private async Task ProbeAsync(CancellationToken cancel)
    {
        var pending = new Pending(Work.Probe, null, 0, new TaskCompletionSource<ReportResult>(TaskCreationOptions.RunContinuationsAsynchronously));
        await _queue.AddAsync(pending, cancel);
        try { await pending.Done.Task.WaitAsync(TimeSpan.FromSeconds(5), cancel); }
        catch (StoreUnavailableException) { }
    }

    private void WriteLoop()
    {
        var connection = _writeConnection!;
        var batch = new List<Pending>(MaxBatch);
        var results = new List<ReportResult>(MaxBatch);
        var seen = new List<(string pid, long nt, long now)>(MaxBatch);
        var players = new Dictionary<(string app, long window, string pid), (PlayerRow row, PlayerRow? stored)>();
        var countries = new Dictionary<(string app, long window, int flag), CountryRow>();
        var donations = new Dictionary<(string app, long day, string pid), long>();
        while (_queue.WaitForItems())
        {
            batch.Clear();
            results.Clear();
            seen.Clear();
            _batchSeen.Clear();
            players.Clear();
            countries.Clear();
            donations.Clear();
            while (batch.Count < MaxBatch && _queue.TryTake(out var item)) batch.Add(item);
            try
            {
                using var tx = connection.BeginTransaction();
                foreach (var item in batch)
                {
                    switch (item.Kind)
                    {
                        case Work.Report: results.Add(Check(item.Report!, seen, players, countries, donations)); break;
                        case Work.Purge: Purge(connection, tx, item.PurgeBefore); results.Add(new ReportResult(ReportOutcome.Accepted)); break;
                        default: Probe(connection, tx); results.Add(new ReportResult(ReportOutcome.Accepted)); break;
                    }
                }
                Write(seen, players, countries, donations);
                tx.Commit();
                _unavailable = null;
                if (_failures.Failing) _failures.Succeeded();
                Answer(batch, results, null);
            }
            catch (Exception e)
            {
                // What this batch taught the writer never reached the file: learn it again from the file.
                _players.Clear();
                _countries.Clear();
                _donations.Clear();
                var reason = StorageProblem(e);
                var reports = batch.Count(b => b.Kind == Work.Report);
                if (reason != null)
                {
                    Interlocked.Exchange(ref _failedAtTicks, _clock.GetUtcNow().UtcTicks);
                    _unavailable = reason;
                    _failures.WriteFailed(reason, reports, null);
                    var refused = new StoreUnavailableException(reason, e);
                    Answer(batch, null, refused);
                }
                else
                {
                    _failures.WriteFailed(e.Message, reports, e);
                    Answer(batch, null, e);
                }
            }
            // Between two batches nothing is added to the log, so this copies the rest of it; the next batch
            // then writes the log from its beginning again.
            if (Interlocked.Exchange(ref _finishCheckpoint, 0) == 1)
            {
                try { Checkpoint(connection); }
                catch (SqliteException e) { _failures.Checkpoint(e.Message); }
            }
        }
    }

    /// <summary>
    /// Answers a batch from the thread pool in a few parts, the reports of each part one after the other: the thread that
    /// takes a part writes their answers itself, so a batch wakes a thread or two for each core rather than one for each
    /// report, and the writer goes on to the next batch at once.
    /// </summary>
    private static void Answer(List<Pending> batch, List<ReportResult>? results, Exception? failure)
    {
        var parts = Math.Min(batch.Count, Environment.ProcessorCount);
        if (parts == 0) return;
        var size = (batch.Count + parts - 1) / parts;
        for (var start = 0; start < batch.Count; start += size)
        {
            var part = new Answered[Math.Min(size, batch.Count - start)];
            for (var i = 0; i < part.Length; i++) part[i] = new Answered(batch[start + i].Done, results?[start + i], failure);
            ThreadPool.UnsafeQueueUserWorkItem(static part =>
            {
                foreach (var answered in part) answered.Complete();
            }, part, preferLocal: false);
        }
    }

    private readonly record struct Answered(TaskCompletionSource<ReportResult> Done, ReportResult? Result, Exception? Failure)
    {
        public void Complete()
        {
            if (Failure != null) Done.TrySetException(Failure);
            else Done.TrySetResult(Result!);
        }
    }

    /// <summary>What the operator should read when a write failed because of the disk or the file, or null for any other failure.</summary>
    internal static string? StorageProblem(Exception e) => e switch
    {
        SqliteException { SqliteErrorCode: 13 } => "disk full",
        SqliteException { SqliteErrorCode: 10 } s => "disk I/O error (" + s.Message + ")",
        SqliteException { SqliteErrorCode: 8 } => "the database file is read-only",
        SqliteException { SqliteErrorCode: 14 } => "the database file cannot be opened",
        IOException io => "disk I/O error (" + io.Message + ")",
        _ => null,
    };

    private void Probe(SqliteConnection connection, SqliteTransaction tx)
    {
        using var probe = SqlStatements.Command(connection, "INSERT OR REPLACE INTO store_probe (id, at) VALUES (1, @at)", "@at");
        probe.Transaction = tx;
        probe.Set("@at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        probe.ExecuteNonQuery();
    }

    private ReportResult Check(ReportCommand command, List<(string, long, long)> seen,
        Dictionary<(string, long, string), (PlayerRow row, PlayerRow? stored)> players, Dictionary<(string, long, int), CountryRow> countries,
        Dictionary<(string, long, string), long> donations)
    {
        var r = command.Report;
        if (_batchSeen.Contains((r.Pid, r.NetTime)) || WasSeen(r.Pid, r.NetTime)) return new ReportResult(ReportOutcome.Replayed);

        var window = command.Windows.Players.Start;
        var key = (r.App, window, r.Pid);
        var known = KnownPlayer(key);
        long previousScore = known?.Score ?? 0, previousTime = known?.ReportedAt ?? window;
        var rise = r.Score - previousScore;
        var elapsed = Math.Max(0, command.Now - previousTime);
        if (rise > 0 && rise * 60_000L > command.MaxPointsPerMinute * elapsed) return new ReportResult(ReportOutcome.TooFast);
        var donationKey = (r.App, command.Day, r.Pid);
        var donated = r.Donation > 0 ? KnownDonation(donationKey) + r.Donation : 0;
        if (donated > command.MaxDonationPerDay) return new ReportResult(ReportOutcome.DonationCapped);

        _batchSeen.Add((r.Pid, r.NetTime));
        seen.Add((r.Pid, r.NetTime, command.Now));
        var scoredAt = known != null && known.Score == r.Score ? known.ScoredAt : command.Now;
        var player = new PlayerRow(r.Pid, r.Flag, r.Name, r.Score, command.Now, scoredAt);
        _players[key] = player;
        players[key] = (player, players.TryGetValue(key, out var earlier) ? earlier.stored : known);

        CountryRow? country = null;
        if (r.Donation > 0)
        {
            var countryKey = (r.App, command.Windows.Countries.Start, r.Flag);
            var points = (KnownCountry(countryKey)?.Points ?? 0) + r.Donation;
            country = new CountryRow(r.Flag, points, command.Now);
            _countries[countryKey] = countries[countryKey] = country;
            _donations[donationKey] = donations[donationKey] = donated;
        }
        return new ReportResult(ReportOutcome.Accepted, player, country);
    }

    /// <summary>
    /// Replay records are looked up in the file rather than kept in memory: at thousands of reports a second the
    /// minutes of them that must be remembered would be millions of entries for the collector to walk and move.
    /// They are stored in the order of their "nt", so the recent ones sit together on a few cached pages.
    /// </summary>
    private bool WasSeen(string pid, long nt)
    {
        var select = _selectSeen!.Bind(1, nt).Bind(2, pid);
        if (!select.First()) return false;
        select.Reset();
        return true;
    }

    private PlayerRow? KnownPlayer((string app, long window, string pid) key)
    {
        if (_players.TryGetValue(key, out var row)) return row;
        ForgetOlderWindows(_players, ref _newestPlayerWindow, key.window, k => k.window);
        var select = _selectPlayer!.Bind(1, key.app).Bind(2, key.window).Bind(3, key.pid);
        row = null;
        if (select.First())
        {
            row = new PlayerRow(key.pid, (int)select.Int64(0), select.Text(1), select.Int64(2), select.Int64(3), select.Int64(4));
            select.Reset();
        }
        return _players[key] = row;
    }

    private long KnownDonation((string app, long day, string pid) key)
    {
        if (_donations.TryGetValue(key, out var points)) return points;
        ForgetOlderWindows(_donations, ref _newestDay, key.day, k => k.day);
        var select = _selectDonated!.Bind(1, key.app).Bind(2, key.day).Bind(3, key.pid);
        points = 0;
        if (select.First())
        {
            points = select.Int64(0);
            select.Reset();
        }
        return _donations[key] = points;
    }

    private CountryRow? KnownCountry((string app, long window, int flag) key)
    {
        if (_countries.TryGetValue(key, out var row)) return row;
        ForgetOlderWindows(_countries, ref _newestCountryWindow, key.window, k => k.window);
        var select = _selectCountry!.Bind(1, key.app).Bind(2, key.window).Bind(3, key.flag);
        row = null;
        if (select.First())
        {
            row = new CountryRow(key.flag, select.Int64(0), select.Int64(1));
            select.Reset();
        }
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

    private void Write(List<(string pid, long nt, long now)> seen,
        Dictionary<(string app, long window, string pid), (PlayerRow row, PlayerRow? stored)> players, Dictionary<(string app, long window, int flag), CountryRow> countries,
        Dictionary<(string app, long day, string pid), long> donations)
    {
        foreach (var ((app, day, pid), points) in donations)
            _writeDonation!.Bind(1, app).Bind(2, day).Bind(3, pid).Bind(4, points).Run();
        foreach (var (pid, nt, now) in seen)
            _writeSeen!.Bind(1, pid).Bind(2, nt).Bind(3, now).Run();
        // A row whose place in the ranking is unchanged (same country, score and moment it was reached) leaves the
        // ranking index alone: only its name and report time are set, on the one page that holds the row.
        foreach (var ((app, window, pid), (row, stored)) in players)
        {
            var unranked = stored != null && stored.Flag == row.Flag && stored.Score == row.Score && stored.ScoredAt == row.ScoredAt;
            (unranked ? _writeUnrankedPlayer! : _writeRankedPlayer!).Bind(1, app).Bind(2, window).Bind(3, pid).Bind(4, row.Flag)
                .Bind(5, row.Name).Bind(6, row.Score).Bind(7, row.ReportedAt).Bind(8, row.ScoredAt).Run();
        }
        foreach (var ((app, window, flag), row) in countries)
            _writeCountry!.Bind(1, app).Bind(2, window).Bind(3, flag).Bind(4, row.Points).Bind(5, row.ReachedAt).Run();
    }

    private void Purge(SqliteConnection connection, SqliteTransaction tx, long before)
    {
        using var purge = SqlStatements.Command(connection, SqlStatements.PurgeSeen, "@before");
        purge.Transaction = tx;
        purge.Set("@before", before);
        purge.ExecuteNonQuery();
        using var donations = SqlStatements.Command(connection, SqlStatements.PurgeDonations, "@day");
        donations.Transaction = tx;
        donations.Set("@day", before / ReportCommand.DayMs - 1);
        donations.ExecuteNonQuery();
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
        if (!IsOpen) return false;
        if (_unavailable != null)
        {
            if (HoldingOff(out _)) return false;
            await ProbeAsync(cancel);
            if (_unavailable != null) return false;
        }
        await using var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancel);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1";
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancel)) == 1;
    }

    public async ValueTask DisposeAsync()
    {
        // Reports already queued are still written before the file is closed.
        _queue.Complete();
        if (_writer != null) await _writer;
        // Anything added as the writer finished is answered, not left waiting.
        while (_queue.TryTake(out var late)) late.Done.TrySetException(new StoreUnavailableException("the service is stopping"));
        _stopping.Cancel();
        if (_checkpointer != null) await _checkpointer;
        _stopping.Dispose();
        foreach (var statement in new[] { _selectPlayer, _selectCountry, _selectSeen, _selectDonated, _writeDonation, _writeSeen,
                     _writeRankedPlayer, _writeUnrankedPlayer, _writeCountry })
            statement?.Dispose();
        if (_writeConnection != null)
        {
            try { Pragma(_writeConnection, "PRAGMA wal_checkpoint(TRUNCATE)"); }
            catch (SqliteException e) { _log.LogWarning("Checkpoint at close failed: {Message}", e.Message); }
            await _writeConnection.DisposeAsync();
        }
        SqliteConnection.ClearAllPools();
    }
}
