using System.Diagnostics;

namespace Tennis.Game.Tests.Progression;

/// <summary>
/// A league match, a tournament match and an achievement reward, each recorded by the game in a process of its own,
/// killed just before one of the renames that land its saves (strace injects the SIGKILL), for every rename the
/// flow makes. After a restart every result is whole or absent, and a second restart changes nothing.
/// </summary>
public class ModeKillTests : IDisposable
{
    private static readonly string Child = Path.Combine(AppContext.BaseDirectory, "Tennis.SaveKillChild.dll");
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tennis-mode-kill", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string? Strace() => new[] { "/usr/bin/strace", "/bin/strace" }.FirstOrDefault(File.Exists);

    [SkippableTheory]
    // Round started, the match played headless to its end, then the result: standings, balls and experience.
    [InlineData("league")]
    // The fee with the match's mark, the match played headless to its end, then the result: bracket and experience.
    [InlineData("tournament")]
    // Two rewards (15 and 10 balls) with their reported steps and the stores first loaded on the way.
    [InlineData("achievement")]
    public void A_result_killed_before_any_one_of_its_saves_is_whole_or_absent_after_a_restart(string flow)
    {
        var strace = Strace();
        Skip.If(strace == null, "strace is not installed");
        Assert.True(File.Exists(Child), "child not built: " + Child);

        var template = Path.Combine(_dir, "template");
        Run("prepare", flow, template);
        string untouched = State(flow, Copy(template, "untouched"));
        var started = Copy(template, "started");
        Run("start", flow, started);
        string onlyStarted = State(flow, started);
        var whole = Copy(template, "whole");
        int renames = CountRenames(strace!, flow, whole);
        string wholeState = State(flow, whole);
        Assert.NotEqual(untouched, wholeState);

        var allowed = new HashSet<string> { untouched, onlyStarted, wholeState };
        var failures = new List<string>();
        Parallel.For(1, renames + 1, new ParallelOptions { MaxDegreeOfParallelism = 4 }, n =>
        {
            var folder = Copy(template, "kill-" + n);
            KillBeforeRename(strace!, flow, folder, n);
            string first = State(flow, folder);
            string second = State(flow, folder);
            // Reading the achievements' state is a start-screen visit, which pays what is still unpaid: after it,
            // the rewards are whole. The other states only read.
            bool settled = second == first || (flow == "achievement" && second == wholeState);
            if (!allowed.Contains(first) || !settled)
                lock (failures) failures.Add($"killed before rename {n}: {first} then {second}");
        });
        Assert.True(failures.Count == 0,
            "a result landed by halves:\n" + string.Join("\n", failures) + "\nallowed:\n" + string.Join("\n", allowed));
        Assert.True(renames >= 3, "the flow saved less than expected: " + renames + " renames");

        // What the flows promise, in words: a league win has its balls and experience, a fee is never taken without
        // the match counted, the rewards are paid exactly once.
        switch (flow)
        {
            case "league":
                // The game plays the match for the player and wins it (the same seed every run).
                Assert.Contains("round=1 wins=1 points=4", wholeState);
                Assert.Contains("coins=15 score=235", wholeState);
                break;
            case "tournament":
                Assert.Contains("coins=50", untouched);
                Assert.Contains("round=1", onlyStarted); // the killed match counts as lost at the next start
                Assert.Contains("coins=45", onlyStarted);
                break;
            case "achievement":
                Assert.Contains("paidOnRestart=0 coins=25", wholeState);
                break;
        }
    }

    private string Copy(string template, string name)
    {
        var target = Path.Combine(_dir, name);
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(template)) File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        return target;
    }

    private static string State(string flow, string folder)
    {
        var lines = Run("state", flow, folder);
        return lines.Last(l => l.Contains("coins="));
    }

    private static List<string> Run(string what, string flow, string folder)
    {
        var (code, output, error) = Exec("dotnet", Child, what, flow, folder);
        Assert.True(code == 0, $"{what} {flow} failed ({code}): {error}");
        return output;
    }

    /// <summary>Runs the whole flow under strace and answers how many renames it made.</summary>
    private static int CountRenames(string strace, string flow, string folder)
    {
        var trace = Path.Combine(folder, "..", Path.GetFileName(folder) + ".trace");
        var (code, _, error) = Exec(strace, "-f", "-qq", "-o", trace, "-e", "trace=rename", "dotnet", Child, "flow", flow, folder);
        Assert.True(code == 0, "flow failed under strace: " + error);
        return File.ReadAllLines(trace).Count(l => l.Contains("rename(") && l.Contains("= 0"));
    }

    private static void KillBeforeRename(string strace, string flow, string folder, int n)
    {
        var (code, _, error) = Exec(strace, "-f", "-qq", "-o", "/dev/null", "-e", "trace=rename",
            "-e", "inject=rename:signal=KILL:when=" + n, "dotnet", Child, "flow", flow, folder);
        Assert.True(code != 0, $"the flow was not killed before rename {n}: {error}");
    }

    private static (int code, List<string> output, string error) Exec(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errorTask = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        // Generous: a busy machine starts .NET slowly; the wait ends as soon as the process does.
        if (!process.WaitForExit(180_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("child did not finish: " + string.Join(" ", args));
        }
        return (process.ExitCode, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList(), errorTask.Result);
    }
}
