using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Tennis.Game.Persistence;

namespace Tennis.Desktop.Tests;

/// <summary>
/// The README's example command lines of the game, read out of README.md and run as it writes them, with the built
/// game standing in for <c>./run.sh</c> (which would publish it first) and a fresh folder for each run's saves.
/// </summary>
public class ReadmeExampleTests
{
    private static readonly string Game = Path.Combine(AppContext.BaseDirectory, "Tennis.Desktop.dll");

    /// <summary>Every inline command line of the README that runs the game.</summary>
    private static List<List<string>> Examples()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        return Regex.Matches(readme, "`([^`\n]*\\./run\\.sh [^`\n]+)`").Select(m => Words(m.Groups[1].Value)).ToList();
    }

    private static List<string> Example(Func<List<string>, bool> which, string what)
    {
        var found = Examples().Where(which).ToList();
        Assert.True(found.Count == 1, $"the README should hold one {what} example, it holds {found.Count}");
        return found[0];
    }

    /// <summary>The shell's words of a command line: spaces split, double quotes group.</summary>
    private static List<string> Words(string line)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        bool quoted = false, any = false;
        foreach (char c in line)
        {
            if (c == '"') { quoted = !quoted; any = true; }
            else if (c == ' ' && !quoted)
            {
                if (any) words.Add(word.ToString());
                word.Clear();
                any = false;
            }
            else { word.Append(c); any = true; }
        }
        if (any) words.Add(word.ToString());
        return words;
    }

    /// <summary>
    /// The README's first career match, with its exact click list: it must end on the career match's result dialog
    /// with the match saved. In the window the match plays in real time (a couple of minutes), so the test runs it
    /// headless at the same fixed step, frame for frame as fast as the machine allows: "--screenshot FILE
    /// --screenshot-when NAME" becomes "--headless --until NAME", which stops at the same moment the picture
    /// would be taken. Everything else is the README's.
    /// </summary>
    [Fact]
    public void The_career_example_ends_on_the_career_matchs_result_with_the_match_saved()
    {
        var words = Example(w => w.Contains("--click") && w.Contains("--screenshot-when"), "career");
        Assert.Equal("./run.sh", words[0]);
        var args = new List<string>();
        var dataDir = TempDir();
        for (int i = 1; i < words.Count; i++)
        {
            switch (words[i])
            {
                case "--screenshot": i++; break;
                case "--screenshot-when": args.AddRange(["--headless", "--until", words[++i], "--frames", "200000"]); break;
                case "--data-dir": args.AddRange(["--data-dir", dataDir]); i++; break;
                default: args.Add(words[i]); break;
            }
        }
        var (code, output) = Run(null, "dotnet", [Game, .. args]);
        Assert.True(code == 0, output);
        Assert.Matches(@"WinDialogOk shown after \d+ frames of MenuScene headless, in MatchScene", output);

        // The result shown is the career match's: its stage is saved, played once and won, and the tutorial is done.
        var career = new ProtoSerializer().FromBytes<CarrerDAO>(File.ReadAllBytes(Path.Combine(dataDir, "carrer.bytes")));
        var stage = Assert.Single(career.stages!);
        Assert.Equal(1, stage.timesPlayed);
        var profile = new ProtoSerializer().FromBytes<PlayerModel>(File.ReadAllBytes(Path.Combine(dataDir, "player.bytes")));
        Assert.True(profile.shownTutorial);
        Assert.True(profile.score > 0, "the career match paid no experience");
    }

    [Fact]
    public void The_simulate_example_plays_its_matches_and_prints_the_summary()
    {
        var words = Example(w => w.Contains("--simulate"), "--simulate");
        Assert.Equal("./run.sh", words[0]);
        var (code, output) = Run(null, "dotnet", [Game, .. words.Skip(1)]);
        Assert.True(code == 0, output);
        int matches = int.Parse(words[words.IndexOf("--matches") + 1]);
        Assert.Matches(@"summary: .+ won \d+, .+ won \d+ of " + matches, output);
    }

    [SkippableFact]
    public void The_screenshot_example_saves_the_court_as_a_1280x720_picture()
    {
        var words = Example(w => w.Contains("--screenshot") && !w.Contains("--screenshot-when"), "screenshot");
        Assert.Equal("xvfb-run", words[0]);
        var xvfb = new[] { "/usr/bin/xvfb-run", "/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        Skip.If(xvfb == null, "xvfb-run is not installed");
        int game = words.IndexOf("./run.sh");
        // Run where the picture's relative path should land, with the saves in a folder of the test's own.
        var cwd = TempDir();
        var (code, output) = Run(cwd, xvfb!, [.. words.Skip(1).Take(game - 1), "dotnet", Game, .. words.Skip(game + 1)]);
        Assert.True(code == 0, output);
        var png = Path.Combine(cwd, words[words.IndexOf("--screenshot") + 1]);
        var image = PngInfo.Read(png);
        Assert.Equal((1280, 720), (image.width, image.height));
        Assert.True(image.distinctColours > 500, $"the picture looks empty: {image.distinctColours} colours");
    }

    private static (int code, string output) Run(string? cwd, string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (cwd != null) psi.WorkingDirectory = cwd;
        // A run without --data-dir keeps its saves under $XDG_DATA_HOME: a folder of the test's, not the user's.
        psi.Environment["XDG_DATA_HOME"] = TempDir();
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Generous, for a machine whose cores are all busy; the wait ends when the game does.
        if (!p.WaitForExit(300_000)) { p.Kill(true); Assert.Fail("the example did not finish within five minutes"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tennis-readme-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tennis.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Tennis.sln not found above " + AppContext.BaseDirectory);
    }
}
