using Tennis.Relay.Protocol;

namespace Tennis.Relay.Client;

/// <summary>The transport the game asks for. The relay speaks UDP only; TCP is accepted and carried over UDP.</summary>
public enum RelayTransport
{
    Udp = 0,
    Tcp = 1,
}

/// <summary>Where and as what the client connects.</summary>
public sealed class RelayAppSettings
{
    /// <summary>Identifies the game to the relay; clients of different ids never meet.</summary>
    public string AppId { get; set; } = "";
    /// <summary>Clients of different versions never meet.</summary>
    public string AppVersion { get; set; } = "";
    /// <summary>Host name or address of the relay.</summary>
    public string Server { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 5055;
    public RelayTransport Protocol { get; set; } = RelayTransport.Udp;

    public RelayAppSettings Clone() => (RelayAppSettings)MemberwiseClone();
}

/// <summary>A lobby: the default one (empty name) or a named one, of either type.</summary>
public sealed record RelayLobby(string Name, LobbyType Type = LobbyType.Default)
{
    public static readonly RelayLobby Default = new("", LobbyType.Default);
    public bool IsDefault => Name.Length == 0 && Type == LobbyType.Default;
}

/// <summary>How a room is made.</summary>
public sealed class RoomOptions
{
    /// <summary>Joinable.</summary>
    public bool IsOpen { get; set; } = true;
    /// <summary>Found by random joins.</summary>
    public bool IsVisible { get; set; } = true;
    /// <summary>0: as many as the relay allows.</summary>
    public int MaxPlayers { get; set; }
    /// <summary>Milliseconds a player who dropped out keeps its place and can re-join; 0 none.</summary>
    public int PlayerTtl { get; set; }
    /// <summary>Milliseconds the room survives once nobody is left in it; 0 none.</summary>
    public int EmptyRoomTtl { get; set; }
    public Dictionary<string, object?>? CustomRoomProperties { get; set; }
    /// <summary>The keys of <see cref="CustomRoomProperties"/> listed in the lobby, which SQL filters see.</summary>
    public string[]? CustomRoomPropertiesForLobby { get; set; }
}

/// <summary>A player of the current room.</summary>
public sealed class RelayPlayer
{
    internal RelayPlayer(int actorNumber, string nickName, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>Number of the player inside its room, from 1; unique within the room.</summary>
    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    /// <summary>Dropped out, keeping its place for the room's player time-to-live.</summary>
    public bool IsInactive { get; internal set; }
    internal readonly Dictionary<string, object?> Properties = new(StringComparer.Ordinal);
    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;

    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>The room the client is in, as the relay last described it.</summary>
public sealed class RelayRoom
{
    internal RelayRoom(RoomSnapshot s)
    {
        Name = s.Name;
        IsOpen = s.IsOpen;
        IsVisible = s.IsVisible;
        MaxPlayers = s.MaxPlayers;
        PlayerTtl = s.PlayerTtl;
        EmptyRoomTtl = s.EmptyRoomTtl;
        Lobby = new RelayLobby(s.LobbyName, s.LobbyType);
        PropertiesListedInLobby = s.Published;
        if (s.Properties != null) foreach (var pair in s.Properties) Properties[pair.Key] = pair.Value;
    }

    public string Name { get; }
    public bool IsOpen { get; }
    public bool IsVisible { get; }
    public int MaxPlayers { get; }
    public int PlayerTtl { get; }
    public int EmptyRoomTtl { get; }
    public RelayLobby Lobby { get; }
    public IReadOnlyList<string> PropertiesListedInLobby { get; }
    internal readonly Dictionary<string, object?> Properties = new(StringComparer.Ordinal);
    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;
    internal readonly SortedDictionary<int, RelayPlayer> PlayerMap = new();
    /// <summary>All players by actor number, the local one and inactive ones included.</summary>
    public IReadOnlyDictionary<int, RelayPlayer> Players => PlayerMap;
    /// <summary>Players holding a place, inactive ones included.</summary>
    public int PlayerCount => PlayerMap.Count;

    public RelayPlayer? GetPlayer(int actorNumber) => PlayerMap.GetValueOrDefault(actorNumber);

    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers})";
}

/// <summary>Where the client stands.</summary>
public enum RelayClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected to a relay and ready for lobby and room operations.</summary>
    ConnectedToMaster,
    JoiningLobby,
    Joining,
    /// <summary>Moving to the relay that hosts the room it joins.</summary>
    Redirecting,
    InRoom,
    Leaving,
    Disconnecting,
}

/// <summary>The callback of a received event: event code, content (a byte array or null), sender's actor number.</summary>
public delegate void RelayEventHandler(byte eventCode, object? content, int senderId);

/// <summary>A failed operation's callback: the code (see <see cref="ErrorCode"/>) and a message.</summary>
public delegate void RelayFailureHandler(short returnCode, string message);
