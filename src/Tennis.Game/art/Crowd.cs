namespace Tennis.Game.Art;

/// <summary>
/// A block of the stands: rows of seated spectators, each shoulders in a shirt and a head with hair or a cap,
/// in front of dark seat backs. Tiles in both directions, so a stand of any length repeats without a seam.
/// The picture is painted in three poses of the same people: at rest, fidgeting (some lean, some clap) and
/// cheering (most arms up), which the stands switch between.
/// </summary>
internal static class Crowd
{
    public enum Pose { Rest, Fidget, Cheer }

    public const string RestTexture = "Scenery/crowd";
    public const string FidgetTexture = "Scenery/crowd-fidget";
    public const string CheerTexture = "Scenery/crowd-cheer";

    // A row is one step of the stands, 0.95 m tall; twelve seats of half a metre make the six-metre tile, so
    // a pixel is as tall as it is wide on the stand and people keep their proportions.
    private const int Width = 512, Rows = 8, RowHeight = 80, Height = Rows * RowHeight, SeatsPerRow = 12;
    private const float Seat = Width / (float)SeatsPerRow;   // a whole number of seats per tile, so the wrap has no gap
    private const float K = 2.6f;                            // the figure's scale in pixels per unit of the sketch below

    private static readonly Color[] Shirts = Hexes("#E8E8E8", "#F4F4F0", "#2E5FA8", "#1F3B70", "#C8322D", "#E2B23A",
        "#3E8E4E", "#7C4A9C", "#E07B39", "#4FA3C8", "#D9D4C5", "#2B2B2B", "#B73E6A", "#88A74A", "#F1E05A", "#6A7C8E");
    private static readonly Color[] Skins = Hexes("#F2CFB0", "#E8B48E", "#C98E66", "#A06A45", "#7A4E32", "#5A3A26", "#F6D8C2", "#D8A47F");
    private static readonly Color[] Hair = Hexes("#2A1D14", "#4A3323", "#7A5533", "#C9A25E", "#1A1A1A", "#9A9A9A", "#5C2E1E");
    private static readonly Color ShirtShade = Color.FromHex("#4A505C");
    private static readonly Color[] Caps = Hexes("#F0F0F0", "#C8322D", "#1F3B70", "#E2B23A");

    public static Texture2D Paint() => Paint(Pose.Rest);

    public static Texture2D Paint(Pose pose)
    {
        var c = new Canvas(Width, Height, Width, Height);
        c.Clear(Color.FromHex("#23262C"));
        for (int row = 0; row < Rows; row++)
        {
            float top = row * RowHeight;
            // The seat backs of this row, and the step in shadow below them.
            c.Fill(Shapes.Rect(0, top + 52, Width, 20), Color.FromHex("#39404C"));
            c.Fill(Shapes.Rect(0, top + 72, Width, 8), Color.FromHex("#1A1C21"));
            for (int seat = 0; seat < SeatsPerRow; seat++)
            {
                int id = row * 1000 + seat;
                if (ArtNoise.Hash(id, 0, 70) < 0.06f) continue;   // an empty seat
                float x = seat * Seat + Seat / 2f + (row % 2) * Seat / 2f + (ArtNoise.Hash(id, 1, 70) - 0.5f) * 6f;
                // Anyone near the left or right edge is drawn on the far side too, so the tile wraps.
                foreach (float shift in new[] { 0f, -Width, Width })
                    if (x + shift > -Seat * 1.5f && x + shift < Width + Seat * 1.5f)
                        Spectator(c, x + shift, top, id, pose);
            }
        }
        return c.ToTexture(pose switch { Pose.Fidget => FidgetTexture, Pose.Cheer => CheerTexture, _ => RestTexture }, repeat: true);
    }

