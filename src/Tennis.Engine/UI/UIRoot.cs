using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// The top of a widget tree. Children are laid out in reference units (1280x720 by default) with the origin at the
/// centre of the window; the root scales them so that the reference area fits the window. Below the root,
/// world positions are window pixels from the lower-left corner, y up, the same space as pointer input.
/// </summary>
public sealed class UIRoot : Component
{
    private static readonly List<UIRoot> _roots = new();

    public int referenceWidth { get; set; } = 1280;
    public int referenceHeight { get; set; } = 720;

    /// <summary>Window pixels per reference unit.</summary>
    public float pixelScale
    {
        get
        {
            float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
            float s = MathF.Min(w / Math.Max(1, referenceWidth), h / Math.Max(1, referenceHeight));
            return s > 0f ? s : 1f;
        }
    }

    /// <summary>The size of the window in reference units (at least the reference size along one axis).</summary>
    public Vector2 visibleSize => new Vector2(Screen.width, Screen.height) / pixelScale;

    /// <summary>Live roots in creation order; drawn and hit-tested in this order.</summary>
    public static IReadOnlyList<UIRoot> roots => _roots;

    /// <summary>Creates a root object named <paramref name="name"/>.</summary>
    public static UIRoot Create(string name = "UI Root")
    {
        var go = new GameObject(name);
        return go.AddComponent<UIRoot>();
    }

    protected override void Awake()
    {
        _roots.Add(this);
        Refresh();
    }

    protected override void OnDestroy()
    {
        _roots.Remove(this);
        // With the last root gone (a scene change), no touch or selection can refer to a live widget.
        if (_roots.Count == 0) UIEventSystem.Reset();
    }

    protected override void Update()
    {
        Refresh();
        // Pointers are routed once a frame, by the first live root.
        if (FirstActive() == this) UIEventSystem.ProcessFrame();
    }

    private static UIRoot? FirstActive()
    {
        foreach (var r in _roots) if (!r.isDestroyed && r.isActiveAndEnabled) return r;
        return null;
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Fits the root to the current window size.</summary>
    public void Refresh()
    {
        float s = pixelScale;
        transform.localPosition = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
        transform.localScale = new Vector3(s, s, 1f);
    }

    /// <summary>Refreshes every root: call after changing <see cref="Screen"/> size outside the frame loop.</summary>
    public static void RefreshAll()
    {
        foreach (var r in _roots) if (!r.isDestroyed) r.Refresh();
    }

    internal static void ForgetDestroyed() => _roots.RemoveAll(r => r.isDestroyed);
}
