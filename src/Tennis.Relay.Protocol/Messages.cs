/*
 * Carries room creation, joining and connecting as messages, each with a Write and a matching
 * reader built on PacketWriter and PacketReader. Fields travel without names or tags, so both
 * sides must handle them in the same order and types, and a change to one needs the same change to
 * the other. RoomSnapshot reuses the published-key and lobby-type helpers of RoomRequest and nests
 * PlayerSnapshot. Names and counts are bounded on reading, so a sender must stay within those
 * bounds. A broken bound raises MalformedPacketException, which TryRead of ConnectRequest turns
 * into null and the other readers let through.
 */
namespace Tennis.Relay.Protocol;

/// <summary>What a client asks for when it creates a room (or joins one, creating it if needed).</summary>
public sealed class RoomRequest
{
    /// <summary>Empty: the relay chooses the name.</summary>
    public string Name = "";
    public bool IsOpen = true;
    public bool IsVisible = true;
    /// <summary>0: as many as the relay allows.</summary>
    public int MaxPlayers;
    /// <summary>Milliseconds a player who dropped out keeps its place; 0 none.</summary>
    public int PlayerTtl;
    /// <summary>Milliseconds an empty room survives; 0 none.</summary>
    public int EmptyRoomTtl;
    /// <summary>
    /// Null and an empty map stay distinct on the wire: null is a single false flag, an empty map a
    /// true flag and a count of 0.
    /// </summary>
    public Dictionary<string, object?>? Properties;
    /// <summary>
    /// Must not be null, because WritePublished takes its Length; an empty array is sent as a count
    /// of 0.
    /// </summary>
    public string[] Published = [];
    public string LobbyName = "";
    public LobbyType LobbyType;

    public void Write(PacketWriter w)
    {
        w.WriteString(Name);
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
        w.WriteInt32(MaxPlayers);
        w.WriteInt32(PlayerTtl);
        w.WriteInt32(EmptyRoomTtl);
        w.WriteProperties(Properties);
        WritePublished(w, Published);
        w.WriteString(LobbyName);
        w.WriteByte((byte)LobbyType);
    }

    public static RoomRequest Read(ref PacketReader r)
    {
        // An object initializer runs its assignments from top to bottom, so their order here is
        // the wire order. Moving a line would read one field's bytes as another's.
        var q = new RoomRequest
        {
            Name = r.ReadString(Wire.MaxNameLength),
            IsOpen = r.ReadBool(),
            IsVisible = r.ReadBool(),
            MaxPlayers = r.ReadInt32(),
            PlayerTtl = r.ReadInt32(),
            EmptyRoomTtl = r.ReadInt32(),
            Properties = r.ReadProperties(),
        };
        q.Published = ReadPublished(ref r);
        q.LobbyName = r.ReadString(Wire.MaxNameLength);
        q.LobbyType = ReadLobbyType(ref r);
        return q;
    }

    /// <summary>The names of the properties a lobby lists: a count, then the names.</summary>
    public static void WritePublished(PacketWriter w, string[] published)
    {
        w.WriteVarUInt((uint)published.Length);
        foreach (var key in published) w.WriteString(key);
    }

    public static string[] ReadPublished(ref PacketReader r)
    {
        uint count = r.ReadVarUInt();
        // The count is checked before the array is allocated, so a few bytes that claim billions
        // of names fail here instead of reserving memory for them.
        if (count > Wire.MaxPropertyCount) throw new MalformedPacketException("too many published keys");
        var published = new string[count];
        for (int i = 0; i < count; i++) published[i] = r.ReadString(Wire.MaxPropertyKeyLength);
        return published;
    }

    public static LobbyType ReadLobbyType(ref PacketReader r)
    {
        byte t = r.ReadByte();
        // A cast from byte to an enum accepts any number, so the range is checked by hand. A lobby
        // type with a value above SqlLobby would be refused until this bound is raised.
        if (t > (byte)LobbyType.SqlLobby) throw new MalformedPacketException("unknown lobby type");
        return (LobbyType)t;
    }
}

/// <summary>A player as the relay describes it to the others in its room.</summary>
public sealed class PlayerSnapshot
{
    public int ActorNumber;
    public string NickName = "";
    public bool IsInactive;
    public Dictionary<string, object?>? Properties;

    public void Write(PacketWriter w)
    {
        w.WriteInt32(ActorNumber);
        w.WriteString(NickName);
        w.WriteBool(IsInactive);
        w.WriteProperties(Properties);
    }

