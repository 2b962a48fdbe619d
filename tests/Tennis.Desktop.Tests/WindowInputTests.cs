using System.Diagnostics;

namespace Tennis.Desktop.Tests;

/// <summary>
/// The real window driven by real X input (xdotool on a virtual display of its own): F11 toggles full screen, a
/// click whose press and release come within one frame still presses the button under it, and the window's
/// state is remembered in settings.json. Skipped, saying so, where Xvfb or xdotool is not installed.
/// </summary>
public class WindowInputTests
{
    private static string? Find(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [SkippableFact]
    public void F11_toggles_full_screen_and_a_click_within_one_frame_counts()
    {
        var xvfb = Find("Xvfb");
        var xdotool = Find("xdotool");
        Skip.If(xvfb == null || xdotool == null, "Xvfb or xdotool is not installed: the window input test is skipped");
        var dataDir = Path.Combine(Path.GetTempPath(), "tennis-window-input-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        using var display = VirtualDisplay.Start(xvfb!, "1280x720x24");
        var game = Path.Combine(AppContext.BaseDirectory, "Tennis.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--data-dir", dataDir, "--size", "800x600" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var log = Path.Combine(dataDir, "game.log");
        try
        {
            WaitForLog(log, "Window: 800x600 pixels", p, output);
            WaitForLog(log, "Screen: StartMenu", p, output);
            Xdotool(xdotool!, display.name, "key", "F11");
            WaitForLog(log, "Window: full screen on", p, output);
            WaitForLog(log, "Window: 1280x720 pixels", p, output); // the whole screen

            // The Settings button of the start screen, at the lower right of a 1280x720 window; press and release
            // go out together, so both land between two frames.
            // The first click may come while the start screen is still sliding in; once it is up, each click must count.
            int tries = 0;
            do Xdotool(xdotool!, display.name, "mousemove", "1140", "657", "click", "1");
            while (!WaitForLog(log, "Screen: Settings", p, output, 1, TimeSpan.FromSeconds(5), mustCome: false) && ++tries < 6);
            WaitForLog(log, "Screen: Settings", p, output);
            for (int round = 2; round <= 4; round++)
            {
                Xdotool(xdotool!, display.name, "key", "Escape");
                WaitForLog(log, "Screen: StartMenu", p, output, round);
                Xdotool(xdotool!, display.name, "mousemove", "1140", "657", "click", "1");
                WaitForLog(log, "Screen: Settings", p, output, round);
            }
        }
        finally
        {
            if (!p.HasExited) { Process.Start("kill", ["-TERM", p.Id.ToString()])!.WaitForExit(); }
            if (!p.WaitForExit(60_000)) p.Kill(true);
        }
        Assert.True(p.ExitCode == 0, output.ToString());
        var settings = File.ReadAllText(Path.Combine(dataDir, "settings.json"));
        Assert.Contains("\"fullScreen\":true", settings);
        Assert.Contains("\"width\":800", settings); // the size it had as a window
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    private static void Xdotool(string xdotool, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(xdotool) { RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(30_000), "xdotool did not finish");
        Assert.True(p.ExitCode == 0, "xdotool failed: " + p.StandardError.ReadToEnd());
    }

    /// <summary>Waits until the log holds <paramref name="line"/> <paramref name="times"/> times (generous limit, every core may be busy).</summary>
    private static bool WaitForLog(string log, string line, Process game, System.Text.StringBuilder output, int times = 1,
        TimeSpan? limit = null, bool mustCome = true)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < (limit ?? TimeSpan.FromSeconds(90)))
        {
            if (File.Exists(log))
            {
                string text;
                using (var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
                using (var r = new StreamReader(s)) text = r.ReadToEnd();
                int count = 0;
                for (int i = text.IndexOf(line, StringComparison.Ordinal); i >= 0; i = text.IndexOf(line, i + 1, StringComparison.Ordinal)) count++;
                if (count >= times) return true;
            }
            Assert.False(game.HasExited, "the game stopped early: " + output);
            Thread.Sleep(50);
        }
        if (!mustCome) return false;
        Assert.Fail($"'{line}' (x{times}) never came in the log: " + (File.Exists(log) ? File.ReadAllText(log) : "(no log)"));
        return false;
    }
}

/// <summary>An X server of its own on a free display number (Xvfb picks it and says which).</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;
    public readonly string name;

    private VirtualDisplay(Process server, string name) { _server = server; this.name = name; }

    public static VirtualDisplay Start(string xvfb, string screen)
    {
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var number = p.StandardOutput.ReadLine();
        Assert.True(int.TryParse(number, out _), "Xvfb did not say its display number");
        return new VirtualDisplay(p, ":" + number);
    }

    public void Dispose()
    {
        try { if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(10_000); } } catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
