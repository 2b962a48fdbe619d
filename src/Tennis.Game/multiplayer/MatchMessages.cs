using Tennis.Game.Match;
using Tennis.Game.Players;
namespace Tennis.Game.Multiplayer;

/// <summary>
/// Conventions shared by the match messages. Positions are in the sender's own frame, where the sender stands on
/// its own side; tags are the sender's numbering (own player 0, remote 1).
/// </summary>
public static class MatchMessages
{
    /// <summary>Largest magnitude accepted for a received coordinate, height, spin or time: far beyond any court.</summary>
    public const float MaxMagnitude = 1000f;

    /// <summary>A received position seen from this side of the net.</summary>
    public static Vector3 MirrorPosition(Vector3 v) => new(-v.X, v.Y, -v.Z);

    /// <summary>A received tag in this device's numbering.</summary>
    public static int MapTag(int tag) => (tag + 1) % 2;

    internal static bool IsSane(float v) => float.IsFinite(v) && MathF.Abs(v) <= MaxMagnitude;

    internal static bool IsSane(Vector3 v) => IsSane(v.X) && IsSane(v.Y) && IsSane(v.Z);

    internal static bool IsTag(int tag) => tag == 0 || tag == 1;
}

/// <summary>The handshake each lobby sends the other.</summary>
public struct MIntro
{
    /// <summary>The version this lobby writes.</summary>
    public const int CurrentVersion = 3;

    public int version;
    /// <summary>The sender's random stamp; the larger one serves first.</summary>
    public float timeStamp;
    public int myFlag;
    public string myName;
    public int shoeIndex;
    public int racketIndex;
    public int score;
    public int multiplayerWins;
    public int playerLook;
    public int multiplayerLoses;
    /// <summary>The sender's online rating (version 3 on).</summary>
    public int rating;

    /// <summary>The sender told its losses.</summary>
    public readonly bool knowsLoses => version > 1;

    /// <summary>The sender told its rating; an older one plays as if at the start rating.</summary>
    public readonly bool knowsRating => version > 2;

    public readonly float multiplayerWinPercent
    {
        get
        {
            long games = (long)multiplayerWins + multiplayerLoses;
            return games <= 0 ? 0f : (float)multiplayerWins / games;
        }
    }

    /// <summary>Every field is written, whatever the version.</summary>
    public readonly void Send(ZelNetwork network)
    {
        network.BeginWrite((int)ZelNetworkMessageType.Intro);
        network.AddInt(version);
        network.AddFloat(timeStamp);
        network.AddInt(myFlag);
        network.AddString(myName ?? "");
        network.AddInt(shoeIndex);
        network.AddInt(racketIndex);
        network.AddInt(score);
        network.AddInt(multiplayerWins);
        network.AddInt(playerLook);
        network.AddInt(multiplayerLoses);
        network.AddInt(rating);
        network.EndWrite();
        network.Send(true, 0);
    }

    /// <summary>Older senders wrote less: fields they did not write stay 0.</summary>
    public void Deserialize(ZelNetwork network)
    {
        version = network.GetInt();
        timeStamp = network.GetFloat();
        myFlag = network.GetInt();
        myName = network.GetString();
        if (network.curMessageProtocolVersion > 0)
        {
            shoeIndex = network.GetInt();
            racketIndex = network.GetInt();
            score = network.GetInt();
            multiplayerWins = network.GetInt();
        }
        if (version > 0) playerLook = network.GetInt();
        if (version > 1) multiplayerLoses = network.GetInt();
        if (version > 2) rating = network.GetInt();
    }

    /// <summary>Null when a peer could have sent it; otherwise why not. A stamp that is not a number would never decide who serves.</summary>
    public readonly string? Problem() => float.IsFinite(timeStamp) ? null : "intro stamp " + timeStamp + " is not finite";
}

/// <summary>One shot by the sender's player: four positions and six numbers, a 72-byte body in an 84-byte frame.</summary>
public struct MHitBall
{
    public const int FrameLength = ZelNetwork.HeaderLength + 4 * 12 + 6 * 4;

    public Vector3 ballPosition;
    public Vector3 myPosition;
    public Vector3 opponentPosition;
    /// <summary>The shot's landing position.</summary>
    public Vector3 pointOnTable;
    public float height;
    public float timeToLand;
    public float penalty;
    public float spinX;
    public float pressure;
    public float jumpInterpolatorTime;

    /// <summary>A shot as this device's player made it; the flags that do not travel are left out.</summary>
    public static MHitBall From(Vector3 ballPosition, Vector3 myPosition, Vector3 opponentPosition, HitParams p) => new()
    {
        ballPosition = ballPosition,
        myPosition = myPosition,
        opponentPosition = opponentPosition,
        pointOnTable = p.landingPosition,
        height = p.heightOverTheNet,
        timeToLand = p.time,
        penalty = p.penalty,
        spinX = p.spinX,
    };

    /// <summary>The shot in the sender's frame (mirroring is the receiver's step).</summary>
    public readonly HitParams ToHitParams() => new(pointOnTable, timeToLand, height, penalty, spinX, false);

