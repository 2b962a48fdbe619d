using Tennis.Game.Platform;

namespace Tennis.Game.UI.Navigation;

/// <summary>
/// The scene's history of full-screen layers: the last one is in front. Pushing goes forward, popping goes back,
/// and the back key pops (see <see cref="UILayer"/>). A modal push (a dialog) leaves the layer below visible.
/// One per scene; it lives as long as its scene.
/// </summary>
public class NavigationManager : Component
{
    /// <summary>A screen object of the scene that others can look up by name or by component.</summary>
    public sealed record RegisteredObject(GameObject gameObject, bool isScreen);

    protected static NavigationManager? instance_;

    public static NavigationManager? instance => instance_ is { isDestroyed: false } m ? m : null;

    /// <summary>Raised after every push and pop that changed the history.</summary>
    public static event Action? onLayerChanged;

    public readonly LinkedList<GameObject> history = new();
    public readonly List<RegisteredObject> objects = new();

    /// <summary>The layer pushed first.</summary>
    public GameObject? startLayer;
    public ObjectTemplate? loadingLayerTemplate;
    public LoadingLayer? loading;

    static NavigationManager() => SingletonRegistry.Add(() => { instance_ = null; onLayerChanged = null; });

    public static void AddOnLayerChanged(Action listener) => onLayerChanged += listener;
    public static void RemoveOnLayerChanged(Action listener) => onLayerChanged -= listener;

    protected override void Awake() => instance_ = this;

    protected override void OnDestroy()
    {
        if (instance_ == this) instance_ = null;
    }

    /// <summary>The scene is built by now: cover it, fade the cover away, and show the first layer under it.</summary>
    protected override void Start()
    {
        if (loadingLayerTemplate != null)
        {
            var go = loadingLayerTemplate.Instantiate(transform.parent);
            go.transform.localPosition = Vector3.Zero;
            go.transform.localScale = Vector3.One;
            loading = go.GetComponent<LoadingLayer>();
            if (loading == null) Log.Error("The loading layer template '" + loadingLayerTemplate.name + "' has no LoadingLayer");
            loading?.FadeFromTo(1f, 0f, null, true);
        }
        OnLoadingOver();
    }

    public virtual void OnLoadingOver() => Push(startLayer, true);

    public GameObject? TopLayer() => history.Last?.Value;

    public void Push(GameObject? layer, bool activate) => Push(layer, false, activate);

    public void PushModal(GameObject? layer) => Push(layer, true, true);

    public void Push(GameObject? layer, bool isModal, bool activate)
    {
        if (layer == null || layer.isDestroyed || layer == TopLayer()) return;
        var top = TopLayer();
        if (top != null)
        {
            LayerOf(top)?.OnLeave();
            if (!isModal) top.SetActive(false);
        }
        history.AddLast(layer);
        Log.Info("Screen: " + layer.name);
        if (activate)
        {
            layer.SetActive(true);
            LayerOf(layer)?.OnEnter();
        }
        onLayerChanged?.Invoke();
    }

    /// <summary>Goes back one layer. The bottom layer stays unless <paramref name="force"/> is set.</summary>
    public void Pop(bool force)
    {
        if (history.Count == 0 || (history.Count == 1 && !force)) return;
        var top = history.Last!.Value;
        history.RemoveLast();
        if (!top.isDestroyed)
        {
            LayerOf(top)?.OnLeave();
            top.SetActive(false);
        }
        var below = TopLayer();
        if (below != null && !below.isDestroyed)
        {
            Log.Info("Screen: " + below.name);
            below.SetActive(true);
            LayerOf(below)?.OnEnter();
        }
        onLayerChanged?.Invoke();
    }

    public void Register(GameObject go, bool isScreen)
    {
        if (go == null) throw new ArgumentNullException(nameof(go));
        objects.Add(new RegisteredObject(go, isScreen));
    }

    public GameObject? GetObject(string name)
    {
        foreach (var o in objects)
            if (!o.gameObject.isDestroyed && o.gameObject.name == name) return o.gameObject;
        return null;
    }

    public T? GetObject<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (o.gameObject.isDestroyed) continue;
            var c = o.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    private static UILayer? LayerOf(GameObject go) => go.GetComponent<UILayer>();
}
