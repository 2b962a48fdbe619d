/*
 * Starts the built game as a separate dotnet process and judges it by its exit code, its printed
 * output and the picture it writes. The tests that need a window go through RunGame, which puts
 * the game under xvfb-run and skips the test where that tool is missing. The no-display and
 * bad-option tests start dotnet directly, so they run without it. Each test passes a data
 * directory of its own, taken from TempFile, so runs do not share saved data.
 */
using System.Diagnostics;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tennis.Desktop.Tests;

/// <summary>
/// Opens the real game window under a virtual display and checks the picture it saves. Skipped, saying so,
/// where xvfb-run is not installed.
/// </summary>
public class WindowSmokeTests
{
    private static string? FindOnPath(string name)
    {
        // An unset PATH becomes one empty entry, which makes the candidate a bare file name looked
        // up in the current directory.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Runs the built game under xvfb-run and returns its exit code and output.</summary>
    internal static (int exitCode, string output) RunGame(params string[] args)
    {
        var xvfb = FindOnPath("xvfb-run");
        Skip.If(xvfb == null, "xvfb-run is not installed: window smoke tests skipped");
        var game = Path.Combine(AppContext.BaseDirectory, "Tennis.Desktop.dll");
        Assert.True(File.Exists(game), "the game was not built next to the tests: " + game);
        var psi = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The -a option lets xvfb-run pick a free display number. The screen settings stay one
        // argument, spaces included, because ArgumentList does not split its items.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", game }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs; if one were left until the other ended, a
        // full pipe could block the game.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The game is a descendant of xvfb-run, so the whole process tree is killed, not just the
        // wrapper.
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the game did not finish within two minutes"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Only builds the path and creates nothing. The GUID names the directory, so two calls with
    /// the same file name still get different folders.
    /// </summary>
    internal static string TempFile(string name) => Path.Combine(Path.GetTempPath(), "tennis-smoke-" + Guid.NewGuid().ToString("N"), name);

    [SkippableFact]
    public void The_court_is_drawn_and_saved_as_a_1280x720_picture()
    {
        var png = TempFile("court.png");
        var (code, output) = RunGame("--screenshot", png, "--frames", "10", "--data-dir", Path.GetDirectoryName(png)!);
        Assert.True(code == 0, output);
        var image = PngInfo.Read(png);
        Assert.Equal((1280, 720), (image.width, image.height));
        Assert.True(image.distinctColours > 500, $"the picture looks empty: {image.distinctColours} colours");
    }

    [SkippableFact]
    public void A_benchmark_with_its_anchor_times_the_game_then_the_court_alone_and_prints_their_ratio()
    {
        var dir = Path.GetDirectoryName(TempFile("x"))!;
        var (code, output) = RunGame("--benchmark", "1", "--benchmark-anchor", "--data-dir", dir);
        Assert.True(code == 0, output);
        int game = output.IndexOf("benchmark:", StringComparison.Ordinal), anchor = output.IndexOf("anchor (court only):", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text, so this one check covers both labels being present
        // and the game's coming first.
        Assert.True(game >= 0 && anchor > game, output);
        Assert.Matches(@"fps ratio game / court only: \d+\.\d\d", output);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_instead_of_crashing()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Tennis.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(game);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.GetDirectoryName(TempFile("x"))!);
        // The child starts with a copy of this process's environment, so both variables are
        // removed to hide an X11 or Wayland display on a desktop machine.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(3, p.ExitCode);
        Assert.Contains("No display found", err);
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--scene", "NoSuchScene")]
    [InlineData("--bogus")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Tennis.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(game);
        psi.ArgumentList.Add("--headless");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.GetDirectoryName(TempFile("x"))!);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        // Code 2 marks a refused command line and differs from the 3 expected when there is no
        // display.
        Assert.Equal(2, p.ExitCode);
        Assert.False(string.IsNullOrWhiteSpace(err));
    }
}
