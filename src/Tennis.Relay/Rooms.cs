using System.Net;
using LiteNetLib;
using Tennis.Relay.Protocol;

namespace Tennis.Relay;

/// <summary>
/// A connected client. Everything about it is read and written by one thread at a time: its socket's thread (the
/// kernel keeps a client on one socket). Only <see cref="Actor.Session"/> links it into a room, under the room's lock.
/// </summary>
sealed class Session(IPEndPoint endPoint, ConnectRequest hello)
{
    public readonly string Address = endPoint.ToString();
    public readonly IPAddress Ip = endPoint.Address;
    /// <summary>Application id and version: clients of different keys never meet.</summary>
    public readonly string AppKey = hello.AppId + "\n" + hello.AppVersion;
    public readonly string UserId = hello.UserId.Length > 0 ? hello.UserId : Guid.NewGuid().ToString();
    public readonly string NickName = hello.NickName;
    /// <summary>The socket layer's handle of the connection (its LiteNetLib peer); the rooms model never reads it.</summary>
    public object? Link;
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
    /// <summary>A request of this client waits for the shared directory; its later messages wait in <see cref="Backlog"/>.</summary>
    public bool Parked;
    public Queue<(byte[] data, byte channel, DeliveryMethod method)>? Backlog;
    /// <summary>The socket layer has queued this connection to send what is waiting for it (1), or not (0).</summary>
    public int FlushQueued;
    /// <summary>Its socket's thread holds back an acknowledgement for it (<see cref="RelaySettings.AckDelayMs"/>).</summary>
    public bool AckQueued;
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

/// <summary>A room hosted by this relay. Its members and their sessions are read and written under its lock.</summary>
sealed class Room
{
    public required RoomListing Listing;
    public int PlayerTtl;
    public int EmptyRoomTtl;
    public readonly SortedDictionary<int, Actor> Actors = new();
    /// <summary>The active players' sessions in actor order, for the event path (no allocation per event).</summary>
    public Session[] Active = [];
    public int NextActor = 1;
    public int ActiveCount;
    public long EmptySince;
    public string Name => Listing.Name;

    public void RefreshActive()
    {
        var list = new List<Session>(Actors.Count);
        foreach (var a in Actors.Values) if (a.Session is { } s) list.Add(s);
        Active = list.ToArray();
    }
}

/// <summary>Where the rooms model's answers go: the socket layer queues them on the clients' connections.</summary>
interface IOutbox
{
    void Send(Session to, ReadOnlySpan<byte> data, byte channel, DeliveryMethod method);

    /// <summary>Closes the client's connection, telling it why.</summary>
    void Disconnect(Session session, DisconnectCause cause);
}

/// <summary>
/// A request that needs the shared directory (a room of another relay, a name claim): <see cref="Fetch"/> does the
/// directory's input and output on the directory's own thread, then <see cref="RoomsModel.Resume"/> finishes it on
/// the client's thread. Meanwhile the client's later messages wait, so it sees its answers in order.
/// </summary>
abstract class DirectoryRequest
{
    public abstract void Fetch(IRoomDirectory directory);
}

/// <summary>
/// The relay's rooms: lobbies, rooms, their properties and players, joins, events and expiry. It reads client
/// messages and says what to send through <see cref="IOutbox"/>; it knows nothing of sockets or threads beyond its
/// locks. A client's messages are handled on that client's thread; events take only their room's lock, so rooms
/// never wait for each other. Joins, leaves, property changes and expiry also take the lobby lock (taken first),
/// which guards the table of rooms and the lobbies' lists. The shared directory is never waited for under a lock:
/// requests that need it are handed back as a <see cref="DirectoryRequest"/>.
/// </summary>
sealed class RoomsModel
{
    readonly RelaySettings _s;
    readonly IRoomDirectory _directory;
    readonly IOutbox _out;
    readonly string _hostId;
    readonly string _publicHost;
    readonly object _lobby = new();
    readonly Dictionary<(string, string), Room> _rooms = new();
    readonly Dictionary<(string, string, LobbyType), List<Room>> _lobbies = new();
    int _roomCount;

