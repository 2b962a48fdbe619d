using System.Data.Common;

namespace Tennis.Rankings.Store;

/// <summary>
/// The schema and statements of the stores. Every value goes in as a parameter.
/// </summary>
internal static class SqlStatements
{
    /// <summary>The tables and indexes; <paramref name="keyedTables"/> is what SQLite adds to store a table in its key's order.</summary>
    public static string[] Schema(string keyedTables = "") =>
    [
        """
        CREATE TABLE IF NOT EXISTS players (
            app TEXT NOT NULL,
            window_start BIGINT NOT NULL,
            pid TEXT NOT NULL,
            flag INTEGER NOT NULL,
            name TEXT NOT NULL,
            score BIGINT NOT NULL,
            reported_at BIGINT NOT NULL,
            scored_at BIGINT NOT NULL,
            PRIMARY KEY (app, window_start, pid))
        """ + keyedTables,
        "CREATE INDEX IF NOT EXISTS players_ranked ON players (app, window_start, flag, score DESC, scored_at, pid)",
        """
        CREATE TABLE IF NOT EXISTS countries (
            app TEXT NOT NULL,
            window_start BIGINT NOT NULL,
            flag INTEGER NOT NULL,
            points BIGINT NOT NULL,
            reached_at BIGINT NOT NULL,
            PRIMARY KEY (app, window_start, flag))
        """ + keyedTables,
        """
        CREATE TABLE IF NOT EXISTS seen_requests (
            pid TEXT NOT NULL,
            nt BIGINT NOT NULL,
            seen_at BIGINT NOT NULL,
            PRIMARY KEY (pid, nt))
        """ + keyedTables,
        "CREATE INDEX IF NOT EXISTS seen_requests_by_time ON seen_requests (nt)",
    ];

    public const string InsertSeen =
        "INSERT INTO seen_requests (pid, nt, seen_at) VALUES (@pid, @nt, @now) ON CONFLICT (pid, nt) DO NOTHING";

    public const string SelectPlayer =
        "SELECT score, reported_at FROM players WHERE app = @app AND window_start = @window AND pid = @pid";

    public const string UpsertPlayer =
        """
        INSERT INTO players (app, window_start, pid, flag, name, score, reported_at, scored_at)
        VALUES (@app, @window, @pid, @flag, @name, @score, @now, @now)
        ON CONFLICT (app, window_start, pid) DO UPDATE SET
            flag = excluded.flag, name = excluded.name, score = excluded.score, reported_at = excluded.reported_at,
            scored_at = CASE WHEN players.score = excluded.score THEN players.scored_at ELSE excluded.scored_at END
        RETURNING scored_at
        """;

    public const string AddToCountry =
        """
        INSERT INTO countries (app, window_start, flag, points, reached_at) VALUES (@app, @window, @flag, @points, @now)
        ON CONFLICT (app, window_start, flag) DO UPDATE SET points = countries.points + excluded.points, reached_at = excluded.reached_at
        RETURNING points, reached_at
        """;

    /// <summary>One country's best players: a walk along the index, however many installs there are.</summary>
    public const string ReadPlayers =
        """
        SELECT pid, flag, name, score, reported_at, scored_at FROM players
        WHERE app = @app AND window_start = @window AND flag = @flag
        ORDER BY score DESC, scored_at, pid
        LIMIT @limit
        """;

    public const string ReadCountries =
        """
        SELECT window_start, flag, points, reached_at FROM countries
        WHERE app = @app AND window_start IN (@current, @previous) AND points > 0
        ORDER BY window_start, points DESC, reached_at, flag
        """;

    public const string PurgeSeen = "DELETE FROM seen_requests WHERE nt < @before";

    public static DbCommand Command(DbConnection connection, string sql, params string[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            command.Parameters.Add(p);
        }
        return command;
    }

    public static void Set(this DbCommand command, string name, object value) => command.Parameters[name].Value = value;
}

/// <summary>
/// The statements of one report where several writers share the tables (PostgreSQL): the replay record goes
/// in first, so its key and the install's row lock order concurrent writers, and a refused report is rolled
/// back by the caller.
/// </summary>
internal sealed class ReportStatements : IDisposable
{
    private readonly DbCommand _insertSeen, _selectPlayer, _upsertPlayer, _addToCountry;

    public ReportStatements(DbConnection connection)
    {
        _insertSeen = SqlStatements.Command(connection, SqlStatements.InsertSeen, "@pid", "@nt", "@now");
        _selectPlayer = SqlStatements.Command(connection, SqlStatements.SelectPlayer + " FOR UPDATE", "@app", "@window", "@pid");
        _upsertPlayer = SqlStatements.Command(connection, SqlStatements.UpsertPlayer, "@app", "@window", "@pid", "@flag", "@name", "@score", "@now");
        _addToCountry = SqlStatements.Command(connection, SqlStatements.AddToCountry, "@app", "@window", "@flag", "@points", "@now");
    }

