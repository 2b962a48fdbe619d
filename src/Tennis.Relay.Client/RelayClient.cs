using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tennis.Relay.Protocol;

namespace Tennis.Relay.Client;

/// <summary>
/// Client of the realtime relay: connects with an application id and version, joins lobbies and rooms,
/// keeps the room's and players' custom properties and carries events between the players of a room.
/// Operations return true when the request was sent; their results come back as callbacks, which run only
/// inside <see cref="Service"/>, on the thread that calls it (the game's main loop). Not thread-safe: call
/// everything from that one thread.
/// </summary>
public sealed class RelayClient : IDisposable
{
    /// <summary>Target of <see cref="RaiseEvent"/>: the other players of the room.</summary>
    public const int Others = 0;
    /// <summary>Target of <see cref="RaiseEvent"/>: every player of the room, this one included.</summary>
    public const int All = -1;

    const int MaxRedirects = 2;

    readonly NetManager _net;
    readonly bool _manualMode;
    readonly PacketWriter _writer = new(1100);
    readonly Stopwatch _clock = Stopwatch.StartNew();
    long _lastUpdateMs;

    NetPeer? _peer;
    NetPeer? _redirectPeer;
    bool _welcomed;
    bool _redirectWelcomed;
    bool _disconnectRequested;

    ClientOp _pendingOp;
    byte[]? _pendingRequest;
    string _pendingRoomName = "";
    bool _pendingRejoin;
    int _redirects;

    /// <param name="manualMode">True: no background threads; <see cref="Service"/> also reads the socket and sends
    /// what is queued. For programs that run many clients; the game keeps the default.</param>
    public RelayClient(bool manualMode = false)
    {
        _manualMode = manualMode;
        _net = new NetManager(new Listener(this), new ChecksumLayer())
        {
            ChannelsCount = Wire.ChannelCount,
            AutoRecycle = false,
            DisconnectTimeout = 10_000,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
        };
        // In manual mode queued packets go out only when an update is due; make every Service call one.
        if (manualMode) _net.UpdateTime = 1;
    }

    // ---- state -------------------------------------------------------------------------------------------

    /// <summary>Connection settings; null until set or until a connect call makes them.</summary>
    public RelayAppSettings? Settings { get; set; }

    /// <summary>Identifies this player across connections (re-joining a room needs the same id). A new one per client.</summary>
    public string UserId { get; set; } = Guid.NewGuid().ToString();

    /// <summary>Name shown to the other players of a room.</summary>
    public string NickName { get; set; } = "";

    public RelayClientState State { get; private set; } = RelayClientState.Disconnected;

    /// <summary>Connected to a relay (ready or busy with an operation).</summary>
    public bool IsConnected => _welcomed && _peer != null && State != RelayClientState.Disconnected;

    /// <summary>Connected and able to take the next operation.</summary>
    public bool IsConnectedAndReady => IsConnected && State is RelayClientState.ConnectedToMaster or RelayClientState.InRoom;

    public RelayLobby? CurrentLobby { get; private set; }
    public bool InLobby => CurrentLobby != null && IsConnected;

    public RelayRoom? CurrentRoom { get; private set; }
    public bool InRoom => CurrentRoom != null && State == RelayClientState.InRoom;

    public RelayPlayer? LocalPlayer { get; private set; }

    /// <summary>Why the last connection ended.</summary>
    public DisconnectCause DisconnectedCause { get; private set; }

    /// <summary>Address of the relay this client talks to, "host:port".</summary>
    public string? ServerAddress { get; private set; }

    /// <summary>Round-trip time to the relay in milliseconds, as LiteNetLib measures it.</summary>
    public int RoundTripTime => _peer?.RoundTripTime ?? 0;

    // ---- callbacks (raised only inside Service) ---------------------------------------------------------

