using System.Collections;

namespace Tennis.Engine;

/// <summary>Something a routine can yield to wait on. A plain <c>null</c> waits one frame.</summary>
public abstract class YieldInstruction
{
    internal abstract bool KeepWaiting();
    internal virtual void Begin() { }
}

/// <summary>Waits seconds of game time (stops while the game is paused).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private float _seconds;
    private float _until;
    public WaitForSeconds(float seconds) { _seconds = seconds; }
    /// <summary>For a wait kept by a reused routine.</summary>
    internal void Reset(float seconds) => _seconds = seconds;
    internal override void Begin() => _until = Time.time + _seconds;
    internal override bool KeepWaiting() => Time.time < _until;
}

/// <summary>Waits seconds of real time, paused or not.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private readonly float _seconds;
    private float _until;
    public WaitForSecondsRealtime(float seconds) { _seconds = seconds; }
    internal override void Begin() => _until = Time.unscaledTime + _seconds;
    internal override bool KeepWaiting() => Time.unscaledTime < _until;
}

public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    internal override bool KeepWaiting() => !_condition();
}

public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) { _condition = condition; }
    internal override bool KeepWaiting() => _condition();
}

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    internal override bool KeepWaiting() => true; // released by the physics step itself
}

/// <summary>A running routine. Yield it from another routine to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    /// <summary>Set on routines the engine keeps for reuse (see <see cref="DelayedCall"/>); never handed out.</summary>
    internal DelayedRoutine? reusable;
    /// <summary>Counts the reuses, so that a handle to an earlier use cannot stop a later one.</summary>
    internal int use;
    internal YieldInstruction? waitingOn;
    internal bool waitingForFixed;
    /// <summary>Started during this frame before routines were stepped: a yielded null waits for the next frame.</summary>
    internal bool skipThisFrame;

    internal Coroutine(Component owner, IEnumerator routine) { this.owner = owner; stack.Push(routine); }

    public bool isDone { get; internal set; }
    internal override bool KeepWaiting() => !isDone;
}

/// <summary>Runs routines: started by a component, stepped once a frame after Update, stopped with their owner.</summary>
public static class Coroutines
{
    private static readonly List<Coroutine> _running = new();
    private static readonly List<Coroutine> _added = new();
    private static readonly Stack<Coroutine> _spare = new();
    private static bool _beforeFrameStep;

    /// <summary>Called at the start of each frame: routines started from here until the frame's step wait for the next one.</summary>
    internal static void BeginFrame() => _beforeFrameStep = true;


    internal static Coroutine Start(Component owner, IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        return Run(new Coroutine(owner, routine));
    }

    /// <summary>
    /// Starts a call after a wait on a routine taken from the spares: the same steps, in the same order among the
    /// other routines, as a routine that yields the wait and then calls, without allocating once the spares are made.
    /// </summary>
    internal static DelayedCall StartDelayed(Component owner, float seconds, bool afterPhysicsStep, Action<object?> call, object? state)
    {
        if (!_spare.TryPop(out var co))
        {
            var fresh = new DelayedRoutine();
            co = new Coroutine(owner, fresh) { reusable = fresh };
        }
        else
        {
            co.owner = owner;
            co.isDone = false;
            co.waitingOn = null;
            co.waitingForFixed = false;
            co.stack.Clear();
            co.stack.Push(co.reusable!);
        }
        co.use++;
        co.reusable!.Set(seconds, afterPhysicsStep, call, state);
        var handle = new DelayedCall(co, co.use);
        Run(co);
        if (co.isDone) Release(co);
        return handle;
    }

    private static void Release(Coroutine co)
    {
        co.reusable!.Clear();
        co.owner = null!;
        _spare.Push(co);
    }

    private static Coroutine Run(Coroutine co)
    {
        var owner = co.owner;
        co.skipThisFrame = _beforeFrameStep;
        if (!owner.isActiveAndEnabled)
        {
            Log.Warning($"Routine could not be started: '{owner}' is inactive");
            co.isDone = true;
            return co;
        }
        Advance(co);
        if (!co.isDone) _added.Add(co);
        return co;
    }

    internal static void Stop(Coroutine co) => co.isDone = true;

