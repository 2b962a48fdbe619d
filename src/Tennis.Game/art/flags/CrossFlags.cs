using Tennis.Game.Progression;
using static Tennis.Game.Art.Flags.FlagPaint;

namespace Tennis.Game.Art.Flags;

/// <summary>Flags built on crosses: the Nordic crosses and the Union Jack.</summary>
internal static class CrossFlags
{
    public static IEnumerable<FlagDesign> All()
    {
        // Denmark: 12-4-21 along, 12-4-12 down.
        yield return new(GameConstants.Flags.Denmark, 37, 28, c => NordicCross(c, 37, 28, 12, 4, Hex("#C8102E"), Hex("#FFFFFF")));
        // Sweden: 5-2-9 along, 4-2-4 down.
        yield return new(GameConstants.Flags.Sweden, 16, 10, c => NordicCross(c, 16, 10, 5, 2, Hex("#006AA7"), Hex("#FECC00")));
        yield return new(GameConstants.Flags.UK, 60, 30, UnionJack);
    }

    private static void NordicCross(Canvas c, float w, float h, float hoistGap, float arm, Color field, Color cross)
    {
        c.Clear(field);
        c.Fill(Shapes.Rect(0, (h - arm) / 2f, w, arm), cross);
        c.Fill(Shapes.Rect(hoistGap, 0, arm, h), cross);
    }

    public static readonly Color UnionBlue = Hex("#012169");
    private static readonly Color UnionRed = Hex("#C8102E");

    /// <summary>The Union Jack on its 60 by 30 grid, filling the canvas it is given.</summary>
    public static void UnionJack(Canvas c)
    {
        var white = Hex("#FFFFFF");
        var flag = Shapes.Rect(0, 0, 60, 30);
        var centre = new Vector2(30, 15);
        var falling = new Vector2(60, 30);   // hoist top to fly bottom
        var rising = new Vector2(60, -30);   // hoist bottom to fly top

        c.Clear(UnionBlue);
        c.Fill(flag & Shapes.Band(centre, centre + falling, 3), white);
        c.Fill(flag & Shapes.Band(centre, centre + rising, 3), white);
        // The red saltire is counterchanged: in each quarter it lies on one side of the diagonal,
        // so that the broad white is uppermost next to the hoist.
        c.Fill(SaltireArm(centre, falling, -1, -1, 1), UnionRed);  // hoist top: below the diagonal
        c.Fill(SaltireArm(centre, falling, 1, 1, -1), UnionRed);   // fly bottom: above it
        c.Fill(SaltireArm(centre, rising, 1, -1, -1), UnionRed);   // fly top: above it
        c.Fill(SaltireArm(centre, rising, -1, 1, 1), UnionRed);    // hoist bottom: below it
        c.Fill(Shapes.Rect(25, 0, 10, 30) | Shapes.Rect(0, 10, 60, 10), white);
        c.Fill(Shapes.Rect(27, 0, 6, 30) | Shapes.Rect(0, 12, 60, 6), UnionRed);
    }

    /// <summary>A red strip two units wide lying against the diagonal, in the quarter (qx, qy), on the side given by <paramref name="side"/> (+1 below).</summary>
    private static Shape SaltireArm(Vector2 centre, Vector2 direction, int qx, int qy, int side)
    {
        var quarter = Shapes.Rect(qx < 0 ? 0 : 30, qy < 0 ? 0 : 15, 30, 15);
        var d = Vector2.Normalize(direction);
        var down = new Vector2(-d.Y, d.X);
        if (down.Y < 0) down = -down;
        var n = down * side;                       // points away from the diagonal into the strip
        var strip = Shapes.HalfPlane(centre, -n) & Shapes.HalfPlane(centre + n * 2, n);
        return quarter & strip;
    }
}
