/*
 * Plays the tutorial in a headless game and checks what the learner sees, hears and is left with
 * when it ends, fails, pauses or is skipped. A test usually loads the tutorial scene, or reaches
 * it through the menu and attaches to it, then steps the game until a condition on the controller,
 * the hud or the spoken lines holds. The bot plays the learner's strokes; a test disables it or
 * changes its aim and earliness to cause a miss, and stops it before using the pointer or keys
 * itself. The lines gathered in said let a test check the order of the trainer's words after the
 * fact. The second class covers a click made where a drag is expected.
 */
using Tennis.Game.Match;
using Tennis.Game.Platform;
using Tennis.Game.Players;
using Tennis.Game.Progression;
using Tennis.Game.UI.Menu;
using Tennis.Game.UI.Navigation;
using static Tennis.Game.Match.TutorialMatchController;

namespace Tennis.Game.Tests;

/// <summary>The tutorial's lessons, played through, failed and skipped.</summary>
public class TutorialMatchTests : TutorialTestBase
{
    /// <summary>
    /// Looked up again at each use. The first test compares it by reference with the opponent in
    /// the match parameters, so the career groups must keep handing out the same object.
    /// </summary>
    private static CareerGameMode.CareerPlayer FirstCareerOpponent => CareerGameMode.instance.groups[0].playerDefs[0];

    /// <summary>
    /// Takes the menu's own route to a career match. It stops as soon as an enabled MatchController
    /// exists, which may be the tutorial's or the real match's, so the caller must check which one
    /// it got.
    /// </summary>
    private static void StartCareerMatchFromTheMenu()
    {
        SceneManager.LoadScene(SceneNames.MenuScene);
        // The menu needs some game time after loading before its ScreenNavigation instance is used
        // on the next line.
        HeadlessHost.RunSeconds(0.4f);
        Assert.True(ScreenNavigation.instance!.LoadCareerMatch(FirstCareerOpponent));
        Assert.True(HeadlessHost.RunUntil(() => World.FindObjectOfType<MatchController>() is { isActiveAndEnabled: true }, 60 * 5),
            "the career match should load");
    }

    /// <summary>
    /// Checks that the expected lines occur in this order, with other lines allowed in between. A
    /// line expected twice must be said twice: A, B, A is found in A, X, B, B, A, where the
    /// position goes 1, 1, 2, 2, 3, but not in A, B.
    /// </summary>
    private static void AssertInOrder(IReadOnlyList<string> expected, IReadOnlyList<string> actual)
    {
        int at = 0;
        foreach (var line in actual)
            if (at < expected.Count && line == expected[at]) at++;
        // The message is built even when the check passes, so the index into expected is guarded:
        // at equals Count by then.
        Assert.True(at == expected.Count, $"missing \"{(at < expected.Count ? expected[at] : "")}\" in: {string.Join(" | ", actual)}");
    }

