/*
 * Checks rigid body motion, collision response, sphere casts and layer filtering. The helpers Box
 * and Ball build colliders from world sizes, RecordContacts logs collision events, and Steps
 * advances the simulation directly without the engine loop; one test goes through the loop to show
 * that it drives physics too. Settings such as gravity and ignored layers are static, so they are
 * reset before each test. Expected values come from simple mechanics and geometry, with tolerances
 * where stepping or rounding matters.
 */
using System.Numerics;

namespace Tennis.Engine.Tests.Physics;

using Physics = Tennis.Engine.Physics;

public class PhysicsTests : EngineTestBase
{
    private const float Step = 0.02f;

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before each one and clears settings
    /// that an earlier test changed.
    /// </summary>
    public PhysicsTests() => Physics.ResetSettings();

    /// <summary>
    /// The size is applied as scale, so a size of 2 gives half extents of 1, which the cast
    /// distances below count on. Without a rotation the box stays aligned to the axes.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, float bounciness = 0.8f, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.transform.localScale = size;
        if (rotation.HasValue) go.transform.rotation = rotation.Value;
        var box = go.AddComponent<BoxCollider>();
        box.sharedMaterial = new PhysicMaterial(name) { bounciness = bounciness, friction = 0.5f };
        return box;
    }

    private static Rigidbody Ball(Vector3 position, Vector3 velocity, float radius = 0.05f, float bounciness = 0.8f)
    {
        var go = new GameObject("Ball");
        go.transform.position = position;
        // The sphere collider keeps its default radius and is sized by scale. Twice the radius is
        // the diameter, so the default ball rests with its centre 0.05 above a surface.
        go.transform.localScale = new Vector3(radius * 2f);
        go.AddComponent<SphereCollider>().sharedMaterial = new PhysicMaterial("ball") { bounciness = bounciness, friction = 0.5f };
        var body = go.AddComponent<Rigidbody>();
        body.velocity = velocity;
        return body;
    }

    /// <summary>
    /// Logs the name of what was hit each time a contact begins, so a lasting contact adds one
    /// entry. Call it before stepping, or earlier contacts are missed.
    /// </summary>
    private static List<string> RecordContacts(Rigidbody body)
    {
        var names = new List<string>();
        body.collisionEnter += (_, c) => names.Add(c.name);
        return names;
    }

    private static void Steps(int count) { for (int i = 0; i < count; i++) Physics.Simulate(Step); }

    [Fact]
    public void A_dropped_ball_bounces_back_by_the_bounciness_and_reports_each_bounce_once()
    {
        // Centred at -0.5 and 1 high, so the top of the floor is at y = 0.
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = Ball(new Vector3(0, 2f, 0), Vector3.Zero);
        var contacts = RecordContacts(ball);

        float apexAfterFirst = 0f;
        bool bounced = false;
        // 150 steps are 3 s. The ball's centre falls 1.95, from 2 to 0.05, and the third bounce
        // comes at about 2.45 s, in time for the count checked below.
        for (int i = 0; i < 150; i++)
        {
            Physics.Simulate(Step);
            if (contacts.Count == 1) bounced = true;
            // Heights count only between the first and second contact, so the maximum is the top
            // of the first rebound.
            if (bounced && contacts.Count == 1) apexAfterFirst = MathF.Max(apexAfterFirst, ball.position.Y);
        }
        // Rebound speed 0.8 of the impact speed: 0.64 of the drop height.
        Assert.Equal(0.64f * 1.95f, apexAfterFirst - 0.05f, 0.01f);
        Assert.True(contacts.Count >= 3);
        Assert.All(contacts, n => Assert.Equal("Floor", n));
    }

    [Fact]
    public void A_ball_comes_to_rest_on_the_floor_and_touches_it_once()
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // Starts 0.002 above its resting height, sliding at 1 m/s with no bounce, so friction has
        // to stop it within the 1 m allowed below.
        var ball = Ball(new Vector3(0, 0.052f, 0), new Vector3(1f, 0f, 0f), bounciness: 0f);
        var contacts = RecordContacts(ball);
        Steps(300);
        Assert.Single(contacts);
        Assert.Equal(0.05f, ball.position.Y, 2e-3f);
        Assert.True(ball.velocity.Length() < 1e-3f, $"still moving at {ball.velocity}");
        Assert.InRange(ball.position.X, 0.01f, 1f);
    }

    /// <summary>
    /// At 200 m/s the ball covers 4 m in a step, from 1 m in front of a wall 0.02 thick, so testing
    /// only the end positions would miss it. At 85° it closes in at just 60·cos 85°, about 5.2 m/s,
    /// and arrives after some 9 of the 20 steps.
    /// </summary>
    public static TheoryData<float, float> FastShots => new()
    {
        // speed, angle from the wall's normal in degrees
        { 30f, 0f }, { 80f, 0f }, { 200f, 0f }, { 120f, 45f }, { 120f, 70f }, { 60f, 85f },
    };

    [Theory, MemberData(nameof(FastShots))]
    public void A_fast_ball_never_passes_through_a_thin_wall(float speed, float angle)
    {
        Box("Net", new Vector3(0, 0, 0), new Vector3(40, 40, 0.02f));
        // The sine part runs along the wall and the cosine part towards it, so 0° is a head-on
        // shot.
        float a = angle * MathF.PI / 180f;
        var ball = Ball(new Vector3(0, 0, -1f), new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * speed);
        ball.useGravity = false;
        var contacts = RecordContacts(ball);
        Steps(20);
        Assert.True(ball.position.Z < 0f, $"ball went through to {ball.position}");
        Assert.Equal(new[] { "Net" }, contacts);
        Assert.True(ball.velocity.Z < 0f);
    }

    /// <summary>
    /// The box reaches 1 from its centre and the sphere has radius 0.5. For "edge" the centre
    /// passes 0.3 outside the face, so at contact it is √(0.25 − 0.09) = 0.4 above the edge and has
    /// travelled 3.6. For "corner" it is 0.3 outside on both axes, giving √(0.25 − 0.18). "miss"
    /// passes at 0.6, beyond the radius. "overlapping" starts already touching the box, which does
    /// not count as a hit.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, float> Casts => new()
    {
        // target, origin, direction, hit, distance travelled
        { "face", new Vector3(0, 5, 0), -Vector3.UnitY, true, 5f - 1f - 0.5f },
        { "edge", new Vector3(1f + 0.3f, 5, 0), -Vector3.UnitY, true, 5f - 1f - 0.4f },
        { "corner", new Vector3(1.3f, 5, 1.3f), -Vector3.UnitY, true, 5f - 1f - MathF.Sqrt(0.25f - 0.18f) },
        { "miss", new Vector3(1.6f, 5, 0), -Vector3.UnitY, false, 0f },
        { "away", new Vector3(0, 5, 0), Vector3.UnitY, false, 0f },
        { "short", new Vector3(0, 5, 0), -Vector3.UnitY, false, 0f },
        { "overlapping", new Vector3(0, 1.2f, 0), -Vector3.UnitY, false, 0f },
    };

    [Theory, MemberData(nameof(Casts))]
    public void Sphere_casts_against_a_box(string target, Vector3 origin, Vector3 direction, bool hit, float distance)
    {
        Box(target, Vector3.Zero, new Vector3(2, 2, 2));
        // The face is 3.5 away, so a limit of 2 ends the "short" cast before it arrives.
        float max = target == "short" ? 2f : 100f;
        bool found = Physics.SphereCast(origin, 0.5f, direction, out var info, max);
        Assert.Equal(hit, found);
        if (!hit) return;
        Assert.Equal(distance, info.distance, 1e-3f);
        Assert.Equal(target, info.collider.gameObject.name);
        // The corner case is the tightest: its normal has Y of about 0.265 / 0.5 = 0.53, just over
        // the limit.
        Assert.True(info.normal.Y > 0.5f);
    }

    [Fact]
    public void Sphere_casts_hit_turned_boxes_planes_and_spheres_and_skip_masked_layers()
    {
        Box("Ramp", new Vector3(10, 0, 0), new Vector3(2, 2, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f));
        var planeObject = new GameObject("Ground") { layer = 3 };
        planeObject.transform.position = new Vector3(0, -2, 0);
        planeObject.AddComponent<PlaneCollider>();
        var sphereObject = new GameObject("Post");
        sphereObject.transform.position = new Vector3(-10, 0, 0);
        sphereObject.AddComponent<SphereCollider>().radius = 1f;

        Assert.True(Physics.SphereCast(new Vector3(10, 5, 0), 0.1f, -Vector3.UnitY, out var ramp));
        Assert.Equal(5f - MathF.Sqrt(2f) - 0.1f, ramp.distance, 1e-3f); // onto the upper corner edge
        Assert.True(Physics.SphereCast(new Vector3(0, 5, 0), 0.5f, -Vector3.UnitY, out var ground));
        // From 5 down to -2 is 7, less the radius 0.5. The point checked next is where the sphere
        // touches the plane, not the sphere's centre.
        Assert.Equal(("Ground", 6.5f), (ground.collider.name, ground.distance));
        Assert.Equal(new Vector3(0, -2, 0), ground.point);
        Assert.True(Physics.SphereCast(new Vector3(-10, 5, 0), 0.5f, -Vector3.UnitY, out var post));
        Assert.Equal(("Post", 3.5f), (post.collider.name, post.distance));
        // The mask holds every layer except 3, the layer of Ground, and nothing else lies below x
        // = 0.
        Assert.False(Physics.SphereCast(new Vector3(0, 5, 0), 0.5f, -Vector3.UnitY, out _, 100f, ~(1 << 3)));
        Assert.False(Physics.SphereCast(new Vector3(0, -3, 0), 0.5f, Vector3.UnitY, out _)); // from behind the plane
    }

    [Fact]
    public void Kinematic_bodies_and_bodies_without_gravity_stay_put()
    {
        var held = Ball(new Vector3(0, 3, 0), new Vector3(5, 0, 0));
        // The starting velocity of 5 must have no effect once the body is kinematic.
        held.isKinematic = true;
        var floating = Ball(new Vector3(2, 3, 0), Vector3.Zero);
        floating.useGravity = false;
        Steps(50);
        Assert.Equal(new Vector3(0, 3, 0), held.position);
        Assert.Equal(new Vector3(2, 3, 0), floating.position);
    }

    [Fact]
    public void An_added_acceleration_ignores_the_mass_and_lasts_one_step()
    {
        var light = Ball(Vector3.Zero, Vector3.Zero);
        var heavy = Ball(new Vector3(5, 0, 0), Vector3.Zero);
        heavy.mass = 50f;
        foreach (var b in new[] { light, heavy }) { b.useGravity = false; b.AddForce(new Vector3(0, 0, 10f), ForceMode.Acceleration); }
        Physics.Simulate(Step);
        // The second step shows that the acceleration is used up: 10 × 0.02 = 0.2 after one step,
        // and it would be 0.4 if it were applied again. Dividing by the mass of 50 would give the
        // heavy ball only 0.004.
        Physics.Simulate(Step);
        Assert.Equal(0.2f, light.velocity.Z, 1e-5f);
        Assert.Equal(0.2f, heavy.velocity.Z, 1e-5f);
    }

    [Fact]
    public void Gravity_is_a_setting_of_the_world()
    {
        Physics.gravity = new Vector3(0, -20f, 0);
        var b = Ball(Vector3.Zero, Vector3.Zero);
        Steps(10);
        // -20 × 10 steps × 0.02 s = -4.
        Assert.Equal(-4f, b.velocity.Y, 1e-4f);
    }

    [Fact]
    public void Ignored_layers_and_switched_off_collisions_let_the_ball_through()
    {
        Box("Glass", new Vector3(0, 0, 0), new Vector3(10, 10, 0.1f), layer: 5);
        var ghost = Ball(new Vector3(0, 0, -1), new Vector3(0, 0, 10));
        ghost.useGravity = false;
        ghost.gameObject.layer = 6;
        Physics.IgnoreLayerCollision(5, 6);
        // This ball stays on the default layer, so only detectCollisions can let it through.
        var blind = Ball(new Vector3(2, 0, -1), new Vector3(0, 0, 10));
        blind.useGravity = false;
        blind.detectCollisions = false;
        var contacts = RecordContacts(ghost);
        contacts.AddRange(RecordContacts(blind));
        // 0.4 s at 10 m/s carries both balls from z = -1 to 3, well past the pane.
        Steps(20);
        Assert.True(ghost.position.Z > 1f && blind.position.Z > 1f);
        Assert.Empty(contacts);
        // Asked with the layers swapped, since ignoring a pair holds in both directions.
        Assert.True(Physics.GetIgnoreLayerCollision(6, 5));
    }

    [Fact]
    public void The_engine_loop_steps_the_world()
    {
        var b = Ball(new Vector3(0, 10, 0), Vector3.Zero);
        Time.fixedDeltaTime = 0.02f;
        HeadlessHost.Run(30, 1f / 60f); // half a second of play
        // Frames of 1/60 s do not line up with fixed steps of 0.02 s. The tolerance of 0.2 is
        // about one step of gravity, 9.81 × 0.02.
        Assert.Equal(-9.81f * 0.5f, b.velocity.Y, 0.2f);
    }

    [Fact]
    public void A_step_allocates_nothing()
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Box("Wall", new Vector3(0, 1, 3), new Vector3(20, 4, 0.1f));
        var b = Ball(new Vector3(0, 1, 0), new Vector3(3, 2, 8));
        int contacts = 0;
        // Counts instead of logging names, because a growing list would itself allocate during the
        // measurement.
        b.collisionEnter += (_, _) => contacts++;
        // Warm-up steps let one-time allocations happen before the baseline is read.
        Steps(10);
        // Counts this thread only, so work on other threads does not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(500);
        Physics.SphereCast(new Vector3(0, 5, 0), 0.1f, -Vector3.UnitY, out _);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the run included collisions, so the zero does not come from a ball in free
        // flight.
        Assert.True(contacts > 2);
    }
}
