using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// Something drawn on the 2D layer: a rectangle of <see cref="width"/> x <see cref="height"/> local units around
/// the object's position, placed by <see cref="pivot"/> (0,0 lower-left, 0.5,0.5 centre, 1,1 upper-right).
/// Drawn in order of its panel's depth, then its own <see cref="depth"/>, then the tree order.
/// </summary>
public abstract class UIWidget : Component
{
    private float _width = 100f;
    private float _height = 100f;

    public float width { get => _width; set => _width = SafeSize(value); }
    public float height { get => _height; set => _height = SafeSize(value); }
    public Vector2 size { get => new(_width, _height); set { width = value.X; height = value.Y; } }
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public int depth { get; set; }
    /// <summary>Tint; its alpha multiplies with <see cref="alpha"/> and the panels' alpha.</summary>
    public Color color { get; set; } = Color.white;

    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(Mathf.Clamp01(float.IsNaN(value) ? 0f : value));
    }

    /// <summary>The nearest panel above (or on) this object, if any.</summary>
    public UIPanel? panel => GetComponentInParent<UIPanel>();

    /// <summary>Alpha as drawn: own alpha times every panel's alpha up the tree.</summary>
    public float finalAlpha => color.a * UIPanel.AlphaAbove(transform);

    /// <summary>The widget's rectangle in its own local units: x, y of the lower-left corner, width, height.</summary>
    public Rect localRect
    {
        get
        {
            UpdateGeometry();
            return new(-pivot.X * _width, -pivot.Y * _height, _width, _height);
        }
    }

    /// <summary>Brings the size up to date with the content (a label sized by its text) before it is measured.</summary>
    protected virtual void UpdateGeometry() { }

    /// <summary>Corners in window pixels: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector2[] screenCorners
    {
        get
        {
            var r = localRect;
            return new[]
            {
                ToScreen(new Vector3(r.x, r.y, 0)), ToScreen(new Vector3(r.x, r.yMax, 0)),
                ToScreen(new Vector3(r.xMax, r.yMax, 0)), ToScreen(new Vector3(r.xMax, r.y, 0)),
            };
        }
    }

    /// <summary>Axis-aligned bounds of the corners in window pixels.</summary>
    public Rect screenRect => RectEx.Bounding(screenCorners);

    /// <summary>Centre in window pixels.</summary>
    public Vector2 screenCenter
    {
        get
        {
            var r = localRect;
            return ToScreen(new Vector3(r.x + r.width * 0.5f, r.y + r.height * 0.5f, 0));
        }
    }

    /// <summary>Rotation about the screen's z axis in degrees, counter-clockwise.</summary>
    public float screenRotation
    {
        get
        {
            var right = transform.TransformDirection(Vector3.UnitX);
            return MathF.Atan2(right.Y, right.X) * Mathf.Rad2Deg;
        }
    }

    /// <summary>Size in window pixels (local size times the scales up the tree).</summary>
    public Vector2 screenSize
    {
        get
        {
            UpdateGeometry();
            var s = transform.lossyScale;
            return new Vector2(MathF.Abs(_width * s.X), MathF.Abs(_height * s.Y));
        }
    }

    /// <summary>Does the window point fall inside this widget (rotation and scale respected)?</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var local = transform.InverseTransformPoint(new Vector3(screenPoint, 0));
        return localRect.ContainsClosed(new Vector2(local.X, local.Y));
    }

    /// <summary>Sets the size to the natural size of the content (the sprite's pixels, the text's extent).</summary>
    public virtual void MakePixelPerfect() { }

    private Vector2 ToScreen(Vector3 local)
    {
        var p = transform.TransformPoint(local);
        return new Vector2(p.X, p.Y);
    }

    private static float SafeSize(float v) => float.IsNaN(v) || v < 0f ? 0f : v;
}

/// <summary>Rectangle helpers for widget layout.</summary>
public static class RectEx
{
    public static Vector2 Min(this Rect r) => new(r.x, r.y);
    public static Vector2 Max(this Rect r) => new(r.xMax, r.yMax);

    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public static Rect Bounding(IEnumerable<Vector2> points)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return min.X > max.X ? default : MinMax(min, max);
    }

    public static Rect Encapsulate(this Rect r, Rect other) => MinMax(Vector2.Min(r.Min(), other.Min()), Vector2.Max(r.Max(), other.Max()));

    /// <summary>The overlap of the two, or an empty rectangle at this one's corner.</summary>
    public static Rect Intersect(this Rect r, Rect other)
    {
        var lo = Vector2.Max(r.Min(), other.Min());
        var hi = Vector2.Max(lo, Vector2.Min(r.Max(), other.Max()));
        return MinMax(lo, hi);
    }

    /// <summary>Contains, with the upper and right edges included.</summary>
    public static bool ContainsClosed(this Rect r, Vector2 p) => p.X >= r.x && p.X <= r.xMax && p.Y >= r.y && p.Y <= r.yMax;
}
