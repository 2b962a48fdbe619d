/*
 * Paints one square body texture per kit design and a separate translucent one for the racket
 * strings, and holds the atlas layout that gives each body part its rectangle. AddTo hands the
 * library a painting function per design; running it calls Paint, which floods a Canvas with skin
 * and gives each part's painter a Region over its own cell. Painters work in 0..1 units inside
 * that cell, and later fills cover earlier ones, so call order decides what shows. Mesh
 * coordinates have to come from the same UvRect values, or paint and body part stop matching.
 */
namespace Tennis.Game.Art;

/// <summary>A rectangle of a texture in 0..1 coordinates (v down from the top row).</summary>
public readonly record struct UvRect(float u0, float v0, float u1, float v1)
{
    /// <summary>
    /// Interpolates linearly without clamping or wrapping, so u and v must stay in 0..1.
    /// Shirt.Map(1.1f, 0f) gives u of about 0.543, which is already inside the Shorts cell.
    /// </summary>
    public Vector2 Map(float u, float v) => new(u0 + (u1 - u0) * u, v0 + (v1 - v0) * v);
}

/// <summary>
/// Where each body part finds itself on a body texture. Parts wrap around (u) and run from their top (v = 0)
/// down; the painters and the meshes both read this layout.
/// </summary>
public static class CharacterAtlas
{
    /// <summary>
    /// Cell edges are multiples of 1/8, so a size divisible by 8 keeps them on whole texels; at 256
    /// the smallest step is 32 texels.
    /// </summary>
    public const int Size = 256;
    /// <summary>
    /// One and a half texels put each cell's limits on texel centres: Shirt runs from 1.5 to 126.5
    /// of its 128 texels. Bilinear sampling at the very edge of a part therefore does not mix in
    /// the neighbouring cell.
    /// </summary>
    private const float Inset = 1.5f / Size;

    public static readonly UvRect Shirt = Cell(0f, 0f, 0.5f, 0.5f);
    public static readonly UvRect Shorts = Cell(0.5f, 0f, 1f, 0.25f);
    public static readonly UvRect UpperArm = Cell(0.5f, 0.25f, 0.75f, 0.5f);
    public static readonly UvRect Forearm = Cell(0.75f, 0.25f, 1f, 0.5f);
    public static readonly UvRect Thigh = Cell(0f, 0.5f, 0.25f, 0.75f);
    public static readonly UvRect Shin = Cell(0.25f, 0.5f, 0.5f, 0.75f);
    public static readonly UvRect Shoe = Cell(0.5f, 0.5f, 0.75f, 0.625f);
    public static readonly UvRect Sole = Cell(0.5f, 0.625f, 0.75f, 0.75f);
    public static readonly UvRect Skin = Cell(0.75f, 0.5f, 1f, 0.75f);
    public static readonly UvRect Face = Cell(0f, 0.75f, 0.25f, 1f);
    public static readonly UvRect Hair = Cell(0.25f, 0.75f, 0.5f, 1f);
    /// <summary>
    /// The square to the right of this one (0.75..1 both ways) belongs to no part and keeps the
    /// skin colour that Paint floods first.
    /// </summary>
    public static readonly UvRect Collar = Cell(0.5f, 0.75f, 0.75f, 1f);

    /// <summary>How far down the upper arm the sleeve reaches, and the thigh the shorts.</summary>
    public const float SleeveLength = 0.42f;
    public const float ShortsLegLength = 0.38f;
    /// <summary>Where the socks start on the shin.</summary>
    public const float SockTop = 0.62f;
    /// <summary>Where on the head's wrap (u) the face looks out.</summary>
    public const float FaceU = 0.5f;

    /// <summary>
    /// Takes the nominal cell and returns it already inset, so painters and mesh code use the
    /// result as it is and must not inset again.
    /// </summary>
    private static UvRect Cell(float u0, float v0, float u1, float v1) => new(u0 + Inset, v0 + Inset, u1 - Inset, v1 - Inset);
}

/// <summary>The colours and trim of one kit, painted into a body texture.</summary>
public sealed record BodyDesign(
    string name, string shirt, string shirtTrim, string shorts, string shortsTrim,
    string skin, string hair, string shoe, string shoeTrim, KitPattern pattern);

