using Tennis.Game.Persistence;
using static Tennis.Game.Art.DistanceFieldPainting;

namespace Tennis.Game.MatchUI;

/// <summary>
/// The colours and shapes of the three timing states (0 "Great", 1 "Good", anything else "Early"/"Late") on the
/// ring, the word, the trail and the timing bar. The standard palette is green, yellow and red; the colour-blind
/// one (a setting) is white, orange and blue, which never asks anyone to tell red from green, and it also gives
/// each state its own shape: a double ring and a dark-edged word for "Great", a plain ring and a shadowed word
/// for "Good", a broken ring and a white-edged word for "Early" and "Late". In both, the three states stand well apart in
/// brightness alone.
/// </summary>
public sealed class TimingPalette
{
    public const string GreatRingSprite = "hud-cue-ring-great";
    public const string BadRingSprite = "hud-cue-ring-broken";

    public string name { get; }
    public Color great { get; }
    public Color good { get; }
    public Color bad { get; }
    /// <summary>Whether the states differ in shape as well as colour.</summary>
    public bool shapes { get; }

    private TimingPalette(string name, Color great, Color good, Color bad, bool shapes)
    {
        this.name = name;
        this.great = great;
        this.good = good;
        this.bad = bad;
        this.shapes = shapes;
    }

    public static readonly TimingPalette Standard = new("standard", new Color(0.25f, 0.8f, 0.25f), new Color(1f, 0.8f, 0.16f), new Color(1f, 0.32f, 0.26f), false);
    public static readonly TimingPalette ColourBlind = new("colour-blind", Color.white, new Color(1f, 0.6f, 0.1f), new Color(0.25f, 0.5f, 1f), true);

    /// <summary>The palette the player chose in the settings.</summary>
    public static TimingPalette current => DesktopSettings.instance.colourBlindTiming ? ColourBlind : Standard;

    public Color For(int qualityIndex) => qualityIndex switch { 0 => great, 1 => good, _ => bad };

    /// <summary>The ring's image for a state: one ring for all in the standard palette.</summary>
    public string RingFor(int qualityIndex)
        => !shapes ? TimingCue.RingSprite : qualityIndex switch { 0 => GreatRingSprite, 1 => TimingCue.RingSprite, _ => BadRingSprite };

    /// <summary>The word's edge for a state (a dark outline, a shadow, a white outline); the standard palette keeps the display's own.</summary>
    public (LabelEffect effect, Color color)? WordEdgeFor(int qualityIndex)
        => !shapes ? null : qualityIndex switch
        {
            0 => (LabelEffect.Outline, new Color(0.05f, 0.1f, 0.3f)),
            1 => (LabelEffect.Shadow, new Color(0f, 0f, 0f, 0.6f)),
            _ => (LabelEffect.Outline, Color.white),
        };

    /// <summary>Relative luminance (sRGB, as screens show it) of a colour: 0 black, 1 white.</summary>
    public static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);
    }

    // ---- the ring's shapes ----

    private static readonly Color Ink = new(0.03f, 0.05f, 0.1f);

    public static void EnsureSprites()
    {
        if (!SpriteRegistry.IsRegistered(GreatRingSprite)) SpriteRegistry.Register(GreatRingSprite, new SpriteData(Paint(GreatRingSprite, 96, 96, DoubleRing)));
        if (!SpriteRegistry.IsRegistered(BadRingSprite)) SpriteRegistry.Register(BadRingSprite, new SpriteData(Paint(BadRingSprite, 96, 96, BrokenRing)));
    }

    /// <summary>Two concentric bands, each edged dark: "Great".</summary>
    private static Color DoubleRing(float x, float y)
    {
        float d = new Vector2(x - 48, y - 48).Length();
        var c = Color.clear;
        foreach (float r in new[] { 42f, 31f })
        {
            float band = MathF.Abs(d - r);
            c = Over(c, Ink.WithAlpha(0.85f), Cover(band - 5.5f));
            c = Over(c, Color.white, Cover(band - 3.5f));
        }
        return c;
    }

    /// <summary>The plain ring cut into eight dashes: "Early" or "Late".</summary>
    private static Color BrokenRing(float x, float y)
    {
        var p = new Vector2(x - 48, y - 48);
        float d = p.Length();
        float band = MathF.Abs(d - 41f);
        float angle = MathF.Atan2(p.Y, p.X);
        float sector = MathF.PI / 4f;
        // Distance (pixels along the ring) into the nearest gap: positive in a gap, negative on a dash.
        float a = ((angle % sector) + sector) % sector;
        float gap = (MathF.Abs(a - sector / 2f) - sector * 0.3f) * d;
        var c = Over(Color.clear, Ink.WithAlpha(0.85f), Cover(MathF.Max(band - 7.5f, gap)));
        return Over(c, Color.white, Cover(MathF.Max(band - 5f, gap + 2f)));
    }
}
