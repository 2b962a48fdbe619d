using Tennis.Game.Physics;
using Tennis.Game.Progression;

namespace Tennis.Game.Players;

/// <summary>
/// A player in the match: a character at one end of the court that moves to meet the incoming ball, picks a
/// forehand or a backhand, starts the swing in time, serves, and turns a stroke request into a ball flight.
/// Derived players decide what stroke to play; this class decides when the ball can be struck and where to stand.
/// </summary>
public abstract partial class PlayerBase : Component, ITablePlayer
{
    public const int waitingForServeMoveTag = 1;
    public const int startServeServeMoveTag = 2;
    private static readonly string[] DirectionBools = { "Left", "Right", "LeftBack", "RightBack", "Forward", "Back" };

    public Ball? ball;
    public IPlayerMatch match = null!;
    public Table table = null!;
    public int playerTag;
    public int tableSide { get; set; }
    public Animator? animator;
    public Transform? paddleCenter;
    public Transform? leftHand;
    public AudioSource? audio;

    public float maxSpeed = 15f;
    public float minSpeed = 10f;
    public MathEx.Range shotsToMinSpeed = new(0f, 0f);
    public int shotsInPoint;
    public TransformInterpolator moveInterpolator = null!;
    public FlightInterpolator flightInterpolator = null!;
    public MoveType moveType;

    public Vector3 forehandPadleDisplace = new(-1.1010782f, 0.96014357f, -0.23884635f);
    public Vector3 backhandPadleDisplace = new(0.432728f, 1.5163615f, -0.070984595f);
    public Vector3 servePadleDisplace = new(0.034506194f, 2.3156548f, -0.15172076f);
    public readonly Dictionary<SwingType, SwingDescription> swings = new();
    public float minZ;
    public float maxZ;

    public RacketSpeedParams racketSpeed = new();
    /// <summary>The timing of the last swing, in seconds off the moment: &gt; 0 early, &lt; 0 late (0 when unknown, as for a remote player).</summary>
    public float lastSwingTiming;
    public RacketSpeedParams serveRacketSpeed = new();
    public MathEx.Range timingRange = new(0.01f, 0.1f);
    public MathEx.Range serveTimingRange = new(0.01f, 0.05f);
    public float maxPressure = 10f;
    public float pressure;
    public float onNetTreshold = 0.65f;
    public float onNetPosition = 0.35f;
    public float maxSpin = 45f;
    public float minSpin = 10f;

    public ShotParameters? shotParams;
    public ServeFlight? serveFlight;

    /// <summary>
    /// Serve records and plans are reused, two of each in turn, so that the one just replaced stays as it was for
    /// whoever still looks at it in the same step.
    /// </summary>
    private readonly ServeFlight[] _serveFlights = { new(), new() };
    private readonly ShotParameters[] _plans = { new(), new() };
    private int _nextServeFlight, _nextPlan;

    protected ServeFlight NextServeFlight() => _serveFlights[_nextServeFlight++ & 1].Clear();
    private ShotParameters NextPlan() => _plans[_nextPlan++ & 1].Clear();
    public bool showGame;

    /// <summary>Walking speed: it falls from the fresh to the tired speed as the player's strokes in the point add up.</summary>
    public float speed => minSpeed + (maxSpeed - minSpeed) * (1f - shotsToMinSpeed.InverseLerp(shotsInPoint));

    /// <summary>±1 by the parity of the points played in the game: selects the serving diagonal.</summary>
    public int courtSide => Math.Abs(match.ScoreDifference(0)) % 2 == 1 ? 1 : -1;

    public bool isInServe => serveFlight != null && !serveFlight.serveFinished;
    public bool isOnNet => MathF.Abs(transform.position.Z) < onNetTreshold * table.halphLength;
    protected IMatchHud hud => match.ui;

    public Vector3 IdlePosition() => new(0f, 0f, table.halphLength * tableSide * 1.1f);
    public Vector3 NetIdlePosition() => new(0f, 0f, table.halphLength * tableSide * onNetPosition);

    // --- virtual operations, in their fixed order ---

    public virtual void Init(IPlayerMatch theMatch, int tag, int side)
    {
        match = theMatch;
        table = theMatch.table;
        playerTag = tag;
        tableSide = side;
        audio = GetComponent<AudioSource>();
        animator = GetComponentInChildren<Animator>(includeInactive: true);
        paddleCenter = transform.FindDeep("Racket")?.Find("RacketCenter");
        leftHand = transform.FindDeep("Bip001 L Finger1");

        transform.position = IdlePosition();
        transform.rotation = Mathf.LookRotation(new Vector3(0f, 0f, -side));

        backhandPadleDisplace = new Vector3(backhandPadleDisplace.X * side, backhandPadleDisplace.Y, backhandPadleDisplace.Z * side);
        forehandPadleDisplace = new Vector3(forehandPadleDisplace.X * side, forehandPadleDisplace.Y, forehandPadleDisplace.Z * side);
        servePadleDisplace = new Vector3(servePadleDisplace.X * -side, servePadleDisplace.Y, servePadleDisplace.Z * -side);

        swings[SwingType.Forehand] = new SwingDescription(forehandPadleDisplace, "Forehand", 0.39420003f, 0.39420003f);
        swings[SwingType.Backhand] = new SwingDescription(backhandPadleDisplace, "Backhand", 0.29848f, 0.29848f);
        swings[SwingType.Serve] = new SwingDescription(servePadleDisplace, "ThrowBallInAir", 0.90369093f, 0.68f);

        minZ = 0.2f * table.halphLength;
        maxZ = 1.2f * table.halphLength;

        moveInterpolator = new TransformInterpolator(transform);
        moveInterpolator.onMoveComplete += OnMoveInterpolatorStopMoving;
        flightInterpolator = new FlightInterpolator(transform);
    }

