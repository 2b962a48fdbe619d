/*
 * Puts a relay process under bad or excessive input and checks that it drops, refuses or cuts off
 * the sender with the right cause and log line. Ordinary clients come from the Net helpers, with a
 * Recorder attached to see what each one hears; malformed messages go through RawPeer, and random
 * datagrams through bare sockets. The two garbage tests end with AssertUsable, which plays a small
 * room exchange to show that the relay still serves others. The last test checks simulated latency
 * instead of a limit.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tennis.Relay.Client;
using Tennis.Relay.Protocol;
using static Tennis.Relay.Tests.Net;

namespace Tennis.Relay.Tests;

/// <summary>
/// Each test starts its own relay, so a low limit or a cut-off in one cannot affect another.
/// </summary>
public sealed class DefenceTests
{
    /// <summary>Two clients meet and an event passes: the relay is still of use.</summary>
    static void AssertUsable(RelayProcess relay)
    {
        // Checked first, so that a crashed relay fails here at once instead of as a connection
        // timeout.
        Assert.False(relay.HasExited);
        using var a = Connected(relay);
        var ra = new Recorder(a);
        string name = Unique("room");
        Assert.True(a.CreateRoom(name, new RoomOptions { MaxPlayers = 2 }));
        Pump(() => a.InRoom, a);
        using var b = Connected(relay);
        var rb = new Recorder(b);
        Assert.True(b.JoinRoom(name));
        // Waits for both sides: b is in the room and a has heard of it, so the event that follows
        // has a known receiver.
        Pump(() => b.InRoom && ra.Entered.Count == 1, a, b);
        Assert.True(b.RaiseEvent(1, [1, 2, 3], true, 0));
        Pump(() => ra.Events.Count == 1, a, b);
        Assert.Equal([1, 2, 3], ra.Events[0].content);
    }

    [Fact]
    public void Ten_thousand_random_datagrams_crash_nothing_and_the_relay_stays_usable()
    {
        using var relay = new RelayProcess();
        var target = new IPEndPoint(IPAddress.Loopback, relay.Port);
        // The fixed seed makes each run send the same bytes.
        var rnd = new Random(16);
        var sockets = Enumerable.Range(0, 10).Select(_ => new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))).ToArray();
        try
        {
            for (int i = 0; i < 10_000; i++)
            {
                // Lengths run from 0 to 1399, so empty datagrams are sent as well.
                var data = new byte[rnd.Next(0, 1400)];
                rnd.NextBytes(data);
                // Every other datagram carries a correct packet check, so LiteNetLib's own parser sees random packets too.
                if (i % 2 == 0 && data.Length > 4)
                {
                    uint crc = ChecksumLayer.Compute(data.AsSpan(0, data.Length - 4));
                    System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(data.Length - 4), crc);
                    // and some of those look like the start of a connection request or a reliable packet
                    if (i % 6 == 0) data[0] = (byte)(i % 18);
                }
                // Turn i uses socket i % 10, so each of the ten address:ports sends 1,000
                // datagrams.
                sockets[i % sockets.Length].Send(data, data.Length, target);
                // A short rest every 500 datagrams keeps the burst from being sent in one go.
                if (i % 500 == 0) Thread.Sleep(1);
            }
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
        // Lets the relay work through what is still queued before it is tested for use.
        Thread.Sleep(200);
        AssertUsable(relay);
        // The address's first refusal is logged at once, naming whichever kind of garbage the relay met first
        // (the sockets' threads read in parallel, so that order varies); later ones are summed up a minute on.
        Assert.True(relay.Logged("127.0.0.1: refused, "));
        // First cannot fail here, since Logged has just seen such a line.
        var first = relay.Lines.First(l => l.Contains("127.0.0.1: refused, ", StringComparison.Ordinal));
        // Passes if the line names at least one of the three causes.
        Assert.Contains(new[] { "not relay packets", "LiteNetLib cannot parse", "ignoring that address:port" },
            cause => first.Contains(cause, StringComparison.Ordinal));
        Assert.DoesNotContain(relay.Lines, l => l.Contains("Unhandled exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_client_sending_unparsable_messages_is_cut_off_after_a_few_and_logged_with_its_address()
    {
        using var relay = new RelayProcess("--Relay:Verbose=true");
        using var raw = new RawPeer(relay.Port);
        var rnd = new Random(3);
        List<byte[]> garbage =
        [
            [0],
            [200, 1, 2],
            [(byte)ClientOp.JoinRoom, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F], // a name longer than the message
            [(byte)ClientOp.CreateRoom, 1],
            [(byte)ClientOp.JoinRandomRoom, 1, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F], // a property count far over the bound
        ];
        // Twenty random messages of 1 to 59 bytes join the five built by hand, 25 in all.
        for (int i = 0; i < 20; i++)
        {
            var b = new byte[rnd.Next(1, 60)];
            rnd.NextBytes(b);
            garbage.Add(b);
        }
        foreach (var g in garbage) raw.Send(g);
        // This also returns when the timeout runs out, so the next line has to check that a
        // disconnect came.
        raw.PumpUntilDisconnected();
        Assert.True(raw.Disconnect != null, $"still connected, {raw.Received} received; relay log:\n" + string.Join("\n", relay.Lines));
        Assert.Equal(DisconnectCause.MalformedMessages, raw.Cause);
        // The local port is part of the text, which ties the log line to this very connection.
        Assert.True(relay.Logged($"127.0.0.1:{raw.Peer.LocalPort()}"));
        AssertUsable(relay);
    }

    [Fact]
    public void Oversize_events_are_dropped_and_flooders_are_cut_off()
    {
        using var relay = new RelayProcess("--Relay:FloodLimit=100", "--Relay:MaxEventBytes=1024");
        using var a = Connected(relay);
        var ra = new Recorder(a);
        string name = Unique("room");
        Assert.True(a.CreateRoom(name, new RoomOptions { MaxPlayers = 2 }));
        Pump(() => a.InRoom, a);
        using var b = Connected(relay);
        var rb = new Recorder(b);
        Assert.True(b.JoinRoom(name));
        Pump(() => b.InRoom && ra.Entered.Count == 1, a, b);

        // RaiseEvent accepts both sizes, so it is the relay that has to drop the one a byte over
        // its limit of 1024.
        Assert.True(a.RaiseEvent(1, new byte[1025], true, 0));
        Assert.True(a.RaiseEvent(1, new byte[1024], true, 0));
        Pump(() => rb.Events.Count == 1, a, b);
        // The extra wait gives the oversize event time to show up if it had been passed on; Single
        // then proves that only the 1024-byte one came.
        PumpFor(TimeSpan.FromMilliseconds(100), a, b);
        Assert.Equal(1024, rb.Events.Single().content.Length);
        Assert.True(relay.Logged("dropped a 1025-byte event"));

        // Three times the allowed 100 messages a second. The results are not asserted, as the
        // connection may be cut off while the loop runs.
        for (int i = 0; i < 300; i++) b.RaiseEvent(2, [1], true, 0);
        Pump(() => rb.Disconnected != null, a, b);
        Assert.Equal(DisconnectCause.Flooding, rb.Disconnected);
        // The other player must also be told that the flooder has left the room.
        Pump(() => ra.Left.Count == 1, a);
        Assert.True(relay.Logged("more than 100 messages a second; cut off"));
    }

    [Fact]
    public void Caps_on_clients_and_rooms_refuse_the_one_too_many()
    {
        using var relay = new RelayProcess("--Relay:MaxClients=2", "--Relay:MaxRooms=1");
        using var a = Connected(relay);
        var ra = new Recorder(a);
        using var b = Connected(relay);
        var rb = new Recorder(b);
        Assert.True(a.CreateRoom(Unique("room"), new RoomOptions { MaxPlayers = 2 }));
        Pump(() => a.InRoom, a);
        // True only means the request was made; the refusal comes back later through
        // CreateRoomFailed, which the Recorder stores as "create".
        Assert.True(b.CreateRoom(Unique("room"), new RoomOptions { MaxPlayers = 2 }));
        Pump(() => rb.Failures.Count == 1, a, b);
        Assert.Equal(("create", ErrorCode.ServerFull), rb.Failures[0]);

        // The clients a and b still hold both places, so this third one must be refused. Connected
        // would not do here, as it waits for success.
        using var c = new RelayClient();
        var rc = new Recorder(c);
        Assert.True(c.ConnectToMaster("127.0.0.1", relay.Port, AppId, "test-1"));
        Pump(() => rc.Disconnected != null, c);
        Assert.Equal(DisconnectCause.ServerFull, rc.Disconnected);
        Assert.True(relay.Logged("refused, the relay holds 2 clients"));
    }

    [Fact]
    public void An_idle_connection_times_out()
    {
        using var relay = new RelayProcess("--Relay:IdleTimeoutSeconds=1");
        using var a = Connected(relay);
        var ra = new Recorder(a);
        // The client is serviced but asks for nothing, so servicing alone must not count as
        // activity. The 5 s bound leaves room above the one-second limit.
        Pump(() => ra.Disconnected != null, TimeSpan.FromSeconds(5), a);
        Assert.Equal(DisconnectCause.IdleTimeout, ra.Disconnected);
        Assert.True(relay.Logged("idle for 1 s; cut off"));
    }

    [Fact]
    public void Simulated_latency_delays_events_and_keeps_them_in_order()
    {
        using var relay = new RelayProcess("--Relay:SimulateLatency=true", "--Relay:SimulationMinLatencyMs=30", "--Relay:SimulationMaxLatencyMs=60");
        using var a = Connected(relay);
        var ra = new Recorder(a);
        string name = Unique("room");
        Assert.True(a.CreateRoom(name, new RoomOptions { MaxPlayers = 2 }));
        Pump(() => a.InRoom, a);
        using var b = Connected(relay);
        var rb = new Recorder(b);
        Assert.True(b.JoinRoom(name));
        Pump(() => b.InRoom && ra.Entered.Count == 1, a, b);

        // Started before the first event is raised, so the time measured cannot be shorter than
        // the 30 ms minimum delay.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (byte i = 0; i < 50; i++) Assert.True(a.RaiseEvent(1, [i], true, 0));
        Pump(() => rb.Events.Count == 50, a, b);
        Assert.True(clock.ElapsedMilliseconds >= 30, $"arrived after {clock.ElapsedMilliseconds} ms");
        // Each event carries its index as its one byte. With delays between 30 and 60 ms, a later
        // event could overtake an earlier one unless the relay kept the order, and this comparison
        // would then fail.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (byte)i), rb.Events.Select(e => e.content[0]));
    }
}

/// <summary>
/// Lets a test find its own peer in the relay's log, which names clients by address and port.
/// </summary>
static class PeerExtensions
{
    /// <summary>The local port of the peer's manager: what the relay sees as the client's address.</summary>
    public static int LocalPort(this NetPeer peer) => peer.NetManager.LocalPort;
}