    public event Action? ConnectedToMaster;
    public event Action<DisconnectCause>? Disconnected;
    public event Action? JoinedLobby;
    public event Action? LeftLobby;
    /// <summary>After a create succeeded; <see cref="JoinedRoom"/> follows.</summary>
    public event Action? CreatedRoom;
    public event Action? JoinedRoom;
    public event RelayFailureHandler? CreateRoomFailed;
    public event RelayFailureHandler? JoinRoomFailed;
    public event RelayFailureHandler? JoinRandomFailed;
    public event Action? LeftRoom;
    public event Action<RelayPlayer>? PlayerEnteredRoom;
    /// <summary>A player left or dropped out; <see cref="RelayPlayer.IsInactive"/> tells which.</summary>
    public event Action<RelayPlayer>? PlayerLeftRoom;
    /// <summary>The room's custom properties changed; the argument holds the changed keys (null: removed).</summary>
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated;
    public event Action<RelayPlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesUpdated;
    /// <summary>A conditioned property update was refused because the expected values did not match.</summary>
    public event RelayFailureHandler? SetPropertiesFailed;
    public event RelayEventHandler? EventReceived;

    // ---- connection ---------------------------------------------------------------------------------------

    /// <summary>Connects with <see cref="Settings"/>.</summary>
    public bool ConnectUsingSettings() => Settings != null && ConnectUsingSettings(Settings);

    /// <summary>Connects with <see cref="Settings"/>, using <paramref name="appVersion"/> as the version string.</summary>
    public bool ConnectUsingSettings(string appVersion)
    {
        if (Settings == null) return false;
        Settings.AppVersion = appVersion;
        return ConnectUsingSettings(Settings);
    }

    public bool ConnectUsingSettings(RelayAppSettings settings)
    {
        Settings = settings;
        return Connect(settings.Server, settings.Port);
    }

    /// <summary>Connects to the relay at <paramref name="address"/>:<paramref name="port"/>; settings keep the values given.</summary>
    public bool ConnectToMaster(string address, int port, string appId, string appVersion)
    {
        Settings ??= new RelayAppSettings();
        Settings.Server = address;
        Settings.Port = port;
        Settings.AppId = appId;
        Settings.AppVersion = appVersion;
        return Connect(address, port);
    }

    /// <summary>There is one region: the same as <see cref="ConnectUsingSettings(string)"/>.</summary>
    public bool ConnectToBestRegion(string appVersion) => ConnectUsingSettings(appVersion);

    bool Connect(string address, int port)
    {
        if (State != RelayClientState.Disconnected) return false;
        if (!EnsureStarted()) return false;
        var peer = ConnectPeer(address, port);
        if (peer == null) return false;
        _peer = peer;
        _welcomed = false;
        _disconnectRequested = false;
        DisconnectedCause = DisconnectCause.None;
        ServerAddress = $"{address}:{port}";
        State = RelayClientState.Connecting;
        return true;
    }

    bool EnsureStarted()
    {
        if (_net.IsRunning) return true;
        _lastUpdateMs = _clock.ElapsedMilliseconds;
        return _manualMode ? _net.StartInManualMode(0) : _net.Start();
    }

