/*
 * Catalogue pairs a sprite name with a delegate that paints its texture and a border width, and
 * RegisterAll calls the delegate for names SpriteRegistry does not hold yet. A typical painter
 * gives Paint a function of the pixel centre, which moves the origin to the middle of the image,
 * measures distances to shapes, turns them into coverage with Cover and stacks colours with Over.
 * Layers go from back to front, so their order matters. Adding to a distance before Cover shrinks
 * the shape: Cover(d + 2) is the same outline 2 px further in, which is how rims are made.
 */
using static Tennis.Game.Art.DistanceFieldPainting;

namespace Tennis.Game.Art;

/// <summary>
/// Paints the UI's images in code (there are no art files) and registers them as sprites: buttons, panels,
/// rows, bars, the text field, the currency ball and a few icons. Shapes are anti-aliased by their distance field.
/// The game's set-up registers them, so a window and a headless run see the same sprites.
/// </summary>
public static class UISpritePainter
{
    /// <summary>
    /// Serves as both the catalogue key and the texture name in Ball, so the two cannot drift
    /// apart.
    /// </summary>
    public const string BallIcon = "icon-ball";

    /// <summary>Registers every sprite that is not registered yet.</summary>
    public static void RegisterAll()
    {
        // The delegate runs only after the registry check, so a repeated call paints nothing for
        // names already held, and a sprite registered earlier under one of these names is kept.
        foreach (var (name, paint, border) in Catalogue())
            if (!SpriteRegistry.IsRegistered(name)) SpriteRegistry.Register(name, new SpriteData(paint(), border, border, border, border));
    }

    /// <summary>Every sprite this painter makes: name, painter, nine-slice border in pixels.</summary>
    public static IEnumerable<(string name, Func<Texture2D> paint, int border)> Catalogue()
    {
        // The border has to contain the rounded corner, or stretching would distort the curve.
        // Shapes start 1 px in from the texture edge, so radius 18 ends at pixel 19, within the
        // border of 20. Raise the border along with the radius.
        yield return ("btn-green", () => Button("btn-green", Color.FromHex("#5cc64a"), Color.FromHex("#2f8f2a")), 20);
        yield return ("btn-red", () => Button("btn-red", Color.FromHex("#f0645a"), Color.FromHex("#b3302b")), 20);
        yield return ("btn-blue", () => Button("btn-blue", Color.FromHex("#4fa3f0"), Color.FromHex("#2565b8")), 20);
        yield return ("btn-orange", () => Button("btn-orange", Color.FromHex("#ffb03a"), Color.FromHex("#d9771a")), 20);
        yield return ("btn-gray", () => Button("btn-gray", Color.FromHex("#b8c0c8"), Color.FromHex("#7d8791")), 20);
        yield return ("panel", () => Panel("panel", Color.FromHex("#fbf8f1"), Color.FromHex("#ece6d8"), Color.FromHex("#c9bfa8"), 18), 22);
        yield return ("panel-dark", () => Panel("panel-dark", Color.FromHex("#1d2b45"), Color.FromHex("#14203a"), Color.FromHex("#0c1424"), 10), 14);
        // The fill is translucent and lies over the border colour, which therefore shows through:
        // the inside ends at alpha 0.75 + 0.25 * 0.25 = 0.8125, slightly lighter than the fill
        // alone.
        yield return ("panel-pill", () => Panel("panel-pill", new Color(0.05f, 0.08f, 0.15f, 0.75f), new Color(0.05f, 0.08f, 0.15f, 0.75f), new Color(1, 1, 1, 0.25f), 26), 28);
        yield return ("panel-header", () => Header("panel-header", Color.FromHex("#3f86d6"), Color.FromHex("#2a5fa8")), 20);
        yield return ("row-light", () => Panel("row-light", Color.FromHex("#ffffff"), Color.FromHex("#f4f1ea"), Color.FromHex("#e0d9c8"), 8), 10);
        yield return ("row-dark", () => Panel("row-dark", Color.FromHex("#eef3f8"), Color.FromHex("#e2e9f1"), Color.FromHex("#cfd8e3"), 8), 10);
        yield return ("bar-back", () => Panel("bar-back", Color.FromHex("#243247"), Color.FromHex("#34465f"), Color.FromHex("#101a29"), 14), 15);
        yield return ("bar-fill", () => Button("bar-fill", Color.FromHex("#ffe066"), Color.FromHex("#f0a51e"), 12), 13);
        yield return ("input-back", () => Panel("input-back", Color.FromHex("#ffffff"), Color.FromHex("#f3f5f8"), Color.FromHex("#9aa6b4"), 12), 14);
        yield return ("shadow", Shadow, 30);
        yield return ("white", () => Solid("white", Color.white), 0);
        yield return ("bg-court", Background, 0);
        yield return (BallIcon, Ball, 0);
        yield return ("icon-star", () => Star("icon-star", Color.FromHex("#ffd23f"), Color.FromHex("#c98a00"), true), 0);
        yield return ("icon-star-empty", () => Star("icon-star-empty", new Color(0.75f, 0.78f, 0.82f), new Color(0.5f, 0.54f, 0.6f), false), 0);
        yield return ("icon-lock", Lock, 0);
        yield return ("icon-trophy", Trophy, 0);
        yield return ("icon-medal", Medal, 0);
    }

