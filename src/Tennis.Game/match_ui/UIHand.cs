using Tennis.Game.UI.Navigation;

namespace Tennis.Game.MatchUI;

/// <summary>
/// The tutorial's swipe hint: a hand that slides from one court point to another along a line (or an arc, for a
/// spin swipe), with rings at both ends and a fading trail of dots behind the fingertip, over and over.
/// It follows the camera: the start point is projected again every frame.
/// </summary>
public sealed class UIHand : Component
{
    private const int TrailDots = 10;

    public UISprite? hand;
    public UISprite? trail;
    public UISprite? startSprite;
    public UISprite? endSprite;
    /// <summary>The dots that trace the fingertip's last positions.</summary>
    public readonly List<UISprite> trailRend = new();
    /// <summary>Projects the court points; the main camera when not set.</summary>
    public Camera? worldCamera;
    public Vector3 origin;
    public Vector2 direction;
    public Vector3 ortoDirection;
    public float ortoRadius;
    public float time;
    public Action? onComplete;

    private readonly Queue<Vector2> _recent = new();
    private bool _hidden = true;

    public bool isHidden => _hidden;

    /// <summary>Shows the hint moving from <paramref name="from"/> to <paramref name="to"/>; a non-zero <paramref name="r"/> bows the path sideways.</summary>
    public void PointFromTo(Vector3 from, Vector3 to, float r)
    {
        Hide(false);
        ortoRadius = float.IsNaN(r) ? 0f : r;
        direction = ToUI(to) - ToUI(from);
        origin = from;
        ortoDirection = new Vector3(direction.Y, -direction.X, 0f);
        if (trail != null)
            trail.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(direction.Y, direction.X));
        ClearTrail();
        Step();
    }

    public void Hide(bool shouldHide)
    {
        _hidden = shouldHide;
        foreach (var w in Parts()) UITools.SetActive(w, !shouldHide);
        if (shouldHide) ClearTrail();
    }

    protected override void Update()
    {
        if (_hidden) return;
        time += 0.75f * Time.unscaledDeltaTime;
        if (time > 1f)
        {
            time = 0f;
            onComplete?.Invoke();
            ClearTrail();
        }
        Step();
    }

    /// <summary>Eased progress along the path for animation phase <paramref name="t"/>.</summary>
    public static float Progress(float t) => Mathf.Clamp01(t * t * (3f - 2f * t));

    /// <summary>Places every part for the current phase.</summary>
    private void Step()
    {
        if (_hidden) return;
        var start = ToUI(origin);
        float h = Progress(time);
        var pos = start + h * direction;
        if (ortoRadius != 0f) pos += new Vector2(ortoDirection.X, ortoDirection.Y) * ortoRadius * MathF.Sin(MathF.PI * time);
        Put(hand, pos);
        if (trail != null)
        {
            Put(trail, start);
            trail.width = h * direction.Length();
        }
        Put(startSprite, start);
        Put(endSprite, start + direction);
        PushTrail(pos);
    }

    private void PushTrail(Vector2 pos)
    {
        _recent.Enqueue(pos);
        while (_recent.Count > TrailDots) _recent.Dequeue();
        int i = 0, n = _recent.Count;
        foreach (var p in _recent)
        {
            if (i >= trailRend.Count) break;
            var dot = trailRend[i];
            float age = (n - 1 - i) / (float)TrailDots;
            Put(dot, p);
            dot.alpha = 0.55f * (1f - age);
            float size = 22f * (1f - 0.6f * age);
            dot.size = new Vector2(size, size);
            i++;
        }
        for (; i < trailRend.Count; i++) trailRend[i].alpha = 0f;
    }

    private void ClearTrail()
    {
        _recent.Clear();
        foreach (var dot in trailRend) dot.alpha = 0f;
    }

    private IEnumerable<UIWidget?> Parts()
    {
        yield return hand;
        yield return trail;
        yield return startSprite;
        yield return endSprite;
        foreach (var d in trailRend) yield return d;
    }

    private static void Put(UIWidget? w, Vector2 p)
    {
        if (w != null) w.transform.localPosition = new Vector3(p, w.transform.localPosition.Z);
    }

    /// <summary>A court point in this object's widget space.</summary>
    private Vector2 ToUI(Vector3 world)
    {
        var cam = worldCamera ?? Camera.main;
        if (cam == null) return Vector2.Zero;
        var s = cam.WorldToScreenPoint(world);
        var local = transform.InverseTransformPoint(new Vector3(s.X, s.Y, 0f));
        return new Vector2(local.X, local.Y);
    }

    /// <summary>Builds a hidden hint under <paramref name="parent"/>.</summary>
    public static UIHand Build(Transform parent, string objectName, int depth)
    {
        HudSprites.EnsureRegistered();
        var go = new GameObject(objectName, parent);
        var h = go.AddComponent<UIHand>();
        var t = go.transform;
        h.trail = UIBuild.Sprite(t, "Line", HudSprites.Bar, Vector2.Zero, new Vector2(0, 12), new Color(1, 1, 1, 0.45f), depth, SpriteType.Sliced);
        h.trail.pivot = new Vector2(0f, 0.5f);
        h.startSprite = UIBuild.Sprite(t, "Start", HudSprites.Ring, Vector2.Zero, new Vector2(54, 54), new Color(1, 1, 1, 0.8f), depth + 1);
        h.endSprite = UIBuild.Sprite(t, "End", HudSprites.Ring, Vector2.Zero, new Vector2(54, 54), new Color(1f, 0.85f, 0.2f, 0.9f), depth + 1);
        for (int i = 0; i < TrailDots; i++)
            h.trailRend.Add(UIBuild.Sprite(t, "TrailDot" + i, HudSprites.Dot, Vector2.Zero, new Vector2(20, 20), new Color(1f, 0.95f, 0.7f, 0f), depth + 2));
        h.hand = UIBuild.Sprite(t, "Hand", HudSprites.Hand, Vector2.Zero, new Vector2(84, 98), depth: depth + 3);
        // The fingertip, not the middle of the picture, is the point that travels.
        h.hand.pivot = new Vector2(0.4f, 0.93f);
        h.Hide(true);
        return h;
    }
}
