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

    /// <summary>A copy to hand to another thread (the directory's) while the room goes on changing.</summary>
    public RoomListing Clone()
    {
        var copy = (RoomListing)MemberwiseClone();
        copy.Properties = new Dictionary<string, object?>(Properties, StringComparer.Ordinal);
        return copy;
    }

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
/// Where the rooms of several relays are listed for matchmaking and found by name. The relay that hosts a room
/// owns it and keeps its listing up to date; other relays only read. A relay on its own needs none: its rooms model
/// keeps its own rooms (<see cref="LocalDirectory"/>). A shared directory is used from one thread, the relay's
/// directory thread (<see cref="QueuedDirectory"/>), never from the room traffic's.
/// </summary>
public interface IRoomDirectory : IDisposable
{
    /// <summary>False for a relay on its own: nothing to claim, list or find beyond its own rooms.</summary>
    bool Shared { get; }

    /// <summary>Claims the room's name across the relays and lists it; false when another room holds the name.</summary>
    bool TryClaim(RoomListing listing);

    /// <summary>Writes the listing's current state (players, open flag, properties).</summary>
    void Update(RoomListing listing);

    /// <summary>Removes the listing and gives its name back.</summary>
    void Remove(RoomListing listing);

    /// <summary>A room of that name, hosted by any relay.</summary>
    RoomListing? Find(string appKey, string name);

    /// <summary>The rooms of one lobby of the application hosted by the other relays.</summary>
    IReadOnlyList<RoomListing> List(string appKey, string lobbyName, LobbyType lobbyType);

    /// <summary>Called every few seconds with this relay's rooms so that shared listings stay alive.</summary>
    void Refresh(IReadOnlyList<RoomListing> own);

    /// <summary>Why the directory does not answer now, or null when it does (asked by the health check).</summary>
    string? Problem() => null;
}

/// <summary>The directory of a relay on its own: its rooms model holds all there is.</summary>
public sealed class LocalDirectory : IRoomDirectory
{
    public bool Shared => false;
    public bool TryClaim(RoomListing listing) => true;
    public void Update(RoomListing listing) { }
    public void Remove(RoomListing listing) { }
    public RoomListing? Find(string appKey, string name) => null;
    public IReadOnlyList<RoomListing> List(string appKey, string lobbyName, LobbyType lobbyType) => [];
    public void Refresh(IReadOnlyList<RoomListing> own) { }
    public void Dispose() { }
}

/// <summary>
/// A shared directory behind a thread of its own: writes (snapshots of listings) are queued and done in order there,
/// and so are the requests that read it (<see cref="Run"/>), whose answers are handed back to the clients' threads.
/// </summary>
public sealed class QueuedDirectory : IRoomDirectory
{
    readonly IRoomDirectory _inner;
    readonly System.Collections.Concurrent.BlockingCollection<Action> _work = new(new System.Collections.Concurrent.ConcurrentQueue<Action>());
    readonly Thread _thread;

    public QueuedDirectory(IRoomDirectory inner)
    {
        _inner = inner;
        _thread = new Thread(Loop) { Name = "relay directory", IsBackground = true };
        _thread.Start();
    }

    void Loop()
    {
        foreach (var job in _work.GetConsumingEnumerable())
        {
            try
            {
                job();
            }
            catch (Exception e)
            {
                Log.Error($"directory: {e}");
            }
        }
    }

    /// <summary>Runs the job on the directory's thread, after the writes queued before it.</summary>
    public void Run(Action job)
    {
        try
        {
            _work.Add(job);
        }
        catch (InvalidOperationException)
        {
            // The relay is stopping: what comes after its last writes is dropped.
        }
    }

    /// <summary>Jobs waiting.</summary>
    public int Queued => _work.Count;

    public bool Shared => _inner.Shared;
    public bool TryClaim(RoomListing listing) => _inner.TryClaim(listing);
    public void Update(RoomListing listing) => Run(() => _inner.Update(listing));
    public void Remove(RoomListing listing) => Run(() => _inner.Remove(listing));
    public RoomListing? Find(string appKey, string name) => _inner.Find(appKey, name);
    public IReadOnlyList<RoomListing> List(string appKey, string lobbyName, LobbyType lobbyType) => _inner.List(appKey, lobbyName, lobbyType);
    public void Refresh(IReadOnlyList<RoomListing> own) => Run(() => _inner.Refresh(own));
    public string? Problem() => _inner.Problem();

    /// <summary>Finishes the queued work (at most a few seconds), then closes the inner directory.</summary>
    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(5000);
        _inner.Dispose();
    }
}
