/*
 * Holds a colour as four floats and converts it to and from bytes and hex text. Construction and
 * the multiply operators don't clamp, so channels can leave 0..1 until the byte getters clamp
 * them.
 */
namespace Tennis.Engine;

/// <summary>A colour with float channels in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static Color FromHex(string hex)
    {
        // Strips every leading '#', so the prefix is optional.
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"Colour '{hex}' is not #rrggbb or #rrggbbaa");
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        // Six digits give alpha 255: "#ff8000" becomes bytes 255, 128, 0, 255, so g is about
        // 0.502.
        return FromBytes(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };
    /// <summary>
    /// Leaves alpha as it is, while the product of two colours multiplies alpha too.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>
    /// Clamping first makes a channel of 2 give 255; halves round to even, so 0.5 gives 127.5, then
    /// 128.
    /// </summary>
    public byte R8 => (byte)Math.Round(Mathf.Clamp01(r) * 255f);
    public byte G8 => (byte)Math.Round(Mathf.Clamp01(g) * 255f);
    public byte B8 => (byte)Math.Round(Mathf.Clamp01(b) * 255f);
    public byte A8 => (byte)Math.Round(Mathf.Clamp01(a) * 255f);
}
