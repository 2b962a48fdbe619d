namespace Tennis.Game.Players;

/// <summary>
/// The serving player's timeline of one serve: toss, release, swing and strike. Only data; the serving player
/// runs it.
/// </summary>
public class ServeFlight
{
    /// <summary>The serve swing this toss is timed for.</summary>
    public SwingDescription chosenSwing;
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

    /// <summary>Back to a new serve's record, for reuse.</summary>
    public ServeFlight Clear()
    {
        chosenSwing = default;
        thrownServeBall = releasedBall = serveFinished = false;
        timeToHit = timeToFinishSwing = timeToStartSwing = ballPossesionTime = minHeightForFall = 0f;
        ballPositionWhenHit = default;
        return this;
    }
}
