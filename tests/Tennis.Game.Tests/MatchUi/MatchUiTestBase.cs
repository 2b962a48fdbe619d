/*
 * Sets up the fixture the match display tests share. The constructor fixes a 1280 by 720 screen
 * and makes the UI root; BuildHud then fills ui and match, which stay null until it runs, so it
 * comes before AddPlayer or any use of the display. PressBack and Click feed input and step
 * frames, so a test sees the display's reaction as soon as they return. ExitCountingController and
 * RecordingCamera stand in for the real controller and camera and keep a record of what is asked
 * of them.
 */
using Tennis.Game.Match;
using Tennis.Game.MatchUI;
using Tennis.Game.Physics;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests.MatchUi;

/// <summary>A match display built as the match scene builds it, over a bare court and a controller with no players.</summary>
public abstract class MatchUiTestBase : GameTestBase
{
    protected readonly UIRoot root;
    protected MatchUI.MatchUI ui = null!;
    protected ExitCountingController match = null!;

    protected MatchUiTestBase()
    {
        Screen.width = 1280;
        Screen.height = 720;
        root = UIRoot.Create();
    }

    protected MatchUI.MatchUI BuildHud(MatchController.GameMode mode = MatchController.GameMode.GameModeArcade, params IMatchCamera[] cameras)
    {
        // InitParameters is static, so each build overwrites the mode an earlier test left there,
        // and does so before the controller is created.
        MatchController.InitParameters = new MatchController.MatchParameters { gameMode = mode };
        ui = MatchUILook.Build(root.transform);
        ui.cameras.AddRange(cameras);
        var table = new GameObject("Table").AddComponent<Table>();
        match = MatchSetup.CreateController<ExitCountingController>(table, c => c.ui = ui);
        match.isInTutorial = mode == MatchController.GameMode.Tutorial;
        ui.Init(match, "Ann", (int)GameConstants.Flags.UK, "Bob", (int)GameConstants.Flags.Spain);
        HeadlessHost.Run(1);
        return ui;
    }

    protected ScriptedPlayer AddPlayer(int tag)
    {
        var p = MatchSetup.CreatePlayer<ScriptedPlayer>(match, "Player " + tag);
        // Tag 0 plays on side -1 and any other tag on side 1.
        p.Init(match, tag, tag == 0 ? -1 : 1);
        match.players.Add(p);
        return p;
    }

    protected static void PressBack()
    {
        // The key is down for one frame and up for the next, so a second call counts as a new
        // press and not as a key still held.
        Input.feed.SetKey(KeyCode.Escape, true);
        HeadlessHost.Run(1);
        Input.feed.SetKey(KeyCode.Escape, false);
        HeadlessHost.Run(1);
    }

    protected static void Click(GameObject target)
    {
        var at = target.GetComponent<UIWidget>()!.screenCenter;
        Input.feed.SetPointer(0, at, true);
        HeadlessHost.Run(1);
        Input.feed.SetPointer(0, at, false);
        HeadlessHost.Run(1);
    }
}

/// <summary>Counts the times the display asks to leave the match, instead of leaving.</summary>
public sealed class ExitCountingController : MatchController
{
    public int exits;
    /// <summary>
    /// The base method is not called, so the test can go on checking the display after an exit is
    /// asked for.
    /// </summary>
    public override void PlayerWantsToExit() => exits++;
}

/// <summary>A match camera that records what the display asks of it.</summary>
public sealed class RecordingCamera : Component, IMatchCamera
{
    public readonly List<Vector3> refreshedWith = new();

    public static RecordingCamera Create(string name, bool main)
    {
        var go = new GameObject(name) { tag = main ? "MainCamera" : "Untagged" };
        go.AddComponent<Camera>();
        return go.AddComponent<RecordingCamera>();
    }

    public Camera camera => GetComponent<Camera>()!;
    public Vector3 up { get; set; } = Vector3.UnitY;
    /// <summary>
    /// Stores the value up has at the moment of the call, so a test can tell whether up was set
    /// before the refresh.
    /// </summary>
    public void RefreshUp() => refreshedWith.Add(up);
}
