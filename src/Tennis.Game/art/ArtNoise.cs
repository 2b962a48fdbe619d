using System.Runtime.CompilerServices;

namespace Tennis.Game.Art;

/// <summary>
/// Deterministic noise for painted surfaces. It does not touch the game's random generator, so a
/// texture is the same in every run whatever was seeded. Lattices wrap, so the noise tiles.
/// </summary>
public static class ArtNoise
{
    /// <summary>A repeatable value in [0, 1) for an integer point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Hash(int x, int y, int seed = 0)
    {
        unchecked
        {
            uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
            h ^= h >> 15; h *= 0x2C1B3C6Du;
            h ^= h >> 12; h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth value noise in [0, 1) on a lattice of <paramref name="cells"/> by <paramref name="cellsY"/> cells per tile; x and y are in tile units (0..1 is one tile).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Smooth(float x, float y, int cells, int cellsY, int seed)
    {
        float fx = x * cells, fy = y * cellsY;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = Fade(fx - x0), ty = Fade(fy - y0);
        int xa = Wrap(x0, cells), xb = Wrap(x0 + 1, cells), ya = Wrap(y0, cellsY), yb = Wrap(y0 + 1, cellsY);
        float top = Mathf.LerpUnclamped(Hash(xa, ya, seed), Hash(xb, ya, seed), tx);
        float bottom = Mathf.LerpUnclamped(Hash(xa, yb, seed), Hash(xb, yb, seed), tx);
        return Mathf.LerpUnclamped(top, bottom, ty);
    }

    /// <summary>Several octaves of <see cref="Smooth"/>, each twice as fine and half as strong; still in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fractal(float x, float y, int cells, int cellsY, int octaves, int seed)
    {
        float sum = 0f, weight = 1f, total = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Smooth(x, y, cells << o, cellsY << o, seed + o * 101) * weight;
            total += weight;
            weight *= 0.5f;
        }
        return sum / total;
    }

    private static float Fade(float t) => t * t * (3f - 2f * t);
    private static int Wrap(int v, int n) => ((v % n) + n) % n;
}