    /// <summary>
    /// Reads in the order of Write, as the initializer runs top to bottom. Players follow one
    /// another without a length prefix, so a mismatch here would also misplace every later player.
    /// </summary>
    public static PlayerSnapshot Read(ref PacketReader r) => new()
    {
        ActorNumber = r.ReadInt32(),
        NickName = r.ReadString(Wire.MaxNameLength),
        IsInactive = r.ReadBool(),
        Properties = r.ReadProperties(),
    };
}

/// <summary>The whole state of a room as a client receives it on joining.</summary>
public sealed class RoomSnapshot
{
    public bool Created;
    public string Name = "";
    public bool IsOpen;
    public bool IsVisible;
    public int MaxPlayers;
    public int PlayerTtl;
    public int EmptyRoomTtl;
    public Dictionary<string, object?>? Properties;
    public string[] Published = [];
    public string LobbyName = "";
    public LobbyType LobbyType;
    public int LocalActorNumber;
    public List<PlayerSnapshot> Players = [];

    /// <summary>
    /// The layout differs from RoomRequest: Created comes first, and the local actor number and the
    /// players follow the lobby type. The two messages cannot be read in place of each other.
    /// </summary>
    public void Write(PacketWriter w)
    {
        w.WriteBool(Created);
        w.WriteString(Name);
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
        w.WriteInt32(MaxPlayers);
        w.WriteInt32(PlayerTtl);
        w.WriteInt32(EmptyRoomTtl);
        w.WriteProperties(Properties);
        RoomRequest.WritePublished(w, Published);
        w.WriteString(LobbyName);
        w.WriteByte((byte)LobbyType);
        w.WriteInt32(LocalActorNumber);
        w.WriteVarUInt((uint)Players.Count);
        foreach (var p in Players) p.Write(w);
    }

    public static RoomSnapshot Read(ref PacketReader r)
    {
        var s = new RoomSnapshot
        {
            Created = r.ReadBool(),
            Name = r.ReadString(Wire.MaxNameLength),
            IsOpen = r.ReadBool(),
            IsVisible = r.ReadBool(),
            MaxPlayers = r.ReadInt32(),
            PlayerTtl = r.ReadInt32(),
            EmptyRoomTtl = r.ReadInt32(),
            Properties = r.ReadProperties(),
        };
        s.Published = RoomRequest.ReadPublished(ref r);
        s.LobbyName = r.ReadString(Wire.MaxNameLength);
        s.LobbyType = RoomRequest.ReadLobbyType(ref r);
        s.LocalActorNumber = r.ReadInt32();
        uint players = r.ReadVarUInt();
        // Bounds the loop below. The list grows as players are read, so a message that claims more
        // players than it holds fails at the first missing one.
        if (players > Wire.MaxPlayersInSnapshot) throw new MalformedPacketException("too many players");
        for (int i = 0; i < players; i++) s.Players.Add(PlayerSnapshot.Read(ref r));
        return s;
    }
}

/// <summary>The data a client sends with its connection request.</summary>
public sealed class ConnectRequest
{
    public string AppId = "";
    public string AppVersion = "";
    public string UserId = "";
    public string NickName = "";

    public void Write(PacketWriter w)
    {
        // The writer takes signed 32-bit integers only. The unchecked cast keeps the bits of the
        // unsigned magic, and TryRead casts them back the same way.
        w.WriteInt32(unchecked((int)Wire.Magic));
        // Magic and version precede the other fields, so a reader can turn down a different
        // version before it relies on the rest of the layout.
        w.WriteByte(Wire.ProtocolVersion);
        w.WriteString(AppId);
        w.WriteString(AppVersion);
        w.WriteString(UserId);
        w.WriteString(NickName);
    }

    /// <summary>Null when the bytes are not a connection request of this protocol version.</summary>
    public static ConnectRequest? TryRead(byte[] data, int offset, int count)
    {
        // Only malformed content becomes null. An offset and count that do not fit the array still
        // raise ArgumentOutOfRangeException from the PacketReader constructor.
        try
        {
            var r = new PacketReader(data, offset, count);
            // The version byte is read only after the magic has matched. With fewer than four
            // bytes ReadInt32 throws, which also ends as null.
            if (unchecked((uint)r.ReadInt32()) != Wire.Magic || r.ReadByte() != Wire.ProtocolVersion) return null;
            var q = new ConnectRequest
            {
                AppId = r.ReadString(Wire.MaxIdLength),
                AppVersion = r.ReadString(Wire.MaxIdLength),
                UserId = r.ReadString(Wire.MaxIdLength),
                NickName = r.ReadString(Wire.MaxNameLength),
            };
            // Bytes after the nickname make the whole request invalid, so appending a field needs
            // a new protocol version.
            r.ExpectEnd();
            return q;
        }
        catch (MalformedPacketException)
        {
            return null;
        }
    }
}