    // ---- shapes ----------------------------------------------------------------------------------------------

    private static Texture2D Solid(string name, Color c) => Paint(name, 8, 8, (_, _) => c);

    /// <summary>A glossy rounded button: a darker lip at the bottom, a light gradient face, a soft top highlight.</summary>
    private static Texture2D Button(string name, Color face, Color lip, float radius = 18)
    {
        const int S = 64;
        // One pixel is left free around the shape so that its soft edge is not cut off by the
        // texture.
        var half = new Vector2(S / 2f - 1, S / 2f - 1);
        return Paint(name, S, S, (x, y) =>
        {
            var p = new Vector2(x - S / 2f, y - S / 2f);
            var c = Color.clear;
            // The lip: the whole shape in the dark colour.
            c = Over(c, lip, Cover(RoundedBox(p, half, radius)));
            // The face sits 4 px higher than the lip's bottom.
            float t = y / S;
            // The gradient reaches the plain face colour at t = 1 / 1.4, about y = 46, before the
            // bottom of the image.
            var faceCol = Color.Lerp(Lighten(face, 0.25f), face, t * 1.4f);
            // Relative to the centre the face runs from y = -31 to 26 and the lip from -31 to 31,
            // so they share the top edge and 5 px of lip show below, with 1.5 px at the sides.
            c = Over(c, faceCol, Cover(RoundedBox(p + new Vector2(0, 2.5f), half - new Vector2(1.5f, 2.5f), radius - 1.5f)));
            // Highlight band on the upper half.
            float hl = Cover(RoundedBox(p + new Vector2(0, 13), new Vector2(half.X - 7, 8), 8)) * 0.22f;
            c = Over(c, new Color(1, 1, 1, 1), hl);
            return c;
        });
    }

    /// <summary>
    /// Lays the whole shape down in the border colour, then a copy 2 px smaller on each side in the
    /// gradient, leaving a 2 px frame. The radius shrinks by the same 2 px so the frame keeps its
    /// width around the corners.
    /// </summary>
    private static Texture2D Panel(string name, Color top, Color bottom, Color border, float radius)
    {
        const int S = 64;
        var half = new Vector2(S / 2f - 1, S / 2f - 1);
        return Paint(name, S, S, (x, y) =>
        {
            var p = new Vector2(x - S / 2f, y - S / 2f);
            var c = Over(Color.clear, border, Cover(RoundedBox(p, half, radius)));
            var fill = Color.Lerp(top, bottom, y / S);
            return Over(c, fill, Cover(RoundedBox(p, half - new Vector2(2, 2), radius - 2)));
        });
    }

    /// <summary>A panel's title strip: rounded at the top only.</summary>
    private static Texture2D Header(string name, Color top, Color bottom)
    {
        const int S = 64;
        return Paint(name, S, S, (x, y) =>
        {
            var p = new Vector2(x - S / 2f, y - S / 2f + 12);
            float d = RoundedBox(p, new Vector2(S / 2f - 1, S / 2f + 11), 18);
            var fill = Color.Lerp(Lighten(top, 0.12f), bottom, y / S);
            var c = Over(Color.clear, fill, Cover(d));
            // A thin light line under the top edge.
            return Over(c, new Color(1, 1, 1, 0.25f), Cover(MathF.Abs(d + 2.5f) - 0.6f));
        });
    }

    /// <summary>
    /// Only alpha varies; the colour stays white. Inside the box d is at most 0, so alpha is 1.
    /// Outside, a Gaussian falloff is multiplied by a linear fade that reaches 0 at d = 30: at d =
    /// 15 it gives exp(-225 / 120) * 0.5, about 0.08.
    /// </summary>
    private static Texture2D Shadow()
    {
        const int S = 96;
        return Paint("shadow", S, S, (x, y) =>
        {
            float d = RoundedBox(new Vector2(x - S / 2f, y - S / 2f), new Vector2(S / 2f - 18, S / 2f - 18), 16);
            float a = MathF.Exp(-MathF.Max(d, 0) * MathF.Max(d, 0) / 120f);
            return new Color(1, 1, 1, a * Mathf.Clamp01(1 - d / 30f));
        });
    }

