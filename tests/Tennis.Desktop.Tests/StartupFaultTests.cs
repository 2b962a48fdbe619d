/*
 * Starts the built game under conditions it must refuse or adapt to, and checks its exit code, its
 * wording and sometimes its log or picture. Game prepares the process and Run waits for it and
 * collects the output; the window tests go through WindowSmokeTests.RunGame or call xvfb-run
 * themselves. The folder in _dir is made for one test case and deleted by Dispose. The exit codes
 * expected are 2 for a refused argument or folder, 3 for no display and 5 for a data folder
 * already in use.
 */
using System.Diagnostics;
using Tennis.Engine;

namespace Tennis.Desktop.Tests;

/// <summary>Bad command lines, unusable folders, a missing display and a second instance: a clear line, never a crash.</summary>
public class StartupFaultTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tennis-startup-" + Guid.NewGuid().ToString("N"));

    public StartupFaultTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static ProcessStartInfo Game(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tennis.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits the test's environment. A null value here removes a variable, so one
        // set on the developer's machine cannot influence the case; any other value replaces it.
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        return psi;
    }

    /// <summary>
    /// Returns standard error followed by standard output, so a check on the text covers both
    /// streams whichever one the game wrote to.
    /// </summary>
    private static (int code, string err) Run(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        using var p = Process.Start(Game(args, env))!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // Kills the whole process tree before failing, so a hung game does not outlive the test
        // and keep hold of its folder.
        if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the game did not stop"); }
        return (p.ExitCode, err.Result + output.Result);
    }

    /// <summary>
    /// Each row holds a name for the failure text, the arguments and the message expected. The
    /// valid range is 0 to 24, tried from both sides with 99 and -1; for --simulate the bad number
    /// stands once in second place and once in first.
    /// </summary>
    public static TheoryData<string, string[], string> BadCommandLines => new()
    {
        { "opponent beyond the roster", new[] { "--headless", "--frames", "2", "--opponent", "99" }, "--opponent 99 is not an opponent: choose 0 (gentlest) to 24 (strongest)" },
        { "opponent below 0", new[] { "--headless", "--frames", "2", "--opponent", "-1" }, "--opponent -1 is not an opponent: choose 0 (gentlest) to 24 (strongest)" },
        { "simulated opponent beyond the roster", new[] { "--simulate", "0", "99" }, "--simulate 99 is not an opponent: choose 0 (gentlest) to 24 (strongest)" },
        { "simulated opponent below 0", new[] { "--simulate", "-1", "3" }, "--simulate -1 is not an opponent: choose 0 (gentlest) to 24 (strongest)" },
        { "empty data folder name", new[] { "--headless", "--frames", "2", "--data-dir", "" }, "The data folder cannot be used: --data-dir was given an empty name" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Bad_command_lines_are_refused_with_the_valid_range(string caseName, string[] args, string message)
    {
        // Adds the test's folder only where the row has neither --data-dir nor --simulate. The
        // empty-name row has to keep its own "", since a second --data-dir could hide the error it
        // is there to provoke.
        var withFolder = args.Contains("--data-dir") || args.Contains("--simulate") ? args : args.Concat(new[] { "--data-dir", _dir }).ToArray();
        var (code, err) = Run(withFolder);
        Assert.True(code == 2, caseName + ": " + err);
        Assert.Contains(message, err);
        // Lines of a .NET stack trace begin this way, so finding one would mean an exception
        // reached the player.
        Assert.DoesNotContain("   at ", err);
    }

    /// <summary>
    /// "file" is created by the test as an ordinary file: the rows use it as the data folder
    /// itself, or as the parent of one, and name it by option or by environment variable.
    /// </summary>
    public static TheoryData<string, string> UnusableFolders => new()
    {
        { "--data-dir", "file" },
        { "--data-dir", "file/below" },
        { "TENNIS_DATA_DIR", "file" },
        { "XDG_DATA_HOME", "file/below" },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void A_data_folder_that_cannot_be_made_gives_one_line_naming_it_and_why(string source, string relative)
    {
        File.WriteAllText(Path.Combine(_dir, "file"), "not a folder");
        var folder = Path.Combine(_dir, relative);
        var args = new List<string> { "--headless", "--frames", "2" };
        // Both variables are cleared first, then only the source under test is set, so the folder
        // in the message can have come from nowhere else.
        var env = new Dictionary<string, string?> { ["TENNIS_DATA_DIR"] = null, ["XDG_DATA_HOME"] = null };
        if (source == "--data-dir") args.AddRange(new[] { "--data-dir", folder });
        else env[source] = folder;

        var (code, err) = Run(args, env);

        Assert.True(code == 2, err);
        // Run joins both streams, so this allows one non-empty line in the entire output.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("The data folder " + folder, line);
        // Two wordings of the reason are accepted: the Replace turns "a file of that name is in
        // the way" into the other one before the check.
        Assert.Contains(Path.Combine(_dir, "file") + " is a file, not a folder", line.Replace("a file of that name is in the way", Path.Combine(_dir, "file") + " is a file, not a folder"));
    }

    /// <summary>
    /// Width and height are limited separately: on a 1280x720 screen, 1600x600 loses only width and
    /// opens at 1280x600.
    /// </summary>
    [SkippableTheory]
    [InlineData("40000x30000", "1280x720")]
    [InlineData("1600x600", "1280x600")]
    public void A_window_larger_than_the_screen_is_clamped_to_it(string asked, string opened)
    {
        var png = Path.Combine(_dir, "big.png");
        var (code, output) = WindowSmokeTests.RunGame("--size", asked, "--screenshot", png, "--frames", "3", "--data-dir", _dir);
        Assert.True(code == 0, output);
        Assert.Contains($"--size {asked} is larger than the screen (1280x720): the window opens at {opened}", output);
        // The message alone could be wrong about the window, so the size is also read from the
        // picture it drew.
        var image = PngInfo.Read(png);
        Assert.Equal(opened, $"{image.width}x{image.height}");
    }

    /// <summary>
    /// Here too each side is raised by itself: 320x600 becomes 800x600, as 600 is already above the
    /// minimum of 450. The rows also cover both spellings, --size=500x300 as one argument and
    /// --size 320x600 split into two.
    /// </summary>
    [SkippableTheory]
    [InlineData("--size=500x300", "500x300", "800x450")]
    [InlineData("--size 320x600", "320x600", "800x600")]
    public void A_window_smaller_than_the_smallest_is_raised_to_it(string option, string asked, string opened)
    {
        var png = Path.Combine(_dir, "small.png");
        var (code, output) = WindowSmokeTests.RunGame([.. option.Split(' '), "--screenshot", png, "--frames", "3", "--data-dir", _dir]);
        Assert.True(code == 0, output);
        Assert.Contains($"--size {asked} is smaller than the smallest window (800x450): the window opens at {opened}", output);
        var image = PngInfo.Read(png);
        Assert.Equal(opened, $"{image.width}x{image.height}");
    }

    [SkippableFact]
    public void Asked_to_stop_by_TERM_the_window_closes_like_a_quit_and_the_log_says_so()
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        Skip.If(xvfb == null || !File.Exists("/usr/bin/timeout"), "xvfb-run or timeout is not installed");
        var psi = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The first -s gives xvfb-run its server options; the second gives timeout the signal to
        // send after 6 seconds.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "/usr/bin/timeout", "-s", "TERM", "6", "dotnet",
                     Path.Combine(AppContext.BaseDirectory, "Tennis.Desktop.dll"), "--scene", "AiMatch", "--data-dir", _dir })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(90_000), "the game did not stop");

        var log = File.ReadAllLines(Path.Combine(_dir, "game.log"));
        // The exit code comes through timeout and xvfb-run, so the proof of an orderly close is
        // the end line standing last in the log.
        Assert.True(log[^1].EndsWith(LogFile.EndLine, StringComparison.Ordinal), string.Join("\n", log.TakeLast(5)) + output.Result);
    }

    [Fact]
    public void A_display_that_is_not_there_gets_the_no_display_message_instead_of_a_crash()
    {
        // Relies on no X server running as display 97. WAYLAND_DISPLAY is removed so that the game
        // cannot open its window there instead.
        var (code, err) = Run(new[] { "--data-dir", _dir, "--frames", "2" }, new Dictionary<string, string?> { ["DISPLAY"] = ":97", ["WAYLAND_DISPLAY"] = null });
        Assert.True(code == 3, err);
        Assert.Contains("No display found (the display DISPLAY=:97 cannot be opened)", err);
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_leaves_the_first_ones_log_alone()
    {
        // So many frames keep the first game running until the finally block kills it.
        using var first = Process.Start(Game(new[] { "--headless", "--frames", "10000000", "--data-dir", _dir }))!;
        try
        {
            var log = Path.Combine(_dir, "game.log");
            // A log with content is the sign that the first game is up; starting the second sooner
            // could let it win the folder. The loop also ends if the first game exits or 60
            // seconds pass.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(log) && new FileInfo(log).Length > 0) && DateTime.UtcNow < deadline && !first.HasExited) Thread.Sleep(50);
            Assert.False(first.HasExited, "the first game stopped early");
            long before = new FileInfo(log).Length;

            var (code, err) = Run(new[] { "--headless", "--frames", "2", "--data-dir", _dir });

            Assert.True(code == 5, err);
            Assert.Contains("Swipe Tennis is already running with the data folder " + _dir, err);
            // The first game may still be writing, so the log may grow but must not shrink.
            Assert.True(new FileInfo(log).Length >= before, "the second game truncated the first one's log");
            Assert.False(File.Exists(Path.Combine(_dir, "game.log.1")));
        }
        finally
        {
            if (!first.HasExited) first.Kill(true);
            // The process must be gone before the lock is tried again below, and before Dispose
            // deletes the folder.
            first.WaitForExit();
        }
        // The lock goes with the process, however it ended.
        using var again = InstanceLock.TryAcquire(_dir, out var reason);
        Assert.True(again != null, reason);
    }

    [Fact]
    public void The_lock_is_held_once_per_folder_and_released_on_dispose()
    {
        // The block sets the lock's lifetime: a second attempt inside it gets null and a reason,
        // even within the same process, and the attempt after it succeeds because held has been
        // disposed.
        using (var held = InstanceLock.TryAcquire(_dir, out _))
        {
            Assert.NotNull(held);
            Assert.Null(InstanceLock.TryAcquire(_dir, out var reason));
            Assert.Contains("already running", reason);
        }
        using var after = InstanceLock.TryAcquire(_dir, out _);
        Assert.NotNull(after);
    }
}