    NetPeer? ConnectPeer(string address, int port)
    {
        IPEndPoint endPoint;
        try
        {
            var ip = NetUtils.ResolveAddress(address);
            if (ip == null) return null;
            endPoint = new IPEndPoint(ip, port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            return null;
        }
        _writer.Reset();
        new ConnectRequest
        {
            AppId = Settings?.AppId ?? "",
            AppVersion = Settings?.AppVersion ?? "",
            UserId = UserId,
            NickName = NickName,
        }.Write(_writer);
        return _net.Connect(endPoint, _writer.Span);
    }

    /// <summary>Leaves the room and the relay. <see cref="Disconnected"/> follows.</summary>
    public void Disconnect()
    {
        if (State == RelayClientState.Disconnected) return;
        _disconnectRequested = true;
        State = RelayClientState.Disconnecting;
        if (_redirectPeer != null) { var r = _redirectPeer; _redirectPeer = null; _net.DisconnectPeer(r); }
        if (_peer != null) _net.DisconnectPeer(_peer);
        else _finishOnService = true;
        Flush();
    }

    bool _finishOnService;

    /// <summary>Dispatches what has arrived: every callback of this client runs inside this call.</summary>
    public void Service()
    {
        if (_finishOnService)
        {
            _finishOnService = false;
            Finish(DisconnectCause.DisconnectByClient);
        }
        if (!_net.IsRunning) return;
        _net.PollEvents();
        if (_manualMode)
        {
            long now = _clock.ElapsedMilliseconds;
            _net.ManualUpdate(now - _lastUpdateMs);
            _lastUpdateMs = now;
        }
    }

    public void Dispose()
    {
        _net.Stop();
    }

    // ---- lobbies --------------------------------------------------------------------------------------------

    public bool JoinLobby(RelayLobby? lobby = null)
    {
        if (State != RelayClientState.ConnectedToMaster) return false;
        lobby ??= RelayLobby.Default;
        var w = Begin(ClientOp.JoinLobby);
        w.WriteString(lobby.Name);
        w.WriteByte((byte)lobby.Type);
        State = RelayClientState.JoiningLobby;
        return SendControl(w);
    }

    public bool LeaveLobby()
    {
        if (!InLobby || State != RelayClientState.ConnectedToMaster) return false;
        return SendControl(Begin(ClientOp.LeaveLobby));
    }

    // ---- rooms ----------------------------------------------------------------------------------------------

    /// <summary>Creates a room; null or empty name: the relay chooses one. The default lobby when none is given.</summary>
    public bool CreateRoom(string? roomName, RoomOptions? options = null, RelayLobby? lobby = null)
    {
        var w = Begin(ClientOp.CreateRoom);
        if (!WriteRoomRequest(w, roomName, options, lobby)) return false;
        return StartRoomOperation(ClientOp.CreateRoom, w, roomName ?? "", false);
    }

    public bool JoinRoom(string roomName) => JoinRoom(roomName, false);

    /// <summary>Re-enters a room this user dropped out of, within the room's player time-to-live.</summary>
    public bool RejoinRoom(string roomName) => JoinRoom(roomName, true);

    bool JoinRoom(string roomName, bool rejoin)
    {
        if (string.IsNullOrEmpty(roomName)) return false;
        var w = Begin(ClientOp.JoinRoom);
        w.WriteString(roomName);
        w.WriteBool(rejoin);
        return StartRoomOperation(ClientOp.JoinRoom, w, roomName, rejoin);
    }

    /// <summary>
    /// Joins a random open, visible room of the lobby whose custom properties hold every expected value and whose
    /// player limit is <paramref name="expectedMaxPlayers"/> (0: any). In an SQL lobby, <paramref name="sqlFilter"/>
    /// must also hold over the properties listed in the lobby. <see cref="JoinRandomFailed"/> when none is found or
    /// the filter is refused.
    /// </summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties = null, int expectedMaxPlayers = 0,
        MatchmakingMode mode = MatchmakingMode.FillRoom, RelayLobby? lobby = null, string? sqlFilter = null)
    {
        if (expectedProperties != null && !Supported(expectedProperties)) return false;
        lobby ??= RelayLobby.Default;
        var w = Begin(ClientOp.JoinRandomRoom);
        w.WriteProperties(expectedProperties);
        w.WriteInt32(expectedMaxPlayers);
        w.WriteByte((byte)mode);
        w.WriteString(lobby.Name);
        w.WriteByte((byte)lobby.Type);
        w.WriteString(sqlFilter ?? "");
        return StartRoomOperation(ClientOp.JoinRandomRoom, w, "", false);
    }

    /// <summary>Joins the named room, or creates it with <paramref name="options"/> when it does not exist.</summary>
    public bool JoinOrCreateRoom(string roomName, RoomOptions? options = null, RelayLobby? lobby = null)
    {
        if (string.IsNullOrEmpty(roomName)) return false;
        var w = Begin(ClientOp.JoinOrCreateRoom);
        if (!WriteRoomRequest(w, roomName, options, lobby)) return false;
        return StartRoomOperation(ClientOp.JoinOrCreateRoom, w, roomName, false);
    }

