using System.Collections;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Tennis.Relay;

// The relay server under the Generic Host. Settings, later ones winning: appsettings.json beside the program, the
// environment (TENNIS_RELAY_<NAME>, e.g. TENNIS_RELAY_REDIS, or Relay__<Name>), the command line (--port,
// --address, --redis, --public-address, --http, or --Relay:<Name>=value). Exit codes: 0 stopped, 1 cannot listen,
// 2 bad arguments or settings.
var parsed = Arguments.Parse(args);
if (parsed.Error != null)
{
    Console.Error.WriteLine($"relay: {parsed.Error}");
    return 2;
}
if (parsed.Help)
{
    Console.WriteLine(Arguments.Usage);
    return 0;
}
if (parsed.Version)
{
    Console.WriteLine(Arguments.VersionText());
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

var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings
{
    ContentRootPath = AppContext.BaseDirectory,
    ApplicationName = "Tennis.Relay",
});
// appsettings.json and the environment come with the builder; then the short names, then the command line.
builder.Configuration.AddInMemoryCollection(shortEnv);
builder.Configuration.AddInMemoryCollection(parsed.Values);
// One line per event, with the time in UTC; Logging__Console__FormatterName=json writes JSON lines instead.
builder.Services.Configure<Microsoft.Extensions.Logging.Console.SimpleConsoleFormatterOptions>(o =>
{
    o.SingleLine = true;
    o.TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff ";
    o.UseUtcTimestamp = true;
});
builder.Services.Configure<Microsoft.Extensions.Logging.Console.JsonConsoleFormatterOptions>(o =>
{
    o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
    o.UseUtcTimestamp = true;
});
builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(10));
builder.Services.AddSingleton<IValidateOptions<RelaySettings>, RelaySettingsValidation>();
builder.Services.AddOptions<RelaySettings>().Bind(builder.Configuration.GetSection("Relay")).ValidateOnStart();
builder.Services.AddSingleton<RelayHost>();
builder.Services.AddHostedService(sp => sp.GetRequiredService<RelayHost>());

IHost host;
try
{
    host = builder.Build();
}
catch (Exception e) when (e is FormatException or InvalidOperationException or InvalidDataException)
{
    Console.Error.WriteLine($"relay: bad settings: {e.Message}");
    return 2;
}
using (host)
{
    try
    {
        await host.StartAsync();
    }
    catch (OptionsValidationException e)
    {
        Console.Error.WriteLine($"relay: bad settings: {string.Join("; ", e.Failures)}");
        return 2;
    }
    catch (InvalidOperationException e) when (e.InnerException is FormatException || e.Message.Contains("convert", StringComparison.OrdinalIgnoreCase))
    {
        Console.Error.WriteLine($"relay: bad settings: {e.Message}");
        return 2;
    }
    catch (RelayStartException e)
    {
        Console.Error.WriteLine($"relay: {e.Message}");
        return 1;
    }
    await host.WaitForShutdownAsync();
}
return 0;
