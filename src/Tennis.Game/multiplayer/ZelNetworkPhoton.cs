using System.Globalization;
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Relay.Client;
using Tennis.Relay.Protocol;

namespace Tennis.Game.Multiplayer;

/// <summary>
/// The message channel over the relay: connection, lobby and rooms go to the relay client, and every match frame
/// travels as one relay event of code 1 whose content is the frame's bytes. Received events reach
/// <see cref="ZelNetwork.onMessage"/> only inside the relay client's <see cref="RelayClient.Service"/>, which
/// <see cref="RelayPump"/> calls once a frame on the game's main loop. The relay's own results (connected, in the
/// lobby, joining a random room failed, ...) are passed on as this class's events for the lobby screen to answer.
/// </summary>
public class ZelNetworkPhoton : ZelNetwork
{
    /// <summary>Event code of a match frame.</summary>
    public const byte FrameEventCode = 1;
    public const string DefaultRelayAddress = "127.0.0.1";
    public const int DefaultRelayPort = 5055;
    /// <summary>Used when the configuration names no application id.</summary>
    public const string DefaultAppId = "5b1f3c2e-8a47-4d0e-9c61-2f7e0b9d4a13";
    public const string LevelNameProperty = "levelName";

    /// <summary>Whether the machine has a network to reach the relay; the desktop always has loopback.</summary>
    public static bool networkAvailable() => true;

    public RelayClient client { get; private set; } = null!;

    /// <summary>Join the default lobby as soon as the relay accepts the connection (the lobby screen waits for <see cref="onJoinedLobby"/>).</summary>
    public bool autoJoinLobby = true;

    public event Action? onConnectedToMaster;
    public event Action? onJoinedLobby;
    public event Action? onJoinedRoom;
    public event Action? onLeftRoom;
    public event Action<short, string>? onJoinRandomFailed;
    public event Action<short, string>? onCreateRoomFailed;
    public event Action<DisconnectCause>? onDisconnected;
    public event Action<RelayPlayer>? onPlayerLeftRoom;

    /// <summary>Events whose content was not a byte array, since creation.</summary>
    public int ignoredEvents { get; private set; }

    public override void Init()
    {
        client = new RelayClient();
        ClearBuffers();
        client.Settings ??= SettingsFromConfig();
        client.EventReceived += onEvent;
        client.ConnectedToMaster += () =>
        {
            if (autoJoinLobby) client.JoinLobby();
            onConnectedToMaster?.Invoke();
        };
        client.JoinedLobby += () => onJoinedLobby?.Invoke();
        client.JoinedRoom += () => onJoinedRoom?.Invoke();
        client.LeftRoom += () => onLeftRoom?.Invoke();
        client.JoinRandomFailed += (code, message) => onJoinRandomFailed?.Invoke(code, message);
        client.CreateRoomFailed += (code, message) => onCreateRoomFailed?.Invoke(code, message);
        client.Disconnected += cause => onDisconnected?.Invoke(cause);
        client.PlayerLeftRoom += player => onPlayerLeftRoom?.Invoke(player);
        RelayPump.Attach(client);
    }

    /// <summary>The relay's address ("host:port"), the application id and the default port from the configuration.</summary>
    public static RelayAppSettings SettingsFromConfig()
    {
        var config = ConfigBase.instance;
        var (host, port) = ParseAddress(config?.relayServerAddress);
        string appId = config != null && Zel.HasText(config.relayAppId) ? config.relayAppId : DefaultAppId;
        return new RelayAppSettings { AppId = appId, Server = host, Port = port };
    }