/// <summary>
/// Plain has no case in PaintShirt, and a new value without one would also give a plain shirt with
/// no error. ShoulderPanels changes the sleeves too, in PaintSleeve.
/// </summary>
public enum KitPattern { Plain, ChestBand, SideStripes, ShoulderPanels, Hoops, Sash }

/// <summary>The players' body textures, registered as "Characters/" + design name, and the racket strings.</summary>
public static class CharacterTextures
{
    public const string Prefix = "Characters/";
    public const string StringsTexture = Prefix + "racket-strings";

    /// <summary>
    /// Eight neighbouring arguments are plain strings, so two swapped colours still compile; the
    /// order is shirt, shirt trim, shorts, shorts trim, skin, hair, shoe, shoe trim. Names become
    /// library keys, so each must differ from the others and from "racket-strings".
    /// </summary>
    public static readonly BodyDesign[] designs =
    {
        new("classic-white", "#F4F4F0", "#1F3A68", "#F4F4F0", "#1F3A68", "#E8B894", "#4A3220", "#FFFFFF", "#1F3A68", KitPattern.Plain),
        new("ocean-blue", "#2E78C8", "#FFFFFF", "#1B3C6E", "#FFFFFF", "#D9A07A", "#2A1E14", "#2E78C8", "#FFFFFF", KitPattern.SideStripes),
        new("sunset-red", "#D8402E", "#FFC23A", "#F2F2EE", "#D8402E", "#F0C8A8", "#8A4A22", "#F2F2EE", "#D8402E", KitPattern.ChestBand),
        new("midnight", "#22263A", "#7A5CFF", "#16182A", "#7A5CFF", "#B57E58", "#141010", "#22263A", "#7A5CFF", KitPattern.ShoulderPanels),
        new("forest", "#2F8A4C", "#F2F2EE", "#F2F2EE", "#2F8A4C", "#8C5A3C", "#181210", "#2F8A4C", "#F2F2EE", KitPattern.Hoops),
        new("lemon", "#F6D33A", "#202020", "#202020", "#F6D33A", "#E9BE98", "#C89448", "#202020", "#F6D33A", KitPattern.Sash),
        new("royal", "#5A3290", "#E8B84A", "#5A3290", "#E8B84A", "#6E4630", "#100C0A", "#F2F2EE", "#5A3290", KitPattern.ChestBand),
        new("coral", "#F07A78", "#FFFFFF", "#FFFFFF", "#F07A78", "#F2CDB0", "#D8B070", "#FFFFFF", "#F07A78", KitPattern.SideStripes),
        new("clay-orange", "#E8782C", "#2A2A2A", "#2A2A2A", "#E8782C", "#C88E66", "#3A2416", "#E8782C", "#2A2A2A", KitPattern.ShoulderPanels),
        new("sky", "#8CC8F0", "#1F3A68", "#1F3A68", "#8CC8F0", "#F0C8A8", "#E0C080", "#FFFFFF", "#8CC8F0", KitPattern.Plain),
        new("crimson", "#A01E2E", "#F2F2EE", "#A01E2E", "#F2F2EE", "#9A6444", "#1A1210", "#A01E2E", "#F2F2EE", KitPattern.Hoops),
        new("teal", "#1E9A9A", "#F6D33A", "#F2F2EE", "#1E9A9A", "#E2B08C", "#5A3A22", "#1E9A9A", "#F6D33A", KitPattern.Sash),
        new("graphite", "#5A5E66", "#E8E8E8", "#2C2E34", "#E84A3A", "#D4A07C", "#2A2018", "#2C2E34", "#E84A3A", KitPattern.SideStripes),
        new("lime", "#A8D83A", "#1E4A2A", "#1E4A2A", "#A8D83A", "#7A4E34", "#120E0C", "#A8D83A", "#1E4A2A", KitPattern.ChestBand),
        new("navy-stripe", "#F2F2EE", "#1F3A68", "#1F3A68", "#F2F2EE", "#E8B894", "#6A4A2A", "#1F3A68", "#F2F2EE", KitPattern.Hoops),
        new("cherry", "#E02454", "#2A2A2A", "#2A2A2A", "#E02454", "#F2CDB0", "#2A1A12", "#E02454", "#FFFFFF", KitPattern.ShoulderPanels),
        new("sand", "#E6D2A8", "#8A5A2E", "#8A5A2E", "#E6D2A8", "#C08A60", "#3A2A1A", "#E6D2A8", "#8A5A2E", KitPattern.Plain),
        new("violet", "#9A5AD8", "#FFFFFF", "#FFFFFF", "#9A5AD8", "#DDA684", "#B07A44", "#9A5AD8", "#FFFFFF", KitPattern.Sash),
    };

