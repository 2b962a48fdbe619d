/*
 * Keeps flat lists of objects and components and drives each component through Awake, OnEnable,
 * Start, the per-frame calls, OnDisable and OnDestroy. GameObject reports new objects, new
 * components and active changes here, while EngineLoop calls the Run methods in frame order and
 * ends with FlushDestroyed. Destruction marks entries at once but leaves them in the lists until a
 * flush compacts them, so searches must skip destroyed entries. Flags on the component record
 * which callbacks have run, and they are set before the callback so that nested calls do not
 * repeat it.
 */
namespace Tennis.Engine;

/// <summary>The live scene objects and their components, and the per-frame calls into them.</summary>
public static class World
{
    private static readonly List<GameObject> _objects = new();
    private static readonly List<Component> _components = new();
    /// <summary>
    /// Components that have run Awake but not Start. Disabled or inactive ones wait here until they
    /// can start.
    /// </summary>
    private static readonly List<Component> _pendingStart = new();
    private static readonly List<GameObject> _pendingDestroyObjects = new();
    private static readonly List<Component> _pendingDestroyComponents = new();
    /// <summary>
    /// Set by any destruction, so that a flush with nothing destroyed skips scanning the lists.
    /// </summary>
    private static bool _needsCompaction;

    public static IReadOnlyList<GameObject> objects => _objects;
    public static int componentCount => _components.Count;

    internal static void Register(GameObject go) => _objects.Add(go);

    internal static void OnComponentAdded(Component c)
    {
        _components.Add(c);
        // On an inactive object nothing runs yet; OnActiveChanged wakes the component later.
        if (c.gameObject.activeInHierarchy) Wake(c);
    }

    private static void Wake(Component c)
    {
        if (!c.awakened)
        {
            c.awakened = true;
            c.CallAwake();
            // Awake may destroy its own component, which must then get neither Start nor OnEnable.
            if (c.destroyed) return;
            _pendingStart.Add(c);
        }
        // Tested after Awake because Awake may have disabled the component or deactivated its
        // object. A disabled component still gets Awake, just not OnEnable.
        if (c.enabled && !c.enabledCalled && c.gameObject.activeInHierarchy)
        {
            c.enabledCalled = true;
            c.CallOnEnable();
        }
    }

