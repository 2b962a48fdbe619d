namespace Tennis.Game.UI.Navigation;

/// <summary>Small widget helpers; each does nothing when its widget or view is missing.</summary>
public static class UITools
{
    public const float ScrollSpringStrength = 8f;

    public static void ChangeText(UILabel? label, string? text)
    {
        text ??= "";
        if (label != null && label.text != text) label.text = text;
    }

    public static void ChangeSprite(UISprite? sprite, string? name)
    {
        name ??= "";
        if (sprite != null && sprite.spriteName != name) sprite.spriteName = name;
    }

    public static void SetActive(UIWidget? widget, bool active) => widget?.gameObject.SetActive(active);

    /// <summary>Places the widget under a window point (widget space below the root is window pixels).</summary>
    public static void SetScreenPosition(UIWidget? widget, Vector2 screenPos)
    {
        if (widget == null) return;
        widget.transform.position = new Vector3(screenPos, widget.transform.position.Z);
    }

    /// <summary>Springs the list so that <paramref name="target"/> sits at the centre of its view.</summary>
    public static void CenterOnScroll(Transform? target, UIScrollView? scrollView)
    {
        if (target == null || scrollView == null) return;
        scrollView.CenterOn(target, ScrollSpringStrength);
    }

    /// <summary>Springs the list so that the target's bottom-left corner meets the view's, less <paramref name="padding"/>.</summary>
    public static void AlignToLeftOnScroll(UIWidget? target, UIScrollView? scrollView, float padding)
        => AlignCorner(target, scrollView, padding, top: false);

    /// <summary>Springs the list so that the target's top-left corner meets the view's, less <paramref name="padding"/>.</summary>
    public static void AlignToTopOnScroll(UIWidget? target, UIScrollView? scrollView, float padding)
        => AlignCorner(target, scrollView, padding, top: true);

    private static void AlignCorner(UIWidget? target, UIScrollView? scrollView, float padding, bool top)
    {
        if (target == null || scrollView == null) return;
        var corners = target.screenCorners;
        var corner = top ? corners[1] : corners[0];
        // "Less padding" moves the meeting point into the view, so the target keeps a margin from the edge.
        var offset = top ? new Vector2(padding, -padding) : new Vector2(padding, padding);
        scrollView.SpringToShow(new Vector3(corner, 0), new Vector2(0, top ? 1 : 0), offset, ScrollSpringStrength);
    }
}
