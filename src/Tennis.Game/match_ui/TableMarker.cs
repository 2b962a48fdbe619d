using Tennis.Game.Physics;

namespace Tennis.Game.MatchUI;

/// <summary>
/// A translucent strip on one half of the court that the tutorial asks the learner to hit. It pulses gently
/// between <see cref="minAlpha"/> and <see cref="maxAlpha"/> in real time.
/// </summary>
public sealed class TableMarker : Component
{
    /// <summary>Raised off the court so it draws over the surface and the lines.</summary>
    private const float Lift = 0.012f;

    public float timeToChange = 1f;
    public float minAlpha;
    public float maxAlpha = 0.5f;
    public int direction = 1;
    public float time;
    public MeshRenderer? surface;

    /// <summary>
    /// A strip <paramref name="tickness"/> of the court's width wide, centred at <paramref name="tablex"/> (−1…1 across
    /// the court, kept inside the side lines), along the whole half of <paramref name="side"/>.
    /// </summary>
    public void SetToTable(float tablex, float tickness, int side, Table table)
    {
        if (float.IsNaN(tablex)) tablex = 0f;
        tickness = float.IsNaN(tickness) ? 0.5f : Math.Clamp(tickness, 0f, 1f);
        int s = side >= 0 ? 1 : -1;
        var sc = transform.localScale;
        transform.localScale = new Vector3(table.width * tickness, sc.Y, table.halphLength);
        float x = Math.Clamp(tablex, tickness - 1f, 1f - tickness) * table.halphwidth;
        transform.position = new Vector3(x, 0f, table.halphLength * s * 0.5f);
    }

    /// <summary>Is the point inside the strip (heights ignored)?</summary>
    public bool isIn(Vector3 pos)
    {
        var p = transform.position;
        var sc = transform.localScale;
        return MathF.Abs(p.Z - pos.Z) <= sc.Z / 2f && MathF.Abs(p.X - pos.X) <= sc.X / 2f;
    }

    /// <summary>Changes the colour and keeps the current opacity.</summary>
    public void SetColor(Color col)
    {
        if (surface == null) return;
        surface.material.color = col.WithAlpha(surface.material.color.a);
    }

    public float alpha => surface?.material.color.a ?? 0f;

    protected override void Update()
    {
        float span = timeToChange > 0f ? timeToChange : 1f;
        time += Time.unscaledDeltaTime * direction;
        if (time >= span) direction = -1;
        else if (time <= 0f) direction = 1;
        time = Math.Clamp(time, 0f, span);
        if (surface != null)
            surface.material.color = surface.material.color.WithAlpha(minAlpha + time / span * (maxAlpha - minAlpha));
    }

    /// <summary>Builds a hidden marker; the tutorial places, colours and shows it.</summary>
    public static TableMarker Create(Transform? parent)
    {
        var go = new GameObject("TableMarker", parent);
        var marker = go.AddComponent<TableMarker>();
        var quad = new GameObject("Surface", go.transform);
        quad.transform.localPosition = new Vector3(0f, Lift, 0f);
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMeshes.quad;
        renderer.material = new Material(new Color(1f, 235f / 255f, 4f / 255f, 0f)) { unlit = true, transparent = true, castsShadow = false };
        renderer.sortingOrder = 2;
        marker.surface = renderer;
        go.SetActive(false);
        return marker;
    }
}