    public static void AddTo(ArtLibrary lib)
    {
        // The loop variable is new on each pass, so every lambda keeps its own design. The key is
        // built exactly as Paint builds the texture's name, and the two should change together.
        foreach (var d in designs) lib.Add(Prefix + d.name, () => Paint(d));
        lib.Add(StringsTexture, PaintStrings);
    }

    public static Texture2D Paint(BodyDesign d)
    {
        const int n = CharacterAtlas.Size;
        // With the canvas one unit wide and high, atlas coordinates can be passed to Region
        // unchanged.
        var canvas = new Canvas(n, n, 1f, 1f);
        Color shirt = C(d.shirt), trim = C(d.shirtTrim), shorts = C(d.shorts), shortsTrim = C(d.shortsTrim);
        Color skin = C(d.skin), hair = C(d.hair), shoe = C(d.shoe), shoeTrim = C(d.shoeTrim);
        // This also colours the gutters that the insets leave between cells, which no painter
        // reaches because each Region clips to its own rectangle.
        canvas.Clear(skin);

        PaintShirt(Area(canvas, CharacterAtlas.Shirt), shirt, trim, d.pattern);
        PaintShorts(Area(canvas, CharacterAtlas.Shorts), shorts, shortsTrim);
        PaintSleeve(Area(canvas, CharacterAtlas.UpperArm), shirt, trim, skin, d.pattern);
        PaintForearm(Area(canvas, CharacterAtlas.Forearm), skin, trim);
        PaintThigh(Area(canvas, CharacterAtlas.Thigh), shorts, shortsTrim, skin);
        PaintShin(Area(canvas, CharacterAtlas.Shin), skin, shoeTrim);
        PaintShoe(Area(canvas, CharacterAtlas.Shoe), shoe, shoeTrim);
        Area(canvas, CharacterAtlas.Sole).Clear(new Color(0.95f, 0.95f, 0.93f));
        PaintFace(Area(canvas, CharacterAtlas.Face), skin, hair);
        PaintHair(Area(canvas, CharacterAtlas.Hair), hair);
        Area(canvas, CharacterAtlas.Collar).Clear(trim);
        return canvas.ToTexture(Prefix + d.name);
    }

    private static Color C(string hex) => Color.FromHex(hex);

    /// <summary>A painter's view of one atlas cell, in units of 0..1 across and down.</summary>
    private static Canvas Area(Canvas c, UvRect r) => c.Region(r.u0, r.v0, r.u1 - r.u0, r.v1 - r.v0, 1f, 1f);

