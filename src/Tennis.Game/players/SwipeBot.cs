using Tennis.Game.Platform;

namespace Tennis.Game.Players;

/// <summary>
/// Plays a touch player the way a person would (the desktop's --autoplay and the tests use it): it watches the ball, puts a finger down on the contact point
/// just before the ideal moment and swipes towards an aim point on the other half, and taps to toss its serves.
/// Input goes through the engine's input feed on its own finger, inside its player's half of the screen.
/// </summary>
public sealed class SwipeBot : Component
{
    public HumanPlayer player = null!;
    public int finger;
    /// <summary>Where to aim, as a fraction of the opponent's half: x across (-1..1), z in depth (0 net .. 1 baseline).</summary>
    public Func<Vector2> aim = () => new Vector2(0f, 0.7f);
    /// <summary>Seconds the swipe comes before (+) or after (-) the ideal moment.</summary>
    public float earliness;
    public int swipes, tosses;

    private enum Stage { Idle, Moving, Up }
    private Stage _stage;
    private Vector2 _from, _to;
    private int _moveFrames;
    private float _tossAt = -1f;

    protected override void Update()
    {
        if (player == null || player.match == null) return;
        var feed = Input.feed;
        switch (_stage)
        {
            case Stage.Moving:
                _moveFrames++;
                feed.SetPointer(finger, Vector2.Lerp(_from, _to, MathF.Min(1f, _moveFrames / 3f)), true);
                if (_moveFrames >= 3) _stage = Stage.Up;
                return;
            case Stage.Up:
                feed.SetPointer(finger, _to, false);
                _stage = Stage.Idle;
                return;
        }

        var serve = player.serveFlight;
        if (serve != null && !serve.serveFinished && player.ball != null)
        {
            if (!serve.thrownServeBall)
            {
                if (!player.readyToTakeServe) { _tossAt = -1f; return; }
                if (_tossAt < 0f) _tossAt = Time.time + 0.3f;
                if (Time.time >= _tossAt) { feed.Tap(finger, ScreenOf(player.transform.position + new Vector3(0f, 1f, 0f))); tosses++; _tossAt = -1f; }
                return;
            }
            float ideal = serve.timeToFinishSwing - player.fwdTime - earliness;
            if (serve.ballPossesionTime >= ideal - 2f * Time.deltaTime && player.gestureTracker.Count() == 0)
                BeginSwipe(serve.ballPositionWhenHit, serveAim: true);
            return;
        }

        var plan = player.shotParams;
        if (plan == null || !plan.canShoot || player.gestureTracker.Count() > 0) return;
        var d = player.swingDesc(plan.chosenSwing);
        float idealRally = plan.contactTime - d.delayTillHit + d.timeToPrepare - player.fwdTime - earliness;
        if (plan.ballPossesionTime >= idealRally - 2f * Time.deltaTime) BeginSwipe(plan.ballAimPosition, serveAim: false);
    }

    /// <summary>
    /// Where a scripted stroke is aimed on the court: a serve to the middle of the box on the other diagonal, a
    /// rally ball to <paramref name="aim"/> (x across the court, y along it, in halves of the court).
    /// </summary>
    public static Vector3 AimTarget(PlayerBase player, bool serveAim, Vector2 aim)
    {
        var table = player.table;
        float s = player.tableSide;
        if (serveAim)
        {
            float diagonal = player.courtSide * player.tableSide <= 0 ? 1f : -1f;
            return new Vector3(diagonal * table.halphwidth * 0.5f, 0f, -s * table.serveLength * 0.7f);
        }
        return new Vector3(aim.X * table.halphwidth * 0.8f, 0f, -s * aim.Y * table.halphLength);
    }

    private void BeginSwipe(Vector3 contact, bool serveAim)
    {
        var target = AimTarget(player, serveAim, serveAim ? Vector2.Zero : aim());
        var start = new Vector3(contact.X, 0f, contact.Z);
        // The swipe is the direction on the court: from under the ball a short way towards the aim.
        var towards = Vector3.Normalize(target - start);
        _from = ScreenOf(start);
        _to = ScreenOf(start + towards * 3f);
        // Down now: the engine reads it next frame, the first move a frame later completes the swipe.
        Input.feed.SetPointer(finger, _from, true);
        _stage = Stage.Moving;
        _moveFrames = 0;
        swipes++;
    }

    private Vector2 ScreenOf(Vector3 world)
    {
        var cam = player.myCamera!.camera;
        var p = cam.WorldToScreenPoint(world);
        var r = cam.pixelRect;
        return new Vector2(Math.Clamp(p.X, r.x + 1f, r.xMax - 1f), Math.Clamp(p.Y, r.y + 1f, r.yMax - 1f));
    }
}

/// <summary>Puts a swipe bot on every touch player of the match that is starting: the game plays itself.</summary>
public static class Autoplay
{
    public static bool enabled;
    static Autoplay() => SingletonRegistry.Add(() => enabled = false);

    /// <summary>Called once the match scene has its players.</summary>
    public static void Attach(IPlayerMatch match)
    {
        if (!enabled) return;
        for (int i = 0; i < match.players.Count; i++)
        {
            if (match.players[i] is not HumanPlayer human) continue;
            var opponent = match.OtherPlayer(human);
            var bot = new GameObject("Autoplay " + i).AddComponent<SwipeBot>();
            bot.player = human;
            bot.finger = i;
            bot.aim = () => new Vector2(opponent.transform.position.X > 0f ? -0.8f : 0.8f, 0.75f);
        }
    }
}
