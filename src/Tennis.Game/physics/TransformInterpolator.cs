namespace Tennis.Game.Physics;

public delegate void InterpolatorEvent(TransformInterpolator interpolator);

/// <summary>
/// Moves one object in a straight line at constant speed to a target over a given time, and tells its owner when
/// the move ends. Not driven by the engine: the owner calls <see cref="Update"/> once a frame.
/// </summary>
public class TransformInterpolator
{
    private readonly Transform _target;

    public Vector3 startPos;
    public Vector3 endPos;
    public bool moving;
    public float time;
    public float duration;
    /// <summary>The owner's mark for the current move, to recognise it when it completes.</summary>
    public int tag;
    /// <summary>Distance covered in the last <see cref="Update"/>; 0 while idle. Drives the running animation.</summary>
    public float deltaDistance;

    public event InterpolatorEvent? onMoveComplete;

    public TransformInterpolator(Transform target) { _target = target; }

    public float DurationTo(Vector3 to, float speed) => speed == 0f ? 0f : Vector3.Distance(_target.position, to) / speed;

    public void MoveTo(Vector3 to, float duration, int tag)
    {
        this.tag = tag;
        if (duration != 0f)
        {
            startPos = _target.position;
            endPos = to;
            this.duration = duration;
            time = 0f;
            moving = true;
            return;
        }
        _target.position = to;
        moving = false;
        onMoveComplete?.Invoke(this);
    }

    public void StopMoving()
    {
        moving = false;
        onMoveComplete?.Invoke(this);
    }

    public void Update()
    {
        if (!moving)
        {
            deltaDistance = 0f;
            return;
        }
        time += Time.deltaTime;
        var before = _target.position;
        float u = Math.Clamp(time / duration, 0f, 1f);
        _target.position = startPos + (endPos - startPos) * u;
        deltaDistance = Vector3.Distance(before, _target.position);
        if (time / duration >= 1f)
        {
            moving = false;
            onMoveComplete?.Invoke(this);
        }
    }
}
