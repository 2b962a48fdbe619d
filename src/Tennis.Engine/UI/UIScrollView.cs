using System.Numerics;

namespace Tennis.Engine;

public enum ScrollMovement { Horizontal, Vertical, Unrestricted, Custom }

/// <summary>
/// A clipped window onto <see cref="content"/>: drags move the content along the allowed axes, it keeps
/// moving with inertia after release and springs back inside its bounds. All motion runs in real time.
/// Needs a clipping <see cref="UIPanel"/> on its object (one is added when missing).
/// </summary>
public sealed class UIScrollView : UIEventBehaviour
{
    private Vector3 _velocity;
    private Vector3 _springTarget;
    private float _springStrength;
    private Action? _springDone;
    private bool _dragging;
    private float _lastDragTime;

    public ScrollMovement movement { get; set; } = ScrollMovement.Vertical;
    /// <summary>Per-axis factors for <see cref="ScrollMovement.Custom"/>.</summary>
    public Vector2 customMovement { get; set; } = new(1, 0);
    /// <summary>How fast inertia dies away, per second.</summary>
    public float dampenStrength { get; set; } = 6f;
    /// <summary>Keep the content from resting outside the clip area.</summary>
    public bool restrictWithinPanel { get; set; } = true;
    /// <summary>The moving part; the first child when not set.</summary>
    public Transform? content { get; set; }

    public UIPanel panel => GetComponent<UIPanel>() ?? AddPanel();
    public bool isDragging => _dragging;
    public bool isSpringing => _springStrength > 0f;
    public Vector3 velocity => _velocity;
    public override bool receivesDrag => true;

    /// <summary>The axes the content may move along: x and y factors.</summary>
    public Vector2 axes => movement switch
    {
        ScrollMovement.Horizontal => new Vector2(1, 0),
        ScrollMovement.Vertical => new Vector2(0, 1),
        ScrollMovement.Unrestricted => new Vector2(1, 1),
        _ => customMovement,
    };

    private Transform? Content => content ?? (transform.childCount > 0 ? transform.GetChild(0) : null);

    protected override void Awake()
    {
        _ = panel;
    }

    private UIPanel AddPanel()
    {
        var p = AddComponent<UIPanel>();
        p.clipping = true;
        return p;
    }

    public override void OnDragPress(bool isPressed)
    {
        if (isPressed)
        {
            _velocity = Vector3.Zero;
            _springStrength = 0f;
            _springDone = null;
        }
        else if (!_dragging) RestrictWithinBounds(false);
    }

    public override void OnDragStart()
    {
        _dragging = true;
        _velocity = Vector3.Zero;
        _springStrength = 0f;
    }

    public override void OnDrag(Vector2 screenDelta)
    {
        var c = Content;
        if (c == null) return;
        var delta = ToLocal(screenDelta);
        // Past the edge the content follows the finger at half speed.
        var overshoot = ConstrainOffset();
        if (overshoot.X != 0f && MathF.Sign(overshoot.X) != MathF.Sign(delta.X)) delta.X *= 0.5f;
        if (overshoot.Y != 0f && MathF.Sign(overshoot.Y) != MathF.Sign(delta.Y)) delta.Y *= 0.5f;
        c.localPosition += delta;
        float dt = MathF.Max(Time.unscaledDeltaTime, 1f / 240f);
        _velocity = Vector3.Lerp(_velocity, delta / dt, 0.6f);
        _lastDragTime = Time.unscaledTime;
    }

    public override void OnDragEnd()
    {
        _dragging = false;
        // A finger that stopped before lifting throws nothing.
        if (Time.unscaledTime - _lastDragTime > 0.1f) _velocity = Vector3.Zero;
        if (restrictWithinPanel && ConstrainOffset() != Vector3.Zero) { _velocity = Vector3.Zero; RestrictWithinBounds(false); }
    }

    protected override void Update()
    {
        var c = Content;
        if (c == null || _dragging) return;
        float dt = Time.unscaledDeltaTime;
        if (_springStrength > 0f)
        {
            var pos = c.localPosition;
            pos = Vector3.Lerp(pos, _springTarget, 1f - MathF.Exp(-_springStrength * dt));
            if (Vector3.Distance(pos, _springTarget) < 0.5f)
            {
                pos = _springTarget;
                _springStrength = 0f;
                c.localPosition = pos;
                var done = _springDone;
                _springDone = null;
                done?.Invoke();
                return;
            }
            c.localPosition = pos;
            return;
        }
        if (_velocity.LengthSquared() > 1f)
        {
            c.localPosition += _velocity * dt;
            _velocity *= MathF.Exp(-dampenStrength * dt);
            if (restrictWithinPanel && ConstrainOffset() != Vector3.Zero)
            {
                _velocity = Vector3.Zero;
                RestrictWithinBounds(false);
            }
        }
        else _velocity = Vector3.Zero;
    }