    [Fact]
    public void A_new_players_first_career_match_is_the_whole_tutorial_then_the_career_match_and_a_restart_goes_straight_to_the_match()
    {
        // Set before the tutorial starts because the greeting uses it: "Hi Ana!" here, "Hi You!"
        // in the replay test, which sets no name.
        CareerBackend.instance.SetName("Ana");
        StartCareerMatchFromTheMenu();
        Attach();
        // The tutorial takes the place of the match that was asked for, whose mode waits in
        // originalGameMode. The Play button further down has to bring that mode back into
        // gameMode.
        Assert.Equal(MatchController.GameMode.Tutorial, MatchController.InitParameters.gameMode);
        Assert.Equal(MatchController.GameMode.GameModeCareer, MatchController.InitParameters.originalGameMode);

        // Hints and markers come and go, so these flags are latched while the condition is polled.
        // Looking at the hud once the tutorial is complete would be too late.
        bool handShownForTheReturn = false, handShownForTheToss = false, markerShown = false;
        Assert.True(RunUntil(() =>
        {
            if (hud.hint is { } h)
            {
                if (tutorial.lesson == 1) handShownForTheReturn = true;
                // Lesson 4 shows a hand for the toss and another for the serve swipe. Only a hint
                // that ends more than 0.5 higher than it starts counts as the toss.
                if (tutorial.lesson == 4 && h.to.Y > h.from.Y + 0.5f) handShownForTheToss = true;
            }
            markerShown |= hud.markerShown;
            return tutorial.isComplete;
        }, 180f), "the tutorial should reach its end; said: " + string.Join(" | ", said));

        // The toss and swipe lines stand here twice on purpose: once for the guided serve and once
        // for the serve at full speed. Dropping the second pair would let a tutorial without that
        // last serve pass.
        AssertInOrder(new[]
        {
            "Hi Ana! I'm your Trainer", "I'll show you how to play this game in a short tutorial!",
            TutorialTexts.MarkerHint, TutorialTexts.SwipeFromMarker, "Excellent!",
            "Next, let's learn timing!", TutorialTexts.TimingIsCritical, "Try to return a couple of well timed shots!",
            "Great, Just a few more good shots!", "Excellent!",
            "Try to hit the yellow markers!", "Great!", "Excellent!",
            "Now let's try the serve", TutorialTexts.SwipeToToss, TutorialTexts.SwipeToServe,
            FullSpeedServeText, TutorialTexts.SwipeToToss, TutorialTexts.SwipeToServe,
            "Excellent! You are ready for your first opponent!",
        }, said);
        Assert.True(handShownForTheReturn && handShownForTheToss && markerShown);
        // The timing lesson can end either by points or by number of strokes, so one of the two
        // goals is enough.
        Assert.True(tutorial.goodShots >= TimingGoal || tutorial.allShots >= TimedShotsGoal);
        // The index names the current target, so it equals the count only when the last target is
        // behind the learner.
        Assert.Equal(tutorial.markerSetups.Count, tutorial.markerSetupIndex);
        Assert.False(hud.markerShown);

        var dialog = UIDialog.instance!;
        Assert.True(dialog.isShown);
        Assert.Equal((CompleteTitle, CompleteText, PlayButton), (dialog.headerLabel!.text, dialog.textLabel!.text, dialog.okLabel!.text));
        Assert.True(PlayerSettings.instance.Model.shownTutorial && PlayerSettings.instance.Model.spinTutorialShown);
        PressBack(); // the lesson is over: nothing left to skip
        Assert.Equal(CompleteTitle, dialog.headerLabel!.text);

        Click("Ok");
        Assert.True(HeadlessHost.RunUntil(() => World.FindObjectOfType<GameMatchController>() is { isActiveAndEnabled: true }, 60 * 5),
            "\"Play\" should start the career match that was asked for");
        Assert.Equal(MatchController.GameMode.GameModeCareer, MatchController.InitParameters.gameMode);
        Assert.Same(FirstCareerOpponent, MatchController.InitParameters.opponent);

        // The next start of the game remembers the tutorial was shown.
        Assert.True(ProfileOnDisk().shownTutorial);
        // Second start, with the flag now saved: the same menu route must lead to the career match
        // with no tutorial in front of it.
        StartCareerMatchFromTheMenu();
        Assert.Null(World.FindObjectOfType<TutorialMatchController>());
        Assert.NotNull(World.FindObjectOfType<GameMatchController>());
    }

    [Fact]
    public void Playing_the_tutorial_again_from_the_settings_puts_it_in_front_of_the_next_career_match()
    {
        // Both flags are set and saved first, so the false read from disk below can only come from
        // OnReplayTutorial.
        PlayerSettings.instance.Model.shownTutorial = true;
        PlayerSettings.instance.Model.spinTutorialShown = true;
        PlayerSettings.instance.Save();
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);
        World.FindObjectOfType<SettingsLayer>(includeInactive: true)!.OnReplayTutorial();
        Assert.False(ProfileOnDisk().shownTutorial);

