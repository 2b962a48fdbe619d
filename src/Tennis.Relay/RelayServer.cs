using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tennis.Relay.Protocol;

namespace Tennis.Relay;

/// <summary>A connected client.</summary>
sealed class Session(NetPeer peer, IPEndPoint endPoint, ConnectRequest hello)
{
    public readonly NetPeer Peer = peer;
    public readonly string Address = endPoint.ToString();
    public readonly IPAddress Ip = endPoint.Address;
    /// <summary>Application id and version: clients of different keys never meet.</summary>
    public readonly string AppKey = hello.AppId + "\n" + hello.AppVersion;
    public readonly string UserId = hello.UserId.Length > 0 ? hello.UserId : Guid.NewGuid().ToString();
    public readonly string NickName = hello.NickName;
    public Room? Room;
    public Actor? Actor;
    public bool Welcomed;
    /// <summary>Accepted, but the welcome is not acknowledged yet.</summary>
    public bool InHandshake = true;
    /// <summary>Has joined a lobby or a room at least once.</summary>
    public bool Joined;
    public long ConnectedAt;
    /// <summary>Its place in the admission counts was given back.</summary>
    public int Released;
    public long FloodWindowStart;
    public int FloodCount;
    public int Malformed;
    public long LastMessageAt;
    public long LastOversizeLog;
    public long SimulatedDue;
    public bool Closed;
}

/// <summary>A place in a room; kept while its player is inactive.</summary>
sealed class Actor(int number, string userId, string nickName)
{
    public readonly int Number = number;
    public readonly string UserId = userId;
    public readonly string NickName = nickName;
    public readonly Dictionary<string, object?> Properties = new(StringComparer.Ordinal);
    public Session? Session;
    public long InactiveUntil;
    public bool IsActive => Session != null;
}

/// <summary>A room hosted by this relay.</summary>
sealed class Room
{
    public required RoomListing Listing;
    public int PlayerTtl;
    public int EmptyRoomTtl;
    public readonly SortedDictionary<int, Actor> Actors = new();
    public int NextActor = 1;
    public int ActiveCount;
    public long EmptySince;
    public string Name => Listing.Name;
}

/// <summary>
/// The relay: clients connect with an application id and version, meet in rooms and send each other events,
/// which never leave their room. Everything it receives is checked before it is read; a client that sends what
/// does not parse, floods or idles is cut off and logged with its address.
/// The relay listens with <see cref="RelaySettings.Sockets"/> UDP sockets sharing one port (SO_REUSEPORT): the
/// kernel hands each client's datagrams to one of them, always the same. Each socket has one thread of its own that
/// runs LiteNetLib in manual mode: it waits for datagrams, reads what has arrived (the events run there, under the
/// relay's one lock) and then sends what they queued, so a batch of messages costs one pass over the socket's
/// peers. A message for a client of another socket (or from the main loop) is queued on that client's peer and goes
/// out with that socket's next pass, which comes within a millisecond when there are several sockets.
/// </summary>
sealed class RelayServer : INetEventListener, IDisposable
{
    readonly RelaySettings _s;
    readonly IRoomDirectory _directory;
    readonly RelayNet[] _nets;
    readonly Thread[] _loops;
    volatile bool _running;
    /// <summary>Longest wait of a socket's thread for datagrams before its update pass (resends, keep-alives).</summary>
    readonly int _waitMicroseconds;
    /// <summary>The wait of a socket without connected clients.</summary>
    readonly int _idleWaitMicroseconds;
    /// <summary>The wait with several sockets, or simulated latency: packets queued elsewhere go out after it.</summary>
    const int ShortWaitMs = 1;
    readonly ChecksumLayer _layer;
    readonly Admission _admission;
    readonly RefusalLog _refusals;
    readonly object _gate = new();
    readonly Dictionary<(string, string), Room> _rooms = new();
    readonly PacketWriter _out = new(2048);
    readonly PacketWriter _eventOut = new(2048);
    readonly Random _random = new();
    readonly string _hostId = Guid.NewGuid().ToString("N");
    readonly PriorityQueue<Delayed, (long, long)> _delayed = new();
    long _delayedSeq;
    long _lastIdleCheck;
    long _lastRefresh;
    readonly List<NetPeer> _peerScratch = [];

