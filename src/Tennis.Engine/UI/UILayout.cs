using System.Numerics;

namespace Tennis.Engine;

public enum LayoutSorting { None, Alphabetic }
public enum GridArrangement { Horizontal, Vertical }

/// <summary>Shared by the table and the grid: which children take part, in which order.</summary>
public abstract class UILayoutGroup : Component
{
    public LayoutSorting sorting { get; set; }
    /// <summary>Leave inactive children out of the layout.</summary>
    public bool hideInactive { get; set; } = true;
    /// <summary>Lay out again on the next frame.</summary>
    public bool repositionNow { get; set; } = true;
    public event Action? onReposition;

    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        foreach (var c in transform.children)
            if (!c.gameObject.isDestroyed && (!hideInactive || c.gameObject.activeSelf)) list.Add(c);
        if (sorting == LayoutSorting.Alphabetic) list.Sort(static (a, b) => string.CompareOrdinal(a.name, b.name));
        return list;
    }

    public void Reposition()
    {
        repositionNow = false;
        Arrange(GetChildList());
        onReposition?.Invoke();
    }

    protected abstract void Arrange(List<Transform> children);

    protected override void Start() => Reposition();

    protected override void LateUpdate()
    {
        if (repositionNow) Reposition();
    }

    /// <summary>The extent of a child's widgets in the child's parent space (the child's position included).</summary>
    protected static Rect BoundsInParent(Transform child)
    {
        var parent = child.parent!;
        Rect? bounds = null;
        foreach (var w in child.gameObject.GetComponentsInChildren<UIWidget>(true))
        {
            var pts = w.screenCorners.Select(p => { var l = parent.InverseTransformPoint(new Vector3(p, 0)); return new Vector2(l.X, l.Y); });
            var r = RectEx.Bounding(pts);
            bounds = bounds.HasValue ? bounds.Value.Encapsulate(r) : r;
        }
        return bounds ?? new Rect(child.localPosition.X, child.localPosition.Y, 0, 0);
    }
}

/// <summary>
/// Lays children out in rows of <see cref="columns"/> cells (0: one row), each column as wide as its widest
/// child and each row as tall as its tallest, starting at this object's origin and growing right and down.
/// </summary>
public sealed class UITable : UILayoutGroup
{
    public int columns { get; set; }
    public Vector2 padding { get; set; }

    protected override void Arrange(List<Transform> children)
    {
        int cols = columns > 0 ? columns : Math.Max(1, children.Count);
        int rows = (children.Count + cols - 1) / cols;
        var bounds = children.Select(BoundsInParent).ToList();
        var colWidth = new float[cols];
        var rowHeight = new float[Math.Max(rows, 1)];
        for (int i = 0; i < children.Count; i++)
        {
            colWidth[i % cols] = MathF.Max(colWidth[i % cols], bounds[i].width);
            rowHeight[i / cols] = MathF.Max(rowHeight[i / cols], bounds[i].height);
        }
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % cols, row = i / cols;
            float x = padding.X, y = -padding.Y;
            for (int c = 0; c < col; c++) x += colWidth[c] + 2 * padding.X;
            for (int r = 0; r < row; r++) y -= rowHeight[r] + 2 * padding.Y;
            var child = children[i];
            var b = bounds[i];
            // Put the child's top-left corner on the cell's top-left corner.
            var offset = child.localPosition - new Vector3(b.x, b.yMax, 0);
            child.localPosition = new Vector3(x + offset.X, y + offset.Y, child.localPosition.Z);
        }
    }
}

/// <summary>
/// Places children on a grid of fixed cells, centre to centre, filling lines of <see cref="maxPerLine"/>
/// (0: one line) along <see cref="arrangement"/>. With <see cref="centered"/> the whole grid is centred on the
/// object instead of starting at it.
/// </summary>
public sealed class UIGrid : UILayoutGroup
{
    public GridArrangement arrangement { get; set; }
    public float cellWidth { get; set; } = 200f;
    public float cellHeight { get; set; } = 200f;
    public int maxPerLine { get; set; }
    public bool centered { get; set; }

    protected override void Arrange(List<Transform> children)
    {
        int n = children.Count;
        int perLine = maxPerLine > 0 ? maxPerLine : Math.Max(1, n);
        int lines = (n + perLine - 1) / perLine;
        int along = Math.Min(n, perLine);
        var shift = Vector2.Zero;
        if (centered && n > 0)
        {
            shift = arrangement == GridArrangement.Horizontal
                ? new Vector2(-(along - 1) * cellWidth * 0.5f, (lines - 1) * cellHeight * 0.5f)
                : new Vector2(-(lines - 1) * cellWidth * 0.5f, (along - 1) * cellHeight * 0.5f);
        }
        for (int i = 0; i < n; i++)
        {
            int a = i % perLine, l = i / perLine;
            var cell = arrangement == GridArrangement.Horizontal ? new Vector2(a * cellWidth, -l * cellHeight) : new Vector2(l * cellWidth, -a * cellHeight);
            var child = children[i];
            child.localPosition = new Vector3(cell + shift, child.localPosition.Z);
        }
    }
}
