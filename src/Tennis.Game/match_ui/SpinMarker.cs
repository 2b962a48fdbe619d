using Tennis.Game.Match;

namespace Tennis.Game.MatchUI;

/// <summary>
/// Curled arrows drawn on the ball while it carries side spin, turning the way the ball curves and faster the more
/// it spins, and the spin trail behind the ball. The players set <see cref="spin"/> at each stroke and clear it at
/// each point. The trail is cut while no rally is played, so a new serve does not streak from the last ball.
/// </summary>
public sealed class SpinMarker : Component
{
    /// <summary>Spins smaller than this do not show.</summary>
    public const float VisibleSpin = 5f;

    public Vector3 scale = Vector3.One;
    /// <summary>The camera the marker faces; nothing is drawn or turned until it is set.</summary>
    public Transform? camera;
    public float spin;
    public float angle;
    public float spinSpeed = 100f;
    public float trailTime;
    public TrailRenderer? myTrailRenderer;
    public MatchController? match;
    /// <summary>The ball it sits on.</summary>
    public Transform? ball;
    public MeshRenderer? marker;

    private bool _trailCut;

    protected override void Awake()
    {
        myTrailRenderer ??= GetComponent<TrailRenderer>();
        if (myTrailRenderer == null) return;
        trailTime = myTrailRenderer.time;
        myTrailRenderer.enabled = false;
    }

    protected override void LateUpdate()
    {
        var ballTransform = ball ?? match?.ball?.transform;
        if (ballTransform != null) transform.position = ballTransform.position;
        if (camera != null) Turn(Time.deltaTime);
        UpdateTrail();
    }

    /// <summary>Hidden below the visible spin; otherwise mirrored for positive spin, rolled on by the spin, facing the camera.</summary>
    private void Turn(float dt)
    {
        var target = marker != null ? marker.transform : transform;
        float s = float.IsNaN(spin) ? 0f : spin;
        if (MathF.Abs(s) < VisibleSpin)
        {
            target.localScale = Vector3.Zero;
            return;
        }
        target.localScale = s > 0f ? new Vector3(-scale.X, scale.Y, scale.Z) : scale;
        angle = (angle + spinSpeed * dt * MathF.Abs(s)) % 360f;
        var toCamera = camera!.position - transform.position;
        if (toCamera.LengthSquared() < 1e-8f) return;
        var face = Mathf.LookRotation(-toCamera, Vector3.UnitY);
        float roll = s > 0f ? -angle : angle;
        target.rotation = face * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * Mathf.Deg2Rad);
    }

    private void UpdateTrail()
    {
        var trail = myTrailRenderer;
        if (trail == null || match == null) return;
        bool inPlay = match.ballInGame;
        if (!inPlay && !_trailCut)
        {
            trailTime = trail.time > 0f ? trail.time : trailTime;
            trail.time = 0f;
            trail.Clear();
            _trailCut = true;
        }
        else if (inPlay && _trailCut)
        {
            trail.time = trailTime;
            _trailCut = false;
        }
    }

    /// <summary>Shows the spin trail in <paramref name="color"/>, or hides it.</summary>
    public void ShowTrail(bool show, Color color)
    {
        if (myTrailRenderer == null) return;
        myTrailRenderer.enabled = show;
        if (!show) return;
        myTrailRenderer.startColor = color.WithAlpha(0.9f);
        myTrailRenderer.endColor = color.WithAlpha(0f);
    }

    /// <summary>Builds a marker with its curled arrows and its spin trail.</summary>
    public static SpinMarker Create(Transform? parent)
    {
        var go = new GameObject("SpinMarker", parent);
        go.SetActive(false);
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.45f;
        trail.startWidth = 0.16f;
        trail.endWidth = 0f;
        trail.minVertexDistance = 0.06f;
        var mark = go.AddComponent<SpinMarker>();
        mark.myTrailRenderer = trail;

        var arrows = new GameObject("Arrows", go.transform);
        arrows.transform.localScale = Vector3.Zero;
        var renderer = arrows.AddComponent<MeshRenderer>();
        renderer.mesh = HudMeshes.spinArrows;
        renderer.material = new Material(new Color(1f, 1f, 1f, 0.9f)) { unlit = true, transparent = true, castsShadow = false };
        renderer.sortingOrder = 20;
        mark.marker = renderer;
        mark.scale = new Vector3(0.42f);
        go.SetActive(true);
        return mark;
    }
}
