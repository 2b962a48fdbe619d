using Tennis.Game.Physics;

namespace Tennis.Game.Tests.Physics;

/// <summary>A bare court with its colliders and one ball; every contact the ball reports is recorded.</summary>
public abstract class BallTestBase : GameTestBase
{
    protected const float FrameStep = 1f / 60f;

    protected readonly Table table;
    protected readonly Ball ball;
    protected readonly List<Contact> contacts = new();

    protected readonly record struct Contact(string? tag, bool changeFlight, Vector3 position, float flightTime, bool analytic); // analytic contacts come while the body's collisions are still off

    protected BallTestBase()
    {
        Tennis.Engine.Physics.ResetSettings();
        table = new GameObject("Table").AddComponent<Table>();
        CourtColliders.Build(table);
        ball = BallTemplate.Spawn(table);
        ball.onCollision += (b, tag, change) => contacts.Add(new Contact(tag, change, b.transform.position, b.ballFlightTime, !b.body.detectCollisions));
        HeadlessHost.Run(2, FrameStep); // start the components, report the parked ball out
        contacts.Clear();
    }

    protected void Shoot(Vector3 from, Vector3 to, float hn, float time, float spinX = 0f, bool natural = false, bool inGame = true)
    {
        ball.MakeKinematic();
        ball.transform.position = from;
        ball.isBallInGame = inGame;
        ball.HitBall(to, hn, time, 0f, spinX, spinX, false, natural);
    }

    protected static void Fly(float seconds, float frameStep = FrameStep) => HeadlessHost.RunSeconds(seconds, frameStep);

    protected Contact[] ContactsTagged(string? tag) => contacts.Where(c => c.tag == tag).ToArray();
}
