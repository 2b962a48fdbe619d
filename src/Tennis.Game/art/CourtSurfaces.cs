using System.Runtime.CompilerServices;

namespace Tennis.Game.Art;

/// <summary>
/// The playing surfaces, as tileable 256 by 256 textures without lines (the lines are geometry),
/// and the run-off around the court where it is a different surface.
/// </summary>
public static class CourtSurfaces
{
    public const int Size = 256;
    private const MethodImplOptions Optimised = MethodImplOptions.AggressiveOptimization;

    public static void AddTo(ArtLibrary lib)
    {
        lib.Add("Court/hard", () => Acrylic("Court/hard", Color.FromHex("#3A68A0"), 1));
        lib.Add("Court/hard-runoff", () => Acrylic("Court/hard-runoff", Color.FromHex("#3F7A57"), 2));
        lib.Add("Court/clay", Clay);
        lib.Add("Court/grass", Grass);
        lib.Add("Court/indoor", () => Carpet("Court/indoor", Color.FromHex("#5A7868"), 5));
        lib.Add("Court/indoor-runoff", () => Carpet("Court/indoor-runoff", Color.FromHex("#44535A"), 6));
    }

    /// <summary>Painted acrylic: an even colour with a fine sand grain and faint patchiness from the roller.</summary>
    private static Texture2D Acrylic(string name, Color baseColour, int seed) => Paint(name, [MethodImpl(Optimised)] (x, y, u, v) =>
    {
        float grain = ArtNoise.Hash(x, y, seed) - 0.5f;
        float patches = ArtNoise.Fractal(u, v, 4, 4, 3, seed + 10) - 0.5f;
        return baseColour * (1f + grain * 0.07f + patches * 0.06f);
    });

    private static readonly Color ClayColour = Color.FromHex("#B8582F"), ClayDust = Color.FromHex("#E0A57C");
    private static readonly Color GrassLight = Color.FromHex("#5F9E3C"), GrassDark = Color.FromHex("#4C8731");

    /// <summary>Crushed brick: terracotta with fine light and dark speckle and swept, uneven patches.</summary>
    private static Texture2D Clay() => Paint("Court/clay", [MethodImpl(Optimised)] (x, y, u, v) =>
    {
        float patches = ArtNoise.Fractal(u, v, 4, 4, 4, 30) - 0.5f;
        float sweep = ArtNoise.Smooth(u, v, 2, 64, 31) - 0.5f;   // faint streaks left by the drag mat
        float speck = ArtNoise.Hash(x, y, 32);
        var c = ClayColour * (1f + patches * 0.14f + sweep * 0.05f + (ArtNoise.Hash(x, y, 33) - 0.5f) * 0.08f);
        if (speck > 0.985f) c = Color.Lerp(c, ClayDust, 0.6f);
        else if (speck < 0.02f) c = c * 0.78f;
        return c;
    });

    /// <summary>Lawn mown in two directions: alternate light and dark bands across the court, with blades and wear.</summary>
    private static Texture2D Grass() => Paint("Court/grass", [MethodImpl(Optimised)] (x, y, u, v) =>
    {
        // Two bands per tile, softened over a few pixels at their edges.
        float band = MathF.Sin(v * MathF.Tau);
        var c = Color.Lerp(GrassDark, GrassLight, Mathf.Clamp01(band * 4f + 0.5f));
        float blades = ArtNoise.Smooth(u, v, 256, 64, 40) - 0.5f;   // short streaks along the mowing direction
        float wear = ArtNoise.Fractal(u, v, 4, 4, 3, 41) - 0.5f;
        return c * (1f + blades * 0.16f + wear * 0.08f + (ArtNoise.Hash(x, y, 42) - 0.5f) * 0.06f);
    });

    /// <summary>Needle-punch carpet: a muted colour with a fine woven texture.</summary>
    private static Texture2D Carpet(string name, Color baseColour, int seed) => Paint(name, [MethodImpl(Optimised)] (x, y, u, v) =>
    {
        float weave = ((x + y) % 4 < 2 ? 1f : -1f) * ((x - y + 1024) % 4 < 2 ? 1f : -1f);
        float fibre = ArtNoise.Hash(x, y, seed) - 0.5f;
        float patches = ArtNoise.Fractal(u, v, 4, 4, 3, seed + 10) - 0.5f;
        return baseColour * (1f + weave * 0.025f + fibre * 0.1f + patches * 0.05f);
    });

    private static Texture2D Paint(string name, PixelPainter.ColourAt colourAt) => PixelPainter.Paint(name, Size, Size, colourAt);
}
