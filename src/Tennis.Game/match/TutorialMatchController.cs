using System.Collections;
using Tennis.Game.Physics;
using Tennis.Game.Platform;
using Tennis.Game.Players;
using Tennis.Game.Progression;

namespace Tennis.Game.Match;

/// <summary>
/// The tutorial: a scripted practice match against a trainer that teaches, in order, returning a shot, timing the
/// swipe, aiming at marked spots and serving. One long routine speaks the lessons and waits for each exercise;
/// the exercises are judged from the points and faults the match rules produce, and no score is kept. The back
/// key offers to skip. When the lesson ends, or is skipped, the match that was asked for in the first place starts.
/// </summary>
public class TutorialMatchController : MatchController
{
    /// <summary>
    /// Mixes two kinds of value in one field: exercises that wait for a result, such as
    /// ReturnShotStep or ServeStep, and the outcomes StepSuccess and StepFailed. An outcome
    /// replaces the exercise, so Lessons must set the exercise again before a retry can be judged.
    /// </summary>
    public enum TutorialStep
    {
        ReturnShotStep = 0, StepSuccess = 1, StepHitMarker = 2, StepFailed = 3, TimingLearnStep = 4, SpinReturnStep = 5,
        AccuracyLearnStep = 6, ServeStep = 7,
    }

    /// <summary>One target of the accuracy exercise: a strip centred at <see cref="x"/> (−1…1 across the court), <see cref="tickness"/> of its width wide.</summary>
    public sealed record TableMarkerSetup(float x, float tickness);

    public const string SkipTitle = "Skip Tutorial?";
    public const string SkipText = "Do you want to Skip tutorial and face your first opponent right now?";
    public const string ResumeButton = "Resume";
    public const string SkipButton = "Skip";
    public const string CompleteTitle = "Tutorial Complete";
    public const string CompleteText = "Tutorial Complete! You are now ready to face your training partner! Good Luck!";
    public const string PlayButton = "Play";
    public const string HitTheMarkers = "Try to hit the yellow markers!";
    public const string FullSpeedServeText = "Now one at full speed: swipe as the ring closes on the ball!";
    public const string ReadyText = "Excellent! You are ready for your first opponent!";
    public const string EarlyServeText = "It went in, but you swiped early! Wait for the ring to close, and serve once more!";
    public const string LateServeText = "It went in, but you swiped late! Swipe as the ring closes, and serve once more!";
    public const string ReadyAfterTriesText = "Keep timing your serve with the ring in your matches. You are ready for your first opponent!";

    /// <summary>Serves at full speed after which the lesson lets the learner through, whatever they were like.</summary>
    public const int FullSpeedServeTries = 3;

    /// <summary>Timing points (2 for "Great", 1 for "Good") that pass the timing exercise.</summary>
    public const int TimingGoal = 7;
    /// <summary>Timed strokes of any quality that also end it.</summary>
    public const int TimedShotsGoal = 20;

    private static readonly Color MarkerYellow = new(1f, 235f / 255f, 4f / 255f, 1f);
    private static readonly Color MarkerGreen = new(0f, 1f, 0f, 1f);
    /// <summary>Where the trainer's bubble hangs: above the head.</summary>
    private static readonly Vector3 BubbleOverTrainer = new(0f, 2.4f, 0f);

    public TutorialPlayer tutorialPlayer = null!;
    public HumanPlayer human = null!;
    /// <summary>The crowd's stands (found in the court when left empty), kept watching; and the umpire, away during the lesson.</summary>
    public readonly List<GameObject> crowdObject = new();
    public GameObject? umpireObject;
    public ITutorialHud? hudView;
    public CameraController? cameraController;
    public readonly List<TableMarkerSetup> markerSetups = new() { new(-0.6f, 0.4f), new(0.6f, 0.4f) };
    public int markerSetupIndex;
    public TutorialStep step;
    public int goodShots, allShots;
    /// <summary>The serve lesson has come to its serve at full speed.</summary>
    public bool fullSpeedServe;
    /// <summary>Serves at full speed begun so far, and the timing row of the one now in play (0 great, 1 good, more bad; -1 none yet).</summary>
    public int fullSpeedServes;
    public int fullSpeedServeQuality = -1;
    /// <summary>Whether the full-speed serve now in play was swiped early (its quality tells whether that mattered).</summary>
    public bool fullSpeedServeEarly;
    public float timeToRemoveText;
    public bool canSkipTutorial = true;
    public float lastTimeScale;

