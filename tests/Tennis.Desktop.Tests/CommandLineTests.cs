/*
 * Checks the desktop program's command line in two ways. Some tests call DesktopOptions.Parse or
 * read DesktopOptions.Usage in process; the others start Tennis.Desktop.dll through dotnet and
 * judge its exit code and captured output. The child runs need that dll in the test's own output
 * folder, and the README test needs that folder to lie below the one holding Tennis.sln. The tests
 * share no state, so they can run in any order.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Tennis.Game;

namespace Tennis.Desktop.Tests;

/// <summary>The command line: its help and the README say the same, and a headless run can be scripted through the menus.</summary>
public class CommandLineTests
{
    [Fact]
    public void The_readme_and_the_help_list_the_scenes_of_the_game_s_scene_table()
    {
        var readme = File.ReadAllLines(Path.Combine(RepositoryRoot(), "README.md"));
        var row = Assert.Single(readme, l => l.StartsWith("| `--scene NAME` |", StringComparison.Ordinal));
        // Each entry, a backticked name followed by its meaning in parentheses, becomes a (name,
        // meaning) pair. Names may hold only letters and dots, and a meaning ends at its first
        // closing parenthesis, so a meaning with parentheses inside would not match the table.
        var listed = Regex.Matches(row, @"`([A-Za-z.]+)` \(([^)]*)\)").Select(m => (m.Groups[1].Value, m.Groups[2].Value)).ToList();

        // Compares sequences, so the README must also keep the table's order.
        Assert.Equal(GameScenes.All.Select(s => (s.name, s.meaning)), listed);
        // In the help, each scene needs a line of its own, with nothing between the meaning and
        // the newline.
        foreach (var scene in GameScenes.All)
            Assert.Matches(@"\n\s+" + Regex.Escape(scene.name) + @"\s+" + Regex.Escape(scene.meaning) + @"\n", DesktopOptions.Usage);
    }

    [Fact]
    public void Screenshot_on_stroke_is_screenshot_when_on_the_timing_word()
    {
        var options = DesktopOptions.Parse(["--screenshot", "x.png", "--screenshot-on-stroke"]);
        Assert.Equal(Tennis.Game.MatchUI.MatchUILook.TimingWordName, options.screenshotWhen);
        // Without a screenshot path the flag is refused.
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--screenshot-on-stroke"]));
    }

    [Theory]
    [InlineData("Career,Done,Ok", 0, "ending in MatchScene")] // a new player's first career match opens with the tutorial
    [InlineData("Shop,Back", 0, "ending in MenuScene")]
    [InlineData("Career,NoSuchButton", 5, "Not clicked within 400 frames: NoSuchButton")]
    public async Task A_headless_run_clicks_through_the_menus(string clicks, int exitCode, string said)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Tennis.Desktop.dll");
        // A fresh folder per case makes the run start as a new player, which the tutorial case
        // relies on.
        var dataDir = Path.Combine(Path.GetTempPath(), "tennis-headless-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--headless", "--frames", "400", "--click", clicks, "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, so the child cannot stall on a full pipe.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await p.WaitForExitAsync(timeout.Token);
        var output = await stdout + await stderr;
        Assert.True(p.ExitCode == exitCode, output);
        Assert.Contains(said, output);
        // Cleanup is best effort; a folder that was never created also raises an IOException and
        // is ignored.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tennis.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Tennis.sln not found above " + AppContext.BaseDirectory);
    }

    private static (int code, string output) Run(Dictionary<string, string>? env, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tennis.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Drops a value inherited from the test's own environment, so a null env shows the default
        // name; it must come before the loop that may set it again.
        psi.Environment.Remove("TENNIS_PROGRAM_NAME");
        foreach (var (k, v) in env ?? new()) psi.Environment[k] = v;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        return (p.ExitCode, output);
    }

    [Fact]
    public void Version_prints_the_version_stamped_into_the_program()
    {
        var stamped = typeof(DesktopOptions).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .Cast<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion;
        // The SDK stamps 1.0.0 when a build sets no version.
        Assert.NotEqual("1.0.0", stamped);
        var (code, output) = Run(null, "--version");
        Assert.Equal(0, code);
        Assert.Equal("Swipe Tennis " + stamped, output.Trim());
    }

    [Theory]
    [InlineData(null, "Usage: dotnet Tennis.Desktop.dll [options]")]
    [InlineData("./run.sh", "Usage: ./run.sh [options]")]
    public void Help_names_the_program_as_it_was_started(string? startedAs, string usage)
    {
        var env = startedAs == null ? null : new Dictionary<string, string> { ["TENNIS_PROGRAM_NAME"] = startedAs };
        var (code, output) = Run(env, "--help");
        Assert.Equal(0, code);
        Assert.Contains(usage, output);
    }

    /// <summary>
    /// Only the first equals sign splits: --name=Ann=Lee gives the name Ann=Lee. That case also
    /// pins the defaults, 1280x720 and -1 frames.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--size=800x600", "--frames=5" }, 800, 600, 5)]
    [InlineData(new[] { "--size", "800x600", "--frames", "5" }, 800, 600, 5)]
    [InlineData(new[] { "--name=Ann=Lee" }, 1280, 720, -1)]
    public void An_option_and_its_value_may_be_joined_by_an_equals_sign(string[] args, int width, int height, int frames)
    {
        var o = DesktopOptions.Parse(args);
        Assert.Equal((width, height, frames), (o.width, o.height, o.frames));
        if (args[0].StartsWith("--name")) Assert.Equal("Ann=Lee", o.playerName);
        Assert.Empty(o.rest);
    }
}
