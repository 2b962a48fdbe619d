/*
 * Yields one FlagDesign per flag: a name constant, the proportions and a painter that draws on a
 * Canvas. Evenly striped flags pass their colours to a shared band helper, while Spain and Czech
 * have painters of their own. Enumerating only creates the designs; a painter runs when it is
 * invoked.
 */
using Tennis.Game.Progression;
using static Tennis.Game.Art.Flags.FlagPaint;

namespace Tennis.Game.Art.Flags;

/// <summary>Flags made of plain stripes.</summary>
internal static class BandedFlags
{
    public static IEnumerable<FlagDesign> All()
    {
        var white = Hex("#FFFFFF");
        // The proportions appear in the design and again in the band call; keep the two pairs
        // equal.
        yield return new(GameConstants.Flags.Austria, 3, 2, c => HorizontalBands(c, 3, 2, Hex("#C8102E"), white, Hex("#C8102E")));
        yield return new(GameConstants.Flags.France, 3, 2, c => VerticalBands(c, 3, 2, Hex("#002395"), white, Hex("#ED2939")));
        yield return new(GameConstants.Flags.Germany, 5, 3, c => HorizontalBands(c, 5, 3, Hex("#000000"), Hex("#DD0000"), Hex("#FFCE00")));
        yield return new(GameConstants.Flags.Hungary, 2, 1, c => HorizontalBands(c, 2, 1, Hex("#CE2939"), white, Hex("#477050")));
        yield return new(GameConstants.Flags.Indonesia, 3, 2, c => HorizontalBands(c, 3, 2, Hex("#CE1126"), white));
        yield return new(GameConstants.Flags.Italy, 3, 2, c => VerticalBands(c, 3, 2, Hex("#009246"), white, Hex("#CE2B37")));
        yield return new(GameConstants.Flags.Poland, 8, 5, c => HorizontalBands(c, 8, 5, white, Hex("#DC143C")));
        yield return new(GameConstants.Flags.Romania, 3, 2, c => VerticalBands(c, 3, 2, Hex("#002B7F"), Hex("#FCD116"), Hex("#CE1126")));
        yield return new(GameConstants.Flags.Russia, 3, 2, c => HorizontalBands(c, 3, 2, white, Hex("#0039A6"), Hex("#D52B1E")));
        yield return new(GameConstants.Flags.Spain, 3, 2, Spain);
        yield return new(GameConstants.Flags.Czech, 3, 2, Czech);
    }

    /// <summary>Red, double-width yellow, red. The coat of arms is left off, as on the civil flag.</summary>
    private static void Spain(Canvas c)
    {
        c.Clear(Hex("#AA151B"));
        // Covers y = 0.5 to 1.5 of 2, leaving red stripes of 0.5 above and below, a 1:2:1 split.
        c.Fill(Shapes.Rect(0, 0.5f, 3, 1), Hex("#F1BF00"));
    }

    /// <summary>White over red with a blue triangle reaching half way along.</summary>
    private static void Czech(Canvas c)
    {
        c.Clear(Hex("#FFFFFF"));
        c.Fill(Shapes.Rect(0, 1, 3, 1), Hex("#D7141A"));
        // Comes last because it overlaps both stripes; its tip at x = 1.5 lies on their boundary,
        // y = 1.
        c.Fill(Shapes.Polygon(new(0, 0), new(1.5f, 1), new(0, 2)), Hex("#11457E"));
    }
}
