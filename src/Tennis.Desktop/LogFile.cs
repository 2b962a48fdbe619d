using System.Text;
using Tennis.Engine;

namespace Tennis.Desktop;

/// <summary>
/// Writes the log to "game.log" in the data folder, and warnings and errors to the console. The previous run's log
/// is kept as "game.log.1", so the log of a run that crashed survives the next start; when a run's log grows past
/// <see cref="MaxBytes"/> it moves to "game.log.1" and starts again, so the two never hold more than twice that.
/// Every line is handed to the system as it is written, so a process that dies at once still leaves its last lines.
/// Logging never throws: when the file cannot be written, the game goes on without it.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long MaxBytes = 8L * 1024 * 1024;
    /// <summary>The last line of a run that ended normally; a log without it belongs to a run that died.</summary>
    public const string EndLine = "The game closed normally";
    private const int TailLines = 40;

    private readonly object _gate = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly TextWriter _console;
    private StreamWriter? _writer;
    private long _written;
    private bool _disposed;

    private LogFile(string path, long maxBytes, TextWriter console)
    {
        _path = path;
        _maxBytes = maxBytes;
        _console = console;
    }

    /// <summary>Rotates the previous log aside, opens a new one and listens to the log.</summary>
    public static LogFile Open(string path, long maxBytes = MaxBytes, TextWriter? console = null)
    {
        var log = new LogFile(path, maxBytes, console ?? Console.Error);
        var previousTail = log.RotatePrevious();
        log.OpenWriter();
        Log.lineWritten += log.OnLine;
        if (previousTail != null)
        {
            Log.Warning("The previous run ended without closing (a crash or a kill); its log is kept as " + Path.GetFileName(path) + ".1. Its last lines:");
            foreach (var line in previousTail) log.WriteLine("  | " + line);
        }
        return log;
    }

    /// <summary>The path of the kept log of the run before.</summary>
    public static string PreviousPath(string path) => path + ".1";

    /// <summary>
    /// Moves the last run's log to ".1"; answers its last lines when that run did not end normally.
    /// </summary>
    private List<string>? RotatePrevious()
    {
        try
        {
            if (!File.Exists(_path)) return null;
            var tail = ReadTail(_path);
            if (tail == null) return null; // empty, or not a file of ours (a device): nothing to keep
            File.Move(_path, PreviousPath(_path), overwrite: true);
            return tail.Count > 0 && tail[^1].EndsWith(EndLine, StringComparison.Ordinal) ? null : tail;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryConsole("The previous log " + _path + " could not be kept: " + e.Message);
            return null;
        }
    }

    private static List<string>? ReadTail(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length == 0) return null;
        long start = Math.Max(0, stream.Length - 16 * 1024);
        stream.Seek(start, SeekOrigin.Begin);
        var buffer = new byte[stream.Length - start];
        int read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        var lines = Encoding.UTF8.GetString(buffer, 0, read).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => Escape(l.TrimEnd('\r'))).ToList();
        if (start > 0 && lines.Count > 0) lines.RemoveAt(0); // cut in the middle
        return lines.Count > TailLines ? lines.GetRange(lines.Count - TailLines, TailLines) : lines;
    }

    private void OpenWriter()
    {
        try
        {
            _writer = new StreamWriter(new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            _written = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _writer = null;
            TryConsole($"The log file {_path} could not be opened, the game goes on without it: {e.Message}");
        }
    }

    private void OnLine(LogLevel level, string text)
    {
        var clean = Escape(text);
        WriteLine($"{DateTime.Now:HH:mm:ss.fff} {level}: {clean}");
        if (level >= LogLevel.Warning) TryConsole($"{level}: {clean}");
    }

    private void WriteLine(string line)
    {
        lock (_gate)
        {
            if (_writer == null || _disposed) return;
            try
            {
                if (_written > _maxBytes) StartAgain();
                _writer?.WriteLine(line);
                _written += line.Length + 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A full disk or a vanished folder: the game goes on without its log.
                var writer = _writer;
                _writer = null;
                try { writer?.Dispose(); } catch (Exception) { }
                TryConsole($"The log file {_path} could not be written, the game goes on without it: {e.Message}");
            }
        }
    }

    /// <summary>This run's log grew past the cap: it becomes the kept log and a new one begins.</summary>
    private void StartAgain()
    {
        _writer?.WriteLine("The log reached " + _maxBytes + " bytes; it goes on in a new file");
        _writer?.Dispose();
        _writer = null;
        File.Move(_path, PreviousPath(_path), overwrite: true);
        OpenWriter();
    }

    /// <summary>
    /// A line safe to print: control characters and stray bytes become escapes, so a damaged file's content can
    /// never put raw bytes into the log or the console.
    /// </summary>
    public static string Escape(string text)
    {
        bool clean = true;
        foreach (char c in text)
            if (NeedsEscape(c)) { clean = false; break; }
        if (clean) return text;
        var b = new StringBuilder(text.Length + 16);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { b.Append(c).Append(text[++i]); continue; }
            if (!NeedsEscape(c)) { b.Append(c); continue; }
            b.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\uFFFD' => "\\uFFFD",
                _ => c <= 0xFF ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}",
            });
        }
        return b.ToString();
    }

    private static bool NeedsEscape(char c)
        => c < 0x20 || c is >= (char)0x7F and <= (char)0x9F || char.IsSurrogate(c) || c == '\uFFFD' || c is '\u2028' or '\u2029';

    private void TryConsole(string line)
    {
        try { _console.WriteLine(line); }
        catch (Exception) { /* no console either: nothing left to tell */ }
    }

    /// <summary>Marks the run as ended normally and closes the file.</summary>
    public void Dispose()
    {
        Log.lineWritten -= OnLine;
        WriteLine($"{DateTime.Now:HH:mm:ss.fff} Info: {EndLine}");
        lock (_gate)
        {
            _disposed = true;
            try { _writer?.Dispose(); } catch (Exception) { }
            _writer = null;
        }
    }
}
