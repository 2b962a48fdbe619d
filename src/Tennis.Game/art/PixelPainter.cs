using System.Runtime.CompilerServices;

namespace Tennis.Game.Art;

/// <summary>Paints a texture whose every pixel is a function of its position alone, rows in parallel.</summary>
public static class PixelPainter
{
    /// <summary>The colour function gets pixel coordinates and the same position in tile units (0..1).</summary>
    public delegate Color ColourAt(int x, int y, float u, float v);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture2D Paint(string name, int width, int height, ColourAt colourAt, bool repeat = true)
    {
        var t = new Texture2D(name, width, height) { repeat = repeat };
        var px = t.pixels;
        Parallel.For(0, height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            float v = y / (float)height;
            for (int x = 0; x < width; x++)
            {
                var c = colourAt(x, y, x / (float)width, v);
                int i = (y * width + x) * 4;
                px[i] = ToByte(c.r); px[i + 1] = ToByte(c.g); px[i + 2] = ToByte(c.b); px[i + 3] = 255;
            }
        });
        t.Apply();
        return t;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte ToByte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);
}
