using Tennis.Game.Physics;
using Tennis.Game.Platform;
using Tennis.Game.Players.Character;
using Tennis.Game.Progression;

namespace Tennis.Game.Players;

/// <summary>
/// The player a person controls. Walking is automatic; the person decides each stroke with one swipe: where it
/// points on the court gives the direction, when it is made gives the timing, its length gives pace, a swipe
/// pulled back gives a defensive stroke and its sideways bulge gives side spin. A tap tosses the serve.
/// </summary>
public partial class HumanPlayer : PlayerBase
{
    /// <summary>
    /// Kept in a field so that serves reuse one delegate instead of allocating a new one each time.
    /// </summary>
    private Action? _becomeReadyToTakeServe;
    public static readonly MathEx.Range heightRange = new(1.2f, 1.3f);
    public static readonly MathEx.Range netHeightRange = new(1.05f, 1.1f);
    public static readonly MathEx.Range serveHeightRange = new(1.1f, 1.2f);

    public bool autoPilot;
    public GestureTracker gestureTracker = new();
    public GestureTracker gestureTrackerSpin = new();
    public int activeGestureTrackerTag;
    public bool trackingTouch;
    public int trackingFingerId = -1;
    public float touchTime;
    public float fwdTime = 0.1f;
    public float swipeDuration = 0.2f;
    public bool readyToTakeServe;
    public IPlayerCamera? myCamera;
    public float cameraSpeed = 2.5f;
    public bool isInTutorial;
    public bool disableSwipe;
    public MathEx.Range gestureSpeedRange = new(15f, 125f);
    public MathEx.Range zRangeServe = new(0.8f, 0.9f);
    public MathEx.Range spinRange = new(0.05f, 0.1f);
    /// <summary>How high a defensive lob passes over the net, in net heights: its arc peaks near three metres.</summary>
    public float lobNetHeight = 2.8f;
    public float pointerAlpha;
    public bool showPointer;
    public bool TEST;
    public PlayerBase? ai;

    /// <summary>The marker on the court where the ball will be struck.</summary>
    public MeshRenderer? ballMarker;
    /// <summary>Sizes of the marker: the spin of the stroke is shown on the same court scale as the ball.</summary>
    private const float MarkerScale = 2.5f;
    /// <summary>How long the meeting spot stays after the moment to meet the ball, for a swing a little late.</summary>
    private const float MarkerAfterContactSeconds = 0.3f;

    private bool automatic => match.showGame || autoPilot;
    private ITouchHud? touchHud => match.ui as ITouchHud;

    public void Init(IPlayerMatch theMatch, int tag, int side, IPlayerCamera? camera, PlayerBase? opponent)
    {
        base.Init(theMatch, tag, side);
        ai = opponent;
        myCamera = camera;
        var profile = PlayerSettings.instance.Model;
        SetShoe(profile.usedShoe, false);
        SetRacket(profile.usedRacket, false);
        gestureTracker.minDistance = 0.01f * MathF.Max(Screen.width, Screen.height);
        float c = 0.95f * table.serveLength / table.halphLength;
        zRangeServe = new MathEx.Range(0.9f * c, c);
        CharacterLook.instance?.SetPlayerLook(profile.usedLook, gameObject);
        ballMarker = CreateBallMarker();
    }

    private static MeshRenderer CreateBallMarker()
    {
        var go = new GameObject("BallMarker");
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveMeshes.disc;
        r.material = new Material(new Color(1f, 0.95f, 0.3f, 0f)) { transparent = true, unlit = true, castsShadow = false };
        r.sortingOrder = 20;
        go.SetActive(false);
        return r;
    }

    protected override void OnDestroy()
    {
        // The marker is a game object of its own without a parent, so it has to be destroyed
        // explicitly.
        if (ballMarker != null) World.Destroy(ballMarker.gameObject);
    }

    public GestureTracker ActiveGestureTracker() => activeGestureTrackerTag == 0 ? gestureTracker : gestureTrackerSpin;

    private void ClearTrackers()
    {
        gestureTracker.Clear();
        gestureTrackerSpin.Clear();
        activeGestureTrackerTag = 0;
    }

    // --- the match's calls ---

    public override void OnGameStart() => MoveCameraTo(transform.position, false);

