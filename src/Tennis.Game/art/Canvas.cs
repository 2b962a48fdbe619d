using System.Runtime.CompilerServices;

namespace Tennis.Game.Art;

/// <summary>
/// Paints anti-aliased shapes into a float RGB image. A painter works in its own units (a flag's
/// construction grid, say) mapped onto the whole canvas or onto a region of it.
/// </summary>
public sealed class Canvas
{
    private const int Samples = 4; // per axis, on edge pixels only

    private readonly Vector3[] _rgb;
    private readonly Vector2 _origin; // pixel position of unit (0, 0)
    private readonly Vector2 _scale;  // pixels per unit
    private readonly Bounds _clip;    // in pixels

    public Canvas(int width, int height, float unitsWide, float unitsHigh)
        : this(new Vector3[width * height], width, height, Vector2.Zero, new Vector2(width / unitsWide, height / unitsHigh),
               new Bounds(0, 0, width, height)) { }

    private Canvas(Vector3[] rgb, int width, int height, Vector2 origin, Vector2 scale, Bounds clip)
    {
        _rgb = rgb;
        this.width = width;
        this.height = height;
        _origin = origin;
        _scale = scale;
        _clip = clip;
    }

    public int width { get; }
    public int height { get; }

    /// <summary>A view onto the rectangle (x, y, w, h) of this canvas's units, which itself spans <paramref name="unitsWide"/> by <paramref name="unitsHigh"/> units.</summary>
    public Canvas Region(float x, float y, float w, float h, float unitsWide, float unitsHigh)
    {
        var origin = _origin + new Vector2(x, y) * _scale;
        var size = new Vector2(w, h) * _scale;
        var clip = new Bounds(origin.X, origin.Y, origin.X + size.X, origin.Y + size.Y).Intersect(_clip);
        return new Canvas(_rgb, width, height, origin, size / new Vector2(unitsWide, unitsHigh), clip);
    }

    public void Clear(Color c)
    {
        var v = new Vector3(c.r, c.g, c.b);
        var (x0, y0, x1, y1) = PixelRange(_clip);
        for (int y = y0; y < y1; y++) Array.Fill(_rgb, v, y * width + x0, x1 - x0);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Shape shape, Color c)
    {
        var b = shape.bounds;
        var pixels = new Bounds(_origin.X + b.minX * _scale.X, _origin.Y + b.minY * _scale.Y,
                                _origin.X + b.maxX * _scale.X, _origin.Y + b.maxY * _scale.Y).Intersect(_clip);
        var colour = new Vector3(c.r, c.g, c.b);
        float pixelsPerUnit = MathF.Min(_scale.X, _scale.Y);
        var (x0, y0, x1, y1) = PixelRange(pixels);
        for (int y = y0; y < y1; y++)
        {
            int row = y * width;
            for (int x = x0; x < x1; x++)
            {
                var centre = new Vector2(x + 0.5f, y + 0.5f);
                float d = shape.Distance(ToUnits(centre)) * pixelsPerUnit;   // in pixels, never more than the true distance
                if (d > -HalfDiagonal && d < HalfDiagonal)
                {
                    Blend(row + x, colour, Coverage(shape, centre) * c.a);
                    continue;
                }
                // The pixels within reach of the edge distance are all wholly in, or wholly out: step over them.
                int run = Math.Min((int)(MathF.Abs(d) - HalfDiagonal), x1 - 1 - x);
                if (d < 0)
                    for (int k = 0; k <= run; k++) Blend(row + x + k, colour, c.a);
                x += run;
            }
        }
    }

    private const float HalfDiagonal = 0.7072f;

    private void Blend(int i, Vector3 colour, float amount)
    {
        if (amount >= 1f) _rgb[i] = colour;
        else if (amount > 0f) _rgb[i] = Vector3.Lerp(_rgb[i], colour, amount);
    }

    /// <summary>Blends a colour into one pixel (pixel coordinates, wrapped), for per-pixel effects such as grain.</summary>
    public void Blend(int x, int y, Color c, float amount)
    {
        Blend(Wrap(y, height) * width + Wrap(x, width), new Vector3(c.r, c.g, c.b), amount);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Texture2D ToTexture(string name, bool repeat = false)
    {
        var t = new Texture2D(name, width, height) { repeat = repeat };
        var px = t.pixels;
        for (int i = 0; i < _rgb.Length; i++)
        {
            var v = _rgb[i];
            px[i * 4] = PixelPainter.ToByte(v.X);
            px[i * 4 + 1] = PixelPainter.ToByte(v.Y);
            px[i * 4 + 2] = PixelPainter.ToByte(v.Z);
            px[i * 4 + 3] = 255;
        }
        t.Apply();
        return t;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float Coverage(Shape shape, Vector2 centre)
    {
        int inside = 0;
        for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
            {
                var sample = centre + new Vector2((sx + 0.5f) / Samples - 0.5f, (sy + 0.5f) / Samples - 0.5f);
                if (shape.Contains(ToUnits(sample))) inside++;
            }
        return inside / (float)(Samples * Samples);
    }

    private Vector2 ToUnits(Vector2 pixel) => (pixel - _origin) / _scale;

    private (int x0, int y0, int x1, int y1) PixelRange(Bounds area)
    {
        // Clamp before converting: unbounded shapes have infinite bounds.
        int x0 = (int)MathF.Floor(Math.Clamp(area.minX, 0, width)), x1 = (int)MathF.Ceiling(Math.Clamp(area.maxX, 0, width));
        int y0 = (int)MathF.Floor(Math.Clamp(area.minY, 0, height)), y1 = (int)MathF.Ceiling(Math.Clamp(area.maxY, 0, height));
        return (x0, y0, x1, y1);
    }

    private static int Wrap(int v, int n) => ((v % n) + n) % n;
}