    private static Texture2D Background()
    {
        const int W = 320, H = 180;
        var top = Color.FromHex("#2c6e9e");
        var bottom = Color.FromHex("#1f5a3a");
        return Paint("bg-court", W, H, (x, y) =>
        {
            var c = Color.Lerp(top, bottom, y / H);
            // Faint court lines in perspective across the lower half.
            float v = y / H;
            if (v > 0.45f)
            {
                // Depth rescales the lower part of the image to 0..1, from v = 0.45 down to the
                // bottom edge.
                float depth = (v - 0.45f) / 0.55f;
                float cx = x - W / 2f;
                float spread = 40 + depth * 160;
                // The absolute value of cx mirrors the lines about the middle, giving an outer
                // pair at spread and an inner pair at three quarters of it, both widening with
                // depth.
                float line = MathF.Min(MathF.Abs(MathF.Abs(cx) - spread), MathF.Abs(MathF.Abs(cx) - spread * 0.75f));
                float a = Cover(line - 0.4f) * 0.12f;
                // The cross line lies at v = 0.62, where depth is 0.17 / 0.55, about 0.31. That
                // number is repeated in the width limit so the line ends at the outer pair; change
                // both together.
                float baseLine = Cover(MathF.Abs(y - H * 0.62f) - 0.5f) * 0.12f * (MathF.Abs(cx) < 40 + 0.31f * 160 ? 1 : 0);
                // Taking the larger value instead of the sum keeps crossings from becoming
                // brighter than the lines.
                c = Over(c, Color.white, MathF.Max(a, baseLine));
            }
            // Vignette.
            float dx = (x / W - 0.5f) * 2, dy = (y / H - 0.5f) * 2;
            // The squared distance is 0 at the centre, 1 at the middle of a side and 2 in a
            // corner, so darkening starts past 0.4 and reaches 0.21 and 0.56 there.
            float vig = Mathf.Clamp01((dx * dx + dy * dy - 0.4f) * 0.35f);
            return Over(c, Color.black, vig);
        });
    }

    private static Texture2D Ball()
    {
        const int S = 64;
        var felt = Color.FromHex("#d9ef3b");
        var shade = Color.FromHex("#9bbd12");
        return Paint(BallIcon, S, S, (x, y) =>
        {
            var p = new Vector2(x - S / 2f, y - S / 2f);
            float r = S / 2f - 2;
            float d = p.Length() - r;
            // Distance from a light spot at the upper left, scaled so that the far rim gets about
            // 0.8 and stops short of the full shade colour.
            var lit = Vector2.Distance(p, new Vector2(-10, -12)) / (r * 1.9f);
            var c = Over(Color.clear, Color.FromHex("#5e7a08"), Cover(d));
            c = Over(c, Color.Lerp(Lighten(felt, 0.2f), shade, lit), Cover(d + 1.5f));
            // Two seams: arcs of circles centred outside the ball on either side.
            float seamL = MathF.Abs(Vector2.Distance(p, new Vector2(-r * 1.25f, 0)) - r * 0.95f);
            float seamR = MathF.Abs(Vector2.Distance(p, new Vector2(r * 1.25f, 0)) - r * 0.95f);
            // The second factor fades the seams out 3 px inside the ball's edge, leaving the dark
            // rim unbroken.
            float seam = Cover(MathF.Min(seamL, seamR) - 1.6f) * Cover(d + 3f);
            return Over(c, new Color(1, 1, 1, 0.95f), seam);
        });
    }

    private static Texture2D Star(string name, Color fill, Color edge, bool filled)
    {
        const int S = 64;
        return Paint(name, S, S, (x, y) =>
        {
            var p = new Vector2(x - S / 2f, y - S / 2f + 2);
            float d = StarDistance(p, S / 2f - 3, S / 4.6f);
            var c = Over(Color.clear, edge, Cover(d));
            if (filled) c = Over(c, Color.Lerp(Lighten(fill, 0.3f), fill, (y / S) * 1.2f), Cover(d + 3f));
            else c = Over(c, new Color(1, 1, 1, 0.85f), Cover(d + 4f));
            return c;
        });
    }

    // Distance to a five-pointed star (negative inside), from its outline polygon.
    private static float StarDistance(Vector2 p, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // With y pointing down, -90 degrees is straight up, so corner 0 is the top tip. Steps
            // of 36 degrees then alternate between outer and inner corners.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return PolygonDistance(p, pts);
    }

