/*
 * Runs the relay as a console process: it merges the settings, checks them, starts a RelayServer
 * and then drives its Tick from the main thread until Ctrl+C or SIGTERM sets the stop event. The
 * exit code tells a script what happened: 0 for help or a normal stop, 2 for bad settings, 1 when
 * the port cannot be opened. Shutdown comes after the last Tick, and the using declaration
 * disposes the server at the end.
 */
using System.Collections;
using System.Net;
using Microsoft.Extensions.Configuration;
using Tennis.Relay;

// The relay server. Settings, later ones winning: appsettings.json beside the program, the environment
// (TENNIS_RELAY_<NAME>, e.g. TENNIS_RELAY_REDIS, or Relay__<Name>), the command line (--port, --address,
// --redis, or --Relay:<Name>=value).
var switches = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
{
    ["--port"] = "Relay:Port",
    ["--address"] = "Relay:Address",
    ["--redis"] = "Relay:Redis",
    ["--public-address"] = "Relay:PublicAddress",
};
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("usage: Tennis.Relay [--address A] [--port P] [--redis CONFIG] [--public-address A] [--Relay:<Setting>=value ...]");
    Console.WriteLine("settings: see the README (section 'The relay server') and appsettings.json");
    return 0;
}

var shortEnv = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
{
    string key = (string)e.Key;
    // Turns a short name into a configuration key: TENNIS_RELAY_PUBLIC_ADDRESS becomes
    // Relay:PUBLICADDRESS, which matches PublicAddress because configuration keys ignore case.
    // Names with a double underscore are left to AddEnvironmentVariables, which reads it as the
    // section separator.
    if (key.StartsWith("TENNIS_RELAY_", StringComparison.OrdinalIgnoreCase) && !key.Contains("__"))
        shortEnv["Relay:" + key["TENNIS_RELAY_".Length..].Replace("_", "")] = (string?)e.Value;
}

RelaySettings settings;
try
{
    var configuration = new ConfigurationBuilder()
        .SetBasePath(AppContext.BaseDirectory)
        .AddJsonFile("appsettings.json", optional: true)
        .AddInMemoryCollection(shortEnv)
        .AddEnvironmentVariables()
        .AddCommandLine(args, switches)
        .Build();
    settings = configuration.GetSection("Relay").Get<RelaySettings>() ?? new RelaySettings();
}
catch (Exception e) when (e is FormatException or InvalidOperationException or InvalidDataException)
{
    Console.Error.WriteLine($"relay: bad settings: {e.Message}");
    return 2;
}
string problem = settings.Validate();
if (problem.Length == 0 && !IPAddress.TryParse(settings.Address, out _)) problem = $"Address '{settings.Address}' is not an IP address";
if (problem.Length > 0)
{
    Console.Error.WriteLine($"relay: bad settings: {problem}");
    return 2;
}

// The server makes its own host id, so the directory is passed as a factory that receives it; null
// makes the server keep its rooms in memory.
Func<string, IRoomDirectory>? directory = null;
if (settings.Redis.Length > 0) directory = hostId => new RedisRoomDirectory(settings.Redis, settings.RedisPrefix, hostId);

using var server = new RelayServer(settings, directory);
if (!server.Start())
{
    Console.Error.WriteLine($"relay: cannot listen on udp {settings.Address}:{settings.Port}");
    return 1;
}
// The first line tells scripts and tests where the relay listens (the port may have been chosen by the system).
Console.Out.WriteLine($"relay listening on udp {settings.Address}:{server.LocalPort} " +
    $"(directory: {(settings.Redis.Length > 0 ? "redis" : "memory")}, host id {server.HostId}, " +
    $"{server.Sockets} socket{(server.Sockets == 1 ? "" : "s")})");
Console.Out.Flush();

using var stop = new ManualResetEventSlim();
// Cancel = true keeps the process alive after the signal, so that the loop below can end and
// Shutdown can run.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, context => { context.Cancel = true; stop.Set(); });
while (!stop.Wait(server.TickInterval)) server.Tick();
Console.Out.WriteLine("relay stopping");
server.Shutdown();
return 0;
