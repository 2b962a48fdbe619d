using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// A shape the physics world knows. Colliders without a <see cref="Rigidbody"/> on their object are the static
/// world that bodies bounce off and that sweeps test; a body's own sphere collider gives it size and material.
/// </summary>
public abstract class Collider : Component
{
    public PhysicMaterial? sharedMaterial;
    internal Rigidbody? body;

    public PhysicMaterial material => sharedMaterial ?? PhysicMaterial.standard;
    public Rigidbody? attachedRigidbody => body;

    protected override void OnEnable()
    {
        body = GetComponent<Rigidbody>();
        Physics.Register(this);
    }

    protected override void OnDisable() => Physics.Unregister(this);

    /// <summary>
    /// Nearest surface point to <paramref name="p"/> while p lies outside the shape (distance &gt; 0).
    /// False when p is inside: a centre that deep in cannot be pushed out sensibly.
    /// </summary>
    internal abstract bool Nearest(Vector3 p, out Vector3 normal, out float distance);

    /// <summary>
    /// First touch of a sphere moving from <paramref name="origin"/> along the unit <paramref name="dir"/>.
    /// A sphere that already overlaps the shape at its start does not hit it.
    /// </summary>
    internal abstract bool Sweep(Vector3 origin, float radius, Vector3 dir, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>Quick rejection: a world-space box that holds the shape.</summary>
    internal abstract void WorldBounds(out Vector3 min, out Vector3 max);
}

/// <summary>A box, <see cref="size"/> across in the object's own frame, turned and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    private int _frameStep, _boundsStep;
    private Vector3 _centre, _half, _min, _max;
    private Quaternion _rotation;

    private void Frame(out Vector3 c, out Quaternion rotation, out Vector3 half)
    {
        int step = Physics.stillStep;
        if (step != 0 && _frameStep == step) { c = _centre; rotation = _rotation; half = _half; return; }
        c = transform.TransformPoint(center);
        rotation = transform.rotation;
        half = Vector3.Abs(size * transform.lossyScale) * 0.5f;
        if (step == 0) return;
        (_centre, _rotation, _half, _frameStep) = (c, rotation, half, step);
    }

    internal override bool Nearest(Vector3 p, out Vector3 normal, out float distance)
    {
        Frame(out var c, out var rotation, out var half);
        var local = Vector3.Transform(p - c, Quaternion.Conjugate(rotation));
        var offset = local - Vector3.Clamp(local, -half, half);
        distance = offset.Length();
        if (distance <= 0f) { normal = Vector3.Zero; return false; }
        normal = Vector3.Transform(offset / distance, rotation);
        return true;
    }

    internal override bool Sweep(Vector3 origin, float radius, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = Vector3.Zero;
        Frame(out var c, out var rotation, out var half);
        var inverse = Quaternion.Conjugate(rotation);
        var o = Vector3.Transform(origin - c, inverse);
        var d = Vector3.Transform(dir, inverse);
        if ((o - Vector3.Clamp(o, -half, half)).LengthSquared() < radius * radius) return false;

        // Slabs of the box grown by the radius bound the rounded box from outside.
        var grown = half + new Vector3(radius);
        float tEnter = 0f, tExit = maxDistance;
        int enterAxis = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float oi = Get(o, axis), di = Get(d, axis), hi = Get(grown, axis);
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t0 = (-hi - oi) / di, t1 = (hi - oi) / di;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > tEnter) { tEnter = t0; enterAxis = axis; }
            if (t1 < tExit) tExit = t1;
            if (tEnter > tExit) return false;
        }

        var entry = o + d * tEnter;
        int outside = 0;
        for (int axis = 0; axis < 3; axis++) if (MathF.Abs(Get(entry, axis)) > Get(half, axis)) outside++;
        if (enterAxis >= 0 && outside <= 1)
        {
            // Entered through a flat face.
            var n = Vector3.Zero;
            Set(ref n, enterAxis, MathF.Sign(Get(entry, enterAxis)));
            distance = tEnter;
            normal = Vector3.Transform(n, rotation);
            return true;
        }

        // Near an edge or a corner: march on the exact distance to the box from the slab entry.
        float t = tEnter;
        for (int i = 0; i < 48 && t <= tExit; i++)
        {
            var x = o + d * t;
            var offset = x - Vector3.Clamp(x, -half, half);
            float gap = offset.Length() - radius;
            if (gap < 1e-5f)
            {
                distance = t;
                float len = offset.Length();
                normal = Vector3.Transform(len > 0f ? offset / len : -d, rotation);
                return true;
            }
            t += gap;
        }
        return false;
    }

    internal override void WorldBounds(out Vector3 min, out Vector3 max)
    {
        int step = Physics.stillStep;
        if (step != 0 && _boundsStep == step) { min = _min; max = _max; return; }
        Bounds(out min, out max);
        if (step != 0) (_min, _max, _boundsStep) = (min, max, step);
    }

    private void Bounds(out Vector3 min, out Vector3 max)
    {
        Frame(out var c, out var rotation, out var half);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var extent = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        min = c - extent; max = c + extent;
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : (axis == 1 ? v.Y : v.Z);
    private static void Set(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
    }
}

/// <summary>A sphere around <see cref="center"/>, its radius scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    public Vector3 worldCenter => transform.TransformPoint(center);
    public float worldRadius
    {
        get
        {
            var s = Vector3.Abs(transform.lossyScale);
            return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override bool Nearest(Vector3 p, out Vector3 normal, out float distance)
    {
        var offset = p - worldCenter;
        float len = offset.Length();
        distance = len - worldRadius;
        normal = len > 0f ? offset / len : Vector3.UnitY;
        return distance > 0f;
    }

    internal override bool Sweep(Vector3 origin, float radius, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = Vector3.Zero;
        var c = worldCenter;
        float reach = worldRadius + radius;
        var m = origin - c;
        float cc = m.LengthSquared() - reach * reach;
        if (cc < 0f) return false;
        float b = Vector3.Dot(m, dir);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t > maxDistance) return false;
        distance = MathF.Max(t, 0f);
        normal = Mathf.Normalized(origin + dir * distance - c);
        return true;
    }

    internal override void WorldBounds(out Vector3 min, out Vector3 max)
    {
        var c = worldCenter;
        var r = new Vector3(worldRadius);
        min = c - r; max = c + r;
    }
}

/// <summary>
/// An endless one-sided surface through the object's position, facing its up. Only what comes from the front
/// collides; a body behind it passes freely.
/// </summary>
public sealed class PlaneCollider : Collider
{
    private void Frame(out Vector3 n, out float offset)
    {
        n = transform.up;
        offset = Vector3.Dot(n, transform.position);
    }

    internal override bool Nearest(Vector3 p, out Vector3 normal, out float distance)
    {
        Frame(out normal, out float offset);
        distance = Vector3.Dot(normal, p) - offset;
        return distance > 0f;
    }

    internal override bool Sweep(Vector3 origin, float radius, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        Frame(out normal, out float offset);
        distance = 0f;
        float d0 = Vector3.Dot(normal, origin) - offset;
        float approach = -Vector3.Dot(normal, dir);
        if (d0 < radius || approach <= 0f) return false;
        distance = (d0 - radius) / approach;
        return distance <= maxDistance;
    }

    internal override void WorldBounds(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.NegativeInfinity);
        max = new Vector3(float.PositiveInfinity);
    }
}
