namespace Tennis.Game.Players;

/// <summary>One sample of a swipe.</summary>
public struct FingerPos
{
    public Vector3 pos;
    public Vector3 screenPos;
    public float deltaTime;
    public float realTime;

    public FingerPos(Vector3 pos, Vector3 screenPos, float deltaTime, float realTime)
    {
        this.pos = pos;
        this.screenPos = screenPos;
        this.deltaTime = deltaTime;
        this.realTime = realTime;
    }
}

/// <summary>
/// Records one swipe as a short, thinned-out list of samples and answers the geometry a stroke is built from:
/// its ends, its chord, how far it bulges sideways from the chord, and how long and fast it was.
/// </summary>
public sealed class GestureTracker
{
    public struct OrtogonalDistance
    {
        public FingerPos pos;
        public float distance;
    }

    public const int MaxQueueSize = 50;
    public float minDistance = 7f;
    public readonly List<FingerPos> fingerPosQueue = new(MaxQueueSize + 1);

    public void AddPos(FingerPos pos)
    {
        if (fingerPosQueue.Count > 0)
        {
            var last = fingerPosQueue[^1].pos;
            float d2 = Vector3.DistanceSquared(last, pos.pos);
            if (d2 < 1e-10f || MathF.Sqrt(d2) < minDistance) return;
        }
        fingerPosQueue.Add(pos);
        while (fingerPosQueue.Count > MaxQueueSize) fingerPosQueue.RemoveAt(0);
    }

    public void Clear() => fingerPosQueue.Clear();
    public int Count() => fingerPosQueue.Count;

    public Vector3 FirstPos() => fingerPosQueue.Count > 0 ? fingerPosQueue[0].screenPos : MousePosition();
    public Vector3 LastPos() => fingerPosQueue.Count > 0 ? fingerPosQueue[^1].screenPos : MousePosition();
    private static Vector3 MousePosition() => new(Input.mousePosition, 0f);

    public Vector3 CalculateFirstToLastPoint()
        => fingerPosQueue.Count < 2 ? Vector3.Zero : fingerPosQueue[^1].pos - fingerPosQueue[0].pos;

    /// <summary>The sample farthest from the chord and its signed distance (positive: bulging to the right of an upward swipe).</summary>
    public OrtogonalDistance CalculateMaxOrtogonalDistance()
    {
        var result = new OrtogonalDistance();
        if (fingerPosQueue.Count < 3) return result;
        var c = CalculateFirstToLastPoint();
        float len = MathF.Sqrt(c.X * c.X + c.Y * c.Y);
        var n = len <= 0.00001f ? Vector3.Zero : new Vector3(c.Y / len, -c.X / len, 0f);
        var first = fingerPosQueue[0].pos;
        float best = -1f;
        foreach (var sample in fingerPosQueue)
        {
            float d = n.X * (sample.pos.X - first.X) + n.Y * (sample.pos.Y - first.Y);
            if (MathF.Abs(d) > best)
            {
                best = MathF.Abs(d);
                result.pos = sample;
                result.distance = d;
            }
        }
        return result;
    }

    public float FirstToLastTime() => fingerPosQueue.Count < 2 ? 0f : fingerPosQueue[^1].realTime - fingerPosQueue[0].realTime;

    public float FirstToLastSpeed()
        => fingerPosQueue.Count < 2 ? 0f : CalculateFirstToLastPoint().Length() / MathF.Max(FirstToLastTime(), 0.001f);
}