    // The torso wraps with u = 0 at the back, 0.5 at the front; v runs from the collar to the waist.
    private static void PaintShirt(Canvas c, Color shirt, Color trim, KitPattern pattern)
    {
        // Layers go on from the bottom up: base, hem, pattern, collar, crest. Side stripes
        // therefore run across the hem, while the collar band covers the top of any pattern.
        c.Clear(shirt);
        var shade = shirt * 0.9f;
        c.Fill(Shapes.Rect(0f, 0.9f, 1f, 0.1f), shade);                     // hem
        switch (pattern)
        {
            case KitPattern.ChestBand:
                c.Fill(Shapes.Rect(0f, 0.28f, 1f, 0.12f), trim);
                c.Fill(Shapes.Rect(0f, 0.42f, 1f, 0.03f), trim);
                break;
            case KitPattern.SideStripes:
                // The stripes mirror each other about the front at u = 0.5: 0.21 to 0.26 on one
                // side, 0.74 to 0.79 on the other.
                c.Fill(Shapes.Rect(0.21f, 0f, 0.05f, 1f), trim);
                c.Fill(Shapes.Rect(0.74f, 0f, 0.05f, 1f), trim);
                break;
            case KitPattern.ShoulderPanels:
                c.Fill(Shapes.Rect(0f, 0f, 1f, 0.22f), trim);
                c.Fill(Shapes.Rect(0f, 0.22f, 1f, 0.025f), Color.Lerp(trim, shirt, 0.5f));
                break;
            case KitPattern.Hoops:
                // Hoops start at 0.16, 0.36, 0.56 and 0.76. The last ends at 0.84, clear of the
                // hem at 0.9; a fifth would start at 0.96 and lie on it.
                for (int i = 0; i < 4; i++) c.Fill(Shapes.Rect(0f, 0.16f + i * 0.2f, 1f, 0.08f), trim);
                break;
            case KitPattern.Sash:
                c.Fill(Shapes.Band(new Vector2(0.3f, 0.05f), new Vector2(0.7f, 0.85f), 0.05f), trim);
                break;
        }
        // A round collar with a short placket at the front.
        c.Fill(Shapes.Rect(0f, 0f, 1f, 0.05f), trim);
        c.Fill(Shapes.Rect(0.485f, 0.04f, 0.03f, 0.12f), trim * 0.85f);
        c.Fill(Shapes.Circle(0.5f, 0.1f, 0.008f), trim * 0.7f);
        c.Fill(Shapes.Circle(0.5f, 0.14f, 0.008f), trim * 0.7f);
        c.Fill(Shapes.Rect(0.36f, 0.2f, 0.05f, 0.05f), trim);                // small crest on the chest
    }

    private static void PaintShorts(Canvas c, Color shorts, Color trim)
    {
        c.Clear(shorts);
        c.Fill(Shapes.Rect(0f, 0f, 1f, 0.12f), shorts * 0.82f);              // waistband
        c.Fill(Shapes.Rect(0.23f, 0f, 0.04f, 1f), trim);                     // side seams
        c.Fill(Shapes.Rect(0.73f, 0f, 0.04f, 1f), trim);
    }

    private static void PaintSleeve(Canvas c, Color shirt, Color trim, Color skin, KitPattern pattern)
    {
        c.Clear(skin);
        float s = CharacterAtlas.SleeveLength;
        // Shoulder panels swap the two colours, so the trim on the shirt's shoulders carries on
        // down the sleeve and the cuff takes the shirt colour.
        c.Fill(Shapes.Rect(0f, 0f, 1f, s), pattern == KitPattern.ShoulderPanels ? trim : shirt);
        c.Fill(Shapes.Rect(0f, s - 0.08f, 1f, 0.08f), pattern == KitPattern.ShoulderPanels ? shirt : trim);
    }

    private static void PaintForearm(Canvas c, Color skin, Color trim)
    {
        c.Clear(skin);
        // The band ends at 0.96, leaving a thin strip of skin before the end of the forearm.
        c.Fill(Shapes.Rect(0f, 0.8f, 1f, 0.16f), Color.Lerp(trim, Color.white, 0.6f)); // wristband
    }

    private static void PaintThigh(Canvas c, Color shorts, Color trim, Color skin)
    {
        c.Clear(skin);
        float s = CharacterAtlas.ShortsLegLength;
        c.Fill(Shapes.Rect(0f, 0f, 1f, s), shorts);
        // Only one side of the wrap gets a stripe, so which side of the leg is the outer one
        // depends on how the mesh runs u around it.
        c.Fill(Shapes.Rect(0.73f, 0f, 0.06f, s), trim);                      // outer seam stripe
        // Filled after the stripe so that the hem crosses it unbroken.
        c.Fill(Shapes.Rect(0f, s - 0.05f, 1f, 0.05f), shorts * 0.8f);        // hem
    }

    private static void PaintShin(Canvas c, Color skin, Color accent)
    {
        c.Clear(skin);
        float top = CharacterAtlas.SockTop;
        c.Fill(Shapes.Rect(0f, top, 1f, 1f - top), new Color(0.96f, 0.96f, 0.95f));
        // Placed relative to the sock's top, so it moves with SockTop: at 0.62 the ring covers
        // 0.66 to 0.70. Paint passes the shoe trim as the accent, which ties sock to shoe.
        c.Fill(Shapes.Rect(0f, top + 0.04f, 1f, 0.04f), accent);
    }

