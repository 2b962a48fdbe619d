namespace Tennis.Game.Players;

/// <summary>
/// Follows an object (the ball) with a trail; the trail is cut while no rally is being played so that a new
/// serve does not draw a streak from where the ball was last.
/// </summary>
public sealed class PositionFollower : Component
{
    public Transform? TrackedTransform;
    public Vector3 offset;
    public TrailRenderer? myTrailRenderer;
    public bool disableRenderWhenBallNotInGame = true;
    public IPlayerMatch? match;
    public bool disableTrail;
    public float trailTime;

    protected override void Start()
    {
        myTrailRenderer ??= GetComponent<TrailRenderer>();
        if (myTrailRenderer != null) trailTime = myTrailRenderer.time;
    }

    protected override void LateUpdate()
    {
        if (TrackedTransform == null) return;
        transform.position = TrackedTransform.position + offset;
        var trailRenderer = myTrailRenderer;
        if (trailRenderer == null) return;
        if (disableTrail)
        {
            trailRenderer.enabled = false;
            return;
        }
        if (!disableRenderWhenBallNotInGame) return;
        bool rally = match != null && match.ballInGame;
        if (trailRenderer.enabled && !rally)
        {
            trailRenderer.enabled = false;
            trailRenderer.time = 0f;
            trailRenderer.Clear();
        }
        else if (!trailRenderer.enabled && rally)
        {
            trailRenderer.enabled = true;
            trailRenderer.time = trailTime;
        }
    }
}
