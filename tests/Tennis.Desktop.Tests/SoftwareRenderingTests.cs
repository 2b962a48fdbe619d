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
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("2")]
    public void Under_the_software_renderer_the_window_draws_with_the_threads_asked_for(string? playerSetting)
    {
        var dir = Path.GetDirectoryName(WindowSmokeTests.TempFile("x"))!;
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        Skip.If(xvfb == null, "xvfb-run is not installed");
        var game = Path.Combine(AppContext.BaseDirectory, "Tennis.Desktop.dll");
        var psi = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", game, "--frames", "30", "--data-dir", dir }) psi.ArgumentList.Add(a);
        psi.Environment.Remove(SoftwareRendering.ThreadsVariable);
        if (playerSetting != null) psi.Environment[SoftwareRendering.ThreadsVariable] = playerSetting;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not finish within two minutes");
        Assert.True(p.ExitCode == 0, output.Result + errors.Result);
        var log = File.ReadAllLines(Path.Combine(dir, "game.log")).Single(l => l.Contains("Info: Graphics: "));
        Skip.IfNot(SoftwareRendering.IsLlvmpipe(log), "the window is not drawn by llvmpipe here: " + log);
        int expected = playerSetting != null ? int.Parse(playerSetting) : Math.Min(Environment.ProcessorCount, SoftwareRendering.MaxThreads);
        Assert.Contains($", {expected} drawing threads running (", log);
        Assert.Contains(playerSetting == null ? $"({expected} asked for" : "(as LP_NUM_THREADS says)", log);
    }
}
