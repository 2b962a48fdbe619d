using Tennis.Game.Physics;
using Tennis.Game.Platform;
using Tennis.Game.Progression;

namespace Tennis.Game.Players;

public abstract partial class PlayerBase
{
    // --- planning the return ---

    private Action? _recover;

    /// <summary>Where and when to meet the incoming ball, with which swing, and whether it can be reached.</summary>
    public ShotParameters FindShotParameters()
    {
        var theBall = ball!;
        var landing = theBall.landingPositionOnTable;
        float hl = table.halphLength;
        float myZ = MathF.Abs(transform.position.Z);
        // Each way of meeting the ball gives one candidate; the next is tried while the last is too late.
        Ball.AimPoint candidate;

        if (MathF.Abs(landing.Z) < onNetTreshold * hl)
        {
            candidate = theBall.NetPositionToAimFor(onNetPosition * hl * tableSide);
            if (!(landing.Z > myZ))
            {
                if (TooLate(candidate)) candidate = theBall.NetPositionToAimFor(0.2f * landing.Z);
                if (TooLate(candidate)) candidate = theBall.PositionToAimFor(minZ, myZ, 0.25f);
                if (TooLate(candidate)) candidate = theBall.PositionToAimFor(minZ, myZ, 0.5f);
            }
        }
        else
        {
            candidate = theBall.PositionToAimFor(minZ, maxZ, 0.25f);
            if (TooLate(candidate)) candidate = theBall.PositionToAimFor(minZ, myZ, 0.5f);
            if (TooLate(candidate)) candidate = theBall.PositionToAimFor(minZ, myZ, 0.8f);
        }

        var bestSwing = swingTypeFromAimPosition(candidate.pos);
        var bestRoot = rootPositionFromAimPosition(candidate.pos, bestSwing);
        // A root that cannot be measured (not a number) is no place to go.
        if (!(Vector3Ex.HorizontalDistance(transform.position, bestRoot) < float.MaxValue))
        {
            var none = NextPlan();
            none.canShoot = false;
            return none;
        }

        var desc = swings[bestSwing];
        var plan = NextPlan();
        plan.chosenSwing = bestSwing;
        plan.contactTime = candidate.timeToPos;
        plan.ballAimPosition = candidate.pos;
        plan.myPositionForAim = bestRoot;
        plan.timeToMoveToPosition = moveInterpolator.DurationTo(bestRoot, speed);
        plan.timeWhenShouldStartSwipe = desc.timeToPrepare + (plan.contactTime - desc.delayTillHit);
        plan.canReachInTime = plan.timeToMoveToPosition < plan.contactTime;
        plan.isIn = table.isIn(match.OtherPlayer(this), theBall, landing);
        return plan;
    }

    /// <summary>The candidate cannot be reached before the ball gets there.</summary>
    private bool TooLate(in Ball.AimPoint c)
    {
        var root = rootPositionFromAimPosition(c.pos, swingTypeFromAimPosition(c.pos));
        return moveInterpolator.DurationTo(root, speed) > c.timeToPos;
    }

    /// <summary>The rally timeline of the current plan: start the swing in time, let it finish, strike at contact.</summary>
    private void UpdateNormalShot()
    {
        var plan = shotParams;
        if (plan == null || ball == null) return;
        plan.ballPossesionTime += Time.deltaTime;
        var desc = swings[plan.chosenSwing];
        float swingStart = plan.contactTime - desc.delayTillHit;

        if (plan.ballPossesionTime >= swingStart && match.ballInGame && plan.canReachInTime && plan.isIn && !plan.swingStarted)
        {
            Trigger(desc.paramName);
            plan.swingStarted = true;
        }

        animator?.SetBool("SwingFinish",
            (HorizontalDistanceOk() || plan.ballPossesionTime < plan.contactTime) && ball.canBeReturned && plan.swingStarted
            && plan.ballPossesionTime >= swingStart + desc.timeToPrepare && CanCompleteSwing());

        if (plan.ballPossesionTime < plan.contactTime) return;
        if (plan.swingStarted && HorizontalDistanceOk() && CanCompleteSwing() && ball.canBeReturned
            && table.isIn(match.OtherPlayer(this), ball, ball.landingPositionOnTable))
        {
            OnCanHitBall();
            return;
        }
        if (plan.swingStarted && !HorizontalDistanceOk() && !CanCompleteSwing()) Trigger("Idle");
    }