    public virtual Vector3 IdleReceiveServePosition()
        => new(table.halphwidth * courtSide * 0.6f * tableSide, 0f, table.halphLength * tableSide * 1.3f);

    public virtual Vector3 IdleServePosition()
        => new(table.halphwidth * courtSide * 0.1f * tableSide, 0f, table.halphLength * tableSide * 1.02f);

    public virtual void OnGameStart() { }

    /// <summary>The opponent struck the ball: plan the return and walk towards the contact point.</summary>
    public virtual void OnOtherPlayerHitBall(Ball theBall)
    {
        ball = theBall;
        if (match.numShotsInPoint <= 0) Trigger("Idle");
        shotParams = FindShotParameters();
        if (!shotParams.canShoot) return;
        var target = Vector3Ex.OnGround(shotParams.myPositionForAim, 0f);
        if (!shotParams.canReachInTime && shotParams.timeToMoveToPosition > shotParams.contactTime + 0.25f)
            target = (transform.position + target) * 0.5f;
        MoveTo(target, 0, -1f);
    }

    public virtual void OnPointWon(PlayerBase? player)
    {
        pressure = 0f;
        shotsInPoint = 0;
        ball = null;
        shotParams = null;
        Trigger("Idle");
        hud.SetSpinMarker(0f);
        hud.showSpin(0f);
    }

    public virtual void StartServe(Ball theBall)
    {
        shotsInPoint = 0;
        pressure = 0f;
        ball = theBall;
        moveInterpolator.StopMoving();
        Trigger("ServeIdle");
        transform.position = IdleServePosition();
        TakeBall(theBall);
        serveFlight = NextServeFlight();
        shotParams = null;
        hud.showSpin(0f);
    }

    public virtual void OnOtherPlayerStartServe()
    {
        pressure = 0f;
        shotsInPoint = 0;
        moveInterpolator.StopMoving();
        transform.position = IdleReceiveServePosition();
        Trigger("WaitingForServe");
    }

    /// <summary>The tossed ball is at the contact point: derived players strike the serve here.</summary>
    public virtual void OnCanHitServeBall() { }

    public virtual bool CanCompleteSwing() => true;

    public virtual bool HorizontalDistanceOk()
    {
        if (ball == null || paddleCenter == null) return false;
        var p = paddleCenter.position;
        var b = ball.transform.position;
        return MathF.Abs(p.Z - b.Z) < 3.5f && MathF.Abs(b.X - p.X) < 2f;
    }

    /// <summary>The per-frame step: movement, the rally and serve timelines, and the walk animation.</summary>
    public virtual void UpdatePlayer()
    {
        var before = transform.position;
        moveInterpolator.Update();
        flightInterpolator.Update();
        UpdateNormalShot();
        UpdateServeShot();
        AnimateWalk(before);
    }

    /// <summary>The ball is at the contact point and may be struck: derived players strike here.</summary>
    public virtual void OnCanHitBall() { }

    public virtual bool WantsToMoveToNet() => false;

    protected override void Update() => UpdatePlayer();

    // --- equipment ---

    public void SetRacket(int index, bool isMultiplayer)
    {
        var shop = ShopItems.instance;
        if (shop == null) { Log.Warning("No shop catalogue: the player keeps its racket"); return; }
        SetRacket(shop.GetRacket(index), isMultiplayer);
    }

    public void SetRacket(RacketItem item, bool isMultiplayer)
    {
        racketSpeed = item.speed.Clone();
        serveRacketSpeed = item.serveSpeed;
        maxPressure = item.maxPressure;
        timingRange = item.timingRange.Clone();
        if (isMultiplayer)
        {
            timingRange.min *= 0.95f;
            timingRange.max *= 0.95f;
        }
        serveTimingRange = new MathEx.Range(timingRange.min, timingRange.max);
    }

    public void SetShoe(int index, bool isMultiplayer)
    {
        var shop = ShopItems.instance;
        if (shop == null) { Log.Warning("No shop catalogue: the player keeps its shoes"); return; }
        SetShoe(shop.GetShoe(index), isMultiplayer);
    }

    public void SetShoe(ShoeItem item, bool isMultiplayer)
    {
        maxSpeed = item.shoesSpeed * (isMultiplayer ? 1.125f : 1f);
        minSpeed = item.shoesMinSpeed;
        shotsToMinSpeed = item.shotsToMinSpeed.Clone();
    }

