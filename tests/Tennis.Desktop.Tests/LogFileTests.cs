/*
 * Exercises LogFile on real files: a test opens it on a path, writes through the static Log class,
 * and reads the file back. Disposing the LogFile stands for a run that ended properly, so two runs
 * are two using blocks one after the other. Other tests prepare the path by hand, with the lines
 * of a dead run or a device that refuses writes, to see how Open and later writes cope. The
 * console writer is passed in, which keeps test output quiet or lets a test inspect it.
 */
using Tennis.Engine;

namespace Tennis.Desktop.Tests;

/// <summary>The log file: kept across one restart, capped, escaped, never in the way of the game.</summary>
public class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own folder and no log
    /// carries over.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tennis-log-" + Guid.NewGuid().ToString("N"));
    private string LogPath => Path.Combine(_dir, "game.log");

    public LogFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_previous_runs_log_is_kept_as_game_log_1()
    {
        // Disposing at the end of this statement closes the first run before the second opens the
        // same path.
        using (LogFile.Open(LogPath, console: TextWriter.Null)) Log.Info("first run");
        using (LogFile.Open(LogPath, console: TextWriter.Null)) Log.Info("second run");

        Assert.Contains("first run", File.ReadAllText(LogFile.PreviousPath(LogPath)));
        var current = File.ReadAllText(LogPath);
        Assert.Contains("second run", current);
        Assert.DoesNotContain("first run", current);
        // The first run was disposed, so the second must not take it for one that died.
        Assert.DoesNotContain("ended without closing", current);
    }

    [Fact]
    public void A_run_that_died_leaves_its_last_lines_which_the_next_start_writes_into_its_own_log()
    {
        // What a run killed by a native fault leaves: lines written through at once, and no closing line.
        File.WriteAllLines(LogPath, Enumerable.Range(1, 100).Select(i => "12:00:00.000 Info: frame " + i));

        // Opening is enough to bring the old lines over; nothing is logged here.
        using (LogFile.Open(LogPath, console: TextWriter.Null)) { }

        var current = File.ReadAllText(LogPath);
        Assert.Contains("The previous run ended without closing", current);
        Assert.Contains("frame 100", current);
        // Of the 100 lines, 61 is carried over and 60 is not, which puts the cut at the last 40
        // lines.
        Assert.Contains("frame 61", current);
        Assert.DoesNotContain("frame 60\n", current);
    }

    [Fact]
    public void Lines_are_on_disk_as_soon_as_they_are_logged()
    {
        using var log = LogFile.Open(LogPath, console: TextWriter.Null);
        Log.Warning("serve called out");
        // The log is still open for writing, so the reader has to share write access or the open
        // could be refused.
        using var reader = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        Assert.Contains("serve called out", new StreamReader(reader).ReadToEnd());
    }

    [Fact]
    public void An_unhandled_exception_is_written_with_its_stack()
    {
        using var log = LogFile.Open(LogPath, console: TextWriter.Null);
        Exception thrown;
        // Thrown and caught rather than just constructed, because an exception has no stack trace
        // until it is thrown.
        try { throw new InvalidOperationException("ball lost"); }
        catch (InvalidOperationException e) { thrown = e; }

        CrashLog.Report(thrown, terminating: true);

        var text = File.ReadAllText(LogPath);
        Assert.Contains("Unhandled exception, the game stops: System.InvalidOperationException: ball lost", text);
        Assert.Contains(nameof(An_unhandled_exception_is_written_with_its_stack), text);
    }

    [Theory]
    [InlineData(64 * 1024)]
    [InlineData(256 * 1024)]
    public void The_log_never_holds_more_than_twice_its_cap(int cap)
    {
        // Each message has at least 67 characters, so 20,000 of them make over 1.3 million bytes,
        // about five times the larger cap, and the log has to roll over repeatedly.
        using (LogFile.Open(LogPath, cap, TextWriter.Null))
            for (int i = 0; i < 20_000; i++) Log.Info("SYM FLIGHT <0, -9.81, 0> v <3.3494787, 3.3702424, -25.196117> line " + i);

        // FileInfo.Length throws for a missing file, so this also requires that a previous log
        // exists.
        long total = new FileInfo(LogPath).Length + new FileInfo(LogFile.PreviousPath(LogPath)).Length;
        // The lower bound shows that old lines are kept up to a point, and the 4096 bytes allow
        // some overshoot. For a cap of 65,536 the total may run from 65,536 to 135,168.
        Assert.InRange(total, cap, 2L * cap + 4096);
        Assert.Contains("line 19999", File.ReadAllText(LogPath));
    }

    public static TheoryData<string, string> DamagedContent => new()
    {
        { "nul and escape codes \u0000\u001b[2J", "nul and escape codes \\x00\\x1B[2J" },
        { "bytes that were not text \uFFFD\uFFFD", "bytes that were not text \\uFFFD\\uFFFD" },
        { "a forged line\n12:00:00.000 Error: fake", "a forged line\\n12:00:00.000 Error: fake" },
        { "C1 control \u009b and a delete \u007f", "C1 control \\x9B and a delete \\x7F" },
        { "plain text, accents é and a flag 🇨🇦 stay", "plain text, accents é and a flag 🇨🇦 stay" },
    };

    [Theory]
    [MemberData(nameof(DamagedContent))]
    public void Damaged_content_is_written_escaped(string logged, string written)
    {
        var console = new StringWriter();
        using (LogFile.Open(LogPath, console: console)) Log.Warning("Could not read settings.json: " + logged);

        var lines = File.ReadAllLines(LogPath);
        Assert.Contains(lines, l => l.EndsWith("Could not read settings.json: " + written, StringComparison.Ordinal));
        Assert.Contains("Could not read settings.json: " + written, console.ToString());
        Assert.Equal(written, LogFile.Escape(logged));
    }

    [SkippableFact]
    public void A_log_that_cannot_be_written_never_stops_the_game()
    {
        // On Linux /dev/full can be opened, but every write to it fails as if the disk were full.
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full here");
        var console = new StringWriter();
        using (LogFile.Open("/dev/full", console: console))
        {
            // Keeps logging after the first failed write, so the game's calls must go on returning
            // normally.
            for (int i = 0; i < 1000; i++) Log.Warning("bounce " + i);
            Log.Error("still going");
        }
        Assert.Contains("could not be written, the game goes on without it", console.ToString());
        Assert.Contains("Error: still going", console.ToString());
    }
}
