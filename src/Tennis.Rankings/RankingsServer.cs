/*
 * Assembles the rankings web host, answers its three routes and clears old replay records in the
 * background. RunAsync builds the host, initializes the store and only then starts serving. A
 * "/l/r" request is parsed, applied to the store, then answered from a cached snapshot with the
 * sender's own new rows laid over it. One options object and one store are singletons shared by
 * the endpoints, the snapshot cache and the purge loop.
 */
using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using Tennis.Rankings.Store;

namespace Tennis.Rankings;

/// <summary>Builds the rankings web service: its settings, its store and its three endpoints.</summary>
public static class RankingsServer
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public const string DataFolderName = "swipe-tennis-rankings";

    /// <param name="configureServices">Runs after the service's own registrations (tests replace the clock here).</param>
    public static WebApplication Build(string[] args, Action<IServiceCollection>? configureServices = null)
    {
        // The content root is the program's own folder, so appsettings.json is found there
        // whatever the working directory.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrel(k =>
        {
            k.AddServerHeader = false;
            // Kestrel refuses a longer request line before any endpoint runs, so raising
            // MaxQueryLength near 4096 needs this raised too.
            k.Limits.MaxRequestLineSize = 4096;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        // UseUrls would overwrite an address given by --urls or the environment, so the loopback
        // default applies only when none is configured.
        if (string.IsNullOrEmpty(builder.Configuration[WebHostDefaults.ServerUrlsKey])) builder.WebHost.UseUrls(DefaultUrl);

        // Read before the container exists, because the choice of store and the rate limit below
        // depend on the values.
        var options = ReadOptions(builder.Configuration);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<IOptions<RankingsOptions>>(Options.Create(options));
        builder.Services.AddSingleton(TimeProvider.System);
        // A Postgres string wins over the data folder; otherwise DataDir is non-null because
        // ReadOptions fills it.
        if (!string.IsNullOrEmpty(options.Postgres))
            builder.Services.AddSingleton<IRankingsStore>(sp => new PostgresRankingsStore(options.Postgres, sp.GetRequiredService<ILogger<PostgresRankingsStore>>()));
        else
            builder.Services.AddSingleton<IRankingsStore>(sp => new SqliteRankingsStore(options.DataDir!, sp.GetRequiredService<ILogger<SqliteRankingsStore>>()));
        builder.Services.AddSingleton<SnapshotCache>();
        builder.Services.AddSingleton<RankingsEndpoints>();
        builder.Services.AddHostedService<ReplayPurge>();
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // One bucket per remote address, shared by all routes: at the default 100, a burst of
            // 100 passes, then 100 a second, and the excess gets 429 at once since nothing queues.
            // Connections without an address share one bucket.
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, IPAddress>(context =>
                RateLimitPartition.GetTokenBucketLimiter(context.Connection.RemoteIpAddress ?? IPAddress.None, _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = options.RequestsPerSecondPerAddress,
                    TokensPerPeriod = options.RequestsPerSecondPerAddress,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        });
        // Must come after the registrations above, since the last one wins when a single service
        // is resolved, and before Build, which closes the collection.
        configureServices?.Invoke(builder.Services);

        var app = builder.Build();
        app.UseRateLimiter();
        // One instance serves every request, so it must hold no per-request state.
        var endpoints = app.Services.GetRequiredService<RankingsEndpoints>();
        app.MapGet("/l/ts", endpoints.ServerTime);
        // Without the cast the method would also fit RequestDelegate, which ignores the returned
        // IResult and would send an empty answer.
        app.MapGet("/l/r", (Func<HttpContext, Task<IResult>>)endpoints.Rankings);
        app.MapGet("/health", (Func<HttpContext, Task<IResult>>)endpoints.Health);
        return app;
    }

    /// <summary>Builds the service, opens its store, and serves until the host is told to stop (Ctrl-C).</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        await using var app = Build(args);
        // Initialized before RunAsync, which starts both the listener and the purge loop that use
        // the store.
        await app.Services.GetRequiredService<IRankingsStore>().InitializeAsync(CancellationToken.None);
        await app.RunAsync();
        return 0;
    }

    /// <summary>
    /// Later sources win: the configuration section, then the two environment variables, then
    /// data-dir. Empty values count as unset, and validation comes last so that it sees the final
    /// values.
    /// </summary>
    internal static RankingsOptions ReadOptions(IConfiguration configuration)
    {
        var options = new RankingsOptions();
        configuration.GetSection(RankingsOptions.Section).Bind(options);
        // Filled in after binding because the binder appends to an existing array, which would
        // keep the default app served beside the configured ones.
        if (options.Apps.Length == 0) options.Apps = [RankingsOptions.DefaultApp];
        var key = Environment.GetEnvironmentVariable(RankingsOptions.KeyEnvironmentVariable);
        if (!string.IsNullOrEmpty(key)) options.Key = key;
        var postgres = Environment.GetEnvironmentVariable(RankingsOptions.PostgresEnvironmentVariable);
        if (!string.IsNullOrEmpty(postgres)) options.Postgres = postgres;
        var dataDir = configuration["data-dir"];
        if (!string.IsNullOrEmpty(dataDir)) options.DataDir = dataDir;
        if (string.IsNullOrEmpty(options.DataDir)) options.DataDir = DefaultDataDir();
        options.Validate();
        return options;
    }

    /// <summary>Beside the game's own data folder: $XDG_DATA_HOME, else ~/.local/share, else (Windows) %APPDATA%.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, DataFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // Tested before ApplicationData, which on Linux points to the configuration folder rather
        // than the data folder.
        if (!OperatingSystem.IsWindows() && !string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "share", DataFolderName);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), DataFolderName);
    }
}

