namespace Tennis.Game.Players;

/// <summary>One stroke as a player asks for it; the ball, the match controller and the network messages carry it.</summary>
public struct HitParams
{
    /// <summary>Where on the court the ball is to land; its height is 0 for every stroke the players build.</summary>
    public Vector3 landingPosition;
    /// <summary>Seconds from the racket to the landing point.</summary>
    public float time;
    /// <summary>Height above the court at the net plane; at or below the net's height the ball strikes the net.</summary>
    public float heightOverTheNet;
    /// <summary>Normalised timing error: 0 is a perfect stroke.</summary>
    public float penalty;
    /// <summary>Side spin in swipe units; the sign is the direction.</summary>
    public float spinX;
    /// <summary>True: fly the natural arc through the net height and ignore <see cref="time"/>.</summary>
    public bool naturalTime;

    public HitParams(Vector3 landingPosition, float time, float heightOverTheNet, float penalty, float spinX, bool naturalTime)
    {
        this.landingPosition = landingPosition;
        this.time = time;
        this.heightOverTheNet = heightOverTheNet;
        this.penalty = penalty;
        this.spinX = spinX;
        this.naturalTime = naturalTime;
    }
}
