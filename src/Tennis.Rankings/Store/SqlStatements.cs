/*
 * Holds the schema and the read and purge statements that both stores use, and turns the rows read
 * into StandingsData. A store opens the connection and the transaction and passes them to
 * StandingsReader.ReadAsync, which builds its commands with Command and fills them with Set. The
 * order of the rows comes from the SQL alone, so the ORDER BY clauses are the ranking rules. The
 * players_ranked index has the same columns in the same order as the filter and sort of
 * ReadPlayers, and the two must change together.
 */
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
        CREATE TABLE IF NOT EXISTS donations (
            app TEXT NOT NULL,
            day BIGINT NOT NULL,
            pid TEXT NOT NULL,
            points BIGINT NOT NULL,
            PRIMARY KEY (app, day, pid))
        """ + keyedTables,
        """
        CREATE TABLE IF NOT EXISTS seen_requests (
            pid TEXT NOT NULL,
            nt BIGINT NOT NULL,
            seen_at BIGINT NOT NULL,
            PRIMARY KEY (nt, pid))
        """ + keyedTables,
    ];

    /// <summary>One country's best players: a walk along the index, however many installs there are.</summary>
    public const string ReadPlayers =
        """
        SELECT pid, flag, name, score, reported_at, scored_at FROM players
        WHERE app = @app AND window_start = @window AND flag = @flag
        ORDER BY score DESC, scored_at, pid
        LIMIT @limit
        """;

    /// <summary>
    /// Reads both windows in one query. With equal points the country that reached them first
    /// stands higher, and the flag settles what is still equal, so the order never varies between
    /// reads.
    /// </summary>
    public const string ReadCountries =
        """
        SELECT window_start, flag, points, reached_at FROM countries
        WHERE app = @app AND window_start IN (@current, @previous) AND points > 0
        ORDER BY window_start, points DESC, reached_at, flag
        """;

    /// <summary>
    /// The primary key of seen_requests begins with nt, so this deletes one range of the key; a row
    /// whose nt equals the limit stays.
    /// </summary>
    public const string PurgeSeen = "DELETE FROM seen_requests WHERE nt < @before";

    /// <summary>Days before yesterday no longer count towards an install's daily donations.</summary>
    public const string PurgeDonations = "DELETE FROM donations WHERE day < @day";

    /// <summary>
    /// Adds the parameters by name without values; each must be given one through Set before the
    /// command runs. This lets one command run many times with only the changed values set again.
    /// </summary>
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

    /// <summary>
    /// The name must be among those given to Command, as the lookup does not add a missing
    /// parameter.
    /// </summary>
    public static void Set(this DbCommand command, string name, object value) => command.Parameters[name].Value = value;
}

/// <summary>Reads the standings of one application.</summary>
internal static class StandingsReader
{
    /// <summary>
    /// Runs one player query for each flag in each of two windows, then one query for the
    /// countries. The caller's transaction is what makes them agree with each other, so it should
    /// span the whole call.
    /// </summary>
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
            // Pairs each window with the list it fills; app and limit stay set from above for all
            // the runs.
            foreach (var (window, list) in new[] { (windows.Players.Start, players), (windows.Players.Previous.Start, previousPlayers) })
            {
                command.Set("@window", window);
                // The limit applies to each country, so the lists hold flag 0's best players
                // first, then flag 1's, and are not one ranking across countries. With a limit of
                // 10, each country adds at most 10 rows per window.
                for (var flag = 0; flag < Countries.Names.Length; flag++)
                {
                    command.Set("@flag", flag);
                    // Declared inside the loop so that it is closed before the same command runs
                    // for the next flag; the command cannot run again while its reader is open.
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
            // Countries have windows of their own, which need not start when the players' windows
            // do.
            command.Set("@current", windows.Countries.Start);
            command.Set("@previous", windows.Countries.Previous.Start);
            await using var reader = await command.ExecuteReaderAsync(cancel);
            while (await reader.ReadAsync(cancel))
            {
                // Column 0, the window's start, only chooses the list below and is not kept in the
                // row. Adding in reading order keeps each list ranked.
                var row = new CountryRow(reader.GetInt32(1), reader.GetInt64(2), reader.GetInt64(3));
                (reader.GetInt64(0) == windows.Countries.Start ? countries : previousCountries).Add(row);
            }
        }
        return new StandingsData(players, previousPlayers, countries, previousCountries);
    }
}
