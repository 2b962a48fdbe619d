using System.Runtime.CompilerServices;

namespace Tennis.Game.Art;

/// <summary>
/// A filled region of the plane, described by a signed distance: negative inside, positive outside.
/// The distance only has to be exact near the edge and never larger than the true one elsewhere,
/// which is what lets the rasteriser skip supersampling away from edges.
/// The per-pixel methods are compiled fully optimised at once: textures are painted a single time,
/// during loading, long before tiered compilation would get round to them.
/// </summary>
public abstract class Shape
{
    public abstract float Distance(Vector2 p);

    /// <summary>A box that holds the whole shape (may be unbounded).</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Whether the point is inside; shapes override it where that is cheaper than the distance.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public virtual bool Contains(Vector2 p) => Distance(p) <= 0f;

    public static Shape operator &(Shape a, Shape b) => new Intersection(a, b);
    public static Shape operator |(Shape a, Shape b) => new Union(a, b);
    public static Shape operator -(Shape a, Shape b) => new Difference(a, b);

    private sealed class Intersection(Shape a, Shape b) : Shape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), b.Distance(p));
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override bool Contains(Vector2 p) => a.Contains(p) && b.Contains(p);
        public override Bounds bounds => a.bounds.Intersect(b.bounds);
    }

    private sealed class Union(Shape a, Shape b) : Shape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => MathF.Min(a.Distance(p), b.Distance(p));
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override bool Contains(Vector2 p) => a.Contains(p) || b.Contains(p);
        public override Bounds bounds => a.bounds.Union(b.bounds);
    }

    private sealed class Difference(Shape a, Shape b) : Shape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), -b.Distance(p));
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override bool Contains(Vector2 p) => a.Contains(p) && !b.Contains(p);
        public override Bounds bounds => a.bounds;
    }
}

/// <summary>An axis-aligned box in drawing units.</summary>
public readonly record struct Bounds(float minX, float minY, float maxX, float maxY)
{
    public static readonly Bounds infinite = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    public Bounds Intersect(Bounds o) => new(MathF.Max(minX, o.minX), MathF.Max(minY, o.minY), MathF.Min(maxX, o.maxX), MathF.Min(maxY, o.maxY));
    public Bounds Union(Bounds o) => new(MathF.Min(minX, o.minX), MathF.Min(minY, o.minY), MathF.Max(maxX, o.maxX), MathF.Max(maxY, o.maxY));
    public Bounds Offset(float dx, float dy) => new(minX + dx, minY + dy, maxX + dx, maxY + dy);
}
