namespace Tennis.Game.Physics;

/// <summary>Raised for every contact of the ball that the rally may care about; <paramref name="tag"/> is null when it left the playground.</summary>
public delegate void BallCollisionEvent(Ball ball, string? tag, bool changeFlight);

/// <summary>
/// The match ball. While a rally is alive it flies on a planned closed-form arc (analytic mode: the body is
/// kinematic with collisions off) and its table, net and out-of-play contacts are found from that arc; after a
/// second bounce, a net stop or leaving the playground it is handed to the physics world, whose contacts are
/// reported by the touched object's name.
/// </summary>
public partial class Ball : Component, ITableBall
{
    public const string TableTag = "Table";
    public const string NetTag = "Net";
    /// <summary>Share of the horizontal speed a bounce keeps.</summary>
    public const float HorizontalRebound = 0.85f;

    public SymFlight symFlight = new();
    public float heightAboveTheNet;
    public event BallCollisionEvent? onCollision;
    public float myRadius;
    public int myLayer;
    public bool isInServe;
    public bool canBeReturned;
    public int touchesWithTable;
    public int touchesWithNet;
    public float penalty;
    public Vector3 spin;
    public Vector3 origSpin;
    public float minVelocity2ForTunneling = 10f;
    public Table? table;
    public Vector3 landingPositionOnTable;
    public Vector3 landingReboundSpeed;
    public float landingTime;
    public bool reportedOut;
    public float ballFlightTime;
    public float lastTunelingTime;
    public Vector3 hitNetReboundFactor;
    public bool isBallInGame;
    public AudioSource? audioSource;
    public AudioClip? hitTable;
    public float passHeight = 0.9f;

    private Rigidbody _body = null!;
    private SphereCollider? _collider;
    private DelayedCall _handOver;
    private Vector3 _handOverVelocity;
    private Action<object?>? _handOverCall;
    // Contacts of the flight itself, counted whether or not the rally counts them.
    private int _flightTableContacts, _flightNetContacts;
    // Where the ball was at the previous physics step: the start of the path the tunnelling check sweeps.
    private Vector3 _stepStart;

