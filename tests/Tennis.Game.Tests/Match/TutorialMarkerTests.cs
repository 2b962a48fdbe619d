using Tennis.Game.Match;
using Tennis.Game.Players;

namespace Tennis.Game.Tests;

/// <summary>Whenever the trainer's words name a marker, that marker is on the screen.</summary>
public sealed class TutorialMarkerTests : TutorialTestBase
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_line_that_names_the_marker_is_said_only_while_it_is_shown(bool mouse)
    {
        Input.feed.mousePresent = mouse;
        LoadTutorial();
        var missing = new List<string>();
        int namedFrames = 0;
        bool missedOnce = false;
        Assert.True(RunUntil(() =>
        {
            var text = hud.notificationText;
            // The learner lets the first ball of the timing lesson go, and is asked to swipe.
            if (!missedOnce && text == "Try to return a couple of well timed shots!") { missedOnce = true; bot.enabled = false; }
            if (!bot.enabled && text == TutorialTexts.For(TutorialTexts.SwipeToShoot)) bot.enabled = true;
            if (text != null && text.Contains("marker", StringComparison.OrdinalIgnoreCase))
            {
                namedFrames++;
                bool yellowTargets = text.Contains("markers", StringComparison.OrdinalIgnoreCase);
                // The spot where the ball will be met means something only while that ball is on its way.
                bool ballComing = tutorial.human.shotParams is { canShoot: true } plan && tutorial.ballInGame
                    && plan.ballPossesionTime <= plan.contactTime + 0.3f;
                bool shown = yellowTargets ? hud.markerShown
                    : UIBuild.Find<UISprite>("Meet Marker 1") is { } m && m.gameObject.activeInHierarchy && ballComing;
                if (!shown && missing.Count < 5) missing.Add($"'{text}' in lesson {tutorial.lesson} at {Time.unscaledTime:0.0} s");
            }
            return tutorial.isComplete;
        }, 180f), "the tutorial should reach its end; said: " + string.Join(" | ", said));
        Assert.True(namedFrames > 0);
        Assert.Contains(TutorialTexts.For(TutorialTexts.SwipeToShoot), said);
        Assert.Empty(missing);
    }

    [Fact]
    public void The_serve_lesson_ends_with_a_serve_at_full_speed_in_a_matchs_rhythm()
    {
        LoadTutorial();
        RunUntilLesson(4);
        Assert.True(RunUntil(() => Says(TutorialMatchController.FullSpeedServeText), 40f), "after the guided serve; said: " + string.Join(" | ", said));
        var human = tutorial.human;
        float slowest = float.MaxValue, tossedAt = -1f, struckAfter = -1f;
        bool handShown = false, taskRepeatedWhileRising = false;
        var tooEarly = new List<string>();
        Assert.True(RunUntil(() =>
        {
            if (tutorial.fullSpeedServe && human.serveFlight is { thrownServeBall: true, serveFinished: false } serve)
            {
                slowest = MathF.Min(slowest, Time.timeScale);
                if (tossedAt < 0f) tossedAt = Time.unscaledTime;
                handShown |= hud.hint != null;
                // The hand and the call to swipe come with the moment, as the ring turns from red, never while it says to wait.
                bool asksForTheSwipe = hud.hint != null || Says(TutorialTexts.For(TutorialTexts.SwipeToServe));
                float toSwipe = Tennis.Game.MatchUI.TimingCue.SecondsToSwipe(human) ?? 0f;
                bool ringSaysWait = toSwipe > 0f && Tennis.Game.MatchUI.TimingCue.QualityIfSwipedNow(human, toSwipe) > 1;
                if (asksForTheSwipe && ringSaysWait && tooEarly.Count < 3)
                    tooEarly.Add($"{Time.unscaledTime - tossedAt:0.00} s after the toss, {toSwipe:0.00} s before the moment");
                taskRepeatedWhileRising |= ringSaysWait && Says(TutorialMatchController.FullSpeedServeText);
            }
            else if (tossedAt >= 0f && struckAfter < 0f) struckAfter = Time.unscaledTime - tossedAt;
            return tutorial.isComplete;
        }, 40f));
        Assert.Equal(tutorial.timeScale, slowest); // never stopped, never slowed
        Assert.True(handShown, "the hand shows the swipe without stopping the game");
        Assert.Empty(tooEarly);
        Assert.True(taskRepeatedWhileRising, "while the ball rises the bubble says what to wait for");
        // The toss to the strike takes the serve's own time at the match's speed.
        float expected = (human.swingDesc(PlayerBase.SwingType.Serve).delayTillHit + 0.5f) / tutorial.timeScale;
        Assert.InRange(struckAfter, expected - 0.1f, expected + 0.1f);
    }

    /// <summary>
    /// The closing words fit the serve at full speed: one in but swiped early or late is asked for again, a well
    /// timed one passes, and after a few tries the learner goes on whatever the timing.
    /// </summary>
    [Theory]
    // how early the learner swipes on each try (seconds; negative is late), the line the lesson ends with, tries
    [InlineData(new[] { 0.3f, 0f }, TutorialMatchController.EarlyServeText, TutorialMatchController.ReadyText, 2)]
    [InlineData(new[] { -0.2f, 0f }, TutorialMatchController.LateServeText, TutorialMatchController.ReadyText, 2)]
    [InlineData(new[] { 0.3f }, TutorialMatchController.EarlyServeText, TutorialMatchController.ReadyAfterTriesText, TutorialMatchController.FullSpeedServeTries)]
    public void The_last_words_of_the_serve_lesson_fit_the_serve_at_full_speed(float[] earliness, string again, string last, int tries)
    {
        LoadTutorial();
        RunUntilLesson(4);
        Assert.True(RunUntil(() =>
        {
            if (tutorial.fullSpeedServe && tutorial.fullSpeedServes > 0)
                bot.earliness = earliness[Math.Min(tutorial.fullSpeedServes, earliness.Length) - 1];
            return tutorial.isComplete;
        }, 90f), "the lesson should end; said: " + string.Join(" | ", said));
        Assert.Equal(tries, tutorial.fullSpeedServes);
        Assert.Contains(again, said);
        Assert.Equal(last, said.Last(l => l == TutorialMatchController.ReadyText || l == TutorialMatchController.ReadyAfterTriesText));
        var praise = new[] { TutorialMatchController.ReadyText, TutorialMatchController.ReadyAfterTriesText };
        Assert.Single(said, l => praise.Contains(l));
    }
}
