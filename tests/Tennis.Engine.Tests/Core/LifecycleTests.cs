/*
 * Pins down the order and timing the engine promises for component calls, clocks, scene loads,
 * coroutines and transforms. The test classes derive from EngineTestBase, which resets the shared
 * engine state before and after each test. A test builds objects, moves the clock itself with
 * EngineLoop.Step for one frame or HeadlessHost.Run for several, and then compares what small
 * recording components or logs have collected. Expected counts therefore follow from the number of
 * frames, their length and the time settings.
 */
using System.Collections;
using System.Numerics;

namespace Tennis.Engine.Tests;

public class LifecycleTests : EngineTestBase
{
    /// <summary>
    /// Logs lifecycle calls in the order they arrive, so a test can compare the whole sequence and
    /// catch extra calls too. tagName goes in front of each entry; it stays empty in these tests,
    /// so entries equal the bare method names.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> calls = new();
        public string tagName = "";
        private void Add(string what) => calls.Add(tagName + what);
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void FixedUpdate() => Add("FixedUpdate");
        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    [Fact]
    public void Calls_come_in_engine_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        // With the fixed step equal to the frame length, one frame holds exactly one FixedUpdate.
        Time.fixedDeltaTime = 1f / 60f;
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, while Start waits for the first frame and
        // comes before its FixedUpdate.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.calls);

        EngineLoop.Step(1f / 60f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.calls);

        r.calls.Clear();
        World.Destroy(go);
        // Destroy makes no calls by itself. The object still gets one full frame, then OnDisable
        // and OnDestroy, and only after that does Find return null.
        Assert.Empty(r.calls);
        EngineLoop.Step(1f / 60f);
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.calls);
        Assert.Null(World.Find("a"));
    }

    [Fact]
    public void Inactive_objects_wake_when_activated_and_get_no_frame_calls_while_inactive()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        // The child is not switched off itself; its parent's state alone holds back even Awake.
        var child = new GameObject("child", parent.transform);
        var r = child.AddComponent<Recorder>();
        HeadlessHost.Run(3);
        Assert.Empty(r.calls);

        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.calls);
        EngineLoop.Step(0.02f);
        Assert.Contains("Start", r.calls);
        Assert.Contains("Update", r.calls);

        r.calls.Clear();
        parent.SetActive(false);
        EngineLoop.Step(0.02f);
        // OnDisable comes from SetActive, and the exact comparison also proves that the following
        // frame made no calls.
        Assert.Equal(new[] { "OnDisable" }, r.calls);
    }

    [Fact]
    public void Time_scale_zero_pauses_game_time_and_physics_but_not_real_time()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        Time.timeScale = 0f;
        HeadlessHost.Run(30, 0.02f);
        Assert.Equal(0f, Time.time);
        Assert.DoesNotContain("FixedUpdate", r.calls);
        // Thirty frames of 0.02 s add up to 0.6 s of unscaled time, while game time gains 30 times
        // zero.
        Assert.Equal(0.6f, Time.unscaledTime, 4);

        Time.timeScale = 1f;
        HeadlessHost.Run(10, 0.02f);
        Assert.Equal(0.2f, Time.time, 4);
        // Game time resumes from 0 without catching up on the pause: 0.2 s at a fixed step of 0.02
        // s gives 10 calls.
        Assert.Equal(10, r.calls.Count(c => c == "FixedUpdate"));
    }

    [Fact]
    public void Fixed_steps_follow_game_time_with_an_accumulator()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        Time.fixedDeltaTime = 0.02f;
        HeadlessHost.Run(100, 0.005f); // 0.5 s of game time
        // 0.5 s divided by 0.02 s is 25 steps, but rounding in the summed frame times may leave
        // the last one just out of reach, so 24 also passes.
        Assert.InRange(r.calls.Count(c => c == "FixedUpdate"), 24, 25);
    }

    /// <summary>
    /// The second value is the rate that takes effect. At 10, the 0.2 s measured become 2 s
    /// unscaled, 1 s of game time at half scale and 50 fixed steps; at 1 they give 0.2 s, 0.1 s and
    /// 5 steps.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(0f, 1f)] // a rate that would stop or reverse the clock is real time
    [InlineData(float.NaN, 1f)]
    public void A_faster_clock_runs_real_time_game_time_and_physics_alike(float rate, float expected)
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        Time.clockRate = rate;
        Time.timeScale = 0.5f;
        HeadlessHost.Run(10, 0.02f); // 0.2 s measured by the host
        Assert.Equal(0.2f * expected, Time.unscaledTime, 4);
        Assert.Equal(0.1f * expected, Time.time, 4);
        Assert.Equal((int)MathF.Round(5 * expected), r.calls.Count(c => c == "FixedUpdate"));

        // The rate is shared state, so a reset has to restore it or a fast clock would carry over
        // into the next test.
        EngineLoop.Reset();
        Assert.Equal(1f, Time.clockRate);
    }
}

