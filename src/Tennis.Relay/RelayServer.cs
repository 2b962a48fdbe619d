using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tennis.Relay.Protocol;

namespace Tennis.Relay;

/// <summary>
/// The relay's socket layer. Clients connect with an application id and version and meet in rooms
/// (<see cref="RoomsModel"/>); everything received is checked before it is read, and who may connect is decided by
/// <see cref="Admission"/>. The relay listens with <see cref="RelaySettings.Sockets"/> UDP sockets sharing one port
/// (SO_REUSEPORT): the kernel hands each client's datagrams to one of them, always the same. Each socket has one
/// thread of its own that runs LiteNetLib in manual mode: it waits for datagrams, reads what has arrived (the
/// clients' messages are handled there, by the rooms model) and then sends for just the peers that have something
/// waiting (messages; acknowledgements, which wait a few milliseconds to leave with a message to the same client);
/// LiteNetLib's pass over all the socket's peers (resends, keep-alives, time-outs) comes every
/// <see cref="RelaySettings.UpdateTimeMs"/>. The cost per datagram is what limits a relay: one sent costs the kernel
/// about three times one received. A client belongs to its socket's thread: its messages, its time-outs and
/// its simulated latency are all handled there, and the only thing threads share is a room (under the room's own
/// lock). A message for a client of another socket is queued on that client's peer and goes out with that socket's
/// next pass, which comes within a millisecond when there are several sockets. A shared directory (Redis) is only
/// used on its own thread; a request that needs it waits there and is finished back on its client's thread.
/// </summary>
sealed class RelayServer : INetEventListener, IOutbox, IDisposable
{
    readonly RelaySettings _s;
    readonly IRoomDirectory _directory;
    readonly QueuedDirectory? _queued;
    readonly RoomsModel _model;
    readonly RelayNet[] _nets;
    readonly Thread[] _loops;
    readonly PassStats[] _passes;
    volatile bool _running;
    /// <summary>Longest wait of a socket's thread for datagrams before its update pass (resends, keep-alives).</summary>
    readonly int _waitMicroseconds;
    /// <summary>The wait of a socket without connected clients.</summary>
    readonly int _idleWaitMicroseconds;
    /// <summary>The wait with several sockets, or simulated latency: packets queued elsewhere go out after it.</summary>
    const int ShortWaitMs = 1;
    /// <summary>A pass reads at most this many datagrams before it sends, so answers never wait behind a flood.</summary>
    const int MaxReadsPerPass = 128;
    /// <summary>A pass that read this many datagrams finds its socket busy: the next one first pauses.</summary>
    const int BusyPass = 16;
    /// <summary>Longest time a busy socket's thread reads before it sends (Stopwatch ticks).</summary>
    readonly long _batchTicks;
    readonly int _busyPauseMicroseconds;
    /// <summary>Time between LiteNetLib's passes over all of a socket's peers (Stopwatch ticks).</summary>
    readonly long _fullUpdateTicks;

    /// <summary>
    /// LiteNetLib's update of one peer (send what waits for it: messages, acknowledgements, resends that are due). Its
    /// manual mode only offers the update of all peers at once, which costs a walk over thousands of them for the few a
    /// pass has something for; so a pass updates the peers it queued (<see cref="Flush"/>), and the walk over all
    /// comes every <see cref="RelaySettings.UpdateTimeMs"/>. Null if this LiteNetLib has no such method: then every
    /// pass walks all peers.
    /// </summary>
    internal static readonly Action<LiteNetPeer, float>? PeerUpdate = FindPeerUpdate();

