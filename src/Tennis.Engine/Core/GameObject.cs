/*
 * Ties a name, flags and a component list to a Transform, which holds the parent and child links
 * that the tree searches walk. Construction registers the object with World, which runs the
 * component callbacks and carries out destruction. Adding a component or changing the active state
 * calls into World directly, so Awake, OnEnable or OnDisable can run before the call returns.
 * Destroyed components stay in the list, so the lookups filter them out.
 */
using System.Numerics;

namespace Tennis.Engine;

/// <summary>A scene object: a name, a layer, an active flag, a transform and its components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform(this);
        World.Register(this);
    }

    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent != null) transform.SetParent(parent, false);
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    /// <summary>0..31; cameras draw the layers in their culling mask, sweeps test the layers in theirs.</summary>
    public int layer { get; set; }
    public Transform transform { get; }
    public bool activeSelf => _activeSelf;
    /// <summary>
    /// Walks up the parents on every read and stops at the first inactive one, so an object whose
    /// own flag is true still reports false under an inactive parent.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var go = this; ; )
            {
                if (!go._activeSelf) return false;
                var parent = go.transform.parent;
                if (parent == null) return true;
                go = parent.gameObject;
            }
        }
    }
    public bool isDestroyed { get; internal set; }
    /// <summary>Set on roots that survive scene loads.</summary>
    public bool survivesSceneLoad { get; internal set; }
    public IReadOnlyList<Component> components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (isDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'");
        // The owner must be set before World is told, because World reads it to decide whether
        // Awake runs now or waits until the object becomes active.
        component.gameObject = this;
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (!c.destroyed && c is T t) return t;
        return null;
    }

    /// <summary>
    /// Appends and keeps what the list already holds, which lets CollectInChildren gather a whole
    /// tree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components) if (!c.destroyed && c is T t) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(list);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// The search starts at this object itself and ignores active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Callbacks depend on the state in the hierarchy, so it is compared before and after the
        // flag changes. Under an inactive parent both reads are false: only the flag is stored,
        // and the components wake when the parent is activated.
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        if (wasActive != activeInHierarchy) World.OnActiveChanged(this, activeInHierarchy);
    }

    internal void OnParentChanged() { /* activeInHierarchy is derived; nothing cached */ }

    /// <summary>Marks this object's root to survive scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        // Scene loads test the flag on roots only, so marking the root keeps the whole tree, even
        // when this is called on a child.
        var rootObject = transform.root.gameObject;
        rootObject.survivesSceneLoad = true;
    }

    public static GameObject? Find(string name) => World.Find(name);

    public static GameObject Create(string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        // Set after parenting, so the position is relative to the parent when there is one.
        go.transform.localPosition = position;
        return go;
    }

    public override string ToString() => name;
}