    private static void Sleep(Component c)
    {
        // Pairs OnDisable with an earlier OnEnable, so a component that was never enabled gets
        // neither. Its coroutines are stopped before the callback.
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            Coroutines.StopAll(c);
            c.CallOnDisable();
        }
    }

    internal static void RefreshEnabledState(Component c)
    {
        // While the object is inactive a change of enabled needs no action, since Wake reads the
        // flag again on activation.
        if (c.destroyed || !c.gameObject.activeInHierarchy) return;
        if (c.enabled) Wake(c); else Sleep(c);
    }

    internal static void OnActiveChanged(GameObject go, bool nowActive)
    {
        foreach (var c in go.components)
        {
            if (c.destroyed) continue;
            if (nowActive) Wake(c); else Sleep(c);
        }
        // Children that are inactive by their own flag are skipped with their subtrees, because
        // their state in the hierarchy has not changed.
        foreach (var child in go.transform.children)
            if (child.gameObject.activeSelf) OnActiveChanged(child.gameObject, nowActive);
    }

    /// <summary>Destroys the object (with its children) at the end of the frame.</summary>
    public static void Destroy(GameObject? go)
    {
        // Only queues the object, which stays live and keeps getting calls until FlushDestroyed.
        // Null, destroyed and already queued objects are ignored.
        if (go == null || go.isDestroyed || _pendingDestroyObjects.Contains(go)) return;
        _pendingDestroyObjects.Add(go);
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.destroyed || _pendingDestroyComponents.Contains(c)) return;
        _pendingDestroyComponents.Add(c);
    }

    /// <summary>Destroys at once, calling OnDisable and OnDestroy before returning.</summary>
    public static void DestroyImmediate(GameObject go)
    {
        if (go.isDestroyed) return;
        // Children go before their parent. The loop runs backwards because each destroyed child
        // detaches itself and so leaves this child list.
        for (int i = go.transform.childCount - 1; i >= 0; i--) DestroyImmediate(go.transform.GetChild(i).gameObject);
        foreach (var c in go.components) DestroyComponentNow(c);
        go.isDestroyed = true;
        go.transform.SetParent(null, false);
        _needsCompaction = true;
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        // Sleep comes first so that OnDisable runs before the component is marked destroyed and
        // before OnDestroy.
        Sleep(c);
        c.destroyed = true;
        // Sleep stops routines only for an enabled component, so this also covers the disabled
        // case and routines started in OnDisable.
        Coroutines.StopAll(c);
        // A component whose object was never active has had no Awake, so it gets no OnDestroy.
        if (c.awakened) c.CallOnDestroy();
        _needsCompaction = true;
    }

    internal static void FlushDestroyed()
    {
        // Count is read again on each turn, so components queued by an OnDestroy callback in this
        // loop are destroyed in the same pass.
        for (int i = 0; i < _pendingDestroyComponents.Count; i++) DestroyComponentNow(_pendingDestroyComponents[i]);
        _pendingDestroyComponents.Clear();
        for (int i = 0; i < _pendingDestroyObjects.Count; i++) DestroyImmediate(_pendingDestroyObjects[i]);
        _pendingDestroyObjects.Clear();
        if (!_needsCompaction) return;
        _needsCompaction = false;
        _objects.RemoveAll(o => o.isDestroyed);
        _components.RemoveAll(c => c.destroyed);
        _pendingStart.RemoveAll(c => c.destroyed);
    }

    internal static void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Start may add components; those join the list and start in this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.destroyed || c.started) continue;
            // Stays in the list and is tried again on the next call.
            if (!c.isActiveAndEnabled) continue;
            c.started = true;
            c.CallStart();
        }
        _pendingStart.RemoveAll(c => c.started || c.destroyed);
    }

    internal static void RunFixedUpdate()
    {
        // The count is fixed up front, so components added during the pass wait for a later one.
        // EngineLoop may run this several times or not at all in a frame: 0.05 s at a 0.02 s step
        // gives two runs and carries 0.01 s over.
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if ((c.frameCalls & FrameCalls.FixedUpdate) != 0 && c.started && c.isActiveAndEnabled) c.CallFixedUpdate();
        }
    }

    internal static void RunUpdate()
    {
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            // The bit test comes first to pass cheaply over components without an Update of their
            // own. Start must have run, so Update never precedes it.
            if ((c.frameCalls & FrameCalls.Update) != 0 && c.started && c.isActiveAndEnabled) c.CallUpdate();
        }
    }

    internal static void RunLateUpdate()
    {
        // Runs after the Update calls and the frame's coroutine step, so LateUpdate sees their
        // results.
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if ((c.frameCalls & FrameCalls.LateUpdate) != 0 && c.started && c.isActiveAndEnabled) c.CallLateUpdate();
        }
    }

    public static GameObject? Find(string name)
    {
        // Scans in creation order and returns the first active match, so duplicate names resolve
        // to the oldest object.
        foreach (var go in _objects) if (!go.isDestroyed && go.activeInHierarchy && go.name == name) return go;
        return null;
    }

    /// <summary>The first live component of type T on an active object, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (!c.destroyed && c is T t && (includeInactive || c.gameObject.activeInHierarchy)) return t;
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.destroyed && c is T t && (includeInactive || c.gameObject.activeInHierarchy)) list.Add(t);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> without allocating: for per-frame users such as renderers.</summary>
    public static void CollectActive<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && c.isActiveAndEnabled) results.Add(t);
    }

    /// <summary>Destroys every root that does not survive scene loads.</summary>
    internal static void DestroySceneObjects()
    {
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            // Destruction runs callbacks that may change the list, so the index is checked again
            // before use.
            if (i >= _objects.Count) continue;
            var go = _objects[i];
            // Children are skipped because destroying or keeping their root decides for the whole
            // tree.
            if (go.isDestroyed || go.transform.parent != null) continue;
            if (!go.survivesSceneLoad) DestroyImmediate(go);
        }
        _pendingDestroyObjects.Clear();
        FlushDestroyed();
    }

    /// <summary>Removes everything, survivors included: a fresh process for tests.</summary>
    public static void Reset()
    {
        for (int i = _objects.Count - 1; i >= 0; i--)
            if (i < _objects.Count && !_objects[i].isDestroyed && _objects[i].transform.parent == null) DestroyImmediate(_objects[i]);
        _pendingDestroyObjects.Clear();
        _pendingDestroyComponents.Clear();
        FlushDestroyed();
        // Callbacks run during the teardown may have created new objects, so the lists are emptied
        // outright at the end.
        _objects.Clear();
        _components.Clear();
        _pendingStart.Clear();
    }
}