    static Action<LiteNetPeer, float>? FindPeerUpdate()
    {
        try
        {
            var method = typeof(LiteNetPeer).GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic,
                [typeof(float)]);
            return method is { ReturnType: var r } && r == typeof(void) ? method.CreateDelegate<Action<LiteNetPeer, float>>() : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Has the peer's socket thread send what waits for it with its next pass. Any thread.</summary>
    static void Flush(NetPeer peer, Session session)
    {
        if (Volatile.Read(ref session.FlushQueued) == 0 && Interlocked.Exchange(ref session.FlushQueued, 1) == 0)
            ((RelayNet)peer.NetManager).Flushes.Enqueue(peer);
    }

    static void ClearFlush(NetPeer peer)
    {
        if (peer.Tag is Session s) Interlocked.Exchange(ref s.FlushQueued, 0);
    }
    readonly ChecksumLayer _layer;
    readonly Admission _admission;
    readonly RefusalLog _refusals;
    readonly string _hostId = Guid.NewGuid().ToString("N");
    long _lastSecond;
    long _lastRefresh;

    public RelayServer(RelaySettings settings, Func<string, IRoomDirectory>? directory = null)
    {
        _s = settings;
        var inner = directory?.Invoke(_hostId) ?? new LocalDirectory();
        if (inner.Shared) _directory = _queued = new QueuedDirectory(inner);
        else _directory = inner;
        _model = new RoomsModel(settings, _directory, this, _hostId, PublicHost);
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
            Rejected = (ep, count) => _refusals.Refused(ep.Address, RefusalCause.PortBlocked,
                $"{ep} sent {count} datagrams that are not relay packets; ignoring that address:port for a minute"),
        };
        int sockets = settings.Sockets > 0 ? settings.Sockets : DefaultSockets();
        _nets = new RelayNet[Math.Clamp(sockets, 1, RelaySettings.MaxSockets)];
        _loops = new Thread[_nets.Length];
        _passes = new PassStats[_nets.Length];
        for (int i = 0; i < _passes.Length; i++) _passes[i] = new PassStats();
        // Packets queued outside a socket's own thread (for clients of another socket) wait for its next pass: keep
        // that wait short where they are frequent.
        int waitMs = _nets.Length > 1 || settings.SimulateLatency ? ShortWaitMs : Math.Clamp(settings.UpdateTimeMs, 1, 100);
        _waitMicroseconds = waitMs * 1000;
        _idleWaitMicroseconds = Math.Clamp(settings.UpdateTimeMs, 1, 100) * 1000;
        _batchTicks = settings.SendBatchMicroseconds * System.Diagnostics.Stopwatch.Frequency / 1_000_000;
        _busyPauseMicroseconds = settings.BusyPauseMicroseconds;
        _fullUpdateTicks = Math.Clamp(settings.UpdateTimeMs, 1, 100) * System.Diagnostics.Stopwatch.Frequency / 1000;
        for (int i = 0; i < _nets.Length; i++)
            _nets[i] = new RelayNet(this, _layer)
            {
                ChannelsCount = Wire.ChannelCount,
                AutoRecycle = false,
                MaxPacketPerManualReceive = MaxReadsPerPass,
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

    public string HostId => _hostId;
    public int LocalPort => _nets[0].LocalPort;
    public string PublicHost => _s.PublicAddress.Length > 0 ? _s.PublicAddress : _s.ListenHost;

    /// <summary>The sockets are bound and their threads run.</summary>
    public bool Running => _running;
    public int Clients => _admission.Clients;
    public int Handshakes => _admission.Handshakes;
    public int RoomCount => _model.RoomCount;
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

    public bool Start()
    {
        var listen = _s.ListenEndPoint();
        if (!Bind(listen.Address, listen.Port)) return false;
        _model.Port = LocalPort;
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

    /// <summary>A socket's thread: wait for datagrams, read them (their messages are handled here), finish the
    /// requests the directory answered, hand over delayed messages, send what is queued; once a second, time-outs.</summary>
    void Loop(RelayNet net, PassStats stats)
    {
        long last = System.Diagnostics.Stopwatch.GetTimestamp(), lastFlush = last;
        bool busy = false;
        while (_running)
        {
            try
            {
                // A busy socket is read in batches: a pause lets datagrams gather, where waking for each few of them
                // costs a sleep and a wake-up (and the passes' fixed work) every few datagrams.
                if (busy && _busyPauseMicroseconds > 0) RelayNet.Pause(_busyPauseMicroseconds);
                net.Wait(net.ConnectedPeersCount == 0 ? _idleWaitMicroseconds
                    : net.Acks.Count > 0 ? Math.Min(_waitMicroseconds, ShortWaitMs * 1000) : _waitMicroseconds);
                long begin = System.Diagnostics.Stopwatch.GetTimestamp();
                long received = net.Statistics.PacketsReceived;
                net.PollEvents();
                // It stopped short of its limit: it read all that had arrived.
                long read = net.Statistics.PacketsReceived - received;
                bool drained = read < MaxReadsPerPass;
                // Many read, and none left: more will have gathered after a short pause. (With some left, it reads on.)
                busy = drained && read >= BusyPass;
                while (net.Inbox.TryDequeue(out var job)) job();
                long nowMs = Environment.TickCount64;
                if (net.Delayed.Count > 0) RunDelayed(net, nowMs);
                if (nowMs - net.LastIdleCheck >= 1000)
                {
                    net.LastIdleCheck = nowMs;
                    CheckIdle(net, nowMs);
                }
                while (net.Acks.TryPeek(out var ack) && ack.due <= nowMs)
                {
                    net.Acks.Dequeue();
                    if (ack.peer.Tag is not Session s) continue;
                    s.AckQueued = false;
                    Flush(ack.peer, s);
                }
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                if (now - last >= _fullUpdateTicks || PeerUpdate == null)
                {
                    // LiteNetLib's pass over all the socket's peers: time-outs, keep-alives, resends, and what waits.
                    while (net.Flushes.TryDequeue(out var peer)) ClearFlush(peer);
                    net.ManualUpdate((float)((now - last) * 1000.0 / System.Diagnostics.Stopwatch.Frequency));
                    last = now;
                    lastFlush = now;
                }
                else if (drained || now - lastFlush >= _batchTicks)
                {
                    // Only the peers that have something to send (messages, acknowledgements). While more datagrams
                    // wait, read on first (up to the batch time): what is queued for a peer meanwhile leaves merged.
                    int count = net.Flushes.Count;
                    while (count-- > 0 && net.Flushes.TryDequeue(out var peer))
                    {
                        ClearFlush(peer);
                        PeerUpdate(peer, 0f);
                    }
                    lastFlush = now;
                }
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
        // A thread notices the flag after its current pass, so Join normally returns soon; 2 s
        // bounds the wait for one that hangs. The entries are null when Start failed or was not
        // called, and Dispose repeats this after Shutdown.
        _running = false;
        foreach (var t in _loops) t?.Join(2000);
    }

    /// <summary>One turn of the main loop: room expiry, the refusal summaries, the directory refresh.</summary>
    public void Tick()
    {
        long now = Environment.TickCount64;
        try
        {
            _model.Expire();
            if (now - _lastSecond >= 1000)
            {
                _lastSecond = now;
                _refusals.Flush(now);
            }
            if (_directory.Shared && now - _lastRefresh >= 5000)
            {
                _lastRefresh = now;
                _directory.Refresh(_model.Listings());
            }
        }
        catch (Exception e)
        {
            Log.Error($"tick failed: {e}");
        }
    }

    /// <summary>Milliseconds the main loop may sleep before the next <see cref="Tick"/>.</summary>
    public int TickInterval => 50;

    public void Shutdown()
    {
        _model.RemoveAll();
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

    // ---- the rooms model's answers (on the thread of the client that caused them) -------------------------------

    public void Send(Session to, ReadOnlySpan<byte> data, byte channel, DeliveryMethod method)
    {
        if (to.Link is NetPeer peer && peer.ConnectionState == ConnectionState.Connected)
        {
            peer.Send(data, channel, method);
            Flush(peer, to);
        }
    }

    public void Disconnect(Session session, DisconnectCause cause)
    {
        Release(session);
        if (session.Link is NetPeer peer) peer.NetManager.DisconnectPeer(peer, [(byte)cause]);
    }

    // ---- connections ------------------------------------------------------------------------------------------

    public void OnConnectionRequest(ConnectionRequest request)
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
            long now = Environment.TickCount64;
            var session = new Session(ep, hello) { LastMessageAt = now, ConnectedAt = now };
            var peer = request.Accept();
            session.Link = peer;
            peer.Tag = session;
            admitted = false;
            // The connected event may already have fired inside Accept, before the session was attached.
            if (peer.ConnectionState == ConnectionState.Connected) Welcome(session, peer);
        }
        catch (Exception e)
        {
            Log.Error($"{ep}: connection request failed: {e.Message}");
            if (admitted) _admission.Released(ep.Address, inHandshake: true);
            request.RejectForce();
        }
    }

    public void OnPeerConnected(NetPeer peer)
    {
        if (peer.Tag is Session session) Welcome(session, peer);
    }

    static readonly byte[] WelcomePacket = [(byte)ServerOp.Welcome];

    static void Welcome(Session session, NetPeer peer)
    {
        if (session.Welcomed) return;
        session.Welcomed = true;
        // Its acknowledgement ends the handshake: the client's address answers.
        peer.SendWithDeliveryEvent(WelcomePacket, 0, DeliveryMethod.ReliableOrdered, session);
        Flush(peer, session);
    }

    public void OnMessageDelivered(NetPeer peer, object userData)
    {
        if (userData is Session { InHandshake: true } session && session.Released == 0)
        {
            session.InHandshake = false;
            _admission.Established();
        }
    }

    /// <summary>Gives back the session's place in the admission counts, once.</summary>
    void Release(Session session)
    {
        if (Interlocked.Exchange(ref session.Released, 1) != 0) return;
        _admission.Released(session.Ip, session.InHandshake);
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not Session session) return;
        Release(session);
        if (session.Closed) return;
        if (info.Reason == DisconnectReason.Timeout) Log.Info($"{session.Address}: connection timed out");
        try
        {
            _model.Closed(session);
        }
        catch (Exception e)
        {
            Log.Error($"{session.Address}: leaving its room failed: {e}");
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

    /// <summary>Once a second on each socket's thread, for its own clients.</summary>
    void CheckIdle(RelayNet net, long now)
    {
        long limit = _s.IdleTimeoutSeconds * 1000L;
        long unjoinedLimit = _s.UnjoinedIdleSeconds * 1000L;
        net.GetConnectedPeers(net.Scratch);
        foreach (var peer in net.Scratch)
        {
            if (peer.Tag is not Session s || s.Closed) continue;
            if (s.InHandshake && now - s.ConnectedAt > _s.HandshakeTimeoutMs)
            {
                // Many at once are what a flood of forged requests leaves: summed up, not one line each.
                _refusals.Refused(s.Ip, RefusalCause.HandshakeTimeout);
                _model.Kick(s, DisconnectCause.Timeout, "");
            }
            else if (!s.Joined && unjoinedLimit > 0 && now - s.ConnectedAt > unjoinedLimit)
                _model.Kick(s, DisconnectCause.IdleTimeout, $"joined no lobby or room in {_s.UnjoinedIdleSeconds} s");
            else if (limit > 0 && now - s.LastMessageAt > limit)
                _model.Kick(s, DisconnectCause.IdleTimeout, $"idle for {_s.IdleTimeoutSeconds} s");
        }
        net.Scratch.Clear();
    }

    // ---- receiving --------------------------------------------------------------------------------------------

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            if (peer.Tag is Session session && !session.Closed)
            {
                var net = (RelayNet)peer.NetManager;
                // Its acknowledgement goes out with the next message to the client, or after the ack delay.
                if (_s.AckDelayMs == 0) Flush(peer, session);
                else if (!session.AckQueued)
                {
                    session.AckQueued = true;
                    net.Acks.Enqueue((peer, Environment.TickCount64 + _s.AckDelayMs));
                }
                Receive(net, session, reader.RawData, reader.Position, reader.AvailableBytes, channel, method);
            }
        }
        finally
        {
            reader.Recycle();
        }
    }

    void Receive(RelayNet net, Session session, byte[] data, int offset, int length, byte channel, DeliveryMethod method)
    {
        long now = Environment.TickCount64;
        if (!_model.Admit(session, now)) return;
        if (_s.SimulateLatency)
        {
            long due = Math.Max(now + Random.Shared.Next(_s.SimulationMinLatencyMs, _s.SimulationMaxLatencyMs + 1), session.SimulatedDue);
            session.SimulatedDue = due;
            net.Delayed.Enqueue(new Delayed(session, data.AsSpan(offset, length).ToArray(), channel, method), (due, net.DelayedSeq++));
            return;
        }
        Dispatch(net, session, data, offset, length, channel, method);
    }

    /// <summary>Hands the message to the rooms model, or keeps it while an earlier request of the client waits for the directory.</summary>
    void Dispatch(RelayNet net, Session session, byte[] data, int offset, int length, byte channel, DeliveryMethod method)
    {
        if (session.Parked)
        {
            (session.Backlog ??= new()).Enqueue((data.AsSpan(offset, length).ToArray(), channel, method));
            return;
        }
        var request = _model.Handle(session, data, offset, length, channel, method);
        if (request != null) Park(net, session, request);
    }

    /// <summary>The request goes to the directory's thread; its answer comes back to the client's socket thread.</summary>
    void Park(RelayNet net, Session session, DirectoryRequest request)
    {
        session.Parked = true;
        _queued!.Run(() =>
        {
            request.Fetch(_queued);
            net.Inbox.Enqueue(() => Unpark(net, session, request));
        });
    }

    void Unpark(RelayNet net, Session session, DirectoryRequest request)
    {
        var next = _model.Resume(session, request);
        if (next != null)
        {
            Park(net, session, next);
            return;
        }
        session.Parked = false;
        while (!session.Parked && session.Backlog is { Count: > 0 } backlog)
        {
            var (data, channel, method) = backlog.Dequeue();
            if (session.Closed)
            {
                backlog.Clear();
                break;
            }
            var again = _model.Handle(session, data, 0, data.Length, channel, method);
            if (again != null) Park(net, session, again);
        }
    }

    void RunDelayed(RelayNet net, long now)
    {
        while (net.Delayed.TryPeek(out var item, out var key) && key.Item1 <= now)
        {
            net.Delayed.Dequeue();
            if (!item.Session.Closed) Dispatch(net, item.Session, item.Data, 0, item.Data.Length, item.Channel, item.Method);
        }
    }
}

/// <summary>A message held back by the latency simulation.</summary>
sealed class Delayed(Session session, byte[] data, byte channel, DeliveryMethod method)
{
    public readonly Session Session = session;
    public readonly byte[] Data = data;
    public readonly byte Channel = channel;
    public readonly DeliveryMethod Method = method;
}

/// <summary>LiteNetLib's manager in manual mode with its socket in reach, so that the relay's thread can wait on it.</summary>
sealed class RelayNet(INetEventListener listener, LiteNetLib.Layers.PacketLayerBase layer) : NetManager(listener, layer)
{
    /// <summary>Work for this socket's thread from elsewhere (requests the directory has answered).</summary>
    public readonly ConcurrentQueue<Action> Inbox = new();
    /// <summary>This socket's peers that have something to send (queued by any thread, once until sent).</summary>
    public readonly ConcurrentQueue<NetPeer> Flushes = new();
    /// <summary>This socket's peers with an acknowledgement held back, and when it is due (oldest first).</summary>
    public readonly Queue<(NetPeer peer, long due)> Acks = new();
    /// <summary>Messages of this socket's clients held back by the latency simulation.</summary>
    public readonly PriorityQueue<Delayed, (long, long)> Delayed = new();
    public long DelayedSeq;
    public long LastIdleCheck;
    public readonly List<NetPeer> Scratch = [];

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "usleep")]
    static extern int usleep(uint microseconds);

    static bool _noUsleep = !OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS();

    /// <summary>Sleeps for a fraction of a millisecond (Thread.Sleep has whole milliseconds); where the C library
    /// cannot, it only yields.</summary>
    public static void Pause(int microseconds)
    {
        if (!_noUsleep)
        {
            try
            {
                usleep((uint)microseconds);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noUsleep = true;
            }
        }
        Thread.Yield();
    }

    /// <summary>Waits until datagrams arrive or the time is up (at once if some wait).</summary>
    public void Wait(int microseconds) => _udpSocketv4.Poll(microseconds, SelectMode.SelectRead);
}
