/*
 * Fires an endless series of test shots across the real court and draws the ball's own flight plan
 * beside it, so that the two can be compared. BuildScene sets up the court and calls Init, which
 * makes the ball, lines and markers and fires the first shot. After that Update counts the time
 * while OnBallContact decides when a shot is over, and they meet in _done. FireNextShot chooses
 * and hits the next ball, then ShowPlan reads the plan back from it.
 */
using Tennis.Game.Match;
using Tennis.Game.Physics;

namespace Tennis.Game.Dev;

/// <summary>
/// The flight model made visible: a ball keeps being fired from random points on one half to random landing
/// points on the other (straight and with side spin, some into the net, some out), with each planned landing
/// point, predicted second bounce and return point marked, and the planned arc drawn.
/// </summary>
public sealed class ShotLab : Component
{
    public const string SceneName = "ShotLab";

    private enum ShotKind { Plain, SideSpin, NetBrush, NetStop, Out, Natural }

    private static readonly Color ArcColor = new(1f, 0.9f, 0.25f, 0.9f);
    private static readonly Color ReboundColor = new(1f, 0.55f, 0.15f, 0.9f);
    private static readonly Color InColor = new(1f, 1f, 1f, 0.95f);
    private static readonly Color OutColor = new(0.95f, 0.15f, 0.1f, 0.95f);
    private static readonly Color BounceColor = new(0.2f, 0.55f, 1f, 0.95f);
    private static readonly Color AimColor = new(0.9f, 0.2f, 0.9f, 0.95f);
    /// <summary>
    /// Counts intervals, not points: the loops include both 0 and 40, so each line gets 41 points
    /// and ends exactly on its last moment.
    /// </summary>
    private const int ArcSamples = 40;
    private const float PauseAfterShot = 0.8f;
    private const float LongestShot = 6f;

    private Table _table = null!;
    private Ball _ball = null!;
    private LineRenderer _arc = null!, _rebound = null!;
    private MeshRenderer _landingMarker = null!, _bounceMarker = null!, _aimMarker = null!;
    private int _shotNumber;
    private float _sinceShot, _sinceDone;
    private bool _done;

    public int shotsFired => _shotNumber;

    public static void BuildScene()
    {
        var table = CourtScenery.BuildCourt(out var camera);
        // From a corner inside the walls, so that whole arcs from baseline to baseline are in view.
        camera.transform.position = new Vector3(-9f, 8f, -18f);
        camera.transform.LookAt(new Vector3(1.5f, 0.5f, 1f));
        new GameObject("ShotLab").AddComponent<ShotLab>().Init(table);
    }

    public void Init(Table table)
    {
        _table = table;
        _ball = BallTemplate.Spawn(table);
        _ball.onCollision += OnBallContact;
        _arc = Line("PlannedArc", ArcColor);
        _rebound = Line("PredictedHop", ReboundColor);
        _landingMarker = Marker("PlannedLanding", PrimitiveMeshes.disc, 0.6f, InColor);
        _bounceMarker = Marker("PredictedBounce", PrimitiveMeshes.disc, 0.5f, BounceColor);
        _aimMarker = Marker("ReturnPoint", PrimitiveMeshes.sphere, 0.25f, AimColor);
        // Comes last because the shot writes to the lines and markers made above. It also means
        // shotsFired is already 1 when Init returns.
        FireNextShot();
    }

    private LineRenderer Line(string name, Color color)
    {
        var line = new GameObject(name, transform).AddComponent<LineRenderer>();
        line.color = color;
        line.width = 0.025f;
        return line;
    }

    private MeshRenderer Marker(string name, Mesh mesh, float size, Color color)
    {
        var go = new GameObject(name, transform);
        go.transform.localScale = mesh == PrimitiveMeshes.disc ? new Vector3(size, 1f, size) : new Vector3(size);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        // Each marker has its own material, so recolouring the landing disc in ShowPlan leaves the
        // other two alone.
        r.material = new Material(color) { unlit = true, castsShadow = false };
        return r;
    }

    protected override void Update()
    {
        _sinceShot += Time.deltaTime;
        if (_done) _sinceDone += Time.deltaTime;
        // The limit of 6 seconds, counted from firing, moves the lab on when no contact has set
        // _done.
        if ((_done && _sinceDone >= PauseAfterShot) || _sinceShot >= LongestShot) FireNextShot();
    }