    /// <summary>The lesson's course, for whoever watches it (tests, logs): the lesson now being taught, 1…5, then 6 once complete.</summary>
    public int lesson { get; private set; }
    public bool isSkipDialogShown { get; private set; }
    public bool isComplete { get; private set; }

    private Coroutine? _lessons;
    /// <summary>
    /// The running hint routine for the return or serve exercise. It is kept so that a retry
    /// replaces the earlier one and OnComplete can stop it.
    /// </summary>
    private Coroutine? _guidance;

    /// <summary>
    /// The same object the match was started with, so what OnComplete changes here is what the next
    /// match is loaded from.
    /// </summary>
    private MatchParameters parameters => InitParameters;

    protected override void Awake()
    {
        // Takes the tutorial display's own match display only when no real one has been set, so a
        // display assigned earlier is kept.
        if (ui is NoMatchHud && hudView != null) ui = hudView.display;
        base.Awake();
        isInTutorial = true;
        // The player has tag 0 on side -1 and the trainer tag 1 on side 1. PlaceMarker relies on
        // the two being on opposite sides when it negates the player's side.
        human = MatchSetup.CreatePlayer<HumanPlayer>(this, "Player");
        human.isInTutorial = true;
        human.Init(this, 0, -1, cameraController, null);
        players.Add(human);
        tutorialPlayer = MatchSetup.CreatePlayer<TutorialPlayer>(this, "Trainer");
        tutorialPlayer.Init(this, 1, 1);
        players.Add(tutorialPlayer);
        hudView?.ShowFeedback(null);
        tutorialPlayer.TakeBall(ball);
        AdsAndAnalytics.service.Report("Tutorial", "Start");
        HideScenery();
        Autoplay.Attach(this);
    }

    /// <summary>
    /// A quiet training session: the umpire is away and the crowd makes no sound, but the stands keep their
    /// spectators (empty grey steps made the court look unfinished).
    /// </summary>
    private void HideScenery()
    {
        if (crowdObject.Count == 0)
            foreach (var r in World.FindObjectsOfType<MeshRenderer>())
                if (r.gameObject.name.StartsWith("Crowd", StringComparison.Ordinal)) crowdObject.Add(r.gameObject);
        umpireObject?.SetActive(false);
        if (crowd != null)
        {
            crowd.playOnAwake = false;
            crowd.Stop();
        }
    }

    protected override void Start()
    {
        Time.timeScale = timeScale;
        hudView?.Init(this);
        foreach (var p in players) p.OnGameStart();
        _lessons = StartCoroutine(Lessons());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // An open skip question would otherwise stay on screen after the match that answers it is
        // gone.
        if (isSkipDialogShown) hudView?.CloseDialog();
    }

    // ---- the lesson ----

