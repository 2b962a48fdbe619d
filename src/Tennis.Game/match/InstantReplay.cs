using Tennis.Game.Physics;
using Tennis.Game.Players;

namespace Tennis.Game.Match;

/// <summary>
/// What one point left behind to be shown again: the ball's planned flights (each a start, a launch velocity and
/// an acceleration, from the moment it was struck or bounced), where it bounced, where the two players stood frame by
/// frame, and when each swung and with which stroke. Times are game seconds since the serve.
/// </summary>
public sealed class PointTape
{
    public readonly record struct Flight(float start, Vector3 position, Vector3 velocity, Vector3 acceleration);
    public readonly record struct Bounce(float time, Vector3 position);
    public readonly record struct Stand(float time, Vector3 p0, Quaternion r0, Vector3 p1, Quaternion r1);
    public readonly record struct Swing(float time, int tag, string? trigger, float lead);

    /// <summary>At most this many standing samples (a minute of play at 60 frames a second); later frames are not sampled.</summary>
    public const int MaxStands = 3600;

    public readonly List<Flight> flights = new(32);
    public readonly List<Bounce> bounces = new(16);
    public readonly List<Stand> stands = new(1024);
    public readonly List<Swing> swings = new(32);
    /// <summary>Game seconds from the serve to the end of the point.</summary>
    public float duration;
    /// <summary>When the ball left its planned flights for the physics world (after a second bounce, a net stop), if it did.</summary>
    public float? flightsEnd;

    public void Clear()
    {
        flights.Clear();
        bounces.Clear();
        stands.Clear();
        swings.Clear();
        duration = 0f;
        flightsEnd = null;
    }

    /// <summary>Where the ball was at <paramref name="t"/>, by the flight under way then; null before the first one.</summary>
    public Vector3? BallAt(float t)
    {
        if (flightsEnd is float end) t = MathF.Min(t, end);
        for (int i = flights.Count - 1; i >= 0; i--)
        {
            var f = flights[i];
            if (f.start > t) continue;
            float s = t - f.start;
            return f.position + f.velocity * s + 0.5f * s * s * f.acceleration;
        }
        return null;
    }

    /// <summary>Where the players stood at <paramref name="t"/>, between the two samples around it.</summary>
    public Stand? StandAt(float t)
    {
        if (stands.Count == 0) return null;
        int hi = stands.FindIndex(s => s.time >= t);
        if (hi <= 0) return stands[hi < 0 ? stands.Count - 1 : 0];
        var a = stands[hi - 1];
        var b = stands[hi];
        float k = b.time > a.time ? (t - a.time) / (b.time - a.time) : 1f;
        return new Stand(t, Vector3.Lerp(a.p0, b.p0, k), Quaternion.Slerp(a.r0, b.r0, k), Vector3.Lerp(a.p1, b.p1, k), Quaternion.Slerp(a.r1, b.r1, k));
    }
}

/// <summary>
/// The instant replay of the last point. While a point is played it fills a <see cref="PointTape"/>; once the point
/// is over, R (or the Replay button the display shows between points) stops the match and plays the point again
/// from a broadcast camera high beside the court, first at normal speed and then at half speed, with the real
/// ball and players moved as the tape says and the players' swings started at their moments. Then everything
/// goes back as it was and the match goes on.
/// </summary>
public sealed class InstantReplay : Component
{
    /// <summary>The broadcast camera: high above the side line, looking across the court.</summary>
    public static readonly Vector3 CameraPosition = new(-14f, 8.5f, 0f), CameraTarget = new(0f, 0f, 0f);
    public const string CameraName = "InstantReplayCamera";
    public const string LabelName = "InstantReplayLabel";
    public const string ButtonName = "InstantReplayButton";
    /// <summary>Game seconds shown after the point ended.</summary>
    public const float Tail = 0.6f;

    public MatchController match = null!;
    private PointTape _recording = new(), _last = new();
    private bool _recordingPoint, _hasLast;
    private float _pointStart;

    /// <summary>The tape of the last finished point, once there is one.</summary>
    public PointTape? lastPoint => _hasLast ? _last : null;
    public bool isPlaying { get; private set; }
    /// <summary>0 while the first, normal-speed pass plays; 1 for the half-speed pass.</summary>
    public int pass { get; private set; }
    /// <summary>Game seconds into the point the replay shows.</summary>
    public float playhead { get; private set; }

    private Camera? _camera;
    private readonly List<Camera> _disabled = new();
    private float _savedTimeScale;
    private bool _savedPaused;
    private Vector3 _ballPosition, _ballLocalPosition;
    private Quaternion _ballLocalRotation;
    private Transform? _ballParent;
    private readonly (Vector3 p, Quaternion r)[] _players = new (Vector3, Quaternion)[2];
    private int _nextSwing;
    private UILabel? _label;
    private UIButton? _button;

