using Tennis.Game.Art;

namespace Tennis.Game.Match;

/// <summary>
/// Keeps the stands alive: the crowd picture shifts now and then between people at rest and people fidgeting,
/// and jumps to a cheer for a moment whenever a point is scored. The four stands share one material and one
/// mesh each, so a change of pose is a change of picture, with no new geometry to send.
/// </summary>
public sealed class CrowdMotion : Component
{
    public const float RestSeconds = 1.1f;
    public const float FidgetSeconds = 0.7f;
    public const float CheerSeconds = 1.6f;

    /// <summary>The material the stands share.</summary>
    public Material? crowd;

    private readonly Texture2D?[] _poses = new Texture2D?[3];
    private float _clock;
    private float _cheerLeft;
    private int _warmUp = 3;
    private MatchController? _match;
    private float _lookForMatchIn;
    private int _points = -1;

    /// <summary>The pose on show <paramref name="clock"/> seconds into the rhythm, with a cheer still to run for <paramref name="cheerLeft"/>.</summary>
    internal static Crowd.Pose PoseAt(float clock, float cheerLeft)
    {
        if (cheerLeft > 0f) return Crowd.Pose.Cheer;
        float phase = clock % (RestSeconds + FidgetSeconds);
        return phase < RestSeconds ? Crowd.Pose.Rest : Crowd.Pose.Fidget;
    }

    /// <summary>A point was scored: the stands rise for a moment.</summary>
    public void Cheer() => _cheerLeft = CheerSeconds;

    protected override void Start()
    {
        _poses[(int)Crowd.Pose.Rest] = Resources.Load<Texture2D>(Crowd.RestTexture);
        _poses[(int)Crowd.Pose.Fidget] = Resources.Load<Texture2D>(Crowd.FidgetTexture);
        _poses[(int)Crowd.Pose.Cheer] = Resources.Load<Texture2D>(Crowd.CheerTexture);
    }

    protected override void Update()
    {
        if (crowd == null) return;
        if (_warmUp > 0)
        {
            // Each pose is shown for one frame while the scene opens, so that none goes to the screen for the
            // first time in the middle of play.
            _warmUp--;
            Show((Crowd.Pose)_warmUp);
            return;
        }
        float dt = Time.unscaledDeltaTime;
        _clock += dt;
        _cheerLeft = MathF.Max(0f, _cheerLeft - dt);
        WatchTheScore(dt);
        Show(PoseAt(_clock, _cheerLeft));
    }

    private void WatchTheScore(float dt)
    {
        if (_match == null || _match.isDestroyed)
        {
            _lookForMatchIn -= dt;
            if (_lookForMatchIn > 0f) return;
            _lookForMatchIn = 1f;
            _match = World.FindObjectOfType<MatchController>();
            if (_match == null) return;
            _points = -1;
        }
        var totals = _match.score.totalScores;
        int points = totals[0] + totals[1];
        if (_points >= 0 && points > _points) Cheer();
        _points = points;
    }

    private void Show(Crowd.Pose pose)
    {
        var texture = _poses[(int)pose];
        if (texture != null && crowd != null) crowd.mainTexture = texture;
    }
}
