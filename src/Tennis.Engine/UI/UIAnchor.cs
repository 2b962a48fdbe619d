using System.Numerics;

namespace Tennis.Engine;

public enum AnchorSide { BottomLeft, Left, TopLeft, Top, TopRight, Right, BottomRight, Bottom, Center }

/// <summary>
/// Keeps its object at an edge or corner of the window, moved by <see cref="offset"/> reference units, whatever
/// the window's shape. Runs after the frame's updates.
/// </summary>
public sealed class UIAnchor : Component
{
    public AnchorSide side { get; set; } = AnchorSide.Center;
    /// <summary>Reference units, x right and y up.</summary>
    public Vector2 offset { get; set; }

    protected override void Start() => Apply();
    protected override void LateUpdate() => Apply();

    /// <summary>The window point of <see cref="side"/>, in pixels.</summary>
    public static Vector2 EdgePoint(AnchorSide side)
    {
        float w = Screen.width, h = Screen.height;
        return side switch
        {
            AnchorSide.BottomLeft => new Vector2(0, 0),
            AnchorSide.Left => new Vector2(0, h / 2),
            AnchorSide.TopLeft => new Vector2(0, h),
            AnchorSide.Top => new Vector2(w / 2, h),
            AnchorSide.TopRight => new Vector2(w, h),
            AnchorSide.Right => new Vector2(w, h / 2),
            AnchorSide.BottomRight => new Vector2(w, 0),
            AnchorSide.Bottom => new Vector2(w / 2, 0),
            _ => new Vector2(w / 2, h / 2),
        };
    }

    public void Apply()
    {
        var root = GetComponentInParent<UIRoot>();
        float scale = root?.pixelScale ?? 1f;
        var p = EdgePoint(side) + offset * scale;
        transform.position = new Vector3(p, transform.position.Z);
    }
}