    private IEnumerator Lessons()
    {
        lesson = 1;
        yield return Say("Hi " + CareerBackend.instance.Name() + "! I'm your Trainer", 2f);
        yield return Say("I'll show you how to play this game in a short tutorial!", 2f);

        // Returning a shot.
        step = TutorialStep.ReturnShotStep;
        ServeForReturn();
        while (true)
        {
            if (step == TutorialStep.StepSuccess)
            {
                step = TutorialStep.TimingLearnStep;
                yield return Say("Excellent!", 2f);
                break;
            }
            if (step == TutorialStep.StepFailed)
            {
                step = TutorialStep.ReturnShotStep;
                yield return Say("Try it again! Aim for the center of the court!", 1f);
                yield return PointOver();
                ServeForReturn();
            }
            else if (numShotsInPoint > 3) tutorialPlayer.canReturnBall = false;
            yield return null;
        }

        // Timing.
        lesson = 2;
        yield return PointOver();
        yield return Say("Next, let's learn timing!", 2f);
        yield return Say(TutorialTexts.For(TutorialTexts.TimingIsCritical), 2f);
        yield return Say("Try to return a couple of well timed shots!", 2f);
        step = TutorialStep.TimingLearnStep;
        goodShots = 0;
        allShots = 0;
        tutorialPlayer.canReturnBall = true;
        StartServe(tutorialPlayer);
        while (true)
        {
            bool goal = goodShots >= TimingGoal || allShots >= TimedShotsGoal;
            if (goal) tutorialPlayer.canReturnBall = false;
            if (step is TutorialStep.StepSuccess or TutorialStep.StepFailed)
            {
                if (goal)
                {
                    yield return Say("Excellent!", 2f);
                    break;
                }
                string again = allShots == 0 ? TutorialTexts.For(TutorialTexts.SwipeToShoot) : "Doing good, return some more good shots!";
                bool waitsForMarker = TutorialTexts.NamesTheMarker(again);
                if (!waitsForMarker) yield return Say(again, 1f);
                yield return PointOver();
                tutorialPlayer.canReturnBall = true;
                StartServe(tutorialPlayer);
                step = TutorialStep.TimingLearnStep;
                // Words that send the learner to the marker come with the next ball, when the marker is there.
                if (waitsForMarker) SayWhileTheMarkerShows(again);
            }
            yield return null;
        }

        // Aiming.
        lesson = 3;
        yield return PointOver();
        step = TutorialStep.AccuracyLearnStep;
        ShowNotification(HitTheMarkers, 0f);
        markerSetupIndex = 0;
        PlaceMarker();
        hudView?.ShowMarker(true);
        yield return HumanPlayerTutorial.RealSeconds(this, 2f);
        tutorialPlayer.canReturnBall = true;
        StartServe(tutorialPlayer);
        while (true)
        {
            if (step == TutorialStep.StepSuccess)
            {
                tutorialPlayer.canReturnBall = false;
                hudView?.ShowMarker(false);
                yield return Say("Excellent!", 2.5f);
                break;
            }
            if (step == TutorialStep.StepFailed)
            {
                yield return PointOver();
                tutorialPlayer.canReturnBall = true;
                StartServe(tutorialPlayer);
                step = TutorialStep.AccuracyLearnStep;
            }
            yield return null;
        }

        // Serving.
        lesson = 4;
        yield return Say("Now let's try the serve", 2f);
        yield return PointOver();
        step = TutorialStep.ServeStep;
        ServeForServeLesson();
        // First a serve with the game stopped at the moment to swipe, then one at full speed, in a match's rhythm.
        fullSpeedServe = false;
        fullSpeedServes = 0;
        while (true)
        {
            if (step == TutorialStep.StepSuccess)
            {
                if (fullSpeedServe)
                {
                    // The praise fits the serve: one in but badly timed is asked for again, a few times at most.
                    bool wellTimed = fullSpeedServeQuality is -1 or 0 or 1;
                    if (wellTimed || fullSpeedServes >= FullSpeedServeTries)
                    {
                        yield return Say(wellTimed ? ReadyText : ReadyAfterTriesText, wellTimed ? 1f : 2.5f);
                        break;
                    }
                    yield return Say(fullSpeedServeEarly ? EarlyServeText : LateServeText, 2.5f);
                    yield return PointOver();
                    step = TutorialStep.ServeStep;
                    ServeAtFullSpeed();
                    continue;
                }
                fullSpeedServe = true;
                yield return Say(FullSpeedServeText, 2.5f);
                yield return PointOver();
                step = TutorialStep.ServeStep;
                ServeAtFullSpeed();
            }
            if (step == TutorialStep.StepFailed && fullSpeedServe && fullSpeedServes >= FullSpeedServeTries)
            {
                // Never kept at the serve for ever: after a few tries the learner goes on to the match.
                yield return Say(ReadyAfterTriesText, 2.5f);
                break;
            }
            if (step == TutorialStep.StepFailed)
            {
                yield return Say("Try to hit my side of the court!", 2f);
                yield return PointOver();
                step = TutorialStep.ServeStep;
                if (fullSpeedServe) ServeAtFullSpeed();
                else ServeForServeLesson();
            }
            yield return null;
        }

        lesson = 5;
        yield return PointOver();
        Finish();
    }

    /// <summary>
    /// Used for the first serve of the return lesson and for each retry. It allows the trainer to
    /// return again, because the lesson loop switches that off in long rallies.
    /// </summary>
    private void ServeForReturn()
    {
        tutorialPlayer.canReturnBall = true;
        StartServe(tutorialPlayer);
        StartGuidance(human.ReturnShotTutorial(RequireHud()));
    }

    private void ServeForServeLesson()
    {
        StartGuidance(human.ServeTutorial(RequireHud()));
        StartServe(human);
        tutorialPlayer.canReturnBall = true;
    }

