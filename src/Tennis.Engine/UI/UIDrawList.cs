namespace Tennis.Engine;

/// <summary>One widget to draw this frame, with its clip area (window pixels) and final alpha.</summary>
public readonly record struct UIDrawItem(UIWidget widget, Rect? clip, float alpha, int panelDepth, int order);

/// <summary>One input target: a collider, its clip area and its place in the drawing order.</summary>
internal readonly record struct UIHitItem(UICollider? collider, UIPanel? blocker, Rect? clip, int panelDepth, int depth, int order);

/// <summary>
/// Walks the widget trees under every <see cref="UIRoot"/> in drawing order: by panel depth, then widget
/// depth, then tree order. The desktop draws the list; input routing hits it from the top down.
/// </summary>
public static class UIDrawList
{
    private static readonly List<UIDrawItem> _scratch = new();

    /// <summary>Fills <paramref name="results"/> with the visible widgets, bottom first.</summary>
    public static void Collect(List<UIDrawItem> results)
    {
        results.Clear();
        int order = 0;
        foreach (var root in UIRoot.roots)
        {
            if (root.isDestroyed || !root.isActiveAndEnabled) continue;
            Walk(root.transform, null, 0, 1f, ref order, results, null);
        }
        results.Sort(static (a, b) =>
        {
            int c = a.panelDepth.CompareTo(b.panelDepth);
            if (c != 0) return c;
            c = a.widget.depth.CompareTo(b.widget.depth);
            return c != 0 ? c : a.order.CompareTo(b.order);
        });
    }

    /// <summary>The visible widgets, bottom first (a fresh list: for tests and tools).</summary>
    public static List<UIDrawItem> Collect()
    {
        var list = new List<UIDrawItem>();
        Collect(list);
        return list;
    }

    internal static void CollectHits(List<UIHitItem> results)
    {
        results.Clear();
        int order = 0;
        foreach (var root in UIRoot.roots)
        {
            if (root.isDestroyed || !root.isActiveAndEnabled) continue;
            _scratch.Clear();
            Walk(root.transform, null, 0, 1f, ref order, _scratch, results);
        }
        // Top-most first.
        results.Sort(static (a, b) =>
        {
            int c = b.panelDepth.CompareTo(a.panelDepth);
            if (c != 0) return c;
            c = b.depth.CompareTo(a.depth);
            return c != 0 ? c : b.order.CompareTo(a.order);
        });
    }

    private static void Walk(Transform t, Rect? clip, int panelDepth, float alpha, ref int order,
        List<UIDrawItem> draws, List<UIHitItem>? hits)
    {
        var go = t.gameObject;
        if (go.isDestroyed || !go.activeSelf) return;
        var panel = go.GetComponent<UIPanel>();
        if (panel != null && panel.enabled)
        {
            panelDepth = panel.depth;
            alpha *= panel.alpha;
            if (panel.clipping)
            {
                var r = panel.screenClipRect;
                clip = clip.HasValue ? clip.Value.Intersect(r) : r;
            }
            if (panel.modal && hits != null)
                hits.Add(new UIHitItem(null, panel, null, panelDepth, int.MinValue, order++));
        }
        foreach (var c in go.components)
        {
            if (c.isDestroyed || !c.enabled) continue;
            if (c is UIWidget w)
                draws.Add(new UIDrawItem(w, clip, w.color.a * alpha, panelDepth, order++));
            else if (c is UICollider col && hits != null)
                hits.Add(new UIHitItem(col, null, clip, panelDepth, col.hitDepth, order++));
        }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), clip, panelDepth, alpha, ref order, draws, hits);
    }
}
