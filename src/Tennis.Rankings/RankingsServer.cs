/*
 * Turns command line and configuration into a running HTTP service that takes score reports and
 * answers with standings. RunAsync handles the help and version switches, calls Build, opens an
 * embedded store itself and then runs the host; Build only registers and wires, and does not
 * listen. A report passes the rate limiter, is parsed, applied to the one shared store and
 * answered from a snapshot of the tables. Two background services share that store: one opens it
 * if it is still closed, the other deletes old replay records. IsOpen on the store is the gate:
 * until it is true, a well-formed report gets 503.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Tennis.Rankings.Store;

namespace Tennis.Rankings;

/// <summary>Builds the rankings web service: its settings, its store and its endpoints.</summary>
public static class RankingsServer
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public const string DataFolderName = "swipe-tennis-rankings";
    /// <summary>Exit codes: settings or arguments the service cannot start with; a damaged store file.</summary>
    public const int BadSettingsExit = 2, DamagedStoreExit = 3;

    /// <param name="configureServices">Runs after the service's own registrations (tests replace the clock here).</param>
    /// <exception cref="SettingsException">An argument or a setting is not one the service can start with.</exception>
    public static WebApplication Build(string[] args, Action<IServiceCollection>? configureServices = null)
    {
        // Checked before a builder exists; the problems travel together in one exception, so
        // RunAsync can print them all and not just the first.
        var argumentProblems = CommandLine.Problems(args);
        if (argumentProblems.Count > 0) throw new SettingsException(argumentProblems);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrel(k =>
        {
            k.AddServerHeader = false;
            // Kestrel refuses a longer request line before an endpoint runs. The line also holds
            // the method, path and protocol version, so MaxQueryLength (1024 by default) cannot
            // usefully be raised close to 4096 unless this rises too.
            k.Limits.MaxRequestLineSize = 4096;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        // The default applies only when no URL is configured; calling UseUrls regardless would
        // replace the operator's choice.
        if (string.IsNullOrEmpty(builder.Configuration[WebHostDefaults.ServerUrlsKey])) builder.WebHost.UseUrls(DefaultUrl);
        // Requests are read, checked and handed to the store on the socket's own thread instead of going through the
        // thread pool first: nothing on the way blocks (the store takes a report asynchronously and answers once it is written).
        builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);

        // Settings are read once. The same instance is registered directly and as IOptions, so
        // both routes see equal values, and a configuration change after start has no effect.
        var options = SettingsReader.Read(builder.Configuration, builder.Environment.IsProduction());
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<IOptions<RankingsOptions>>(Options.Create(options));
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<RankingsMetrics>();
        if (!string.IsNullOrEmpty(options.Postgres))
            builder.Services.AddSingleton<IRankingsStore>(sp => new PostgresRankingsStore(options.Postgres, sp.GetRequiredService<ILogger<PostgresRankingsStore>>()));
        else
            builder.Services.AddSingleton<IRankingsStore>(sp =>
            {
                var metrics = sp.GetRequiredService<RankingsMetrics>();
                var store = new SqliteRankingsStore(options.DataDir!, sp.GetRequiredService<ILogger<SqliteRankingsStore>>(), metrics,
                    sp.GetRequiredService<TimeProvider>(), options.StartAfreshWhenDamaged);
                // Registered inside the singleton's factory, so the gauges exist only with the
                // embedded store and are created once. The lambdas read the store at each
                // collection, not now.
                metrics.ObserveStore(() => store.QueueLength, () => store.LogBytes);
                return store;
            });
        builder.Services.AddSingleton<SnapshotCache>();
        builder.Services.AddSingleton<RankingsEndpoints>();
        builder.Services.AddHostedService<StoreStartup>();
        builder.Services.AddHostedService<ReplayPurge>();
        // A cache duration of 0 makes each scrape collect current values instead of repeating an
        // earlier response.
        builder.Services.AddOpenTelemetry().ConfigureResource(resource => resource.AddService("tennis-rankings")).WithMetrics(metrics => metrics
            .AddMeter(RankingsMetrics.MeterName)
            .AddPrometheusExporter(prometheus => prometheus.ScrapeResponseCacheDurationMilliseconds = 0));
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (context, _) =>
            {
                // A rejected request never reaches Rankings, which counts the other outcomes, so
                // it is counted here. The path test keeps the other endpoints out of a counter
                // meant for reports.
                if (context.HttpContext.Request.Path == "/l/r")
                    context.HttpContext.RequestServices.GetRequiredService<RankingsMetrics>().Request("rate_limited");
                return ValueTask.CompletedTask;
            };
            // One token bucket per client address, covering every endpoint. With the default of
            // 100, an address can send 100 requests at once; the next is rejected immediately,
            // because nothing queues, until the one-second refill. Unused tokens never add up
            // beyond 100. Connections without an address share the bucket of IPAddress.None.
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
        if (options.TrustedProxies.Length > 0)
            builder.Services.Configure<ForwardedHeadersOptions>(forwarded =>
            {
                // Only the proxies named: not even loopback is trusted by default.
                forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                forwarded.KnownProxies.Clear();
                forwarded.KnownIPNetworks.Clear();
                // A chain of trusted proxies is followed back to the first address that is not one of them.
                forwarded.ForwardLimit = null;
                foreach (var proxy in options.TrustedProxies)
                    if (SettingsReader.TryProxy(proxy, out var network)) forwarded.KnownIPNetworks.Add(network);
            });
        // Comes after the registrations above because the last registration of a service type wins
        // when a single one is resolved.
        configureServices?.Invoke(builder.Services);

        var app = builder.Build();
        // Must run before the rate limiter, which partitions by RemoteIpAddress: the other way
        // round, all players behind one proxy would share a single bucket.
        if (options.TrustedProxies.Length > 0) app.UseForwardedHeaders();
        app.UseRateLimiter();
        // Resolving the endpoints constructs the store, snapshot cache and metrics already during
        // Build, with any replacements from configureServices in place. Opening the store is a
        // separate, later step.
        var endpoints = app.Services.GetRequiredService<RankingsEndpoints>();
        app.MapGet("/l/ts", endpoints.ServerTime);
        // The cast selects the overload that executes the returned IResult. Without it the method
        // also fits RequestDelegate, which ignores the task's result, and the answer would never
        // be written.
        app.MapGet("/l/r", (Func<HttpContext, Task<IResult>>)endpoints.Rankings);
        app.MapGet("/health", (Func<HttpContext, Task<IResult>>)endpoints.Health);
        app.MapPrometheusScrapingEndpoint("/metrics");
        return app;
    }

    /// <summary>Builds the service, opens its store, and serves until the host is told to stop (Ctrl-C, SIGTERM).</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // Handled before Build, so help and version work even when the settings are invalid.
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (args.Contains("--version"))
        {
            Console.Out.WriteLine(CommandLine.Version);
            return 0;
        }
        WebApplication app;
        try { app = Build(args); }
        catch (SettingsException e)
        {
            foreach (var problem in e.Problems) Console.Error.WriteLine("rankings: " + problem);
            return BadSettingsExit;
        }
        await using (app)
        {
            IRankingsStore store;
            try
            {
                // Opening here turns a failure into a message and an exit code before any port is
                // bound. StoreStartup then skips its loop if IsOpen is true.
                store = app.Services.GetRequiredService<IRankingsStore>();
                // The embedded store opens before the service listens; PostgreSQL is reached in the background, with retries.
                if (store is SqliteRankingsStore) await store.InitializeAsync(CancellationToken.None);
            }
            catch (DamagedStoreException e)
            {
                Console.Error.WriteLine($"rankings: {e.Path} is damaged ({e.Problem}); it is left as it is. To keep it aside and start "
                    + $"with a new one, start with --{RankingsOptions.Section}:{nameof(RankingsOptions.StartAfreshWhenDamaged)} true");
                return DamagedStoreExit;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
            {
                Console.Error.WriteLine("rankings: the store cannot be opened: " + e.Message);
                return 1;
            }
            await app.RunAsync();
        }
        // Zero unless something set it while the host ran: StoreStartup sets 1 before stopping the
        // host, and a fixed 0 here would hide that failure.
        return Environment.ExitCode;
    }

    /// <summary>Beside the game's own data folder: $XDG_DATA_HOME, else ~/.local/share, else (Windows) %APPDATA%.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored and the next choice tried, so the folder does not
        // depend on the working directory. With /srv/data the result is
        // /srv/data/swipe-tennis-rankings.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, DataFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!OperatingSystem.IsWindows() && !string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "share", DataFolderName);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), DataFolderName);
    }
}

/// <summary>The answers of "/l/ts", "/l/r" and "/health".</summary>
public sealed class RankingsEndpoints(RankingsOptions options, IRankingsStore store, SnapshotCache snapshots, TimeProvider clock,
    RankingsMetrics metrics, ILogger<RankingsEndpoints> log)
{
    /// <summary>What a 503 asks the client to wait before trying again.</summary>
    public const int RetryAfterSeconds = 10;

    /// <summary>
    /// Read afresh at each use, so the time put in an answer can be later than the time its report
    /// was judged by.
    /// </summary>
    private long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public IResult ServerTime() => Results.Text(NowMs.ToString(CultureInfo.InvariantCulture), "text/plain");

    public async Task<IResult> Rankings(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        // Both measurements follow a normal return: a request that ends in an exception, such as a
        // client going away, appears in neither. Writing the response happens after this method
        // and is not timed.
        var (outcome, answer) = await AnswerAsync(context);
        metrics.Request(outcome);
        metrics.ReportTime.Record(Stopwatch.GetElapsedTime(started).TotalSeconds);
        return answer;
    }

    /// <summary>
    /// Checks run from cheap to costly: parsing needs no store, and the snapshot is fetched only
    /// for an accepted report. Past the refusal test the report is not null, which the "report!"
    /// uses rely on.
    /// </summary>
    private async Task<(string outcome, IResult answer)> AnswerAsync(HttpContext context)
    {
        var cancel = context.RequestAborted;
        var now = NowMs;
        var (report, refusal) = ReportParser.Parse(context.Request.Query, context.Request.QueryString.Value ?? "", options, now);
        if (refusal != null) return (refusal.Outcome, Results.Text(refusal.Reason, "text/plain", statusCode: refusal.Status));
        if (!store.IsOpen) return ("unavailable", Unavailable(context, store.Unavailable ?? "starting"));

        // Uses the same clock reading as the parser and the store command, so a report arriving
        // near a boundary belongs to one window throughout. With 7-day competitions, a moment 9
        // days after the anchor has index 1 and falls in the window from day 7 to day 14.
        var windows = CompetitionWindows.At(now, options);
        ReportResult result;
        try
        {
            result = await store.ApplyAsync(new ReportCommand(report!, now, windows, options.MaxPointsPerMinute, options.MaxDonationPerInstallPerDay), cancel);
        }
        catch (StoreUnavailableException e)
        {
            // The store can become unavailable after the IsOpen test, so this path is needed as
            // well as that one.
            return ("unavailable", Unavailable(context, e.Reason));
        }
        // Only refusals have a case; any other outcome falls through and is answered as accepted.
        // A new refusal in ReportOutcome therefore needs its own case here.
        switch (result.Outcome)
        {
            case ReportOutcome.Replayed:
                return ("replayed", Results.Text("request already received", "text/plain", statusCode: StatusCodes.Status409Conflict));
            case ReportOutcome.TooFast:
                log.LogDebug("Score of {Pid} rose faster than {Max} points a minute", report!.Pid, options.MaxPointsPerMinute);
                return ("too_fast", Results.Text("score rose too fast", "text/plain", statusCode: StatusCodes.Status422UnprocessableEntity));
            case ReportOutcome.DonationCapped:
                return ("donation_capped", Results.Text("donations of this install today would pass " + options.MaxDonationPerInstallPerDay + " points",
                    "text/plain", statusCode: StatusCodes.Status422UnprocessableEntity));
        }

        // The tables may be up to SnapshotMilliseconds old, so the report's own result is handed
        // to Answer alongside them.
        var snapshot = await snapshots.GetAsync(report!.App, windows, cancel);
        return ("accepted", snapshot.Answer(report.Flag, NowMs, result, options.PlayersListed));
    }

    private static IResult Unavailable(HttpContext context, string reason)
    {
        // Set before the result is returned, since headers cannot change once the body has
        // started.
        context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        return Results.Text("service unavailable: " + reason, "text/plain", statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    public async Task<IResult> Health(HttpContext context)
    {
        // The embedded store answers synchronously: off the socket's thread, which serves other connections too.
        await Task.Yield();
        if (!store.IsOpen) return Unavailable(context, store.Unavailable ?? "starting");
        try
        {
            return await store.IsHealthyAsync(context.RequestAborted)
                ? Results.Text("ok " + store.Kind, "text/plain")
                : Unavailable(context, store.Unavailable ?? "store not answering");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("Health check failed: {Message}", e.Message);
            return Unavailable(context, "store not answering: " + e.Message);
        }
    }
}

/// <summary>
/// Opens the store when it is not open yet (PostgreSQL, which may not be reachable when the service starts):
/// tries again with a growing pause until it works; until then reports and /health answer 503.
/// </summary>
public sealed class StoreStartup(IRankingsStore store, RankingsOptions options, IHostApplicationLifetime lifetime, ILogger<StoreStartup> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // With the default maximum of 30 s the pauses are 0.5, 1, 2, 4, 8, 16, then 30 s each
        // time, as 32 is cut to 30. The first pause is not capped.
        var pause = TimeSpan.FromMilliseconds(500);
        var longest = TimeSpan.FromSeconds(options.StoreRetryMaxSeconds);
        for (var attempt = 1; !store.IsOpen && !stoppingToken.IsCancellationRequested; attempt++)
        {
            try
            {
                await store.InitializeAsync(stoppingToken);
                if (attempt > 1) log.LogInformation("Store reached after {Attempts} attempts", attempt);
            }
            catch (StoreUnavailableException e)
            {
                log.LogWarning("Store not reached ({Reason}); trying again in {Seconds:0.#} s", e.Reason, pause.TotalSeconds);
                try { await Task.Delay(pause, stoppingToken); }
                catch (OperationCanceledException) { return; }
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, longest.Ticks));
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e)
            {
                // Only StoreUnavailableException is worth retrying; any other failure ends the
                // service. The exit code is set before the stop, because RunAsync returns it once
                // the host has ended.
                log.LogCritical("The store cannot be opened: {Message}", e.Message);
                Environment.ExitCode = 1;
                lifetime.StopApplication();
                return;
            }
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
                // The inner catch keeps the loop alive after a failed purge, leaving the work to
                // the next tick; an exception escaping ExecuteAsync would by default stop the
                // host.
                try
                {
                    // A request whose nt is older than the allowed skew is refused before its replay is looked up.
                    var before = clock.GetUtcNow().ToUnixTimeMilliseconds() - options.MaxClockSkewSeconds * 1000L - 10_000;
                    // With the default skew of 300 s the cutoff lies 310 s back: the extra 10 s
                    // keeps records slightly longer than their requests could be accepted, so a
                    // replay at the edge is still recognised.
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