        StartCareerMatchFromTheMenu();
        Attach();
        Assert.Equal(MatchController.GameMode.GameModeCareer, MatchController.InitParameters.originalGameMode);
        Assert.True(RunUntil(() => Says("Hi You! I'm your Trainer"), 2f));
    }

    [Fact]
    public void A_return_sent_long_is_tried_again_with_the_same_guidance_until_it_goes_in()
    {
        LoadTutorial();
        Assert.True(RunUntil(WaitsForSwipe), "the first return is guided");
        var table = tutorial.table;
        // The learner's return flies past the trainer's baseline.
        Assert.True(RunUntil(() => tutorial.numShotsInPoint == 2));
        // Overrides the learner's stroke with a flight aimed at 1.4 half lengths from the net; the
        // baseline is at 1.0, so the ball lands well out.
        tutorial.ball.HitBall(new Vector3(0f, 0f, 1.4f * table.halphLength), 2f * table.netHeight, 1.2f, 0f, 0f, 0f, false, false);

        Assert.True(RunUntil(() => Says("Try it again! Aim for the center of the court!"), 10f));
        Assert.Equal(1, tutorial.lesson);
        Assert.True(RunUntil(WaitsForSwipe, 15f), "the trainer serves again and the return is guided again");
        Assert.Equal(TutorialTexts.SwipeFromMarker, hud.notificationText);
        RunUntilLesson(2);
        // Said once over the whole lesson: the second return, played by the bot, went in.
        Assert.Single(said, "Try it again! Aim for the center of the court!");
    }

    [Fact]
    public void A_learner_who_loses_the_point_after_three_strokes_still_passes_the_return()
    {
        LoadTutorial();
        Assert.True(RunUntil(WaitsForSwipe));
        Assert.True(RunUntil(() => tutorial.numShotsInPoint == 2), "the guided return is played");
        bot.enabled = false; // the trainer's reply goes by
        RunUntilLesson(2);
        // The trainer's two strokes are the serve and the reply the learner let go by. With the
        // learner's return between them, that makes the three strokes of the point.
        Assert.Equal(2, tutorial.tutorialPlayer.strokes);
        Assert.DoesNotContain("Try it again! Aim for the center of the court!", said);
        Assert.Contains("Excellent!", said);
    }

    /// <summary>
    /// Quality 0 earns two points, 1 earns one, 2 and 3 earn none. The rows sit on both sides of
    /// each limit: 6 points are not enough but 7 and 8 are, and 19 strokes without a point are not
    /// enough but 20 are. A negative value means early and a positive one late, which picks the
    /// wording for a poor stroke.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, -1f, 6, "Great Timing", false)]
    [InlineData(new[] { 0, 0, 0, 0 }, -1f, 8, "Great Timing", true)]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1 }, 1f, 6, "Good Timing", false)]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1, 1 }, 1f, 7, "Good Timing", true)]
    [InlineData(new[] { 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2 }, -1f, 0, TutorialTexts.EarlySwipeLater, false)]
    [InlineData(new[] { 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 3 }, 1f, 0, TutorialTexts.LateSwipeEarlier, true)]
    public void Timing_points_count_two_for_great_and_one_for_good_and_twenty_strokes_end_the_exercise(
        int[] qualities, float value, int points, string lastWord, bool goalReached)
    {
        LoadTutorial();
        // The step is set by hand and ShowTiming called directly, so the scoring is tested without
        // playing any balls.
        tutorial.step = TutorialStep.TimingLearnStep;
        var encouraged = new List<int>();
        for (int i = 0; i < qualities.Length; i++)
        {
            tutorial.ShowTiming(value, Vector3.Zero, qualities[i], true, 0f);
            // The encouragement can stay on the hud over later strokes, so only the index of the
            // first stroke that shows it is kept.
            if (hud.notificationText == "Great, Just a few more good shots!" && encouraged.Count == 0) encouraged.Add(i);
        }
        Assert.Equal(points, tutorial.goodShots);
        Assert.Equal(qualities.Length, tutorial.allShots);
        Assert.Equal(lastWord, hud.feedbackText);
        Assert.Equal(goalReached, tutorial.goodShots >= TimingGoal || tutorial.allShots >= TimedShotsGoal);
        // Encouraged once, as the points pass 1.
        int passing = Array.FindIndex(qualities.Select((_, i) => qualities.Take(i + 1).Sum(q => q == 0 ? 2 : q == 1 ? 1 : 0)).ToArray(), s => s > 1);
        // The running totals are worked out again from the qualities. Great strokes give 2, 4, 6,
        // so the first one (index 0) passes 1; good ones give 1, 2, 3, so it is the second (index
        // 1); poor ones never pass and the list must stay empty.
        Assert.Equal(passing < 0 ? Array.Empty<int>() : new[] { passing }, encouraged);

        HeadlessHost.RunSeconds(3.1f);
        Assert.Null(hud.feedbackText);
    }

    [Fact]
    public void In_the_timing_lesson_a_missed_ball_asks_for_a_swipe_and_a_late_swipe_is_told_so()
    {
        LoadTutorial();
        RunUntilLesson(2);
        Assert.True(RunUntil(() => Says("Try to return a couple of well timed shots!")));
        bot.enabled = false;
        Assert.True(RunUntil(() => Says(TutorialTexts.SwipeToShoot), 20f), "a point lost without a stroke asks for a swipe");
        // With the learner disabled, the trainer's next stroke can only be a new serve, so a
        // higher stroke count shows that the lesson went on.
        int serves = tutorial.tutorialPlayer.strokes;
        Assert.True(RunUntil(() => tutorial.tutorialPlayer.strokes > serves, 10f), "and the trainer serves again");

        bot.enabled = true;
        // For the bot, negative earliness is late. This is the opposite sign to the value given to
        // ShowTiming, where negative is early.
        bot.earliness = -0.07f;
        Assert.True(RunUntil(() => hud.feedbackText == TutorialTexts.LateSwipeEarlier, 20f));
        Assert.Equal(0, tutorial.goodShots);
        Assert.Equal(TutorialStep.TimingLearnStep, tutorial.step);

        bot.earliness = 0f;
        RunUntilLesson(3);
        Assert.True(tutorial.goodShots >= TimingGoal);
    }

    [Fact]
    public void In_the_aiming_lesson_a_lost_point_only_serves_again_and_the_last_target_ends_it()
    {
        LoadTutorial();
        RunUntilLesson(3);
        Assert.True(RunUntil(() => hud.markerShown));
        // Aim away from the target, then let the trainer's reply go by.
        float target = tutorial.markerSetups[0].x;
        // Mirrors the target's x, so the stroke lands in the court but on the wrong side and must
        // not count as a hit.
        bot.aim = () => new Vector2(-target, 0.6f);
        Assert.True(RunUntil(() => tutorial.numShotsInPoint >= 3, 30f), "the learner's stroke lands and the trainer returns it");
        bot.enabled = false;
        int serves = tutorial.tutorialPlayer.strokes;
        Assert.True(RunUntil(() => tutorial.tutorialPlayer.strokes > serves + 1, 20f), "a new serve follows the lost point");
        Assert.Equal(TutorialStep.AccuracyLearnStep, tutorial.step);
        Assert.Equal(0, tutorial.markerSetupIndex);
        Assert.True(hud.markerShown);

        // The index reaches the number of targets once the last one is hit, and the bot may still
        // ask where to aim, so it is held at the last valid entry.
        bot.aim = () => new Vector2(tutorial.markerSetups[Math.Min(tutorial.markerSetupIndex, tutorial.markerSetups.Count - 1)].x, 0.6f);
        bot.enabled = true;
        RunUntilLesson(4);
        Assert.Equal(tutorial.markerSetups.Count, tutorial.markerSetupIndex);
        Assert.False(hud.markerShown);
        AssertInOrder(new[] { "Great!", HitTheMarkers, "Excellent!", "Now let's try the serve" }, said);
    }

    [Fact]
    public void A_serve_into_the_wrong_box_fails_at_once_and_the_serve_is_guided_again_and_one_that_lands_in_passes()
    {
        LoadTutorial();
        RunUntilLesson(4);
        bot.enabled = false;
        var human = tutorial.human;
        Assert.True(RunUntil(() => hud.hint != null && human.readyToTakeServe && Says(TutorialTexts.SwipeToToss), 10f));
        Input.feed.Tap(0, ScreenOf(human.transform.position + new Vector3(0f, 1f, 0f)));
        Assert.True(RunUntil(WaitsForSwipe, 5f), "the toss is followed by the guided serve swipe");
        Assert.Equal(TutorialTexts.SwipeToServe, hud.notificationText);
        // The hint starts at the ball, so its start is dropped to the ground to make a drag along
        // the court. Changing the sign of the end's x then points the drag at the other service
        // box.
        var (from, to) = hud.hint!.Value;
        var ground = new Vector3(from.X, 0f, from.Z);
        var wrongBox = new Vector3(-to.X, 0f, to.Z);
        Drag(ScreenOf(ground), ScreenOf(ground + 0.5f * (wrongBox - ground)));

        Assert.True(RunUntil(() => Says("Try to hit my side of the court!"), 10f));
        Assert.True(RunUntil(() => Says(TutorialTexts.SwipeToToss), 10f), "the lesson asks for another serve");
        bot.enabled = true;
        int trainerStrokes = tutorial.tutorialPlayer.strokes;
        Assert.True(RunUntil(() => tutorial.isComplete, 40f));
        // A serve that lands in passes: the trainer lets it go instead of starting a rally the learner could lose.
        Assert.Equal(trainerStrokes, tutorial.tutorialPlayer.strokes);
        Assert.Single(said, "Try to hit my side of the court!");
    }

    public static TheoryData<string> SkipMoments => new() { "greeting", "guided return", "timing", "aiming", "serving" };

    /// <summary>
    /// Plays on until the named moment and returns false if it never comes. The last arm stands for
    /// "serving" and takes whatever is not matched above, so a name added to SkipMoments needs an
    /// arm of its own.
    /// </summary>
    private bool ReachMoment(string moment) => moment switch
    {
        "greeting" => RunUntil(() => Says("I'll show you how to play this game in a short tutorial!")),
        "guided return" => RunUntil(WaitsForSwipe),
        "timing" => RunUntil(() => tutorial.lesson == 2 && tutorial.allShots > 0),
        "aiming" => RunUntil(() => tutorial.lesson == 3 && tutorial.ballInGame),
        _ => RunUntil(() => tutorial.lesson == 4 && tutorial.human.isInServe),
    };

    [Theory]
    [MemberData(nameof(SkipMoments))]
    public void Escape_then_Skip_at_any_moment_marks_the_tutorial_shown_and_starts_a_match_that_plays(string moment)
    {
        LoadTutorial();
        Assert.True(ReachMoment(moment), "the lesson never got to " + moment);
        StopLearner(); // the learner's hand goes to the dialog
        PressBack();
        var dialog = UIDialog.instance!;
        Assert.True(dialog.isShown);
        Assert.Equal((SkipTitle, SkipText, ResumeButton, SkipButton),
            (dialog.headerLabel!.text, dialog.textLabel!.text, dialog.yesLabel!.text, dialog.noLabel!.text));
        Assert.True(tutorial.isPaused);
        Assert.Equal(0f, Time.timeScale);

        // In this dialog the No button carries the Skip label and Yes carries Resume, so clicking
        // No leaves the tutorial.
        Click("No");
        Assert.True(HeadlessHost.RunUntil(() => World.FindObjectOfType<GameMatchController>() is { isActiveAndEnabled: true }, 60 * 5));
        var match = World.FindObjectOfType<GameMatchController>()!;
        Assert.Equal(MatchController.GameMode.GameModeArcade, MatchController.InitParameters.gameMode);
        Assert.Null(World.FindObjectOfType<TutorialMatchController>());
        var human = Assert.IsType<HumanPlayer>(match.players[0]);
        // The tutorial's learner was stopped before the dialog, so the new match gets a bot of its
        // own. Two points in total show that play goes on past the first one.
        var learner = new GameObject("Player").AddComponent<SwipeBot>();
        learner.player = human;
        Assert.True(HeadlessHost.RunUntil(() => match.score.totalScores[0] + match.score.totalScores[1] >= 2, 60 * 60),
            "the match after the skip is played point after point");
        Assert.Equal(match.timeScale, Time.timeScale);
        Assert.False(UIDialog.instance!.isShown);
        var profile = ProfileOnDisk();
        Assert.True(profile.shownTutorial && profile.spinTutorialShown);
    }

    [Fact]
    public void Resume_or_a_second_Escape_carries_on_where_the_lesson_stood()
    {
        LoadTutorial();
        Assert.True(RunUntil(WaitsForSwipe));
        // Kept to compare after the pause: resuming must bring back the same hand at the same
        // spot, not start the guidance over.
        var hint = hud.hint;
        StopLearner();
        PressBack();
        Assert.True(UIDialog.instance!.isShown);
        HeadlessHost.RunSeconds(1f);
        Assert.Equal(TutorialTexts.SwipeFromMarker, hud.notificationText);
        Click("Yes");
        Assert.False(UIDialog.instance!.isShown);
        Assert.False(tutorial.isPaused);
        Assert.Equal(0f, Time.timeScale); // still stopped for the guided swipe
        Assert.Equal(hint!.Value.from, hud.hint!.Value.from); // the hand still starts at the marker
        bot.enabled = true;

        RunUntilLesson(2);
        // This pause falls outside a guided swipe, so closing the dialog must restore the
        // tutorial's running speed, where the first resume had to restore a stopped clock.
        PressBack();
        Assert.True(tutorial.isSkipDialogShown);
        PressBack();
        Assert.False(tutorial.isSkipDialogShown);
        Assert.False(UIDialog.instance!.isShown);
        Assert.Equal(tutorial.timeScale, Time.timeScale);
        RunUntilLesson(3);
        // Opening and closing the skip dialog must not mark the tutorial as shown; only finishing
        // or skipping it does.
        Assert.False(PlayerSettings.instance.Model.shownTutorial);
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void Swiping_is_worded_for_the_mouse_unless_fingers_are_used(bool mousePresent, bool twoFingersTouched, bool touchWording)
    {
        Input.feed.mousePresent = mousePresent;
        LoadTutorial();
        if (twoFingersTouched)
        {
            // Two pointers held down together count as fingers, which turns the wording to touch
            // even with a mouse present. They are released again before the lesson goes on, so
            // that no press is left over when the guided swipe comes.
            Input.feed.SetPointer(0, new Vector2(300, 300), true);
            Input.feed.SetPointer(1, new Vector2(900, 300), true);
            HeadlessHost.Run(2);
            Input.feed.SetPointer(0, new Vector2(300, 300), false);
            Input.feed.SetPointer(1, new Vector2(900, 300), false);
            HeadlessHost.Run(2);
        }
        Assert.True(RunUntil(WaitsForSwipe));
        string touch = TutorialTexts.SwipeFromMarker;
        Assert.Equal(touchWording ? touch : TutorialTexts.mouseWording[touch], hud.notificationText);
        // The toss line is checked through For as well, so the choice of wording holds beyond the
        // one line on the hud: the mouse version says "Click", the touch version does not.
        Assert.Equal(touchWording, !TutorialTexts.For(TutorialTexts.SwipeToToss).Contains("Click", StringComparison.Ordinal));
    }
}

