namespace Tennis.Relay;

/// <summary>One line per event on standard output, with the time.</summary>
static class Log
{
    static readonly object Gate = new();

    public static void Info(string message) => Write("info", message);
    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    static void Write(string level, string message)
    {
        lock (Gate) Console.Out.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {level} {message}");
    }
}