    /// <summary>The last serve of the lesson: no stop, the hand shows the swipe as the moment comes and the game runs on.</summary>
    private void ServeAtFullSpeed()
    {
        fullSpeedServes++;
        fullSpeedServeQuality = -1;
        StartGuidance(human.ServeAtFullSpeedTutorial(RequireHud()));
        StartServe(human);
        tutorialPlayer.canReturnBall = true;
    }

    private void StartGuidance(IEnumerator routine)
    {
        // Two hint routines must not run side by side, so the one from the previous attempt ends
        // first.
        StopCoroutine(_guidance);
        _guidance = StartCoroutine(routine);
    }

    /// <summary>
    /// The hint routines need a display object, so a silent one is created and stored when none was
    /// set. From then on hudView is not null, and OnComplete loads the next match through it.
    /// </summary>
    private ITutorialHud RequireHud() => hudView ??= new SilentTutorialHud();

    /// <summary>The point in play is over (its award given) before the next serve.</summary>
    private IEnumerator PointOver()
    {
        while (ballInGame || ball.isInServe && servingPlayer != null && servingPlayer.isInServe) yield return null;
    }

    /// <summary>The trainer says <paramref name="text"/>, then the lesson waits <paramref name="seconds"/> of real time.</summary>
    private IEnumerator Say(string text, float seconds)
    {
        ShowNotification(text, 0f);
        yield return HumanPlayerTutorial.RealSeconds(this, seconds);
    }

    private void ShowNotification(string text, float duration)
    {
        _markerLine = null;
        hudView?.ShowNotification(tutorialPlayer.transform, BubbleOverTrainer, text, duration);
    }

    /// <summary>A line that names the learner's ball marker, waiting for it: up while the marker is, taken down with it.</summary>
    private string? _markerLine;
    private bool _markerLineUp;

    private void SayWhileTheMarkerShows(string text)
    {
        _markerLine = text;
        _markerLineUp = false;
        UpdateMarkerLine();
    }

    private void UpdateMarkerLine()
    {
        if (_markerLine == null || hudView == null) return;
        bool markerUp = human.ballMarker != null && human.ballMarker.gameObject.activeInHierarchy;
        if (markerUp && !_markerLineUp)
        {
            hudView.ShowNotification(tutorialPlayer.transform, BubbleOverTrainer, _markerLine, 0f);
            _markerLineUp = true;
        }
        else if (!markerUp && _markerLineUp)
        {
            if (hudView.notificationText == _markerLine) hudView.HideNotification();
            _markerLine = null;
        }
    }

    private void Finish()
    {
        lesson = 6;
        // Cleared before the closing dialog appears, so the back key and Skip can no longer ask to
        // skip a finished lesson.
        canSkipTutorial = false;
        OnTutorialComplete();
        isComplete = true;
        // When the dialog is shown, its closing calls OnComplete. With no display, or one that
        // answers false, nothing would ever call it, so it is called directly.
        if (hudView?.ShowOk(CompleteTitle, CompleteText, PlayButton, OnComplete) != true) OnComplete();
        AdsAndAnalytics.service.Report("Tutorial", "End");
    }

    /// <summary>The match that was asked for before the tutorial was put in front of it.</summary>
    public void OnComplete()
    {
        var p = parameters;
        // SetTutorial saves the requested mode in originalGameMode. Parameters that were already
        // in tutorial mode save Tutorial itself, and going back to that would start the lesson
        // again, so an arcade match is played instead.
        p.gameMode = p.originalGameMode == GameMode.Tutorial ? GameMode.GameModeArcade : p.originalGameMode;
        // The time scale is global and would carry over into the next match.
        Time.timeScale = 1f;
        StopCoroutine(_guidance);
        StopCoroutine(_lessons);
        if (hudView != null) hudView.LoadMatch(p);
        else Load(p);
    }

    // ---- the accuracy targets ----

    private void PlaceMarker()
    {
        if (hudView == null || markerSetups.Count == 0) return;
        // The clamp keeps the index valid even when it has run past the last target: with two
        // targets, index 2 gives target 1.
        var target = markerSetups[Math.Clamp(markerSetupIndex, 0, markerSetups.Count - 1)];
        hudView.SetMarker(target.x, target.tickness, -human.tableSide, table);
        hudView.SetMarkerColor(MarkerYellow);
    }