    /// <summary>"host:port", "host" or nothing; a missing or unreadable part takes the default.</summary>
    public static (string host, int port) ParseAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return (DefaultRelayAddress, DefaultRelayPort);
        address = address.Trim();
        int colon = address.LastIndexOf(':');
        if (colon <= 0) return (address, DefaultRelayPort);
        string host = address[..colon];
        if (!int.TryParse(address[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port < 1 || port > 65535)
        {
            Log.Warning("[ZelNetworkPhoton] Relay address '" + address + "' has no usable port; using " + DefaultRelayPort);
            port = DefaultRelayPort;
        }
        return (host, port);
    }

    /// <summary>A relay event: byte-array content is a frame; anything else is ignored.</summary>
    public void onEvent(byte eventCode, object? content, int senderId)
    {
        if (content is byte[] bytes) onMessage(bytes);
        else ignoredEvents++;
    }

    // ---- connection ----

    public override bool Start(string name) => client.ConnectUsingSettings(name);

    public override void StartServer(string name) => Start(name);

    public override void StartToServer(string name, ServerType type)
    {
        if (type == ServerType.FastestServer) client.ConnectToBestRegion(name);
        else Start(name);
    }

    public override void StartServerWithSettings(string name, ZelServerSettings settings)
    {
        if (string.IsNullOrEmpty(settings.address))
        {
            Start(name);
            return;
        }
        if (client.Settings != null)
            client.Settings.Protocol = settings.connectionProtocol == (int)ConnectionProtocol.TCP ? RelayTransport.Tcp : RelayTransport.Udp;
        string appId = client.Settings?.AppId is { Length: > 0 } id ? id : DefaultAppId;
        client.ConnectToMaster(settings.address, settings.port, appId, name);
    }

    public override void StartClient(string name) { }

    public override void StopServer() => client.Disconnect();

    public override bool isReady() => client.IsConnectedAndReady;

    public override bool isClientServerCapable() => true;

    public override bool isInError() => false;

    public override int ActivePlayers() => client.CurrentRoom?.Players.Values.Count(p => !p.IsInactive) ?? 0;

    /// <summary>The other players of the room that are still connected (one who dropped out keeps a place but does not count).</summary>
    public override int ConnectedPlayers()
        => client.InRoom ? client.CurrentRoom!.Players.Values.Count(p => !p.IsLocal && !p.IsInactive) : 0;

    // ---- rooms ----

    public override bool CreateRoom(string? name, string levelName, int maxPlayers, bool isVisible)
    {
        var options = new RoomOptions { IsOpen = true, IsVisible = isVisible, MaxPlayers = maxPlayers };
        if (!string.IsNullOrEmpty(levelName)) options.CustomRoomProperties = new() { [LevelNameProperty] = levelName };
        return client.CreateRoom(string.IsNullOrEmpty(name) ? null : name, options);
    }

    public override bool JoinRandomRoom(string levelName)
        => string.IsNullOrEmpty(levelName)
            ? client.JoinRandomRoom()
            : client.JoinRandomRoom(new Dictionary<string, object?> { [LevelNameProperty] = levelName });

    public override bool JoinRoom(string roomName) => client.JoinRoom(roomName);

    public override bool ReJoinRoom(string roomName, ZelRoomOptions options) => client.RejoinRoom(roomName);

    public override bool JoinOrCreateRoom(string roomName)
        => client.JoinOrCreateRoom(roomName, new RoomOptions { IsVisible = false, MaxPlayers = 2 });

    public override bool JoinOrCreateRoom(string roomName, ZelRoomOptions options)
        => client.JoinOrCreateRoom(roomName, new RoomOptions
        {
            IsVisible = false, MaxPlayers = 2, PlayerTtl = options.playerTTL, EmptyRoomTtl = options.emptyRoomTTL,
        });

    public override bool CreateRoomForFilter(string roomName, object[] properties) => CreateRoomForFilter(roomName, properties, null);

    public override bool CreateRoomForFilter(string roomName, object[] properties, ZelRoomOptions options)
        => CreateRoomForFilter(roomName, properties, (ZelRoomOptions?)options);

    private bool CreateRoomForFilter(string roomName, object[] properties, ZelRoomOptions? ttl)
    {
        var custom = new Dictionary<string, object?> { [LevelNameProperty] = roomName };
        var listed = new string[properties.Length];
        for (int i = 0; i < properties.Length; i++)
        {
            listed[i] = "C" + i.ToString(CultureInfo.InvariantCulture);
            custom[listed[i]] = properties[i];
        }
        var options = new RoomOptions
        {
            IsOpen = true, IsVisible = true, MaxPlayers = 2, CustomRoomProperties = custom, CustomRoomPropertiesForLobby = listed,
            PlayerTtl = ttl?.playerTTL ?? 0, EmptyRoomTtl = ttl?.emptyRoomTTL ?? 0,
        };
        return client.CreateRoom(null, options, new RelayLobby(roomName, LobbyType.SqlLobby));
    }

    public override bool JoinRandomRoomWithFilter(string roomName, string sqlFilter)
        => client.JoinRandomRoom(new Dictionary<string, object?> { [LevelNameProperty] = roomName }, 2, MatchmakingMode.FillRoom,
            new RelayLobby(roomName, LobbyType.SqlLobby), sqlFilter);

    public override void LeaveRoom() => client.LeaveRoom();

    public override IDictionary<object, object>? roomProperties
        => client.CurrentRoom == null ? null : client.CurrentRoom.CustomProperties.Where(p => p.Value != null).ToDictionary(p => (object)p.Key, p => p.Value!);

    public override bool canSetRoomProperties => client.InRoom;

    /// <summary>In a room (joined or created).</summary>
    public bool inRoom => client.InRoom;

    public override void SetPlayerProperties(IDictionary<object, object>? properties) => client.SetPlayerProperties(Copy(properties));

    public override void SetRoomProperties(IDictionary<object, object>? properties, IDictionary<object, object>? expectedValues)
    {
        if (!client.InRoom) return;
        client.SetRoomProperties(Copy(properties) ?? new Dictionary<string, object?>(), Copy(expectedValues));
    }

    private static Dictionary<string, object?>? Copy(IDictionary<object, object>? map)
        => map?.ToDictionary(p => Convert.ToString(p.Key, CultureInfo.InvariantCulture) ?? "", p => (object?)p.Value);

    // ---- frames ----

    public override void Send(bool reliable, byte channel)
    {
        var frame = CopyWrittenFrame();
        if (frame == null) return;
        if (!client.RaiseEvent(FrameEventCode, frame, reliable, channel))
            Log.Warning("[ZelNetworkPhoton] A frame of type " + (ZelNetworkMessageType)BitConverter.ToInt32(frame, 8) + " could not be sent (not in a room)");
    }

    public override void SendPing(bool reliable, byte channel)
    {
        var frame = CopyWrittenFrame();
        if (frame == null) return;
        int target = client.LocalPlayer?.ActorNumber ?? RelayClient.Others;
        client.RaiseEvent(FrameEventCode, frame, reliable, channel, target);
    }
}

/// <summary>
/// Calls the relay client's <see cref="RelayClient.Service"/> once a frame on the game's main loop, so relay
/// callbacks and received frames are handled there. It lives on a scene object that survives scene loads.
/// </summary>
public sealed class RelayPump : BehaviourSingleton<RelayPump>
{
    private readonly List<RelayClient> _clients = new();