    public override void OnOtherPlayerHitBall(Ball theBall)
    {
        // Must run first: the marker and the camera below read shotParams, the plan for the ball
        // now coming.
        base.OnOtherPlayerHitBall(theBall);
        ShowPointer(false);
        ClearTrackers();
        if (shotParams is { canShoot: true } plan && ballMarker != null)
        {
            ballMarker.gameObject.SetActive(true);
            ballMarker.transform.position = new Vector3(plan.ballAimPosition.X, table.tabletopy + 0.01f, plan.ballAimPosition.Z);
            ballMarker.transform.localScale = Vector3.Zero;
        }
        // A finger still down from before is no longer followed; the next swipe needs a touch that
        // begins anew.
        trackingTouch = false;
        if (!automatic && shotParams is { canShoot: true } p) MoveCameraTo(p.ballAimPosition, false);
    }

    public override void OnOtherPlayerStartServe()
    {
        base.OnOtherPlayerStartServe();
        ShowPointer(false);
        ClearTrackers();
        ballMarker?.gameObject.SetActive(false); // a new point: the last ball's meeting spot means nothing now
        MoveCameraTo(IdleReceiveServePosition(), false);
    }

    public override void OnPointWon(PlayerBase? player)
    {
        base.OnPointWon(player);
        ballMarker?.gameObject.SetActive(false);
        ShowPointer(false);
    }

    public override void StartServe(Ball theBall)
    {
        ShowPointer(false);
        base.StartServe(theBall);
        ClearTrackers();
        ballMarker?.gameObject.SetActive(false);
        theBall.MakeKinematic();
        float walk = MoveTo(IdleServePosition(), startServeServeMoveTag, -1f);
        trackingTouch = false;
        serveFlight = (serveFlight ?? NextServeFlight()).Clear(); // a fresh record, whatever the steps above did
        readyToTakeServe = false;
        this.WaitAndExecute(MathF.Max(walk, 0.5f), _becomeReadyToTakeServe ??= () => readyToTakeServe = true);
        if (!automatic && myCamera != null)
            myCamera.MoveTo(myCamera.idlePosition, new Vector3(0f, 0f, 2f * tableSide), cameraSpeed, myCamera.idleFov);
    }

    public override bool CanCompleteSwing()
    {
        if (automatic) return true;
        // Two samples give a chord, and three are the least from which a bulge can be measured. A
        // tap that stays within minDistance leaves one sample and so completes nothing.
        return gestureTracker.Count() >= (isInServe ? 3 : 2);
    }

    public override void OnCanHitBall()
    {
        if (!CanCompleteSwing()) return;
        ballMarker?.gameObject.SetActive(false);
        float t = GetTiming();
        lastSwingTiming = t;
        float np = NormalizedPenalty(t, timingRange);
        var stroke = HitParamsFromGestureTracker(np, null, isOnNet ? netHeightRange : heightRange, false);
        var struck = ball;
        HitBall(stroke);
        if (!automatic && struck != null) ReportTiming(t, np, stroke, struck);
    }

    public override void OnCanHitServeBall()
    {
        ballMarker?.gameObject.SetActive(false);
        if (!CanCompleteSwing() || serveFlight == null) return;
        float t = serveFlight.timeToFinishSwing - touchTime;
        lastSwingTiming = t;
        float np = NormalizedPenalty(t, serveTimingRange);
        var stroke = HitParamsFromGestureTracker(np, zRangeServe, serveHeightRange, true);
        var struck = ball;
        HitServe(stroke);
        if (!automatic && struck != null) ReportTiming(t, np, stroke, struck);
    }

    private void ReportTiming(float t, float np, HitParams stroke, Ball struck)
    {
        float value = np * (t >= 0f ? -1f : 1f);
        var arrowPos = _arrowPosition;
        var screen = myCamera != null ? myCamera.camera.WorldToScreenPoint(arrowPos) : Vector3.Zero;
        screen.Z = 0f;
        int quality = racketSpeed.IndexForPenalty(np);
        bool inTable = table.isIn(this, struck, stroke.landingPosition);
        _wordScreen = screen;
        match.ShowTiming(value, screen, quality, inTable, stroke.spinX);
        if (!inTable) touchHud?.ShowMiss(MissWord(stroke.landingPosition, struck.isInServe), screen);
    }