public class SceneTests : EngineTestBase
{
    /// <summary>
    /// The count is static so that it outlives the marker it counts, which is why the test sets it
    /// to zero itself.
    /// </summary>
    private sealed class Marker : Component { public static int destroyedCount; protected override void OnDestroy() => destroyedCount++; }

    [Fact]
    public void Loading_a_scene_replaces_its_objects_but_keeps_survivors()
    {
        SceneManager.Register("One", () => new GameObject("fromOne").AddComponent<Marker>());
        SceneManager.Register("Two", () => new GameObject("fromTwo"));
        SceneManager.LoadSceneNow("One");
        var survivor = new GameObject("survivor");
        // The child is never marked as a survivor; it must be kept because its parent is.
        new GameObject("child", survivor.transform);
        survivor.DontDestroyOnLoad();
        // Zeroed after scene One has loaded, so that only the marker removed by loading Two is
        // counted.
        Marker.destroyedCount = 0;

        SceneManager.LoadScene("Two");
        Assert.NotNull(World.Find("fromOne")); // the load happens at the start of the next frame
        EngineLoop.Step(0.016f);

        Assert.Null(World.Find("fromOne"));
        Assert.NotNull(World.Find("fromTwo"));
        Assert.NotNull(World.Find("survivor"));
        Assert.NotNull(World.Find("child"));
        Assert.Equal(1, Marker.destroyedCount);
        Assert.Equal("Two", SceneManager.activeSceneName);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused_clearly()
    {
        // The name is checked at the call itself, although the load would wait for the next frame.
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
    }
}

public class RoutineTests : EngineTestBase
{
    private sealed class Owner : Component { }

    /// <summary>
    /// Goes through a one-frame wait, a game-time wait and a nested routine, which must finish
    /// before the outer one continues.
    /// </summary>
    private static IEnumerator Steps(List<string> log)
    {
        log.Add("start");
        yield return null;
        log.Add("frame");
        yield return new WaitForSeconds(0.5f);
        log.Add("seconds");
        yield return Inner(log);
        log.Add("after inner");
    }

