/*
 * Tests that several relay processes pointed at one Redis server act as a single directory of
 * rooms. RedisFixture finds or starts that server once for the class and records either an
 * endpoint or the reason there is none. The test skips itself in the second case; otherwise it
 * starts two relays and moves clients between them, checking from each client's ServerAddress
 * where it ended up.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tennis.Relay.Client;
using Tennis.Relay.Protocol;
using static Tennis.Relay.Tests.Net;

namespace Tennis.Relay.Tests;

/// <summary>
/// A Redis server for the tests: the one named by TENNIS_TEST_REDIS ("host:port"), else one started here from
/// redis-server on a free loopback port. <see cref="Unavailable"/> says why there is none.
/// </summary>
public sealed class RedisFixture : IDisposable
{
    /// <summary>
    /// Stays null when the server was named by the environment, so Dispose never stops a server
    /// this fixture did not start.
    /// </summary>
    readonly Process? _process;
    public string? Endpoint { get; }
    public string? Unavailable { get; }

    public RedisFixture()
    {
        string? given = Environment.GetEnvironmentVariable("TENNIS_TEST_REDIS");
        if (!string.IsNullOrWhiteSpace(given))
        {
            Endpoint = given.Trim();
            // A named server that does not answer leads to a skip; there is no fallback to
            // starting a local one.
            if (!Reachable(Endpoint, TimeSpan.FromSeconds(5))) Unavailable = $"TENNIS_TEST_REDIS={Endpoint} does not answer";
            return;
        }
        int port;
        // Binding to port 0 lets the system pick a free port. The listener must be closed before
        // redis-server starts, or the port would still be taken; another process could claim it in
        // between.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        try
        {
            var info = new ProcessStartInfo("redis-server")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // Empty save rules and no append-only file keep the server from writing its data to
            // disk.
            foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
                info.ArgumentList.Add(a);
            _process = Process.Start(info);
            // Both redirected pipes are drained though nobody reads the text, because a full pipe
            // would block the server.
            _process?.BeginOutputReadLine();
            _process?.BeginErrorReadLine();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Unavailable = $"redis-server cannot be started ({e.Message}); install it or set TENNIS_TEST_REDIS";
            return;
        }
        Endpoint = $"127.0.0.1:{port}";
        if (!Reachable(Endpoint, TimeSpan.FromSeconds(5))) Unavailable = $"redis-server on {Endpoint} did not start";
    }

    /// <summary>
    /// Accepts only host:port with exactly one colon, so an IPv6 address or a bare host name fails
    /// at once without waiting. Otherwise it retries every 50 ms until the time is up, as a server
    /// that has just been started refuses connections at first.
    /// </summary>
    static bool Reachable(string endpoint, TimeSpan within)
    {
        var parts = endpoint.Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[1], out int port)) return false;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < within)
        {
            try
            {
                using var tcp = new TcpClient();
                tcp.Connect(parts[0], port);
                using var stream = tcp.GetStream();
                stream.Write("PING\r\n"u8);
                var buffer = new byte[16];
                int n = stream.Read(buffer);
                // A healthy server answers an inline PING with +PONG. An error reply begins with a
                // minus sign, so it counts as not ready and is tried again.
                if (n > 0 && buffer[0] == (byte)'+') return true;
            }
            catch (SocketException)
            {
            }
            catch (IOException)
            {
            }
            Thread.Sleep(50);
        }
        return false;
    }

    public void Dispose()
    {
        // A process that already exited must not be killed, but its handle is still released
        // below.
        if (_process is { HasExited: false })
        {
            _process.Kill();
            _process.WaitForExit(3000);
        }
        _process?.Dispose();
    }
}

public sealed class RedisTests(RedisFixture redis) : IClassFixture<RedisFixture>
{
    [SkippableFact]
    public void Relays_sharing_a_directory_find_each_others_rooms_and_send_the_joiner_to_the_host()
    {
        Skip.If(redis.Unavailable != null, redis.Unavailable);
        // A fresh prefix per run keeps rooms left in a long-lived Redis server from being found by
        // this test.
        string prefix = Unique("test");
        // Both relays get identical arguments, and the shared prefix is what makes them see the
        // same directory.
        string[] args = ["--redis", redis.Endpoint!, "--Relay:RedisPrefix=" + prefix, "--Relay:Verbose=true"];
        using var one = new RelayProcess(args);
        using var two = new RelayProcess(args);
        string level1 = Unique("level"), level2 = Unique("level");

        // One room created through each relay.
        using var a = Connected(one);
        var ra = new Recorder(a);
        Assert.True(a.CreateRoom(null, new RoomOptions { MaxPlayers = 2, CustomRoomProperties = Props(("levelName", level1)) }));
        Pump(() => a.InRoom, a);
        using var b = Connected(two);
        var rb = new Recorder(b);
        string room2 = Unique("room");
        Assert.True(b.CreateRoom(room2, new RoomOptions { MaxPlayers = 2, CustomRoomProperties = Props(("levelName", level2)) }));
        Pump(() => b.InRoom, b);

        // A client of relay two finds relay one's room by a random join and is sent over to it.
        using var c = Connected(two);
        Assert.True(c.JoinRandomRoom(Props(("levelName", level1)), 2));
        // Waits for both views: the joiner being inside and the host having been told, since
        // either may come first.
        Pump(() => c.InRoom && ra.Entered.Count == 1, a, c);
        Assert.Equal(a.CurrentRoom!.Name, c.CurrentRoom!.Name);
        // The client connected to relay two, so relay one's port here proves it was moved.
        Assert.Equal($"127.0.0.1:{one.Port}", c.ServerAddress);
        Assert.True(c.RaiseEvent(1, [1], true, 0));
        Assert.True(a.RaiseEvent(1, [2], true, 0));
        // Attached after the sends but before the next Pump, which is where the host's event is
        // awaited.
        var rc = new Recorder(c);
        Pump(() => ra.Events.Count == 1 && rc.Events.Count == 1, a, c);

        // A client of relay one joins relay two's room by name.
        using var d = Connected(one);
        Assert.True(d.JoinRoom(room2));
        Pump(() => d.InRoom && rb.Entered.Count == 1, b, d);
        Assert.Equal($"127.0.0.1:{two.Port}", d.ServerAddress);

        // Names are unique across the relays, and a full room elsewhere is refused as full.
        using var e = Connected(one);
        var re = new Recorder(e);
        Assert.True(e.CreateRoom(room2, new RoomOptions { MaxPlayers = 2 }));
        Pump(() => re.Failures.Count == 1, e);
        // Relay one has no room of this name itself, so the refusal shows that creation consults
        // the shared directory.
        Assert.Equal(("create", ErrorCode.GameIdAlreadyExists), re.Failures[0]);
        Assert.True(e.JoinRoom(room2));
        // Failures accumulate in the recorder, hence the second one is awaited as a count of two.
        Pump(() => re.Failures.Count == 2, e);
        Assert.Equal(("join", ErrorCode.GameFull), re.Failures[1]);
        // A refused join leaves the client usable and still on the relay it first connected to.
        Assert.True(e.IsConnectedAndReady);
        Assert.Equal($"127.0.0.1:{one.Port}", e.ServerAddress);
    }
}
