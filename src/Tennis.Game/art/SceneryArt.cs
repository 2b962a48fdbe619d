using System.Runtime.CompilerServices;

namespace Tennis.Game.Art;

/// <summary>The stadium around the court: the stands full of people, the sky and the sponsor wall.</summary>
public static class SceneryArt
{
    public static void AddTo(ArtLibrary lib)
    {
        lib.Add(Crowd.RestTexture, Crowd.Paint);
        lib.Add(Crowd.FidgetTexture, () => Crowd.Paint(Crowd.Pose.Fidget));
        lib.Add(Crowd.CheerTexture, () => Crowd.Paint(Crowd.Pose.Cheer));
        lib.Add("Scenery/sky", Sky);
        lib.Add("Scenery/banner", Banner);
    }

    /// <summary>Deep blue overhead fading to a pale horizon, with soft fair-weather clouds. Tiles side to side.</summary>
    private static readonly Color Zenith = Color.FromHex("#3C78C4"), Horizon = Color.FromHex("#C9DEF2"), CloudShadow = Color.FromHex("#B9C4D2");

    private static Texture2D Sky() => PixelPainter.Paint("Scenery/sky", 512, 256, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y, u, v) =>
    {
        var sky = Color.Lerp(Zenith, Horizon, MathF.Pow(v, 1.6f));
        // Clouds thin out towards the zenith and flatten towards the horizon.
        float band = Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(0.1f, 0.45f, v)) * (1f - Mathf.InverseLerp(0.8f, 1f, v) * 0.6f);
        if (band <= 0f) return sky;
        float n = ArtNoise.Fractal(u, v, 6, 3, 5, 50);
        float cloud = Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(0.5f, 0.72f, n)) * band;
        // Lit from above: the tops are white, the bellies a little grey.
        var cloudColour = Color.Lerp(Color.white, CloudShadow, Mathf.InverseLerp(0.72f, 0.5f, n) * 0.7f);
        return Color.Lerp(sky, cloudColour, cloud * 0.9f);
    });

    /// <summary>The wall behind the court: dark green boards with a lighter stripe and discreet sponsor marks. Tiles side to side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture2D Banner()
    {
        const int w = 512, h = 128;
        var c = new Canvas(w, h, w, h);
        c.Clear(Color.FromHex("#1D4A31"));
        c.Fill(Shapes.Rect(0, 44, w, 40), Color.FromHex("#2B6644"));
        c.Fill(Shapes.Rect(0, 42, w, 2), Color.FromHex("#6FA583"));
        c.Fill(Shapes.Rect(0, 84, w, 2), Color.FromHex("#6FA583"));
        var mark = Color.FromHex("#C8DCCF").WithAlpha(0.55f);
        for (int board = 0; board < 4; board++)
        {
            float x = board * 128;
            c.Fill(Shapes.Rect(x, 0, 1.5f, h), Color.FromHex("#163A27"));   // seam between boards
            // A sponsor-like mark: a disc and a word-like bar, no actual lettering.
            float cx = x + 64;
            if (board % 2 == 0)
            {
                c.Fill(Shapes.Circle(cx - 30, 64, 10) - Shapes.Circle(cx - 26, 64, 6), mark);
                c.Fill(Shapes.Rect(cx - 14, 58, 46, 12), mark);
            }
            else
            {
                c.Fill(Shapes.Star5(cx - 28, 64, 11), mark);
                c.Fill(Shapes.Rect(cx - 12, 56, 14, 16) | Shapes.Rect(cx + 6, 56, 26, 16), mark);
            }
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                c.Blend(x, y, Color.black, ArtNoise.Hash(x, y, 60) * 0.06f);
        return c.ToTexture("Scenery/banner", repeat: true);
    }
}
