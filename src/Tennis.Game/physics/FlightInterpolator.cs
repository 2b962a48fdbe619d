namespace Tennis.Game.Physics;

/// <summary>A player's jump: lifts its object along a vertical parabola under the world's gravity and back.</summary>
public class FlightInterpolator
{
    private readonly Transform _target;

    public bool isInJump;
    public float g;
    public float time;
    public float apexTime;
    public float totalTime;
    public float initialSpeedY;
    public float initialY;

    public FlightInterpolator(Transform target)
    {
        _target = target;
        g = Tennis.Engine.Physics.gravity.Y;
    }

    /// <summary>Jumps from height <paramref name="h0"/> so that the apex is at <paramref name="apexY"/>; an apex below the start does nothing.</summary>
    public void Jump(float h0, float apexY)
    {
        float d = 2f * g * (h0 - apexY);
        if (d < 0f) return;
        initialY = h0;
        time = 0f;
        initialSpeedY = MathF.Sqrt(d);
        apexTime = -initialSpeedY / g;
        totalTime = 2f * apexTime;
        isInJump = true;
    }

    /// <summary>The rise time of that jump, so callers know when to take off; 0 when it cannot be made.</summary>
    public float ApexTime(float h0, float apexY)
    {
        float d = 2f * g * (h0 - apexY);
        return d < 0f ? 0f : -MathF.Sqrt(d) / g;
    }

    public void Update()
    {
        if (!isInJump) return;
        time += Time.deltaTime;
        float y = initialY + initialSpeedY * time + 0.5f * g * time * time;
        var p = _target.position;
        _target.position = new Vector3(p.X, MathF.Max(y, initialY), p.Z);
        if (time >= totalTime) isInJump = false;
    }
}
