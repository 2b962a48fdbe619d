namespace Tennis.Game.Art;

/// <summary>
/// A block of the stands: rows of seated spectators, each a shirt and a head with hair or a cap,
/// on dark seats. Tiles in both directions, so a stand of any length repeats without a seam.
/// </summary>
internal static class Crowd
{
    private const int Width = 512, Height = 256, Rows = 8, RowHeight = Height / Rows, SeatsPerRow = 36;
    private const float Seat = Width / (float)SeatsPerRow;   // a whole number of seats per tile, so the wrap has no gap

    private static readonly Color[] Shirts = Hexes("#E8E8E8", "#F4F4F0", "#2E5FA8", "#1F3B70", "#C8322D", "#E2B23A",
        "#3E8E4E", "#7C4A9C", "#E07B39", "#4FA3C8", "#D9D4C5", "#2B2B2B", "#B73E6A", "#88A74A", "#F1E05A", "#6A7C8E");
    private static readonly Color[] Skins = Hexes("#F2CFB0", "#E8B48E", "#C98E66", "#A06A45", "#7A4E32", "#F6D8C2", "#D8A47F");
    private static readonly Color[] Hair = Hexes("#2A1D14", "#4A3323", "#7A5533", "#C9A25E", "#1A1A1A", "#9A9A9A", "#5C2E1E");
    private static readonly Color[] Caps = Hexes("#F0F0F0", "#C8322D", "#1F3B70", "#E2B23A");

    public static Texture2D Paint()
    {
        var c = new Canvas(Width, Height, Width, Height);
        c.Clear(Color.FromHex("#23262C"));
        for (int row = 0; row < Rows; row++)
        {
            float top = row * RowHeight;
            // The seat backs of this row, and the step in shadow below them.
            c.Fill(Shapes.Rect(0, top + 21, Width, 8), Color.FromHex("#39404C"));
            c.Fill(Shapes.Rect(0, top + 29, Width, 3), Color.FromHex("#1A1C21"));
            for (int seat = 0; seat < SeatsPerRow; seat++)
            {
                int id = row * 1000 + seat;
                if (ArtNoise.Hash(id, 0, 70) < 0.05f) continue;   // an empty seat
                float x = seat * Seat + Seat / 2f + (row % 2) * Seat / 2f + (ArtNoise.Hash(id, 1, 70) - 0.5f) * 3f;
                // Anyone near the left or right edge is drawn on the far side too, so the tile wraps.
                foreach (float shift in new[] { 0f, -Width, Width })
                    if (x + shift > -Seat && x + shift < Width + Seat)
                        Spectator(c, x + shift, top, id);
            }
        }
        return c.ToTexture("Scenery/crowd", repeat: true);
    }

    private static void Spectator(Canvas c, float x, float rowTop, int id)
    {
        float Pick(int k) => ArtNoise.Hash(id, k, 71);
        Color From(Color[] palette, int k) => palette[(int)(Pick(k) * palette.Length)];
        float lean = (Pick(2) - 0.5f) * 2f;
        float sit = 2f + Pick(3) * 3f;                   // some sit taller than others
        float shoulders = 4.6f + Pick(4) * 1.4f;
        float body = rowTop + sit + 9f;
        var shirt = From(Shirts, 5) * (0.85f + Pick(6) * 0.2f);
        c.Fill(Shapes.Circle(x - shoulders + 2.5f, body + 2.5f, 2.5f) | Shapes.Circle(x + shoulders - 2.5f, body + 2.5f, 2.5f)
               | Shapes.Rect(x - shoulders, body + 2.5f, shoulders * 2, 12) | Shapes.Rect(x - shoulders + 2.5f, body, shoulders * 2 - 5, 3), shirt);
        float hx = x + lean, hy = body - 3.2f;
        c.Fill(Shapes.Circle(hx, hy, 3.3f), From(Skins, 7));
        float style = Pick(8);
        if (style < 0.15f)
            c.Fill(Shapes.Circle(hx, hy - 0.6f, 3.5f) & Shapes.Rect(hx - 4, hy - 5, 8, 3.8f), From(Caps, 9));   // a cap
        else if (style < 0.9f)
            c.Fill(Shapes.Circle(hx, hy - 0.4f, 3.4f) & Shapes.Rect(hx - 4, hy - 5, 8, 3.2f + Pick(10) * 1.5f), From(Hair, 11));
        // Now and then someone raises an arm or holds up something bright.
        if (Pick(12) > 0.93f)
            c.Fill(Shapes.Line(new Vector2(x + shoulders - 1, body + 3), new Vector2(x + shoulders + 2, body - 7), 2.2f), From(Skins, 7));
    }

    private static Color[] Hexes(params string[] hex) => hex.Select(Color.FromHex).ToArray();
}
