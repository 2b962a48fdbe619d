/*
 * Releases a free ball near different parts of the court and checks the tag of its first contact,
 * then compares the loaded physics settings with the world and the ball. The drop test does not
 * use HitBall: it parks the ball, runs a few frames and only then hands the body to the physics,
 * so the contacts come from collisions and not from a planned flight.
 */
using Tennis.Game.Physics;

namespace Tennis.Game.Tests.Physics;

public class CourtColliderTests : BallTestBase
{
    public static TheoryData<Vector3, Vector3, string> Drops => new()
    {
        // where the ball is let go, its velocity, what it touches first
        { new Vector3(1, 2, 5), Vector3.Zero, "Table" },
        { new Vector3(-8, 2, -20), Vector3.Zero, "Table" }, // run-off
        { new Vector3(0, 0.5f, -1), new Vector3(0, 0, 12), "Net" },
        { new Vector3(0, 3, 40), Vector3.Zero, "Ground" }, // beyond the stands
        { new Vector3(0, 0.6f, 20), new Vector3(0, 0, 15), "Wall" },
        { new Vector3(-5, 4, -10), new Vector3(-12, 6, 0), "Stands" },
    };

    [Theory, MemberData(nameof(Drops))]
    public void Physics_contacts_name_the_part_of_the_court_they_touch(Vector3 from, Vector3 velocity, string first)
    {
        ball.MakeKinematic();
        ball.transform.position = from;
        Fly(0.05f);
        var body = ball.body;
        body.isKinematic = false;
        body.useGravity = true;
        body.detectCollisions = true;
        body.velocity = velocity;
        Fly(2f);
        Assert.NotEmpty(contacts);
        // Only the first contact is compared, because within two seconds the ball may bounce on to
        // other parts.
        Assert.Equal(first, contacts[0].tag);
        Assert.False(contacts[0].changeFlight);
        // The centimetre below zero tolerates slight sinking into the surface.
        Assert.True(ball.transform.position.Y > -0.01f, $"fell through to {ball.transform.position}");
    }

    [Fact]
    public void The_authored_ball_physics_are_loaded_and_set_the_world()
    {
        var settings = BallPhysics.Load();
        Assert.Equal(new Vector3(0, -9.81f, 0), settings.gravity);
        Assert.Equal(settings.gravity, Tennis.Engine.Physics.gravity);
        Assert.Equal(settings.radius, ball.myRadius, 1e-5f);
        Assert.Equal(settings.bounciness, ball.bounciness);
        Assert.Equal(PhysicMaterialCombine.Minimum, settings.net.bounceCombine);
    }
}
