/*
 * Applies score and donation reports to PostgreSQL, and reads and purges the standings there.
 * InitializeAsync must succeed first: it creates the tables and the report function, then sets the
 * flag without which ApplyAsync refuses and PurgeAsync does nothing. ApplyAsync hands one report
 * to the function through CallAsync, which turns the outcome number and the returned columns into
 * a ReportResult. Replays, pace and the daily donation cap are decided inside the function, so
 * instances need to share nothing but the database. Passing failures, as IsUnavailable sorts them,
 * leave InitializeAsync and ApplyAsync as StoreUnavailableException.
 */
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Tennis.Rankings.Store;

/// <summary>
/// The shared store for several service instances. A report is one call of a function in the database, so
/// one round trip and one transaction: the replay record goes in first (its key makes two instances that
/// receive the same request wait for each other), the install's row is locked while its rise is checked,
/// a refused report takes its replay record back out, and country points are added in place, so
/// concurrent donations all count.
/// </summary>
public sealed class PostgresRankingsStore : IRankingsStore
{
    // The function before donations were capped by day, replaced by the one below.
    private const string DropOldReportFunction =
        "DROP FUNCTION IF EXISTS rankings_report(text, bigint, bigint, text, integer, text, bigint, bigint, bigint, bigint, bigint)";

    /// <summary>
    /// Outcomes: 0 accepted, 1 replayed, 2 too fast, 3 over the day's donation cap. The pace check
    /// multiplies instead of dividing, so nothing is rounded: at 100 points a minute and 30,000 ms
    /// elapsed, a rise of 50 gives 3,000,000 on both sides and passes, while 51 is refused. An
    /// install without a row starts from score 0 at the window's start; a lower score passes and
    /// replaces the higher. Donations are added before they are compared: with 450 stored and a cap
    /// of 500, another 100 makes 550, is subtracted again and answers 3, before players or
    /// countries are touched.
    /// </summary>
    private const string ReportFunction =
        """
        CREATE OR REPLACE FUNCTION rankings_report(p_app text, p_window bigint, p_country_window bigint, p_pid text,
            p_flag integer, p_name text, p_score bigint, p_donation bigint, p_nt bigint, p_now bigint, p_max_ppm bigint,
            p_day bigint, p_max_day bigint)
        RETURNS TABLE (o_outcome integer, o_scored_at bigint, o_points bigint, o_reached_at bigint)
        LANGUAGE plpgsql AS $$
        #variable_conflict use_column
        DECLARE
            previous_score bigint;
            previous_time bigint;
            new_scored_at bigint;
            new_points bigint;
            new_reached_at bigint;
            donated bigint;
        BEGIN
            INSERT INTO seen_requests (pid, nt, seen_at) VALUES (p_pid, p_nt, p_now) ON CONFLICT (pid, nt) DO NOTHING;
            IF NOT FOUND THEN
                RETURN QUERY SELECT 1, NULL::bigint, NULL::bigint, NULL::bigint;
                RETURN;
            END IF;
            SELECT score, reported_at INTO previous_score, previous_time FROM players
                WHERE app = p_app AND window_start = p_window AND pid = p_pid FOR UPDATE;
            IF NOT FOUND THEN
                previous_score := 0;
                previous_time := p_window;
            END IF;
            IF p_score > previous_score AND (p_score - previous_score) * 60000 > p_max_ppm * GREATEST(0, p_now - previous_time) THEN
                DELETE FROM seen_requests WHERE pid = p_pid AND nt = p_nt;
                RETURN QUERY SELECT 2, NULL::bigint, NULL::bigint, NULL::bigint;
                RETURN;
            END IF;
            IF p_donation > 0 THEN
                -- The install's row of the day stays locked to the end, so its concurrent donations are counted one after the other.
                INSERT INTO donations AS d (app, day, pid, points) VALUES (p_app, p_day, p_pid, p_donation)
                    ON CONFLICT (app, day, pid) DO UPDATE SET points = d.points + excluded.points
                    RETURNING d.points INTO donated;
                IF donated > p_max_day THEN
                    UPDATE donations SET points = points - p_donation WHERE app = p_app AND day = p_day AND pid = p_pid;
                    DELETE FROM seen_requests WHERE pid = p_pid AND nt = p_nt;
                    RETURN QUERY SELECT 3, NULL::bigint, NULL::bigint, NULL::bigint;
                    RETURN;
                END IF;
            END IF;
            INSERT INTO players AS p (app, window_start, pid, flag, name, score, reported_at, scored_at)
                VALUES (p_app, p_window, p_pid, p_flag, p_name, p_score, p_now, p_now)
                ON CONFLICT (app, window_start, pid) DO UPDATE SET
                    flag = excluded.flag, name = excluded.name, score = excluded.score, reported_at = excluded.reported_at,
                    scored_at = CASE WHEN p.score = excluded.score THEN p.scored_at ELSE excluded.scored_at END
                RETURNING p.scored_at INTO new_scored_at;
            IF p_donation > 0 THEN
                INSERT INTO countries AS c (app, window_start, flag, points, reached_at)
                    VALUES (p_app, p_country_window, p_flag, p_donation, p_now)
                    ON CONFLICT (app, window_start, flag) DO UPDATE SET points = c.points + excluded.points, reached_at = excluded.reached_at
                    RETURNING c.points, c.reached_at INTO new_points, new_reached_at;
            END IF;
            RETURN QUERY SELECT 0, new_scored_at, new_points, new_reached_at;
        END
        $$
        """;

