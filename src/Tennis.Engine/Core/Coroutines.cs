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
    private readonly float _seconds;
    private float _until;
    public WaitForSeconds(float seconds) { _seconds = seconds; }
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
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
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
    private static bool _beforeFrameStep;

    /// <summary>Called at the start of each frame: routines started from here until the frame's step wait for the next one.</summary>
    internal static void BeginFrame() => _beforeFrameStep = true;


    internal static Coroutine Start(Component owner, IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        var co = new Coroutine(owner, routine) { skipThisFrame = _beforeFrameStep };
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
        _running.RemoveAll(c => c.isDone);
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
