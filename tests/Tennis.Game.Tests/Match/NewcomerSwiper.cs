using Tennis.Game.Match;
using Tennis.Game.MatchUI;
using Tennis.Game.Physics;
using Tennis.Game.Players;

namespace Tennis.Game.Tests;

/// <summary>
/// A person who has just done the tutorial and plays by what the screen shows: a tap tosses the serve; a stroke is
/// swiped the moment the ring round the ball turns from red to yellow. Serves copy the hand of the tutorial's serve
/// lesson (the same start on the screen, the same direction); returns are swiped from the ball up the screen towards
/// the middle of the other half. It keeps count of what happened to its serves and to the computer's.
/// </summary>
public sealed class NewcomerSwiper : Component
{
    public HumanPlayer player = null!;
    public ITutorialHud? ringColours;
    /// <summary>Length of a swipe on the screen, in pixels.</summary>
    public float swipePixels = 120f;
    /// <summary>Set: serves are swiped from the ball at this many degrees off vertical, towards the box, instead of copying the hand.</summary>
    public float? serveDegrees;
    public readonly List<Vector3> serveLandings = new();
    /// <summary>Where the serve swipe starts, as a height over the server's feet (null: where the hand starts, at the ball).</summary>
    public float? serveStartHeight;

    // What happened.
    public int servesStruck, servesIn, servesWide, servesLong, servesNet;
    public int opponentServesIn, returnsStruck, returnsIn;
    public readonly List<float> serveAnglesFromVertical = new();

    private enum Stage { Idle, Moving, Up }
    private Stage _stage;
    private Vector2 _from, _to;
    private int _moveFrames;
    private float _tossAt = -1f;
    private int _lastQuality = -1;
    private bool _swipedThisBall;
    private bool _watchServe, _watchReturn, _returnCounted;
    private bool _subscribed;

    private const int Red = 2, Yellow = 1;

    protected override void Update()
    {
        if (player == null || player.match == null) return;
        var match = (MatchController)player.match;
        if (!_subscribed && match.ball != null)
        {
            match.ball.onCollision += OnBallContact;
            _subscribed = true;
        }
        var feed = Input.feed;
        switch (_stage)
        {
            case Stage.Moving:
                _moveFrames++;
                feed.SetPointer(0, Vector2.Lerp(_from, _to, MathF.Min(1f, _moveFrames / 4f)), true);
                if (_moveFrames >= 4) _stage = Stage.Up;
                return;
            case Stage.Up:
                feed.SetPointer(0, _to, false);
                _stage = Stage.Idle;
                return;
        }
        if (match.isPaused || match.showGame) return;
        if (match.numShotsInPoint == 0) _returnCounted = false;
        else if (!_returnCounted && match.numShotsInPoint >= 2 && _watchReturn && match.servingPlayer != player)
        {
            _returnCounted = true;
            returnsStruck++;
        }

        var serve = player.serveFlight;
        if (serve != null && !serve.serveFinished && player.ball != null && !serve.thrownServeBall)
        {
            _lastQuality = -1;
            _swipedThisBall = false;
            if (!player.readyToTakeServe) { _tossAt = -1f; return; }
            if (_tossAt < 0f) _tossAt = Time.time + 0.4f;
            if (Time.time >= _tossAt)
            {
                feed.Tap(0, ScreenOf(player.transform.position + new Vector3(0f, 1f, 0f)));
                _tossAt = -1f;
            }
            return;
        }

        float? toSwipe = TimingCue.SecondsToSwipe(player);
        if (toSwipe is not float s || match.ball == null || !TimingCue.RingUp(player, match.ball, s))
        {
            if (toSwipe == null) { _lastQuality = -1; _swipedThisBall = false; }
            return;
        }
        int quality = TimingCue.QualityIfSwipedNow(player, s);
        bool turnedYellow = _lastQuality >= Red && quality <= Yellow && s > 0f;
        _lastQuality = quality;
        if (!turnedYellow || _swipedThisBall || player.gestureTracker.Count() > 0) return;
        _swipedThisBall = true;
        if (player.isInServe) SwipeServe();
        else SwipeReturn();
    }

    private void SwipeServe()
    {
        var (handFrom, handTo) = HumanPlayerTutorial.ServeHint(player);
        var a = ScreenOf(handFrom);
        var b = ScreenOf(handTo);
        var dir = Vector2.Normalize(b - a);
        if (serveDegrees is float deg)
        {
            float r = deg * Mathf.Deg2Rad * MathF.Sign(dir.X);
            dir = new Vector2(MathF.Sin(r), MathF.Cos(r));
        }
        if (serveStartHeight is float h) a = ScreenOf(player.transform.position + new Vector3(0f, h, 0f));
        serveAnglesFromVertical.Add(MathF.Abs(MathF.Atan2(dir.X, dir.Y)) * Mathf.Rad2Deg);
        Begin(a, a + dir * swipePixels);
        servesStruck++;
        _watchServe = true;
    }

    private void SwipeReturn()
    {
        var plan = player.shotParams!;
        var table = player.table;
        var at = ScreenOf(new Vector3(plan.ballAimPosition.X, table.tabletopy, plan.ballAimPosition.Z));
        var target = ScreenOf(new Vector3(0f, table.tabletopy, -player.tableSide * 0.6f * table.halphLength));
        var dir = Vector2.Normalize(target - at);
        Begin(at, at + dir * swipePixels);
    }

    private void Begin(Vector2 from, Vector2 to)
    {
        _from = from;
        _to = to;
        Input.feed.SetPointer(0, _from, true);
        _stage = Stage.Moving;
        _moveFrames = 0;
    }

    private void OnBallContact(Ball ball, string? tag, bool changeFlight)
    {
        var match = (MatchController)player.match;
        if (ball.touchesWithTable != 1 && tag == Ball.TableTag) return;
        var table = player.table;
        var p = ball.transform.position;
        if (_watchServe && ball.isInServe)
        {
            _watchServe = false;
            serveLandings.Add(p);
            if (tag == Ball.NetTag) { servesNet++; return; }
            if (table.isIn(player, ball)) servesIn++;
            else if (MathF.Abs(p.Z) > table.serveLength) servesLong++;
            else servesWide++;
            return;
        }
        if (tag != Ball.TableTag) return;
        var opponent = match.OtherPlayer(player);
        if (ball.isInServe && match.servingPlayer == opponent && table.isIn(opponent, ball) && table.isOnPlayerSide(player, ball))
        {
            opponentServesIn++;
            _watchReturn = true;
            return;
        }
        if (_watchReturn && !ball.isInServe && table.isOnPlayerSide(opponent, ball))
        {
            _watchReturn = false;
            if (table.isIn(player, ball)) returnsIn++;
        }
    }

    private Vector2 ScreenOf(Vector3 world)
    {
        var cam = player.myCamera!.camera;
        var p = cam.WorldToScreenPoint(world);
        var r = cam.pixelRect;
        return new Vector2(Math.Clamp(p.X, r.x + 1f, r.xMax - 1f), Math.Clamp(p.Y, r.y + 1f, r.yMax - 1f));
    }

    public override string ToString()
        => $"serves {servesStruck}: in {servesIn}, wide {servesWide}, long {servesLong}, net {servesNet}; "
         + $"computer serves in {opponentServesIn}: returns struck {returnsStruck}, returns in {returnsIn}; "
         + $"serve swipe {(serveAnglesFromVertical.Count > 0 ? serveAnglesFromVertical.Average() : 0f):0}° off vertical";
}
