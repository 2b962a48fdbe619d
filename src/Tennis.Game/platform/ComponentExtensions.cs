using System.Collections;
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Platform;

/// <summary>Delayed calls owned by a component: they stop when the component goes away.</summary>
public static class ComponentExtensions
{
    public static void WaitAndExecute(this Component owner, float time, Action? callback)
    {
        if (time <= 0f) { callback?.Invoke(); return; }
        owner.StartCoroutine(WaitThen(time, callback));
    }

    public static void WaitAndExecute<TParam>(this Component owner, float time, Action<TParam>? callback, TParam param)
    {
        if (time <= 0f) { callback?.Invoke(param); return; }
        owner.StartCoroutine(WaitThen(time, () => callback?.Invoke(param)));
    }

    private static IEnumerator WaitThen(float time, Action? callback)
    {
        yield return new WaitForSeconds(time);
        callback?.Invoke();
    }

    public static void ResetTransformation(this Transform t)
    {
        t.position = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
    }
}
