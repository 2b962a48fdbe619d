/*
 * Keeps a moving object's recent path as timestamped points in a ring buffer, along with the width
 * and colour settings for showing it. Each LateUpdate first drops expired points, then appends the
 * current position if emission is on and the object has moved far enough. Readers walk the points
 * through pointCount and GetPoint. LineRenderer is plain data: a list of points with one colour
 * and width.
 */
using System.Numerics;

namespace Tennis.Engine;

/// <summary>A fading ribbon behind a moving object: points older than <see cref="time"/> seconds drop off.</summary>
public sealed class TrailRenderer : Component
{
    private readonly Vector3[] _points;
    private readonly float[] _times;
    /// <summary>
    /// Index of the oldest point and number of live ones; point i sits at (_start + i) % length.
    /// With 64 slots, _start 62 and _count 4, the points occupy 62, 63, 0 and 1.
    /// </summary>
    private int _start, _count;

    public TrailRenderer() : this(64) { }
    public TrailRenderer(int capacity) { _points = new Vector3[capacity]; _times = new float[capacity]; }

    public float time = 0.35f;
    public float startWidth = 0.12f;
    public float endWidth = 0.0f;
    public Color startColor = new(1f, 1f, 1f, 0.8f);
    public Color endColor = new(1f, 1f, 1f, 0f);
    public float minVertexDistance = 0.05f;
    public bool emitting = true;

    public int pointCount => _count;
    /// <summary>Point i, oldest first, and its age in seconds.</summary>
    public Vector3 GetPoint(int i, out float age)
    {
        int k = (_start + i) % _points.Length;
        age = Time.time - _times[k];
        return _points[k];
    }

    public void Clear() { _start = 0; _count = 0; }

    protected override void LateUpdate()
    {
        // Times are stored in order of arrival, so the scan can stop at the first point still
        // young enough. It runs before the emitting test so that an existing trail still fades out
        // after emission stops.
        while (_count > 0 && Time.time - _times[_start] > time) { _start = (_start + 1) % _points.Length; _count--; }
        if (!emitting) return;
        var p = transform.position;
        if (_count > 0)
        {
            int last = (_start + _count - 1) % _points.Length;
            if (Vector3.DistanceSquared(_points[last], p) < minVertexDistance * minVertexDistance) return;
        }
        // A full buffer gives up its oldest point, which frees the slot that idx then lands on.
        if (_count == _points.Length) { _start = (_start + 1) % _points.Length; _count--; }
        int idx = (_start + _count) % _points.Length;
        _points[idx] = p; _times[idx] = Time.time; _count++;
    }
}

/// <summary>A polyline in world space, for arcs and markers.</summary>
public sealed class LineRenderer : Component
{
    public readonly List<Vector3> points = new();
    public Color color = Color.white;
    public float width = 0.04f;
}
