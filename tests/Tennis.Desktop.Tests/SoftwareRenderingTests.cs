using System.Diagnostics;

namespace Tennis.Desktop.Tests;

public class SoftwareRenderingTests
{
    [Theory]
    [InlineData(null, 15, 4)]
    [InlineData(null, 4, 4)]
    [InlineData(null, 3, 3)]
    [InlineData(null, 1, 1)]
    [InlineData("12", 15, null)]
    [InlineData("", 15, null)] // set, even to nothing: the player's
    public void The_game_asks_for_at_most_four_drawing_threads_and_never_overrides_the_players_setting(string? player, int processors, int? expected)
        => Assert.Equal(expected, SoftwareRendering.ThreadsToAskFor(player, processors));

    /// <summary>
    /// The window's log names the renderer; with Mesa's software renderer it says how many drawing threads the
    /// game asked for, and the driver really runs that many (its threads are named llvmpipe-N).
    /// </summary>
    /// <summary>Runs the built game's window for a few frames under xvfb-run and returns its log.</summary>
    private static string[] RunWindow(string? lpNumThreads)
    {
        var dir = Path.GetDirectoryName(WindowSmokeTests.TempFile("x"))!;
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        Skip.If(xvfb == null, "xvfb-run is not installed");
        var game = Path.Combine(AppContext.BaseDirectory, "Tennis.Desktop.dll");
        var psi = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", game, "--frames", "30", "--data-dir", dir }) psi.ArgumentList.Add(a);
        psi.Environment.Remove(SoftwareRendering.ThreadsVariable);
        if (lpNumThreads != null) psi.Environment[SoftwareRendering.ThreadsVariable] = lpNumThreads;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not finish within two minutes");
        Assert.True(p.ExitCode == 0, output.Result + errors.Result);
        return File.ReadAllLines(Path.Combine(dir, "game.log"));
    }

    /// <summary>
    /// The window's log names the renderer; with Mesa's software renderer it says how many drawing threads the
    /// game asked for, and the driver really runs that many (its threads are named llvmpipe-N).
    /// </summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("2")]
    public void Under_the_software_renderer_the_window_draws_with_the_threads_asked_for(string? playerSetting)
    {
        var log = RunWindow(playerSetting).Single(l => l.Contains("Info: Graphics: "));
        Skip.IfNot(SoftwareRendering.IsLlvmpipe(log), "the window is not drawn by llvmpipe here: " + log);
        int expected = playerSetting != null ? int.Parse(playerSetting) : Math.Min(Environment.ProcessorCount, SoftwareRendering.MaxThreads);
        Assert.Contains($", {expected} drawing threads running (", log);
        Assert.Contains(playerSetting == null ? $"({expected} asked for" : "(as LP_NUM_THREADS says)", log);
    }

    /// <summary>The first frame's line, which perf-table reads, gives its parts, and they add up to the whole.</summary>
    [SkippableFact]
    public void The_log_says_where_the_first_frames_time_went()
    {
        var line = RunWindow(null).Single(l => l.Contains("First frame shown "));
        var m = System.Text.RegularExpressions.Regex.Match(line,
            @"First frame shown (\d+) ms after the process started: (\d+) ms before the window, (\d+) ms opening the window and starting the graphics driver, (\d+) ms compiling the shaders, (-?\d+) ms building and drawing the first frame$");
        Assert.True(m.Success, line);
        int Part(int i) => int.Parse(m.Groups[i].Value);
        Assert.All(new[] { 2, 3, 4, 5 }, i => Assert.True(Part(i) >= 0, line));
        Assert.InRange(Part(2) + Part(3) + Part(4) + Part(5), Part(1) - 3, Part(1) + 3); // each rounded on its own
        Assert.True(Part(3) > 0, "opening a window takes some time: " + line);
    }
}
