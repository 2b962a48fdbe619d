using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tennis.Game.Tests;

/// <summary>
/// One of our server programs, built beside the tests, started as a real process on a loopback port and
/// stopped with the test. The program names its address on its output; <see cref="WaitForLine"/> reads it.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();

    public ServerProcess(string project, IEnumerable<string> arguments, IDictionary<string, string?>? environment = null)
    {
        string dll = BuiltProgram(project);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
            if (v == null) start.Environment.Remove(k); else start.Environment[k] = v;
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The first group of the first output line that matches, waiting up to <paramref name="seconds"/>.</summary>
    public string WaitForLine(string pattern, double seconds = 120)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            lock (lines)
                foreach (var line in lines)
                    if (Regex.Match(line, pattern) is { Success: true } m) return m.Groups[1].Value;
            if (process.HasExited) break;
            Thread.Sleep(20);
        }
        string seen;
        lock (lines) seen = string.Join("\n", lines.TakeLast(20));
        throw new TimeoutException($"no line matching {pattern} (exited: {process.HasExited})\n{seen}");
    }

    /// <summary>The program's dll, built by the same configuration as these tests.</summary>
    public static string BuiltProgram(string project)
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory);
        string framework = testDir.Name, configuration = testDir.Parent!.Name;
        var root = testDir;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Tennis.sln"))) root = root.Parent;
        if (root == null) throw new FileNotFoundException("the repository root (Tennis.sln) is not above " + AppContext.BaseDirectory);
        string dll = Path.Combine(root.FullName, "src", project, "bin", configuration, framework, project + ".dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("build the solution first: " + dll);
        return dll;
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); process.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
