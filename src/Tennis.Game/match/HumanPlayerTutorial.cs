using System.Collections;
using Tennis.Game.Physics;
using Tennis.Game.Players;

namespace Tennis.Game.Match;

/// <summary>
/// The guided steps the trainer walks a learner through: the first return of a point and the serve. Each is a
/// routine the tutorial runs frame by frame; its own waits are in real time and hold while the match is paused.
/// "Pause" stops the game's clock (the learner can still swipe), "resume" sets it back to the match's speed.
/// Each step ends with the hand and the bubble hidden and the clock running, also when the point ends early.
/// </summary>
public static class HumanPlayerTutorial
{
    /// <summary>Slowest speed of the slowed-down approach, so that even a very short flight keeps moving.</summary>
    private const float MinSlowMotion = 0.05f;

    /// <summary>
    /// The first return: the game slows down as the ball comes, the bubble explains the marker, then at the moment
    /// to swipe the game stops and the hand shows the swipe from the marker towards the trainer's half; the clock
    /// runs again once the learner's swipe is complete.
    /// </summary>
    public static IEnumerator ReturnShotTutorial(this HumanPlayer player, ITutorialHud hud)
    {
        var match = (MatchController)player.match;
        player.disableSwipe = true;
        ClearTrackers(player);
        yield return new WaitUntil(() => player.shotParams != null || !player.isActiveAndEnabled);
        var plan = player.shotParams;
        if (plan == null || !plan.canShoot)
        {
            Done(player, hud);
            yield break;
        }
        bool PlanGone() => player.shotParams != plan || !player.isActiveAndEnabled;

        Log.Info("Time when should start swipe " + plan.timeWhenShouldStartSwipe);
        Time.timeScale = Math.Clamp(0.25f * plan.timeWhenShouldStartSwipe, MinSlowMotion, match.timeScale);
        if (player.ballMarker != null)
            hud.ShowNotification(player.ballMarker.transform, new Vector3(0f, 0.3f, 0f), TutorialTexts.MarkerHint, 0f);
        yield return new WaitUntil(() => plan.timeWhenShouldStartSwipe <= plan.ballPossesionTime + player.fwdTime || PlanGone());
        if (PlanGone())
        {
            Done(player, hud);
            yield break;
        }

        Resume(match);
        match.ShowTutorialNotification(TutorialTexts.For(TutorialTexts.SwipeFromMarker));
        Pause();
        var table = player.table;
        // On the court, under the ball: where the marker is, so that the hand starts where the words say to press.
        var marker = OnCourt(plan.ballAimPosition, table);
        hud.PointFromTo(marker, new Vector3(-table.halphwidth, marker.Y, -table.halphLength * player.tableSide), 0f,
            () => player.ChoseHandPosition(hud));
        yield return RealSeconds(match, 0.5f);
        player.disableSwipe = false;
        yield return WaitForSwipe(player, PlanGone);
        Done(player, hud);
    }

    /// <summary>
    /// The serve: the hand shows the toss (a touch), then, once the ball is up, the game stops at the moment to
    /// swipe and the hand shows the swipe towards the service box on the other diagonal.
    /// </summary>
    public static IEnumerator ServeTutorial(this HumanPlayer player, ITutorialHud hud)
    {
        var match = (MatchController)player.match;
        yield return new WaitUntil(() => (player.ball != null && player.isInServe) || !player.isActiveAndEnabled);
        var serve = player.serveFlight;
        bool ServeGone() => player.serveFlight != serve || serve == null || serve.serveFinished || !player.isActiveAndEnabled;
        if (ServeGone())
        {
            Done(player, hud);
            yield break;
        }

        player.disableSwipe = true;
        match.ShowTutorialNotification(TutorialTexts.For(TutorialTexts.SwipeToToss));
        var tossFrom = player.IdleServePosition() + player.swingDesc(PlayerBase.SwingType.Backhand).displace;
        hud.PointFromTo(tossFrom, tossFrom + new Vector3(0f, 1f, 0f), 0f, null);
        yield return new WaitForSeconds(0.5f);
        player.disableSwipe = false;
        yield return new WaitUntil(() => serve!.thrownServeBall || ServeGone());
        hud.HideHand();
        if (ServeGone())
        {
            Done(player, hud);
            yield break;
        }

        player.disableSwipe = true;
        ClearTrackers(player);
        yield return new WaitUntil(() => serve!.ballPossesionTime >= serve.timeToFinishSwing - player.fwdTime || ServeGone());
        if (ServeGone())
        {
            Done(player, hud);
            yield break;
        }
        match.ShowTutorialNotification(TutorialTexts.For(TutorialTexts.SwipeToServe));
        var (from, to) = ServeHint(player);
        hud.PointFromTo(from, to, 0f, null);
        Pause();
        player.disableSwipe = false;
        yield return WaitForSwipe(player, ServeGone);
        Done(player, hud);
    }