    /// <summary>Moves the content's local position to <paramref name="contentPosition"/> by a spring.</summary>
    public void SpringTo(Vector3 contentPosition, float strength, Action? onFinished = null)
    {
        if (Content == null) { onFinished?.Invoke(); return; }
        _velocity = Vector3.Zero;
        _springTarget = contentPosition;
        _springStrength = strength > 0f ? strength : 8f;
        _springDone = onFinished;
    }

    /// <summary>Springs the content so that the point <paramref name="target"/> lands on the clip area's point at
    /// <paramref name="clipPivot"/> (0..1 per axis), moved by <paramref name="offset"/>, along the allowed axes.</summary>
    public void SpringToShow(Vector3 targetWorld, Vector2 clipPivot, Vector2 offset, float strength)
    {
        var c = Content;
        if (c == null) return;
        var clip = panel.clipRect;
        var goal = new Vector2(clip.x + clip.width * clipPivot.X, clip.y + clip.height * clipPivot.Y) + offset;
        var local = transform.InverseTransformPoint(targetWorld);
        var move = new Vector3((goal.X - local.X) * (axes.X != 0 ? 1 : 0), (goal.Y - local.Y) * (axes.Y != 0 ? 1 : 0), 0);
        SpringTo(c.localPosition + move, strength);
    }

    /// <summary>Springs the content so that <paramref name="target"/> (its widget's centre when it has one) sits at
    /// the centre of the clip area.</summary>
    public void CenterOn(Transform target, float strength = 8f)
    {
        var w = target.gameObject.GetComponent<UIWidget>();
        var point = w != null ? new Vector3(w.screenCenter, 0) : target.position;
        SpringToShow(point, new Vector2(0.5f, 0.5f), Vector2.Zero, strength);
    }

    /// <summary>Brings the content back inside the clip area (springing, or at once).</summary>
    public void RestrictWithinBounds(bool instant)
    {
        var c = Content;
        if (c == null || !restrictWithinPanel) return;
        var off = ConstrainOffset();
        if (off == Vector3.Zero) return;
        if (instant) c.localPosition -= off;
        else SpringTo(c.localPosition - off, 13f);
    }

    /// <summary>Back to the start: content's top-left (or left, or top) edge on the clip area's.</summary>
    public void ResetPosition()
    {
        var c = Content;
        if (c == null) return;
        _velocity = Vector3.Zero;
        _springStrength = 0f;
        var b = contentBounds;
        var clip = panel.clipRect;
        var move = new Vector3(axes.X != 0 ? clip.x - b.x : 0, axes.Y != 0 ? clip.yMax - b.yMax : 0, 0);
        c.localPosition += move;
    }

    /// <summary>The content's widgets' extent in this object's local units.</summary>
    public Rect contentBounds
    {
        get
        {
            var c = Content;
            if (c == null) return default;
            Rect? bounds = null;
            foreach (var w in c.gameObject.GetComponentsInChildren<UIWidget>())
            {
                var r = RectEx.Bounding(w.screenCorners.Select(p => { var l = transform.InverseTransformPoint(new Vector3(p, 0)); return new Vector2(l.X, l.Y); }));
                bounds = bounds.HasValue ? bounds.Value.Encapsulate(r) : r;
            }
            return bounds ?? new Rect(c.localPosition.X, c.localPosition.Y, 0, 0);
        }
    }

    /// <summary>How far the content lies past where it may rest (zero when inside), along the allowed axes.</summary>
    public Vector3 ConstrainOffset()
    {
        var b = contentBounds;
        var clip = panel.clipRect;
        float ox = axes.X != 0 ? AxisOffset(b.x, b.xMax, clip.x, clip.xMax, true) : 0f;
        float oy = axes.Y != 0 ? AxisOffset(b.y, b.yMax, clip.y, clip.yMax, false) : 0f;
        return new Vector3(ox, oy, 0);
    }

    // Content smaller than the clip area rests at its start (left, or top); larger content may not leave a gap.
    private static float AxisOffset(float lo, float hi, float clipLo, float clipHi, bool startIsLow)
    {
        if (hi - lo <= clipHi - clipLo) return startIsLow ? lo - clipLo : hi - clipHi;
        if (lo > clipLo) return lo - clipLo;
        if (hi < clipHi) return hi - clipHi;
        return 0f;
    }

    private Vector3 ToLocal(Vector2 screenDelta)
    {
        var s = transform.lossyScale;
        var a = axes;
        float x = s.X != 0 ? screenDelta.X / s.X : 0f, y = s.Y != 0 ? screenDelta.Y / s.Y : 0f;
        return new Vector3(x * a.X, y * a.Y, 0);
    }
}
