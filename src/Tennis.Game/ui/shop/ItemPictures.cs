using Tennis.Game.Art;
using Tennis.Game.Players.Character;
using Tennis.Game.Progression;

namespace Tennis.Game.UI.Shop;

/// <summary>The frame, trim and grip colours of one racket's picture.</summary>
public sealed record RacketDesign(string spriteName, string frame, string accent, string grip);

/// <summary>The upper, trim and sole colours of one pair of shoes' picture.</summary>
public sealed record ShoeDesign(string spriteName, string upper, string trim, string sole);

/// <summary>
/// The shop's item pictures, painted in code and loadable as textures (and so as sprites) by the catalogue's
/// sprite names: rackets with frame and strings, shoes from the side, courts as a little view of their surface,
/// and looks as a portrait in the kit's colours. Every picture is <see cref="Width"/> by <see cref="Height"/>.
/// </summary>
public static class ItemPictures
{
    public const int Width = 256, Height = 192;
    public const string CourtPrefix = "court-";
    public const string LookPrefix = "look-";
    /// <summary>How many look portraits there are names for; a portrait wraps round the authored looks.</summary>
    public const int LookPictures = 16;

    public static readonly RacketDesign[] rackets =
    {
        new("racket-club", "#2F6FD0", "#F2F2EE", "#F2F2EE"),
        new("racket-baseline", "#DADDE2", "#D8402E", "#26282C"),
        new("racket-topspin", "#E8782C", "#26282C", "#26282C"),
        new("racket-carbon", "#2A2D33", "#7AC8FF", "#5A5E66"),
        new("racket-thunder", "#F6D33A", "#22263A", "#22263A"),
        new("racket-elite", "#E8B84A", "#5A3290", "#F2F2EE"),
    };

    public static readonly ShoeDesign[] shoes =
    {
        new("shoe-runners", "#F4F4F0", "#1F3A68", "#E6E6E0"),
        new("shoe-swift", "#2E78C8", "#FFFFFF", "#F2F2EE"),
        new("shoe-grip", "#B8582F", "#F2F2EE", "#F2F2EE"),
        new("shoe-aero", "#A8D83A", "#1E4A2A", "#F2F2EE"),
        new("shoe-rocket", "#D8402E", "#FFC23A", "#26282C"),
        new("shoe-champion", "#22263A", "#E8B84A", "#F2F2EE"),
    };

    /// <summary>The court surfaces that have a picture, by their texture name under "Court/".</summary>
    public static readonly string[] courts = { "hard", "clay", "grass", "indoor" };

    public static void AddTo(ArtLibrary lib)
    {
        foreach (var r in rackets) lib.Add(r.spriteName, () => PaintRacket(r));
        foreach (var s in shoes) lib.Add(s.spriteName, () => PaintShoe(s));
        foreach (var c in courts) lib.Add(CourtPrefix + c, () => PaintCourt(CourtPrefix + c, "Court/" + c));
        for (int i = 0; i < LookPictures; i++)
        {
            int look = i;
            lib.Add(LookPrefix + look, () => PaintLook(LookPrefix + look, look));
        }
    }

    /// <summary>The picture's name for a catalogue item: its own sprite when one is painted, otherwise one drawn
    /// from what the item is (its court texture, its look), otherwise the first picture of its kind.</summary>
    public static string PictureFor(ShopItem item)
    {
        var lib = ProceduralArt.library;
        if (lib.names.Contains(item.spriteName)) return item.spriteName;
        string derived = item switch
        {
            CourtItem c => CourtPrefix + c.textureName,
            LookItem l => LookPrefix + ((l.lookIndex % LookPictures) + LookPictures) % LookPictures,
            _ => "",
        };
        if (lib.names.Contains(derived)) return derived;
        return item.type switch
        {
            ItemType.Shoe => shoes[0].spriteName,
            ItemType.Court => CourtPrefix + courts[0],
            ItemType.Clothes => LookPrefix + 0,
            _ => rackets[0].spriteName,
        };
    }

    // ---- the display behind every picture ----------------------------------------------------------------------

    private static Canvas Backdrop(Color top, Color bottom)
    {
        var c = new Canvas(Width, Height, Width, Height);
        const int bands = 48;
        for (int i = 0; i < bands; i++)
            c.Fill(Shapes.Rect(0, i * Height / (float)bands, Width, Height / (float)bands + 0.5f), Color.Lerp(top, bottom, i / (bands - 1f)));
        return c;
    }