    public static InstantReplay AttachTo(MatchController match, Transform? display)
    {
        // An object of its own: the match is waking up, and its own components are being gone through.
        var replay = new GameObject("Instant Replay").AddComponent<InstantReplay>();
        replay.match = match;
        match.instantReplay = replay;
        if (display != null) replay.BuildDisplay(display);
        return replay;
    }

    private void BuildDisplay(Transform display)
    {
        var top = new GameObject("Instant Replay Anchor", display);
        var anchor = top.AddComponent<UIAnchor>();
        anchor.side = AnchorSide.Top;
        anchor.offset = new Vector2(0, -118);
        _button = UIBuild.Button(top.transform, ButtonName, "btn-blue", "Replay (R)", Vector2.Zero, new Vector2(170, 52), Play, 22, 3);
        _button.gameObject.SetActive(false);
        _label = UIBuild.Label(top.transform, LabelName, "Replay", new Vector2(0, -10), 34, Color.white, UILabel.BoldFont, 4);
        _label.effect = LabelEffect.Outline;
        _label.effectColor = new Color(0.05f, 0.1f, 0.3f);
        _label.gameObject.SetActive(false);
    }

    // ---- recording, told by the match ----

    public void PointStarted()
    {
        _recording.Clear();
        _recordingPoint = true;
        _pointStart = Time.time;
        Zel(_button, false);
    }

    public void Stroke(PlayerBase player)
    {
        if (!_recordingPoint) return;
        string? trigger = null;
        float lead = 0f;
        if (player.shotParams is { } plan && player.swings.TryGetValue(plan.chosenSwing, out var swing))
        {
            trigger = swing.paramName;
            lead = swing.delayTillHit;
        }
        _recording.swings.Add(new PointTape.Swing(Now, player.playerTag, trigger, lead));
    }

    public void Bounced(Ball ball)
    {
        if (_recordingPoint) _recording.bounces.Add(new PointTape.Bounce(Now, ball.transform.position));
    }

    public void PointEnded()
    {
        if (!_recordingPoint) return;
        Sample();
        _recordingPoint = false;
        _recording.duration = Now;
        (_recording, _last) = (_last, _recording);
        _hasLast = true;
        Zel(_button, true);
    }

    private float Now => Time.time - _pointStart;

    protected override void LateUpdate()
    {
        if (isPlaying) { Advance(); return; }
        if (_recordingPoint) Sample();
        if (_hasLast && !match.ballInGame && !match.isPaused && !match.isGameDone && Input.GetKeyDown(KeyCode.R)) Play();
    }

    /// <summary>Notes a new planned flight when the ball has one, and where the players stand.</summary>
    private void Sample()
    {
        var ball = match.ball;
        if (ball != null && ball.symFlight.active)
        {
            var f = ball.symFlight;
            var flights = _recording.flights;
            var last = flights.Count > 0 ? flights[^1] : default;
            if (flights.Count == 0 || last.position != f.initialPosition || last.velocity != f.initialVelocity || last.acceleration != f.gravity)
                flights.Add(new PointTape.Flight(Now - f.timeOfFlight, f.initialPosition, f.initialVelocity, f.gravity));
        }
        else if (_recording.flights.Count > 0 && _recording.flightsEnd == null) _recording.flightsEnd = Now;
        if (match.players.Count >= 2 && _recording.stands.Count < PointTape.MaxStands)
        {
            var a = match.players[0].transform;
            var b = match.players[1].transform;
            _recording.stands.Add(new PointTape.Stand(Now, a.position, a.rotation, b.position, b.rotation));
        }
    }

    // ---- playing ----

    /// <summary>Plays the last point again; nothing while a point is under way or nothing was recorded.</summary>
    public void Play()
    {
        if (isPlaying || !_hasLast || match.ballInGame || match.isGameDone) return;
        isPlaying = true;
        pass = 0;
        playhead = 0f;
        _nextSwing = 0;
        _savedTimeScale = Time.timeScale;
        _savedPaused = match.isPaused;
        match.isPaused = true;
        Time.timeScale = 0f;
        if (match.ball != null)
        {
            // A server may already hold the next ball in its hand: the replay's ball flies free of it.
            _ballParent = null;
            _ballPosition = match.ball.transform.position;
            FreeBall();
        }
        for (int i = 0; i < 2 && i < match.players.Count; i++) _players[i] = (match.players[i].transform.position, match.players[i].transform.rotation);

        _disabled.Clear();
        foreach (var c in Camera.allCameras.ToArray())
            if (c.enabled) { c.enabled = false; _disabled.Add(c); }
        if (_camera == null)
        {
            var go = new GameObject(CameraName);
            _camera = go.AddComponent<Camera>();
            _camera.fieldOfView = 60f;
            var main = _disabled.Count > 0 ? _disabled[0] : null;
            if (main != null)
            {
                _camera.backgroundColor = main.backgroundColor;
                _camera.nearClipPlane = main.nearClipPlane;
                _camera.farClipPlane = main.farClipPlane;
                _camera.cullingMask = main.cullingMask;
            }
            go.transform.position = CameraPosition;
            go.transform.LookAt(CameraTarget);
        }
        _camera.enabled = true;
        _camera.gameObject.SetActive(true);
        Zel(_button, false);
        Zel(_label, true);
        ShowLabel();
        Log.Info("[Replay] Playing the last point again");
    }