    public RelayServer(RelaySettings settings, Func<string, IRoomDirectory>? directory = null)
    {
        _s = settings;
        _directory = directory?.Invoke(_hostId) ?? new MemoryRoomDirectory();
        _refusals = new RefusalLog(Log.Warn, TimeSpan.FromSeconds(settings.RefusalLogSeconds));
        _admission = new Admission(settings.MaxClients, settings.MaxClientsPerAddress, settings.MaxHandshakes);
        _layer = new ChecksumLayer
        {
            StrikeLimit = settings.GarbageLimit,
            CheckHeaders = true,
            Dropped = (ep, why) => _refusals.Refused(ep.Address, why switch
            {
                BadDatagram.Unreadable => RefusalCause.UnreadablePacket,
                BadDatagram.Blocked => RefusalCause.Blocked,
                _ => RefusalCause.NotRelayPacket,
            }),
            Rejected = (ep, count) => Log.Warn($"{ep}: {count} datagrams that are not relay packets; ignoring this address:port for a minute"),
        };
        int sockets = settings.Sockets > 0 ? settings.Sockets : DefaultSockets();
        _nets = new RelayNet[Math.Clamp(sockets, 1, RelaySettings.MaxSockets)];
        _loops = new Thread[_nets.Length];
        _passes = new PassStats[_nets.Length];
        for (int i = 0; i < _passes.Length; i++) _passes[i] = new PassStats();
        // Packets queued outside a socket's own thread (for clients of another socket, by the main loop's time-outs
        // and simulated latency) wait for its next pass: keep that wait short where they are frequent.
        int waitMs = _nets.Length > 1 || settings.SimulateLatency ? ShortWaitMs : Math.Clamp(settings.UpdateTimeMs, 1, 100);
        _waitMicroseconds = waitMs * 1000;
        _idleWaitMicroseconds = Math.Clamp(settings.UpdateTimeMs, 1, 100) * 1000;
        for (int i = 0; i < _nets.Length; i++)
            _nets[i] = new RelayNet(this, _layer)
            {
                ChannelsCount = Wire.ChannelCount,
                AutoRecycle = false,
                // A pass reads at most this many datagrams before it sends, so answers never wait behind a flood.
                MaxPacketPerManualReceive = 128,
                IPv6Enabled = false,
                DisconnectTimeout = settings.DisconnectTimeoutMs,
                UnconnectedMessagesEnabled = false,
                BroadcastReceiveEnabled = false,
                UpdateTime = Math.Clamp(settings.UpdateTimeMs, 1, 100),
                ReuseAddress = _nets.Length > 1,
                EnableStatistics = true,
            };
    }

    /// <summary>Each socket has one thread, busy under load: one socket per processor, at most 8.</summary>
    static int DefaultSockets() => Math.Clamp(Environment.ProcessorCount, 1, 8);

    public int Sockets => _nets.Length;

    /// <summary>The sockets are bound and their threads run.</summary>
    public bool Running => _running;
    public int Clients => _admission.Clients;
    public int Handshakes => _admission.Handshakes;
    public int RoomCount => _rooms.Count;
    public RefusalLog Refusals => _refusals;

    /// <summary>Why the directory does not answer, or null when it does.</summary>
    public string? DirectoryProblem() => _directory.Problem();

    /// <summary>Datagrams received and sent by all sockets.</summary>
    public (long received, long sent) Datagrams()
    {
        long received = 0, sent = 0;
        foreach (var net in _nets)
        {
            received += net.Statistics.PacketsReceived;
            sent += net.Statistics.PacketsSent;
        }
        return (received, sent);
    }

    /// <summary>Passes of the sockets' threads, their time in all and the longest one (seconds).</summary>
    public (long count, double seconds, double max) PassStatistics(bool resetMax)
    {
        long count = 0, ticks = 0, max = 0;
        foreach (var p in _passes)
        {
            count += Volatile.Read(ref p.Count);
            ticks += Volatile.Read(ref p.Ticks);
            max = Math.Max(max, resetMax ? Interlocked.Exchange(ref p.MaxTicks, 0) : Volatile.Read(ref p.MaxTicks));
        }
        double f = System.Diagnostics.Stopwatch.Frequency;
        return (count, ticks / f, max / f);
    }

    sealed class PassStats
    {
        public long Count, Ticks, MaxTicks;
    }

    readonly PassStats[] _passes;

    public string HostId => _hostId;
    public int LocalPort => _nets[0].LocalPort;
    public string PublicHost => _s.PublicAddress.Length > 0 ? _s.PublicAddress : _s.ListenHost;

    public bool Start()
    {
        var listen = _s.ListenEndPoint();
        if (!Bind(listen.Address, listen.Port)) return false;
        _running = true;
        for (int i = 0; i < _nets.Length; i++)
        {
            var net = _nets[i];
            var passes = _passes[i];
            _loops[i] = new Thread(() => Loop(net, passes)) { Name = $"relay socket {i}", IsBackground = true };
            _loops[i].Start();
        }
        return true;
    }