    private void OnBallContact(Ball ball, string? tag, bool changeFlight)
    {
        bool secondBounce = tag == Ball.TableTag && ball.touchesWithTable >= 2;
        // A ball that brushes the net and flies on still has an active flight, so its shot
        // continues.
        bool stoppedByNet = tag == Ball.NetTag && !ball.symFlight.active;
        if (secondBounce || stoppedByNet || tag == null) _done = true;
    }

    private void FireNextShot()
    {
        // Six is even and the ends alternate, so each kind keeps its own end: shot 0 is Plain from
        // negative z, shot 3 is NetStop from positive z.
        var kind = (ShotKind)(_shotNumber % 6);
        float side = _shotNumber % 2 == 0 ? -1f : 1f; // alternate ends: the shot flies towards -side
        _shotNumber++;
        _sinceShot = _sinceDone = 0f;
        _done = false;

        float hw = _table.halphwidth, hl = _table.halphLength;
        var from = new Vector3(GameRandom.Range(-hw, hw), GameRandom.Range(0.5f, 2.2f), side * GameRandom.Range(hl - 3f, hl + 2f));
        // An Out shot aims at least 0.4 past the far baseline, so it is long even when its x lies
        // between the sidelines.
        var to = kind == ShotKind.Out
            ? new Vector3(GameRandom.Range(-hw - 2f, hw + 2f), 0f, -side * GameRandom.Range(hl + 0.4f, hl + 3f))
            : new Vector3(GameRandom.Range(-hw * 0.9f, hw * 0.9f), 0f, -side * GameRandom.Range(1.5f, hl * 0.95f));
        float netHeight = _table.netHeight;
        float hn = kind switch
        {
            ShotKind.NetBrush => netHeight * 0.95f,
            ShotKind.NetStop => netHeight * 0.5f,
            _ => GameRandom.Range(1.3f, 3f) * netHeight,
        };
        float spinX = kind == ShotKind.SideSpin ? GameRandom.Range(3f, 8f) * (GameRandom.value < 0.5f ? -1f : 1f) : 0f;
        bool natural = kind is ShotKind.Natural or ShotKind.NetBrush or ShotKind.NetStop;

        _ball.MakeKinematic();
        _ball.transform.position = from;
        // Cleared after the move, or the trail would streak from the last shot's end to the new
        // start.
        _ball.GetComponent<TrailRenderer>()?.Clear();
        _ball.isBallInGame = true;
        _ball.HitBall(to, hn, GameRandom.Range(0.9f, 1.6f), 0f, spinX, spinX, false, natural);
        // Must follow HitBall, since the plan is read from the ball. The in or out colour goes by
        // the aimed point.
        ShowPlan(_table.isInBoundsOfCourt(to));
    }

    private void ShowPlan(bool landsIn)
    {
        var flight = _ball.symFlight;
        _arc.points.Clear();
        for (int i = 0; i <= ArcSamples; i++) _arc.points.Add(flight.Position(_ball.landingTime * i / ArcSamples));

        var bounce = _ball.landingPositionOnTable;
        var r = _ball.landingReboundSpeed;
        float g = Tennis.Engine.Physics.gravity.Y;
        // Time to rise and fall back to bounce height, solving r.Y * t + g * t * t / 2 = 0. With g
        // = -9.81 and an upward speed of 4.905 it is 1 second.
        float hop = -2f * r.Y / g;
        _rebound.points.Clear();
        for (int i = 0; i <= ArcSamples; i++)
        {
            float t = hop * i / ArcSamples;
            _rebound.points.Add(bounce + new Vector3(r.X * t, r.Y * t + 0.5f * g * t * t, r.Z * t));
        }

        float ground = _table.tabletopy + 0.008f;
        _landingMarker.transform.position = Vector3Ex.OnGround(bounce, ground);
        _landingMarker.material.color = landsIn ? InColor : OutColor;
        _bounceMarker.transform.position = Vector3Ex.OnGround(bounce + r * hop, ground);
        var aim = _ball.FindPositionToAimFor(0f, _table.halphLength + 3f, 0.5f)[0];
        _aimMarker.transform.position = aim.pos;
    }
}
