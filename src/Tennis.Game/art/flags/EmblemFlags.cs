using Tennis.Game.Progression;
using static Tennis.Game.Art.Flags.FlagPaint;

namespace Tennis.Game.Art.Flags;

/// <summary>Flags with a central emblem: discs, wheels, leaves and the taegeuk.</summary>
internal static class EmblemFlags
{
    public static IEnumerable<FlagDesign> All()
    {
        yield return new(GameConstants.Flags.Japan, 300, 200, Japan);
        yield return new(GameConstants.Flags.India, 150, 100, India);
        yield return new(GameConstants.Flags.Korea, 72, 48, Korea);
        yield return new(GameConstants.Flags.Canada, 32, 16, Canada);
        yield return new(GameConstants.Flags.Brazil, 20, 14, Brazil);
    }

    private static readonly Color White = Hex("#FFFFFF");

    /// <summary>A red disc three fifths of the hoist across.</summary>
    private static void Japan(Canvas c)
    {
        c.Clear(White);
        c.Fill(Shapes.Circle(150, 100, 60), Hex("#BC002D"));
    }

    /// <summary>Saffron, white and green with the 24-spoked wheel in navy.</summary>
    private static void India(Canvas c)
    {
        HorizontalBands(c, 150, 100, Hex("#FF9933"), White, Hex("#138808"));
        var navy = Hex("#000080");
        var centre = new Vector2(75, 50);
        const float r = 12.5f;
        c.Fill(Shapes.Circle(75, 50, r) - Shapes.Circle(75, 50, r * 0.86f), navy);
        c.Fill(Shapes.Circle(75, 50, r * 0.17f), navy);
        for (int i = 0; i < 24; i++)
        {
            float a = MathF.Tau * i / 24;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            var side = new Vector2(-dir.Y, dir.X);
            // Each spoke swells a little near the hub and thins to a point at the rim.
            c.Fill(Shapes.Polygon(centre + dir * (r * 0.1f), centre + dir * (r * 0.3f) + side * (r * 0.045f),
                                  centre + dir * (r * 0.9f), centre + dir * (r * 0.3f) - side * (r * 0.045f)), navy);
            float between = a + MathF.PI / 24;
            c.Fill(Shapes.Circle(75 + MathF.Sin(between) * r * 0.86f, 50 - MathF.Cos(between) * r * 0.86f, r * 0.04f), navy);
        }
    }

    /// <summary>
    /// The taegeuk and the four trigrams on a 72 by 48 grid: the circle is half the hoist across, each
    /// bar a quarter of the hoist long and a 24th thick, and the trigrams sit an eighth of the hoist off the circle.
    /// </summary>
    private static void Korea(Canvas c)
    {
        var red = Hex("#CD2E3A");
        var blue = Hex("#0047A0");
        var black = Hex("#000000");
        var centre = new Vector2(36, 24);
        const float r = 12f;
        c.Clear(White);

        var axis = Vector2.Normalize(new Vector2(3, 2));        // hoist top to fly bottom
        var up = new Vector2(axis.Y, -axis.X);
        var disc = Shapes.Circle(centre.X, centre.Y, r);
        var redHead = centre - axis * (r / 2);
        var blueHead = centre + axis * (r / 2);
        c.Fill(disc, blue);
        var upperHalf = Shapes.HalfPlane(centre, -up);
        c.Fill(disc & ((upperHalf - Shapes.Circle(blueHead.X, blueHead.Y, r / 2)) | Shapes.Circle(redHead.X, redHead.Y, r / 2)), red);

        // Bars from the circle outwards; true is a whole bar, false a broken one.
        Trigram(c, centre, new Vector2(-3, -2), [true, true, true], black);     // geon, heaven
        Trigram(c, centre, new Vector2(3, -2), [false, true, false], black);    // gam, water
        Trigram(c, centre, new Vector2(-3, 2), [true, false, true], black);     // ri, fire
        Trigram(c, centre, new Vector2(3, 2), [false, false, false], black);    // gon, earth
    }

