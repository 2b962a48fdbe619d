namespace Tennis.Game.Platform;

/// <summary>Delayed calls owned by a component: they stop when the component goes away.</summary>
public static class ComponentExtensions
{
    /// <remarks>The wait runs on a reused routine: keep <paramref name="callback"/> in a field to allocate nothing.</remarks>
    public static void WaitAndExecute(this Component owner, float time, Action? callback)
    {
        if (time <= 0f) { callback?.Invoke(); return; }
        DelayedCall.After(owner, time, CallAction, callback);
    }

    public static void WaitAndExecute<TParam>(this Component owner, float time, Action<TParam>? callback, TParam param)
    {
        if (time <= 0f) { callback?.Invoke(param); return; }
        DelayedCall.After(owner, time, CallAction, (Action)(() => callback?.Invoke(param)));
    }

    /// <summary>
    /// Calls <paramref name="callback"/> with <paramref name="state"/> after <paramref name="time"/> seconds: with a
    /// callback kept in a field and a reference for the state, nothing is allocated.
    /// </summary>
    public static void WaitAndExecute(this Component owner, float time, Action<object?> callback, object? state)
    {
        if (time <= 0f) { callback(state); return; }
        DelayedCall.After(owner, time, callback, state);
    }

    private static readonly Action<object?> CallAction = state => ((Action?)state)?.Invoke();

    public static void ResetTransformation(this Transform t)
    {
        t.position = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
    }
}
