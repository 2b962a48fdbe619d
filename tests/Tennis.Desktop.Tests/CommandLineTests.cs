/*
 * Checks the command line from two sides. In-process tests compare the README row and the help
 * text with GameScenes.All and look at what DesktopOptions.Parse returns or throws. The menu test
 * starts the built Tennis.Desktop.dll as a child process, gives it a list of buttons to click and
 * a data folder of its own, and judges the run by exit code and printed text.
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
        // Takes each scene of the row as a backticked name followed by its meaning in parentheses.
        // The meaning ends at the first closing parenthesis, so a meaning in the scene table must
        // not contain one.
        var listed = Regex.Matches(row, @"`([A-Za-z.]+)` \(([^)]*)\)").Select(m => (m.Groups[1].Value, m.Groups[2].Value)).ToList();

        // Compares two sequences, so the README must also keep the order of the scene table.
        Assert.Equal(GameScenes.All.Select(s => (s.name, s.meaning)), listed);
        foreach (var scene in GameScenes.All)
            Assert.Matches(@"\n\s+" + Regex.Escape(scene.name) + @"\s+" + Regex.Escape(scene.meaning) + @"\n", DesktopOptions.Usage);
    }

    [Fact]
    public void Screenshot_on_stroke_is_screenshot_when_on_the_timing_word()
    {
        var options = DesktopOptions.Parse(["--screenshot", "x.png", "--screenshot-on-stroke"]);
        Assert.Equal(Tennis.Game.MatchUI.MatchUILook.TimingWordName, options.screenshotWhen);
        // The stroke option needs --screenshot beside it; alone it is refused.
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--screenshot-on-stroke"]));
    }

    [Theory]
    [InlineData("Career,Done,Ok", 0, "ending in MatchScene")] // a new player's first career match opens with the tutorial
    [InlineData("Shop,Back", 0, "ending in MenuScene")]
    [InlineData("Career,NoSuchButton", 5, "Not clicked within 400 frames: NoSuchButton")]
    public async Task A_headless_run_clicks_through_the_menus(string clicks, int exitCode, string said)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Tennis.Desktop.dll");
        // A new folder name for each run makes the game start without saved progress, which the
        // Career row depends on.
        var dataDir = Path.Combine(Path.GetTempPath(), "tennis-headless-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--headless", "--frames", "400", "--click", clicks, "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs, since a full pipe would block it before it
        // could exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await p.WaitForExitAsync(timeout.Token);
        var output = await stdout + await stderr;
        Assert.True(p.ExitCode == exitCode, output);
        Assert.Contains(said, output);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries until a folder holds Tennis.sln; above the drive's root
        // Parent is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tennis.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Tennis.sln not found above " + AppContext.BaseDirectory);
    }
}
