using Tennis.Game.Physics;
using Tennis.Game.Players;

namespace Tennis.Game.Match;

/// <summary>
/// Drives one match camera: an orbit around a point (behind the opening panel) or a glide towards a destination
/// while turning towards a look point (following the play). Carries the camera's up direction, which split-screen
/// turns sideways, and remembers a rest position and field of view.
/// </summary>
public sealed class CameraController : Component, IMatchCamera, IPlayerCamera
{
    public Vector3 endPos;
    public bool shouldMove;
    public float speed;
    public float rotationSpeed;
    public Vector3 offsetFromPlayer = new(0f, 4.5f, -9f);
    public Vector3 offsetFromServe = new(0f, 4f, -7f);
    public Vector3 lookAtPoint;
    public bool lookAtPointSet;
    public Quaternion defaultRotation = Mathf.Euler(20f, 0f, 0f);
    public Vector3 idlePosition;
    public float idleFov;
    public Vector3 up { get; set; } = Vector3.UnitY;
    public Vector3 rotateAround;
    public Vector3 rotateLookPoint;
    public float startAngle;
    public float endAngle;
    public float rotateDuration = 1f;
    public float rotateDistance;
    public bool rotate;
    public int rotateDirection = 1;
    public float rotateTime;

    private Camera? _camera;
    Vector3 IPlayerCamera.idlePosition => idlePosition;
    float IPlayerCamera.idleFov => idleFov;
    float IPlayerCamera.rotationSpeed { get => rotationSpeed; set => rotationSpeed = value; }

    /// <summary>
    /// Looked up on demand, so it also works before Awake has run; throws when the object has no
    /// Camera.
    /// </summary>
    public Camera camera => _camera ??= GetComponent<Camera>() ?? throw new InvalidOperationException("A camera controller needs a camera");

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        SetIdle();
    }

    public void SetIdle()
    {
        idlePosition = transform.position;
        // Reads the field, not the property, so a missing camera gives 60 instead of an exception.
        idleFov = _camera?.fieldOfView ?? 60f;
    }

    public void MoveTo(Vector3 destination, float theSpeed)
    {
        rotate = false;
        // Without a look point the glide turns to defaultRotation. The longer overload therefore
        // sets its look point after calling this one.
        lookAtPointSet = false;
        speed = rotationSpeed = theSpeed;
        endPos = destination;
        shouldMove = true;
    }

    public void MoveTo(Vector3 destination, Vector3 theLookAtPoint, float theSpeed, float fov)
    {
        MoveTo(destination, theSpeed);
        lookAtPoint = theLookAtPoint;
        lookAtPointSet = true;
        camera.fieldOfView = fov;
    }

    public void MoveTo(Vector3 destination, Vector3 theLookAtPoint, float theSpeed) => MoveTo(destination, theLookAtPoint, theSpeed, idleFov);

    /// <summary>
    /// Angles are in radians, from +X towards +Z, at rotatePoint's height: -π/2 puts the camera
    /// radius units towards -Z.
    /// </summary>
    public void RotateAround(Vector3 rotatePoint, Vector3 lookPoint, float radius, float theStartAngle, float theEndAngle, float duration)
    {
        rotateAround = rotatePoint;
        rotateLookPoint = lookPoint;
        rotateDistance = radius;
        startAngle = theStartAngle;
        endAngle = theEndAngle;
        rotateDuration = duration;
        rotate = true;
        rotateDirection = 1;
        rotateTime = 0f;
    }

    /// <summary>The radius of the camera's swing behind the opening panel, in half lengths of the court.</summary>
    public const float IntroOrbitRadius = 1.45f;
    /// <summary>
    /// How far the opening swing turns to each side of straight behind the near baseline (radians): a narrow arc,
    /// so the far stand stays level across the picture instead of running off at a slant.
    /// </summary>
    public const float IntroOrbitHalfArc = 0.2f;

    /// <summary>
    /// The slow swing behind the opening panel of a match: inside the stadium, a little above a spectator's eye,
    /// behind the near baseline, looking at the net.
    /// </summary>
    public void OrbitForIntro(Table table)
    {
        const float behind = -MathF.PI / 2f;
        RotateAround(new Vector3(0f, 4.5f * table.netHeight, 0f), new Vector3(0f, table.netHeight, 0f),
            IntroOrbitRadius * table.halphLength, behind - IntroOrbitHalfArc, behind + IntroOrbitHalfArc, 16f);
    }

    /// <summary>Re-aims at once with the current up: towards the point ten units along the viewport's centre ray.</summary>
    public void RefreshUp()
    {
        var centre = camera.pixelRect.center;
        var ray = camera.ScreenPointToRay(centre);
        transform.rotation = Mathf.LookRotation(ray.GetPoint(10f) - transform.position, up);
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (rotate)
        {
            // Progress is a fraction of the sweep: a 0.02 s frame of a 4 s sweep adds 0.005. A
            // duration of zero or less counts as one second.
            rotateTime += dt * rotateDirection / (rotateDuration <= 0f ? 1f : rotateDuration);
            // Pinning to the end before reversing makes the camera swing back and forth between
            // the two angles.
            if (rotateTime <= 0f) { rotateTime = 0f; rotateDirection = 1; }
            else if (rotateTime >= 1f) { rotateTime = 1f; rotateDirection = -1; }
            float angle = startAngle + (endAngle - startAngle) * Math.Clamp(MathEx.Hermite(rotateTime), 0f, 1f);
            transform.position = new Vector3(rotateAround.X + rotateDistance * MathF.Cos(angle), rotateAround.Y, rotateAround.Z + rotateDistance * MathF.Sin(angle));
            // Uses world up, so a sideways up has no effect while orbiting.
            transform.LookAt(rotateLookPoint, Vector3.UnitY);
            return;
        }
        if (!shouldMove) return;
        // Covers a share of the remaining gap: speed 3 at 0.02 s closes 6%. The clamp stops a long
        // frame from overshooting.
        transform.position += (endPos - transform.position) * Math.Clamp(dt * speed, 0f, 1f);
        // Aims from the position just moved to; defaultRotation ignores up.
        var target = lookAtPointSet ? Mathf.LookRotation(lookAtPoint - transform.position, up) : defaultRotation;
        transform.rotation = Quaternion.Normalize(Quaternion.Lerp(transform.rotation, target, Math.Clamp(dt * rotationSpeed, 0f, 1f)));
    }
}
