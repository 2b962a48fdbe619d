/*
 * Compares DelayedCall with coroutines that wait for the same thing, since a call must arrive in
 * the same frame and in the same order as such a routine. Each test schedules work on an Owner
 * component, steps the engine by hand through HeadlessHost.Run or EngineLoop.Step, and then reads
 * a log or counter filled by the callbacks. The remaining tests cover stopping, reused routines,
 * destroyed owners and callbacks that throw.
 */
using System.Collections;

namespace Tennis.Engine.Tests;

public class DelayedCallTests : EngineTestBase
{
    private sealed class Owner : Component { }

    private static IEnumerator WaitThen(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    private static IEnumerator AfterStep(Action then)
    {
        yield return new WaitForFixedUpdate();
        then();
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void A_delayed_call_comes_in_the_frame_and_order_of_a_routine_waiting_as_long(float seconds)
    {
        var owner = new GameObject("o").AddComponent<Owner>();
        var log = new List<string>();
        owner.StartCoroutine(WaitThen(seconds, () => log.Add($"routine {Time.frameCount}")));
        // Scheduled between two routines with the same wait, so that its place in the order can be
        // seen. The last argument is handed to the callback as s.
        DelayedCall.After(owner, seconds, s => log.Add($"{s} {Time.frameCount}"), "call");
        owner.StartCoroutine(WaitThen(seconds, () => log.Add($"last {Time.frameCount}")));
        // 80 frames of 0.02 s make 1.6 s, enough for the longest wait of 1 s.
        HeadlessHost.Run(80, 0.02f);
        Assert.Equal(3, log.Count);
        // The frame comes from the first entry, so the test demands that all three share a frame
        // without fixing which one.
        string frame = log[0].Split(' ')[1];
        Assert.Equal(new[] { $"routine {frame}", $"call {frame}", $"last {frame}" }, log);
    }

    [Fact]
    public void A_call_after_the_physics_step_comes_with_a_routine_waiting_for_it()
    {
        // The first step below lasts 0.001 s, far less than this interval, so no physics step
        // falls due in it.
        Time.fixedDeltaTime = 0.02f;
        var owner = new GameObject("o").AddComponent<Owner>();
        var log = new List<string>();
        owner.StartCoroutine(AfterStep(() => log.Add("routine")));
        DelayedCall.AfterPhysicsStep(owner, _ => log.Add("call"));
        EngineLoop.Step(0.001f); // no physics step in this frame
        Assert.Empty(log);
        HeadlessHost.Run(3, 0.02f);
        Assert.Equal(new[] { "routine", "call" }, log);
    }

    [Fact]
    public void A_stopped_call_never_comes_and_an_old_handle_cannot_stop_the_routine_reused_after_it()
    {
        var owner = new GameObject("o").AddComponent<Owner>();
        int first = 0, second = 0;
        var old = DelayedCall.After(owner, 0.1f, _ => first++);
        Assert.True(old.isPending);
        old.Stop();
        HeadlessHost.Run(10, 0.02f); // the stopped routine goes back to the spares
        Assert.False(old.isPending);

        var next = DelayedCall.After(owner, 0.1f, _ => second++);
        // The old handle may now refer to a routine that serves the second call. Stopping through
        // it again must do nothing, which the count of 1 confirms.
        old.Stop();
        HeadlessHost.Run(10, 0.02f);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
        Assert.False(next.isPending);
    }

    [Fact]
    public void Delayed_calls_go_with_their_owner_and_one_that_throws_spares_the_others()
    {
        var gone = new GameObject("gone").AddComponent<Owner>();
        var kept = new GameObject("kept").AddComponent<Owner>();
        int calls = 0;
        // Adds 100 so that a call surviving its owner would stand out in the total.
        DelayedCall.After(gone, 0.1f, _ => calls += 100);
        // Scheduled ahead of the counting call with the same delay, so the exception comes first
        // and must not keep the next call from running.
        DelayedCall.After(kept, 0.1f, _ => throw new InvalidOperationException("test"));
        DelayedCall.After(kept, 0.1f, _ => calls++);
        World.Destroy(gone.gameObject);
        HeadlessHost.Run(20, 0.02f);
        Assert.Equal(1, calls);
    }
}
