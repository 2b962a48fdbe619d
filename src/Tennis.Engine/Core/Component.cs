using System.Collections;

namespace Tennis.Engine;

/// <summary>
/// A behaviour attached to a scene object. The loop calls, in order: Awake (when added to an active object),
/// OnEnable, Start (before the first FixedUpdate or Update), FixedUpdate (each physics step), Update, LateUpdate,
/// and OnDisable / OnDestroy when it goes away.
/// </summary>
// Every component type keeps its methods' metadata in trimmed builds: the frame loop looks up which of the
// per-frame methods a type overrides.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(FrameCallTable.LookedUp)]
public abstract class Component
{
    private bool _enabled = true;
    internal bool awakened;
    internal bool started;
    internal bool destroyed;
    internal bool enabledCalled;
    /// <summary>Which of the per-frame methods this component's type overrides; the loop skips the rest.</summary>
    internal readonly FrameCalls frameCalls;

    protected Component() => frameCalls = FrameCallTable.For(GetType());

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public bool isDestroyed => destroyed;

    /// <summary>Disabled components get no per-frame calls.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.RefreshEnabledState(this);
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) Coroutines.Stop(routine); }
    public void StopAllCoroutines() => Coroutines.StopAll(this);

    public override string ToString() => $"{gameObject.name} ({GetType().Name})";
}