    private DbCommand[] All => [_insertSeen, _selectPlayer, _upsertPlayer, _addToCountry];

    public DbTransaction? Transaction
    {
        set { foreach (var c in All) c.Transaction = value; }
    }

    /// <summary>Runs the report; a refused one leaves its replay record for the caller to roll back.</summary>
    public async Task<ReportResult> RunAsync(ReportCommand command, CancellationToken cancel)
    {
        var r = command.Report;
        var window = command.Windows.Players.Start;

        _insertSeen.Set("@pid", r.Pid);
        _insertSeen.Set("@nt", r.NetTime);
        _insertSeen.Set("@now", command.Now);
        if (await _insertSeen.ExecuteNonQueryAsync(cancel) == 0) return new ReportResult(ReportOutcome.Replayed);

        _selectPlayer.Set("@app", r.App);
        _selectPlayer.Set("@window", window);
        _selectPlayer.Set("@pid", r.Pid);
        long previousScore = 0, previousTime = window;
        await using (var reader = await _selectPlayer.ExecuteReaderAsync(cancel))
        {
            if (await reader.ReadAsync(cancel))
            {
                previousScore = reader.GetInt64(0);
                previousTime = reader.GetInt64(1);
            }
        }
        var rise = r.Score - previousScore;
        var elapsed = Math.Max(0, command.Now - previousTime);
        if (rise > 0 && rise * 60_000L > command.MaxPointsPerMinute * elapsed) return new ReportResult(ReportOutcome.TooFast);

        _upsertPlayer.Set("@app", r.App);
        _upsertPlayer.Set("@window", window);
        _upsertPlayer.Set("@pid", r.Pid);
        _upsertPlayer.Set("@flag", r.Flag);
        _upsertPlayer.Set("@name", r.Name);
        _upsertPlayer.Set("@score", (long)r.Score);
        _upsertPlayer.Set("@now", command.Now);
        var scoredAt = Convert.ToInt64(await _upsertPlayer.ExecuteScalarAsync(cancel));
        var player = new PlayerRow(r.Pid, r.Flag, r.Name, r.Score, command.Now, scoredAt);

        CountryRow? country = null;
        if (r.Donation > 0)
        {
            _addToCountry.Set("@app", r.App);
            _addToCountry.Set("@window", command.Windows.Countries.Start);
            _addToCountry.Set("@flag", r.Flag);
            _addToCountry.Set("@points", (long)r.Donation);
            _addToCountry.Set("@now", command.Now);
            await using var reader = await _addToCountry.ExecuteReaderAsync(cancel);
            if (!(await reader.ReadAsync(cancel))) throw new InvalidOperationException("The country's points were not returned.");
            country = new CountryRow(r.Flag, reader.GetInt64(0), reader.GetInt64(1));
        }
        return new ReportResult(ReportOutcome.Accepted, player, country);
    }


    public void Dispose()
    {
        foreach (var c in All) c.Dispose();
    }
}

/// <summary>Reads the standings of one application.</summary>
internal static class StandingsReader
{
    public static async Task<StandingsData> ReadAsync(DbConnection connection, DbTransaction? transaction, string app,
        CompetitionWindows windows, int perCountry, CancellationToken cancel)
    {
        var players = new List<PlayerRow>();
        var previousPlayers = new List<PlayerRow>();
        await using (var command = SqlStatements.Command(connection, SqlStatements.ReadPlayers, "@app", "@window", "@flag", "@limit"))
        {
            command.Transaction = transaction;
            command.Set("@app", app);
            command.Set("@limit", (long)perCountry);
            foreach (var (window, list) in new[] { (windows.Players.Start, players), (windows.Players.Previous.Start, previousPlayers) })
            {
                command.Set("@window", window);
                for (var flag = 0; flag < Countries.Names.Length; flag++)
                {
                    command.Set("@flag", flag);
                    await using var reader = await command.ExecuteReaderAsync(cancel);
                    while (await reader.ReadAsync(cancel))
                        list.Add(new PlayerRow(reader.GetString(0), reader.GetInt32(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5)));
                }
            }
        }

        var countries = new List<CountryRow>();
        var previousCountries = new List<CountryRow>();
        await using (var command = SqlStatements.Command(connection, SqlStatements.ReadCountries, "@app", "@current", "@previous"))
        {
            command.Transaction = transaction;
            command.Set("@app", app);
            command.Set("@current", windows.Countries.Start);
            command.Set("@previous", windows.Countries.Previous.Start);
            await using var reader = await command.ExecuteReaderAsync(cancel);
            while (await reader.ReadAsync(cancel))
            {
                var row = new CountryRow(reader.GetInt32(1), reader.GetInt64(2), reader.GetInt64(3));
                (reader.GetInt64(0) == windows.Countries.Start ? countries : previousCountries).Add(row);
            }
        }
        return new StandingsData(players, previousPlayers, countries, previousCountries);
    }
}