    private static IEnumerator Inner(List<string> log)
    {
        yield return new WaitForSecondsRealtime(0.25f);
        log.Add("inner");
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_then_resumes_by_its_waits()
    {
        var owner = new GameObject("o").AddComponent<Owner>();
        var log = new List<string>();
        owner.StartCoroutine(Steps(log));
        Assert.Equal(new[] { "start" }, log);
        EngineLoop.Step(0.1f);
        Assert.Equal(new[] { "start", "frame" }, log);
        // The half-second wait began at 0.1 s, so it cannot end before 0.6 s. Four more frames
        // reach only 0.5 s; the next two reach 0.7 s, which leaves a spare frame for rounding.
        HeadlessHost.Run(4, 0.1f);
        Assert.Equal(new[] { "start", "frame" }, log);
        HeadlessHost.Run(2, 0.1f);
        Assert.Equal(new[] { "start", "frame", "seconds" }, log);
        // The nested wait of 0.25 s starts at 0.7 s at the latest, so three frames, up to 1.0 s,
        // are enough.
        HeadlessHost.Run(3, 0.1f);
        Assert.Equal(new[] { "start", "frame", "seconds", "inner", "after inner" }, log);
    }

    [Fact]
    public void Realtime_waits_run_while_paused_and_game_time_waits_do_not()
    {
        var owner = new GameObject("o").AddComponent<Owner>();
        bool scaled = false, real = false;
        owner.StartCoroutine(WaitThen(new WaitForSeconds(0.2f), () => scaled = true));
        owner.StartCoroutine(WaitThen(new WaitForSecondsRealtime(0.2f), () => real = true));
        Time.timeScale = 0f;
        // Twenty frames give 0.4 s of real time, twice the wait, while game time stays at zero.
        HeadlessHost.Run(20, 0.02f);
        Assert.True(real);
        Assert.False(scaled);
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_when_stopped()
    {
        var owner = new GameObject("o").AddComponent<Owner>();
        int ticks = 0;
        var forever = owner.StartCoroutine(Forever(() => ticks++));
        HeadlessHost.Run(3);
        // One tick comes from StartCoroutine itself and one from each of the three frames.
        Assert.Equal(4, ticks);
        owner.StopCoroutine(forever);
        HeadlessHost.Run(3);
        Assert.Equal(4, ticks);

        // Starting ticks at once, which brings the count to 5 before the owner's last frame.
        owner.StartCoroutine(Forever(() => ticks++));
        World.Destroy(owner.gameObject);
        HeadlessHost.Run(3);
        Assert.Equal(6, ticks); // the object goes at the end of the frame: its routine steps once more
    }

    [Fact]
    public void Wait_until_and_a_failing_routine_do_not_break_the_loop()
    {
        var owner = new GameObject("o").AddComponent<Owner>();
        bool flag = false, done = false;
        owner.StartCoroutine(WaitThen(new WaitUntil(() => flag), () => done = true));
        // Throws yields once first, so the exception comes up inside the frame loop and not in
        // StartCoroutine. The routine waiting beside it must still be resumed later.
        owner.StartCoroutine(Throws());
        HeadlessHost.Run(5);
        Assert.False(done);
        flag = true;
        HeadlessHost.Run(1);
        Assert.True(done);
    }

    private static IEnumerator WaitThen(YieldInstruction wait, Action then) { yield return wait; then(); }
    private static IEnumerator Forever(Action tick) { while (true) { tick(); yield return null; } }
    private static IEnumerator Throws() { yield return null; throw new InvalidOperationException("boom"); }
}

public class TransformTests : EngineTestBase
{
    [Fact]
    public void Children_follow_their_parent_and_paths_find_them()
    {
        var root = new GameObject("Player");
        var racket = new GameObject("Racket", root.transform);
        var center = new GameObject("RacketCenter", racket.transform);
        racket.transform.localPosition = new Vector3(0.5f, 1f, 0f);
        center.transform.localPosition = new Vector3(0f, 0.3f, 0f);
        root.transform.position = new Vector3(0f, 0f, -10f);
        // A quarter turn about Y carries local +X to world -Z. The centre's offset from the root,
        // (0.5, 1.3, 0), becomes (0, 1.3, -0.5), and adding the root's position gives (0, 1.3,
        // -10.5).
        root.transform.rotation = Mathf.Euler(0f, 90f, 0f);

        var world = center.transform.position;
        Assert.Equal(0f, world.X, 4);
        Assert.Equal(1.3f, world.Y, 4);
        Assert.Equal(-10.5f, world.Z, 4);
        Assert.Same(center.transform, root.transform.Find("Racket/RacketCenter"));
        Assert.Null(root.transform.Find("Racket/Missing"));
        Assert.Equal(new Vector3(0.5f, 1.3f, 0f), Round(root.transform.InverseTransformPoint(world)));
    }

    [Fact]
    public void Forward_of_a_quarter_turn_is_plus_x()
    {
        var t = new GameObject("t").transform;
        t.rotation = Mathf.Euler(0f, 90f, 0f);
        Assert.Equal(Vector3.UnitX, Round(t.forward));
        t.LookAt(new Vector3(0f, 0f, -5f));
        Assert.Equal(-Vector3.UnitZ, Round(t.forward));
    }

    /// <summary>
    /// Removes float noise from the rotation maths so that vectors can be compared for exact
    /// equality.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
    private class UpdatesOnly : Component
    {
        public int updates;
        protected override void Update() => updates++;
    }

    /// <summary>
    /// Overrides only LateUpdate. A loop that looked just at the methods declared on the concrete
    /// type would miss the inherited Update.
    /// </summary>
    private sealed class InheritsUpdate : UpdatesOnly
    {
        public int lateUpdates;
        protected override void LateUpdate() => lateUpdates++;
    }

    [Fact]
    public void A_subclass_keeps_the_frame_calls_its_base_overrides()
    {
        var derived = new GameObject("derived").AddComponent<InheritsUpdate>();
        var plain = new GameObject("plain").AddComponent<UpdatesOnly>();
        HeadlessHost.Run(3);
        Assert.Equal((3, 3), (derived.updates, derived.lateUpdates));
        Assert.Equal(3, plain.updates);
    }
}
