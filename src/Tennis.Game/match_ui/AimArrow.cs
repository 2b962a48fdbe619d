using Tennis.Game.Players;

namespace Tennis.Game.MatchUI;

/// <summary>
/// An aiming arrow lying flat on the court: its tail at the player's contact point, pointing where the stroke
/// will go. Its length follows the display width the player asks for (250 while aiming, 450 once the swipe is
/// complete), or the distance when it is laid from one point to another.
/// </summary>
public sealed class AimArrow : Component, IAimArrow
{
    /// <summary>Metres of arrow per display unit of width.</summary>
    public const float MetresPerWidthUnit = 0.01f;
    /// <summary>Lifted off the surface so that it never flickers with the court lines.</summary>
    public const float Lift = 0.02f;

    public float arrowWidth = 1.1f;
    public MeshRenderer? meshRenderer;

    private float _length = 250f * MetresPerWidthUnit;
    private float _alpha = 0.85f;

    public float length => _length;
    /// <summary>The horizontal direction the arrow points along.</summary>
    public Vector3 direction => Vector3.Normalize(Vector3.Transform(-Vector3.UnitX, transform.rotation));

    /// <summary>Builds an inactive arrow under <paramref name="parent"/>.</summary>
    public static AimArrow Create(string name, Transform? parent, Color color)
    {
        var go = new GameObject(name, parent);
        var arrow = go.AddComponent<AimArrow>();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = HudMeshes.arrow;
        renderer.material = new Material(color) { unlit = true, transparent = true, castsShadow = false };
        renderer.sortingOrder = 5;
        arrow.meshRenderer = renderer;
        arrow.Apply();
        go.SetActive(false);
        return arrow;
    }

    /// <summary>A copy of this arrow under the same parent, same scale and colour, inactive.</summary>
    public AimArrow Copy(string name)
    {
        var copy = Create(name, transform.parent, meshRenderer?.material.color ?? Color.white);
        copy.gameObject.layer = gameObject.layer;
        copy.arrowWidth = arrowWidth;
        copy._length = _length;
        copy._alpha = _alpha;
        copy.transform.localScale = transform.localScale;
        copy.Apply();
        return copy;
    }

    public void Show(bool show) => gameObject.SetActive(show);

    public void SetColor(Color color)
    {
        if (meshRenderer == null) return;
        meshRenderer.material.color = color.WithAlpha(_alpha);
    }

    public void SetAlpha(float alpha)
    {
        _alpha = Mathf.Clamp01(float.IsNaN(alpha) ? 0f : alpha);
        if (meshRenderer != null) meshRenderer.material.color = meshRenderer.material.color.WithAlpha(_alpha);
    }

    public void SetWidth(float width)
    {
        if (float.IsNaN(width) || width < 0f) width = 0f;
        _length = width * MetresPerWidthUnit;
        Apply();
    }

    public void Place(Vector3 position, float headingDegrees)
    {
        if (float.IsNaN(headingDegrees) || float.IsInfinity(headingDegrees)) headingDegrees = 0f;
        transform.position = new Vector3(position.X, position.Y + Lift, position.Z);
        transform.rotation = Mathf.Euler(0f, headingDegrees, 0f);
    }

    /// <summary>Lays the arrow from <paramref name="from"/> to <paramref name="to"/> (on the court, heights ignored) and shows it.</summary>
    public void PointFromTo(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        Place(from, HeadingFor(d));
        _length = flat;
        Apply();
        Show(true);
    }

    /// <summary>The heading whose arrow points along <paramref name="d"/> on the court; 0 for no direction.</summary>
    public static float HeadingFor(Vector3 d)
        => d.X * d.X + d.Z * d.Z < 1e-12f ? 0f : MathF.Atan2(d.Z, -d.X) * Mathf.Rad2Deg;

    private void Apply() => transform.localScale = new Vector3(_length, 1f, arrowWidth);
}