    // --- swings and positions ---

    public SwingDescription swingDesc(SwingType type) => swings[type];

    public Vector3 rootPositionFromAimPosition(Vector3 aim, SwingType type)
    {
        var d = swings[type].displace;
        return new Vector3(aim.X - d.X, MathF.Max(aim.Y - d.Y, 0f), aim.Z - d.Z);
    }

    /// <summary>The forehand when its stance is strictly nearer to where the player stands; otherwise the backhand.</summary>
    public SwingType swingTypeFromAimPosition(Vector3 aim)
    {
        var here = transform.position;
        float fore = Vector3Ex.HorizontalDistance(here, rootPositionFromAimPosition(aim, SwingType.Forehand));
        float back = Vector3Ex.HorizontalDistance(here, rootPositionFromAimPosition(aim, SwingType.Backhand));
        return fore < back ? SwingType.Forehand : SwingType.Backhand;
    }

    // --- movement ---

    /// <summary>Walks to <paramref name="pos"/> (x and z only); spread over at least <paramref name="maxTime"/> when it is positive.</summary>
    public float MoveTo(Vector3 pos, int tag, float maxTime)
    {
        ClearDirections();
        var start = transform.position;
        var target = new Vector3(pos.X, start.Y, pos.Z);
        float v = speed;
        if (maxTime > 0f) v = MathF.Min(speed, Vector3.Distance(start, target) / maxTime);
        float duration = moveInterpolator.DurationTo(target, v);
        moveInterpolator.MoveTo(target, duration, tag);

        var delta = target - start;
        moveType = MoveType.Run;
        if (delta.Length() < 2f)
        {
            bool awayFromNet = MathEx.SignZeroPositive(delta.Z) != -tableSide;
            if (MathF.Abs(delta.Z) < 0.57735026f) moveType = MoveType.Strafe;
            else if (awayFromNet) moveType = MoveType.Back;
        }
        ShowMoveDirection(delta);
        return duration;
    }

    /// <summary>Tells the animator which way a short move goes, so it can step sideways or backwards.</summary>
    private void ShowMoveDirection(Vector3 delta)
    {
        if (animator == null || moveType == MoveType.Run || !moveInterpolator.moving) return;
        // Facing the net, the near player's right is +x and the far player's is -x.
        bool towardsRight = delta.X * -tableSide > 0f;
        if (moveType == MoveType.Back) animator.SetBool(towardsRight ? "RightBack" : "LeftBack", true);
        else animator.SetBool(towardsRight ? "Right" : "Left", true);
    }

    private void OnMoveInterpolatorStopMoving(TransformInterpolator interpolator)
    {
        ClearDirections();
        animator?.SetFloat("Speed", 0f);
        animator?.SetFloat("StrafeSpeed", 0f);
        if (interpolator.tag == waitingForServeMoveTag) Trigger("WaitingForServe");
        else if (interpolator.tag == startServeServeMoveTag) Trigger("ServeIdle");
        interpolator.tag = 0;
    }

    private void ClearDirections()
    {
        if (animator == null) return;
        foreach (var name in DirectionBools) animator.SetBool(name, false);
    }

    private void AnimateWalk(Vector3 before)
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        var towardsNet = TowardsNet();
        if (moveInterpolator.moving)
        {
            float distance = moveInterpolator.deltaDistance;
            var move = moveInterpolator.endPos - moveInterpolator.startPos;
            if (moveType == MoveType.Run)
            {
                animator?.SetFloat("Speed", distance / dt);
                animator?.SetFloat("StrafeSpeed", 0f);
                var flat = new Vector3(move.X, 0f, move.Z);
                if (flat.LengthSquared() > 1e-6f) TurnTowards(Mathf.LookRotation(flat), 10f * dt);
            }
            else
            {
                float sign = move.X > 0f ? -tableSide : tableSide;
                animator?.SetFloat("Speed", 0f);
                animator?.SetFloat("StrafeSpeed", sign * distance / dt);
                TurnTowards(towardsNet, 30f * dt);
            }
        }
        else
        {
            TurnTowards(towardsNet, 100f * dt);
        }
    }

    private int _towardsNetSide;
    private Quaternion _towardsNet;

    /// <summary>Facing the net from this end; worked out again only when the player changes ends.</summary>
    private Quaternion TowardsNet()
    {
        if (_towardsNetSide != tableSide || tableSide == 0)
        {
            _towardsNet = Mathf.LookRotation(new Vector3(0f, 0f, -tableSide));
            _towardsNetSide = tableSide;
        }
        return _towardsNet;
    }

    private void TurnTowards(Quaternion target, float factor)
        => transform.rotation = Quaternion.Slerp(transform.rotation, target, Math.Clamp(factor, 0f, 1f));

    protected void Trigger(string name) => animator?.SetTrigger(name);

    public void PlaySound(AudioClip? clip, float volume)
    {
        if (clip != null && audio != null) audio.PlayOneShot(clip, volume);
    }
}
