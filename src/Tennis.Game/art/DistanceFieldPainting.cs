namespace Tennis.Game.Art;

/// <summary>
/// The small toolkit of the painted interface images: shapes as distance fields, turned into smooth-edged
/// coverage and laid over each other, and a painter that fills a texture pixel by pixel.
/// </summary>
public static class DistanceFieldPainting
{
    /// <summary>Signed distance from <paramref name="p"/> to a box of half size <paramref name="half"/> with corners rounded by <paramref name="r"/>.</summary>
    public static float RoundedBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    public static Vector2 Rotate(Vector2 p, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }

    /// <summary>How much of a pixel a shape covers, from the shape's distance at the pixel centre: a one-pixel soft edge.</summary>
    public static float Cover(float distance) => Mathf.Clamp01(0.5f - distance);

    /// <summary><paramref name="src"/> laid over <paramref name="dst"/> where it covers <paramref name="coverage"/> of the pixel.</summary>
    public static Color Over(Color dst, Color src, float coverage)
    {
        float a = src.a * coverage;
        float outA = a + dst.a * (1 - a);
        if (outA <= 0f) return Color.clear;
        return new Color((src.r * a + dst.r * dst.a * (1 - a)) / outA, (src.g * a + dst.g * dst.a * (1 - a)) / outA,
            (src.b * a + dst.b * dst.a * (1 - a)) / outA, outA);
    }

    /// <summary>Paints each pixel (x, y from the top-left, at pixel centres) with the given function.</summary>
    public static Texture2D Paint(string name, int w, int h, Func<float, float, Color> shader)
    {
        var tex = new Texture2D(name, w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tex.SetPixel(x, y, shader(x + 0.5f, y + 0.5f));
        tex.Apply();
        return tex;
    }
}
