using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// Groups the widgets below it: one depth for the group (higher draws on top and takes input first), an alpha
/// that multiplies theirs, an optional clipping rectangle (scroll views), and an optional modal flag that blocks
/// input to everything drawn below it.
/// </summary>
public sealed class UIPanel : Component
{
    private float _alpha = 1f;

    public int depth { get; set; }

    public float alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(float.IsNaN(value) ? 0f : value);
    }

    /// <summary>When set, widgets are only drawn (and hit) inside <see cref="clipRect"/>.</summary>
    public bool clipping { get; set; }

    /// <summary>Clip area in this object's local units.</summary>
    public Rect clipRect { get; set; } = new(-100, -100, 200, 200);

    /// <summary>A modal panel swallows every pointer that does not hit one of its own widgets or one above it.</summary>
    public bool modal { get; set; }

    /// <summary>The clip area in window pixels (axis-aligned bounds).</summary>
    public Rect screenClipRect
    {
        get
        {
            var r = clipRect;
            var a = transform.TransformPoint(new Vector3(r.x, r.y, 0));
            var b = transform.TransformPoint(new Vector3(r.xMax, r.yMax, 0));
            return RectEx.Bounding(new[] { new Vector2(a.X, a.Y), new Vector2(b.X, b.Y) });
        }
    }

    /// <summary>Product of the alphas of every panel on <paramref name="t"/> and above it.</summary>
    public static float AlphaAbove(Transform t)
    {
        float a = 1f;
        for (var p = t; p != null; p = p.parent)
        {
            var panel = p.gameObject.GetComponent<UIPanel>();
            if (panel != null && panel.enabled) a *= panel.alpha;
        }
        return a;
    }
}
