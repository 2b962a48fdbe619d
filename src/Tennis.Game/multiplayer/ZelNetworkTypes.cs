namespace Tennis.Game.Multiplayer;

/// <summary>The type number that heads every match frame.</summary>
public enum ZelNetworkMessageType
{
    StartServe = 0,
    HandShakeMessage = 1,
    Intro = 2,
    ThrowBallInTheAir = 3,
    RepeatSeve = 4,
    CanCompleteSwing = 5,
    HitBall = 6,
    BallTiming = 7,
    AwardPoint = 8,
    AcceptRematch = 9,
    DeclineRematch = 10,
    TextMessage = 11,
    HideIntro = 12,
    FoulServe = 13,
}

/// <summary>Connection states of the channel; declared for the transports, reported by none of them yet.</summary>
public enum ZelNetworkState
{
    NotStarted = 0,
    ServerRegistering = 1,
    Error = 2,
    ServerErrorNameExists = 3,
    ServerStarted = 4,
    ClientLookingForHosts = 5,
    ClientFoundHosts = 6,
    ErrorFindingHosts = 7,
    ClientConnecting = 8,
    ClientConnected = 9,
    ReceivedHosts = 10,
    HostsListEmpty = 11,
}

/// <summary>Receives one polled message: called with the message's type, it reads the body through the network's readers.</summary>
public interface ZelNetworkDeserializer
{
    void Deserialize(int type, ZelNetwork network);
}

/// <summary>Why the last polled frame was not (fully) delivered.</summary>
public enum ZelFrameError
{
    None = 0,
    /// <summary>Fewer than the 12 header bytes were left in the received payload.</summary>
    TruncatedHeader,
    /// <summary>The length field was negative, under 12, or ran past the received payload.</summary>
    BadLength,
    /// <summary>The type is not one of <see cref="ZelNetworkMessageType"/>.</summary>
    UnknownType,
    /// <summary>A field, string or byte count ran past the frame's end.</summary>
    FieldPastEnd,
    /// <summary>The body read completely but holds values no honest peer sends (a bad tag, a non-finite number, ...).</summary>
    InvalidContent,
    /// <summary>The frame was thrown away while it was being read (the read buffer overflowed).</summary>
    FrameDiscarded,
    /// <summary>The receiver failed for a reason of its own.</summary>
    DeserializerFailed,
}

/// <summary>A received frame that cannot be read as it claims; thrown by the readers, caught by <see cref="ZelNetwork.PollMessage"/>.</summary>
public sealed class ZelNetworkFrameException : Exception
{
    public ZelFrameError error { get; }

    public ZelNetworkFrameException(ZelFrameError error, string message) : base(message) { this.error = error; }
}