    private static readonly Color StageTop = Color.FromHex("#EAF3FB"), StageBottom = Color.FromHex("#C4D7EA");

    private static void FloorShadow(Canvas c, float cx, float cy, float rx, float ry)
    {
        c.Fill(Ellipse(cx, cy, rx * 1.15f, ry * 1.3f, 0f), new Color(0.55f, 0.64f, 0.74f, 0.35f));
        c.Fill(Ellipse(cx, cy, rx, ry, 0f), new Color(0.45f, 0.53f, 0.63f, 0.45f));
    }

    /// <summary>An ellipse as a many-sided polygon, turned by <paramref name="angle"/> radians.</summary>
    private static Shape Ellipse(float cx, float cy, float rx, float ry, float angle, int sides = 56)
    {
        var corners = new Vector2[sides];
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            float x = rx * MathF.Cos(a), y = ry * MathF.Sin(a);
            corners[i] = new Vector2(cx + x * cos - y * sin, cy + x * sin + y * cos);
        }
        return Shapes.Polygon(corners);
    }

    // ---- rackets ------------------------------------------------------------------------------------------------

    /// <summary>A racket leaning to the right: an oval frame strung in a grid, an open throat, and a wrapped grip.</summary>
    public static Texture2D PaintRacket(RacketDesign d)
    {
        Color frame = Color.FromHex(d.frame), accent = Color.FromHex(d.accent), grip = Color.FromHex(d.grip);
        var c = Backdrop(StageTop, StageBottom);
        FloorShadow(c, 128, 172, 70, 9);

        // The racket is drawn in its own frame (head centre at 0, 0; handle down +y) and turned and scaled onto the picture.
        const float scale = 0.74f, angle = 0.62f;
        var centre = new Vector2(152, 66);
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        Vector2 T(float x, float y) => centre + new Vector2(x * cos - y * sin, x * sin + y * cos) * scale;
        Shape Stroke(float x0, float y0, float x1, float y1, float width) => Shapes.Line(T(x0, y0), T(x1, y1), width * scale);
        Shape Oval(float rx, float ry) => Ellipse(centre.X, centre.Y, rx * scale, ry * scale, angle);

        var outer = Oval(50, 64);
        var inner = Oval(40, 54);
        var strings = new Color(0.96f, 0.96f, 0.92f);
        c.Fill(inner, new Color(0.78f, 0.84f, 0.9f));
        for (float x = -35; x <= 35; x += 7) c.Fill(Stroke(x, -58, x, 58, 1.7f) & inner, strings);
        for (float y = -49; y <= 49; y += 7) c.Fill(Stroke(-44, y, 44, y, 1.7f) & inner, strings * 0.93f);

        c.Fill(outer - inner, frame);
        // A trim stripe around the top of the frame and a bumper guard.
        c.Fill((Oval(46.5f, 60.5f) - Oval(43.5f, 57.5f)) & Shapes.HalfPlane(T(0, -20), T(0, -19) - T(0, -20)), accent);
        c.Fill(outer & Shapes.HalfPlane(T(0, -58), T(0, -57) - T(0, -58)), frame * 0.7f);

        // Throat: two arms from the head to the shaft, with the bridge across.
        c.Fill(Stroke(-28, 52, -6, 104, 9), frame);
        c.Fill(Stroke(28, 52, 6, 104, 9), frame);
        c.Fill(Stroke(-34, 50, 34, 50, 8) & Oval(50, 64), frame);
        c.Fill(Stroke(0, 100, 0, 130, 14), frame);
        c.Fill(Stroke(0, 112, 0, 124, 14.5f), accent);

        // Grip: wrapped in overlapping turns, and the butt cap.
        c.Fill(Stroke(0, 128, 0, 196, 19), grip);
        for (float y = 134; y < 194; y += 9) c.Fill(Stroke(-9.5f, y, 9.5f, y + 5, 2.2f), grip * 0.78f);
        c.Fill(Stroke(0, 195, 0, 203, 23), frame * 0.8f);
        return c.ToTexture(d.spriteName);
    }

    // ---- shoes --------------------------------------------------------------------------------------------------

    private static readonly Vector2[] ShoeUpper =
    {
        new(40, 140), new(33, 108), new(35, 84), new(58, 72), new(90, 82), new(112, 58), new(136, 54),
        new(150, 70), new(196, 100), new(222, 114), new(232, 130), new(230, 142),
    };

    /// <summary>A tennis shoe from the side, toe to the right: upper, trim stripe, laces, toe cap and a treaded sole.</summary>
    public static Texture2D PaintShoe(ShoeDesign d)
    {
        Color upper = Color.FromHex(d.upper), trim = Color.FromHex(d.trim), sole = Color.FromHex(d.sole);
        var c = Backdrop(StageTop, StageBottom);
        FloorShadow(c, 132, 160, 104, 10);

        var body = Shapes.Polygon(ShoeUpper);
        c.Fill(body, upper);
        // Shade along the bottom of the upper, then the toe cap and the heel counter in the trim colour.
        c.Fill(body & Shapes.HalfPlane(new Vector2(0, 128), new Vector2(0, -1)), upper * 0.88f);
        c.Fill(body & Shapes.HalfPlane(new Vector2(190, 130), new Vector2(-1, -0.5f)), Color.Lerp(upper, trim, 0.55f));
        c.Fill(body & Shapes.HalfPlane(new Vector2(50, 80), new Vector2(1, -0.3f)), trim);
        // The side stripe sweeping up from the sole.
        c.Fill(Shapes.Band(new Vector2(70, 132), new Vector2(176, 86), 7f) & body & Shapes.HalfPlane(new Vector2(66, 0), new Vector2(-1, 0))
               & Shapes.HalfPlane(new Vector2(182, 0), new Vector2(1, 0)), trim);
        // The collar's lining and the tongue.
        c.Fill(Shapes.Line(new Vector2(36, 85), new Vector2(58, 73), 4f) | Shapes.Line(new Vector2(58, 73), new Vector2(92, 82), 4f), upper * 0.45f);
        c.Fill(Shapes.Polygon(new Vector2(108, 62), new Vector2(114, 48), new Vector2(136, 44), new Vector2(140, 56)), upper * 0.94f);
        // Laces across the instep, each over an eyelet.
        for (int i = 0; i < 5; i++)
        {
            var at = Vector2.Lerp(new Vector2(126, 64), new Vector2(186, 96), i / 4f);
            c.Fill(Shapes.Circle(at.X - 4, at.Y + 6, 2.4f), upper * 0.4f);
            c.Fill(Shapes.Line(at + new Vector2(-9, 4), at + new Vector2(6, -8), 3.2f), new Color(0.97f, 0.97f, 0.95f));
        }

        // Sole: a midsole band, the outsole below it with a tread pattern, and the toe rising at the front.
        var sole0 = Shapes.Polygon(new Vector2(36, 136), new Vector2(230, 136), new Vector2(238, 144), new Vector2(230, 154),
                                   new Vector2(44, 156), new Vector2(32, 148));
        c.Fill(sole0, sole);
        c.Fill(sole0 & Shapes.HalfPlane(new Vector2(0, 149), new Vector2(0, -1)), sole * 0.72f);
        for (float x = 48; x < 228; x += 10) c.Fill(Shapes.Rect(x, 151, 4, 5) & sole0, sole * 0.55f);
        c.Fill(Shapes.Line(new Vector2(40, 142), new Vector2(228, 142), 2f) & sole0, trim);
        return c.ToTexture(d.spriteName);
    }

    // ---- courts -------------------------------------------------------------------------------------------------

    private const float FarY = 40, NearY = 176, FarHalf = 50, NearHalf = 106, Mid = 128;

    /// <summary>A point of the court (x across, -0.5..0.5 the doubles width; z from the far baseline 0 to the near 1) on the picture.</summary>
    private static Vector2 CourtPoint(float x, float z)
        => new(Mid + x * 2f * (FarHalf + (NearHalf - FarHalf) * z), FarY + (NearY - FarY) * z);

    /// <summary>The surface seen from behind a baseline: the texture in perspective, its lines, the net and the run-off.</summary>
    public static Texture2D PaintCourt(string name, string surfaceTexture)
    {
        var surface = Resources.Load<Texture2D>(surfaceTexture);
        var c = Backdrop(Color.FromHex("#1E2C44"), Color.FromHex("#32486A"));

        // The run-off and the court, both sampled from the surface, the run-off darker.
        var runoff = Shapes.Polygon(CourtPoint(-0.75f, -0.12f), CourtPoint(0.75f, -0.12f), CourtPoint(0.75f, 1.12f), CourtPoint(-0.75f, 1.12f));
        var court = Shapes.Polygon(CourtPoint(-0.5f, 0), CourtPoint(0.5f, 0), CourtPoint(0.5f, 1), CourtPoint(-0.5f, 1));
        c.Fill(runoff, Color.FromHex("#2F4F3A"));
        if (surface != null) Sample(c, surface, runoff, court);
        else c.Fill(court, Color.FromHex("#3A68A0"));

        var line = new Color(0.97f, 0.97f, 0.95f);
        void Line(float x0, float z0, float x1, float z1) => c.Fill(Shapes.Line(CourtPoint(x0, z0), CourtPoint(x1, z1), 2.2f), line);
        const float singles = 0.375f, service = 0.269f;
        Line(-0.5f, 0, 0.5f, 0);
        Line(-0.5f, 1, 0.5f, 1);
        foreach (var x in new[] { -0.5f, 0.5f, -singles, singles }) Line(x, 0, x, 1);
        Line(-singles, 0.5f - service, singles, 0.5f - service);
        Line(-singles, 0.5f + service, singles, 0.5f + service);
        Line(0, 0.5f - service, 0, 0.5f + service);

        // The net: mesh, white tape along its top, and the posts.
        var left = CourtPoint(-0.56f, 0.5f);
        var right = CourtPoint(0.56f, 0.5f);
        const float netHeight = 15;
        var mesh = Shapes.Rect(left.X, left.Y - netHeight, right.X - left.X, netHeight);
        c.Fill(mesh, new Color(0.08f, 0.1f, 0.12f, 0.55f));
        for (float x = left.X + 3; x < right.X; x += 4) c.Fill(Shapes.Rect(x, left.Y - netHeight, 0.8f, netHeight), new Color(0.85f, 0.87f, 0.9f, 0.25f));
        c.Fill(Shapes.Rect(left.X, left.Y - netHeight - 1.5f, right.X - left.X, 3f), line);
        c.Fill(Shapes.Rect(left.X - 2.5f, left.Y - netHeight - 3, 4, netHeight + 3), Color.FromHex("#2A3A2E"));
        c.Fill(Shapes.Rect(right.X - 1.5f, right.Y - netHeight - 3, 4, netHeight + 3), Color.FromHex("#2A3A2E"));
        return c.ToTexture(name);
    }

    // Copies the surface texture into the run-off and court areas, in perspective: twice across, three times down.
    private static void Sample(Canvas c, Texture2D surface, Shape runoff, Shape court)
    {
        var px = surface.pixels;
        for (int y = 0; y < Height; y++)
        {
            float z = (y + 0.5f - FarY) / (NearY - FarY);
            float half = 2f * (FarHalf + (NearHalf - FarHalf) * z);
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                bool inCourt = court.Contains(p);
                if (!inCourt && !runoff.Contains(p)) continue;
                float across = (p.X - Mid) / half;
                int u = Wrap((int)((across + 0.5f) * 2f * surface.width), surface.width);
                int v = Wrap((int)(z * 3f * surface.height), surface.height);
                int i = (v * surface.width + u) * 4;
                var colour = new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f);
                c.Blend(x, y, inCourt ? colour : colour * 0.78f, 1f);
            }
        }
    }

    private static int Wrap(int v, int n) => ((v % n) + n) % n;

    // ---- looks --------------------------------------------------------------------------------------------------

    /// <summary>A head-and-shoulders portrait of the person's look <paramref name="lookIndex"/>: the kit's shirt and
    /// trim, its skin and hair, and the cap, long hair or bandana it comes with.</summary>
    public static Texture2D PaintLook(string name, int lookIndex)
    {
        var looks = CharacterLook.instance?.humancharacters ?? new List<CharacterLook.LookDescriptor>();
        var look = looks.Count > 0 ? looks[((lookIndex % looks.Count) + looks.Count) % looks.Count] : new CharacterLook.LookDescriptor();
        var kit = CharacterTextures.designs.FirstOrDefault(d => d.name == look.bodyTexture) ?? CharacterTextures.designs[0];
        Color shirt = Color.FromHex(kit.shirt), trim = Color.FromHex(kit.shirtTrim), skin = Color.FromHex(kit.skin);
        Color hair = look.hairColor;

        var c = Backdrop(Color.Lerp(trim, Color.white, 0.55f), Color.Lerp(shirt, Color.FromHex("#1E2C44"), 0.35f));
        // A soft light behind the head.
        c.Fill(Shapes.Circle(128, 92, 86), new Color(1f, 1f, 1f, 0.12f));
        c.Fill(Shapes.Circle(128, 92, 64), new Color(1f, 1f, 1f, 0.12f));

        if (look.longHair) c.Fill(Shapes.Circle(128, 88, 47) | Shapes.Rect(83, 88, 90, 62), hair * 0.9f);

        // Shoulders and chest in the shirt, with the kit's pattern and a collar in its trim.
        var torso = Ellipse(128, 214, 104, 72, 0f);
        c.Fill(torso, shirt);
        switch (kit.pattern)
        {
            case KitPattern.ChestBand: c.Fill(torso & Shapes.Rect(0, 170, Width, 14), trim); break;
            case KitPattern.SideStripes:
                c.Fill(torso & (Shapes.Rect(58, 140, 9, 60) | Shapes.Rect(189, 140, 9, 60)), trim); break;
            case KitPattern.ShoulderPanels: c.Fill(torso & Shapes.Rect(0, 140, Width, 22), trim); break;
            case KitPattern.Hoops:
                c.Fill(torso & (Shapes.Rect(0, 164, Width, 9) | Shapes.Rect(0, 182, Width, 9)), trim); break;
            case KitPattern.Sash: c.Fill(torso & Shapes.Band(new Vector2(70, 150), new Vector2(170, 200), 8f), trim); break;
        }
        c.Fill(torso & Shapes.HalfPlane(new Vector2(0, 200), new Vector2(0, -1)), shirt * 0.9f);

        // Neck, with the collar round it, then ears and head.
        c.Fill(Shapes.Rect(112, 116, 32, 34), skin * 0.85f);
        c.Fill(Ellipse(128, 148, 24, 9, 0f) - Ellipse(128, 145, 17, 6, 0f), trim);
        c.Fill(Shapes.Circle(89, 96, 8) | Shapes.Circle(167, 96, 8), skin * 0.9f);
        c.Fill(Ellipse(128, 94, 39, 44, 0f), skin);

        // Hair on top, or a cap over it.
        var crown = Ellipse(128, 86, 42, 42, 0f) & Shapes.HalfPlane(new Vector2(0, 74), new Vector2(0, 1));
        if (look.usesCap)
        {
            c.Fill(crown, look.capColor);
            c.Fill(Ellipse(128, 74, 48, 8, 0f) & Shapes.HalfPlane(new Vector2(0, 72), new Vector2(0, -1)), look.capColor * 0.8f);
            c.Fill(Shapes.Circle(128, 46, 3.5f), look.capColor * 0.75f);
        }
        else
        {
            c.Fill(crown, hair);
            c.Fill(Ellipse(112, 76, 18, 7, -0.3f), hair);
        }
        if (look.usesBandana) c.Fill(Ellipse(128, 94, 40, 45, 0f) & Shapes.Rect(80, look.usesCap ? 76 : 70, 96, 9), look.bandanaColor);

        // Face: brows, eyes with a glint, a nose and a smile.
        var ink = new Color(0.16f, 0.12f, 0.1f);
        c.Fill(Shapes.Line(new Vector2(106, 86), new Vector2(120, 84), 3f) | Shapes.Line(new Vector2(136, 84), new Vector2(150, 86), 3f), hair * 0.8f);
        c.Fill(Shapes.Circle(114, 96, 4.6f) | Shapes.Circle(142, 96, 4.6f), ink);
        c.Fill(Shapes.Circle(115.5f, 94.5f, 1.4f) | Shapes.Circle(143.5f, 94.5f, 1.4f), Color.white);
        c.Fill(Shapes.Polygon(new Vector2(128, 100), new Vector2(124, 110), new Vector2(131, 110)), skin * 0.86f);
        c.Fill((Shapes.Circle(128, 108, 13) - Shapes.Circle(128, 104, 13)) & Shapes.HalfPlane(new Vector2(0, 114), new Vector2(0, -1)), new Color(0.62f, 0.28f, 0.24f));
        return c.ToTexture(name);
    }
}