    /// <summary>
    /// The arguments are matched by position, so their order must follow the function's parameter
    /// list; CallAsync reads the four columns by ordinal, so their order matters too.
    /// </summary>
    private const string CallReport =
        "SELECT o_outcome, o_scored_at, o_points, o_reached_at FROM rankings_report(@app, @window, @country_window, @pid, @flag, @name, @score, @donation, @nt, @now, @max_ppm, @day, @max_day)";

    private readonly NpgsqlDataSource _source;
    private readonly ILogger _log;

    public PostgresRankingsStore(string connectionString, ILogger<PostgresRankingsStore> log)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Zero means automatic preparation is off, so it is turned on for the few statements
        // repeated here; any other number in the connection string is kept.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 16;
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
        _log = log;
    }

    public string Kind => "postgres";
    public bool IsOpen => _open;
    public string? Unavailable => _open ? null : _waiting;
    /// <summary>
    /// Volatile because requests on other threads read it without a lock. It is set once, after the
    /// schema has committed, and a later outage does not clear it: ApplyAsync then reports that
    /// failure call by call.
    /// </summary>
    private volatile bool _open;
    private volatile string _waiting = "waiting for PostgreSQL";

    /// <summary>
    /// Can be called again after a StoreUnavailableException, because each schema statement accepts
    /// objects that already exist. A missing database or a refused login counts as passing too, and
    /// its message is kept for Unavailable and ApplyAsync to show. Other failures go to the caller
    /// unchanged.
    /// </summary>
    public async Task InitializeAsync(CancellationToken cancel)
    {
        try
        {
            await CreateSchemaAsync(cancel);
            _open = true;
        }
        catch (Exception e) when (IsUnavailable(e))
        {
            _waiting = "waiting for PostgreSQL: " + e.Message;
            throw new StoreUnavailableException(_waiting, e);
        }
    }

    /// <summary>Failures that pass (the server not reached, restarting, out of disk or connections), as against a fault of ours.</summary>
    internal static bool IsUnavailable(Exception e) => e switch
    {
        PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("53", StringComparison.Ordinal)
            || p.SqlState.StartsWith("57P", StringComparison.Ordinal) || p.SqlState == "3D000" || p.SqlState == "28P01" || p.SqlState == "28000",
        NpgsqlException => true,
        System.Net.Sockets.SocketException or TimeoutException => true,
        _ => false,
    };

    private async Task CreateSchemaAsync(CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var tx = await connection.BeginTransactionAsync(cancel);
        // Instances starting together create the schema one after the other.
        await using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_xact_lock(7243115)", connection, tx))
            await lockCommand.ExecuteNonQueryAsync(cancel);
        // PostgreSQL tells functions apart by their argument types, so CREATE OR REPLACE with
        // thirteen arguments would leave the eleven-argument function standing beside it; hence
        // the drop. All of it runs in the transaction that holds the advisory lock, so a failure
        // leaves no half-made schema and the commit releases the lock.
        foreach (var sql in SqlStatements.Schema().Append(DropOldReportFunction).Append(ReportFunction))
        {
            await using var command = new NpgsqlCommand(sql, connection, tx);
            await command.ExecuteNonQueryAsync(cancel);
        }
        await tx.CommitAsync(cancel);
        _log.LogInformation("Standings kept in PostgreSQL database {Database} on {Host}", connection.Database, connection.Host);
    }

    public async Task<ReportResult> ApplyAsync(ReportCommand command, CancellationToken cancel)
    {
        if (!_open) throw new StoreUnavailableException(_waiting);
        // The await has to stay inside the try: returning the task itself would let its failure
        // pass by the catch. Once the caller has cancelled, the exception is passed on as it is,
        // not reported as an outage.
        try { return await CallAsync(command, cancel); }
        catch (Exception e) when (IsUnavailable(e) && !cancel.IsCancellationRequested)
        {
            throw new StoreUnavailableException("PostgreSQL: " + e.Message, e);
        }
    }

    private async Task<ReportResult> CallAsync(ReportCommand command, CancellationToken cancel)
    {
        var r = command.Report;
        await using var call = _source.CreateCommand(CallReport);
        call.Parameters.AddWithValue("@app", r.App);
        call.Parameters.AddWithValue("@window", command.Windows.Players.Start);
        call.Parameters.AddWithValue("@country_window", command.Windows.Countries.Start);
        call.Parameters.AddWithValue("@pid", r.Pid);
        call.Parameters.AddWithValue("@flag", r.Flag);
        call.Parameters.AddWithValue("@name", r.Name);
        // Npgsql takes the parameter's type from the .NET type, so the cast to long sends a
        // bigint, as the function declares it.
        call.Parameters.AddWithValue("@score", (long)r.Score);
        call.Parameters.AddWithValue("@donation", (long)r.Donation);
        call.Parameters.AddWithValue("@nt", r.NetTime);
        call.Parameters.AddWithValue("@now", command.Now);
        call.Parameters.AddWithValue("@max_ppm", (long)command.MaxPointsPerMinute);
        call.Parameters.AddWithValue("@day", command.Day);
        call.Parameters.AddWithValue("@max_day", (long)command.MaxDonationPerDay);
        await using var reader = await call.ExecuteReaderAsync(cancel);
        // Each path through the function returns one row, refusals included, so an empty answer is
        // treated as a fault and not as an outcome.
        if (!await reader.ReadAsync(cancel)) throw new InvalidOperationException("The report function answered nothing.");
        switch (reader.GetInt32(0))
        {
            case 1: return new ReportResult(ReportOutcome.Replayed);
            case 2: return new ReportResult(ReportOutcome.TooFast);
            case 3: return new ReportResult(ReportOutcome.DonationCapped);
        }
        // Only outcome 0 gets past the switch; the refusals carry NULL in the other columns, which
        // GetInt64 could not read. The moment comes from the database because an unchanged score
        // keeps its old one: 300 reached at time 5 and reported again at 9 still ranks from 5.
        var player = new PlayerRow(r.Pid, r.Flag, r.Name, r.Score, command.Now, reader.GetInt64(1));
        // The points stay NULL when the report had no donation, and then there is no country row
        // to pass on. Otherwise they are the country's total after this donation was added, not
        // the donation itself.
        var country = reader.IsDBNull(2) ? null : new CountryRow(r.Flag, reader.GetInt64(2), reader.GetInt64(3));
        return new ReportResult(ReportOutcome.Accepted, player, country);
    }

    public async Task<StandingsData> ReadAsync(string app, CompetitionWindows windows, int perCountry, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        // Repeatable read gives all the queries of one read the same snapshot; under the default
        // level each would see what had committed by its own start, and players and countries
        // could disagree.
        await using var tx = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancel);
        var data = await StandingsReader.ReadAsync(connection, tx, app, windows, perCountry, cancel);
        await tx.CommitAsync(cancel);
        return data;
    }

    public async Task PurgeAsync(long olderThan, CancellationToken cancel)
    {
        if (!_open) return;
        await using (var command = _source.CreateCommand(SqlStatements.PurgeSeen))
        {
            command.Parameters.AddWithValue("@before", olderThan);
            await command.ExecuteNonQueryAsync(cancel);
        }
        await using (var command = _source.CreateCommand(SqlStatements.PurgeDonations))
        {
            // Turns a time in milliseconds into a day number, less one for the day before. If
            // olderThan falls in day 100, rows with a day below 99 are deleted, and days 99 and
            // 100 stay.
            command.Parameters.AddWithValue("@day", olderThan / ReportCommand.DayMs - 1);
            await command.ExecuteNonQueryAsync(cancel);
        }
    }

    public async Task<bool> IsHealthyAsync(CancellationToken cancel)
    {
        // Asks the server itself, whether or not InitializeAsync has finished; a server that
        // cannot be reached shows as an exception, not as false.
        await using var command = _source.CreateCommand("SELECT 1");
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancel)) == 1;
    }

    /// <summary>
    /// The data source and its pooled connections belong to this store, so they are closed with it.
    /// </summary>
    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