    // --- serving ---

    /// <summary>Holds the ball in the left hand: it stops flying and follows the hand.</summary>
    public void TakeBall(Ball theBall)
    {
        theBall.MakeKinematic();
        if (leftHand != null)
        {
            theBall.transform.SetParent(leftHand, false);
            theBall.transform.localPosition = Vector3.Zero;
        }
    }

    public void ThrowServeBallInAir()
    {
        if (ball == null || serveFlight == null) return;
        ball.MakeKinematic();
        animator?.SetBool("SwingFinish", false);
        var desc = swings[SwingType.Serve];
        Trigger(desc.paramName);
        serveFlight.chosenSwing = desc;
        serveFlight.thrownServeBall = true;
        serveFlight.timeToHit = desc.delayTillHit + 0.5f;
        serveFlight.ballPossesionTime = 0f;
        serveFlight.timeToFinishSwing = desc.timeToPrepare + 0.5f;
        serveFlight.timeToStartSwing = 0.62f * desc.timeToPrepare;
        serveFlight.ballPositionWhenHit = transform.position + desc.displace;
        serveFlight.minHeightForFall = table.netHeight;
        match.OnThrowServeBallInAir(this);
    }

    /// <summary>Tosses the ball straight up so that it falls back to the contact point exactly when the serve strikes.</summary>
    public void ReleaseBall()
    {
        if (ball == null || serveFlight == null) return;
        serveFlight.releasedBall = true;
        ball.transform.SetParent(null, true);
        ball.transform.position = serveFlight.ballPositionWhenHit;
        float g = Tennis.Engine.Physics.gravity.Y;
        float vy = -0.5f * g * (serveFlight.timeToHit - serveFlight.ballPossesionTime);
        ball.Fire(new Vector3(0f, vy, 0f), Vector3.Zero, 1f, false, 0f, 0f);
    }

    private void UpdateServeShot()
    {
        var serve = serveFlight;
        if (serve == null || !serve.thrownServeBall || serve.serveFinished || ball == null) return;
        serve.ballPossesionTime += Time.deltaTime;
        if (!serve.releasedBall && serve.ballPossesionTime >= serve.timeToStartSwing) ReleaseBall();
        animator?.SetBool("SwingFinish", serve.ballPossesionTime >= serve.timeToFinishSwing && CanCompleteSwing());
        if (serve.ballPossesionTime < serve.timeToHit) return;
        if (CanCompleteSwing())
        {
            ball.transform.position = serve.ballPositionWhenHit;
            OnCanHitServeBall();
            serve.serveFinished = true;
            if (serveFlight == serve) serveFlight = null;
        }
        else if (ball.transform.position.Y <= serve.minHeightForFall)
        {
            match.OnRepeatServe(this);
        }
    }

    // --- building and striking a shot ---

    /// <summary>The timing error mapped to 0..1 by the racket's window, scaled up for a clean incoming ball and by pressure.</summary>
    public float NormalizedPenalty(float timing, MathEx.Range range)
    {
        float t = range.InverseLerp(MathF.Abs(timing));
        float p = Math.Clamp(ball?.penalty ?? 0f, 0f, 1f);
        float a = 2f + 0.5f * pressure;
        return t * (a + (1f - a) * p);
    }

