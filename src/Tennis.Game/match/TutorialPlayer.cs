using Tennis.Game.Physics;
using Tennis.Game.Platform;
using Tennis.Game.Players.Character;
using Tennis.Game.Players;
using Tennis.Game.Progression;

namespace Tennis.Game.Match;

/// <summary>
/// The trainer of the tutorial: a computer player with plain, reliable strokes. Its serves land in the right
/// service box, its returns in the middle of the learner's half, slow and high, without spin. It can be told to
/// stop returning the ball, which ends the point in the learner's favour.
/// </summary>
public class TutorialPlayer : PlayerBase
{
    private static readonly Color TrailColor = new(1f, 1f, 1f, 1f);

    /// <summary>The trainer goes for the learner's shots.</summary>
    public bool canReturnBall = true;
    public bool useSpin;
    /// <summary>Net clearance of the trainer's shots, in net heights.</summary>
    public MathEx.Range heightRange = new(1.5f, 1.4f);

    /// <summary>Strokes played (serves included).</summary>
    public int strokes;

    public override void Init(IPlayerMatch theMatch, int tag, int side)
    {
        base.Init(theMatch, tag, side);
        var roster = PlayerDeffinition.instance;
        if (roster.count > 0)
        {
            var def = roster.definitionForIndex(0);
            SetShoe(def.shoeIndex, false);
            SetRacket(def.racketIndex, false);
        }
        CharacterLook.instance?.SetLook(0, gameObject);
    }

    public override void OnOtherPlayerHitBall(Ball theBall)
    {
        if (canReturnBall) base.OnOtherPlayerHitBall(theBall);
    }

    public override void StartServe(Ball theBall)
    {
        base.StartServe(theBall);
        var serve = serveFlight;
        this.WaitAndExecute(0.5f, () =>
        {
            // A serve started again in the meantime tosses on its own.
            if (serve != null && serveFlight == serve && !serve.thrownServeBall) ThrowServeBallInAir();
        });
        hud.SetTrailColor(TrailColor);
    }

    public override void OnCanHitBall()
    {
        // Told to stop while the ball was already coming: let it go.
        if (!canReturnBall) { shotParams = null; return; }
        hud.SetTrailColor(TrailColor);
        strokes++;
        HitBall(HitParams(false));
    }

    public override void OnCanHitServeBall()
    {
        strokes++;
        HitServe(HitParams(true));
    }

    /// <summary>The trainer's stroke: into the correct service box, or to the middle of the learner's half.</summary>
    public HitParams HitParams(bool isServe)
    {
        float x, z;
        if (isServe)
        {
            z = 0.9f * table.serveLength * -tableSide;
            x = 0.5f * table.halphwidth * -courtSide * tableSide;
        }
        else
        {
            z = 0.5f * table.halphLength * -tableSide;
            x = 0f;
        }
        hud.showSpin(0f);
        return CreateHitParams(new Vector3(x, 0f, z), heightRange, 0f, 1f, -1f, false, 0f, false);
    }
}
