namespace Tennis.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Developer diagnostics as plain lines; never shown to the player.</summary>
public static class Log
{
    /// <summary>Receives every line; hosts point it at a file or the console, tests at a list.</summary>
    public static event Action<LogLevel, string>? lineWritten;

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel minimumLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);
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
