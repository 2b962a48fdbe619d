/*
 * Steps coroutine-like routines by hand and reads lists, values and scene objects without failing
 * on null. A caller keeps a routine such as Wait in a field of its own and passes it by reference
 * to UpdateEnumerator once per frame until that answers false. The list helpers answer a fallback
 * for a null or empty list, and the scene helpers skip null targets.
 */
using System.Collections;

namespace Tennis.Game.Platform;

/// <summary>Frame-stepped waits and small list and value helpers.</summary>
public static partial class Zel
{
    /// <summary>A routine that ends once <paramref name="seconds"/> of game time have passed, counted frame by frame.</summary>
    public static IEnumerator Wait(float seconds)
    {
        float accumulator = 0f;
        // The current frame's time is added before each yield: at 0.02 s a frame, Wait(0.05)
        // yields three times (0.02, 0.04, 0.06) and ends on the fourth step. Zero or negative
        // seconds end on the first step.
        while (accumulator < seconds)
        {
            accumulator += Time.deltaTime;
            yield return null;
        }
    }

    /// <summary>Steps a stored routine once; clears the reference when it ends. True while it has more steps.</summary>
    public static bool UpdateEnumerator(ref IEnumerator? routine)
    {
        if (routine == null) return false;
        var current = routine;
        if (current.MoveNext()) return true;
        // The step just run may have stored a new routine in the same reference; clearing only the
        // one that ended keeps that successor. The answer is false even then.
        if (ReferenceEquals(routine, current)) routine = null;
        return false;
    }

    public static int WrappedIndex(int index, int count)
    {
        // Avoids a division by zero; the index returned is then not valid for any element.
        if (count == 0) return index;
        int r = index % count;
        // In C# the remainder takes the sign of the index: -1 with count 5 gives -1, then 4.
        return r < 0 ? r + count : r;
    }

    public static int WrappedIndex<T>(int index, IList<T>? list) => list == null ? index : WrappedIndex(index, list.Count);

    public static T Get<T>(IList<T>? list, int index, T def)
        => list == null || index < 0 || index >= list.Count ? def : list[index];

    /// <summary>
    /// For value types an empty list gives the default, so 0 from a list of int may also be a
    /// stored 0.
    /// </summary>
    public static T? Last<T>(IList<T>? list) => list == null || list.Count == 0 ? default : list[list.Count - 1];

    public static void RemoveLast<T>(IList<T>? list)
    {
        if (list != null && list.Count > 0) list.RemoveAt(list.Count - 1);
    }

    public static T? FirstOrNull<T>(IList<T>? list) where T : class => list == null || list.Count == 0 ? null : list[0];

    public static int Len<T>(T[]? array) => array?.Length ?? 0;
    public static int Len<T>(ICollection<T>? list) => list?.Count ?? 0;

    public static int Value(int? optional, int def) => optional ?? def;

    public static bool HasText(string? text) => !string.IsNullOrWhiteSpace(text);

    public static void SetActive(GameObject? go, bool active) => go?.SetActive(active);
    /// <summary>
    /// Switches the whole object that carries the component, so its other components are affected
    /// too.
    /// </summary>
    public static void SetActive(Component? c, bool active) => c?.gameObject.SetActive(active);
    public static void SetActive<T>(IEnumerable<T?>? items, bool active) where T : Component
    {
        if (items == null) return;
        foreach (var c in items) c?.gameObject.SetActive(active);
    }
    public static void SetActive(IEnumerable<GameObject?>? items, bool active)
    {
        if (items == null) return;
        foreach (var go in items) go?.SetActive(active);
    }
    public static void Show(GameObject? go) => go?.SetActive(true);
    public static void Hide(GameObject? go) => go?.SetActive(false);
    public static void Show(Component? c) => c?.gameObject.SetActive(true);
    public static void Hide(Component? c) => c?.gameObject.SetActive(false);
    /// <summary>
    /// Sets the local position, which is relative to the parent, not the world position.
    /// </summary>
    public static void SetPosition(Component? c, System.Numerics.Vector3 position) { if (c != null) c.transform.localPosition = position; }
    public static void SetLocalScale(Component? c, System.Numerics.Vector3 scale) { if (c != null) c.transform.localScale = scale; }
    public static void SetLocalScale(Component? c, float scale) { if (c != null) c.transform.localScale = new System.Numerics.Vector3(scale); }
}