    /// <summary>Leaves the room; with <paramref name="becomeInactive"/> the place is kept for the player time-to-live.</summary>
    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (State != RelayClientState.InRoom) return false;
        var w = Begin(ClientOp.LeaveRoom);
        w.WriteBool(becomeInactive);
        State = RelayClientState.Leaving;
        return SendControl(w);
    }

    /// <summary>
    /// Sets custom properties of the room (a null value removes the key). With <paramref name="expectedValues"/>
    /// the relay applies the change only when the room's current values equal them; otherwise
    /// <see cref="SetPropertiesFailed"/>. Every player, this one included, hears of a change through
    /// <see cref="RoomPropertiesUpdated"/>.
    /// </summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expectedValues = null)
    {
        if (State != RelayClientState.InRoom || !Supported(properties) || (expectedValues != null && !Supported(expectedValues))) return false;
        var w = Begin(ClientOp.SetRoomProperties);
        w.WriteProperties(properties);
        w.WriteProperties(expectedValues);
        return SendControl(w);
    }

    /// <summary>Sets the local player's custom properties. Outside a room they are kept and sent with the next join.</summary>
    public bool SetPlayerProperties(IReadOnlyDictionary<string, object?>? properties, IReadOnlyDictionary<string, object?>? expectedValues = null)
    {
        properties ??= new Dictionary<string, object?>();
        if (!Supported(properties) || (expectedValues != null && !Supported(expectedValues))) return false;
        if (State != RelayClientState.InRoom)
        {
            foreach (var pair in properties) _pendingPlayerProperties[pair.Key] = pair.Value;
            return true;
        }
        var w = Begin(ClientOp.SetPlayerProperties);
        w.WriteProperties(properties);
        w.WriteProperties(expectedValues);
        return SendControl(w);
    }

    readonly Dictionary<string, object?> _pendingPlayerProperties = new(StringComparer.Ordinal);

    // ---- events ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Sends an event with <paramref name="eventCode"/> and <paramref name="content"/> to the other players of the
    /// room (<see cref="Others"/>), to all (<see cref="All"/>) or to one actor number. Reliable events of one channel
    /// arrive complete and in the order sent; unreliable ones may be lost and older ones are dropped.
    /// </summary>
    public bool RaiseEvent(byte eventCode, byte[]? content, bool reliable, byte channel, int targetActor = Others) =>
        RaiseEvent(eventCode, (ReadOnlySpan<byte>)content, reliable, channel, targetActor);

    public bool RaiseEvent(byte eventCode, ReadOnlySpan<byte> content, bool reliable, byte channel, int targetActor = Others)
    {
        if (State != RelayClientState.InRoom || _peer == null) return false;
        var w = Begin(ClientOp.RaiseEvent);
        w.WriteByte(eventCode);
        w.WriteInt32(targetActor);
        w.WriteBytes(content);
        try
        {
            _peer.Send(w.Span, Wire.MapChannel(channel), reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
        }
        catch (TooBigPacketException)
        {
            return false;
        }
        Flush();
        return true;
    }

    // ---- internals ------------------------------------------------------------------------------------------

    PacketWriter Begin(ClientOp op)
    {
        _writer.Reset();
        _writer.WriteByte((byte)op);
        return _writer;
    }

    bool SendControl(PacketWriter w) => SendControl(_peer, w.Span);

    bool SendControl(NetPeer? peer, ReadOnlySpan<byte> data)
    {
        if (peer == null || peer.ConnectionState != ConnectionState.Connected) return false;
        peer.Send(data, 0, DeliveryMethod.ReliableOrdered);
        Flush();
        return true;
    }

    void Flush()
    {
        if (!_manualMode && _net.IsRunning) _net.TriggerUpdate();
    }

    static bool Supported(IReadOnlyDictionary<string, object?> properties)
    {
        if (properties.Count > Wire.MaxPropertyCount) return false;
        foreach (var pair in properties) if (!PropertyCodec.IsSupported(pair.Value)) return false;
        return true;
    }

    static bool WriteRoomRequest(PacketWriter w, string? roomName, RoomOptions? options, RelayLobby? lobby)
    {
        options ??= new RoomOptions();
        lobby ??= RelayLobby.Default;
        if (options.CustomRoomProperties != null && !Supported(options.CustomRoomProperties)) return false;
        new RoomRequest
        {
            Name = roomName ?? "",
            IsOpen = options.IsOpen,
            IsVisible = options.IsVisible,
            MaxPlayers = options.MaxPlayers,
            PlayerTtl = options.PlayerTtl,
            EmptyRoomTtl = options.EmptyRoomTtl,
            Properties = options.CustomRoomProperties,
            Published = options.CustomRoomPropertiesForLobby ?? [],
            LobbyName = lobby.Name,
            LobbyType = lobby.Type,
        }.Write(w);
        return true;
    }

    bool StartRoomOperation(ClientOp op, PacketWriter w, string roomName, bool rejoin)
    {
        if (State != RelayClientState.ConnectedToMaster) return false;
        // The player's own properties travel with every join.
        w.WriteProperties(_pendingPlayerProperties);
        if (!SendControl(w)) return false;
        _pendingOp = op;
        _pendingRequest = w.ToArray();
        _pendingRoomName = roomName;
        _pendingRejoin = rejoin;
        _redirects = 0;
        State = RelayClientState.Joining;
        return true;
    }

    void Finish(DisconnectCause cause)
    {
        State = RelayClientState.Disconnected;
        _peer = null;
        _welcomed = false;
        CurrentRoom = null;
        LocalPlayer = null;
        CurrentLobby = null;
        DisconnectedCause = cause;
        Disconnected?.Invoke(cause);
    }

    void OnPeerConnected(NetPeer peer)
    {
        // The relay speaks first (Welcome); nothing to do until then.
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer == _redirectPeer)
        {
            _redirectPeer = null;
            if (State == RelayClientState.Redirecting)
            {
                State = RelayClientState.ConnectedToMaster;
                RaiseFailure(_pendingOp, ErrorCode.HostUnreachable, "the relay that hosts the room cannot be reached");
            }
            return;
        }
        if (peer != _peer) return;
        Finish(CauseOf(info));
    }

    DisconnectCause CauseOf(DisconnectInfo info)
    {
        if (_disconnectRequested) return DisconnectCause.DisconnectByClient;
        var data = info.AdditionalData;
        if (data != null && data.AvailableBytes == 1)
        {
            byte b = data.GetByte();
            if (b > 0 && b <= (byte)DisconnectCause.ServerShutdown) return (DisconnectCause)b;
        }
        return info.Reason switch
        {
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClient,
            DisconnectReason.RemoteConnectionClose => DisconnectCause.DisconnectByServer,
            DisconnectReason.ConnectionRejected => DisconnectCause.InvalidRequest,
            _ => _welcomed ? DisconnectCause.DisconnectByServer : DisconnectCause.ConnectionFailed,
        };
    }

    void OnReceive(NetPeer peer, NetPacketReader packet)
    {
        try
        {
            if (peer != _peer && peer != _redirectPeer) return;
            var r = new PacketReader(packet.RawData, packet.Position, packet.AvailableBytes);
            Handle(peer, ref r);
        }
        catch (MalformedPacketException)
        {
            // A message we cannot read is dropped; the relay never sends one.
        }
        finally
        {
            packet.Recycle();
        }
    }

    void Handle(NetPeer peer, ref PacketReader r)
    {
        var op = (ServerOp)r.ReadByte();
        if (peer == _redirectPeer)
        {
            HandleRedirected(op, ref r);
            return;
        }
        switch (op)
        {
            case ServerOp.Welcome:
                if (_welcomed) return;
                _welcomed = true;
                State = RelayClientState.ConnectedToMaster;
                ConnectedToMaster?.Invoke();
                break;
            case ServerOp.JoinedLobby:
                CurrentLobby = new RelayLobby(r.ReadString(Wire.MaxNameLength), RoomRequest.ReadLobbyType(ref r));
                if (State == RelayClientState.JoiningLobby) State = RelayClientState.ConnectedToMaster;
                JoinedLobby?.Invoke();
                break;
            case ServerOp.LeftLobby:
                CurrentLobby = null;
                LeftLobby?.Invoke();
                break;
            case ServerOp.JoinedRoom:
                OnJoinedRoom(RoomSnapshot.Read(ref r));
                break;
            case ServerOp.OperationFailed:
            {
                var failed = (ClientOp)r.ReadByte();
                short code = r.ReadInt16();
                string message = r.ReadString(Wire.MaxTextLength);
                OnOperationFailed(failed, code, message);
                break;
            }
            case ServerOp.Redirect:
            {
                var original = (ClientOp)r.ReadByte();
                string room = r.ReadString(Wire.MaxNameLength);
                string host = r.ReadString(Wire.MaxNameLength);
                int port = r.ReadInt32();
                OnRedirect(original, room, host, port);
                break;
            }
            case ServerOp.PlayerEntered:
                OnPlayerEntered(PlayerSnapshot.Read(ref r));
                break;
            case ServerOp.PlayerLeft:
                OnPlayerLeft(r.ReadInt32(), r.ReadBool());
                break;
            case ServerOp.RoomPropertiesChanged:
            {
                var changed = r.ReadProperties() ?? [];
                if (CurrentRoom == null) return;
                Apply(CurrentRoom.Properties, changed);
                RoomPropertiesUpdated?.Invoke(changed);
                break;
            }
            case ServerOp.PlayerPropertiesChanged:
            {
                int actor = r.ReadInt32();
                var changed = r.ReadProperties() ?? [];
                var player = CurrentRoom?.GetPlayer(actor);
                if (player == null) return;
                Apply(player.Properties, changed);
                PlayerPropertiesUpdated?.Invoke(player, changed);
                break;
            }
            case ServerOp.Event:
            {
                byte code = r.ReadByte();
                int sender = r.ReadInt32();
                byte[] content = r.ReadBytes(int.MaxValue);
                if (CurrentRoom == null) return;
                EventReceived?.Invoke(code, content, sender);
                break;
            }
            case ServerOp.LeftRoom:
                CurrentRoom = null;
                LocalPlayer = null;
                if (State is RelayClientState.Leaving or RelayClientState.InRoom) State = RelayClientState.ConnectedToMaster;
                LeftRoom?.Invoke();
                break;
        }
    }

    static void Apply(Dictionary<string, object?> target, Dictionary<string, object?> changed)
    {
        foreach (var pair in changed)
        {
            if (pair.Value == null) target.Remove(pair.Key);
            else target[pair.Key] = pair.Value;
        }
    }

    void OnJoinedRoom(RoomSnapshot s)
    {
        var room = new RelayRoom(s);
        foreach (var p in s.Players)
        {
            var player = new RelayPlayer(p.ActorNumber, p.NickName, p.ActorNumber == s.LocalActorNumber) { IsInactive = p.IsInactive };
            if (p.Properties != null) Apply(player.Properties, p.Properties);
            room.PlayerMap[p.ActorNumber] = player;
        }
        CurrentRoom = room;
        LocalPlayer = room.GetPlayer(s.LocalActorNumber);
        _pendingPlayerProperties.Clear();
        State = RelayClientState.InRoom;
        _pendingRequest = null;
        if (s.Created) CreatedRoom?.Invoke();
        JoinedRoom?.Invoke();
    }

    void OnPlayerEntered(PlayerSnapshot p)
    {
        var room = CurrentRoom;
        if (room == null) return;
        if (!room.PlayerMap.TryGetValue(p.ActorNumber, out var player))
        {
            player = new RelayPlayer(p.ActorNumber, p.NickName, false);
            room.PlayerMap[p.ActorNumber] = player;
        }
        player.NickName = p.NickName;
        player.IsInactive = false;
        player.Properties.Clear();
        if (p.Properties != null) Apply(player.Properties, p.Properties);
        PlayerEnteredRoom?.Invoke(player);
    }

    void OnPlayerLeft(int actor, bool inactive)
    {
        var room = CurrentRoom;
        if (room == null || !room.PlayerMap.TryGetValue(actor, out var player)) return;
        player.IsInactive = inactive;
        if (!inactive) room.PlayerMap.Remove(actor);
        PlayerLeftRoom?.Invoke(player);
    }

    void OnOperationFailed(ClientOp op, short code, string message)
    {
        if (op is ClientOp.SetRoomProperties or ClientOp.SetPlayerProperties)
        {
            SetPropertiesFailed?.Invoke(code, message);
            return;
        }
        if (op == ClientOp.JoinLobby)
        {
            if (State == RelayClientState.JoiningLobby) State = RelayClientState.ConnectedToMaster;
            return;
        }
        if (State == RelayClientState.Joining) State = RelayClientState.ConnectedToMaster;
        _pendingRequest = null;
        RaiseFailure(op, code, message);
    }

    void RaiseFailure(ClientOp op, short code, string message)
    {
        switch (op)
        {
            case ClientOp.CreateRoom: CreateRoomFailed?.Invoke(code, message); break;
            case ClientOp.JoinRandomRoom: JoinRandomFailed?.Invoke(code, message); break;
            case ClientOp.JoinRoom:
            case ClientOp.JoinOrCreateRoom: JoinRoomFailed?.Invoke(code, message); break;
        }
    }

    /// <summary>The room lives on another relay: connect there and ask again, keeping this connection until it works.</summary>
    void OnRedirect(ClientOp original, string roomName, string host, int port)
    {
        if (State != RelayClientState.Joining || _pendingRequest == null) return;
        if (++_redirects > MaxRedirects)
        {
            State = RelayClientState.ConnectedToMaster;
            RaiseFailure(original, ErrorCode.HostUnreachable, "too many redirects");
            return;
        }
        // The host is asked for the room by name, except join-or-create, which it repeats as asked.
        if (original != ClientOp.JoinOrCreateRoom)
        {
            var w = Begin(ClientOp.JoinRoom);
            w.WriteString(roomName);
            w.WriteBool(_pendingRejoin);
            w.WriteProperties(_pendingPlayerProperties);
            _pendingRequest = w.ToArray();
        }
        var peer = ConnectPeer(host, port);
        if (peer == null)
        {
            State = RelayClientState.ConnectedToMaster;
            RaiseFailure(original, ErrorCode.HostUnreachable, $"cannot reach {host}:{port}");
            return;
        }
        _pendingOp = original;
        _redirectPeer = peer;
        _redirectWelcomed = false;
        _redirectAddress = $"{host}:{port}";
        State = RelayClientState.Redirecting;
    }

    string _redirectAddress = "";

    void HandleRedirected(ServerOp op, ref PacketReader r)
    {
        var peer = _redirectPeer!;
        switch (op)
        {
            case ServerOp.Welcome:
                if (_redirectWelcomed || _pendingRequest == null) return;
                _redirectWelcomed = true;
                SendControl(peer, _pendingRequest);
                break;
            case ServerOp.Redirect:
            {
                // The room moved on again: follow from the new host's answer.
                var original = (ClientOp)r.ReadByte();
                string room = r.ReadString(Wire.MaxNameLength);
                string host = r.ReadString(Wire.MaxNameLength);
                int port = r.ReadInt32();
                _redirectPeer = null;
                _net.DisconnectPeer(peer);
                State = RelayClientState.Joining;
                OnRedirect(_pendingOp == ClientOp.JoinRoom ? original : _pendingOp, room, host, port);
                break;
            }
            case ServerOp.OperationFailed:
            {
                r.ReadByte();
                short code = r.ReadInt16();
                string message = r.ReadString(Wire.MaxTextLength);
                _redirectPeer = null;
                _net.DisconnectPeer(peer);
                State = RelayClientState.ConnectedToMaster;
                _pendingRequest = null;
                RaiseFailure(_pendingOp, code, message);
                break;
            }
            case ServerOp.JoinedRoom:
            {
                var snapshot = RoomSnapshot.Read(ref r);
                // Move over: the host becomes this client's relay; the old connection ends quietly.
                var old = _peer;
                _peer = peer;
                _redirectPeer = null;
                ServerAddress = _redirectAddress;
                if (old != null) _net.DisconnectPeer(old);
                OnJoinedRoom(snapshot);
                break;
            }
        }
    }

    sealed class Listener(RelayClient client) : INetEventListener
    {
        public void OnPeerConnected(NetPeer peer) => client.OnPeerConnected(peer);
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => client.OnPeerDisconnected(peer, disconnectInfo);
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) => client.OnReceive(peer, reader);
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
