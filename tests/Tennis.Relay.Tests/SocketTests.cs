using System.Buffers.Binary;
using System.Diagnostics;
using LiteNetLib;
using Tennis.Relay.Client;
using Tennis.Relay.Protocol;
using static Tennis.Relay.Tests.Net;

namespace Tennis.Relay.Tests;

/// <summary>The relay's sockets sharing one port: clients the kernel hands to different sockets still meet.</summary>
public sealed class SocketTests
{
    /// <summary>
    /// One socket is the baseline; four let clients of the same room land on different ones.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Clients_spread_over_the_sockets_meet_exchange_in_order_and_see_each_other_leave(int sockets)
    {
        // The frames go out in a burst far above a match's rate; the flood limit has its own test.
        using var relay = new RelayProcess($"--Relay:Sockets={sockets}", "--Relay:FloodLimit=20000");
        // Confirms that the setting took effect, as otherwise the case with four sockets could
        // pass on one.
        Assert.Contains(relay.Lines, l => l.Contains($"{sockets} socket", StringComparison.Ordinal));
        // Eight pairs give sixteen clients, which makes it likely, though not certain, that some
        // pair is split between sockets.
        const int pairs = 8, frames = 200;
        var clients = new List<RelayClient>();
        try
        {
            var rooms = new List<(RelayClient a, RelayClient b, Recorder ra, Recorder rb)>();
            for (int i = 0; i < pairs; i++)
            {
                var a = Connected(relay);
                var b = Connected(relay);
                clients.Add(a);
                clients.Add(b);
                var ra = new Recorder(a);
                var rb = new Recorder(b);
                string name = Unique("room");
                Assert.True(a.CreateRoom(name, new RoomOptions { MaxPlayers = 2 }));
                // The room must exist before the partner joins by name, so creation is awaited
                // first.
                Pump(() => a.InRoom, a);
                Assert.True(b.JoinRoom(name));
                Pump(() => b.InRoom && ra.Entered.Count == 1, a, b);
                rooms.Add((a, b, ra, rb));
            }
            var all = clients.ToArray();
            for (int n = 0; n < frames; n++)
            {
                for (int i = 0; i < pairs; i++)
                {
                    var frame = new byte[8];
                    // The pair's index comes first and the sequence number second, so a frame
                    // reaching the wrong room is told apart from one out of order.
                    BinaryPrimitives.WriteInt32LittleEndian(frame, i);
                    BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), n);
                    Assert.True(rooms[i].a.RaiseEvent(1, frame, reliable: true, channel: 0));
                    // Each direction has its own event code, 1 from the first player and 2 from
                    // the second.
                    Assert.True(rooms[i].b.RaiseEvent(2, frame, reliable: true, channel: 0));
                }
                // Ten rounds of servicing during the burst, at frames 0, 20 and so on up to 180.
                if (n % 20 == 0) foreach (var c in all) c.Service();
            }
            // At least the full count ends the wait; duplicates are caught by the equality check
            // below.
            Pump(() => rooms.All(r => r.ra.Events.Count >= frames && r.rb.Events.Count >= frames), all);
            for (int i = 0; i < pairs; i++)
            {
                var (a, b, ra, rb) = rooms[i];
                foreach (var (rec, code, sender) in new[] { (rb, (byte)1, a.LocalPlayer!.ActorNumber), (ra, (byte)2, b.LocalPlayer!.ActorNumber) })
                {
                    Assert.Equal(frames, rec.Events.Count);
                    for (int n = 0; n < frames; n++)
                    {
                        Assert.Equal(code, rec.Events[n].code);
                        Assert.Equal(sender, rec.Events[n].sender);
                        Assert.Equal(i, BinaryPrimitives.ReadInt32LittleEndian(rec.Events[n].content));
                        Assert.Equal(n, BinaryPrimitives.ReadInt32LittleEndian(rec.Events[n].content.AsSpan(4)));
                    }
                }
            }
            // Leaving and dropping out reach the other player whatever socket each one uses.
            var (a0, b0, ra0, _) = rooms[0];
            // Kept before leaving, because the local player belongs to the room.
            int leaver = b0.LocalPlayer!.ActorNumber;
            Assert.True(b0.LeaveRoom());
            var (a1, b1, ra1, _) = rooms[1];
            // Dropped without leaving the room, and therefore absent from the pumps that follow.
            b1.Dispose();
            // Twenty seconds instead of the default ten, because a dropped client may be noticed
            // late.
            Pump(() => ra0.Left.Count == 1, TimeSpan.FromSeconds(20), a0, b0, a1);
            Pump(() => ra1.Left.Count == 1, TimeSpan.FromSeconds(20), a0, b0, a1);
            Assert.Equal((leaver, false), ra0.Left[0]);
        }
        finally
        {
            // Runs on failure as well, and also covers the client disposed above, so disposing
            // twice has to be tolerated.
            foreach (var c in clients) c.Dispose();
        }
    }

    /// <summary>
    /// Sharing a port among sockets must not let a separate relay process join in, so the refusal
    /// is tested with both counts.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_second_relay_cannot_take_the_port_of_a_running_one(int sockets)
    {
        using var first = new RelayProcess($"--Relay:Sockets={sockets}");
        var (code, output) = RunRelay("--address", "127.0.0.1", "--port", first.Port.ToString(), $"--Relay:Sockets={sockets}");
        // Exit code 1 stands for a port that cannot be taken, as opposed to 2 for a bad setting.
        Assert.Equal(1, code);
        Assert.Contains("cannot listen", output);
        // The running relay must still accept clients after the failed attempt.
        using var client = Connected(first);
        Assert.True(client.IsConnectedAndReady);
    }

    /// <summary>
    /// One value below and one above the accepted range.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("17")]
    public void A_socket_count_out_of_range_is_refused(string sockets)
    {
        var (code, output) = RunRelay("--address", "127.0.0.1", "--port", "0", $"--Relay:Sockets={sockets}");
        Assert.Equal(2, code);
        Assert.Contains("Sockets must be", output);
    }

    /// <summary>
    /// For runs that should end by themselves: returns the exit code and standard output followed
    /// by standard error.
    /// </summary>
    static (int code, string output) RunRelay(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(RelayProcess.RelayDll());
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("TENNIS_RELAY_REDIS");
        using var p = Process.Start(info)!;
        // Both streams are read while the process runs; waiting first could deadlock once a pipe
        // fills up.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A relay that wrongly starts would run forever, so after twenty seconds it is killed with
        // its children and the test fails with its output.
        if (!p.WaitForExit(20_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the relay kept running: " + stdout.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Messages_that_get_no_answer_are_acknowledged_soon_not_with_the_pass_over_all_peers(int sockets)
    {
        // The pass over all peers comes only every 100 ms here; the acknowledgement of a message that is not
        // answered must still leave within the ack delay (5 ms), before the client would resend it (25 ms).
        using var relay = new RelayProcess($"--Relay:Sockets={sockets}", "--Relay:UpdateTimeMs=100");
        using var raw = new RawPeer(relay.Port);
        const int messages = 30;
        var w = new PacketWriter();
        long before = raw.Peer.Statistics.PacketsReceived;
        for (int i = 0; i < messages; i++)
        {
            // An event outside a room: the relay drops it and answers nothing.
            w.Reset();
            w.WriteByte((byte)ClientOp.RaiseEvent);
            w.WriteByte(1);
            w.WriteInt32(0);
            w.WriteBytes([(byte)i]);
            raw.Send(w.Span);
            raw.Pump(TimeSpan.FromMilliseconds(10));
        }
        raw.Pump(TimeSpan.FromMilliseconds(50));
        // Messages 10 ms apart are acknowledged one by one (a stall of a busy machine may merge a few); acknowledged
        // only with the pass over all peers they would come in three or four datagrams.
        long acks = raw.Peer.Statistics.PacketsReceived - before;
        Assert.True(acks >= messages / 2, $"{acks} datagrams from the relay acknowledged {messages} messages");
        Assert.Null(raw.Disconnect);
    }

    [Fact]
    public void The_relay_reaches_LiteNetLibs_update_of_one_peer()
    {
        // Without it (a LiteNetLib that renamed it) the relay still works, but every pass walks all the peers of its
        // socket, which at thousands of clients costs more than the traffic.
        Assert.NotNull(RelayServer.PeerUpdate);
    }
}
