using Tennis.Game.Match;
using Tennis.Game.Platform;
using Tennis.Game.Players;

namespace Tennis.Game.Tests;

/// <summary>
/// Plays a touch player with a gamepad only, through the engine's input feed: A tosses the serve, a flick of the
/// right stick is the swing (pushed out towards the aim a few frames before the ideal moment, let go at it).
/// </summary>
public sealed class PadBot : Component
{
    public HumanPlayer player = null!;
    public int pad;
    public Func<Vector2> aim = () => new Vector2(0f, 0.7f);
    public float deflection = 0.6f;
    /// <summary>Seconds the swing comes before (+) the ideal moment.</summary>
    public float earliness;
    public int flicks, tosses;

    private Vector2 _stick;
    private bool _out, _pressA;
    private float _releaseAt, _tossAt = -1f;

    protected override void Update()
    {
        if (player == null || player.match == null) return;
        var buttons = _pressA ? GamepadButton.A : GamepadButton.None;
        _pressA = false;
        Step();
        Input.feed.SetGamepad(pad, true, buttons, Vector2.Zero, _out ? _stick : Vector2.Zero);
    }

    private void Step()
    {
        var serve = player.serveFlight;
        if (serve != null && !serve.serveFinished && player.ball != null)
        {
            if (!serve.thrownServeBall)
            {
                _out = false;
                if (!player.readyToTakeServe) { _tossAt = -1f; return; }
                if (_tossAt < 0f) _tossAt = Time.time + 0.3f;
                if (Time.time >= _tossAt) { _pressA = true; tosses++; _tossAt = -1f; }
                return;
            }
            Flick(serve.ballPossesionTime, serve.timeToFinishSwing - player.fwdTime, serve.ballPositionWhenHit, serveAim: true);
            return;
        }
        var plan = player.shotParams;
        if (plan == null || !plan.canShoot) { _out = false; return; }
        var d = player.swingDesc(plan.chosenSwing);
        Flick(plan.ballPossesionTime, plan.contactTime - d.delayTillHit + d.timeToPrepare - player.fwdTime, plan.ballAimPosition, serveAim: false);
    }

    /// <summary>Out a few frames before the ideal moment, let go two frames before it (the swipe is read as it is let go).</summary>
    private void Flick(float now, float ideal, Vector3 contact, bool serveAim)
    {
        float dt = Time.deltaTime;
        ideal -= earliness;
        if (_out)
        {
            if (now >= _releaseAt) { _out = false; flicks++; }
            return;
        }
        if (player.gestureTracker.Count() > 0 || now < ideal - 6f * dt || now >= ideal - 2f * dt) return;
        _out = true;
        _releaseAt = ideal - 2f * dt;
        _stick = StickTowards(contact, serveAim) * deflection;
    }

    /// <summary>The stick direction that points from the contact towards the aim, in the player's view (up: away from the player).</summary>
    private Vector2 StickTowards(Vector3 contact, bool serveAim)
    {
        float s = player.tableSide;
        var target = SwipeBot.AimTarget(player, serveAim, serveAim ? Vector2.Zero : aim());
        var cam = player.myCamera!.camera;
        var start = new Vector3(contact.X, 0f, contact.Z);
        var towards = Vector3.Normalize(target - start);
        var a0 = cam.WorldToScreenPoint(start);
        var a1 = cam.WorldToScreenPoint(start + towards * 3f);
        var screen = Vector2.Normalize(new Vector2(a1.X - a0.X, a1.Y - a0.Y));
        var here = cam.WorldToScreenPoint(player.transform.position);
        var ahead = cam.WorldToScreenPoint(player.transform.position + new Vector3(0f, 0f, -s * 2f));
        var up = Vector2.Normalize(new Vector2(ahead.X - here.X, ahead.Y - here.Y));
        var right = new Vector2(up.Y, -up.X);
        return new Vector2(Vector2.Dot(screen, right), Vector2.Dot(screen, up));
    }
}

/// <summary>Matches played with a gamepad: alone against the computer, and as one half of Two Players.</summary>
public class GamepadMatchTests : GameTestBase
{
    private static GameMatchController LoadMatch(MatchController.MatchParameters p)
    {
        MatchController.InitParameters = p;
        SceneManager.LoadSceneNow(SceneNames.MatchScene);
        return World.FindObjectOfType<GameMatchController>()!;
    }

    private static PadBot PadFor(HumanPlayer player, int pad, PlayerBase opponent)
    {
        var bot = new GameObject("PadBot " + pad).AddComponent<PadBot>();
        bot.player = player;
        bot.pad = pad;
        bot.aim = () => new Vector2(opponent.transform.position.X > 0f ? -0.8f : 0.8f, 0.75f);
        return bot;
    }

    [Fact]
    public void A_match_is_won_with_gamepad_swings_only()
    {
        var p = MatchStarter.Arcade(0);
        p.numGamesInSet = 2;
        var match = LoadMatch(p);
        var human = Assert.IsType<HumanPlayer>(match.players[0]);
        var bot = PadFor(human, 0, match.players[1]);
        Assert.True(HeadlessHost.RunUntil(() => match.isGameDone, 20 * 60 * 60), "the match did not end");
        Assert.True(bot.flicks > 10, "the pad should have played many strokes");
        Assert.True(bot.tosses > 0, "A tosses the serve");
        Assert.Equal(0, match.score.WinnerTag());
    }

    [Fact]
    public void In_Two_Players_the_first_gamepad_takes_the_second_half_while_the_first_player_swipes()
    {
        var p = MatchController.MatchParameters.CreateDefault();
        p.SetSplitScreen();
        p.numGamesInSet = 1;
        var match = LoadMatch(p);
        var first = Assert.IsType<HumanPlayer>(match.players[0]);
        var second = Assert.IsType<HumanPlayer>(match.players[1]);
        Assert.Equal(0, second.gamepad);
        var swiper = new GameObject("SwipeBot").AddComponent<SwipeBot>();
        swiper.player = first;
        swiper.finger = 0;
        swiper.aim = () => new Vector2(second.transform.position.X > 0f ? -0.8f : 0.8f, 0.75f);
        var pad = PadFor(second, 0, first);
        // Two flawless players rally for ever; people are a little off now and then.
        swiper.earliness = pad.earliness = 0.03f;
        Assert.True(HeadlessHost.RunUntil(() => match.isGameDone, 20 * 60 * 60), "the match did not end");
        Assert.True(pad.flicks > 5 && swiper.swipes > 5, $"both halves should play: pad {pad.flicks}, swipes {swiper.swipes}");
        Assert.True(match.score.TotalScoreForPlayer(1) > 0, "the pad's well-timed flicks should win points");
    }
}