    private static void Spectator(Canvas c, float x, float rowTop, int id, Pose pose)
    {
        float Pick(int k) => ArtNoise.Hash(id, k, 71);
        Color From(Color[] palette, int k) => palette[(int)(Pick(k) * palette.Length) % palette.Length];
        bool fidgets = pose == Pose.Fidget && Pick(13) < 0.35f;
        bool cheers = pose == Pose.Cheer && Pick(14) < 0.75f;
        float lean = (Pick(2) - 0.5f) * 2f + (fidgets ? (Pick(15) < 0.5f ? -1.6f : 1.6f) : 0f);
        float sit = 2f + Pick(3) * 3f - (cheers ? 1.5f : 0f);   // some sit taller than others; a cheer lifts them
        float shoulders = (4.6f + Pick(4) * 1.4f) * K;
        float body = rowTop + (sit + 9f) * K;
        // Shirts a little muted and darker than the faces, so that from far off the stand reads as rows of faces
        // over clothes rather than as blocks of colour.
        var shirt = Color.Lerp(From(Shirts, 5), ShirtShade, 0.3f) * (0.72f + Pick(6) * 0.18f);
        var skin = From(Skins, 7);
        float round = 2.5f * K;
        c.Fill(Shapes.Circle(x - shoulders + round, body + round, round) | Shapes.Circle(x + shoulders - round, body + round, round)
               | Shapes.Rect(x - shoulders, body + round, shoulders * 2, RowHeight) | Shapes.Rect(x - shoulders + round, body, shoulders * 2 - 2 * round, 3 * K), shirt);
        // A darker collar line gives the neck a place.
        c.Fill(Shapes.Circle(x + lean * K * 0.4f, body + 0.6f * K, 1.6f * K), shirt * 0.7f);
        float hx = x + lean * K, hy = body - 3.4f * K, hr = 3.6f * K;
        c.Fill(Shapes.Circle(hx, hy, hr), skin);
        float style = Pick(8);
        if (style < 0.15f)
            c.Fill(Shapes.Circle(hx, hy - 0.6f * K, 3.5f * K) & Shapes.Rect(hx - 4 * K, hy - 5 * K, 8 * K, 3.8f * K), From(Caps, 9));   // a cap
        else if (style < 0.9f)
            c.Fill(Shapes.Circle(hx, hy - 0.4f * K, 3.4f * K) & Shapes.Rect(hx - 4 * K, hy - 5 * K, 8 * K, (3.2f + Pick(10) * 1.5f) * K), From(Hair, 11));

        if (cheers)
        {
            // Both arms up, hands above the head.
            foreach (float side in new[] { -1f, 1f })
            {
                var shoulder = new Vector2(x + side * (shoulders - 1.5f * K), body + 1.5f * K);
                var hand = new Vector2(x + side * (shoulders + (0.5f + Pick(16)) * K), rowTop + (0.8f + Pick(17) * 1.5f) * K);
                c.Fill(Shapes.Line(shoulder, hand, 2.2f * K), shirt);
                c.Fill(Shapes.Circle(hand.X, hand.Y, 1.3f * K), skin);
            }
        }
        else if (fidgets && Pick(18) < 0.5f)
        {
            // Clapping: both hands together in front of the chest.
            var hands = new Vector2(x + lean * K * 0.5f, body + 4.5f * K);
            c.Fill(Shapes.Line(new Vector2(x - shoulders + 1.5f * K, body + 2f * K), hands, 2f * K)
                   | Shapes.Line(new Vector2(x + shoulders - 1.5f * K, body + 2f * K), hands, 2f * K), shirt * 0.9f);
            c.Fill(Shapes.Circle(hands.X, hands.Y, 1.4f * K), skin);
        }
        else if (Pick(12) > 0.93f)
        {
            // Now and then someone keeps an arm raised.
            c.Fill(Shapes.Line(new Vector2(x + shoulders - K, body + 3 * K), new Vector2(x + shoulders + 2 * K, body - 7 * K), 2.2f * K), skin);
        }
    }

    private static Color[] Hexes(params string[] hex) => hex.Select(Color.FromHex).ToArray();
}
