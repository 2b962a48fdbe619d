namespace Tennis.Game.Physics;

/// <summary>The ball's closed-form flight: a start, a launch velocity and one constant acceleration.</summary>
public class SymFlight
{
    public Vector3 initialPosition;
    public Vector3 initialVelocity;
    /// <summary>The whole acceleration of this flight: the world's gravity plus the shot's spin.</summary>
    public Vector3 gravity;
    /// <summary>Seconds since <see cref="Fire"/>; the ball advances it each frame.</summary>
    public float timeOfFlight;
    public bool active;

    public void Fire(Vector3 position, Vector3 velocity, Vector3 gravity)
    {
        initialPosition = position;
        initialVelocity = velocity;
        this.gravity = gravity;
        timeOfFlight = 0f;
        active = true;
        Log.Debug($"Fire {velocity}");
    }

    public Vector3 Position(float time) => initialPosition + initialVelocity * time + 0.5f * time * time * gravity;

    public Vector3 Velocity(float time) => initialVelocity + gravity * time;
}
