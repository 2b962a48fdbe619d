/*
 * Fixes the life cycle of the singleton base classes and the timing of delayed calls. A singleton
 * is found in the scene or created on first access, kept across scene loads, and not created again
 * once destroyed. These outcomes depend on static state, so each test needs to start with no
 * instance and no memory of a destroyed one. The delayed-call tests drive time by hand, through
 * stepped frames and Time.timeScale, and so do not depend on the real clock.
 */
using Tennis.Game.Platform;

namespace Tennis.Game.Tests;

public class SingletonTests : GameTestBase
{
    public sealed class Service : BehaviourSingleton<Service> { }
    /// <summary>
    /// Counts the Init calls, so that a second initialisation would show up as 2.
    /// </summary>
    public sealed class InitService : BehaviourSingletonInit<InitService> { public int inits; public override void Init() => inits++; }
    public sealed class Plain : SingletonInit<Plain> { public int inits; public override void Init() => inits++; }

    [Fact]
    public void A_missing_scene_singleton_is_created_once_and_survives_scene_loads()
    {
        // The scene holds no Service yet, so this first read creates the object and names it after
        // its type.
        var first = Service.instance;
        Assert.NotNull(first);
        Assert.Equal("Service", first!.gameObject.name);
        Assert.True(log.Contains("[Singleton] An instance of Service is needed in the scene, so 'Service' was created"));
        // Loading a scene clears out the old one, so the object has to be kept alive on purpose to
        // still be the same afterwards.
        SceneManager.LoadSceneNow(SceneNames.MatchScene);
        Assert.Same(first, Service.instance);
        Assert.False(first.isDestroyed);
    }

    [Fact]
    public void Init_runs_once_on_creation()
    {
        Assert.Equal(1, InitService.instance!.inits);
        // The second read must return the instance without running Init again.
        Assert.Equal(1, InitService.instance!.inits);
        Assert.Equal(1, Plain.instance.inits);
        // Both spellings of the property lead to the same object.
        Assert.Same(Plain.instance, Plain.Instance);
    }

    [Fact]
    public void Two_present_objects_log_an_error_and_the_first_is_used()
    {
        var a = new GameObject("A").AddComponent<Service>();
        new GameObject("B").AddComponent<Service>();
        // Having two objects is reported but does not throw, and the one created first wins.
        Assert.Same(a, Service.instance);
        Assert.True(log.Contains("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it."));
    }

    [Fact]
    public void An_existing_object_is_used_and_after_destruction_nothing_is_handed_out_again()
    {
        var existing = new GameObject("Centre").AddComponent<Service>();
        Assert.Same(existing, Service.instance);
        Assert.True(log.Contains("[Singleton] Using instance already created: Centre"));

        World.DestroyImmediate(existing.gameObject);
        // Each read after the destruction returns null and logs a line of its own, which is why
        // the count below is 2.
        Assert.Null(Service.instance);
        Assert.Null(Service.instance);
        Assert.Equal(2, log.Count("[Singleton] Instance 'Service' already destroyed on application quit. Won't create again - returning null."));
    }

    [Fact]
    public void A_single_read_param_is_consumed_by_reading()
    {
        var p = new SingleReadParam<int> { param = 5 };
        Assert.True(p.isSet);
        Assert.Equal(5, p.param);
        // Reading param clears only the isSet flag. The value stays, so later reads still give 5,
        // and callers have to check isSet before they read.
        Assert.False(p.isSet);
        Assert.Equal(5, p.param);
        Assert.False(p.isSet);
    }

    [Fact]
    public void Notifications_reach_every_subscriber_and_are_logged()
    {
        var got = new List<string>();
        ZelNotificationCenter.instance!.onMessage += got.Add;
        ZelNotificationCenter.instance!.onMessage += m => got.Add("second " + m);
        ZelNotificationCenter.instance!.Broadcast("Rate.Success");
        // The subscribers are called in the order in which they were added.
        Assert.Equal(new[] { "Rate.Success", "second Rate.Success" }, got);
        Assert.True(log.Contains("ZelNotificationCenter.Broadcast('Rate.Success')"));
    }
}

public class DelayedCallTests : GameTestBase
{
    private sealed class Owner : Component { }

    /// <summary>
    /// Zero and negative delays take the direct path: the action runs inside the call, with no
    /// frame stepped.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_call_without_delay_runs_before_returning(float delay)
    {
        var owner = new GameObject("o").AddComponent<Owner>();
        int calls = 0;
        owner.WaitAndExecute(delay, () => calls++);
        Assert.Equal(1, calls);
        string? got = null;
        owner.WaitAndExecute(delay, s => got = s, "x");
        Assert.Equal("x", got);
    }

    [Fact]
    public void A_delayed_call_waits_game_time_and_dies_with_its_owner()
    {
        var owner = new GameObject("o").AddComponent<Owner>();
        int calls = 0;
        owner.WaitAndExecute(0.5f, () => calls++);
        // At time scale 0 the frames pass but game time stands still, so these 60 frames must not
        // count towards the 0.5 s.
        Time.timeScale = 0f;
        HeadlessHost.Run(60);
        Assert.Equal(0, calls);
        Time.timeScale = 1f;
        HeadlessHost.Run(31);
        Assert.Equal(1, calls);

        owner.WaitAndExecute(0.2f, () => calls++);
        // The owner goes before the 0.2 s are over, and its pending call must go with it; the
        // count stays at 1.
        World.Destroy(owner.gameObject);
        HeadlessHost.Run(30);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Zel_wait_counts_frames_of_game_time_and_update_enumerator_clears_the_finished_routine()
    {
        System.Collections.IEnumerator? routine = Zel.Wait(0.05f);
        int steps = 0;
        Time.timeScale = 1f;
        // Gives the current frame a length of 0.02 s. The loop below steps no further frames, so a
        // wait that looked for the game clock to advance would not finish; the time has to be
        // added up per call.
        EngineLoop.Step(0.02f);
        while (Zel.UpdateEnumerator(ref routine)) steps++;
        Assert.Null(routine);
        Assert.True(steps >= 1);
        // A routine that has already been cleared to null is accepted and simply reports that
        // nothing is running.
        Assert.False(Zel.UpdateEnumerator(ref routine));
    }
}