    public readonly void Send(ZelNetwork network)
    {
        network.BeginWrite((int)ZelNetworkMessageType.HitBall);
        network.AddVector3(ballPosition);
        network.AddVector3(myPosition);
        network.AddVector3(opponentPosition);
        network.AddVector3(pointOnTable);
        network.AddFloat(height);
        network.AddFloat(timeToLand);
        network.AddFloat(penalty);
        network.AddFloat(spinX);
        network.AddFloat(pressure);
        network.AddFloat(jumpInterpolatorTime);
        network.EndWrite();
        network.Send(true, 0);
    }

    public void Deserialize(ZelNetwork network)
    {
        ballPosition = network.GetVector3();
        myPosition = network.GetVector3();
        opponentPosition = network.GetVector3();
        pointOnTable = network.GetVector3();
        height = network.GetFloat();
        timeToLand = network.GetFloat();
        penalty = network.GetFloat();
        spinX = network.GetFloat();
        pressure = network.GetFloat();
        jumpInterpolatorTime = network.GetFloat();
    }

    /// <summary>Null when the shot can be flown; otherwise why not.</summary>
    public readonly string? Problem()
    {
        if (!MatchMessages.IsSane(ballPosition) || !MatchMessages.IsSane(myPosition) || !MatchMessages.IsSane(opponentPosition) || !MatchMessages.IsSane(pointOnTable))
            return "hit positions not finite or out of range";
        if (!MatchMessages.IsSane(height) || !MatchMessages.IsSane(penalty) || !MatchMessages.IsSane(spinX)
            || !MatchMessages.IsSane(pressure) || !MatchMessages.IsSane(jumpInterpolatorTime))
            return "hit values not finite or out of range";
        if (!MatchMessages.IsSane(timeToLand) || timeToLand <= 0f) return "flight time " + timeToLand + " is not a positive number";
        return null;
    }
}

/// <summary>How long the ball has been in play since the last shot, as the sender's simulation counts it.</summary>
public struct MBallTiming
{
    public float possesionTime;

    public MBallTiming(float possesionTime) { this.possesionTime = possesionTime; }

    public readonly void Send(ZelNetwork network)
    {
        network.BeginWrite((int)ZelNetworkMessageType.BallTiming);
        network.AddFloat(possesionTime);
        network.EndWrite();
        network.Send(true, 0);
    }

    public void Deserialize(ZelNetwork network) => possesionTime = network.GetFloat();

    public readonly string? Problem() => MatchMessages.IsSane(possesionTime) ? null : "possession time " + possesionTime + " is not finite or out of range";
}

/// <summary>The point goes to <see cref="playerTag"/> (sender's numbering).</summary>
public struct MAwardPoint
{
    public int playerTag;
    /// <summary>A <see cref="MatchController.FaultReason"/> value.</summary>
    public int fault;

    public MAwardPoint(int playerTag, MatchController.FaultReason fault) { this.playerTag = playerTag; this.fault = (int)fault; }

    public readonly MatchController.FaultReason faultReason => (MatchController.FaultReason)fault;

    public readonly void Send(ZelNetwork network)
    {
        network.BeginWrite((int)ZelNetworkMessageType.AwardPoint);
        network.AddInt(playerTag);
        network.AddInt(fault);
        network.EndWrite();
        network.Send(true, 0);
    }

    public void Deserialize(ZelNetwork network)
    {
        playerTag = network.GetInt();
        fault = network.GetInt();
    }

    public readonly string? Problem()
    {
        if (!MatchMessages.IsTag(playerTag)) return "award to tag " + playerTag;
        if (!Enum.IsDefined((MatchController.FaultReason)fault)) return "award with fault " + fault;
        return null;
    }
}

/// <summary>A chat phrase.</summary>
public struct MText
{
    public string text;

    public MText(string text) { this.text = text; }

    public readonly void Send(ZelNetwork network)
    {
        network.BeginWrite((int)ZelNetworkMessageType.TextMessage);
        network.AddString(text ?? "");
        network.EndWrite();
        network.Send(true, 0);
    }

    public void Deserialize(ZelNetwork network) => text = network.GetString();

    public readonly string? Problem() => text.Length <= ChatPhrases.MaxLength ? null : "chat text of " + text.Length + " characters";
}

/// <summary>The player with <see cref="playerTag"/> (sender's numbering) must serve again.</summary>
public struct MServeFault
{
    public int playerTag;

    public MServeFault(int playerTag) { this.playerTag = playerTag; }

    public readonly void Send(ZelNetwork network)
    {
        network.BeginWrite((int)ZelNetworkMessageType.FoulServe);
        network.AddInt(playerTag);
        network.EndWrite();
        network.Send(true, 0);
    }

    public void Deserialize(ZelNetwork network) => playerTag = network.GetInt();

    public readonly string? Problem() => MatchMessages.IsTag(playerTag) ? null : "serve fault for tag " + playerTag;
}
