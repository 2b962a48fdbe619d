namespace Tennis.Game.MatchUI;

/// <summary>
/// The timing readout of the last stroke: a slim bar from early (left) to late (right) with a thumb that jumps to
/// the stroke's timing and pops.
/// </summary>
public sealed class UITimingSlider : Component
{
    public static readonly Vector2 BarSize = new(360, 14);

    public UISprite? thumb;
    public UISprite? bck;

    /// <summary>
    /// −1 (or less) puts the thumb on the bar's left edge, 0 in the middle, 1 (or more) on the right edge. The thumb
    /// pops to twice its size and settles back in 0.1 s.
    /// </summary>
    public void SetPosition(float val)
    {
        if (thumb == null || bck == null) return;
        float t = NormalizedPosition(val);
        var r = bck.localRect;
        float left = bck.transform.localPosition.X + r.x;
        var p = thumb.transform.localPosition;
        thumb.transform.localPosition = new Vector3(left + t * r.width, p.Y, p.Z);
        thumb.transform.localScale = new Vector3(2f, 2f, 1f);
        TweenScale.Begin(thumb.gameObject, 0.1f, Vector3.One);
    }

    /// <summary>Where along the bar (0…1) a timing value sits; not-a-number sits in the middle.</summary>
    public static float NormalizedPosition(float val)
    {
        if (float.IsNaN(val)) return 0.5f;
        return val < -1f ? 0f : (MathF.Min(val, 1f) + 1f) / 2f;
    }

    /// <summary>Builds the bar centred on its object: red ends for early and late, green in the middle.</summary>
    public static UITimingSlider Build(Transform parent, string objectName)
    {
        HudSprites.EnsureRegistered();
        var go = new GameObject(objectName, parent);
        var slider = go.AddComponent<UITimingSlider>();
        var t = go.transform;
        UIBuild.Sprite(t, "Shadow", "shadow", new Vector2(0, -2), BarSize + new Vector2(26, 26), new Color(0, 0, 0, 0.3f), 0, SpriteType.Sliced);
        slider.bck = UIBuild.Sprite(t, "Background", HudSprites.Bar, Vector2.Zero, BarSize, new Color(0.08f, 0.1f, 0.16f, 0.8f), 1, SpriteType.Sliced);

        // Zones, widest first so the narrower ones lie on top: bad, good, great.
        Zone(t, "Bad", BarSize.X - 6, new Color(0.93f, 0.33f, 0.27f), 2);
        Zone(t, "Good", BarSize.X * 0.55f, new Color(1f, 0.8f, 0.2f), 3);
        Zone(t, "Great", BarSize.X * 0.22f, new Color(0.35f, 0.85f, 0.35f), 4);
        UIBuild.Sprite(t, "Centre", "white", Vector2.Zero, new Vector2(2, BarSize.Y + 6), new Color(1, 1, 1, 0.85f), 5);

        UIBuild.Label(t, "Early", "Early", new Vector2(-BarSize.X / 2 - 36, 0), 16, new Color(1, 1, 1, 0.85f), UILabel.BoldFont, 5).effect = LabelEffect.Shadow;
        UIBuild.Label(t, "Late", "Late", new Vector2(BarSize.X / 2 + 32, 0), 16, new Color(1, 1, 1, 0.85f), UILabel.BoldFont, 5).effect = LabelEffect.Shadow;

        slider.thumb = UIBuild.Sprite(t, "Thumb", HudSprites.Thumb, Vector2.Zero, new Vector2(14, 28), depth: 6);
        return slider;
    }

    /// <summary>Tints the zones in <paramref name="palette"/>'s colours (the standard palette keeps the bar's own).</summary>
    public void ApplyPalette(TimingPalette palette)
    {
        if (!palette.shapes) return;
        foreach (var (zoneName, quality) in new[] { ("Bad", 2), ("Good", 1), ("Great", 0) })
        {
            var zone = transform.Find(zoneName)?.gameObject.GetComponent<UISprite>();
            if (zone != null) zone.color = palette.For(quality);
        }
    }

    private static void Zone(Transform parent, string zoneName, float width, Color color, int depth)
        => UIBuild.Sprite(parent, zoneName, HudSprites.Bar, Vector2.Zero, new Vector2(width, BarSize.Y - 6), color, depth, SpriteType.Sliced);
}
