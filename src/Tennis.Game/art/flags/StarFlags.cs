using Tennis.Game.Progression;
using static Tennis.Game.Art.Flags.FlagPaint;

namespace Tennis.Game.Art.Flags;

/// <summary>Flags whose charges are stars, crescents and cantons.</summary>
internal static class StarFlags
{
    public static IEnumerable<FlagDesign> All()
    {
        yield return new(GameConstants.Flags.Australia, 60, 30, Australia);
        yield return new(GameConstants.Flags.China, 30, 20, China);
        yield return new(GameConstants.Flags.Malaysia, 28, 14, Malaysia);
        yield return new(GameConstants.Flags.Singapore, 150, 100, Singapore);
        yield return new(GameConstants.Flags.US, 190, 100, UnitedStates);
        yield return new(GameConstants.Flags.Vietnam, 30, 20, Vietnam);
    }

    private static readonly Color White = Hex("#FFFFFF");

    /// <summary>Union Jack canton, the Commonwealth Star under it and the Southern Cross in the fly, on the 60 by 30 grid.</summary>
    private static void Australia(Canvas c)
    {
        c.Clear(CrossFlags.UnionBlue);
        CrossFlags.UnionJack(c.Region(0, 0, 30, 15, 60, 30));
        const float hoist = 30f, seven = 4f / 9f;
        c.Fill(Shapes.Star(15, 22.5f, hoist * 3 / 20, hoist * 3 / 20 * seven, 7), White);
        float r = hoist / 14f;
        c.Fill(Shapes.Star(45, hoist / 6, r, r * seven, 7), White);                              // Gamma
        c.Fill(Shapes.Star(45, hoist * 5 / 6, r, r * seven, 7), White);                          // Alpha
        c.Fill(Shapes.Star(45 - hoist / 4, 15 - hoist / 16, r, r * seven, 7), White);            // Beta
        c.Fill(Shapes.Star(45 + hoist * 2 / 9, 15 - hoist * 31 / 240, r, r * seven, 7), White);  // Delta
        c.Fill(Shapes.Star5(45 + hoist / 10, 15 + hoist / 24, hoist / 24), White);              // Epsilon
    }

    /// <summary>One large star and four small ones, each small star turned to point at the large one.</summary>
    private static void China(Canvas c)
    {
        var yellow = Hex("#FFDE00");
        c.Clear(Hex("#DE2910"));
        c.Fill(Shapes.Star5(5, 5, 3), yellow);
        foreach (var s in new Vector2[] { new(10, 2), new(12, 4), new(12, 7), new(10, 9) })
        {
            var towards = new Vector2(5, 5) - s;
            c.Fill(Shapes.Star5(s.X, s.Y, 1, MathF.Atan2(towards.X, -towards.Y)), yellow);
        }
    }

    /// <summary>Fourteen red and white stripes; a blue canton over eight of them with a yellow crescent and fourteen-pointed star.</summary>
    private static void Malaysia(Canvas c)
    {
        var red = Hex("#CC0001");
        var yellow = Hex("#FFCC00");
        c.Clear(White);
        for (int i = 0; i < 14; i += 2) c.Fill(Shapes.Rect(0, i, 28, 1), red);
        c.Fill(Shapes.Rect(0, 0, 14, 8), Hex("#010066"));
        c.Fill(Shapes.Circle(5.2f, 4, 3.1f) - Shapes.Circle(6.0f, 4, 2.6f), yellow);
        c.Fill(Shapes.Star(9.9f, 4, 2.45f, 1.05f, 14), yellow);
    }

    /// <summary>Red over white; a white crescent and a ring of five stars in the upper hoist.</summary>
    private static void Singapore(Canvas c)
    {
        c.Clear(White);
        c.Fill(Shapes.Rect(0, 0, 150, 50), Hex("#EF3340"));
        c.Fill(Shapes.Circle(27, 25, 16) - Shapes.Circle(33.5f, 25, 15), White);
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.Tau * i / 5;
            c.Fill(Shapes.Star5(38.5f + 8.5f * MathF.Sin(a), 25.5f - 8.5f * MathF.Cos(a), 3.6f), White);
        }
    }

    /// <summary>Thirteen stripes and fifty stars on the federal proportions (hoist 100).</summary>
    private static void UnitedStates(Canvas c)
    {
        const float stripe = 100f / 13f;
        c.Clear(White);
        for (int i = 0; i < 13; i += 2) c.Fill(Shapes.Rect(0, i * stripe, 190, stripe), Hex("#B22234"));
        c.Fill(Shapes.Rect(0, 0, 76, 7 * stripe), Hex("#3C3B6E"));
        for (int row = 1; row <= 9; row++)
            for (int col = row % 2 == 1 ? 1 : 2; col <= 11; col += 2)
                c.Fill(Shapes.Star5(6.3f * col, 5.4f * row, 3.08f), White);
    }

    private static void Vietnam(Canvas c)
    {
        c.Clear(Hex("#DA251D"));
        c.Fill(Shapes.Star5(15, 10, 6), Hex("#FFFF00"));
    }
}