    public bool isKinematic => _body.isKinematic;
    public Vector3 position => transform.position;
    bool ITableBall.isInServe => isInServe;
    public Rigidbody body => _body;
    /// <summary>The bounciness of the ball's own collider material: how much vertical speed a bounce gives back.</summary>
    public float bounciness => _collider?.material.bounciness ?? 0f;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>() ?? AddComponent<Rigidbody>();
        _collider = GetComponent<SphereCollider>();
        audioSource ??= GetComponent<AudioSource>();
        myRadius = RenderedRadius();
        myLayer = gameObject.layer;
        _body.detectCollisions = false;
        _body.collisionEnter += OnPhysicsContact;
    }

    protected override void OnDestroy() => _body.collisionEnter -= OnPhysicsContact;

    /// <summary>Half the height of what is drawn; the collider's radius when nothing is.</summary>
    private float RenderedRadius()
    {
        var mesh = GetComponent<MeshRenderer>()?.mesh;
        if (mesh == null || mesh.vertexCount == 0) return _collider?.worldRadius ?? 0f;
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in mesh.vertices) { min = MathF.Min(min, v.Y); max = MathF.Max(max, v.Y); }
        return (max - min) * MathF.Abs(transform.lossyScale.Y) * 0.5f;
    }

    /// <summary>Keeps the court and parks the ball far below it.</summary>
    public void Init(Table theTable)
    {
        table = theTable;
        transform.position = new Vector3(0f, -10f, 0f);
    }

    /// <summary>Plans a shot to land on <paramref name="landingPos"/> and fires it.</summary>
    public void HitBall(Vector3 landingPos, float hn, float timeToLand, float thePenalty, float spinX, float originalSpinX, bool isServe, bool naturalTime)
    {
        var flight = PlanShot(transform.position, landingPos, hn, timeToLand, spinX, naturalTime, Court, out float tt);
        HitBall(flight, tt, thePenalty, isServe, originalSpinX);
    }

    public void HitServe(Vector3 landingPos, float hn, float timeToLand, float thePenalty, float spinX, float origSpinX)
        => HitBall(landingPos, hn, timeToLand, thePenalty, spinX, origSpinX, true, false);

    /// <summary>Launches a planned flight lasting <paramref name="tt"/> seconds.</summary>
    public void HitBall(ParabolicFlight flight, float tt, float thePenalty, bool isServe, float originalSpinX)
    {
        var v = LaunchVelocity(flight, tt, out float vyRebound);
        FireWithParams(v, flight.spin, tt, vyRebound, flight.landingPos, thePenalty, isServe, Vector3.Zero, originalSpinX, flight.hn);
    }

    /// <summary>Records the predicted bounce of the shot and fires it.</summary>
    public void FireWithParams(Vector3 v, Vector3 theSpin, float timeToRebound, float vyRebound, Vector3 pointOfRebound, float thePenalty,
        bool isServe, Vector3 serveRebound, float originalSpinX, float hn)
    {
        landingPositionOnTable = new Vector3(pointOfRebound.X, pointOfRebound.Y + Court.tabletopy + myRadius, pointOfRebound.Z);
        var arrival = new Vector3(v.X + theSpin.X * timeToRebound, vyRebound, v.Z + theSpin.Z * timeToRebound);
        landingReboundSpeed = Rebound(arrival);
        landingTime = timeToRebound;
        isInServe = isServe;
        Fire(v, theSpin, thePenalty, isServe, originalSpinX, hn);
    }

    /// <summary>Starts an analytic flight from where the ball is.</summary>
    public void Fire(Vector3 velocity, Vector3 theSpin, float thePenalty, bool isServe, float originalSpinX, float hn)
    {
        penalty = Math.Clamp(thePenalty, 0f, 1f);
        heightAboveTheNet = hn;
        hitNetReboundFactor = hn > passHeight * Court.netHeight
            ? new Vector3(GameRandom.Range(-0.15f, 0.15f), GameRandom.Range(1.2f, 3f), GameRandom.Range(0.1f, 0.25f))
            : new Vector3(-GameRandom.Range(0.05f, 0.1f), GameRandom.Range(0f, 0.2f), -GameRandom.Range(0.05f, 0.1f));
        transform.SetParent(null, true);
        spin = theSpin;
        origSpin = new Vector3(originalSpinX, theSpin.Y, theSpin.Z);
        reportedOut = false;
        canBeReturned = !isServe;
        touchesWithTable = touchesWithNet = 0;
        _flightTableContacts = _flightNetContacts = 0;
        ballFlightTime = lastTunelingTime = 0f;
        _body.isKinematic = true;
        _body.velocity = Vector3.Zero;
        _body.detectCollisions = false;
        symFlight.Fire(transform.position, velocity, theSpin + Tennis.Engine.Physics.gravity);
    }

    /// <summary>Freezes the ball, for a player to hold it.</summary>
    public void MakeKinematic()
    {
        if (!_body.isKinematic)
        {
            _body.velocity = Vector3.Zero;
            _body.isKinematic = true;
        }
        origSpin = Vector3.Zero;
        _body.useGravity = false;
        _body.detectCollisions = false;
        symFlight.active = false;
    }

    public void PlaySound(AudioClip? clip)
    {
        if (clip != null && audioSource != null) audioSource.PlayOneShot(clip);
    }

    /// <summary>The velocity just after a bounce that arrives with <paramref name="arrival"/>.</summary>
    public Vector3 Rebound(Vector3 arrival)
        => new(HorizontalRebound * arrival.X, -bounciness * arrival.Y, HorizontalRebound * arrival.Z);

    private Table Court => table ?? throw new InvalidOperationException("The ball has no court: call Init(table) first");

    protected override void Update()
    {
        if (table == null) return;
        float dt = Time.deltaTime;
        if (symFlight.active)
        {
            ballFlightTime += dt;
            var a = symFlight.Position(symFlight.timeOfFlight);
            symFlight.timeOfFlight += dt;
            var b = symFlight.Position(symFlight.timeOfFlight);
            transform.position = b;
            if (a.Y > table.tabletopy && b.Y <= table.tabletopy) TableContact(dt);
            else if (MathEx.SignZeroPositive(a.Z) != MathEx.SignZeroPositive(b.Z) && heightAboveTheNet < table.netHeight) NetContact(dt);
        }
        if (!reportedOut && !table.isInBoundsOfPlayground(transform.position))
        {
            reportedOut = true;
            LeftPlayground();
        }
    }

    /// <summary>Opening of every analytic contact: the table sound, and counting only while the rally counts.</summary>
    private bool CountContact(bool onTable)
    {
        if (onTable) PlaySound(hitTable);
        if (!isBallInGame) return false;
        if (onTable) touchesWithTable++; else touchesWithNet++;
        return true;
    }

    private void TableContact(float dt)
    {
        bool counted = CountContact(true);
        if (++_flightTableContacts == 1)
        {
            spin = Vector3.Zero;
            transform.position = landingPositionOnTable;
            symFlight.Fire(landingPositionOnTable, landingReboundSpeed, Tennis.Engine.Physics.gravity);
            Log.Debug($"Landing Position on table {landingPositionOnTable} rebound {landingReboundSpeed}");
        }
        else
        {
            transform.position = symFlight.Position(symFlight.timeOfFlight - dt);
            HandToPhysics(symFlight.Velocity(symFlight.timeOfFlight));
        }
        if (counted) onCollision?.Invoke(this, TableTag, false);
    }

    private void NetContact(float dt)
    {
        var court = Court;
        bool counted = CountContact(false);
        var a = symFlight.Position(symFlight.timeOfFlight - dt);
        var b = symFlight.Position(symFlight.timeOfFlight);
        float yNet = a.Y + MathF.Abs(a.Z) * (b.Y - a.Y) / MathF.Abs(b.Z - a.Z);
        float judged = ++_flightNetContacts == 1 ? heightAboveTheNet : yNet;
        transform.position = new Vector3(b.X, yNet, b.Z);
        var u = symFlight.Velocity(symFlight.timeOfFlight);
        var f = hitNetReboundFactor;
        spin = Vector3.Zero;
        if (judged > passHeight * court.netHeight)
        {
            // It brushes the tape, pops up and drops just beyond the net.
            Log.Debug("Pass ");
            var w = new Vector3(f.X * u.X, f.Y * MathF.Min(MathF.Abs(u.Y), 4f), f.Z * u.Z);
            symFlight.Fire(transform.position, w, Tennis.Engine.Physics.gravity);
            float t = FirstRootAtOrAfterZero(0.5f * Tennis.Engine.Physics.gravity.Y, w.Y, yNet - court.tabletopy);
            landingPositionOnTable = new Vector3(b.X + w.X * t, court.tabletopy + myRadius, b.Z + w.Z * t);
            landingReboundSpeed = Rebound(symFlight.Velocity(t));
            ballFlightTime = 0f;
            landingTime = t;
        }
        else
        {
            Log.Debug("Stop");
            transform.position = a;
            symFlight.active = false;
            HandToPhysics(new Vector3(f.X * u.X, f.Y * u.Y, f.Z * u.Z));
        }
        if (counted) onCollision?.Invoke(this, NetTag, true);
    }

    private void LeftPlayground()
    {
        bool counted = isBallInGame;
        spin = Vector3.Zero;
        // A ball already under physics leaves with its own speed; the old arc no longer describes it.
        var v = symFlight.active ? symFlight.Velocity(symFlight.timeOfFlight) : _body.velocity;
        HandToPhysics(v);
        symFlight.active = false;
        if (counted) onCollision?.Invoke(this, null, false);
    }

    /// <summary>The physics world takes the ball over from the next physics step, unless someone freezes it first.</summary>
    private void HandToPhysics(Vector3 velocity)
    {
        symFlight.active = false;
        _body.isKinematic = false;
        _stepStart = transform.position;
        _handOver.Stop();
        _handOverVelocity = velocity;
        _handOver = isActiveAndEnabled ? DelayedCall.AfterPhysicsStep(this, _handOverCall ??= _ => HandOver()) : default;
    }

    /// <summary>Right after the next physics step: the ball flies with the speed it was handed over with.</summary>
    private void HandOver()
    {
        if (_body.isKinematic) return;
        _body.useGravity = true;
        _body.velocity = _handOverVelocity;
        _body.detectCollisions = true;
    }

    private void OnPhysicsContact(Rigidbody body, Collision collision) => onCollision?.Invoke(this, collision.name, false);

    protected override void FixedUpdate()
    {
        if (!_body.isKinematic)
        {
            _body.AddForce(spin, ForceMode.Acceleration);
            CorrectTunneling();
        }
        _stepStart = transform.position;
    }

    /// <summary>
    /// If the path of the last physics step passed through a collider, put the ball back against its surface;
    /// at most once per 0.1 s of flight. The path is swept from where the ball really was a step ago: after a
    /// bounce, position minus velocity times the step would lie behind the surface it just left.
    /// </summary>
    private void CorrectTunneling()
    {
        var v = _body.velocity;
        if (v.LengthSquared() < minVelocity2ForTunneling) return;
        var p = transform.position;
        var q = _stepStart;
        float dist = Vector3.Distance(p, q);
        var dir = Mathf.Normalized(p - q);
        if (dir == Vector3.Zero) return;
        if (!Tennis.Engine.Physics.SphereCast(q, myRadius, dir, out var hit, dist, Tennis.Engine.Physics.GetLayerCollisionMask(myLayer))) return;
        if (lastTunelingTime > 0f && ballFlightTime - lastTunelingTime < 0.1f) return;
        transform.position = hit.point - Mathf.Normalized(hit.point - q) * myRadius;
        lastTunelingTime = ballFlightTime;
    }

    private static float FirstRootAtOrAfterZero(float a, float b, float c)
    {
        return MathEx.FirstRootAtOrAfterZero(a, b, c, out var root) && float.IsFinite(root) ? root : 0f;
    }
}