    private static void PaintShoe(Canvas c, Color shoe, Color trim)
    {
        c.Clear(shoe);
        // This cell is about 61 by 29 pixels inside its inset, so units are not square: 0.4 across
        // is some 24 pixels and 0.5 down about 15, a flatter slant than the numbers suggest.
        c.Fill(Shapes.Band(new Vector2(0.2f, 0.75f), new Vector2(0.6f, 0.25f), 0.07f), trim);
        c.Fill(Shapes.Rect(0f, 0.85f, 1f, 0.15f), new Color(0.93f, 0.93f, 0.92f));
    }

    // The head wraps with the face at u = FaceU; v runs from the crown to the chin.
    private static void PaintFace(Canvas c, Color skin, Color hair)
    {
        c.Clear(skin);
        // Shapes are clipped at the cell's sides and do not wrap round. The ears sit a quarter
        // turn from the face with a radius of 0.03, so FaceU has to stay between 0.28 and 0.72 for
        // both to be whole.
        float f = CharacterAtlas.FaceU;
        var eye = new Color(0.12f, 0.1f, 0.1f);
        var white = new Color(0.97f, 0.96f, 0.94f);
        foreach (float side in new[] { -1f, 1f })
        {
            float x = f + side * 0.045f;
            c.Fill(Shapes.Circle(x, 0.5f, 0.018f), white);
            c.Fill(Shapes.Circle(x, 0.505f, 0.011f), eye);
            c.Fill(Shapes.Line(new Vector2(x - 0.022f, 0.45f), new Vector2(x + 0.022f, 0.445f), 0.012f), hair * 0.9f);
        }
        c.Fill(Shapes.Rect(f - 0.008f, 0.52f, 0.016f, 0.08f), skin * 0.88f); // nose shade
        c.Fill(Shapes.Line(new Vector2(f - 0.03f, 0.665f), new Vector2(f + 0.03f, 0.665f), 0.012f), new Color(0.62f, 0.32f, 0.3f));
        c.Fill(Shapes.Circle(f + 0.25f, 0.55f, 0.03f), skin * 0.9f);        // ears, a touch darker
        c.Fill(Shapes.Circle(f - 0.25f, 0.55f, 0.03f), skin * 0.9f);
    }

    private static void PaintHair(Canvas c, Color hair)
    {
        c.Clear(hair);
        for (int i = 0; i < 24; i++)
        {
            // The last strand starts at about 0.968 and leans to 0.988, so none crosses the seam
            // at u = 1 and needs drawing again on the other side.
            float x = i / 24f + 0.01f;
            c.Fill(Shapes.Line(new Vector2(x, 0f), new Vector2(x + 0.02f, 1f), 0.006f), i % 2 == 0 ? hair * 0.82f : hair * 1.12f);
        }
    }

    /// <summary>A string bed: an oval of crossed strings, clear between them and outside the frame.</summary>
    private static Texture2D PaintStrings()
    {
        const int n = 128, mains = 14, crosses = 16;
        // Written pixel by pixel because Canvas.ToTexture sets every alpha to 255, and the strings
        // need transparency.
        var t = new Texture2D(StringsTexture, n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel centres are mapped to -1..1 on both axes. The cut below is thus a circle
                // in the texture, and turns oval only when stretched over a bed that is longer
                // than it is wide.
                float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
                if (u * u + v * v > 1f) { t.SetPixel(x, y, Color.clear); continue; }
                bool main = Near(u, mains), cross = Near(v, crosses);
                // The gaps keep a faint film at alpha 0.14, and only the area outside the circle
                // is fully clear.
                t.SetPixel(x, y, main || cross ? new Color(0.94f, 0.94f, 0.9f, 0.95f) : new Color(0.8f, 0.8f, 0.78f, 0.14f));
            }
        t.Apply();
        return t;
    }

    private static bool Near(float w, int count)
    {
        // Scales -1..1 to 0..count, so the fraction is the position within one string spacing and
        // its first 22% counts as string. With 16 crosses on 128 pixels a spacing is 8 pixels:
        // fractions 0.0625 and 0.1875 pass, 0.3125 does not, giving strings two pixels thick.
        float s = (w + 1f) * 0.5f * count;
        float f = s - MathF.Floor(s);
        return f < 0.22f;
    }
}