    bool Bind(IPAddress address, int listenPort)
    {
        if (_nets.Length == 1) return _nets[0].StartInManualMode(address, IPAddress.IPv6Any, listenPort);
        // The sockets share their port; a plain socket bound first makes sure no other program holds it (a
        // second relay on the same port would otherwise join the group and take part of the traffic).
        int port;
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(address, listenPort));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        catch (SocketException)
        {
            return false;
        }
        foreach (var net in _nets)
        {
            if (net.StartInManualMode(address, IPAddress.IPv6Any, port)) continue;
            foreach (var started in _nets) started.Stop();
            return false;
        }
        return true;
    }

    int ConnectedPeersCount()
    {
        int count = 0;
        foreach (var net in _nets) count += net.ConnectedPeersCount;
        return count;
    }

    /// <summary>A socket's thread: wait for datagrams, read them (their events run here), send what is queued.</summary>
    void Loop(RelayNet net, PassStats stats)
    {
        long last = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_running)
        {
            try
            {
                net.Wait(net.ConnectedPeersCount > 0 ? _waitMicroseconds : _idleWaitMicroseconds);
                long begin = System.Diagnostics.Stopwatch.GetTimestamp();
                net.PollEvents();
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                net.ManualUpdate((float)((now - last) * 1000.0 / System.Diagnostics.Stopwatch.Frequency));
                last = now;
                long took = System.Diagnostics.Stopwatch.GetTimestamp() - begin;
                Volatile.Write(ref stats.Count, stats.Count + 1);
                Volatile.Write(ref stats.Ticks, stats.Ticks + took);
                if (took > Volatile.Read(ref stats.MaxTicks)) Interlocked.Exchange(ref stats.MaxTicks, took);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                if (!_running) return;
                Log.Warn($"socket error {e.SocketErrorCode}");
                Thread.Sleep(1);
            }
            catch (Exception e)
            {
                Log.Error($"socket pass failed: {e}");
                Thread.Sleep(1);
            }
        }
    }

    void StopLoops()
    {
        _running = false;
        foreach (var t in _loops) t?.Join(2000);
    }

    /// <summary>One turn of the main loop: delayed messages (latency simulation), time-outs, directory refresh.</summary>
    public void Tick()
    {
        long now = Environment.TickCount64;
        lock (_gate)
        {
            try
            {
                RunDelayed(now);
                if (now - _lastIdleCheck >= 1000)
                {
                    _lastIdleCheck = now;
                    CheckIdle(now);
                    _refusals.Flush(now);
                }
                ExpireRooms(now);
                if (now - _lastRefresh >= 5000)
                {
                    _lastRefresh = now;
                    _directory.Refresh(_rooms.Values.Select(r => r.Listing));
                }
            }
            catch (Exception e)
            {
                Log.Error($"tick failed: {e}");
            }
        }
    }

    /// <summary>Milliseconds the main loop may sleep before the next <see cref="Tick"/>.</summary>
    public int TickInterval => _s.SimulateLatency ? 1 : 50;

    public void Shutdown()
    {
        lock (_gate)
        {
            foreach (var room in _rooms.Values.ToList()) _directory.Remove(room.Listing);
            _rooms.Clear();
        }
        foreach (var net in _nets) net.DisconnectAll([(byte)DisconnectCause.ServerShutdown]);
        // The sockets' threads go on for a moment to resend the goodbyes that were not acknowledged.
        Thread.Sleep(100);
        StopLoops();
        foreach (var net in _nets) net.Stop();
    }

    public void Dispose()
    {
        StopLoops();
        foreach (var net in _nets) net.Stop();
        _directory.Dispose();
    }

    // ---- connections ------------------------------------------------------------------------------------------

    public void OnConnectionRequest(ConnectionRequest request)
    {
        lock (_gate)
        {
            var ep = request.RemoteEndPoint;
            bool admitted = false;
            try
            {
                var data = request.Data;
                var hello = ConnectRequest.TryRead(data.RawData, data.Position, data.AvailableBytes);
                if (hello == null)
                {
                    _refusals.Refused(ep.Address, RefusalCause.BadRequest);
                    request.Reject([(byte)DisconnectCause.InvalidRequest]);
                    return;
                }
                if (_s.AppIds.Length > 0 && !_s.AppIds.Contains(hello.AppId, StringComparer.Ordinal))
                {
                    _refusals.Refused(ep.Address, RefusalCause.AppId);
                    request.Reject([(byte)DisconnectCause.InvalidAppId]);
                    return;
                }
                if (_admission.TryAdmit(ep.Address) is { } refusal)
                {
                    _refusals.Refused(ep.Address, refusal, refusal switch
                    {
                        RefusalCause.ServerFull => $"the relay holds {_s.MaxClients} clients",
                        RefusalCause.AddressLimit => $"the address holds {_s.MaxClientsPerAddress} connections",
                        RefusalCause.HandshakeLimit => $"{_s.MaxHandshakes} connections are in their handshake",
                        _ => null,
                    });
                    request.Reject([(byte)DisconnectCause.ServerFull]);
                    return;
                }
                admitted = true;
                var peer = request.Accept();
                long now = Environment.TickCount64;
                var session = new Session(peer, ep, hello) { LastMessageAt = now, ConnectedAt = now };
                peer.Tag = session;
                admitted = false;
                // The connected event may already have fired inside Accept, before the session was attached.
                if (peer.ConnectionState == ConnectionState.Connected) Welcome(session);
            }
            catch (Exception e)
            {
                Log.Error($"{ep}: connection request failed: {e.Message}");
                if (admitted) _admission.Released(ep.Address, inHandshake: true);
                request.RejectForce();
            }
        }
    }

    public void OnPeerConnected(NetPeer peer)
    {
        lock (_gate)
        {
            if (peer.Tag is Session session) Welcome(session);
        }
    }

    void Welcome(Session session)
    {
        if (session.Welcomed) return;
        session.Welcomed = true;
        // Its acknowledgement ends the handshake: the client's address answers.
        if (session.Peer.ConnectionState == ConnectionState.Connected)
            session.Peer.SendWithDeliveryEvent(Begin(ServerOp.Welcome).Span, 0, DeliveryMethod.ReliableOrdered, session);
    }

    /// <summary>Gives back the session's place in the admission counts, once.</summary>
    void Release(Session session)
    {
        if (Interlocked.Exchange(ref session.Released, 1) != 0) return;
        _admission.Released(session.Ip, session.InHandshake);
    }

    public void OnMessageDelivered(NetPeer peer, object userData)
    {
        lock (_gate)
        {
            if (userData is Session { InHandshake: true } session && session.Released == 0)
            {
                session.InHandshake = false;
                _admission.Established();
            }
        }
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (_gate)
        {
            if (peer.Tag is not Session session) return;
            Release(session);
            if (session.Closed) return;
            session.Closed = true;
            if (info.Reason == DisconnectReason.Timeout) Log.Info($"{session.Address}: connection timed out");
            try
            {
                if (session.Room != null) LeaveRoom(session, dropped: true, answer: false);
            }
            catch (Exception e)
            {
                Log.Error($"{session.Address}: leaving its room failed: {e}");
            }
        }
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
        if (socketError is not SocketError.ConnectionReset and not SocketError.MessageSize)
            Log.Warn($"{endPoint}: socket error {socketError}");
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    void Kick(Session session, DisconnectCause cause, string why)
    {
        if (session.Closed) return;
        if (why.Length > 0) Log.Warn($"{session.Address}: {why}; cut off");
        session.Closed = true;
        if (session.Room != null) LeaveRoom(session, dropped: true, answer: false);
        Release(session);
        session.Peer.NetManager.DisconnectPeer(session.Peer, [(byte)cause]);
    }

    void CheckIdle(long now)
    {
        long limit = _s.IdleTimeoutSeconds * 1000L;
        long unjoinedLimit = _s.UnjoinedIdleSeconds * 1000L;
        foreach (var net in _nets)
        {
            net.GetConnectedPeers(_peerScratch);
            foreach (var peer in _peerScratch)
            {
                if (peer.Tag is not Session s || s.Closed) continue;
                if (s.InHandshake && now - s.ConnectedAt > _s.HandshakeTimeoutMs)
                {
                    // Many at once are what a flood of forged requests leaves: summed up, not one line each.
                    _refusals.Refused(s.Ip, RefusalCause.HandshakeTimeout);
                    Kick(s, DisconnectCause.Timeout, "");
                }
                else if (!s.Joined && unjoinedLimit > 0 && now - s.ConnectedAt > unjoinedLimit)
                    Kick(s, DisconnectCause.IdleTimeout, $"joined no lobby or room in {_s.UnjoinedIdleSeconds} s");
                else if (limit > 0 && now - s.LastMessageAt > limit)
                    Kick(s, DisconnectCause.IdleTimeout, $"idle for {_s.IdleTimeoutSeconds} s");
            }
            _peerScratch.Clear();
        }
    }

    // ---- receiving --------------------------------------------------------------------------------------------

    sealed class Delayed(Session session, byte[] data, byte channel, DeliveryMethod method)
    {
        public readonly Session Session = session;
        public readonly byte[] Data = data;
        public readonly byte Channel = channel;
        public readonly DeliveryMethod Method = method;
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            lock (_gate) Receive(peer, reader, channel, method);
        }
        finally
        {
            reader.Recycle();
        }
    }

    void Receive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is not Session session || session.Closed) return;
        long now = Environment.TickCount64;
        session.LastMessageAt = now;
        if (now - session.FloodWindowStart >= 1000)
        {
            session.FloodWindowStart = now;
            session.FloodCount = 0;
        }
        if (++session.FloodCount > _s.FloodLimit)
        {
            Kick(session, DisconnectCause.Flooding, $"more than {_s.FloodLimit} messages a second");
            return;
        }
        if (_s.SimulateLatency)
        {
            long due = Math.Max(now + _random.Next(_s.SimulationMinLatencyMs, _s.SimulationMaxLatencyMs + 1), session.SimulatedDue);
            session.SimulatedDue = due;
            var copy = new byte[reader.AvailableBytes];
            Buffer.BlockCopy(reader.RawData, reader.Position, copy, 0, copy.Length);
            _delayed.Enqueue(new Delayed(session, copy, channel, method), (due, _delayedSeq++));
            return;
        }
        Handle(session, reader.RawData, reader.Position, reader.AvailableBytes, channel, method);
    }

    void RunDelayed(long now)
    {
        while (_delayed.TryPeek(out var item, out var key) && key.Item1 <= now)
        {
            _delayed.Dequeue();
            if (!item.Session.Closed) Handle(item.Session, item.Data, 0, item.Data.Length, item.Channel, item.Method);
        }
    }

    void Handle(Session session, byte[] data, int offset, int length, byte channel, DeliveryMethod method)
    {
        if (length == 0)
        {
            Malformed(session, "empty message");
            return;
        }
        var op = (ClientOp)data[offset];
        if (op != ClientOp.RaiseEvent && length > _s.MaxMessageBytes)
        {
            Malformed(session, $"a {length}-byte request");
            return;
        }
        try
        {
            var r = new PacketReader(data, offset + 1, length - 1);
            switch (op)
            {
                case ClientOp.RaiseEvent: OnRaiseEvent(session, ref r, channel, method); break;
                case ClientOp.JoinLobby: OnJoinLobby(session, ref r); break;
                case ClientOp.LeaveLobby: r.ExpectEnd(); Send(session, Begin(ServerOp.LeftLobby)); break;
                case ClientOp.CreateRoom: OnCreateRoom(session, ref r); break;
                case ClientOp.JoinRoom: OnJoinRoom(session, ref r); break;
                case ClientOp.JoinRandomRoom: OnJoinRandom(session, ref r); break;
                case ClientOp.JoinOrCreateRoom: OnJoinOrCreate(session, ref r); break;
                case ClientOp.LeaveRoom: OnLeaveRoom(session, ref r); break;
                case ClientOp.SetRoomProperties: OnSetRoomProperties(session, ref r); break;
                case ClientOp.SetPlayerProperties: OnSetPlayerProperties(session, ref r); break;
                default: Malformed(session, $"unknown request {(byte)op}"); break;
            }
        }
        catch (MalformedPacketException e)
        {
            Malformed(session, $"unreadable {op} ({e.Message})");
        }
        catch (Exception e)
        {
            Log.Error($"{session.Address}: {op} failed: {e}");
            Malformed(session, $"a {op} that failed");
        }
    }

    void Malformed(Session session, string what)
    {
        session.Malformed++;
        if (session.Malformed >= _s.MalformedLimit) Kick(session, DisconnectCause.MalformedMessages, $"{what}, {session.Malformed} unparsable messages");
        else Log.Warn($"{session.Address}: dropped {what}");
    }

    // ---- events -----------------------------------------------------------------------------------------------

    void OnRaiseEvent(Session session, ref PacketReader r, byte channel, DeliveryMethod method)
    {
        byte code = r.ReadByte();
        int target = r.ReadInt32();
        uint count = r.ReadVarUInt();
        if (count > (uint)_s.MaxEventBytes)
        {
            long now = Environment.TickCount64;
            if (now - session.LastOversizeLog > 1000)
            {
                session.LastOversizeLog = now;
                Log.Warn($"{session.Address}: dropped a {count}-byte event (limit {_s.MaxEventBytes})");
            }
            return;
        }
        var content = r.ReadRaw((int)count);
        r.ExpectEnd();
        var room = session.Room;
        var sender = session.Actor;
        if (room == null || sender == null)
        {
            Log.Warn($"{session.Address}: dropped an event sent outside a room");
            return;
        }
        var w = _eventOut.Reset();
        w.WriteByte((byte)ServerOp.Event);
        w.WriteByte(code);
        w.WriteInt32(sender.Number);
        w.WriteBytes(content);
        if (method == DeliveryMethod.ReliableUnordered || method == DeliveryMethod.ReliableSequenced) method = DeliveryMethod.ReliableOrdered;
        if (target > 0)
        {
            if (room.Actors.TryGetValue(target, out var to) && to.Session is { } s) Deliver(s, w, channel, method);
            return;
        }
        foreach (var actor in room.Actors.Values)
        {
            if (actor.Session is not { } s) continue;
            if (target == 0 && actor == sender) continue;
            Deliver(s, w, channel, method);
        }
    }

    // ---- lobbies and rooms --------------------------------------------------------------------------------------

    void OnJoinLobby(Session session, ref PacketReader r)
    {
        string name = r.ReadString(Wire.MaxNameLength);
        var type = RoomRequest.ReadLobbyType(ref r);
        r.ExpectEnd();
        session.Joined = true;
        var w = Begin(ServerOp.JoinedLobby);
        w.WriteString(name);
        w.WriteByte((byte)type);
        Send(session, w);
    }

    void Fail(Session session, ClientOp op, short code, string message)
    {
        var w = Begin(ServerOp.OperationFailed);
        w.WriteByte((byte)op);
        w.WriteInt16(code);
        w.WriteString(message);
        Send(session, w);
    }

    void Redirect(Session session, ClientOp op, RoomListing listing)
    {
        var w = Begin(ServerOp.Redirect);
        w.WriteByte((byte)op);
        w.WriteString(listing.Name);
        w.WriteString(listing.Host);
        w.WriteInt32(listing.Port);
        Send(session, w);
        if (_s.Verbose) Log.Info($"{session.Address}: sent to {listing.Host}:{listing.Port} for room {listing.Name}");
    }

    int Ttl(int requested) => requested < 0 ? _s.MaxTtlMs : Math.Min(requested, _s.MaxTtlMs);

    static bool ValidProperties(Dictionary<string, object?>? properties) => properties == null || properties.Count <= Wire.MaxPropertyCount;

    void OnCreateRoom(Session session, ref PacketReader r)
    {
        var request = RoomRequest.Read(ref r);
        var playerProperties = r.ReadProperties();
        r.ExpectEnd();
        if (session.Room != null) { Fail(session, ClientOp.CreateRoom, ErrorCode.NotAllowedInCurrentState, "already in a room"); return; }
        Create(session, ClientOp.CreateRoom, request, playerProperties);
    }

    void Create(Session session, ClientOp op, RoomRequest request, Dictionary<string, object?>? playerProperties)
    {
        if (request.MaxPlayers < 0 || request.MaxPlayers > _s.MaxPlayersPerRoom)
        {
            Fail(session, op, ErrorCode.InvalidOperation, $"a room holds 1 to {_s.MaxPlayersPerRoom} players");
            return;
        }
        if (_rooms.Count >= _s.MaxRooms)
        {
            Log.Warn($"{session.Address}: room refused, the relay hosts {_s.MaxRooms} rooms");
            Fail(session, op, ErrorCode.ServerFull, "the relay hosts as many rooms as it may");
            return;
        }
        string name = request.Name.Length > 0 ? request.Name : Guid.NewGuid().ToString();
        var listing = new RoomListing
        {
            AppKey = session.AppKey,
            Name = name,
            HostId = _hostId,
            Host = PublicHost,
            Port = LocalPort,
            LobbyName = request.LobbyName,
            LobbyType = request.LobbyType,
            IsOpen = request.IsOpen,
            IsVisible = request.IsVisible,
            MaxPlayers = request.MaxPlayers == 0 ? _s.MaxPlayersPerRoom : request.MaxPlayers,
            Published = request.Published.Distinct(StringComparer.Ordinal).ToArray(),
            CreatedAtMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        };
        if (request.Properties != null)
            foreach (var pair in request.Properties)
                if (pair.Value != null) listing.Properties[pair.Key] = pair.Value;
        if (_rooms.ContainsKey((session.AppKey, name)) || !_directory.TryAdd(listing))
        {
            Fail(session, op, ErrorCode.GameIdAlreadyExists, $"a room named {name} exists");
            return;
        }
        var room = new Room
        {
            Listing = listing,
            PlayerTtl = Ttl(request.PlayerTtl),
            EmptyRoomTtl = Ttl(request.EmptyRoomTtl),
            EmptySince = Environment.TickCount64,
        };
        _rooms[(session.AppKey, name)] = room;
        if (_s.Verbose) Log.Info($"{session.Address}: created room {name}");
        Enter(session, room, null, playerProperties, created: true);
    }

    /// <summary>Puts the session into a local room, or says why not (0: entered).</summary>
    short TryEnter(Session session, Room room, bool rejoin, Dictionary<string, object?>? playerProperties)
    {
        Actor? existing = null;
        foreach (var a in room.Actors.Values) if (a.UserId == session.UserId) { existing = a; break; }
        if (existing != null)
        {
            if (existing.IsActive) return ErrorCode.JoinFailedFoundActiveJoiner;
            Enter(session, room, existing, playerProperties, created: false);
            return ErrorCode.Ok;
        }
        if (rejoin) return ErrorCode.JoinFailedWithRejoinerNotFound;
        if (!room.Listing.IsOpen) return ErrorCode.GameClosed;
        if (room.Actors.Count >= room.Listing.MaxPlayers) return ErrorCode.GameFull;
        Enter(session, room, null, playerProperties, created: false);
        return ErrorCode.Ok;
    }

    static string Describe(short code) => code switch
    {
        ErrorCode.GameFull => "the room is full",
        ErrorCode.GameClosed => "the room is closed",
        ErrorCode.JoinFailedFoundActiveJoiner => "this user is already in the room",
        ErrorCode.JoinFailedWithRejoinerNotFound => "this user has no place to re-join in the room",
        _ => "cannot join",
    };

    void Enter(Session session, Room room, Actor? actor, Dictionary<string, object?>? playerProperties, bool created)
    {
        bool rejoined = actor != null;
        actor ??= new Actor(room.NextActor++, session.UserId, session.NickName);
        actor.Session = session;
        actor.InactiveUntil = 0;
        if (playerProperties != null)
            foreach (var pair in playerProperties)
            {
                if (pair.Value == null) actor.Properties.Remove(pair.Key);
                else actor.Properties[pair.Key] = pair.Value;
            }
        room.Actors[actor.Number] = actor;
        room.ActiveCount++;
        session.Joined = true;
        session.Room = room;
        session.Actor = actor;
        room.Listing.PlayerCount = room.Actors.Count;
        _directory.Update(room.Listing);

        var snapshot = new RoomSnapshot
        {
            Created = created,
            Name = room.Name,
            IsOpen = room.Listing.IsOpen,
            IsVisible = room.Listing.IsVisible,
            MaxPlayers = room.Listing.MaxPlayers,
            PlayerTtl = room.PlayerTtl,
            EmptyRoomTtl = room.EmptyRoomTtl,
            Properties = room.Listing.Properties,
            Published = room.Listing.Published,
            LobbyName = room.Listing.LobbyName,
            LobbyType = room.Listing.LobbyType,
            LocalActorNumber = actor.Number,
        };
        foreach (var a in room.Actors.Values) snapshot.Players.Add(Snapshot(a));
        var w = Begin(ServerOp.JoinedRoom);
        snapshot.Write(w);
        Send(session, w);

        w = Begin(ServerOp.PlayerEntered);
        Snapshot(actor).Write(w);
        SendToRoom(room, w, except: actor);
        if (_s.Verbose) Log.Info($"{session.Address}: {(rejoined ? "re-joined" : "joined")} room {room.Name} as #{actor.Number}");
    }

    static PlayerSnapshot Snapshot(Actor a) => new()
    {
        ActorNumber = a.Number,
        NickName = a.NickName,
        IsInactive = !a.IsActive,
        Properties = a.Properties,
    };

    void OnJoinRoom(Session session, ref PacketReader r)
    {
        string name = r.ReadString(Wire.MaxNameLength);
        bool rejoin = r.ReadBool();
        var playerProperties = r.ReadProperties();
        r.ExpectEnd();
        if (session.Room != null) { Fail(session, ClientOp.JoinRoom, ErrorCode.NotAllowedInCurrentState, "already in a room"); return; }
        if (_rooms.TryGetValue((session.AppKey, name), out var room))
        {
            short code = TryEnter(session, room, rejoin, playerProperties);
            if (code != ErrorCode.Ok) Fail(session, ClientOp.JoinRoom, code, Describe(code));
            return;
        }
        var listing = _directory.Find(session.AppKey, name);
        if (listing != null && listing.HostId != _hostId)
        {
            Redirect(session, ClientOp.JoinRoom, listing);
            return;
        }
        Fail(session, ClientOp.JoinRoom, ErrorCode.GameDoesNotExist, $"no room named {name}");
    }

    void OnJoinOrCreate(Session session, ref PacketReader r)
    {
        var request = RoomRequest.Read(ref r);
        var playerProperties = r.ReadProperties();
        r.ExpectEnd();
        if (session.Room != null) { Fail(session, ClientOp.JoinOrCreateRoom, ErrorCode.NotAllowedInCurrentState, "already in a room"); return; }
        if (request.Name.Length == 0) { Fail(session, ClientOp.JoinOrCreateRoom, ErrorCode.InvalidOperation, "a room name is needed"); return; }
        if (_rooms.TryGetValue((session.AppKey, request.Name), out var room))
        {
            short code = TryEnter(session, room, false, playerProperties);
            if (code != ErrorCode.Ok) Fail(session, ClientOp.JoinOrCreateRoom, code, Describe(code));
            return;
        }
        var listing = _directory.Find(session.AppKey, request.Name);
        if (listing != null && listing.HostId != _hostId)
        {
            Redirect(session, ClientOp.JoinOrCreateRoom, listing);
            return;
        }
        Create(session, ClientOp.JoinOrCreateRoom, request, playerProperties);
    }

    void OnJoinRandom(Session session, ref PacketReader r)
    {
        var expected = r.ReadProperties();
        int expectedMaxPlayers = r.ReadInt32();
        byte mode = r.ReadByte();
        if (mode > (byte)MatchmakingMode.RandomMatching) throw new MalformedPacketException("unknown matchmaking mode");
        string lobbyName = r.ReadString(Wire.MaxNameLength);
        var lobbyType = RoomRequest.ReadLobbyType(ref r);
        // A filter text longer than the limit is read whole and refused below, not counted as malformed.
        string filterText = r.ReadString(Wire.MaxTextLength * 4);
        var playerProperties = r.ReadProperties();
        r.ExpectEnd();
        if (session.Room != null) { Fail(session, ClientOp.JoinRandomRoom, ErrorCode.NotAllowedInCurrentState, "already in a room"); return; }

        SqlFilter? filter = null;
        if (filterText.Length > 0 && !SqlFilter.TryParse(filterText, out filter, out string why))
        {
            Log.Warn($"{session.Address}: refused a random-join filter: {why}");
            Fail(session, ClientOp.JoinRandomRoom, ErrorCode.InvalidSqlFilter, $"filter refused: {why}");
            return;
        }

        var candidates = new List<RoomListing>();
        foreach (var listing in _directory.List(session.AppKey, lobbyName, lobbyType))
        {
            if (!listing.IsJoinable) continue;
            if (expectedMaxPlayers > 0 && listing.MaxPlayers != expectedMaxPlayers) continue;
            if (expected != null && !expected.All(e => PropertyCodec.ValuesEqual(listing.Properties.GetValueOrDefault(e.Key), e.Value))) continue;
            if (filter != null && !filter.Matches(listing.PublishedProperties())) continue;
            candidates.Add(listing);
        }
        if (mode == (byte)MatchmakingMode.FillRoom)
            candidates.Sort((a, b) => a.PlayerCount != b.PlayerCount ? b.PlayerCount.CompareTo(a.PlayerCount) : a.CreatedAtMs.CompareTo(b.CreatedAtMs));
        else
            _random.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(candidates));

        foreach (var listing in candidates)
        {
            if (listing.HostId != _hostId)
            {
                Redirect(session, ClientOp.JoinRandomRoom, listing);
                return;
            }
            if (_rooms.TryGetValue((session.AppKey, listing.Name), out var room) && TryEnter(session, room, false, playerProperties) == ErrorCode.Ok)
                return;
        }
        Fail(session, ClientOp.JoinRandomRoom, ErrorCode.NoRandomMatchFound, "no room matches");
    }

    void OnLeaveRoom(Session session, ref PacketReader r)
    {
        bool becomeInactive = r.ReadBool();
        r.ExpectEnd();
        if (session.Room == null)
        {
            Fail(session, ClientOp.LeaveRoom, ErrorCode.NotAllowedInCurrentState, "not in a room");
            return;
        }
        LeaveRoom(session, dropped: becomeInactive, answer: true);
    }

    /// <summary>Takes the session out of its room; a dropped player of a room with a player time-to-live keeps its place.</summary>
    void LeaveRoom(Session session, bool dropped, bool answer)
    {
        var room = session.Room!;
        var actor = session.Actor!;
        session.Room = null;
        session.Actor = null;
        actor.Session = null;
        room.ActiveCount--;
        bool keep = dropped && room.PlayerTtl > 0;
        if (keep) actor.InactiveUntil = Environment.TickCount64 + room.PlayerTtl;
        else room.Actors.Remove(actor.Number);
        if (room.ActiveCount == 0) room.EmptySince = Environment.TickCount64;
        room.Listing.PlayerCount = room.Actors.Count;
        _directory.Update(room.Listing);

        var w = Begin(ServerOp.PlayerLeft);
        w.WriteInt32(actor.Number);
        w.WriteBool(keep);
        SendToRoom(room, w, except: null);
        if (answer) Send(session, Begin(ServerOp.LeftRoom));
        if (_s.Verbose) Log.Info($"{session.Address}: left room {room.Name}{(keep ? " (keeps its place)" : "")}");
        ExpireRoom(room, Environment.TickCount64);
    }

    void ExpireRooms(long now)
    {
        if (_rooms.Count == 0) return;
        foreach (var room in _rooms.Values.ToList()) ExpireRoom(room, now);
    }

    void ExpireRoom(Room room, long now)
    {
        List<Actor>? expired = null;
        foreach (var a in room.Actors.Values)
            if (!a.IsActive && a.InactiveUntil <= now) (expired ??= []).Add(a);
        if (expired != null)
        {
            foreach (var a in expired)
            {
                room.Actors.Remove(a.Number);
                var w = Begin(ServerOp.PlayerLeft);
                w.WriteInt32(a.Number);
                w.WriteBool(false);
                SendToRoom(room, w, except: null);
            }
            room.Listing.PlayerCount = room.Actors.Count;
            _directory.Update(room.Listing);
        }
        if (room.Actors.Count == 0 && now - room.EmptySince >= room.EmptyRoomTtl)
        {
            _rooms.Remove((room.Listing.AppKey, room.Name));
            _directory.Remove(room.Listing);
            if (_s.Verbose) Log.Info($"room {room.Name} removed");
        }
    }

    // ---- properties -------------------------------------------------------------------------------------------

    static bool Matches(Dictionary<string, object?> current, Dictionary<string, object?>? expected)
    {
        if (expected == null) return true;
        foreach (var pair in expected)
            if (!PropertyCodec.ValuesEqual(current.GetValueOrDefault(pair.Key), pair.Value)) return false;
        return true;
    }

    static bool Apply(Dictionary<string, object?> target, Dictionary<string, object?> changes)
    {
        int added = 0;
        foreach (var key in changes.Keys) if (!target.ContainsKey(key)) added++;
        if (target.Count + added > Wire.MaxPropertyCount) return false;
        foreach (var pair in changes)
        {
            if (pair.Value == null) target.Remove(pair.Key);
            else target[pair.Key] = pair.Value;
        }
        return true;
    }

    void OnSetRoomProperties(Session session, ref PacketReader r)
    {
        var changes = r.ReadProperties() ?? [];
        var expected = r.ReadProperties();
        r.ExpectEnd();
        var room = session.Room;
        if (room == null) { Fail(session, ClientOp.SetRoomProperties, ErrorCode.NotAllowedInCurrentState, "not in a room"); return; }
        if (!Matches(room.Listing.Properties, expected))
        {
            Fail(session, ClientOp.SetRoomProperties, ErrorCode.PropertiesConditionFailed, "the room's properties are not as expected");
            return;
        }
        if (!Apply(room.Listing.Properties, changes))
        {
            Fail(session, ClientOp.SetRoomProperties, ErrorCode.InvalidOperation, $"a room holds at most {Wire.MaxPropertyCount} properties");
            return;
        }
        _directory.Update(room.Listing);
        var w = Begin(ServerOp.RoomPropertiesChanged);
        w.WriteProperties(changes);
        SendToRoom(room, w, except: null);
    }

    void OnSetPlayerProperties(Session session, ref PacketReader r)
    {
        var changes = r.ReadProperties() ?? [];
        var expected = r.ReadProperties();
        r.ExpectEnd();
        var room = session.Room;
        var actor = session.Actor;
        if (room == null || actor == null) { Fail(session, ClientOp.SetPlayerProperties, ErrorCode.NotAllowedInCurrentState, "not in a room"); return; }
        if (!Matches(actor.Properties, expected))
        {
            Fail(session, ClientOp.SetPlayerProperties, ErrorCode.PropertiesConditionFailed, "the player's properties are not as expected");
            return;
        }
        if (!Apply(actor.Properties, changes))
        {
            Fail(session, ClientOp.SetPlayerProperties, ErrorCode.InvalidOperation, $"a player holds at most {Wire.MaxPropertyCount} properties");
            return;
        }
        var w = Begin(ServerOp.PlayerPropertiesChanged);
        w.WriteInt32(actor.Number);
        w.WriteProperties(changes);
        SendToRoom(room, w, except: null);
    }

    // ---- sending ----------------------------------------------------------------------------------------------

    PacketWriter Begin(ServerOp op)
    {
        _out.Reset();
        _out.WriteByte((byte)op);
        return _out;
    }

    static void Send(Session session, PacketWriter w)
    {
        if (session.Peer.ConnectionState == ConnectionState.Connected) Deliver(session, w, 0, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>Queues a packet on the session's peer; its socket's thread sends it with its next pass.</summary>
    static void Deliver(Session session, PacketWriter w, byte channel, DeliveryMethod method) =>
        session.Peer.Send(w.Span, channel, method);

    static void SendToRoom(Room room, PacketWriter w, Actor? except)
    {
        foreach (var a in room.Actors.Values)
            if (a != except && a.Session is { } s) Send(s, w);
    }
}

/// <summary>LiteNetLib's manager in manual mode with its socket in reach, so that the relay's thread can wait on it.</summary>
sealed class RelayNet(INetEventListener listener, LiteNetLib.Layers.PacketLayerBase layer) : NetManager(listener, layer)
{
    /// <summary>Waits until datagrams arrive or the time is up.</summary>
    public void Wait(int microseconds)
    {
        var socket = _udpSocketv4;
        if (socket.Available == 0) socket.Poll(microseconds, SelectMode.SelectRead);
    }
}