    /// <summary>
    /// Keeps the smallest squared distance to any edge and takes the root once at the end.
    /// Neighbouring corners must differ, since an edge's squared length is a divisor.
    /// </summary>
    private static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Mathf.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, b.LengthSquared());
            // Each edge crossed by a ray towards larger x flips the state, so an odd count means
            // inside. A horizontal edge fails the first test, which also prevents division by
            // zero.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return (inside ? -1 : 1) * MathF.Sqrt(d);
    }

    private static Texture2D Lock()
    {
        const int S = 64;
        var body = Color.FromHex("#8a96a6");
        return Paint("icon-lock", S, S, (x, y) =>
        {
            var p = new Vector2(x - S / 2f, y - S / 2f);
            float shackle = MathF.Abs(Vector2.Distance(p, new Vector2(0, -8)) - 13) - 4;
            if (p.Y > -8) shackle = MathF.Max(shackle, MathF.Abs(p.X) - 17) + (p.Y > 4 ? 100 : 0);
            var c = Over(Color.clear, Color.FromHex("#5b6675"), Cover(shackle));
            // The body is painted after the shackle and starts at y = -4, so it hides the lower
            // part of the ring.
            float box = RoundedBox(p - new Vector2(0, 12), new Vector2(21, 16), 5);
            c = Over(c, Color.FromHex("#3d4652"), Cover(box));
            c = Over(c, Color.Lerp(Lighten(body, 0.3f), body, y / S), Cover(box + 2));
            return Over(c, Color.FromHex("#3d4652"), Cover(Vector2.Distance(p, new Vector2(0, 10)) - 4));
        });
    }

    private static Texture2D Trophy()
    {
        const int S = 64;
        var gold = Color.FromHex("#ffc83a");
        return Paint("icon-trophy", S, S, (x, y) =>
        {
            var p = new Vector2(x - S / 2f, y - S / 2f);
            float cup = MathF.Max(Vector2.Distance(p, new Vector2(0, -14)) - 20, p.Y - 4 > 0 ? Vector2.Distance(p, new Vector2(0, -4)) - 13 : -100);
            // Cuts the bowl flat at y = -24, which forms the rim of the cup.
            cup = MathF.Max(cup, -(p.Y + 24));
            // Using the absolute value of p.X lets one ring serve as both handles.
            float handles = MathF.Abs(Vector2.Distance(new Vector2(MathF.Abs(p.X), p.Y), new Vector2(18, -12)) - 8) - 2.5f;
            float stem = RoundedBox(p - new Vector2(0, 14), new Vector2(4, 8), 1);
            float foot = RoundedBox(p - new Vector2(0, 24), new Vector2(14, 5), 2);
            // The minimum joins the parts into one silhouette. The smaller gold layer still leaves
            // a dark line where cup and stem meet, because each part shrinks on its own.
            float d = MathF.Min(MathF.Min(cup, handles), MathF.Min(stem, foot));
            var c = Over(Color.clear, Color.FromHex("#b07a00"), Cover(d));
            return Over(c, Color.Lerp(Lighten(gold, 0.35f), gold, (x / S)), Cover(d + 2));
        });
    }

    private static Texture2D Medal()
    {
        const int S = 64;
        return Paint("icon-medal", S, S, (x, y) =>
        {
            var p = new Vector2(x - S / 2f, y - S / 2f);
            var c = Color.clear;
            // Rotating the sample point turns the box the opposite way, so the two ribbons form a
            // V whose lower ends disappear behind the disc painted later.
            float ribbonL = RoundedBox(Rotate(p - new Vector2(-8, -18), 0.45f), new Vector2(6, 14), 1);
            float ribbonR = RoundedBox(Rotate(p - new Vector2(8, -18), -0.45f), new Vector2(6, 14), 1);
            c = Over(c, Color.FromHex("#d9413a"), Cover(ribbonL));
            c = Over(c, Color.FromHex("#2f6fd1"), Cover(ribbonR));
            float disc = Vector2.Distance(p, new Vector2(0, 10)) - 18;
            c = Over(c, Color.FromHex("#a8740a"), Cover(disc));
            c = Over(c, Color.Lerp(Color.FromHex("#ffe27a"), Color.FromHex("#f1b21f"), y / S), Cover(disc + 2.5f));
            return Over(c, new Color(1, 1, 1, 0.5f), Cover(StarDistance(p - new Vector2(0, 10), 10, 4.5f)));
        });
    }

    /// <summary>
    /// Moves each colour channel the fraction k of its way to white and keeps alpha: 0.6 with k =
    /// 0.25 becomes 0.7.
    /// </summary>
    private static Color Lighten(Color c, float k) => new(c.r + (1 - c.r) * k, c.g + (1 - c.g) * k, c.b + (1 - c.b) * k, c.a);
}
