using static Tennis.Game.Art.DistanceFieldPainting;

namespace Tennis.Game.MatchUI;

/// <summary>
/// The display's own painted images (there are no art files): a tintable chip for the score boxes, the slider
/// thumb, a glow for sparks and flashes, a ring, a pointing hand and a device icon for the view button. Each is
/// painted once, on first use, from a distance field so that its edges stay smooth at any size.
/// </summary>
public static class HudSprites
{
    public const string Chip = "hud-chip";
    public const string Thumb = "hud-thumb";
    public const string Glow = "hud-glow";
    public const string Ring = "hud-ring";
    public const string Hand = "hud-hand";
    public const string Device = "hud-device";
    public const string Dot = "hud-dot";
    /// <summary>A fully rounded bar for slim slices (8 to 16 units tall).</summary>
    public const string Bar = "hud-bar";

    private const int ChipBorder = 14;
    private static Texture2D? _glowTexture;

    /// <summary>The glow as a texture, for the sparks drawn in the court.</summary>
    public static Texture2D glowTexture => _glowTexture ??= Paint(Glow, 64, 64, GlowShader);

    /// <summary>Registers every image that is not registered yet.</summary>
    public static void EnsureRegistered()
    {
        Register(Chip, () => Paint(Chip, 48, 48, (x, y) => Fill(RoundedBox(new Vector2(x - 24, y - 24), new Vector2(23, 23), 13))), ChipBorder);
        Register(Bar, () => Paint(Bar, 32, 16, (x, y) => Fill(RoundedBox(new Vector2(x - 16, y - 8), new Vector2(15.5f, 7.5f), 7.5f))), 7);
        Register(Thumb, () => Paint(Thumb, 28, 56, ThumbShader), 0);
        Register(Glow, () => glowTexture, 0);
        Register(Ring, () => Paint(Ring, 64, 64, (x, y) => Fill(MathF.Abs(new Vector2(x - 32, y - 32).Length() - 26f) - 3.5f)), 0);
        Register(Dot, () => Paint(Dot, 32, 32, (x, y) => Fill(new Vector2(x - 16, y - 16).Length() - 15f)), 0);
        Register(Hand, () => Paint(Hand, 96, 112, HandShader), 0);
        Register(Device, () => Paint(Device, 64, 64, DeviceShader), 0);
    }

    private static void Register(string name, Func<Texture2D> paint, int border)
    {
        if (!SpriteRegistry.IsRegistered(name)) SpriteRegistry.Register(name, new SpriteData(paint(), border, border, border, border));
    }

    // ---- shaders: (x, y) from the top-left at pixel centres -> colour ----

    private static Color ThumbShader(float x, float y)
    {
        var p = new Vector2(x - 14, y - 28);
        float body = Capsule(p, 20f, 10f);
        float shadow = Capsule(p - new Vector2(0, 2), 20f, 12f);
        var c = Over(Color.clear, new Color(0, 0, 0, 0.35f), Cover(shadow));
        c = Over(c, new Color(0.12f, 0.16f, 0.24f), Cover(body));
        return Over(c, Color.white, Cover(body + 2.5f));
    }

    private static Color GlowShader(float x, float y)
    {
        var p = new Vector2(x - 32, y - 32) / 32f;
        float r = p.Length();
        float halo = MathF.Pow(Mathf.Clamp01(1f - r), 2.2f);
        // Four thin rays make the glow read as a sparkle rather than a blob.
        float rays = MathF.Max(Ray(p.X, p.Y), Ray(p.Y, p.X)) * Mathf.Clamp01(1f - r);
        float core = Mathf.Clamp01(1f - r * 4f);
        float a = Mathf.Clamp01(halo * 0.8f + rays + core);
        return new Color(1f, 1f, 1f, a);
    }

    private static float Ray(float along, float across) => Mathf.Clamp01(1f - MathF.Abs(across) * 14f) * Mathf.Clamp01(1f - MathF.Abs(along));

    private static Color HandShader(float x, float y)
    {
        var p = new Vector2(x - 48, y - 56);
        float palm = RoundedBox(p - new Vector2(4, 22), new Vector2(24, 24), 12);
        float finger = Capsule(p - new Vector2(-10, -14), 26f, 8.5f);
        float thumb = Capsule(Rotate(p - new Vector2(-30, 18), 0.9f), 10f, 8f);
        float knuckles = MathF.Min(Capsule(p - new Vector2(6, 2), 6f, 8f), Capsule(p - new Vector2(20, 6), 5f, 7.5f));
        float hand = MathF.Min(MathF.Min(palm, finger), MathF.Min(thumb, knuckles));
        var c = Over(Color.clear, new Color(0.14f, 0.16f, 0.22f), Cover(hand - 2.5f));
        return Over(c, new Color(1f, 0.93f, 0.84f), Cover(hand + 1f));
    }

    private static Color DeviceShader(float x, float y)
    {
        var p = new Vector2(x - 32, y - 32);
        float outer = RoundedBox(p, new Vector2(16, 26), 6);
        float inner = RoundedBox(p - new Vector2(0, -2), new Vector2(11, 18), 2);
        float button = new Vector2(p.X, p.Y - 21).Length() - 2.5f;
        float shape = MathF.Max(outer, -inner);
        return new Color(1, 1, 1, Mathf.Clamp01(Cover(shape) + Cover(button)));
    }

    // ---- distance-field helpers ----

    /// <summary>A vertical capsule: half the straight length, and the radius.</summary>
    private static float Capsule(Vector2 p, float halfLength, float radius)
    {
        float y = Math.Clamp(p.Y, -halfLength, halfLength);
        return new Vector2(p.X, p.Y - y).Length() - radius;
    }

    private static Color Fill(float distance) => new(1, 1, 1, Cover(distance));
}