    /// <summary>
    /// The serve at full speed: nothing stops. The bubble asks for the toss; while the ball rises it repeats the
    /// task (swipe as the ring closes), and only once the moment has come (a swipe now would be well timed, the
    /// ring has turned from red) do the hand and the words show the swipe towards the box. Shown any earlier, they
    /// would ask for a swipe while the ring still says to wait.
    /// </summary>
    public static IEnumerator ServeAtFullSpeedTutorial(this HumanPlayer player, ITutorialHud hud)
    {
        var match = (MatchController)player.match;
        yield return new WaitUntil(() => (player.ball != null && player.isInServe) || !player.isActiveAndEnabled);
        var serve = player.serveFlight;
        bool ServeGone() => player.serveFlight != serve || serve == null || serve.serveFinished || !player.isActiveAndEnabled;
        if (ServeGone())
        {
            Done(player, hud);
            yield break;
        }
        match.ShowTutorialNotification(TutorialTexts.For(TutorialTexts.SwipeToToss));
        yield return new WaitUntil(() => serve!.thrownServeBall || ServeGone());
        if (!ServeGone())
        {
            match.ShowTutorialNotification(TutorialMatchController.FullSpeedServeText);
            yield return new WaitUntil(() => IsServeMoment(player, serve!) || ServeGone());
            if (!ServeGone())
            {
                match.ShowTutorialNotification(TutorialTexts.For(TutorialTexts.SwipeToServe));
                var (from, to) = ServeHint(player);
                hud.PointFromTo(from, to, 0f, null);
                yield return new WaitUntil(ServeGone);
            }
        }
        Done(player, hud);
    }

    /// <summary>
    /// The moment to serve as the timing ring shows it: a swipe made now would be well timed ("Good" or better),
    /// or the moment has passed.
    /// </summary>
    public static bool IsServeMoment(HumanPlayer player, ServeFlight serve)
    {
        float toSwipe = serve.timeToFinishSwing - player.fwdTime - serve.ballPossesionTime;
        if (toSwipe <= 0f) return true;
        int quality = player.racketSpeed.IndexForPenalty(player.NormalizedPenalty(toSwipe, player.serveTimingRange));
        return quality is 0 or 1;
    }

    /// <summary>
    /// The swipe the hand shows for a serve: from the ball where it will be struck to the middle of the box on the
    /// other diagonal, at the depth a well-timed serve reaches. A serve goes where the swipe points as seen from the
    /// ball, so the same swipe in a match lands in the middle of the box.
    /// </summary>
    public static (Vector3 from, Vector3 to) ServeHint(HumanPlayer player)
    {
        var table = player.table;
        float s = player.tableSide;
        var from = player.serveFlight is { thrownServeBall: true } serve ? serve.ballPositionWhenHit : RacketPoint(player);
        float depth = table.halphLength * player.zRangeServe.Lerp(0f);
        return (from, new Vector3(-0.5f * table.halphwidth * player.courtSide * s, table.tabletopy, -s * depth));
    }

    /// <summary>After each pass of the hand: the next pass from the contact point towards another point of the far baseline.</summary>
    public static void ChoseHandPosition(this HumanPlayer player, ITutorialHud hud)
    {
        var table = player.table;
        var from = player.shotParams is { } plan ? OnCourt(plan.ballAimPosition, table) : RacketPoint(player);
        float x = GameRandom.Range(-table.halphwidth, table.halphwidth);
        hud.PointFromTo(from, new Vector3(x, from.Y, -table.halphLength * player.tableSide), 0f, () => player.ChoseHandPosition(hud));
    }

    /// <summary>
    /// Until the swipe is complete. A press let go before it became a swipe (a click, a tap) would send every later
    /// touch of this ball to the second tracker, and the stopped game would wait for ever: it is forgotten instead,
    /// so the next press starts the swipe again.
    /// </summary>
    private static IEnumerator WaitForSwipe(HumanPlayer player, Func<bool> gone)
    {
        while (!player.CanCompleteSwing() && !gone())
        {
            if (player.activeGestureTrackerTag != 0 && !player.trackingTouch) ClearTrackers(player);
            yield return null;
        }
    }

    private static Vector3 OnCourt(Vector3 p, Table table) => new(p.X, table.tabletopy, p.Z);

    private static Vector3 RacketPoint(HumanPlayer player)
        => player.paddleCenter?.position ?? player.transform.position + player.servePadleDisplace;

    private static void ClearTrackers(HumanPlayer player)
    {
        player.gestureTracker.Clear();
        player.gestureTrackerSpin.Clear();
        player.activeGestureTrackerTag = 0;
    }

    private static void Pause() => Time.timeScale = 0f;

    /// <summary>Back to the match's speed, unless the match itself is paused (its dialog gives the speed back).</summary>
    private static void Resume(MatchController match)
    {
        if (!match.isPaused) Time.timeScale = match.timeScale;
    }

    private static void Done(HumanPlayer player, ITutorialHud hud)
    {
        hud.HideHand();
        hud.HideNotification();
        player.disableSwipe = false;
        Resume((MatchController)player.match);
    }

    /// <summary>Real seconds that only count while the match is not paused.</summary>
    internal static IEnumerator RealSeconds(MatchController match, float seconds)
    {
        float left = seconds;
        while (left > 0f)
        {
            if (!match.isPaused) left -= Time.unscaledDeltaTime;
            yield return null;
        }
    }
}
