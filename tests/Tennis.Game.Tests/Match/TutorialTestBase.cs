using Tennis.Game.Match;
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Players;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests;

/// <summary>
/// The tutorial in the real match scene, headless, played through the input feed: a swipe bot for the rallies and
/// hand-made presses, drags and taps where a test needs a particular mistake.
/// </summary>
public abstract class TutorialTestBase : GameTestBase
{
    protected TutorialMatchController tutorial = null!;
    protected SwipeBot bot = null!;
    /// <summary>Every line the trainer's bubble showed, in order, each once per showing.</summary>
    protected readonly List<string> said = new();
    private string? _lastSaid;

    protected TutorialTestBase()
    {
        Screen.width = 1280;
        Screen.height = 720;
        Input.feed.mousePresent = false;
    }

    public override void Dispose()
    {
        Input.feed.mousePresent = false;
        base.Dispose();
    }

    protected ITutorialHud hud => tutorial.hudView!;

    /// <summary>The tutorial put in front of a quick match against opponent 0.</summary>
    protected TutorialMatchController LoadTutorial()
    {
        var p = MatchStarter.Arcade(0);
        p.SetTutorial();
        MatchController.InitParameters = p;
        SceneManager.LoadSceneNow(SceneNames.MatchScene);
        return Attach();
    }

    /// <summary>Finds the running tutorial and gives it a learner who swipes in time towards the open court, or at the target.</summary>
    protected TutorialMatchController Attach()
    {
        tutorial = World.FindObjectOfType<TutorialMatchController>() ?? throw new InvalidOperationException("no tutorial is running");
        bot = new GameObject("Learner").AddComponent<SwipeBot>();
        bot.player = tutorial.human;
        bot.aim = () =>
        {
            var t = tutorial;
            if (t.step == TutorialMatchController.TutorialStep.AccuracyLearnStep && t.markerSetupIndex < t.markerSetups.Count)
                return new Vector2(t.markerSetups[t.markerSetupIndex].x, 0.6f);
            return new Vector2(t.tutorialPlayer.transform.position.X > 0f ? -0.6f : 0.6f, 0.7f);
        };
        said.Clear();
        _lastSaid = null;
        return tutorial;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, noting what the trainer says.</summary>
    protected bool RunUntil(Func<bool> condition, float seconds = 60f)
        => HeadlessHost.RunUntil(() =>
        {
            if (!tutorial.isDestroyed)
            {
                var text = hud.notificationText;
                if (text != _lastSaid && text != null) said.Add(text);
                _lastSaid = text;
            }
            return condition();
        }, (int)(seconds * 60));

    protected void RunUntilLesson(int lesson) => Assert.True(RunUntil(() => tutorial.lesson >= lesson), "lesson " + lesson + " never began; said: " + string.Join(" | ", said));

    protected bool Says(string text) => hud.notificationText == text;

    /// <summary>The guided step has stopped the game and waits for the learner's swipe.</summary>
    protected bool WaitsForSwipe() => Time.timeScale == 0f && !tutorial.isPaused && hud.hint != null && !tutorial.human.disableSwipe;

    protected Vector2 ScreenOf(Vector3 world)
    {
        var p = tutorial.human.myCamera!.camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses at <paramref name="from"/>, drags to <paramref name="to"/> over three frames and lets go.</summary>
    protected static void Drag(Vector2 from, Vector2 to)
    {
        Input.feed.SetPointer(0, from, true);
        HeadlessHost.Run(1);
        for (int i = 1; i <= 3; i++)
        {
            Input.feed.SetPointer(0, Vector2.Lerp(from, to, i / 3f), true);
            HeadlessHost.Run(1);
        }
        Input.feed.SetPointer(0, to, false);
        HeadlessHost.Run(1);
    }

    /// <summary>The learner takes the hand off the mouse: the bot stops, the button is up.</summary>
    protected void StopLearner()
    {
        bot.enabled = false;
        Input.feed.SetPointer(0, Vector2.Zero, false);
        HeadlessHost.Run(1);
    }

    protected static void PressBack()
    {
        Input.feed.SetKey(KeyCode.Escape, true);
        HeadlessHost.Run(1);
        Input.feed.SetKey(KeyCode.Escape, false);
        HeadlessHost.Run(1);
    }

    protected static void Click(string name)
    {
        var at = (UIBuild.Find<UIWidget>(name) ?? throw new InvalidOperationException(name + " is not on the screen")).screenCenter;
        Input.feed.SetPointer(0, at, true);
        HeadlessHost.Run(1);
        Input.feed.SetPointer(0, at, false);
        HeadlessHost.Run(1);
    }

    /// <summary>The profile as the next start of the game reads it from its file.</summary>
    protected static PlayerModel ProfileOnDisk()
    {
        SingletonRegistry.ResetAll();
        GameSetup.Initialize();
        return PlayerSettings.instance.Model;
    }
}
