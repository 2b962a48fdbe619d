namespace Tennis.Game.UI.Navigation;

public enum NavigationType { PushLayer = 0, PopLayer = 1 }

/// <summary>A coloured button that goes forward to <see cref="pushLayer"/>, or back one layer, when clicked.</summary>
public class NavigationButton : UIButtonColor
{
    public const float RecolorDuration = 0.15f;

    public NavigationType navigationType = NavigationType.PushLayer;
    public GameObject? pushLayer;
    /// <summary>Light up when any touch drags over it, not only the one that went down on it.</summary>
    public bool dragHighlight;

    public NavigationButton() => disabledColor = new Color(0.5f, 0.5f, 0.5f, 1f);

    public override bool isEnabled
    {
        get => base.isEnabled;
        set
        {
            var col = GetComponent<UICollider>();
            if (col != null) col.enabled = value;
            else enabled = value;
            Recolor(value, false);
        }
    }

    protected override void OnEnable()
    {
        hover = new Color(1f, 1f, 1f, 1f);
        pressed = new Color(150f / 255f, 150f / 255f, 150f / 255f, 1f);
        duration = 0.1f;
        if (!isEnabled) Recolor(false, true);
    }

    /// <summary>Shows the normal colour (enabled) or the disabled colour, tweened unless <paramref name="immediate"/>.</summary>
    public void Recolor(bool asEnabled, bool immediate)
    {
        float saved = duration;
        duration = RecolorDuration;
        SetState(asEnabled ? ButtonState.Normal : ButtonState.Disabled, immediate);
        duration = saved;
    }

    public override void OnDragOver(GameObject? dragged)
    {
        if (DragLightsUp()) base.OnDragOver(dragged);
    }

    public override void OnDragOut(GameObject? dragged)
    {
        if (DragLightsUp()) base.OnDragOut(dragged);
    }

    private bool DragLightsUp() => isEnabled && (dragHighlight || UIEventSystem.currentTouch?.pressed == gameObject);

    public override void OnClick()
    {
        if (!isEnabled) return;
        var nav = NavigationManager.instance;
        if (nav == null)
        {
            Log.Warning("Navigation button '" + name + "' was clicked in a scene without a navigation manager");
            return;
        }
        if (navigationType == NavigationType.PopLayer) nav.Pop(false);
        else nav.Push(pushLayer, false, true);
    }
}
