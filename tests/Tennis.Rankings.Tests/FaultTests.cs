/*
 * Tests how the service behaves when its storage fails: a SQLite folder on a disk that fills up,
 * and a PostgreSQL server that cannot be reached at start. The first test fills a small tmpfs
 * under a running service, makes room again, then restarts the service on the same folder and
 * compares the stored scores with the answers the client got. The second puts a local TCP relay
 * before the real database and opens it after two failed attempts are logged. The disk must
 * outlive the hosts on it, because disposing it unmounts and deletes their folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Tennis.Rankings.Tests;

/// <summary>A small file system of its own (tmpfs), so that a test can fill it; needs root.</summary>
public sealed class SmallDisk : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so the mount point exists by the time
    /// mount is called.
    /// </summary>
    public string Root { get; } = Directory.CreateTempSubdirectory("rankings-disk-").FullName;
    private bool _mounted;

    public SmallDisk(int megabytes)
    {
        // Skip works by throwing, so a test using this class has to be a SkippableFact; under a
        // plain Fact the same exception would count as a failure.
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "filling a disk of its own needs root (mount -t tmpfs)");
        // The size option caps the file system: with megabytes = 3 the kernel refuses to store
        // more than 3 MB, and .NET reports that as an IOException.
        using var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", Root]) { RedirectStandardError = true })!;
        mount.WaitForExit();
        // Root inside a container may still lack the right to mount, so a nonzero exit code skips
        // the test as well.
        Skip.If(mount.ExitCode != 0, "mount -t tmpfs is not allowed here: " + mount.StandardError.ReadToEnd());
        _mounted = true;
    }

    /// <summary>Writes a file until the disk is full.</summary>
    public string Fill()
    {
        var path = Path.Combine(Root, "filler");
        // A buffer size of 1 turns off FileStream's own buffering. Each Write then goes straight
        // to the file system, and a full disk shows up in that call, not later when the file is
        // closed.
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var block = new byte[64 * 1024];
        // The exception is the way out of this endless loop.
        try { while (true) file.Write(block); }
        catch (IOException) { }
        // Smaller pieces for what is left.
        var small = new byte[512];
        try { while (true) file.Write(small); }
        catch (IOException) { }
        // The caller deletes this file when it wants room on the disk again.
        return path;
    }

    public void Dispose()
    {
        // Pooled SQLite connections can hold database files open after their users closed them, so
        // they are let go before the unmount.
        SqliteConnectionPools.Clear();
        // With -l the folder is detached at once even if some file on it is still open, where a
        // plain umount would report it busy.
        if (_mounted) Process.Start("umount", ["-l", Root])!.WaitForExit();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

internal static class SqliteConnectionPools
{
    /// <summary>
    /// This acts on the whole process: idle connections of other stores in the test run are closed
    /// too, and the next open simply makes a new one.
    /// </summary>
    public static void Clear() => Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
}

public class FullDiskTests
{
    [SkippableFact]
    public async Task A_full_disk_answers_503_says_so_on_health_logs_a_line_per_10_s_and_loses_no_accepted_report()
    {
        // At 3 MB the disk fills quickly, yet holds a fresh store and the first twenty reports.
        using var disk = new SmallDisk(3);
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
        var game = new GameRequests();
        var store = new DataDir(Path.Combine(disk.Root, "data"));
        // Both limits are set far above what the test sends. At most some six thousand players
        // report, so the last answer can list them all, and scores up to 4999 are not refused as
        // too many points.
        string[] settings = ["--Rankings:PlayersListed", "100000", "--Rankings:MaxPointsPerMinute", "1000000"];
        // These two hold what the client was told, by player, and are compared with the stored
        // standings after the restart.
        var accepted = new Dictionary<string, int>();
        var refused = new List<string>();
        await using (var host = await ServiceHost.StartAsync(store, clock, settings))
        {
            // Each call uses a player id of its own, so one score per id is enough. Accepted
            // reports are noted here for every phase; the callers note the refused ones.
            async Task<HttpResponseMessage> Send(string pid, int score)
            {
                var response = await host.Http.GetAsync(game.Url(pid, 5, score, 1, game.NextNt(clock), "A player of France"));
                if (response.StatusCode == HttpStatusCode.OK) accepted[pid] = score;
                return response;
            }
            for (var i = 0; i < 20; i++) Assert.Equal(HttpStatusCode.OK, (await Send("before-" + i, i)).StatusCode);
            var filler = disk.Fill();

            HttpResponseMessage? full = null;
            // The first refusal may take a while, since the store's files can have space left
            // inside them. The loop stops at the first 503 and fails on any status other than 200
            // or 503.
            for (var i = 0; i < 5000 && full == null; i++)
            {
                var response = await Send("during-" + i, i);
                if (response.StatusCode == HttpStatusCode.ServiceUnavailable) { full = response; refused.Add("during-" + i); }
                else Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }
            Assert.NotNull(full);
            Assert.Equal("10", full.Headers.RetryAfter?.Delta?.TotalSeconds.ToString());
            Assert.Contains("disk full", await full.Content.ReadAsStringAsync());
            // For a moment now reports are refused at once, without the disk being tried.
            for (var i = 0; i < 30; i++)
            {
                // The clock has not moved since the first 503, so all thirty fall within the ten
                // seconds named by Retry-After.
                var response = await Send("refused-" + i, i);
                Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
                refused.Add("refused-" + i);
            }
            var health = await host.Http.GetAsync("/health");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
            Assert.Contains("disk full", await health.Content.ReadAsStringAsync());

            string[] WriteLines() => host.Log.Lines.Where(l => l.Contains("Writing reports")).ToArray();
            // By now 31 reports have been refused, one in the loop above and thirty here, and
            // still a single line is logged.
            Assert.Single(WriteLines());
            Assert.Contains("disk full", WriteLines()[0]);
            // Ten seconds on, the disk is tried again; the next line counts what was refused meanwhile. (A small write may
            // still fit in what the log file already holds, so a report or two may pass before one is refused again.)
            clock.Advance(TimeSpan.FromSeconds(11));
            // Either answer is fine here, and each is recorded on its own side, so the check after
            // the restart covers these reports too. The loop ends when the second log line
            // appears.
            for (var i = 0; i < 1000 && WriteLines().Length < 2; i++)
            {
                var response = await Send("later-" + i, 1);
                if (response.StatusCode == HttpStatusCode.ServiceUnavailable) refused.Add("later-" + i);
            }
            Assert.Equal(2, WriteLines().Length);
            var count = System.Text.RegularExpressions.Regex.Match(WriteLines()[1], @"(\d+) reports refused");
            // The thirty refusals made while the clock stood still must be in this number; later
            // ones may raise it.
            Assert.True(count.Success && int.Parse(count.Groups[1].Value) >= 30, WriteLines()[1]);
            // .NET indents stack frames as "   at ", so this rules out a logged stack trace.
            Assert.DoesNotContain(host.Log.Lines, l => l.Contains("   at "));

            // Room again: health says so without waiting for a report, and reports are accepted.
            File.Delete(filler);
            // Another 11 seconds take the clock past the ten-second pause again.
            clock.Advance(TimeSpan.FromSeconds(11));
            // Health is asked before any report is sent, so the recovery it shows cannot come from
            // a report that got through.
            Assert.Equal("ok sqlite", await host.Http.GetStringAsync("/health"));
            Assert.Equal(HttpStatusCode.OK, (await Send("after", 7)).StatusCode);
            Assert.Contains(host.Log.Lines, l => l.Contains("works again"));
        }

        // Every report answered 200 is in the file; none answered 503 is.
        await using (var host = await ServiceHost.StartAsync(store, clock, settings))
        {
            // A report with score 0 is sent just to get the list of players in its answer;
            // "reader" itself is in neither collection.
            var response = await host.Http.GetAsync(game.Url("reader", 5, 0, 0, game.NextNt(clock)));
            var players = Answer.Parse(await response.Content.ReadAsStringAsync()).Players.ToDictionary(p => p.pid, p => p.score);
            // For example "before-7" must be listed with score 7, and "before-0" must be listed
            // even though its score is 0.
            foreach (var (pid, score) in accepted) Assert.True(players.TryGetValue(pid, out var s) && s == score, pid + " was accepted and is missing");
            foreach (var pid in refused) Assert.False(players.ContainsKey(pid), pid + " was refused and is counted");
        }
    }

    /// <summary>
    /// Names a folder without owning it: SmallDisk removes the files, and both hosts in the test
    /// must find the same ones.
    /// </summary>
    private sealed class DataDir(string path) : StoreKind
    {
        public override string[] Args => ["--data-dir", path];
        public override void Dispose() { }
    }
}

/// <summary>A TCP port that refuses connections until told to pass them on to a real server.</summary>
internal sealed class LatePort : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly string _host;
    private readonly int _port;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Null until Open is called, which DisposeAsync allows for.
    /// </summary>
    private Task? _accepting;

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The probe is then stopped and the real
    /// listener is created but not started, so connections to Port are refused until Open.
    /// </summary>
    public LatePort(string host, int port)
    {
        (_host, _port) = (host, port);
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener = new TcpListener(IPAddress.Loopback, Port);
    }

    public int Port { get; }

    public void Open()
    {
        _listener.Start();
        _accepting = Task.Run(async () =>
        {
            // One loop accepts and each connection is relayed in a task of its own, so a client
            // pool can hold several connections at once.
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancelling the token or stopping the listener makes the pending accept throw,
                // which ends the loop without a fault in _accepting.
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    using (client)
                    using (var server = new TcpClient())
                    {
                        try
                        {
                            await server.ConnectAsync(_host, _port, _stop.Token);
                            var a = client.GetStream();
                            var b = server.GetStream();
                            // Bytes are copied both ways at once. When one direction ends, the
                            // using blocks close both sockets, which ends the other copy as well.
                            await Task.WhenAny(a.CopyToAsync(b, _stop.Token), b.CopyToAsync(a, _stop.Token));
                        }
                        catch (Exception) { }
                    }
                });
            }
        });
    }

    public async ValueTask DisposeAsync()
    {
        // Cancel comes first so that the accept and the running copies stop; waiting for the loop
        // before that would not return.
        _stop.Cancel();
        _listener.Stop();
        if (_accepting != null) await _accepting;
    }
}

public class PostgresStartTests
{
    [SkippableFact]
    public async Task Unreachable_at_start_the_service_answers_503_tries_again_and_serves_once_it_connects()
    {
        using var database = new PostgresKind();
        // The real host and port are taken out of the connection string for the relay; the service
        // gets a copy that points at the relay, with the other settings kept.
        var real = new NpgsqlConnectionStringBuilder(database.ConnectionString);
        await using var port = new LatePort(real.Host!, real.Port);
        var late = new NpgsqlConnectionStringBuilder(database.ConnectionString) { Host = "127.0.0.1", Port = port.Port, Timeout = 3 };
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var game = new GameRequests();
        // StartAsync wants a store kind, so a SQLite one is passed; the PostgreSQL setting below
        // decides which store serves, as "ok postgres" shows later.
        using var unused = new SqliteKind();
        await using var host = await ServiceHost.StartAsync(unused, clock, initialize: false,
            "--Rankings:Postgres", late.ConnectionString, "--Rankings:StoreRetryMaxSeconds", "1");

        var health = await host.Http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Contains("waiting for PostgreSQL", await health.Content.ReadAsStringAsync());
        var report = await host.Http.GetAsync(game.Url("ann", 5, 0, 2, game.NextNt(clock)));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, report.StatusCode);
        Assert.NotNull(report.Headers.RetryAfter);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Two such lines prove a second attempt; one could come from the start alone.
        while (host.Log.Lines.Count(l => l.Contains("Store not reached")) < 2)
        {
            Assert.True(DateTime.UtcNow < deadline, "the service did not try again: " + string.Join("\n", host.Log.Lines));
            await Task.Delay(50);
        }

        port.Open();
        // The deadline set above covers this wait too, so both together have 60 seconds.
        while ((await host.Http.GetAsync("/health")).StatusCode != HttpStatusCode.OK)
        {
            Assert.True(DateTime.UtcNow < deadline, "the service never connected: " + string.Join("\n", host.Log.Lines));
            await Task.Delay(100);
        }
        Assert.Equal("ok postgres", await host.Http.GetStringAsync("/health"));
        var accepted = await host.Http.GetAsync(game.Url("ann", 5, 0, 2, game.NextNt(clock)));
        Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        // Ann's two reports carried 2 each. The table shows 2 and not 4, so the one answered 503
        // was not counted later.
        Assert.Equal([(5, 2)], Answer.Parse(await accepted.Content.ReadAsStringAsync()).Countries);
    }
}