    /// <summary>Turns a wished landing point into a stroke: pulled onto the court, possibly missed, with its speed and net clearance.</summary>
    public HitParams CreateHitParams(Vector3 landingPos, MathEx.Range heightRange, float chanceToMissShot, float normalizedPenalty,
        float swipeSpeed, bool defenseShot, float spin, bool isServe)
    {
        var b = ball?.transform.position ?? transform.position;
        float hw = table.halphwidth, hl = table.halphLength;

        float capHeight = table.netHeight * heightRange.Lerp(normalizedPenalty);
        if (isInServe && match.serveMistakes > 0)
        {
            Log.Debug("Increase height");
            capHeight *= 1.5f;
        }

        var landing = landingPos;
        if (!isServe)
        {
            float pull = racketSpeed.OnTableRange(normalizedPenalty);
            // "At least" the pull range: an aim exactly at its edge is still pulled in.
            if (MathF.Abs(landing.X) <= pull * hw) landing.X = Math.Clamp(landing.X, -0.98f * hw, 0.98f * hw);
        }

        float depth = isServe ? table.serveLength : hl;
        var flat = new Vector3(landing.X - b.X, 0f, landing.Z - b.Z);
        var u = flat.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(flat);
        float depthRoom = depth - MathF.Abs(landing.Z);
        float room = MathF.Min((hw - landing.X * MathEx.SignZeroPositive(u.X)) / MathF.Max(MathF.Abs(u.X), 0.001f),
            depthRoom / MathF.Max(MathF.Abs(u.Z), 0.001f));

        bool netMiss = false;
        if (room >= 0f)
        {
            float margin = 0.01f * hl / MathF.Max(MathF.Max(MathF.Abs(u.X), MathF.Abs(u.Z)), 0.001f);
            if (room < margin)
            {
                landing -= u * (margin - room);
                room = margin;
            }
            if (chanceToMissShot > 0f)
            {
                float q = UniformBelowOne();
                float t = (chanceToMissShot + 1f) * room * q;
                if (t > room)
                {
                    bool intoNet = depthRoom >= 0.25f * hl || GameRandom.Range(0, 100) <= 50;
                    if (intoNet)
                    {
                        capHeight = MathF.Min(capHeight, (1f - 0.2f * q) * table.netHeight);
                        netMiss = true;
                    }
                    else
                    {
                        landing += u * t;
                    }
                }
            }
        }

        float ax = MathF.Abs(landing.X);
        ax = ax > hw ? MathF.Max(ax, 1.1f * hw) : MathF.Min(ax, 0.98f * hw);
        landing.X = Math.Clamp(MathF.CopySign(ax, landing.X), -1.2f * hw, 1.2f * hw);
        landing.Z = Math.Clamp(landing.Z, -1.2f * depth, 1.2f * depth);
        landing.Y = 0f;

        float height = netMiss
            ? capHeight
            : table.netHeight * heightRange.Lerp(Math.Clamp(MathF.Abs(landing.Z - transform.position.Z) / table.length, 0f, 1f));

        float effective = swipeSpeed >= 0f ? MathF.Max(normalizedPenalty - 0.025f * swipeSpeed, 0f) : normalizedPenalty;
        if (defenseShot) effective *= 0.5f;

        float kmh;
        if (isServe)
        {
            var row = serveRacketSpeed.ParamForPenalty(effective);
            kmh = row == null ? RacketSpeedParams.EmptyTableSpeed : (match.serveMistakes == 0 ? row.maxTiming : row.minTiming);
        }
        else kmh = racketSpeed.TimingForPenalty(effective);

        float time = Vector3Ex.HorizontalDistance(b, landing) / (kmh * 0.277777f);
        return new HitParams(landing, time, height, normalizedPenalty, MathF.Abs(spin) < minSpin ? 0f : spin, false);
    }

    private static float UniformBelowOne()
    {
        float q = GameRandom.value;
        return q >= 1f ? 0.99999994f : q;
    }

    /// <summary>
    /// The sideways acceleration that bends a shot with swipe spin <paramref name="spin"/> over its flight (the ball
    /// is aimed off by half the bend, so it still lands on its point): a × 0.3 × half-width × 2 ÷ (T × (T − 1)) with
    /// T half the flight time and a the share of full spin. That formula has a pole at a flight of 2 s; flights
    /// from <see cref="PoleFrom"/> to <see cref="PoleTo"/> take the acceleration running straight from its value at
    /// one end to its value at the other, so it stays bounded and continuous and every other flight keeps the
    /// formula's own value.
    /// </summary>
    public float spinStrength(float spin, float timeToLand)
    {
        if (spin == 0f) return 0f;
        float a = Math.Clamp((MathF.Abs(spin) - minSpin) / maxSpin, 0f, 1f);
        float t = float.IsFinite(timeToLand) ? timeToLand : 0f;
        if (t <= 0f) return 0f; // no flight, nothing to bend (the formula would be infinite)
        float perBend;
        if (t > PoleFrom && t < PoleTo)
        {
            float k = (t - PoleFrom) / (PoleTo - PoleFrom);
            perBend = Pole(PoleFrom) + k * (Pole(PoleTo) - Pole(PoleFrom));
        }
        else perBend = Pole(t);
        return MathF.CopySign(a * MaxBendShare * table.halphwidth * 2f * perBend, spin);
    }