    /// <summary>
    /// Leaves the hit target green for 0.75 real seconds before the next one takes its place.
    /// </summary>
    private IEnumerator ChangeMarker()
    {
        ShowNotification("Great!", 0.75f);
        yield return HumanPlayerTutorial.RealSeconds(this, 0.75f);
        if (step != TutorialStep.AccuracyLearnStep) yield break;
        PlaceMarker();
        // The bubble went with "Great!": the task stands for the next target.
        ShowNotification(HitTheMarkers, 0f);
    }

    // ---- judging ----

    public override void RepeatServe(PlayerBase player)
    {
        base.RepeatServe(player);
        // A repeated serve by the trainer is simply served again and costs the player nothing.
        // When the player has to repeat, it counts as a failed attempt, and Lessons explains and
        // serves again.
        if (player == tutorialPlayer) base.StartServe(player);
        else step = TutorialStep.StepFailed;
    }

    public override void OnBallHitSurface(Ball theBall, string? hitTag, bool changeFlight)
    {
        // The serve lesson asks for a serve into the trainer's side: once it lands there the lesson is passed and
        // the trainer lets it go, rather than a lost rally afterwards reading as a bad serve.
        if (step == TutorialStep.ServeStep && ballInGame && theBall.isInServe && hitTag == Ball.TableTag && theBall.touchesWithTable <= 1
            && activePlayer == tutorialPlayer && table.isOnPlayerSide(tutorialPlayer, theBall) && table.isIn(human, theBall))
        {
            tutorialPlayer.canReturnBall = false;
            step = TutorialStep.StepSuccess;
        }
        // Counts only a ball in play that is on its way to the trainer, and the touch limit leaves
        // out later bounces of the same shot.
        if (step == TutorialStep.AccuracyLearnStep && ballInGame && hitTag == Ball.TableTag && theBall.touchesWithTable <= 1
            && activePlayer == tutorialPlayer && hudView != null && hudView.markerShown && hudView.IsInMarker(theBall.transform.position))
        {
            hudView.SetMarkerColor(MarkerGreen);
            markerSetupIndex++;
            // With two targets, the first hit makes the index 1 and brings up the next target; the
            // second makes it 2 and passes the exercise.
            if (markerSetupIndex < markerSetups.Count) StartCoroutine(ChangeMarker());
            else step = TutorialStep.StepSuccess;
        }
        // Comes after the judging on purpose. If the base rules end the point on this bounce,
        // AwardPointTo finds StepSuccess already set and leaves it alone.
        base.OnBallHitSurface(theBall, hitTag, changeFlight);
    }

    public override void ShowTiming(float value, Vector3 screenPos, int qualityIndex, bool inTable, float spinX)
    {
        if (step == TutorialStep.ServeStep && fullSpeedServe && fullSpeedServeQuality < 0)
        {
            fullSpeedServeQuality = qualityIndex;
            fullSpeedServeEarly = value < 0f;
        }
        if (step == TutorialStep.TimingLearnStep)
        {
            int before = goodShots;
            string text;
            if (qualityIndex == 0) { goodShots += 2; text = "Great Timing"; }
            else if (qualityIndex == 1) { goodShots += 1; text = "Good Timing"; }
            else text = TutorialTexts.For(value < 0f ? TutorialTexts.EarlySwipeLater : TutorialTexts.LateSwipeEarlier);
            ShowDebug(text);
            if (before <= 1 && goodShots > 1) ShowNotification("Great, Just a few more good shots!", 0f);
            allShots++;
            timeToRemoveText = 3f;
            hudView?.SetFeedbackColor(hudView.ColorForQuality(qualityIndex));
        }
        base.ShowTiming(value, screenPos, qualityIndex, inTable, spinX);
    }

    public override void ShowDebug(string text) => hudView?.ShowFeedback(text);

