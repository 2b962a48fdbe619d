using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tennis.Relay.Tests;

/// <summary>A relay server started as its own process on a free loopback port, stopped on dispose.</summary>
public sealed partial class RelayProcess : IDisposable
{
    readonly Process _process;
    /// <summary>
    /// Filled from the process's output threads while tests read it, hence a concurrent queue.
    /// </summary>
    readonly ConcurrentQueue<string> _lines = new();

    public int Port { get; }
    public int Pid => _process.Id;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;
    public bool WaitForExit(TimeSpan within) => _process.WaitForExit(within);
    public IEnumerable<string> Lines => _lines;

    public RelayProcess(params string[] args) : this(new Dictionary<string, string?>(), args) { }

    /// <summary>A relay with variables of its environment set (null removes one).</summary>
    public RelayProcess(IReadOnlyDictionary<string, string?> environment, params string[] args) : this(environment, true, args) { }

    /// <summary>A relay that listens where its environment says (no --address and --port of the tests).</summary>
    public static RelayProcess FromEnvironment(IReadOnlyDictionary<string, string?> environment) => new(environment, false);

    RelayProcess(IReadOnlyDictionary<string, string?> environment, bool freePort, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(RelayDll());
        if (freePort)
        {
            info.ArgumentList.Add("--address");
            info.ArgumentList.Add("127.0.0.1");
            info.ArgumentList.Add("--port");
            info.ArgumentList.Add("0");
        }
        // Every test client comes from 127.0.0.1; the per-address limit has its own tests (later arguments win).
        info.ArgumentList.Add("--Relay:MaxClientsPerAddress=1000");
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("TENNIS_RELAY_REDIS");
        foreach (var (key, value) in environment)
        {
            if (value == null) info.Environment.Remove(key);
            else info.Environment[key] = value;
        }
        _process = Process.Start(info) ?? throw new InvalidOperationException("cannot start the relay");
        var started = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            _lines.Enqueue(e.Data);
            var m = ListeningLine().Match(e.Data);
            if (m.Success) started.TrySetResult(int.Parse(m.Groups[1].Value));
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue("stderr: " + e.Data); };
        _process.Exited += (_, _) => started.TrySetException(new InvalidOperationException("relay exited: " + string.Join("\n", _lines)));
        _process.EnableRaisingEvents = true;
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!started.Task.Wait(TimeSpan.FromSeconds(120)))
        {
            Dispose();
            throw new TimeoutException("the relay did not start: " + string.Join("\n", _lines));
        }
        Port = started.Task.Result;
    }

    /// <summary>The URL of the HTTP side port, once the relay has said where it is.</summary>
    public string HttpUrl()
    {
        if (!Logged("relay http on http://")) throw new InvalidOperationException("no HTTP side port: " + string.Join("\n", _lines));
        var m = _lines.Select(l => HttpLine().Match(l)).First(m => m.Success);
        return m.Groups[1].Value;
    }

    [GeneratedRegex(@"relay http on (http://[0-9.]+:\d+)")]
    private static partial Regex HttpLine();

    [GeneratedRegex(@"relay listening on udp 127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();

    /// <summary>The relay's build output of the same configuration as these tests.</summary>
    public static string RelayDll()
    {
        // Takes configuration and framework from the last two folders of the test output path: for
        // bin/Debug/net8.0 they are Debug and net8.0. The walk upwards then looks for the solution
        // file to find the root.
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory);
        string framework = baseDir.Name;
        string configuration = baseDir.Parent!.Name;
        for (var dir = baseDir; dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tennis.sln")))
            {
                string dll = Path.Combine(dir.FullName, "src", "Tennis.Relay", "bin", configuration, framework, "Tennis.Relay.dll");
                if (File.Exists(dll)) return dll;
                throw new FileNotFoundException("build the relay first", dll);
            }
        }
        throw new DirectoryNotFoundException("Tennis.sln not found above " + baseDir.FullName);
    }

    /// <summary>Whether the relay has logged <paramref name="text"/>, waiting a little: its output arrives after what it did.</summary>
    public bool Logged(string text, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(20);
        }
    }

    /// <summary>Runs the relay to its end (for arguments it refuses or answers at once): exit code, standard output, standard error.</summary>
    public static (int code, string stdout, string stderr) Run(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(RelayDll());
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("TENNIS_RELAY_REDIS");
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) info.Environment.Remove(key);
            else info.Environment[key] = value;
        }
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the relay kept running: " + stdout.Result);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    public void Dispose()
    {
        // The process may end between the check and the kill, which then throws; that race is
        // harmless here because the aim is a stopped process.
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}

/// <summary>One relay shared by the tests of a class.</summary>
public sealed class RelayFixture : IDisposable
{
    // The exchanges here send in bursts far above a match's rate; the flood limit has its own test.
    public RelayProcess Relay { get; } = new("--Relay:Verbose=true", "--Relay:FloodLimit=20000");
    public void Dispose() => Relay.Dispose();
}