/// <summary>What a newcomer does wrong first: clicking where a drag is asked for.</summary>
public class TutorialNewcomerTests : TutorialTestBase
{
    [Fact]
    public void A_click_on_the_marker_where_a_drag_is_asked_for_is_forgotten_and_the_drag_after_it_plays_the_return()
    {
        LoadTutorial();
        Assert.True(RunUntil(WaitsForSwipe));
        StopLearner();
        var (from, to) = hud.hint!.Value;
        var marker = ScreenOf(new Vector3(from.X, 0f, from.Z));
        // A press and release on the spot has no direction to play. It must neither start the
        // clock nor leave anything behind that spoils the drag that follows.
        Input.feed.Tap(0, marker);
        HeadlessHost.Run(5);
        Assert.Equal(0f, Time.timeScale); // still waiting for a drag

        // Drags half of the way from the marker to the hint's end, measured on the screen. The
        // direction is what the hand shows; the full length is not needed.
        Drag(marker, marker + 0.5f * (ScreenOf(new Vector3(to.X, 0f, to.Z)) - marker));
        Assert.True(RunUntil(() => tutorial.numShotsInPoint >= 2, 5f), "the drag plays the return");
        Assert.Equal(tutorial.timeScale, Time.timeScale);
        Assert.Null(hud.hint);
    }
}