    /// <summary>Every client attached and not yet closed, whichever pump serves it: closed when the process ends.</summary>
    private static readonly List<RelayClient> Open = new();
    private static bool _closeAtExit;

    /// <summary>Frames in which the pump ran, since creation.</summary>
    public long services { get; private set; }

    public static void Attach(RelayClient client)
    {
        var pump = instance;
        if (pump == null) return;
        if (!pump._clients.Contains(client)) pump._clients.Add(client);
        lock (Open)
        {
            if (!Open.Contains(client)) Open.Add(client);
            if (_closeAtExit) return;
            _closeAtExit = true;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => CloseAll();
    }

    /// <summary>
    /// The process is ending (the window was closed, the game quit, a stop signal came): every relay connection is
    /// closed properly, so the relay tells the other player of a match at once instead of noticing only when its
    /// time-out runs out.
    /// </summary>
    private static void CloseAll()
    {
        RelayClient[] clients;
        lock (Open)
        {
            clients = Open.ToArray();
            Open.Clear();
        }
        foreach (var c in clients)
        {
            try { c.Dispose(); }
            catch (Exception) { /* the process is going anyway */ }
        }
    }

    /// <summary>Serve every attached client now (also what each frame does).</summary>
    public void ServiceAll()
    {
        services++;
        foreach (var c in _clients.ToArray())
        {
            try { c.Service(); }
            catch (Exception e) { Log.Error("[RelayPump] A relay callback failed: " + e); }
        }
    }

    protected override void Update() => ServiceAll();

    protected override void OnDestroy()
    {
        foreach (var c in _clients)
        {
            c.Dispose();
            lock (Open) Open.Remove(c);
        }
        _clients.Clear();
        base.OnDestroy();
    }
}
