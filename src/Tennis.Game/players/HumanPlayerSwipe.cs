using Tennis.Game.Physics;

namespace Tennis.Game.Players;

public partial class HumanPlayer
{
    private Vector3 _arrowPosition;
    private bool _tossedThisFrame;

    // --- following one touch inside this player's half of the screen ---

    private bool InMyViewport(Vector2 screen)
    {
        if (myCamera == null) return true;
        var r = myCamera.camera.pixelRect;
        float vx = (screen.X - r.x) / r.width, vy = (screen.Y - r.y) / r.height;
        return vx >= 0f && vx <= 1f && vy >= 0f && vy <= 1f;
    }

    /// <summary>A touch began inside the viewport while none is followed: it becomes the followed one.</summary>
    private bool TouchDown()
    {
        // Besides answering, this stores the finger's id; the caller decides whether to follow it
        // by setting trackingTouch.
        if (trackingTouch) return false;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase == TouchPhase.Began && InMyViewport(t.position))
            {
                trackingFingerId = t.fingerId;
                return true;
            }
        }
        return false;
    }

    private bool TouchUp()
    {
        if (!trackingTouch) return false;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.fingerId == trackingFingerId) return t.phase is TouchPhase.Ended or TouchPhase.Canceled;
        }
        return true; // the followed finger is gone
    }

    private Vector3 CurrentTouchPosition()
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.fingerId == trackingFingerId) return new Vector3(t.position, 0f);
        }
        // Reached when the followed finger is not among the touches; the mouse position stands in.
        return new Vector3(Input.mousePosition, 0f);
    }

    /// <summary>Records the swipe on the shot clock <paramref name="time"/> and keeps the aiming arrow up to date.</summary>
    private void TryToTrackTouch(float time)
    {
        if (automatic || disableSwipe) return;
        // Pausing drops the followed finger but keeps the samples recorded so far.
        if (match.isPaused) { trackingTouch = false; return; }

        if (TouchDown())
        {
            if (TEST) { MoveTo(TablePoint(CurrentTouchPosition()), 0, -1f); return; }
            // Only the first swipe resets the samples and the timing. A touch after the finger has
            // lifted leaves both as they are.
            if (activeGestureTrackerTag == 0)
            {
                ClearTrackers();
                touchTime = time + fwdTime;
            }
            trackingTouch = true;
        }
        else if (TouchUp())
        {
            trackingTouch = false;
            activeGestureTrackerTag = 1;
        }

        // Because touchTime restarts on completion, a swipe completed at 0.50 keeps growing until
        // 0.70 and is then fixed, arrow included. An incomplete swipe has no such limit.
        if (time > touchTime - fwdTime + swipeDuration && CanCompleteSwing()) return; // a complete swipe is frozen

        int touches = Input.touchCount;
        var hud = touchHud;
        if (touches >= 2 && !IsSplitScreen())
            hud?.ShowAlert("Use only one finger to control the game! " + touches + " Fingers are now touching...");
        else hud?.ShowAlert(null);

        if (trackingTouch)
        {
            // Read before the sample is added, so the match is told only on the frame where the
            // swipe becomes complete, and touchTime moves to that moment.
            bool wasComplete = CanCompleteSwing();
            var p = CurrentTouchPosition();
            var tracker = ActiveGestureTracker();
            tracker.AddPos(new FingerPos(p, p, Time.deltaTime, time));
            if (tracker == gestureTracker && !wasComplete && CanCompleteSwing())
            {
                touchTime = time + fwdTime;
                match.OnCanCompleteSwing(this);
            }
        }

        UpdateArrow();
    }

    private bool IsSplitScreen() => match.isSplitScreen;

    private void UpdateArrow()
    {
        var hud = touchHud;
        var pointer = hud?.getPointer(this);
        var help = hud?.getHelpPointer(this);
        bool complete = CanCompleteSwing();
        if (hud != null && ((shotParams is { canShoot: true } && complete) || isInServe))
            pointer?.SetColor(hud.ColorForQuality(racketSpeed.IndexForPenalty(NormalizedPenalty(GetTiming(), timingRange))));

        if (ball == null)
        {
            ShowPointer(false);
            pointer?.SetWidth(250f);
            help?.SetWidth(250f);
            return;
        }
        if (complete && gestureTracker.Count() > 0)
        {
            var pc = TablePoint(CurrentTouchPosition());
            var pf = TablePoint(gestureTracker.fingerPosQueue[0].screenPos);
            var delta = pc - pf;
            if (delta.LengthSquared() > 1e-10f)
            {
                ShowPointer(true);
                float s = isDefenseShot(delta.X, delta.Z) ? -1f : 1f;
                // The absolute depth keeps the arrow pointing at the opponent's side even for a
                // swipe pulled back, whose sideways part is mirrored instead. A straight swipe
                // gives 270 degrees for tableSide 1 and 90 for -1.
                float heading = MathF.Atan2(s * delta.X, MathF.Abs(delta.Z) * -tableSide) * 57.29578f + 90f;
                _arrowPosition = shotParams != null ? shotParams.ballAimPosition
                    : isInServe && serveFlight != null ? new Vector3(serveFlight.ballPositionWhenHit.X, 1.1f * table.tabletopy, serveFlight.ballPositionWhenHit.Z)
                    : new Vector3(transform.position.X, 1.1f * table.tabletopy, transform.position.Z);
                pointer?.Place(_arrowPosition, heading);
                // Deflection in degrees caused by the incoming ball's side spin, 5.5 at full spin.
                // HitParamsFromGestureTracker turns the stroke by the same amount, so the help
                // pointer shows the deflected direction.
                float hint = -5.5f * ball.origSpin.X / maxSpin;
                if (hint != 0f && help != null) { help.Show(true); help.Place(_arrowPosition, heading + hint); }
            }
        }
        pointer?.SetWidth(complete ? 450f : 250f);
        help?.SetWidth(complete ? 450f : 250f);
    }

    /// <summary>The point of the court under a screen position (the ray's origin when it runs along the court).</summary>
    private Vector3 TablePoint(Vector3 screen)
    {
        if (myCamera == null) return Vector3.Zero;
        var ray = myCamera.camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        return table.tablePlane.Raycast(ray, out float enter) ? ray.GetPoint(enter) : ray.origin;
    }

    // --- from swipe to stroke ---

    /// <summary>Pulled back towards the player's own end: a defensive stroke.</summary>
    public bool isDefenseShot(float dx, float dz)
    {
        float len = MathF.Sqrt(dx * dx + dz * dz);
        if (len <= 0f) return false;
        // The swipe needs a clear backward part: for tableSide 1, (0.5, 1) has a share of 0.89 and
        // is defensive, while (1, 0.1) has 0.1 and counts as a sideways attack.
        return MathF.Abs(dz) / len > 0.2f && MathEx.SignZeroPositive(dz) != -tableSide;
    }

    /// <summary>Side spin from the swipe's bulge: a curved swipe curves the ball, better timing spins harder.</summary>
    public float GetSpin(float ortogonalDistance, float chordLength, float normalizedPenalty)
    {
        // A bulge of 15 on a chord of 200 is 0.075, halfway through spinRange, so r is 0.5.
        float r = spinRange.InverseLerp(MathF.Abs(ortogonalDistance) / MathF.Max(chordLength, 0.01f));
        // Timing scales the spin: full up to a penalty of 0.0625, 0.85 at 0.1, and a quarter from
        // 0.25 upwards.
        float k = Math.Clamp(0.25f + 4f * Math.Clamp(0.25f - normalizedPenalty, 0f, 1f), 0f, 1f);
        return k * maxSpin * r * (ortogonalDistance >= 0f ? tableSide : -tableSide);
    }

    /// <summary>
    /// Degrees the swipe's direction turns for an incoming ball with the most side spin: against the spin, as the
    /// ball kicks off the racket that way (the help arrow shows the same turn).
    /// </summary>
    public const float IncomingSpinTurnDegrees = -5.5f;
    /// <summary>
    /// The least depth (metres on the court) a swipe counts as having: one almost straight across the court still
    /// aims at the target depth instead of sending the ball sideways without end.
    /// </summary>
    public const float MinSwipeDepth = 0.05f;
    /// <summary>A swipe whose course on the court is shorter than this (metres) has no direction.</summary>
    private const float NoSwipeLength = 0.00001f;

    /// <summary>The stroke the player's swipe asks for. <paramref name="zRange"/> is the serve depth range; rallies take their depth from the racket.</summary>
    public HitParams HitParamsFromGestureTracker(float normalizedPenalty, MathEx.Range? zRange, MathEx.Range theHeightRange, bool isServe)
        => HitParamsFromGestureTracker(gestureTracker, normalizedPenalty, zRange, theHeightRange, isServe);

    /// <summary>The stroke that <paramref name="swipe"/> asks for, read on this player's court through its camera.</summary>
    public HitParams HitParamsFromGestureTracker(GestureTracker swipe, float normalizedPenalty, MathEx.Range? zRange, MathEx.Range theHeightRange, bool isServe)
    {
        float np = normalizedPenalty, hw = table.halphwidth, hl = table.halphLength, s = tableSide;
        var theBall = ball!;
        if (automatic || swipe.Count() < 2)
            return CreateHitParams(new Vector3(0f, 0f, -s * 0.5f * hl), theHeightRange, 0f, 0f, 1f, false, 0f, isServe);

        var chord = swipe.CalculateFirstToLastPoint();
        float bulge = swipe.CalculateMaxOrtogonalDistance().distance;
        float spin = GetSpin(bulge, new Vector2(chord.X, chord.Y).Length(), np);

        float startX = Math.Clamp(theBall.transform.position.X, -hw, hw);
        var firstScreen = swipe.fingerPosQueue[0].screenPos;
        var pf = TablePoint(firstScreen);
        var pl = TablePoint(firstScreen + chord);
        var d = pl - pf;
        float turn = IncomingSpinTurnDegrees * theBall.origSpin.X / maxSpin * Mathf.Deg2Rad;
        d = Vector3.Transform(d, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn));
        float flatLength = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float dzNorm = flatLength <= NoSwipeLength ? 0f : d.Z / flatLength;

        float pace = gestureSpeedRange.InverseLerp(Vector3.Distance(pf, pl) / swipeDuration);
        bool defensive = isDefenseShot(d.X, d.Z);
        float lateral, depth;
        if (defensive) { lateral = -d.X; depth = -d.Z; }
        else if (MathEx.SignZeroPositive(dzNorm) == -s) { lateral = d.X; depth = d.Z; }
        else { lateral = -d.X; depth = d.Z; }

        float zt = isServe ? -s * hl * (zRange ?? zRangeServe).Lerp(np) : -s * hl * racketSpeed.z(np);
        float divisor = MathEx.SignZeroPositive(depth) * MathF.Max(MathF.Abs(depth), MinSwipeDepth);
        float x = startX + lateral / divisor * (zt - theBall.transform.position.Z);
        // A serve goes where the swipe points as seen from the ball on the screen, wherever the finger went down:
        // the line of the swipe continued from the ball meets the target depth there. Pressing under the player
        // (rather than on the ball) would otherwise turn the same diagonal into a serve far wide of the box.
        if (isServe && !defensive && ServeLandingX(new Vector2(chord.X, chord.Y), zt, theBall) is float seen) x = seen;
        float z = defensive && !isServe ? 0.75f * zt : zt;
        if (isInTutorial) x = Math.Clamp(x, -0.9f * hw, 0.9f * hw);

        float chance;
        if (isServe)
        {
            var row = serveRacketSpeed.ParamForPenalty(MathF.Abs(np));
            chance = row == null ? 0f : match.serveMistakes < 1 ? row.chanceToMiss : row.secondChanceToMiss;
        }
        else chance = racketSpeed.ParamForPenalty(MathF.Abs(np))?.chanceToMiss ?? 0f;
        if (isInTutorial) chance = 0f;
        float penalty = np;
        if (defensive) { chance *= 0.5f; penalty *= 0.5f; }

        var stroke = CreateHitParams(new Vector3(x, 0f, z), theHeightRange, chance, penalty, pace, defensive, spin, isServe);
        // A defensive stroke is a lob: high over the net on its own natural arc, buying time to recover. A
        // stroke already going into the net stays there.
        if (defensive && !isServe && stroke.heightOverTheNet > table.netHeight)
            stroke.heightOverTheNet = MathF.Max(stroke.heightOverTheNet, lobNetHeight * table.netHeight);
        if (defensive || (!isServe && MathF.Abs(stroke.landingPosition.Z) <= 0.5f * hl))
        {
            Log.Debug("Defense shot");
            stroke.naturalTime = true;
        }
        return stroke;
    }

    /// <summary>
    /// Where on the line across the court at depth <paramref name="zt"/> the swipe points, seen from the ball on the
    /// screen; null when it points away from that line (or along it), or the camera cannot see it.
    /// </summary>
    private float? ServeLandingX(Vector2 chord, float zt, Ball theBall)
    {
        if (myCamera == null || chord.LengthSquared() < 1e-6f) return null;
        var cam = myCamera.camera;
        float hw = table.halphwidth;
        var b = cam.WorldToScreenPoint(theBall.transform.position);
        var left = cam.WorldToScreenPoint(new Vector3(-hw, table.tabletopy, zt));
        var right = cam.WorldToScreenPoint(new Vector3(hw, table.tabletopy, zt));
        if (b.Z <= 0f || left.Z <= 0f || right.Z <= 0f) return null;
        var from = new Vector2(b.X, b.Y);
        var a = new Vector2(left.X, left.Y);
        var along = new Vector2(right.X, right.Y) - a;
        float den = Cross(chord, along);
        if (MathF.Abs(den) < 1e-3f * chord.Length() * along.Length()) return null;
        float t = Cross(a - from, along) / den;
        if (t <= 0f) return null;
        var hit = from + t * chord;
        float x = TablePoint(new Vector3(hit, 0f)).X;
        return float.IsFinite(x) ? x : null;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // --- the per-frame step ---

    public override void UpdatePlayer()
    {
        _tossedThisFrame = false;
        if (automatic)
        {
            UpdateHumanServe();
            base.UpdatePlayer();
            return;
        }
        if (!match.isPaused) ClaimGamepad();
        if (ball != null && !match.isPaused && shotParams != null)
        {
            TryToTrackTouch(shotParams.ballPossesionTime);
            // Once the moment to meet the ball has gone by, a ball let go has no meeting spot any more.
            if (ballMarker != null && shotParams.ballPossesionTime > shotParams.contactTime + MarkerAfterContactSeconds)
                ballMarker.gameObject.SetActive(false);
            else if (ballMarker != null)
            {
                float f = shotParams.contactTime <= 0f ? 1f : Math.Clamp(shotParams.ballPossesionTime / shotParams.contactTime, 0f, 1f);
                ballMarker.transform.localScale = new Vector3((0.3f - 0.24f * f) * MarkerScale);
                ballMarker.material.color = ballMarker.material.color.WithAlpha(0.75f * f);
            }
        }
        UpdateHumanServe();
        base.UpdatePlayer();

        float target = showPointer ? 0.85f : 0f;
        pointerAlpha += (target - pointerAlpha) * Math.Clamp(10f * Time.unscaledDeltaTime, 0f, 1f);
        if (!showPointer && pointerAlpha < 0.1f) pointerAlpha = 0f;
        touchHud?.getPointer(this)?.SetAlpha(pointerAlpha);
        touchHud?.getHelpPointer(this)?.SetAlpha(pointerAlpha * 0.5f);
    }

    /// <summary>
    /// The gamepad this player swings with, its flicks made swipes inside this player's view: alone, the first pad;
    /// in Two Players the first pad takes the second player's half (the first keeps the mouse or the touch
    /// screen) and a second pad the first player's.
    /// </summary>
    public int gamepad
    {
        get
        {
            if (!IsSplitScreen()) return 0;
            int index = IndexIn(match.players);
            return index == 1 ? 0 : 1;
        }
    }

    private int IndexIn(IReadOnlyList<PlayerBase> players)
    {
        for (int i = 0; i < players.Count; i++)
            if (players[i] == this) return i;
        return -1;
    }

    private void ClaimGamepad()
    {
        if (myCamera == null) return;
        var cam = myCamera.camera;
        // "Up" on the pad is towards the other end of the court, as this player sees it.
        var here = cam.WorldToScreenPoint(transform.position);
        var ahead = cam.WorldToScreenPoint(transform.position + new Vector3(0f, 0f, -tableSide * 2f));
        var up = new Vector2(ahead.X - here.X, ahead.Y - here.Y);
        Input.ClaimGamepadForPlay(gamepad, cam.pixelRect, up);
    }

    /// <summary>The serve by gesture: a touch tosses the ball, then the swipe is recorded on the serve clock.</summary>
    private void UpdateHumanServe()
    {
        var serve = serveFlight;
        if (serve == null || serve.serveFinished || !readyToTakeServe || ball == null) return;
        if (!serve.thrownServeBall)
        {
            if (TEST) return;
            if (automatic || TouchDown())
            {
                ThrowServeBallInAir();
                // The touch that tosses the ball is not the start of the swipe; the person has to
                // touch again to strike.
                trackingTouch = false;
                _tossedThisFrame = true;
            }
            return;
        }
        if (!_tossedThisFrame) TryToTrackTouch(serve.ballPossesionTime);
    }
}
