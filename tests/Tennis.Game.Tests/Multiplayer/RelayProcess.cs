using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tennis.Game.Tests.Multiplayer;

/// <summary>The relay server as its own process on a free loopback port, stopped on dispose.</summary>
public sealed partial class RelayProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();

    public int Port { get; }
    public string Address => "127.0.0.1:" + Port;
    public IEnumerable<string> Lines => _lines;

    public RelayProcess(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(BuiltDll("Tennis.Relay"));
        foreach (var a in new[] { "--address", "127.0.0.1", "--port", "0" }.Concat(args)) info.ArgumentList.Add(a);
        info.Environment.Remove("TENNIS_RELAY_REDIS");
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
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!started.Task.Wait(TimeSpan.FromSeconds(20)))
        {
            Dispose();
            throw new TimeoutException("the relay did not start: " + string.Join("\n", _lines));
        }
        Port = started.Task.Result;
    }

    [GeneratedRegex(@"relay listening on udp 127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();

    /// <summary>A project's build output of the same configuration and framework as these tests.</summary>
    public static string BuiltDll(string project)
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory);
        string framework = baseDir.Name, configuration = baseDir.Parent!.Name;
        for (var dir = baseDir; dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Tennis.sln"))) continue;
            string dll = Path.Combine(dir.FullName, "src", project, "bin", configuration, framework, project + ".dll");
            return File.Exists(dll) ? dll : throw new FileNotFoundException("build " + project + " first", dll);
        }
        throw new DirectoryNotFoundException("Tennis.sln not found above " + baseDir.FullName);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
