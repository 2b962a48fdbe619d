using Tennis.Game.Match;
using Tennis.Game.Physics;
using Tennis.Game.Platform;
using Tennis.Game.Players.Character;
using Tennis.Game.Players;

namespace Tennis.Game.Multiplayer;

/// <summary>
/// The opponent of an online match, on the far side. It walks to meet the ball like any player, but never decides
/// a stroke: its serve tosses and strokes are replayed from the peer's messages, mirrored into this side's frame.
/// </summary>
public class RemotePlayer : PlayerBase
{
    public bool readyToTakeServe;
    public bool remotePlayerCanCompleteSwing;
    public bool serve;

    /// <summary>The peer's equipment (as multiplayer equipment) and the peer's chosen look; a look this game does not know is the first.</summary>
    public void Init(MatchController theMatch, int tag, int side, int shoeIndex, int racketIndex, int lookIndex)
    {
        base.Init(theMatch, tag, side);
        SetShoe(shoeIndex, true);
        SetRacket(racketIndex, true);
        var looks = CharacterLook.instance;
        if (looks != null)
        {
            if (lookIndex < 0 || lookIndex >= looks.humancharacters.Count)
            {
                Log.Warning("Remote look " + lookIndex + " is not one of the " + looks.humancharacters.Count + " looks; dressing the opponent in the first");
                lookIndex = 0;
            }
            looks.SetPlayerLook(lookIndex, gameObject);
        }
    }

    /// <summary>Flies the peer's stroke, seen from this side.</summary>
    public void Hit(MHitBall hit)
    {
        var p = new HitParams(MatchMessages.MirrorPosition(hit.pointOnTable), hit.timeToLand, hit.height, hit.penalty, -hit.spinX, false);
        ball ??= match.ball;
        ball.transform.SetParent(null, true);
        ball.transform.position = MatchMessages.MirrorPosition(hit.ballPosition);
        Log.Info("My Pos " + transform.position + " ball landing " + p.landingPosition + " height " + p.heightOverTheNet + " time " + p.time);
        animator?.SetBool("SwingFinish", true);
        if (serve)
        {
            Log.Info("Serve");
            serve = false;
            HitServe(p.landingPosition, p.heightOverTheNet, p.time, p.penalty, p.spinX);
        }
        else HitBall(p.landingPosition, p.heightOverTheNet, p.time, p.penalty, p.spinX, false);
        hud.SetTrailColor(new Color(1f, 1f, 1f, 1f));
    }

    /// <summary>The peer tossed: toss here too, from the serve position at once if the walk there is not over.</summary>
    public void ThrowServeBall()
    {
        if (!readyToTakeServe)
        {
            readyToTakeServe = true;
            moveInterpolator.StopMoving();
            transform.position = IdleServePosition();
        }
        ThrowServeBallInAir();
    }

    public override void OnOtherPlayerHitBall(Ball theBall)
    {
        base.OnOtherPlayerHitBall(theBall);
        remotePlayerCanCompleteSwing = false;
        serve = false;
    }

    public override void StartServe(Ball theBall)
    {
        serve = true;
        base.StartServe(theBall);
        remotePlayerCanCompleteSwing = false;
        float walk = MoveTo(IdleServePosition(), 0, -1f);
        readyToTakeServe = false;
        this.WaitAndExecute(walk, () => readyToTakeServe = true);
        hud.SetTrailColor(new Color(1f, 1f, 1f, 1f));
    }

    public override bool CanCompleteSwing()
    {
        if (serveFlight != null && !serveFlight.serveFinished && !readyToTakeServe) return false;
        return remotePlayerCanCompleteSwing;
    }

    public override bool HorizontalDistanceOk() => true;

    public override void OnCanHitBall() { }

    public override void OnCanHitServeBall() { }
}