    private static void Trigram(Canvas c, Vector2 centre, Vector2 corner, bool[] whole, Color colour)
    {
        const float barLength = 12f, barWidth = 2f, gap = 1f, firstBar = 12f + 6f + barWidth / 2;
        var outward = Vector2.Normalize(corner);
        var along = new Vector2(-outward.Y, outward.X);
        for (int i = 0; i < whole.Length; i++)
        {
            var mid = centre + outward * (firstBar + i * (barWidth + gap));
            if (whole[i])
                c.Fill(Shapes.Line(mid - along * (barLength / 2), mid + along * (barLength / 2), barWidth), colour);
            else
                foreach (int s in new[] { -1, 1 })
                    c.Fill(Shapes.Line(mid + along * (s * gap / 2), mid + along * (s * barLength / 2), barWidth), colour);
        }
    }

    /// <summary>Red, a white square, red; an eleven-pointed maple leaf in the middle, drawn here in simplified outline.</summary>
    private static void Canada(Canvas c)
    {
        var red = Hex("#D80621");
        c.Clear(red);
        c.Fill(Shapes.Rect(8, 0, 16, 16), White);
        c.Fill(new Polygon(MapleLeaf(new Vector2(16, 8), 16)), red);
    }

    /// <summary>The right half of the leaf, top point to stem, in a unit square centred on the leaf.</summary>
    private static readonly Vector2[] MapleHalf =
    [
        new(0.000f, -0.430f), new(0.062f, -0.305f), new(0.128f, -0.338f), new(0.102f, -0.080f),
        new(0.228f, -0.210f), new(0.250f, -0.150f), new(0.392f, -0.188f), new(0.350f, -0.055f),
        new(0.405f, -0.020f), new(0.210f, 0.118f), new(0.235f, 0.182f), new(0.030f, 0.150f),
        new(0.022f, 0.390f), new(0.000f, 0.390f),
    ];

    internal static Vector2[] MapleLeaf(Vector2 centre, float size) =>
        Polygon.MirrorJoin(MapleHalf.Select(p => centre + p * size).ToArray(), centre.X);

    /// <summary>Green field, yellow rhombus, the blue globe with its white band and a simplified starry sky.</summary>
    private static void Brazil(Canvas c)
    {
        c.Clear(Hex("#009C3B"));
        c.Fill(Shapes.Polygon(new(1.7f, 7), new(10, 1.7f), new(18.3f, 7), new(10, 12.3f)), Hex("#FFDF00"));
        var globe = Shapes.Circle(10, 7, 3.5f);
        c.Fill(globe, Hex("#002776"));
        var arcCentre = new Vector2(12, 14.9f);
        c.Fill(globe & (Shapes.Circle(arcCentre.X, arcCentre.Y, 8.5f) - Shapes.Circle(arcCentre.X, arcCentre.Y, 8.0f)), White);
        foreach (var (x, y, size) in BrazilStars)
            c.Fill(Shapes.Star5(x, y, size), White);
    }

    /// <summary>The sky over Rio as the flag shows it, reduced to its brighter stars.</summary>
    private static readonly (float x, float y, float size)[] BrazilStars =
    [
        (11.30f, 5.80f, 0.20f),                                                        // Spica, above the band
        (7.30f, 8.75f, 0.17f),                                                         // Procyon
        (8.00f, 9.30f, 0.24f), (8.40f, 9.90f, 0.12f), (8.60f, 9.30f, 0.12f),          // Canis Major
        (7.70f, 8.95f, 0.11f),
        (9.10f, 9.95f, 0.22f),                                                         // Canopus
        (9.00f, 8.30f, 0.12f), (8.60f, 8.40f, 0.10f),                                  // Hydra
        (10.50f, 8.60f, 0.16f), (10.60f, 9.90f, 0.19f), (10.05f, 9.25f, 0.15f),       // Southern Cross
        (11.10f, 9.10f, 0.13f), (10.75f, 9.45f, 0.08f),
        (10.10f, 10.25f, 0.08f),                                                       // Sigma Octantis
        (11.35f, 9.85f, 0.13f), (11.95f, 9.45f, 0.11f), (11.55f, 9.55f, 0.10f),       // Southern Triangle
        (12.30f, 7.50f, 0.13f), (12.75f, 7.80f, 0.15f), (13.05f, 8.30f, 0.12f),       // Scorpius
        (12.60f, 8.50f, 0.11f), (12.95f, 8.95f, 0.11f), (12.45f, 9.10f, 0.10f),
        (12.00f, 7.90f, 0.10f),
        (9.70f, 7.85f, 0.12f), (11.00f, 7.70f, 0.10f),
    ];

}
