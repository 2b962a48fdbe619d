/*
 * Runs the built service as a child process for tests that need its real command line, exit code
 * and printed output. The constructor starts it and collects both output streams in the
 * background, and the line that announces the address completes a task. A test then awaits
 * ListeningAsync if the service should start, or ExitCodeAsync if it should end by itself, and
 * reads Output and Error afterwards. StopAsync ends it by signal, while Dispose kills whatever is
 * still running.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Tennis.Rankings.Tests;

/// <summary>The built service as a process of its own, its output kept line by line.</summary>
public sealed class ServiceRun : IDisposable
{
    /// <summary>
    /// The service's assembly is expected beside the tests' own, in the same output folder.
    /// </summary>
    public static string ServiceDll => Path.Combine(AppContext.BaseDirectory, "Tennis.Rankings.dll");

    private readonly Process _process;
    /// <summary>
    /// Written by the process's reader callbacks and read by the test thread, so each is used under
    /// a lock on itself.
    /// </summary>
    private readonly StringBuilder _out = new(), _err = new();
    /// <summary>
    /// Continuations run elsewhere, so a waiting test does not carry on inside the output callback
    /// and hold up the reading.
    /// </summary>
    private readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <param name="environment">Variables to set; a null value removes one. TENNIS_RANKINGS_KEY and _POSTGRES are removed unless given.</param>
    public ServiceRun(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ServiceDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Variables of the machine running the tests are removed before the given ones are
        // applied, so a value passed by the test wins.
        start.Environment.Remove("TENNIS_RANKINGS_KEY");
        start.Environment.Remove("TENNIS_RANKINGS_POSTGRES");
        start.Environment.Remove("ASPNETCORE_ENVIRONMENT");
        start.Environment.Remove("DOTNET_ENVIRONMENT");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            if (value == null) start.Environment.Remove(name); else start.Environment[name] = value;
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream.
            if (e.Data == null) return;
            lock (_out) _out.AppendLine(e.Data);
            // Tests ask for port 0, so this line is where the real port becomes known. If several
            // addresses are printed, the first one counts.
            var m = Regex.Match(e.Data, @"Now listening on: (https?://\S+)");
            if (m.Success) _listening.TrySetResult(new Uri(m.Groups[1].Value));
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (_err) _err.AppendLine(e.Data);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output { get { lock (_out) return _out.ToString(); } }
    public string Error { get { lock (_err) return _err.ToString(); } }
    public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Where it listens, once it says so; fails with what it printed if it ends first.</summary>
    public async Task<Uri> ListeningAsync()
    {
        // Racing against the exit makes a failed start show its output at once, not after a
        // 60-second timeout.
        var exited = _process.WaitForExitAsync();
        var first = await Task.WhenAny(_listening.Task, exited).WaitAsync(TimeSpan.FromSeconds(60));
        if (first != _listening.Task) throw new Xunit.Sdk.XunitException($"the service ended with {_process.ExitCode}: {Output}{Error}");
        return await _listening.Task;
    }

    public async Task<int> ExitCodeAsync()
    {
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        _process.WaitForExit(); // the output is read to its end
        return _process.ExitCode;
    }

    /// <summary>SIGTERM, as systemd or a container engine stops it.</summary>
    public async Task<int> StopAsync()
    {
        // Process.Kill would end it by force; a signal lets it shut down in order and return an
        // exit code of its own.
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString()])) await kill.WaitForExitAsync();
        return await ExitCodeAsync();
    }

    public void Dispose()
    {
        // A test that failed midway leaves the process running, so it is killed here together with
        // its children.
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
