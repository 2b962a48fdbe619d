using Tennis.Relay.Protocol;

namespace Tennis.Relay;

/// <summary>A room as the directory lists it: where it is hosted and what matchmaking looks at.</summary>
public sealed class RoomListing
{
    public string AppKey = "";
    public string Name = "";
    /// <summary>Identifies the relay process that hosts the room.</summary>
    public string HostId = "";
    public string Host = "";
    public int Port;
    public string LobbyName = "";
    public LobbyType LobbyType;
    public bool IsOpen;
    public bool IsVisible;
    public int MaxPlayers;
    /// <summary>Places taken, inactive players included.</summary>
    public int PlayerCount;
    /// <summary>All custom properties: expected properties of a random join are matched against them.</summary>
    public Dictionary<string, object?> Properties = new(StringComparer.Ordinal);
    /// <summary>The keys listed in the lobby: the only ones an SQL filter sees.</summary>
    public string[] Published = [];
    public long CreatedAtMs;
    public long UpdatedAtMs;

    public bool IsJoinable => IsOpen && IsVisible && PlayerCount < MaxPlayers;

    /// <summary>The published subset of the properties.</summary>
    public Dictionary<string, object?> PublishedProperties()
    {
        var map = new Dictionary<string, object?>(Published.Length, StringComparer.Ordinal);
        foreach (var key in Published) if (Properties.TryGetValue(key, out var v)) map[key] = v;
        return map;
    }

    public void Write(PacketWriter w)
    {
        w.WriteString(AppKey);
        w.WriteString(Name);
        w.WriteString(HostId);
        w.WriteString(Host);
        w.WriteInt32(Port);
        w.WriteString(LobbyName);
        w.WriteByte((byte)LobbyType);
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
        w.WriteInt32(MaxPlayers);
        w.WriteInt32(PlayerCount);
        w.WriteProperties(Properties);
        w.WriteVarUInt((uint)Published.Length);
        foreach (var key in Published) w.WriteString(key);
        w.WriteInt64(CreatedAtMs);
        w.WriteInt64(UpdatedAtMs);
    }

    public static RoomListing Read(ref PacketReader r)
    {
        var l = new RoomListing
        {
            AppKey = r.ReadString(Wire.MaxIdLength * 2 + 1),
            Name = r.ReadString(Wire.MaxNameLength),
            HostId = r.ReadString(Wire.MaxIdLength),
            Host = r.ReadString(Wire.MaxNameLength),
            Port = r.ReadInt32(),
            LobbyName = r.ReadString(Wire.MaxNameLength),
            LobbyType = RoomRequest.ReadLobbyType(ref r),
            IsOpen = r.ReadBool(),
            IsVisible = r.ReadBool(),
            MaxPlayers = r.ReadInt32(),
            PlayerCount = r.ReadInt32(),
            Properties = r.ReadProperties() ?? new(StringComparer.Ordinal),
        };
        uint count = r.ReadVarUInt();
        if (count > Wire.MaxPropertyCount) throw new MalformedPacketException("too many published keys");
        l.Published = new string[count];
        for (int i = 0; i < count; i++) l.Published[i] = r.ReadString(Wire.MaxPropertyKeyLength);
        l.CreatedAtMs = r.ReadInt64();
        l.UpdatedAtMs = r.ReadInt64();
        return l;
    }
}

/// <summary>
/// Where rooms are listed for matchmaking and found by name. The relay that hosts a room owns it and keeps
/// its listing up to date; other relays only read. Called under the relay's lock.
/// </summary>
public interface IRoomDirectory : IDisposable
{
    /// <summary>Lists a new room; false when a room of that name already exists for the application.</summary>
    bool TryAdd(RoomListing listing);

    /// <summary>Writes the listing's current state (players, open flag, properties).</summary>
    void Update(RoomListing listing);

    void Remove(RoomListing listing);

    RoomListing? Find(string appKey, string name);

    /// <summary>The rooms of one lobby of the application.</summary>
    IReadOnlyList<RoomListing> List(string appKey, string lobbyName, LobbyType lobbyType);

    /// <summary>Called every few seconds with this relay's rooms so that shared listings stay alive.</summary>
    void Refresh(IEnumerable<RoomListing> own);

    /// <summary>Why the directory does not answer now, or null when it does (asked by the health check).</summary>
    string? Problem() => null;
}

/// <summary>The directory of a relay on its own: its rooms, in memory.</summary>
public sealed class MemoryRoomDirectory : IRoomDirectory
{
    readonly Dictionary<(string, string), RoomListing> _byName = new();
    readonly Dictionary<(string, string, LobbyType), List<RoomListing>> _lobbies = new();

    public bool TryAdd(RoomListing listing)
    {
        if (!_byName.TryAdd((listing.AppKey, listing.Name), listing)) return false;
        var key = (listing.AppKey, listing.LobbyName, listing.LobbyType);
        if (!_lobbies.TryGetValue(key, out var list)) _lobbies[key] = list = [];
        list.Add(listing);
        return true;
    }

    public void Update(RoomListing listing) { }

    public void Remove(RoomListing listing)
    {
        if (!_byName.Remove((listing.AppKey, listing.Name))) return;
        var key = (listing.AppKey, listing.LobbyName, listing.LobbyType);
        if (_lobbies.TryGetValue(key, out var list))
        {
            list.Remove(listing);
            if (list.Count == 0) _lobbies.Remove(key);
        }
    }

    public RoomListing? Find(string appKey, string name) => _byName.GetValueOrDefault((appKey, name));

    public IReadOnlyList<RoomListing> List(string appKey, string lobbyName, LobbyType lobbyType) =>
        _lobbies.TryGetValue((appKey, lobbyName, lobbyType), out var list) ? list : [];

    public void Refresh(IEnumerable<RoomListing> own) { }

    public void Dispose() { }
}
