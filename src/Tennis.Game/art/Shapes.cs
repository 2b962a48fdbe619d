using System.Runtime.CompilerServices;

namespace Tennis.Game.Art;

/// <summary>The primitive shapes the painters build from. Coordinates are drawing units, y pointing down.</summary>
public static class Shapes
{
    public static Shape Rect(float x, float y, float width, float height) => new Box(x, y, x + width, y + height);

    public static Shape Circle(float cx, float cy, float radius) => new Disc(new Vector2(cx, cy), radius);

    /// <summary>Everything on the side of the line through <paramref name="point"/> that <paramref name="outward"/> points away from.</summary>
    public static Shape HalfPlane(Vector2 point, Vector2 outward) => new Side(point, Vector2.Normalize(outward));

    /// <summary>The points within <paramref name="halfWidth"/> of the infinite line through a and b.</summary>
    public static Shape Band(Vector2 a, Vector2 b, float halfWidth)
    {
        var n = Normal(b - a);
        return HalfPlane(a + n * halfWidth, n) & HalfPlane(a - n * halfWidth, -n);
    }

    /// <summary>A straight stroke from a to b with square ends.</summary>
    public static Shape Line(Vector2 a, Vector2 b, float width)
    {
        var n = Normal(b - a) * (width / 2f);
        return new Polygon(a + n, b + n, b - n, a - n);
    }

    /// <summary>A regular star: <paramref name="points"/> tips on the outer radius, the first pointing along <paramref name="angle"/> (radians; 0 is straight up).</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points = 5, float angle = 0f)
    {
        var corners = new Vector2[points * 2];
        for (int i = 0; i < corners.Length; i++)
        {
            float a = angle + MathF.PI * i / points;
            float r = i % 2 == 0 ? outer : inner;
            corners[i] = new Vector2(cx + r * MathF.Sin(a), cy - r * MathF.Cos(a));
        }
        return new Polygon(corners);
    }

    /// <summary>A five-pointed star of the classic proportions, whose tips lie on a pentagon's star lines.</summary>
    public static Shape Star5(float cx, float cy, float outer, float angle = 0f) =>
        Star(cx, cy, outer, outer * FivePointInner, 5, angle);

    /// <summary>Inner to outer radius of a five-pointed star drawn by joining every second corner of a pentagon.</summary>
    public const float FivePointInner = 0.381966f;

    public static Shape Polygon(params Vector2[] corners) => new Polygon(corners);

    private static Vector2 Normal(Vector2 d) => Vector2.Normalize(new Vector2(-d.Y, d.X));

    private sealed class Box(float x0, float y0, float x1, float y1) : Shape
    {
        public override Bounds bounds => new(x0, y0, x1, y1);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]

        public override float Distance(Vector2 p)
        {
            float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f;
            float dx = MathF.Abs(p.X - cx) - (x1 - x0) / 2f, dy = MathF.Abs(p.Y - cy) - (y1 - y0) / 2f;
            float outside = new Vector2(MathF.Max(dx, 0f), MathF.Max(dy, 0f)).Length();
            return outside + MathF.Min(MathF.Max(dx, dy), 0f);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]

        public override bool Contains(Vector2 p) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;
    }

    private sealed class Disc(Vector2 centre, float radius) : Shape
    {
        public override Bounds bounds => new(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => Vector2.Distance(p, centre) - radius;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override bool Contains(Vector2 p) => Vector2.DistanceSquared(p, centre) <= radius * radius;
    }

    private sealed class Side(Vector2 point, Vector2 outward) : Shape
    {
        public override Bounds bounds => Bounds.infinite;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => Vector2.Dot(p - point, outward);
    }
}

/// <summary>A simple polygon (convex or not) with its exact distance: nearest edge, sign from the even-odd rule.</summary>
public sealed class Polygon : Shape
{
    private readonly Vector2[] _corners;
    private readonly Bounds _bounds;

    public Polygon(params Vector2[] corners)
    {
        if (corners.Length < 3) throw new ArgumentException("A polygon needs three corners", nameof(corners));
        _corners = corners;
        _bounds = new Bounds(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }

    public override Bounds bounds => _bounds;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(Vector2 p)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = _corners.Length - 1; i < _corners.Length; j = i++)
        {
            Vector2 a = _corners[j], b = _corners[i], e = b - a, w = p - a;
            float t = Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, (w - e * t).LengthSquared());
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * e.X) inside = !inside;
        }
        float d = MathF.Sqrt(best);
        return inside ? -d : d;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override bool Contains(Vector2 p)
    {
        if (p.X < _bounds.minX || p.X > _bounds.maxX || p.Y < _bounds.minY || p.Y > _bounds.maxY) return false;
        bool inside = false;
        for (int i = 0, j = _corners.Length - 1; i < _corners.Length; j = i++)
        {
            Vector2 a = _corners[j], b = _corners[i];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
        }
        return inside;
    }

    /// <summary>The same polygon mirrored about the vertical line x = <paramref name="axis"/>, corners in reverse order so the outline joins up.</summary>
    public static Vector2[] MirrorJoin(IReadOnlyList<Vector2> half, float axis)
    {
        var all = new List<Vector2>(half);
        for (int i = half.Count - 1; i >= 0; i--)
        {
            if (MathF.Abs(half[i].X - axis) < 1e-6f) continue;
            all.Add(new Vector2(2f * axis - half[i].X, half[i].Y));
        }
        return all.ToArray();
    }
}
