using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tennis.Engine;

/// <summary>How much a line matters. <see cref="Debug"/> lines (the flight and contact traces of play) are off by default.</summary>
public enum LogLevel { Debug = -1, Info, Warning, Error }

/// <summary>Developer diagnostics as plain lines; never shown to the player.</summary>
public static class Log
{
    /// <summary>Receives every line; hosts point it at a file or the console, tests at a list.</summary>
    public static event Action<LogLevel, string>? lineWritten;

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel minimumLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>
    /// An interpolated line is only formatted when someone listens: the frequent diagnostics of play cost nothing
    /// in simulations and benchmarks, which run without a listener.
    /// </summary>
    public static void Info([InterpolatedStringHandlerArgument] ref LogLineHandler line)
    {
        if (line.enabled) Write(LogLevel.Info, line.ToStringAndClear());
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>A trace line, formatted only when debug lines are switched on and someone listens.</summary>
    public static void Debug([InterpolatedStringHandlerArgument] ref DebugLineHandler line)
    {
        if (line.enabled) Write(LogLevel.Debug, line.ToStringAndClear());
    }

    /// <summary>Whether a line of this level would reach anyone.</summary>
    public static bool IsEnabled(LogLevel level) => level >= minimumLevel && lineWritten != null;
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < minimumLevel) return;
        lineWritten?.Invoke(level, message);
    }
}

/// <summary>Keeps log lines in memory; tests attach one to look for a message.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<(LogLevel level, string text)> _lines = new();
    public LogRecorder() { Log.lineWritten += OnLine; }
    public IReadOnlyList<(LogLevel level, string text)> lines => _lines;
    public bool Contains(string text) => _lines.Exists(l => l.text.Contains(text, StringComparison.Ordinal));
    public int Count(string text) => _lines.FindAll(l => l.text.Contains(text, StringComparison.Ordinal)).Count;
    private void OnLine(LogLevel level, string text) { lock (_lines) _lines.Add((level, text)); }
    public void Dispose() => Log.lineWritten -= OnLine;
}

/// <summary>Builds an interpolated log line only when the log has a listener.</summary>
[InterpolatedStringHandler]
public ref struct LogLineHandler
{
    private DefaultInterpolatedStringHandler _inner;
    internal readonly bool enabled;

    public LogLineHandler(int literalLength, int formattedCount, out bool isEnabled)
    {
        enabled = isEnabled = Log.IsEnabled(LogLevel.Info);
        _inner = isEnabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture) : default;
    }

    public void AppendLiteral(string value) => _inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);
    public void AppendFormatted(string? value) => _inner.AppendFormatted(value);
    internal string ToStringAndClear() => _inner.ToStringAndClear();
}

/// <summary>Builds an interpolated debug line only when debug lines are on and the log has a listener.</summary>
[InterpolatedStringHandler]
public ref struct DebugLineHandler
{
    private DefaultInterpolatedStringHandler _inner;
    internal readonly bool enabled;

    public DebugLineHandler(int literalLength, int formattedCount, out bool isEnabled)
    {
        enabled = isEnabled = Log.IsEnabled(LogLevel.Debug);
        _inner = isEnabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture) : default;
    }

    public void AppendLiteral(string value) => _inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);
    public void AppendFormatted(string? value) => _inner.AppendFormatted(value);
    internal string ToStringAndClear() => _inner.ToStringAndClear();
}