    /// <summary>
    /// Does not call the base method, so no score is kept. Clearing ballInGame is what lets
    /// PointOver finish, and the point then becomes an outcome for Lessons to read.
    /// </summary>
    public override void AwardPointTo(PlayerBase winner, FaultReason fault)
    {
        ballInGame = false;
        ball.isBallInGame = false;
        foreach (var p in players) p.OnPointWon(winner);
        // Only a step still waiting for a result changes; a StepSuccess set earlier by a bounce
        // survives the end of the point.
        switch (step)
        {
            case TutorialStep.ReturnShotStep or TutorialStep.TimingLearnStep or TutorialStep.SpinReturnStep or TutorialStep.ServeStep:
                if (winner == human) step = TutorialStep.StepSuccess;
                else step = numShotsInPoint < 3 ? TutorialStep.StepFailed : TutorialStep.StepSuccess;
                break;
            case TutorialStep.StepHitMarker or TutorialStep.AccuracyLearnStep:
                // In the aiming exercise every finished point means another serve, whoever won it,
                // because only hitting the targets passes.
                step = TutorialStep.StepFailed;
                break;
        }
        human.ShowPointer(false);
    }

    public override void ShowTutorialNotification(string text) => ShowNotification(text, 0f);

    // ---- each frame ----

    protected override void Update()
    {
        TutorialTexts.NoteTouches();
        if (Input.backKeyDown)
        {
            if (isSkipDialogShown) AnswerSkip(true);
            else if (canSkipTutorial) AskToSkip();
        }
        else if (isSkipDialogShown && hudView is not { isDialogShown: true })
        {
            // The question went away unanswered: carry on.
            AnswerSkip(true);
        }
        base.Update();
        UpdateMarkerLine();
        if (timeToRemoveText > 0f)
        {
            timeToRemoveText -= Time.unscaledDeltaTime;
            if (timeToRemoveText <= 0f) hudView?.ShowFeedback(null);
        }
    }

    private void AskToSkip()
    {
        isPaused = true;
        // Must be read before the next line sets the scale to zero, or resuming would leave the
        // game frozen.
        lastTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        isSkipDialogShown = true;
        // If no dialog can be shown, Update finds none open while the flag is set and resumes the
        // lesson.
        hudView?.AskYesNo(SkipTitle, SkipText, ResumeButton, SkipButton, AnswerSkip);
    }

    private void AnswerSkip(bool resume)
    {
        // The answer can come from the dialog, the back key, Update or Skip. Only the first one
        // counts, and since the flag is cleared before CloseDialog, an answer given during closing
        // is ignored too.
        if (!isSkipDialogShown) return;
        isSkipDialogShown = false;
        isPaused = false;
        Time.timeScale = lastTimeScale;
        hudView?.CloseDialog();
        if (resume) return;
        canSkipTutorial = false;
        OnTutorialComplete();
        AdsAndAnalytics.service.Report("Tutorial", "Skip");
        OnComplete();
    }

    /// <summary>Skips the lesson as the dialog's "Skip" does (the back key, then "Skip").</summary>
    public void Skip()
    {
        if (!canSkipTutorial) return;
        // AnswerSkip does nothing unless the question is open, and it restores the time scale
        // saved by AskToSkip, so the question is opened first even though it is answered at once.
        if (!isSkipDialogShown) AskToSkip();
        AnswerSkip(false);
    }
}

/// <summary>The tutorial without a display (a match run by itself): nothing is shown, markers are never hit.</summary>
internal sealed class SilentTutorialHud : ITutorialHud
{
    public void Init(MatchController match) { }
    public void ShowNotification(Transform? target, Vector3 displace, string text, float duration) { }
    public void HideNotification() { }
    public string? notificationText => null;
    public void PointFromTo(Vector3 from, Vector3 to, float radius, Action? onComplete) { }
    public void HideHand() { }
    public (Vector3 from, Vector3 to)? hint => null;
    public void SetMarker(float x, float tickness, int side, Table table) { }
    public void SetMarkerColor(Color color) { }
    public void ShowMarker(bool show) { }
    public bool markerShown => false;
    public bool IsInMarker(Vector3 position) => false;
    public void ShowFeedback(string? text) { }
    public void SetFeedbackColor(Color color) { }
    public string? feedbackText => null;
    public Color ColorForQuality(int qualityIndex) => Color.white;
    public IMatchHud display { get; } = new NoMatchHud();
    /// <summary>
    /// False tells Finish that no dialog will call back, so it goes on to the next match by itself.
    /// </summary>
    public bool ShowOk(string header, string text, string button, Action onClose) => false;
    public bool AskYesNo(string header, string text, string yes, string no, Action<bool> answered) => false;
    public void CloseDialog() { }
    public bool isDialogShown => false;
    public void LoadMatch(MatchController.MatchParameters parameters) => MatchController.Load(parameters);
}
