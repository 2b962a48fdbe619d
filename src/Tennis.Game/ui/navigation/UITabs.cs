using Tennis.Game.Platform;

namespace Tennis.Game.UI.Navigation;

/// <summary>One tab of a layer: a button that shows a page of its own.</summary>
public class UITabButton : UIButtonColor
{
    public const float RecolorDuration = 0.15f;

    public Action<UITabButton>? onSelected;
    public Color activeColor = Color.white;
    public UITabController? controller;
    /// <summary>The page this tab shows.</summary>
    public GameObject? tabLayer;

    private bool active_;

    public UITabButton() => disabledColor = new Color(0.6f, 0.6f, 0.6f, 1f);

    public bool isActive
    {
        get => active_;
        set
        {
            active_ = value;
            Recolor(false);
        }
    }

    /// <summary>
    /// Shows the tab's colour (active or resting) on the same object the press and hover tweens paint, so a tween
    /// still running from the click can never paint over the chosen colour afterwards.
    /// </summary>
    public void Recolor(bool immediate)
    {
        var goal = active_ ? activeColor : disabledColor;
        var painted = target;
        var widget = painted.GetComponent<UIWidget>();
        if (widget == null) return;
        if (immediate || !painted.activeInHierarchy)
        {
            var tween = painted.GetComponent<TweenColor>();
            if (tween != null) tween.enabled = false;
            widget.color = goal;
        }
        else TweenColor.Begin(painted, RecolorDuration, goal);
    }

    protected override void OnEnable() => Recolor(true);

    protected override void OnDisable() { }

    // The chosen tab keeps its colour; only the others react to the finger.
    public override void OnHover(bool isOver) { }

    public override void OnPress(bool isPressed)
    {
        if (!active_) base.OnPress(isPressed);
        if (!isPressed && !active_) Recolor(false);
    }

    public override void OnDragOver(GameObject? dragged)
    {
        if (!active_) base.OnDragOver(dragged);
    }

    public override void OnDragOut(GameObject? dragged)
    {
        if (!active_) Recolor(false);
    }

    public override void OnClick()
    {
        controller?.OnTabSelected(this);
        onSelected?.Invoke(this);
    }
}

/// <summary>Keeps exactly one tab of a layer chosen: its button lit and its page shown.</summary>
public sealed class UITabController : Component
{
    public sealed record TabItem(UITabButton button, GameObject? layer);

    public readonly List<TabItem> tabs = new();
    public UITabButton? activeTab;
    public bool started { get; private set; }

    // The first set-up runs as soon as the tabs are shown, not at the next frame's start, so the pages that are
    // not chosen never show for a frame.
    protected override void OnEnable()
    {
        if (!started) StartTabs();
        else Reselect();
    }

    protected override void Start()
    {
        if (!started) StartTabs();
    }

    private void StartTabs()
    {
        started = true;
        foreach (var tab in tabs) tab.button.controller = this;
        if (activeTab == null && tabs.Count > 0) activeTab = tabs[0].button;
        Reselect();
    }

    public void SelectTab(UITabButton button)
    {
        if (!started) activeTab = button;
        else OnTabSelected(button);
    }

    public void OnTabSelected(UITabButton button)
    {
        activeTab = button;
        foreach (var tab in tabs)
        {
            bool chosen = tab.button == button;
            tab.button.isActive = chosen;
            Zel.SetActive(tab.layer, chosen);
        }
    }

    private void Reselect()
    {
        if (activeTab != null) OnTabSelected(activeTab);
    }
}
