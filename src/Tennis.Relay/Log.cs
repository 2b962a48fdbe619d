using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tennis.Relay;

/// <summary>The relay's log: one line per event through the host's logger (plain or JSON, as configured).</summary>
static class Log
{
    /// <summary>Set by the host when it starts; silent before that (tests of the rooms model).</summary>
    public static ILogger Logger { get; set; } = NullLogger.Instance;

    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    // The text is the message as it stands, never a template: addresses and names may hold braces.
    static void Write(LogLevel level, string message) => Logger.Log(level, default, message, null, static (m, _) => m);
}