    [ThreadStatic] static PacketWriter? t_out;
    [ThreadStatic] static PacketWriter? t_event;

    public RoomsModel(RelaySettings settings, IRoomDirectory directory, IOutbox outbox, string hostId, string publicHost)
    {
        _s = settings;
        _directory = directory;
        _out = outbox;
        _hostId = hostId;
        _publicHost = publicHost;
    }

    /// <summary>The port other relays send clients to; set once the sockets are bound.</summary>
    public int Port { get; set; }

    /// <summary>The time in milliseconds (tests set their own clock).</summary>
    public Func<long> Clock { get; init; } = static () => Environment.TickCount64;

    public int RoomCount => Volatile.Read(ref _roomCount);

    // ---- connections --------------------------------------------------------------------------------------------

    /// <summary>The client's connection ended: it leaves its room (keeping its place where the room allows).</summary>
    public void Closed(Session session)
    {
        if (session.Closed) return;
        session.Closed = true;
        if (session.Room != null) LeaveRoom(session, dropped: true, answer: false);
    }

    /// <summary>Cuts a client off: out of its room, then its connection is closed with the cause.</summary>
    public void Kick(Session session, DisconnectCause cause, string why)
    {
        if (session.Closed) return;
        if (why.Length > 0) Log.Warn($"{session.Address}: {why}; cut off");
        session.Closed = true;
        if (session.Room != null) LeaveRoom(session, dropped: true, answer: false);
        _out.Disconnect(session, cause);
    }

    /// <summary>Counts a message against the flood limit; false when the client was cut off for it.</summary>
    public bool Admit(Session session, long now)
    {
        session.LastMessageAt = now;
        if (now - session.FloodWindowStart >= 1000)
        {
            session.FloodWindowStart = now;
            session.FloodCount = 0;
        }
        if (++session.FloodCount <= _s.FloodLimit) return true;
        Kick(session, DisconnectCause.Flooding, $"more than {_s.FloodLimit} messages a second");
        return false;
    }

    // ---- messages -----------------------------------------------------------------------------------------------

