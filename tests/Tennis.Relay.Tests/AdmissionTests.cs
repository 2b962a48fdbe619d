/*
 * Checks how a relay process admits, refuses and drops connections from one address, with limits
 * set low on its command line so that a few sockets reach them. Load comes from two sources: real
 * clients opened through TryConnect or Connected, and plain sockets that replay one captured
 * connection request and then stay silent. Outcomes are read from the client's disconnect cause,
 * from the metrics page and from the relay's log. Log output arrives after the act it reports, so
 * each test waits with Logged before it counts lines with LinesAbout. Each test starts its own
 * relay, which keeps those counts free of other tests' refusals.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tennis.Relay.Client;
using Tennis.Relay.Protocol;
using static Tennis.Relay.Tests.Net;

namespace Tennis.Relay.Tests;

/// <summary>One address cannot fill the relay: connection caps, handshakes, idle newcomers and how refusals are logged.</summary>
public sealed class AdmissionTests
{
    /// <summary>A real connection request as the client library sends it (its packet check included), caught on a
    /// socket of our own, so that plain sockets can send it again as new connections that never answer.</summary>
    static byte[] CapturedConnectRequest()
    {
        // Port 0 lets the system pick a free port, which is then read back so that the client can
        // be pointed at this socket instead of a relay.
        using var fake = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)fake.Client.LocalEndPoint!).Port;
        using var c = new RelayClient();
        Assert.True(c.ConnectToMaster("127.0.0.1", port, AppId, "test-1"));
        var clock = Stopwatch.StartNew();
        // Available is the number of bytes waiting, so the loop ends with the first datagram; the
        // client is serviced on each turn until then.
        while (fake.Available == 0)
        {
            Assert.True(clock.Elapsed < Net.Timeout, "no connection request sent");
            c.Service();
            Thread.Sleep(1);
        }
        var from = new IPEndPoint(IPAddress.Any, 0);
        return fake.Receive(ref from);
    }

    /// <summary>Plain sockets that each send one connection request and then never answer.</summary>
    static UdpClient[] SilentConnections(int relayPort, int count)
    {
        // One captured request serves all the sockets: each is bound to a port of its own, so the
        // relay sees the same bytes arrive from a different address:port each time.
        var request = CapturedConnectRequest();
        var target = new IPEndPoint(IPAddress.Loopback, relayPort);
        // ToArray matters: a lazy sequence would open new sockets on each enumeration, and the
        // caller would dispose others than those that sent. The caller owns the returned sockets.
        var sockets = Enumerable.Range(0, count).Select(_ => new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))).ToArray();
        foreach (var s in sockets) s.Send(request, request.Length, target);
        return sockets;
    }

    /// <summary>
    /// Connects and waits for either outcome: null means the client is ready, any other value is
    /// the cause it was disconnected with. If neither comes in time, Pump throws. The caller
    /// disposes the client in both cases.
    /// </summary>
    static DisconnectCause? TryConnect(RelayProcess relay, out RelayClient client)
    {
        client = new RelayClient();
        var recorder = new Recorder(client);
        Assert.True(client.ConnectToMaster("127.0.0.1", relay.Port, AppId, "test-1"));
        // A lambda cannot capture an out parameter, so the wait condition uses a local copy.
        var c = client;
        Pump(() => c.IsConnectedAndReady || recorder.Disconnected != null, c);
        return recorder.Disconnected;
    }

    /// <summary>
    /// Counts only what has been read from the relay so far, so call it after Logged has seen the
    /// expected line.
    /// </summary>
    static int LinesAbout(RelayProcess relay, string text) => relay.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void An_address_holds_at_most_its_limit_of_connections_and_gets_a_place_back_when_one_closes()
    {
        // RelayProcess itself passes a limit of 1000 first; this later argument wins.
        using var relay = new RelayProcess("--Relay:MaxClientsPerAddress=3");
        var held = new List<RelayClient>();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                Assert.Null(TryConnect(relay, out var c));
                held.Add(c);
            }
            Assert.Equal(DisconnectCause.ServerFull, TryConnect(relay, out var refused));
            refused.Dispose();
            Assert.True(relay.Logged("127.0.0.1: refused, the address holds 3 connections"));

            held[0].Dispose();
            // Taken off the list so that the finally block does not dispose it a second time.
            held.RemoveAt(0);
            var clock = Stopwatch.StartNew();
            DisconnectCause? cause;
            RelayClient again;
            // The relay hears of the closed connection a moment later.
            while ((cause = TryConnect(relay, out again)) != null)
            {
                // Each refused attempt leaves a client of its own to dispose before the next try.
                again.Dispose();
                Assert.True(clock.Elapsed < Net.Timeout, $"still refused: {cause}");
                Thread.Sleep(50);
            }
            held.Add(again);
        }
        finally
        {
            foreach (var c in held) c.Dispose();
        }
    }

    [Fact]
    public void Many_refusals_of_one_address_make_one_line_and_then_one_summary_line_a_period()
    {
        // The long handshake timeout keeps the two admitted silent sockets in their places for the
        // whole test. If they were dropped early, their handshake timeouts could add log lines of
        // their own.
        using var relay = new RelayProcess("--Relay:MaxClientsPerAddress=2", "--Relay:RefusalLogSeconds=1", "--Relay:HandshakeTimeoutMs=60000");
        var sockets = SilentConnections(relay.Port, 200);
        try
        {
            // Two are let in; of the 198 refused, the first is logged at once and the others summed up.
            Assert.True(relay.Logged("127.0.0.1: refused, the address holds 2 connections"));
            Assert.True(relay.Logged("127.0.0.1: 197 more refused in the last 1 s (too many connections from this address: 197)", 10),
                string.Join("\n", relay.Lines));
            // Waits longer than the one-second log period, so that a second summary line, if the
            // relay wrote one, would be there to be counted.
            PumpFor(TimeSpan.FromSeconds(1.5));
            Assert.Equal(1, LinesAbout(relay, "127.0.0.1: refused"));
            Assert.Equal(1, LinesAbout(relay, "more refused"));
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }

    [Fact]
    public async Task Connections_that_never_finish_their_handshake_are_capped_and_dropped_soon()
    {
        // Three seconds leave time to see the places filled and a real client refused before the
        // relay drops the silent sockets. The HTTP side port is needed for the metrics page.
        using var relay = new RelayProcess("--Relay:MaxHandshakes=3", "--Relay:HandshakeTimeoutMs=3000", "--Relay:RefusalLogSeconds=1",
            "--http", "127.0.0.1:0");
        using var http = new HttpClient { BaseAddress = new Uri(relay.HttpUrl()), Timeout = TimeSpan.FromSeconds(10) };
        var sockets = SilentConnections(relay.Port, 3);
        try
        {
            // This clock also bounds the later wait for a free place, so both waits share one
            // timeout.
            var clock = Stopwatch.StartNew();
            // The newlines on both sides match the whole metrics line, so a value such as 30 does
            // not pass for 3.
            while (!(await http.GetStringAsync("/metrics")).Contains("\nrelay_handshakes 3\n", StringComparison.Ordinal))
            {
                Assert.True(clock.Elapsed < Net.Timeout, "the silent connections were not taken in");
                Thread.Sleep(20);
            }
            // Those three hold every handshake place: a real client is refused until they are dropped.
            Assert.Equal(DisconnectCause.ServerFull, TryConnect(relay, out var refused));
            refused.Dispose();
            Assert.True(relay.Logged("127.0.0.1: refused, 3 connections are in their handshake"));
            RelayClient? c = null;
            while (TryConnect(relay, out var next) != null)
            {
                next.Dispose();
                Assert.True(clock.Elapsed < Net.Timeout, "the silent connections were never dropped");
                Thread.Sleep(100);
            }
            c?.Dispose();
            Assert.True(relay.Logged("connections whose handshake did not end in time: 3", 10), string.Join("\n", relay.Lines));
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }

    [Fact]
    public void A_connection_that_joins_no_lobby_or_room_is_dropped_early_and_one_in_the_lobby_stays()
    {
        using var relay = new RelayProcess("--Relay:UnjoinedIdleSeconds=1");
        using var idle = Connected(relay);
        var ri = new Recorder(idle);
        using var lobby = Connected(relay);
        var rl = new Recorder(lobby);
        Assert.True(lobby.JoinLobby());
        // Both clients are serviced while waiting, so that joining the lobby is the difference
        // between them.
        Pump(() => ri.Disconnected != null, TimeSpan.FromSeconds(10), idle, lobby);
        Assert.Equal(DisconnectCause.IdleTimeout, ri.Disconnected);
        Assert.True(relay.Logged("joined no lobby or room in 1 s; cut off"));
        // A further 1.5 s is longer than the one-second limit, so a lobby client subject to it
        // would have been cut off by now.
        PumpFor(TimeSpan.FromSeconds(1.5), lobby);
        Assert.Null(rl.Disconnected);
        Assert.True(lobby.IsConnectedAndReady);
    }

    [Fact]
    public void Datagrams_that_pass_the_check_but_not_litenetlibs_parser_count_towards_the_garbage_limit()
    {
        using var relay = new RelayProcess("--Relay:GarbageLimit=10", "--Relay:RefusalLogSeconds=1");
        // All 30 datagrams leave from one socket, because the relay ignores a sender by
        // address:port.
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, relay.Port);
        // A packet kind LiteNetLib does not have (31), and a known kind shorter than its header (a pong).
        foreach (var body in new[] { new byte[] { 31, 1, 2, 3 }, new byte[] { 5, 1 } })
            for (int i = 0; i < 15; i++) socket.Send(Checked(body), body.Length + 4, target);
        // The first is logged at once; the eleventh gets the address:port ignored (one more refusal), the last 19 are ignored.
        Assert.True(relay.Logged("127.0.0.1: refused, datagrams LiteNetLib cannot parse"), string.Join("\n", relay.Lines));
        // The sum for 30 datagrams: eleven are counted as unparsable, one logged at once and 10
        // here; the eleventh, past the limit of 10, adds the 1 for ignoring; datagrams 12 to 30
        // are the 19. So 10 + 1 + 19 = 30.
        Assert.True(relay.Logged("127.0.0.1: 30 more refused in the last 1 s (datagrams LiteNetLib cannot parse: 10, " +
            "address:ports ignored for a minute: 1, datagrams of an address:port being ignored: 19)", 10), string.Join("\n", relay.Lines));
        Assert.Equal(1, LinesAbout(relay, "127.0.0.1: refused"));
        Assert.Equal(1, LinesAbout(relay, "more refused"));
    }

    /// <summary>
    /// Appends the packet check the relay expects: a checksum of the body in four little-endian
    /// bytes at the end. A two-byte body becomes a six-byte datagram, which is why the caller sends
    /// body.Length + 4.
    /// </summary>
    static byte[] Checked(byte[] body)
    {
        var data = new byte[body.Length + 4];
        body.CopyTo(data, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(body.Length), ChecksumLayer.Compute(body));
        return data;
    }
}