    /// <summary>The match's own speed of play, for a replay at normal speed.</summary>
    private float normalRate => match.timeScale > 0f ? match.timeScale : 0.8f;

    private void Advance()
    {
        float rate = pass == 0 ? 1f : 0.5f;
        playhead += Time.unscaledDeltaTime * normalRate * rate;
        float end = _last.duration + Tail;
        if (playhead >= end)
        {
            if (pass == 0)
            {
                pass = 1;
                playhead = 0f;
                _nextSwing = 0;
                ShowLabel();
            }
            else
            {
                Stop();
                return;
            }
        }
        Show(playhead, Time.unscaledDeltaTime * normalRate * rate);
    }

    /// <summary>Puts the ball and the players where the tape has them at <paramref name="t"/>, and starts the swings due by then.</summary>
    private void Show(float t, float dt)
    {
        // The players first: a server may be holding the next ball, which then moves with it.
        if (_last.StandAt(t) is PointTape.Stand s && match.players.Count >= 2)
        {
            match.players[0].transform.position = s.p0;
            match.players[0].transform.rotation = s.r0;
            match.players[1].transform.position = s.p1;
            match.players[1].transform.rotation = s.r1;
        }
        if (match.ball != null && _last.BallAt(MathF.Min(t, _last.duration)) is Vector3 at)
        {
            FreeBall();
            match.ball.transform.position = at;
        }
        while (_nextSwing < _last.swings.Count && _last.swings[_nextSwing].time - _last.swings[_nextSwing].lead <= t)
        {
            var swing = _last.swings[_nextSwing++];
            if (swing.trigger != null && swing.tag < match.players.Count) match.players[swing.tag].animator?.SetTrigger(swing.trigger);
        }
        // The match is stopped, so its bodies do not move by themselves: the replay moves them at its own pace.
        foreach (var p in match.players)
            if (p.animator is { controller: { } controller } animator) controller.Tick(animator, dt);
    }

    /// <summary>
    /// The announcements go on in real time, so the next serve may begin during the replay and the server take the
    /// ball in its hand: the replay's ball is taken out of it, and put back there at the end.
    /// </summary>
    private void FreeBall()
    {
        var bt = match.ball.transform;
        if (bt.parent == null) return;
        (_ballParent, _ballLocalPosition, _ballLocalRotation) = (bt.parent, bt.localPosition, bt.localRotation);
        bt.SetParent(null, true);
    }

    private void ShowLabel()
    {
        if (_label != null) _label.text = pass == 0 ? "Replay" : "Replay - half speed";
    }

    /// <summary>Ends the replay: the cameras, the ball, the players and the match's clock as they were.</summary>
    public void Stop()
    {
        if (!isPlaying) return;
        isPlaying = false;
        for (int i = 0; i < 2 && i < match.players.Count; i++)
        {
            match.players[i].transform.position = _players[i].p;
            match.players[i].transform.rotation = _players[i].r;
        }
        if (match.ball != null)
        {
            var bt = match.ball.transform;
            if (_ballParent != null)
            {
                bt.SetParent(_ballParent, false);
                bt.localPosition = _ballLocalPosition;
                bt.localRotation = _ballLocalRotation;
            }
            else bt.position = _ballPosition;
        }
        if (_camera != null) _camera.enabled = false;
        foreach (var c in _disabled) c.enabled = true;
        _disabled.Clear();
        Zel(_label, false);
        Zel(_button, !match.ballInGame && _hasLast);
        match.isPaused = _savedPaused;
        Time.timeScale = _savedTimeScale;
        Log.Info("[Replay] Back to the match");
    }

    protected override void OnDestroy()
    {
        if (isPlaying) Stop();
    }

    private static void Zel(Component? c, bool active)
    {
        if (c != null) c.gameObject.SetActive(active);
    }
}