    /// <summary>Handles one message of a client; a request that needs the shared directory comes back to be fetched.</summary>
    public DirectoryRequest? Handle(Session session, byte[] data, int offset, int length, byte channel, DeliveryMethod method)
    {
        if (session.Closed) return null;
        if (length == 0)
        {
            Malformed(session, "empty message");
            return null;
        }
        var op = (ClientOp)data[offset];
        if (op != ClientOp.RaiseEvent && length > _s.MaxMessageBytes)
        {
            Malformed(session, $"a {length}-byte request");
            return null;
        }
        try
        {
            var r = new PacketReader(data, offset + 1, length - 1);
            switch (op)
            {
                case ClientOp.RaiseEvent: OnRaiseEvent(session, ref r, channel, method); return null;
                case ClientOp.JoinLobby: OnJoinLobby(session, ref r); return null;
                case ClientOp.LeaveLobby: r.ExpectEnd(); Send(session, Begin(ServerOp.LeftLobby)); return null;
                case ClientOp.CreateRoom: return OnCreateRoom(session, ref r);
                case ClientOp.JoinRoom: return OnJoinRoom(session, ref r);
                case ClientOp.JoinRandomRoom: return OnJoinRandom(session, ref r);
                case ClientOp.JoinOrCreateRoom: return OnJoinOrCreate(session, ref r);
                case ClientOp.LeaveRoom: OnLeaveRoom(session, ref r); return null;
                case ClientOp.SetRoomProperties: OnSetRoomProperties(session, ref r); return null;
                case ClientOp.SetPlayerProperties: OnSetPlayerProperties(session, ref r); return null;
                default: Malformed(session, $"unknown request {(byte)op}"); return null;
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
        return null;
    }

    /// <summary>Finishes a request once the directory's part of it is done (on the client's thread); a request may
    /// lead to another one (join-or-create: no room of that name anywhere, so its name is claimed).</summary>
    public DirectoryRequest? Resume(Session session, DirectoryRequest request)
    {
        try
        {
            switch (request)
            {
                case NameLookup lookup: return ResumeNamed(session, lookup);
                case NameClaim claim: ResumeClaim(session, claim); break;
                case LobbyListing listing: ResumeRandom(session, listing); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{session.Address}: finishing a {request.GetType().Name} failed: {e}");
        }
        return null;
    }

    void Malformed(Session session, string what)
    {
        session.Malformed++;
        if (session.Malformed >= _s.MalformedLimit) Kick(session, DisconnectCause.MalformedMessages, $"{what}, {session.Malformed} unparsable messages");
        else Log.Warn($"{session.Address}: dropped {what}");
    }

    // ---- events -------------------------------------------------------------------------------------------------

    void OnRaiseEvent(Session session, ref PacketReader r, byte channel, DeliveryMethod method)
    {
        byte code = r.ReadByte();
        int target = r.ReadInt32();
        uint count = r.ReadVarUInt();
        if (count > (uint)_s.MaxEventBytes)
        {
            long now = Clock();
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
        var w = (t_event ??= new PacketWriter(2048)).Reset();
        w.WriteByte((byte)ServerOp.Event);
        w.WriteByte(code);
        w.WriteInt32(sender.Number);
        w.WriteBytes(content);
        if (method == DeliveryMethod.ReliableUnordered || method == DeliveryMethod.ReliableSequenced) method = DeliveryMethod.ReliableOrdered;
        lock (room)
        {
            if (target > 0)
            {
                if (room.Actors.TryGetValue(target, out var to) && to.Session is { } s) _out.Send(s, w.Span, channel, method);
                return;
            }
            foreach (var s in room.Active)
            {
                if (target == 0 && s == session) continue;
                _out.Send(s, w.Span, channel, method);
            }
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

    DirectoryRequest? OnCreateRoom(Session session, ref PacketReader r)
    {
        var request = RoomRequest.Read(ref r);
        var playerProperties = r.ReadProperties();
        r.ExpectEnd();
        if (session.Room != null) { Fail(session, ClientOp.CreateRoom, ErrorCode.NotAllowedInCurrentState, "already in a room"); return null; }
        return Create(session, ClientOp.CreateRoom, request, playerProperties);
    }

    /// <summary>A room to create once its name is claimed in the shared directory.</summary>
    sealed class NameClaim(ClientOp op, RoomRequest request, Dictionary<string, object?>? playerProperties, RoomListing listing) : DirectoryRequest
    {
        public readonly ClientOp Op = op;
        public readonly RoomRequest Request = request;
        public readonly Dictionary<string, object?>? PlayerProperties = playerProperties;
        public readonly RoomListing Listing = listing;
        public bool Claimed;
        public override void Fetch(IRoomDirectory directory) => Claimed = directory.TryClaim(Listing.Clone());
    }

    DirectoryRequest? Create(Session session, ClientOp op, RoomRequest request, Dictionary<string, object?>? playerProperties)
    {
        if (request.MaxPlayers < 0 || request.MaxPlayers > _s.MaxPlayersPerRoom)
        {
            Fail(session, op, ErrorCode.InvalidOperation, $"a room holds 1 to {_s.MaxPlayersPerRoom} players");
            return null;
        }
        if (RoomCount >= _s.MaxRooms)
        {
            Log.Warn($"{session.Address}: room refused, the relay hosts {_s.MaxRooms} rooms");
            Fail(session, op, ErrorCode.ServerFull, "the relay hosts as many rooms as it may");
            return null;
        }
        string name = request.Name.Length > 0 ? request.Name : Guid.NewGuid().ToString();
        var listing = new RoomListing
        {
            AppKey = session.AppKey,
            Name = name,
            HostId = _hostId,
            Host = _publicHost,
            Port = Port,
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
        lock (_lobby)
        {
            if (_rooms.ContainsKey((session.AppKey, name)))
            {
                Fail(session, op, ErrorCode.GameIdAlreadyExists, $"a room named {name} exists");
                return null;
            }
        }
        if (_directory.Shared) return new NameClaim(op, request, playerProperties, listing);
        CreateLocal(session, op, request, playerProperties, listing);
        return null;
    }

    void ResumeClaim(Session session, NameClaim claim)
    {
        if (!claim.Claimed)
        {
            if (!session.Closed) Fail(session, claim.Op, ErrorCode.GameIdAlreadyExists, $"a room named {claim.Listing.Name} exists");
            return;
        }
        if (session.Closed || session.Room != null || !CreateLocal(session, claim.Op, claim.Request, claim.PlayerProperties, claim.Listing))
            _directory.Remove(claim.Listing.Clone());
    }

    /// <summary>Creates the room here and puts the client in; false when it could not be created after all.</summary>
    bool CreateLocal(Session session, ClientOp op, RoomRequest request, Dictionary<string, object?>? playerProperties, RoomListing listing)
    {
        var room = new Room
        {
            Listing = listing,
            PlayerTtl = Ttl(request.PlayerTtl),
            EmptyRoomTtl = Ttl(request.EmptyRoomTtl),
            EmptySince = Clock(),
        };
        lock (_lobby)
        {
            if (_rooms.ContainsKey((listing.AppKey, listing.Name)))
            {
                Fail(session, op, ErrorCode.GameIdAlreadyExists, $"a room named {listing.Name} exists");
                return false;
            }
            if (_rooms.Count >= _s.MaxRooms)
            {
                Fail(session, op, ErrorCode.ServerFull, "the relay hosts as many rooms as it may");
                return false;
            }
            _rooms[(listing.AppKey, listing.Name)] = room;
            var key = (listing.AppKey, listing.LobbyName, listing.LobbyType);
            if (!_lobbies.TryGetValue(key, out var list)) _lobbies[key] = list = [];
            list.Add(room);
            Volatile.Write(ref _roomCount, _rooms.Count);
            if (_s.Verbose) Log.Info($"{session.Address}: created room {listing.Name}");
            Enter(session, room, null, playerProperties, created: true);
        }
        return true;
    }

    /// <summary>Puts the session into a local room, or says why not (0: entered). Under the lobby lock.</summary>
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

    /// <summary>Under the lobby lock.</summary>
    void Enter(Session session, Room room, Actor? actor, Dictionary<string, object?>? playerProperties, bool created)
    {
        bool rejoined = actor != null;
        PacketWriter w;
        lock (room)
        {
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
            room.RefreshActive();
            session.Joined = true;
            session.Room = room;
            session.Actor = actor;
            room.Listing.PlayerCount = room.Actors.Count;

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
            w = Begin(ServerOp.JoinedRoom);
            snapshot.Write(w);
            Send(session, w);

            w = Begin(ServerOp.PlayerEntered);
            Snapshot(actor).Write(w);
            SendToRoom(room, w, except: actor);
        }
        Listed(room);
        if (_s.Verbose) Log.Info($"{session.Address}: {(rejoined ? "re-joined" : "joined")} room {room.Name} as #{actor.Number}");
    }

    /// <summary>Tells the shared directory of the room's new state (a snapshot; written on the directory's thread).</summary>
    void Listed(Room room)
    {
        if (_directory.Shared) _directory.Update(room.Listing.Clone());
    }

    static PlayerSnapshot Snapshot(Actor a) => new()
    {
        ActorNumber = a.Number,
        NickName = a.NickName,
        IsInactive = !a.IsActive,
        Properties = a.Properties,
    };

    /// <summary>A room looked for by name among the other relays' listings.</summary>
    sealed class NameLookup(ClientOp op, string name, bool rejoin, RoomRequest? create, Dictionary<string, object?>? playerProperties, string appKey) : DirectoryRequest
    {
        public readonly ClientOp Op = op;
        public readonly string Name = name;
        public readonly bool Rejoin = rejoin;
        /// <summary>Join-or-create: the room to create when none is found.</summary>
        public readonly RoomRequest? Create = create;
        public readonly Dictionary<string, object?>? PlayerProperties = playerProperties;
        public RoomListing? Found;
        public override void Fetch(IRoomDirectory directory) => Found = directory.Find(appKey, Name);
    }

    DirectoryRequest? OnJoinRoom(Session session, ref PacketReader r)
    {
        string name = r.ReadString(Wire.MaxNameLength);
        bool rejoin = r.ReadBool();
        var playerProperties = r.ReadProperties();
        r.ExpectEnd();
        if (session.Room != null) { Fail(session, ClientOp.JoinRoom, ErrorCode.NotAllowedInCurrentState, "already in a room"); return null; }
        if (TryJoinLocal(session, ClientOp.JoinRoom, name, rejoin, playerProperties)) return null;
        var lookup = new NameLookup(ClientOp.JoinRoom, name, rejoin, null, playerProperties, session.AppKey);
        return _directory.Shared ? lookup : ResumeNamed(session, lookup);
    }

    /// <summary>Joins a room of that name hosted here, answering either way; false when there is none.</summary>
    bool TryJoinLocal(Session session, ClientOp op, string name, bool rejoin, Dictionary<string, object?>? playerProperties)
    {
        lock (_lobby)
        {
            if (!_rooms.TryGetValue((session.AppKey, name), out var room)) return false;
            short code = TryEnter(session, room, rejoin, playerProperties);
            if (code != ErrorCode.Ok) Fail(session, op, code, Describe(code));
            return true;
        }
    }

    DirectoryRequest? ResumeNamed(Session session, NameLookup lookup)
    {
        if (session.Closed) return null;
        if (session.Room != null) { Fail(session, lookup.Op, ErrorCode.NotAllowedInCurrentState, "already in a room"); return null; }
        // The room may have been created here while the directory was asked.
        if (TryJoinLocal(session, lookup.Op, lookup.Name, lookup.Rejoin, lookup.PlayerProperties)) return null;
        if (lookup.Found != null && lookup.Found.HostId != _hostId)
        {
            Redirect(session, lookup.Op, lookup.Found);
            return null;
        }
        if (lookup.Create != null) return Create(session, lookup.Op, lookup.Create, lookup.PlayerProperties);
        Fail(session, lookup.Op, ErrorCode.GameDoesNotExist, $"no room named {lookup.Name}");
        return null;
    }

    DirectoryRequest? OnJoinOrCreate(Session session, ref PacketReader r)
    {
        var request = RoomRequest.Read(ref r);
        var playerProperties = r.ReadProperties();
        r.ExpectEnd();
        if (session.Room != null) { Fail(session, ClientOp.JoinOrCreateRoom, ErrorCode.NotAllowedInCurrentState, "already in a room"); return null; }
        if (request.Name.Length == 0) { Fail(session, ClientOp.JoinOrCreateRoom, ErrorCode.InvalidOperation, "a room name is needed"); return null; }
        if (TryJoinLocal(session, ClientOp.JoinOrCreateRoom, request.Name, false, playerProperties)) return null;
        if (!_directory.Shared) return Create(session, ClientOp.JoinOrCreateRoom, request, playerProperties);
        return new NameLookup(ClientOp.JoinOrCreateRoom, request.Name, false, request, playerProperties, session.AppKey);
    }

    /// <summary>A random join: the other relays' rooms of the lobby.</summary>
    sealed class LobbyListing(string appKey, string lobbyName, LobbyType lobbyType, int expectedMaxPlayers, byte mode,
        Dictionary<string, object?>? expected, SqlFilter? filter, Dictionary<string, object?>? playerProperties) : DirectoryRequest
    {
        public readonly string AppKey = appKey, LobbyName = lobbyName;
        public readonly LobbyType LobbyType = lobbyType;
        public readonly int ExpectedMaxPlayers = expectedMaxPlayers;
        public readonly byte Mode = mode;
        public readonly Dictionary<string, object?>? Expected = expected;
        public readonly SqlFilter? Filter = filter;
        public readonly Dictionary<string, object?>? PlayerProperties = playerProperties;
        public IReadOnlyList<RoomListing> Others = [];
        public override void Fetch(IRoomDirectory directory) => Others = directory.List(AppKey, LobbyName, LobbyType);
    }

    DirectoryRequest? OnJoinRandom(Session session, ref PacketReader r)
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
        if (session.Room != null) { Fail(session, ClientOp.JoinRandomRoom, ErrorCode.NotAllowedInCurrentState, "already in a room"); return null; }

        SqlFilter? filter = null;
        if (filterText.Length > 0 && !SqlFilter.TryParse(filterText, out filter, out string why))
        {
            Log.Warn($"{session.Address}: refused a random-join filter: {why}");
            Fail(session, ClientOp.JoinRandomRoom, ErrorCode.InvalidSqlFilter, $"filter refused: {why}");
            return null;
        }
        var request = new LobbyListing(session.AppKey, lobbyName, lobbyType, expectedMaxPlayers, mode, expected, filter, playerProperties);
        if (_directory.Shared) return request;
        ResumeRandom(session, request);
        return null;
    }

    bool Fits(RoomListing listing, LobbyListing q)
    {
        if (!listing.IsJoinable) return false;
        if (q.ExpectedMaxPlayers > 0 && listing.MaxPlayers != q.ExpectedMaxPlayers) return false;
        if (q.Expected != null && !q.Expected.All(e => PropertyCodec.ValuesEqual(listing.Properties.GetValueOrDefault(e.Key), e.Value))) return false;
        if (q.Filter != null && !q.Filter.Matches(listing.PublishedProperties())) return false;
        return true;
    }

    void ResumeRandom(Session session, LobbyListing q)
    {
        if (session.Closed) return;
        if (session.Room != null) { Fail(session, ClientOp.JoinRandomRoom, ErrorCode.NotAllowedInCurrentState, "already in a room"); return; }
        lock (_lobby)
        {
            var candidates = new List<(RoomListing listing, Room? room)>();
            if (_lobbies.TryGetValue((q.AppKey, q.LobbyName, q.LobbyType), out var own))
                foreach (var room in own)
                    if (Fits(room.Listing, q)) candidates.Add((room.Listing, room));
            foreach (var listing in q.Others)
                if (listing.HostId != _hostId && Fits(listing, q)) candidates.Add((listing, null));
            if (q.Mode == (byte)MatchmakingMode.FillRoom)
                candidates.Sort((a, b) => a.listing.PlayerCount != b.listing.PlayerCount
                    ? b.listing.PlayerCount.CompareTo(a.listing.PlayerCount)
                    : a.listing.CreatedAtMs.CompareTo(b.listing.CreatedAtMs));
            else
                Random.Shared.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(candidates));
            foreach (var (listing, room) in candidates)
            {
                if (room == null)
                {
                    Redirect(session, ClientOp.JoinRandomRoom, listing);
                    return;
                }
                if (TryEnter(session, room, false, q.PlayerProperties) == ErrorCode.Ok) return;
            }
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
        long now = Clock();
        bool keep = dropped && room.PlayerTtl > 0;
        lock (_lobby)
        {
            lock (room)
            {
                session.Room = null;
                session.Actor = null;
                actor.Session = null;
                room.ActiveCount--;
                if (keep) actor.InactiveUntil = now + room.PlayerTtl;
                else room.Actors.Remove(actor.Number);
                room.RefreshActive();
                if (room.ActiveCount == 0) room.EmptySince = now;
                room.Listing.PlayerCount = room.Actors.Count;

                var w = Begin(ServerOp.PlayerLeft);
                w.WriteInt32(actor.Number);
                w.WriteBool(keep);
                SendToRoom(room, w, except: null);
            }
            Listed(room);
            if (answer) Send(session, Begin(ServerOp.LeftRoom));
            if (_s.Verbose) Log.Info($"{session.Address}: left room {room.Name}{(keep ? " (keeps its place)" : "")}");
            ExpireRoom(room, now);
        }
    }

    /// <summary>Drops the places of inactive players whose time is up and the rooms left empty long enough.</summary>
    public void Expire()
    {
        long now = Clock();
        lock (_lobby)
        {
            if (_rooms.Count == 0) return;
            foreach (var room in _rooms.Values.ToList()) ExpireRoom(room, now);
        }
    }

    /// <summary>Under the lobby lock.</summary>
    void ExpireRoom(Room room, long now)
    {
        bool changed = false, remove;
        lock (room)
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
                changed = true;
            }
            remove = room.Actors.Count == 0 && now - room.EmptySince >= room.EmptyRoomTtl;
        }
        if (remove)
        {
            RemoveRoom(room);
            if (_s.Verbose) Log.Info($"room {room.Name} removed");
        }
        else if (changed) Listed(room);
    }

    /// <summary>Under the lobby lock.</summary>
    void RemoveRoom(Room room)
    {
        var l = room.Listing;
        _rooms.Remove((l.AppKey, l.Name));
        var key = (l.AppKey, l.LobbyName, l.LobbyType);
        if (_lobbies.TryGetValue(key, out var list))
        {
            list.Remove(room);
            if (list.Count == 0) _lobbies.Remove(key);
        }
        Volatile.Write(ref _roomCount, _rooms.Count);
        if (_directory.Shared) _directory.Remove(l.Clone());
    }

    /// <summary>Snapshots of this relay's rooms, for the directory's periodic refresh.</summary>
    public List<RoomListing> Listings()
    {
        lock (_lobby)
        {
            var result = new List<RoomListing>(_rooms.Count);
            foreach (var room in _rooms.Values)
                lock (room) result.Add(room.Listing.Clone());
            return result;
        }
    }

    /// <summary>The relay stops: every room leaves the directory.</summary>
    public void RemoveAll()
    {
        lock (_lobby)
        {
            foreach (var room in _rooms.Values.ToList()) RemoveRoom(room);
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
        // The listing's properties are what random joins match: changed under the lobby lock too.
        lock (_lobby)
        {
            lock (room)
            {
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
                var w = Begin(ServerOp.RoomPropertiesChanged);
                w.WriteProperties(changes);
                SendToRoom(room, w, except: null);
            }
            Listed(room);
        }
    }

    void OnSetPlayerProperties(Session session, ref PacketReader r)
    {
        var changes = r.ReadProperties() ?? [];
        var expected = r.ReadProperties();
        r.ExpectEnd();
        var room = session.Room;
        var actor = session.Actor;
        if (room == null || actor == null) { Fail(session, ClientOp.SetPlayerProperties, ErrorCode.NotAllowedInCurrentState, "not in a room"); return; }
        lock (room)
        {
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
    }

    // ---- sending ----------------------------------------------------------------------------------------------

    static PacketWriter Begin(ServerOp op)
    {
        var w = (t_out ??= new PacketWriter(2048)).Reset();
        w.WriteByte((byte)op);
        return w;
    }

    void Send(Session session, PacketWriter w)
    {
        if (!session.Closed) _out.Send(session, w.Span, 0, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>Under the room's lock.</summary>
    void SendToRoom(Room room, PacketWriter w, Actor? except)
    {
        foreach (var a in room.Actors.Values)
            if (a != except && a.Session is { } s) Send(s, w);
    }
}