    internal static void StopAll(Component owner)
    {
        foreach (var co in _running) if (co.owner == owner) co.isDone = true;
        foreach (var co in _added) if (co.owner == owner) co.isDone = true;
    }

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    private static void Advance(Coroutine co)
    {
        while (!co.isDone)
        {
            var top = co.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine of '{co.owner}' failed: {e}");
                co.isDone = true;
                return;
            }
            if (!more)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { co.isDone = true; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    co.waitingOn = null; co.waitingForFixed = false;
                    return;
                case WaitForFixedUpdate:
                    co.waitingOn = null; co.waitingForFixed = true;
                    return;
                case Coroutine other:
                    co.waitingOn = other; co.waitingForFixed = false;
                    if (!other.KeepWaiting()) continue;
                    return;
                case YieldInstruction wait:
                    wait.Begin();
                    co.waitingOn = wait; co.waitingForFixed = false;
                    if (!wait.KeepWaiting()) co.waitingOn = null;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                default:
                    // Any other yielded value waits one frame.
                    co.waitingOn = null; co.waitingForFixed = false;
                    return;
            }
        }
    }

    private static void Merge()
    {
        if (_added.Count == 0) return;
        _running.AddRange(_added);
        _added.Clear();
    }

    /// <summary>Steps every routine whose wait is over. Called once a frame after Update.</summary>
    internal static void StepFrame()
    {
        _beforeFrameStep = false;
        Merge();
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.isDone || co.waitingForFixed) continue;
            if (co.skipThisFrame && co.waitingOn != null) co.skipThisFrame = false;
            if (!co.owner.isActiveAndEnabled) { co.isDone = true; continue; }
            if (co.waitingOn != null)
            {
                if (co.waitingOn.KeepWaiting()) continue;
                co.waitingOn = null;
            }
            else if (co.skipThisFrame)
            {
                co.skipThisFrame = false;
                continue;
            }
            Advance(co);
        }
        RemoveDone();
    }

    /// <summary>Drops finished routines, keeping the order of the others; reusable ones go back to the spares.</summary>
    private static void RemoveDone()
    {
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.isDone)
            {
                if (co.reusable != null) Release(co);
                continue;
            }
            _running[kept++] = co;
        }
        if (kept < _running.Count) _running.RemoveRange(kept, _running.Count - kept);
    }

    /// <summary>Resumes routines that wait for the physics step. Called after each step.</summary>
    internal static void StepFixed()
    {
        Merge();
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.isDone || !co.waitingForFixed) continue;
            co.waitingForFixed = false;
            Advance(co);
        }
    }

    internal static void Reset()
    {
        _running.Clear();
        _added.Clear();
    }
}

/// <summary>A call waiting on a reused routine; stopping it after it ran, or after its routine was reused, does nothing.</summary>
public readonly struct DelayedCall
{
    private readonly Coroutine? _routine;
    private readonly int _use;

    internal DelayedCall(Coroutine routine, int use) { _routine = routine; _use = use; }

    /// <summary>Still waiting to be made.</summary>
    public bool isPending => _routine != null && _routine.use == _use && !_routine.isDone;

    public void Stop() { if (isPending) _routine!.isDone = true; }

    /// <summary>Calls <paramref name="call"/> with <paramref name="state"/> after seconds of game time, unless the owner goes first.</summary>
    public static DelayedCall After(Component owner, float seconds, Action<object?> call, object? state = null)
        => Coroutines.StartDelayed(owner, seconds, false, call, state);

    /// <summary>Calls <paramref name="call"/> with <paramref name="state"/> right after the next physics step.</summary>
    public static DelayedCall AfterPhysicsStep(Component owner, Action<object?> call, object? state = null)
        => Coroutines.StartDelayed(owner, 0f, true, call, state);
}

/// <summary>The routine of a <see cref="DelayedCall"/>: yields its wait once, then makes the call.</summary>
internal sealed class DelayedRoutine : IEnumerator
{
    private static readonly WaitForFixedUpdate NextPhysicsStep = new();
    private readonly WaitForSeconds _wait = new(0f);
    private bool _afterPhysicsStep;
    private Action<object?>? _call;
    private object? _state;
    private int _step;

    public void Set(float seconds, bool afterPhysicsStep, Action<object?> call, object? state)
    {
        _wait.Reset(seconds);
        _afterPhysicsStep = afterPhysicsStep;
        _call = call;
        _state = state;
        _step = 0;
    }

    public void Clear() { _call = null; _state = null; }

    public object? Current => _step == 1 ? (_afterPhysicsStep ? NextPhysicsStep : _wait) : null;

    public bool MoveNext()
    {
        if (_step == 0) { _step = 1; return true; }
        if (_step == 1)
        {
            _step = 2;
            var call = _call;
            var state = _state;
            call?.Invoke(state);
        }
        return false;
    }

    public void Reset() => _step = 0;
}
