using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// The physics world: sphere bodies moving among static boxes, spheres and planes. It steps with the engine's
/// fixed step (after the FixedUpdate calls), sweeps each moving sphere along its path so that fast balls do not
/// pass through thin walls, bounces and rubs them off surfaces by their materials, and reports the contacts
/// that begin. A step allocates nothing once the world is built.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Surfaces closer than this count as touching.</summary>
    private const float ContactOffset = 0.002f;
    /// <summary>A swept body stops this far short of the surface, so the next sweep starts outside it.</summary>
    private const float Skin = 1e-4f;
    private const int MaxSweepsPerStep = 4;

    private static readonly List<Collider> _colliders = new();
    private static readonly List<Rigidbody> _bodies = new();
    private static readonly int[] _layerMasks = new int[32];
    private static Rigidbody[] _stepBodies = new Rigidbody[16];

    public static Vector3 gravity = DefaultGravity;
    /// <summary>Approach speeds below this do not bounce: the body comes to rest instead of jittering.</summary>
    public static float bounceThreshold = 0.5f;

    static Physics()
    {
        ResetSettings();
        EngineLoop.physicsStep += Simulate;
    }

    /// <summary>Makes sure the world follows the engine's physics steps.</summary>
    public static void EnsureHooked() { }

    /// <summary>Gravity, bounce threshold and layer matrix back to their defaults.</summary>
    public static void ResetSettings()
    {
        gravity = DefaultGravity;
        bounceThreshold = 0.5f;
        Array.Fill(_layerMasks, AllLayers);
    }


    internal static void Register(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal static void Unregister(Collider c) => _colliders.Remove(c);
    internal static void Register(Rigidbody b) { if (!_bodies.Contains(b)) _bodies.Add(b); }
    internal static void Unregister(Rigidbody b) => _bodies.Remove(b);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        Toggle(layer1, layer2, ignore);
        Toggle(layer2, layer1, ignore);
    }

    private static void Toggle(int layer, int other, bool ignore)
    {
        if (ignore) _layerMasks[layer] &= ~(1 << other); else _layerMasks[layer] |= 1 << other;
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => (_layerMasks[layer1] & (1 << layer2)) == 0;

    /// <summary>The layers that a body on <paramref name="layer"/> collides with.</summary>
    public static int GetLayerCollisionMask(int layer) => _layerMasks[layer];

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// against the static colliders on the layers of <paramref name="layerMask"/>; colliders the sphere already
    /// overlaps at its start are not hit.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hitInfo = default;
        var dir = Mathf.Normalized(direction);
        if (dir == Vector3.Zero) return false;
        if (!SweepStatic(origin, radius, dir, maxDistance, layerMask, out hitInfo)) return false;
        hitInfo.point = origin + dir * hitInfo.distance - hitInfo.normal * radius;
        return true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => SphereCast(origin, 0f, direction, out hitInfo, maxDistance, layerMask);

    private static bool SweepStatic(Vector3 origin, float radius, Vector3 dir, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        var end = origin + dir * (float.IsInfinity(maxDistance) ? 1e6f : maxDistance);
        var pathMin = Vector3.Min(origin, end) - new Vector3(radius);
        var pathMax = Vector3.Max(origin, end) + new Vector3(radius);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.body != null || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            c.WorldBounds(out var min, out var max);
            if (min.X > pathMax.X || max.X < pathMin.X || min.Y > pathMax.Y || max.Y < pathMin.Y || min.Z > pathMax.Z || max.Z < pathMin.Z) continue;
            if (!c.Sweep(origin, radius, dir, best, out float distance, out var normal)) continue;
            found = true;
            best = distance;
            hit.distance = distance;
            hit.normal = normal;
            hit.collider = c;
        }
        return found;
    }

    /// <summary>Set while one body's step runs, when static colliders may keep their world frame; 0 otherwise.</summary>
    internal static int stillStep;
    private static int _steps;

    /// <summary>One physics step of every dynamic body. The engine calls it; tests may too.</summary>
    public static void Simulate(float step)
    {
        if (step <= 0f) return;
        int n = _bodies.Count;
        if (_stepBodies.Length < n) _stepBodies = new Rigidbody[n * 2];
        _bodies.CopyTo(_stepBodies);
        for (int i = 0; i < n; i++)
        {
            var body = _stepBodies[i];
            if (!body.isKinematic && body.isActiveAndEnabled) Integrate(body, step);
            else body.TakeAcceleration();
        }
        Array.Clear(_stepBodies, 0, n);
        RaisePendingContacts();
    }

    /// <summary>
    /// Moves the body along the exact path of its constant acceleration over the step, sweeping the chord of
    /// each leg; at a contact the velocity at that instant is bounced and the rest of the step flies on.
    /// </summary>
    private static void Integrate(Rigidbody body, float step)
    {
        (body.previousContactCount, body.contactCount) = (body.contactCount, 0);
        Array.Copy(body.contacts, body.previousContacts, body.previousContactCount);

        var a = body.TakeAcceleration() + (body.useGravity ? gravity : Vector3.Zero);
        var v = body.velocity;
        var p = body.position;

        if (!body.detectCollisions)
        {
            p += v * step + 0.5f * step * step * a;
            v += a * step;
        }
        else
        {
            // Nothing moves the static world while one body steps: each box works out where it is once.
            stillStep = ++_steps == 0 ? ++_steps : _steps;
            float r = body.radius;
            int mask = GetLayerCollisionMask(body.gameObject.layer);
            ResolveTouching(body, ref p, ref v, r, mask);
            float remaining = step;
            var support = Vector3.Zero;
            Collider? supporting = null;
            for (int sweep = 0; sweep < MaxSweepsPerStep && remaining > 0f; sweep++)
            {
                var move = v * remaining + 0.5f * remaining * remaining * a;
                float length = move.Length();
                if (length < 1e-9f) break;
                var dir = move / length;
                if (!SweepStatic(p, r, dir, length, mask, out var hit))
                {
                    p += move;
                    v += a * remaining;
                    remaining = 0f;
                    break;
                }
                float untilHit = remaining * hit.distance / length;
                p += dir * MathF.Max(hit.distance - Skin, 0f);
                v += a * untilHit;
                var before = v;
                Respond(body, ref v, hit.normal, hit.collider);
                AddContact(body, hit.collider, p - hit.normal * r, hit.normal, before);
                remaining -= untilHit;
                support = hit.normal;
                supporting = hit.collider;
            }
            if (remaining > 0f)
            {
                // Still pressed against a surface at the end of the step: it carries the rest of the push.
                v += a * remaining;
                if (supporting != null && Vector3.Dot(v, support) < 0f) Respond(body, ref v, support, supporting);
            }
        }

        stillStep = 0;
        if (body.drag > 0f) v /= 1f + body.drag * step;
        body.velocity = v;
        body.position = p;
    }

    /// <summary>Surfaces the sphere slightly overlaps are pushed out of and bounced off; touched ones keep their contact.</summary>
    private static void ResolveTouching(Rigidbody body, ref Vector3 p, ref Vector3 v, float r, int mask)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.body != null || (mask & (1 << c.gameObject.layer)) == 0) continue;
            if (!c.Nearest(p, out var normal, out float distance) || distance >= r + ContactOffset) continue;
            float depth = r - distance;
            if (depth > 0f)
            {
                p += normal * (depth + Skin);
                var before = v;
                Respond(body, ref v, normal, c);
                AddContact(body, c, p - normal * r, normal, before);
            }
            else if (Vector3.Dot(v, normal) <= 1e-3f)
            {
                // Resting or rolling on it: the contact goes on (the sweep below stops any approach).
                AddContact(body, c, p - normal * r, normal, v);
            }
        }
    }

    /// <summary>
    /// Bounce along the normal by the combined bounciness, and rub along the surface by the combined friction:
    /// at most 40% of the sliding speed goes, the share a hollow ball loses when it starts to roll.
    /// </summary>
    private static void Respond(Rigidbody body, ref Vector3 v, Vector3 normal, Collider c)
    {
        float vn = Vector3.Dot(v, normal);
        if (vn >= 0f) return;
        var mine = body.material;
        var theirs = c.material;
        float e = PhysicMaterial.Combine(mine.bounciness, mine.bounceCombine, theirs.bounciness, theirs.bounceCombine);
        if (-vn < bounceThreshold) e = 0f;
        float mu = PhysicMaterial.Combine(mine.friction, mine.frictionCombine, theirs.friction, theirs.frictionCombine);
        var tangent = v - vn * normal;
        float slide = tangent.Length();
        float normalImpulse = -(1f + e) * vn;
        if (slide > 0f)
        {
            float loss = MathF.Min(mu * normalImpulse, 0.4f * slide);
            tangent *= (slide - loss) / slide;
        }
        v = tangent - e * vn * normal;
    }

    private static void AddContact(Rigidbody body, Collider c, Vector3 point, Vector3 normal, Vector3 velocityBefore)
    {
        for (int i = 0; i < body.contactCount; i++) if (body.contacts[i] == c) return;
        if (body.contactCount == Rigidbody.MaxContacts) return;
        body.contacts[body.contactCount++] = c;
        if (Array.IndexOf(body.previousContacts, c, 0, body.previousContactCount) >= 0) return;
        if (pendingCount < pendingEnter.Length) pendingEnter[pendingCount++] = new PendingContact(body, new Collision(c, point, normal, velocityBefore));
    }

    private readonly record struct PendingContact(Rigidbody body, Collision collision);
    private static readonly PendingContact[] pendingEnter = new PendingContact[64];
    private static int pendingCount;

    /// <summary>Listeners hear of contacts after every body has moved, so they may change any body safely.</summary>
    private static void RaisePendingContacts()
    {
        int count = Math.Min(pendingCount, pendingEnter.Length);
        pendingCount = 0;
        for (int i = 0; i < count; i++)
        {
            var pending = pendingEnter[i];
            pendingEnter[i] = default;
            if (!pending.body.isDestroyed) pending.body.RaiseCollisionEnter(pending.collision);
        }
    }
}