    /// <summary>Where the timing word of this player's last stroke went up (window pixels).</summary>
    private Vector3 _wordScreen;

    /// <summary>The word for a stroke the net stopped.</summary>
    public const string NetWord = "Net";

    /// <summary>This player's stroke was stopped by the net: the timing word under it turns into "Net".</summary>
    public void OnStrokeStoppedByNet()
    {
        if (!automatic) touchHud?.ShowMiss(NetWord, _wordScreen);
    }

    /// <summary>
    /// Which way a stroke that does not land in goes, as this player sees the court: "Long" past the (service)
    /// line, "Wide left" or "Wide right" past a side line or, for a serve, across the middle into the wrong box.
    /// </summary>
    public string MissWord(Vector3 landing, bool isServe)
    {
        float depth = isServe ? table.serveLength : table.halphLength;
        bool isLong = MathF.Abs(landing.Z) > depth;
        bool wide = MathF.Abs(landing.X) > table.halphwidth;
        if (isServe && landing.X != 0f)
        {
            float boxSide = courtSide * tableSide <= 0 ? 1f : -1f;
            wide |= MathF.Sign(landing.X) != boxSide;
        }
        if (!wide) return "Long";
        // Left or right of the middle line in this player's picture.
        bool toTheRight;
        if (myCamera != null)
        {
            var cam = myCamera.camera;
            float here = cam.WorldToScreenPoint(new Vector3(landing.X, table.tabletopy, landing.Z)).X;
            float middle = cam.WorldToScreenPoint(new Vector3(0f, table.tabletopy, landing.Z)).X;
            toTheRight = here >= middle;
        }
        else toTheRight = landing.X * tableSide <= 0f;
        string side = toTheRight ? "right" : "left";
        return isLong ? "Long " + side : "Wide " + side;
    }

    /// <summary>Positive: the swipe came early; negative: late.</summary>
    public float GetTiming()
    {
        if (shotParams != null)
        {
            var d = swings[shotParams.chosenSwing];
            // The ideal moment is contact minus the swing's delay plus its preparation. With
            // contact at 1.2, delay 0.4 and preparation 0.1 it is 0.9; a touchTime of 0.85 gives
            // +0.05, slightly early.
            return shotParams.contactTime - d.delayTillHit + d.timeToPrepare - touchTime;
        }
        if (isInServe && serveFlight != null) return serveFlight.timeToFinishSwing - touchTime;
        return 0f;
    }

    public void ShowPointer(bool show)
    {
        // Only the wish is stored here; UpdatePlayer fades the arrow's alpha towards it. Hiding
        // also hides the help pointer, while showing leaves that to UpdateArrow.
        showPointer = show && !match.showGame;
        var pointer = touchHud?.getPointer(this);
        pointer?.Show(showPointer);
        if (!showPointer) touchHud?.getHelpPointer(this)?.Show(false);
    }

    // --- camera ---

    /// <summary>
    /// Follows the play: a contact point near the net pulls the camera forward and up, a deep one back, and one to
    /// the side pulls it sideways, but never further than the court is wide: a ball flying out wide would
    /// otherwise drag the view round to a side-on picture that stays up until the next serve.
    /// </summary>
    public void MoveCameraTo(Vector3 point, bool instant)
    {
        if (myCamera == null) return;
        float hl = table.halphLength, hw = table.halphwidth, s = tableSide;
        float a = Math.Clamp(0.7f - MathF.Min(MathF.Abs(point.Z) / hl, 1.4f), -0.8f, 0.4f);
        float x = Math.Clamp(point.X, -hw, hw);
        myCamera.rotationSpeed = 5f;
        var destination = myCamera.idlePosition + new Vector3(0.75f * x, Math.Clamp(a, 0f, 0.5f) * table.netHeight * 1.125f, -s * a * 0.9f * hl);
        var look = new Vector3(0.25f * x, 0f, 2f * s - s * Math.Clamp(a, 0f, 1f) * 0.75f * hl);
        myCamera.MoveTo(destination, look, instant ? 300f : cameraSpeed, myCamera.idleFov);
    }
}
