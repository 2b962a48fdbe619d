/*
 * Runs the relay inside the Generic Host and exposes its state over HTTP. The host first has the
 * settings validated, then calls RelayHost.StartAsync, which binds the UDP sockets, starts the
 * main loop thread and, when an HTTP end point is set, starts SidePort. SidePort answers /health
 * from the server directly and /metrics through RelayMetrics, which copies the server's figures at
 * each scrape. StopAsync goes in a fixed order: main loop, server, HTTP. Start failures surface as
 * RelayStartException, which Program turns into exit code 1.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Prometheus;

namespace Tennis.Relay;

/// <summary>The relay could not start (its port is taken).</summary>
sealed class RelayStartException(string message) : Exception(message);

/// <summary>Checks the relay's settings when the host starts; a failure stops it with exit code 2.</summary>
sealed class RelaySettingsValidation : IValidateOptions<RelaySettings>
{
    public ValidateOptionsResult Validate(string? name, RelaySettings options)
    {
        // Validate reports by text: an empty string means the settings are good.
        string problem = options.Validate();
        return problem.Length == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problem);
    }
}

/// <summary>
/// The relay as a hosted service: binds the sockets at start, runs the main loop (time-outs, expiry, directory
/// refresh) on a thread of its own, serves the HTTP side port when configured, and stops gracefully: clients are
/// told the relay shuts down and its rooms leave the directory.
/// </summary>
sealed class RelayHost(IOptions<RelaySettings> options, ILoggerFactory loggers) : IHostedService, IDisposable
{
    RelayServer? _server;
    Thread? _main;
    /// <summary>
    /// Serves as both the main loop's timer and its stop signal.
    /// </summary>
    readonly ManualResetEventSlim _stop = new();
    WebApplication? _http;

    /// <summary>
    /// Null until StartAsync has bound the sockets.
    /// </summary>
    public RelayServer? Server => _server;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var s = options.Value;
        // Set before the server is built, because building the Redis directory already logs
        // whether it could connect.
        Log.Logger = loggers.CreateLogger("Tennis.Relay");
        Func<string, IRoomDirectory>? directory = null;
        // A factory rather than an instance, because the directory needs the host id, which the
        // server passes in. Without Redis it stays null and the log line below says "memory".
        if (s.Redis.Length > 0) directory = hostId => new RedisRoomDirectory(s.Redis, s.RedisPrefix, hostId);
        var listen = s.ListenEndPoint();
        var server = new RelayServer(s, directory);
        if (!server.Start())
        {
            // The field _server is not set yet, so Dispose of this class would not reach this
            // instance.
            server.Dispose();
            throw new RelayStartException($"cannot listen on udp {listen.Address}:{listen.Port}");
        }
        // Must come before the thread starts, since MainLoop reads the field at once.
        _server = server;
        // The first line tells scripts and tests where the relay listens (the port may have been chosen by the system).
        Log.Info($"relay listening on udp {listen.Address}:{server.LocalPort} " +
            $"(directory: {(s.Redis.Length > 0 ? "redis" : "memory")}, host id {server.HostId}, " +
            $"{server.Sockets} socket{(server.Sockets == 1 ? "" : "s")})");
        // A background thread does not keep the process alive if the loop fails to end.
        _main = new Thread(MainLoop) { Name = "relay main", IsBackground = true };
        _main.Start();
        if (s.TryHttpEndPoint(out var http, out _) && http != null)
        {
            try
            {
                // Kestrel reports a port already in use as an IOException; wrapped as
                // RelayStartException it ends in a one-line message and exit code 1 instead of a
                // stack trace.
                _http = await SidePort.StartAsync(http, server, loggers, cancellationToken);
            }
            catch (IOException e)
            {
                throw new RelayStartException($"cannot listen on http {http}: {e.Message}");
            }
            // Asked from the running server because with port 0 the system picks the port, and the
            // configured end point would still show 0.
            var bound = _http.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
            Log.Info($"relay http on {bound} (/health, /metrics)");
        }
    }

    /// <summary>
    /// Wait returns false when the interval runs out, which leads to a Tick, and true once _stop is
    /// set, which ends the loop without another one. The first Tick therefore comes one interval
    /// after the start, and a stop request does not have to sit out the interval.
    /// </summary>
    void MainLoop()
    {
        var server = _server!;
        while (!_stop.Wait(server.TickInterval)) server.Tick();
    }

    /// <summary>
    /// Also copes with a start that failed half way: parts that were not created are null and
    /// skipped.
    /// </summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        _stop.Set();
        // Lets a running Tick finish before Shutdown works on the same server. The wait ends after
        // 5 s, which leaves part of the host's 10 s shutdown limit for the steps below.
        _main?.Join(5000);
        if (_server != null)
        {
            Log.Info("relay stopping");
            _server.Shutdown();
            Log.Info("relay stopped");
        }
        // Stopped last, so /health and /metrics can still be asked while the server shuts down.
        if (_http != null) await _http.StopAsync(cancellationToken);
    }

    public void Dispose()
    {
        _server?.Dispose();
        _stop.Dispose();
        (_http as IDisposable)?.Dispose();
    }
}

/// <summary>The HTTP side port: /health (ready once the sockets are bound and the directory answers) and /metrics.</summary>
static class SidePort
{
    /// <summary>
    /// Returns once the port is bound; the caller owns the application and has to stop and dispose
    /// it.
    /// </summary>
    public static async Task<WebApplication> StartAsync(IPEndPoint endPoint, RelayServer server, ILoggerFactory loggers, CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = "Tennis.Relay" });
        builder.Logging.ClearProviders();
        // Replaces the web application's own logger factory, so its messages go to the relay's
        // log. The container does not dispose an instance it was handed, so the factory outlives
        // this application.
        builder.Services.AddSingleton(loggers);
        builder.WebHost.ConfigureKestrel(k => k.Listen(endPoint));
        var app = builder.Build();
        // Created once, not per request, because the counters must keep their values between
        // scrapes.
        var metrics = new RelayMetrics(server);
        app.MapGet("/health", () =>
        {
            // Checked before the directory, so the answer names the unbound sockets first. Both
            // failures give 503, which lets a probe go by the status code alone.
            if (!server.Running) return Results.Text("not ready: sockets not bound\n", statusCode: 503);
            string? problem = server.DirectoryProblem();
            return problem == null ? Results.Text("ready\n") : Results.Text($"not ready: {problem}\n", statusCode: 503);
        });
        app.MapGet("/metrics", async (HttpContext context) =>
        {
            context.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            // Collecting runs the callback registered in RelayMetrics first, so the figures are
            // read at this moment; a scraper that hangs up cancels the export.
            await metrics.Registry.CollectAndExportAsTextAsync(context.Response.Body, context.RequestAborted);
        });
        await app.StartAsync(cancellationToken);
        return app;
    }
}

/// <summary>The relay's figures in the Prometheus text format, read from the server when they are asked for.</summary>
sealed class RelayMetrics
{
    /// <summary>
    /// A registry of its own exports just the figures below, without the library's default process
    /// and runtime metrics.
    /// </summary>
    public readonly CollectorRegistry Registry = Metrics.NewCustomRegistry();

    public RelayMetrics(RelayServer server)
    {
        var f = Metrics.WithCustomRegistry(Registry);
        var clients = f.CreateGauge("relay_clients", "Connected clients, those in their handshake included.");
        var handshakes = f.CreateGauge("relay_handshakes", "Connections still in their handshake.");
        var rooms = f.CreateGauge("relay_rooms", "Rooms hosted by this relay.");
        var received = f.CreateCounter("relay_datagrams_received_total", "UDP datagrams received.");
        var sent = f.CreateCounter("relay_datagrams_sent_total", "UDP datagrams sent.");
        var refusals = f.CreateCounter("relay_refusals_total", "Connections and datagrams refused, by cause.", "cause");
        var passes = f.CreateCounter("relay_service_passes_total", "Service passes of the sockets' threads (read, handle, send).");
        var passSeconds = f.CreateCounter("relay_service_pass_seconds_total", "Time spent in service passes.");
        var passMax = f.CreateGauge("relay_service_pass_max_seconds", "Longest service pass since the previous scrape.");
        Registry.AddBeforeCollectCallback(() =>
        {
            clients.Set(server.Clients);
            handshakes.Set(server.Handshakes);
            rooms.Set(server.RoomCount);
            var (inCount, outCount) = server.Datagrams();
            // The server keeps running totals, so the counters are raised to them rather than by
            // them: readings of 100 and then 150 leave 150, where Inc would give 250.
            received.IncTo(inCount);
            sent.IncTo(outCount);
            // Goes through all causes each time, so one without refusals is exported as 0 instead
            // of being absent.
            foreach (var cause in RefusalLog.Causes) refusals.WithLabels(Label(cause)).IncTo(server.Refusals.Total(cause));
            // Reading the maximum also resets it, so with two scrapers each sees only the longest
            // pass since the other's last read.
            var (count, seconds, max) = server.PassStatistics(resetMax: true);
            passes.IncTo(count);
            passSeconds.IncTo(seconds);
            passMax.Set(max);
        });
    }

    /// <summary>
    /// These texts are the label values that queries and dashboards match on, so changing one
    /// breaks them. A cause without a line here falls back to its name in lower case without
    /// underscores: ServerFull would become "serverfull".
    /// </summary>
    static string Label(RefusalCause cause) => cause switch
    {
        RefusalCause.ServerFull => "server_full",
        RefusalCause.AddressLimit => "address_limit",
        RefusalCause.HandshakeLimit => "handshake_limit",
        RefusalCause.HandshakeTimeout => "handshake_timeout",
        RefusalCause.BadRequest => "bad_request",
        RefusalCause.AppId => "app_id",
        RefusalCause.NotRelayPacket => "not_relay_packet",
        RefusalCause.UnreadablePacket => "unreadable_packet",
        RefusalCause.PortBlocked => "port_blocked",
        RefusalCause.Blocked => "blocked",
        _ => cause.ToString().ToLowerInvariant(),
    };
}