/// <summary>The answers of "/l/ts", "/l/r" and "/health".</summary>
public sealed class RankingsEndpoints(RankingsOptions options, IRankingsStore store, SnapshotCache snapshots, TimeProvider clock, ILogger<RankingsEndpoints> log)
{
    private long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public IResult ServerTime() => Results.Text(NowMs.ToString(CultureInfo.InvariantCulture), "text/plain");

    public async Task<IResult> Rankings(HttpContext context)
    {
        var cancel = context.RequestAborted;
        // One reading serves the skew check, the windows and the store, so a report arriving at a
        // competition's boundary is judged by a single moment.
        var now = NowMs;
        // Exactly one of the two is non-null, which is what makes report! valid further down.
        var (report, refusal) = ReportParser.Parse(context.Request.Query, context.Request.QueryString.Value ?? "", options, now);
        if (refusal != null) return Results.Text(refusal.Reason, "text/plain", statusCode: refusal.Status);

        var windows = CompetitionWindows.At(now, options);
        var result = await store.ApplyAsync(new ReportCommand(report!, now, windows, options.MaxPointsPerMinute), cancel);
        switch (result.Outcome)
        {
            case ReportOutcome.Replayed:
                return Results.Text("request already received", "text/plain", statusCode: StatusCodes.Status409Conflict);
            case ReportOutcome.TooFast:
                log.LogDebug("Score of {Pid} rose faster than {Max} points a minute", report!.Pid, options.MaxPointsPerMinute);
                return Results.Text("score rose too fast", "text/plain", statusCode: StatusCodes.Status422UnprocessableEntity);
        }

        var snapshot = await snapshots.GetAsync(report!.App, windows, cancel);
        // The clock is read again so the answer carries its sending time, after the waits. The
        // snapshot may be almost 2000 ms old at the default setting, hence the sender's own rows
        // in result.
        return snapshot.Answer(report.Flag, NowMs, result, options.PlayersListed);
    }

    public async Task<IResult> Health(HttpContext context)
    {
        // A false result and an exception both give 503; cancellation passes through, as the
        // caller has gone.
        try
        {
            return await store.IsHealthyAsync(context.RequestAborted)
                ? Results.Text("ok " + store.Kind, "text/plain")
                : Results.Text("store not answering", "text/plain", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("Health check failed: {Message}", e.Message);
            return Results.Text("store not answering", "text/plain", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }
}

/// <summary>Forgets replay records once their "nt" is too old to be accepted anyway.</summary>
public sealed class ReplayPurge(IRankingsStore store, RankingsOptions options, TimeProvider clock, ILogger<ReplayPurge> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(10));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                // Caught inside the loop so that a failed purge is retried at the next tick; an
                // exception leaving ExecuteAsync would by default stop the whole host.
                try
                {
                    // A request whose nt is older than the allowed skew is refused before its replay is looked up.
                    var before = clock.GetUtcNow().ToUnixTimeMilliseconds() - options.MaxClockSkewSeconds * 1000L - 10_000;
                    // At the default skew the cut lies 310 s back (300,000 + 10,000 ms) while the
                    // parser accepts nt up to 300 s old, so a request checked just in time still
                    // finds its replay record.
                    await store.PurgeAsync(before, stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning("Purging old replay records failed: {Message}", e.Message);
                }
            }
        }
        catch (OperationCanceledException) { }
    }
}
