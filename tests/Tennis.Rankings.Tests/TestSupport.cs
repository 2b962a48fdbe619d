/*
 * Runs the real service inside the test process and speaks to it as the game does. A StoreKind
 * creates the database and gives the arguments that point to it; ServiceHost.StartAsync builds the
 * service from these, puts in the test's clock and log, and offers an HttpClient for its address.
 * GameRequests writes the signed addresses to send, and Answer.Parse turns the tab-separated reply
 * into lists. Dispose the host before its StoreKind, which deletes the data the host is using.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tennis.Rankings.Store;

namespace Tennis.Rankings.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    /// <summary>
    /// Only the time of day is overridden. Timers and timestamps taken from this TimeProvider still
    /// run on the system's clock, so Advance does not fire them.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
    public long NowMs => Now.ToUnixTimeMilliseconds();
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>Where a test's standings live: a fresh SQLite folder or a fresh PostgreSQL database.</summary>
public abstract class StoreKind : IDisposable
{
    /// <summary>
    /// Command-line settings that make the service open this store; StartAsync places them in front
    /// of its own.
    /// </summary>
    public abstract string[] Args { get; }
    public abstract void Dispose();
}

public sealed class SqliteKind : StoreKind
{
    public string DataDir { get; } = Directory.CreateTempSubdirectory("rankings-test-").FullName;
    public override string[] Args => ["--data-dir", DataDir];
    public override void Dispose()
    {
        // A file still held open makes the deletion fail. The folder then stays in the temp
        // directory, and the test's result is not affected.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

public sealed class PostgresKind : StoreKind
{
    public const string EnvironmentVariable = "TENNIS_TEST_POSTGRES";
    private readonly string _admin;
    /// <summary>
    /// The "N" format has no hyphens, so the name can stand unquoted in the SQL below. Its 46
    /// characters are within PostgreSQL's limit of 63 bytes for a name.
    /// </summary>
    private readonly string _database = "rankings_test_" + Guid.NewGuid().ToString("N");
    public string ConnectionString { get; }

    public PostgresKind()
    {
        var server = Environment.GetEnvironmentVariable(EnvironmentVariable);
        // Skip.If throws, so the constructor ends here and no database is left to drop.
        Skip.If(string.IsNullOrWhiteSpace(server), EnvironmentVariable + " is not set: no PostgreSQL server to test against (.ci/run starts one)");
        // CREATE and DROP DATABASE need a connection to some other database. Without pooling, that
        // connection really closes after use.
        _admin = new NpgsqlConnectionStringBuilder(server) { Database = "postgres", Pooling = false }.ConnectionString;
        try
        {
            using var connection = new NpgsqlConnection(_admin);
            connection.Open();
            using var command = new NpgsqlCommand("CREATE DATABASE " + _database, connection);
            command.ExecuteNonQuery();
        }
        catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException)
        {
            Skip.If(true, "PostgreSQL at " + EnvironmentVariable + " is not reachable: " + e.Message);
        }
        // Reached only once the database exists. It keeps the pooling settings of the given server
        // string, which is why Dispose has to empty the pools.
        ConnectionString = new NpgsqlConnectionStringBuilder(server) { Database = _database }.ConnectionString;
    }

    public override string[] Args => ["--Rankings:Postgres", ConnectionString];

    public override void Dispose()
    {
        // Idle pooled connections would still hold the database open and stop the drop; FORCE then
        // ends whatever sessions remain.
        NpgsqlConnection.ClearAllPools();
        using var connection = new NpgsqlConnection(_admin);
        connection.Open();
        using var command = new NpgsqlCommand("DROP DATABASE IF EXISTS " + _database + " WITH (FORCE)", connection);
        command.ExecuteNonQuery();
    }
}

/// <summary>Keeps every line the service logs, for tests of what an operator reads.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Service threads add lines while a test reads, so each access takes a lock on this list.
    /// </summary>
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines
    {
        // Returns a copy, because a test going through the live list would fail as soon as the
        // service logged another line.
        get { lock (_lines) return _lines.ToList(); }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    /// <summary>
    /// Empty on purpose of use: the lines remain readable after the host has been disposed.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// The logging framework applies its own filter first, and StartAsync sets that to Warning,
        /// so Information lines arrive only if a test's settings lower it.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // An exception's full text joins its message in one entry, so a search of Lines finds
            // both together.
            var line = $"{logLevel} {category}: {formatter(state, exception)}" + (exception == null ? "" : Environment.NewLine + exception);
            lock (owner._lines) owner._lines.Add(line);
        }
    }
}

/// <summary>The service running in this process on a free loopback port, with the test's clock.</summary>
public sealed class ServiceHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    public Uri BaseAddress { get; }
    public HttpClient Http { get; }
    public LogCapture Log { get; }
    public IServiceProvider Services => _app.Services;

    private ServiceHost(WebApplication app, Uri baseAddress, LogCapture log)
    {
        _app = app;
        BaseAddress = baseAddress;
        Log = log;
        // The base address lets tests pass the relative addresses that GameRequests.Url returns.
        Http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(120) };
    }

    public static Task<ServiceHost> StartAsync(StoreKind store, TimeProvider clock, params string[] settings) =>
        StartAsync(store, clock, initialize: true, settings);

    /// <param name="initialize">Open the store before listening, as the service does with SQLite; otherwise it is opened in the background.</param>
    public static async Task<ServiceHost> StartAsync(StoreKind store, TimeProvider clock, bool initialize, params string[] settings)
    {
        // When a setting is given twice the later one wins, so the test's own settings come last
        // and can override these. Port 0 asks the system for a free port. The high request rate is
        // needed because all test traffic comes from one address.
        string[] args = [.. store.Args, "--urls", "http://127.0.0.1:0", "--environment", "Development",
            "--Rankings:SnapshotMilliseconds", "0", "--Rankings:RequestsPerSecondPerAddress", "100000",
            "--Logging:LogLevel:Default", "Warning", .. settings];
        var log = new LogCapture();
        var app = RankingsServer.Build(args, services =>
        {
            // The service type is inferred from the parameter, TimeProvider, so this takes the
            // place of the service's clock. Declaring the parameter as ManualClock would register
            // another type and leave the real clock in use.
            services.Replace(ServiceDescriptor.Singleton(clock));
            services.AddSingleton<ILoggerProvider>(log);
        });
        if (initialize) await app.Services.GetRequiredService<IRankingsStore>().InitializeAsync(CancellationToken.None);
        await app.StartAsync();
        // Must follow StartAsync: only then does the list hold the port actually chosen instead of
        // 0.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new ServiceHost(app, new Uri(address), log);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>One parsed answer, read field by field as the game reads it.</summary>
public sealed record Answer(long[] Header, List<(int flag, string name, int score, string pid)> Players,
    List<(int flag, int score)> Countries, List<(int flag, string name, int score, string pid)> PreviousPlayers,
    List<(int flag, int score)> PreviousCountries)
{
    public static Answer Parse(string body)
    {
        var f = body.Split('\t');
        // The first field tells how many header fields follow it, so the lists begin at h + 1. The
        // header must have at least six fields in all, as the tests use indexes 0 to 5.
        var h = int.Parse(f[0], CultureInfo.InvariantCulture);
        var header = f.Take(6).Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        var at = h + 1;
        // The four lists follow one another without names. Each call moves at past the list it has
        // read, so the order of these calls is the order in the answer.
        var players = PlayerList(f, ref at);
        var countries = CountryList(f, ref at);
        var previousPlayers = PlayerList(f, ref at);
        var previousCountries = CountryList(f, ref at);
        // Catches a missing or surplus field, which would otherwise pass unnoticed.
        Assert.Equal(f.Length, at);
        return new Answer(header, players, countries, previousPlayers, previousCountries);
    }

    private static List<(int, string, int, string)> PlayerList(string[] f, ref int at)
    {
        // A list opens with its number of entries n and the fields per entry s. With at = 6, n = 2
        // and s = 4, the entries start at 8 and 12, and the next list at 16.
        var (n, s) = (int.Parse(f[at]), int.Parse(f[at + 1]));
        var list = new List<(int, string, int, string)>();
        for (var i = 0; i < n; i++)
        {
            var e = at + 2 + i * s;
            list.Add((int.Parse(f[e]), f[e + 1], int.Parse(f[e + 2]), f[e + 3]));
        }
        // An empty list still takes three fields: the two numbers and one more after them.
        at += n == 0 ? 3 : 2 + n * s;
        return list;
    }

    private static List<(int, int)> CountryList(string[] f, ref int at)
    {
        var (n, s) = (int.Parse(f[at]), int.Parse(f[at + 1]));
        var list = new List<(int, int)>();
        for (var i = 0; i < n; i++) list.Add((int.Parse(f[at + 2 + i * s]), int.Parse(f[at + 3 + i * s])));
        at += n == 0 ? 3 : 2 + n * s;
        return list;
    }

    /// <summary>Everything but the answer's own time (field 5).</summary>
    public string Tables => string.Join(";", Header.Take(5)) + "|" + string.Join(";", Players) + "|" + string.Join(";", Countries)
        + "|" + string.Join(";", PreviousPlayers) + "|" + string.Join(";", PreviousCountries);
}

/// <summary>Builds requests as the game does.</summary>
public sealed class GameRequests(string key = "local-dev-key", string app = "swipe-tennis")
{
    /// <summary>
    /// The last nt given out. While the clock stands at T, NextNt returns T, T + 1, T + 2; once the
    /// clock is ahead again, it returns the clock's time.
    /// </summary>
    private long _lastNt;

    /// <summary>A distinct "nt" near the clock for every request, as a real client's would be.</summary>
    public long NextNt(ManualClock clock) => _lastNt = Math.Max(_lastNt + 1, clock.NowMs);

    public string Url(string pid, int country, long score, long donated, long nt, string name = "Player", string? appName = null)
    {
        var a = appName ?? app;
        // Covers score, donation, app, pid and nt, but not country, name or t. The numbers must be
        // written here just as they appear in the address.
        var cs = RequestChecksum.Compute(key, score.ToString(CultureInfo.InvariantCulture), donated.ToString(CultureInfo.InvariantCulture), a, pid, nt.ToString(CultureInfo.InvariantCulture));
        // Only the name is escaped, so a pid must consist of characters that are valid in a query.
        // StoreTests replaces pieces such as "?s=40" and "&ns=5", which relies on s coming first
        // and on these exact separators.
        return "/l/r?s=" + score + "&app=" + a + "&c=" + country + "&pid=" + pid + "&n=" + Uri.EscapeDataString(name)
            + "&t=" + nt + "&nt=" + nt + "&cs=" + cs + "&ns=" + donated;
    }
}
