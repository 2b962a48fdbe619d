/*
 * Pairs up clients by room name and passes each one's events to the other, as a baseline for the
 * relay's round-trip times. Serve opens several sockets on one port and runs a thread for each;
 * they share one Listener and one map of rooms. The Listener answers create and join requests,
 * stores the Pair in the peer's Tag, and from then on finds the other side through that Tag
 * without a map lookup. Serve runs until its standard input closes, then ends the threads and
 * stops the sockets.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tennis.Relay.Protocol;

/// <summary>
/// The bare forwarder the relay is measured against: LiteNetLib with the relay's socket layout (several UDP
/// sockets on one port, SO_REUSEPORT, one manual-mode thread each: wait, read, send; a client of another socket
/// is sent to through its peer) and the packet check, but no rooms model: a room is a pair, found by name in a
/// lock-free map, and an event is forwarded to the other of the pair with the header the clients read. It speaks
/// just what the load run needs (welcome, create, join, events) and checks nothing else.
/// </summary>
static class Anchor
{
    /// <summary>
    /// A is the client that created the room and B the one that joined it. The fields are volatile
    /// because the two peers may be served by different socket threads.
    /// </summary>
    sealed class Pair
    {
        public volatile NetPeer? A, B;
    }

    /// <summary>
    /// Derives from NetManager to reach its socket. Wait returns at once when data is already
    /// there, otherwise when data arrives or the time is up.
    /// </summary>
    sealed class Net(INetEventListener listener) : NetManager(listener, new ChecksumLayer())
    {
        public void Wait(int microseconds)
        {
            var socket = _udpSocketv4;
            if (socket.Available == 0) socket.Poll(microseconds, SelectMode.SelectRead);
        }
    }

    /// <summary>
    /// One instance serves all the socket threads at once, so whatever it keeps must be concurrent,
    /// like the map, or separate for each thread, like the writer.
    /// </summary>
    sealed class Listener(ConcurrentDictionary<string, Pair> rooms) : INetEventListener
    {
        /// <summary>
        /// One reusable writer per thread, so forwarding allocates no buffer per packet.
        /// OnNetworkReceive creates it, which is why Joined may rely on it being there.
        /// </summary>
        [ThreadStatic] static PacketWriter? t_out;

        public void OnConnectionRequest(ConnectionRequest request) => request.Accept();

        public void OnPeerConnected(NetPeer peer) => peer.Send([(byte)ServerOp.Welcome], 0, DeliveryMethod.ReliableOrdered);

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            try
            {
                // The first byte is the operation code, so the reader starts one byte later and is
                // one byte shorter.
                var r = new PacketReader(reader.RawData, reader.Position + 1, reader.AvailableBytes - 1);
                var w = (t_out ??= new PacketWriter(2048)).Reset();
                switch ((ClientOp)reader.RawData[reader.Position])
                {
                    case ClientOp.RaiseEvent:
                    {
                        // An event from a client that is in no room is dropped, as is one sent
                        // before the second player has joined.
                        if (peer.Tag is not Pair pair) return;
                        byte code = r.ReadByte();
                        // Read only to move past it to the content; the forwarder does nothing
                        // with the value.
                        r.ReadInt32();
                        var content = r.ReadBytesSpan(60_000);
                        bool first = pair.A == peer;
                        var other = first ? pair.B : pair.A;
                        if (other == null) return;
                        w.WriteByte((byte)ServerOp.Event);
                        w.WriteByte(code);
                        // The sender's actor number: 1 for the creator and 2 for the joiner, the
                        // same numbers that Joined gave them.
                        w.WriteInt32(first ? 1 : 2);
                        w.WriteBytes(content);
                        // Sent on the channel and with the delivery method it arrived by, so a
                        // reliable ordered frame stays so on its second leg.
                        other.Send(w.Span, channel, method);
                        return;
                    }
                    case ClientOp.CreateRoom:
                    {
                        var request = RoomRequest.Read(ref r);
                        var pair = new Pair { A = peer };
                        // A name that is already taken gets no answer at all, so the client finds
                        // out only by waiting.
                        if (!rooms.TryAdd(request.Name, pair)) return;
                        peer.Tag = pair;
                        Joined(peer, request.Name, 1, created: true);
                        return;
                    }
                    case ClientOp.JoinRoom:
                    {
                        string name = r.ReadString(Wire.MaxNameLength);
                        if (!rooms.TryGetValue(name, out var pair) || pair.B != null) return;
                        pair.B = peer;
                        peer.Tag = pair;
                        Joined(peer, name, 2, created: false);
                        // Joined has used this thread's writer for its own packet, so it is reset
                        // before the next one. The creator needs this message: the load run waits
                        // until the creator counts two players.
                        w = t_out!.Reset();
                        w.WriteByte((byte)ServerOp.PlayerEntered);
                        new PlayerSnapshot { ActorNumber = 2, NickName = "" }.Write(w);
                        pair.A?.Send(w.Span, 0, DeliveryMethod.ReliableOrdered);
                        return;
                    }
                }
            }
            catch (MalformedPacketException)
            {
            }
            finally
            {
                // The managers run with AutoRecycle off, so each packet has to be given back here.
                // The finally covers the early returns and malformed packets too.
                reader.Recycle();
            }
        }

        /// <summary>
        /// Lists the actors from 1 up to the new one: the creator gets a room with itself only, the
        /// joiner one with both.
        /// </summary>
        static void Joined(NetPeer peer, string name, int actor, bool created)
        {
            var w = t_out!.Reset();
            w.WriteByte((byte)ServerOp.JoinedRoom);
            var snapshot = new RoomSnapshot { Created = created, Name = name, IsOpen = true, MaxPlayers = 2, LocalActorNumber = actor };
            for (int i = 1; i <= actor; i++) snapshot.Players.Add(new PlayerSnapshot { ActorNumber = i, NickName = "" });
            snapshot.Write(w);
            peer.Send(w.Span, 0, DeliveryMethod.ReliableOrdered);
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            // Only the creator's leaving removes the room. The pair does not know its name, so the
            // map is searched for it.
            if (peer.Tag is Pair pair && pair.A == peer)
                foreach (var (name, p) in rooms) if (p == pair) rooms.TryRemove(name, out _);
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    /// <summary>Serves until standard input closes (the load program ends it); prints its port first.</summary>
    public static int Serve()
    {
        // One socket per processor, with at most 8: 4 processors give 4 sockets and 32 give 8.
        int sockets = Math.Clamp(Environment.ProcessorCount, 1, 8);
        var rooms = new ConcurrentDictionary<string, Pair>();
        var listener = new Listener(rooms);
        var nets = Enumerable.Range(0, sockets).Select(_ => new Net(listener)
        {
            ChannelsCount = Wire.ChannelCount,
            AutoRecycle = false,
            MaxPacketPerManualReceive = 128,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
            DisconnectTimeout = 10_000,
            UpdateTime = 15,
            ReuseAddress = sockets > 1,
        }).ToArray();
        int port;
        // Binding to port 0 lets the system choose a free port. The block closes the probe before
        // the managers bind that same number.
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        foreach (var n in nets)
            if (!n.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, port)) throw new InvalidOperationException("anchor cannot listen");
        var running = true;
        // As the relay: a socket with clients waits at most 1 ms with several sockets (packets queued by the others).
        int wait = sockets > 1 ? 1000 : 15_000;
        var threads = nets.Select((n, i) => new Thread(() =>
        {
            long last = System.Diagnostics.Stopwatch.GetTimestamp();
            while (running)
            {
                // The time is in microseconds: up to 15 ms while this socket has no clients, and 1
                // ms with clients when there are several sockets.
                n.Wait(n.ConnectedPeersCount > 0 ? wait : 15_000);
                n.PollEvents();
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                // Manual mode has no timer of its own, so the library is told how many
                // milliseconds have passed since the last update.
                n.ManualUpdate((float)((now - last) * 1000.0 / System.Diagnostics.Stopwatch.Frequency));
                last = now;
            }
        }) { Name = $"anchor socket {i}", IsBackground = true }).ToList();
        foreach (var t in threads) t.Start();
        // RelayProc finds the port by matching "listening on udp" and the address in this line, so
        // the wording must stay in step with its pattern.
        Console.WriteLine($"anchor listening on udp 127.0.0.1:{port} ({sockets} sockets)");
        Console.Out.Flush();
        Console.In.ReadToEnd();
        running = false;
        // The threads are given up to two seconds to leave their loops before the managers they
        // poll are stopped.
        foreach (var t in threads) t.Join(2000);
        foreach (var n in nets) n.Stop();
        return 0;
    }
}
