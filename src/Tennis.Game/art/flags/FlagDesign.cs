using Tennis.Game.Progression;

namespace Tennis.Game.Art.Flags;

/// <summary>
/// How one country's flag is drawn: its construction grid (which also gives its true proportions)
/// and a painter working in that grid.
/// </summary>
public sealed record FlagDesign(GameConstants.Flags country, float unitsWide, float unitsHigh, Action<Canvas> paint)
{
    public const int TextureHeight = 128;

    public string textureName => FlagTextureName(country);
    public int textureWidth => (int)MathF.Round(TextureHeight * unitsWide / unitsHigh);

    public static string FlagTextureName(GameConstants.Flags country) => "Flags/" + country.ToString().ToLowerInvariant() + "-flag";

    public Texture2D Paint()
    {
        var canvas = new Canvas(textureWidth, TextureHeight, unitsWide, unitsHigh);
        paint(canvas);
        return canvas.ToTexture(textureName);
    }
}

/// <summary>Helpers shared by the flag painters.</summary>
internal static class FlagPaint
{
    public static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>Equal horizontal bands, top to bottom. Each band runs to the bottom edge so neighbours never leave a seam.</summary>
    public static void HorizontalBands(Canvas c, float w, float h, params Color[] bands)
    {
        for (int i = 0; i < bands.Length; i++)
        {
            float top = h * i / bands.Length;
            c.Fill(Shapes.Rect(0, top, w, h - top), bands[i]);
        }
    }

    /// <summary>Equal vertical bands, hoist to fly.</summary>
    public static void VerticalBands(Canvas c, float w, float h, params Color[] bands)
    {
        for (int i = 0; i < bands.Length; i++)
        {
            float left = w * i / bands.Length;
            c.Fill(Shapes.Rect(left, 0, w - left, h), bands[i]);
        }
    }
}