    /// <summary>1 ÷ |T × (T − 1)| for a flight of <paramref name="flightTime"/> (T = half of it).</summary>
    private static float Pole(float flightTime)
    {
        float half = 0.5f * flightTime;
        return 1f / MathF.Abs(half * (half - 1f));
    }

    /// <summary>The spin's share of the half-width in its formula.</summary>
    internal const float MaxBendShare = 0.3f;
    /// <summary>The flight times between which the formula's pole (at 2 s) is bridged.</summary>
    internal const float PoleFrom = 1.5f, PoleTo = 2.5f;

    public void HitBall(HitParams p) => Strike(p, serve: false);
    public void HitServe(HitParams p) => Strike(p, serve: true);

    /// <summary>The field-by-field form the remote player uses.</summary>
    public void HitBall(Vector3 pointOnTable, float height, float timeToLand, float penalty, float spinX, bool naturalTime)
        => HitBall(new HitParams(pointOnTable, timeToLand, height, penalty, spinX, naturalTime));

    public void HitServe(Vector3 pointOnTable, float height, float timeToLand, float penalty, float spinX)
        => HitServe(new HitParams(pointOnTable, timeToLand, height, penalty, spinX, false));

    private void Strike(HitParams p, bool serve)
    {
        var theBall = ball;
        if (theBall == null) return;
        float s = MathF.Abs(p.spinX) < minSpin ? 0f : p.spinX;
        s *= -tableSide;
        float spinValue = spinStrength(s, p.time);

        if (!serve)
        {
            if (p.heightOverTheNet <= table.netHeight) p.naturalTime = true;
            theBall.HitBall(p.landingPosition, p.heightOverTheNet, p.time, p.penalty, spinValue, s, false, p.naturalTime);
            if (racketSpeed.IndexForPenalty(p.penalty) <= 0) hud.PlaceSpark(theBall.transform.position);
        }
        else
        {
            serveFlight = null;
            theBall.HitServe(p.landingPosition, p.heightOverTheNet, p.time, p.penalty, spinValue, s);
        }

        shotsInPoint++;
        var row = racketSpeed.ParamForPenalty(p.penalty);
        var other = match.OtherPlayer(this);
        if (row != null)
        {
            other.pressure = Math.Clamp(other.pressure + row.strength, 0f, other.maxPressure);
            pressure = Math.Clamp(pressure - row.removePressure, 0f, maxPressure);
        }
        match.OnPlayerHitBall(this, p);
        ball = null;
        shotParams = null;
        serveFlight = null;
        match.PlaySound(match.racketHit, 0.1f * (0.5f + 5f * (1f - MathF.Min(MathF.Abs(2f * p.penalty), 1f))));
        moveInterpolator.StopMoving();

        if (Vector3Ex.HorizontalDistance(transform.position, IdlePosition()) > 2f)
            this.WaitAndExecute(0.5f, _recover ??= Recover);

        hud.SetSpinMarker(serve ? spinValue * -tableSide : s * -tableSide);
    }

    /// <summary>After a stroke far from home, drift half-way back while the opponent plays the ball.</summary>
    private void Recover()
    {
        if (ball != null || !match.ballInGame || shotParams != null || moveInterpolator.moving || isInServe) return;
        var opponentPlan = match.OtherPlayer(this).shotParams;
        if (opponentPlan != null && opponentPlan.contactTime + 0.25f < opponentPlan.timeToMoveToPosition) return;
        var home = isOnNet || WantsToMoveToNet() ? NetIdlePosition() : IdlePosition();
        var here = transform.position;
        MoveTo(new Vector3(here.X * 0.5f, 0f, (here.Z + home.Z) * 0.5f), 0, -1f);
    }
}
