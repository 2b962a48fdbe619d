using Tennis.Game.Physics;
using Tennis.Game.Players.Character;
using Tennis.Game.Progression;

namespace Tennis.Game.Players;

/// <summary>
/// The computer opponent. It moves, swings and serves like every player; what a person decides with a swipe it
/// draws from its definition's distributions instead: where to aim, how well the stroke is timed, how often a
/// serve fails and how much time it needs to react. Every draw follows the score of the game, so an opponent who
/// trails plays better and one who leads plays worse.
/// </summary>
public class AiPlayer : PlayerBase
{
    /// <summary>Spare time this player needs for the ball now coming at it; with less it sprays the stroke wide.</summary>
    public float minReacionTime;
    public PlayerBase opponent = null!;
    public PlayerDeffinition.PlayerDef playerDeffinition = null!;
    /// <summary>Net-clearance multipliers of rally strokes and of serves.</summary>
    public MathEx.Range heightRange = new(1.1f, 1.2f);
    public MathEx.Range serveHeightRange = new(1.1f, 1.2f);
    /// <summary>Net-clearance multipliers while standing near the net: flatter, shared by every computer player.</summary>
    public static MathEx.Range netHeightRange = new(1.05f, 1.1f);

    /// <summary>How far wide a stroke goes when the ball came too quickly to react, in half widths.</summary>
    private const float LateStrokeWidth = 4f;
    private const float MinTossDelay = 0.5f;
    private DelayedCall _toss;
    private Action<object?>? _tossCall;

    private static readonly Color TrailColor = new(1f, 1f, 1f, 1f);

    private int scoreDifference => match.ScoreDifference(playerTag);

    /// <summary>Sets the player up with its definition's equipment, walking speed and look. <paramref name="flag"/> has no effect.</summary>
    public void Init(IPlayerMatch theMatch, int tag, int side, PlayerDeffinition.PlayerDef def, PlayerBase theOpponent, int flag)
    {
        Init(theMatch, tag, side);
        opponent = theOpponent;
        playerDeffinition = def;
        SetShoe(def.shoeIndex, false);
        SetRacket(def.racketIndex, false);
        maxSpeed *= def.speedMult;
        minSpeed *= def.speedMult;
        CharacterLook.instance?.SetLook(def.look, gameObject);
    }

    public override void OnOtherPlayerHitBall(Ball theBall)
    {
        base.OnOtherPlayerHitBall(theBall);
        minReacionTime = playerDeffinition.reactionTime.Random(scoreDifference);
    }

    public override void OnPointWon(PlayerBase? player)
    {
        base.OnPointWon(player);
        minReacionTime = 0f;
    }

    public override void StartServe(Ball theBall)
    {
        base.StartServe(theBall);
        minReacionTime = 0f;
        float walk = MoveTo(IdleServePosition(), startServeServeMoveTag, -1f);
        // The toss belongs to this serve: a serve restarted in the meantime brings its own.
        _toss.Stop();
        _toss = DelayedCall.After(this, MathF.Max(walk, MinTossDelay), _tossCall ??= _ =>
        {
            if (serveFlight is { thrownServeBall: false }) ThrowServeBallInAir();
        });
        hud.SetTrailColor(TrailColor);
    }

    public override void OnOtherPlayerStartServe()
    {
        base.OnOtherPlayerStartServe();
        minReacionTime = 0f;
    }

    public override void OnCanHitServeBall()
    {
        var p = AIHitParams(Vector3.Zero, isServe: true);
        HitServe(p);
        hud.showSpin(-p.spinX);
    }

    /// <summary>The computer always completes the swings it starts.</summary>
    public override bool CanCompleteSwing() => true;

    public override void OnCanHitBall()
    {
        hud.SetTrailColor(TrailColor);
        var p = AIHitParams(Vector3.Zero, isServe: false);
        HitBall(p);
        hud.showSpin(-p.spinX);
    }

    /// <summary>After a stroke the computer always recovers towards the net.</summary>
    public override bool WantsToMoveToNet() => true;

    /// <summary>
    /// Chooses the stroke: its aim, timing, depth and chance to fail. Only the height of <paramref name="landingPos"/>
    /// is kept; the player picks the point itself.
    /// </summary>
    public HitParams AIHitParams(Vector3 landingPos, bool isServe)
    {
        var def = playerDeffinition;
        float hw = table.halphwidth, hl = table.halphLength;
        int s = tableSide, d = scoreDifference;

        float x, z = 0f;
        if (isServe)
        {
            float q = GameRandom.value * 0.5f;
            if (q >= 0.5f) q = 0.49999997f;
            x = hw * -courtSide * q * s;
            z = -s * 0.9f * table.serveLength;
        }
        else
        {
            float r = def.horizontalPosition.Random(d);
            x = (1f - 2f * r) * hw;
            if (opponent.transform.position.X > 0f) x = -x;
            x = Math.Clamp(x, -hw, hw);
        }

        var timingSpread = isServe ? def.serveTiming : def.timing;
        float incomingPenalty = ball?.penalty ?? 0f;
        float timing = timingSpread.Random(d) * (1f + incomingPenalty);
        lastSwingTiming = timing;
        float n = NormalizedPenalty(timing, isServe ? serveTimingRange : timingRange);

        var plan = shotParams;
        if (plan != null && plan.ballPossesionTime - plan.timeToMoveToPosition < minReacionTime)
            x = (GameRandom.value < 0.5f ? 1f : -1f) * LateStrokeWidth * hw;

        var row = racketSpeed.ParamForPenalty(MathF.Abs(n));
        float chanceToMiss;
        MathEx.Range clearance;
        if (isServe)
        {
            var miss = match.serveMistakes != 0 ? def.secondServeMiss : def.firstServeMiss;
            chanceToMiss = MathF.Max(miss.Random(d), 0f);
            clearance = serveHeightRange;
        }
        else
        {
            chanceToMiss = row?.chanceToMiss ?? 0f;
            clearance = isOnNet ? netHeightRange : heightRange;
            z = racketSpeed.z(n) * -s * hl;
        }

        var p = CreateHitParams(new Vector3(x, landingPos.Y, z), clearance, chanceToMiss, n, -1f, false, 0f, isServe);
        p.time /= def.racketSpeedMult;
        if (MathF.Abs(z) / hl < 0.5f) p.naturalTime = true;
        return p;
    }
}
