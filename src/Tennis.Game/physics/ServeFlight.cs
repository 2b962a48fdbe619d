namespace Tennis.Game;

/// <summary>
/// The serving player's timeline of one serve: toss, release, swing and strike. Only data; the serving player
/// runs it. The swing it uses (<c>chosenSwing</c>) is declared with the players' swing description, in the
/// players' half of this partial class.
/// </summary>
public partial class ServeFlight
{
    public bool thrownServeBall;
    public bool releasedBall;
    public float timeToHit;
    public float timeToFinishSwing;
    public float timeToStartSwing;
    /// <summary>Seconds since the ball was thrown up.</summary>
    public float ballPossesionTime;
    public bool serveFinished;
    public Vector3 ballPositionWhenHit;
    public float minHeightForFall;
}
