namespace Tennis.Relay.Protocol;

/// <summary>Constants of the relay's wire protocol shared by the server and the client library.</summary>
public static class Wire
{
    /// <summary>"TRLY": first four bytes of every connection request.</summary>
    public const uint Magic = 0x594C5254;

    /// <summary>Version of this wire protocol; a server refuses clients of another one.</summary>
    public const byte ProtocolVersion = 1;

    /// <summary>LiteNetLib channels opened on both ends; an event's sequence channel is taken modulo this.</summary>
    public const byte ChannelCount = 8;

    /// <summary>Upper bounds that every reader checks before it allocates.</summary>
    public const int MaxIdLength = 64;
    public const int MaxNameLength = 128;
    public const int MaxTextLength = 1024;
    public const int MaxFilterLength = 256;
    public const int MaxPropertyCount = 64;
    public const int MaxPropertyKeyLength = 64;
    public const int MaxPlayersInSnapshot = 255;

    public static byte MapChannel(byte channel) => (byte)(channel % ChannelCount);
}

/// <summary>Requests from a client to the relay; the first byte of every client message.</summary>
public enum ClientOp : byte
{
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    JoinRandomRoom = 5,
    JoinOrCreateRoom = 6,
    LeaveRoom = 7,
    SetRoomProperties = 8,
    SetPlayerProperties = 9,
    RaiseEvent = 10,
}

/// <summary>Messages from the relay to a client; the first byte of every server message.</summary>
public enum ServerOp : byte
{
    Welcome = 1,
    JoinedLobby = 2,
    LeftLobby = 3,
    JoinedRoom = 4,
    OperationFailed = 5,
    Redirect = 6,
    PlayerEntered = 7,
    PlayerLeft = 8,
    RoomPropertiesChanged = 9,
    PlayerPropertiesChanged = 10,
    Event = 11,
    LeftRoom = 12,
}

/// <summary>Kinds of lobby: the default one matches by expected properties, the SQL one also by a filter text.</summary>
public enum LobbyType : byte
{
    Default = 0,
    SqlLobby = 1,
}

/// <summary>Which of the matching rooms a random join picks.</summary>
public enum MatchmakingMode : byte
{
    /// <summary>The fullest matching room first (then the oldest), so rooms fill before new ones are used.</summary>
    FillRoom = 0,
    /// <summary>Any matching room.</summary>
    RandomMatching = 1,
}

/// <summary>Why a connection ended; the relay sends it as the one byte of a rejection or a disconnection.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    /// <summary>This side asked for it.</summary>
    DisconnectByClient = 1,
    /// <summary>The relay closed the connection without saying why (it stopped).</summary>
    DisconnectByServer = 2,
    /// <summary>Nothing was heard from the other side for too long.</summary>
    Timeout = 3,
    /// <summary>The relay could not be reached.</summary>
    ConnectionFailed = 4,
    /// <summary>The relay holds as many clients as it may.</summary>
    ServerFull = 5,
    /// <summary>The relay does not serve this application id.</summary>
    InvalidAppId = 6,
    /// <summary>The client speaks another wire protocol or sent an unreadable request.</summary>
    InvalidRequest = 7,
    /// <summary>Cut off for sending messages that do not parse.</summary>
    MalformedMessages = 8,
    /// <summary>Cut off for sending more messages a second than allowed.</summary>
    Flooding = 9,
    /// <summary>Nothing but keep-alives for longer than the idle timeout.</summary>
    IdleTimeout = 10,
    /// <summary>The relay is shutting down.</summary>
    ServerShutdown = 11,
}

/// <summary>Codes of failed operations, as the create, join and join-random failure callbacks report them.</summary>
public static class ErrorCode
{
    public const short Ok = 0;
    public const short InvalidOperation = -2;
    public const short NotAllowedInCurrentState = -3;
    public const short InvalidRequest = -6;
    public const short ServerFull = 32762;
    public const short InvalidSqlFilter = 32755;
    public const short GameIdAlreadyExists = 32766;
    public const short GameFull = 32765;
    public const short GameClosed = 32764;
    public const short NoRandomMatchFound = 32760;
    public const short GameDoesNotExist = 32758;
    public const short JoinFailedFoundActiveJoiner = 32746;
    public const short JoinFailedWithRejoinerNotFound = 32748;
    public const short PropertiesConditionFailed = 32752;
    public const short HostUnreachable = 32740;
}
