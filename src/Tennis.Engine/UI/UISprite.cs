namespace Tennis.Engine;

/// <summary>An image and, for nine-slice drawing, the widths of its fixed borders (pixels of the image).</summary>
public sealed record SpriteData(Texture2D texture, int borderLeft = 0, int borderBottom = 0, int borderRight = 0, int borderTop = 0)
{
    public bool hasBorder => borderLeft + borderBottom + borderRight + borderTop > 0;
}

/// <summary>
/// Sprites by name. The host registers its procedurally painted images; a name that is not registered falls
/// back to a texture resource of that name, then to "Flags/" + name (the country flags).
/// </summary>
public static class SpriteRegistry
{
    private static readonly Dictionary<string, SpriteData> _sprites = new(StringComparer.Ordinal);

    public static IEnumerable<string> names => _sprites.Keys;

    public static void Register(string name, Texture2D texture, int border = 0) => Register(name, new SpriteData(texture, border, border, border, border));

    public static void Register(string name, SpriteData data)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A sprite needs a name", nameof(name));
        _sprites[name] = data ?? throw new ArgumentNullException(nameof(data));
    }

    public static bool IsRegistered(string name) => _sprites.ContainsKey(name);

    /// <summary>The sprite of that name, or null when neither the registry nor the resources have it.</summary>
    public static SpriteData? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_sprites.TryGetValue(name, out var data)) return data;
        var tex = Resources.Load<Texture2D>(name) ?? Resources.Load<Texture2D>("Flags/" + name);
        if (tex == null) return null;
        data = new SpriteData(tex);
        _sprites[name] = data;
        return data;
    }

    public static void Clear() => _sprites.Clear();
}

public enum SpriteType { Simple, Sliced, Filled }
public enum FillDirection { Horizontal, Vertical }

/// <summary>An image widget: a sprite by name, stretched, nine-sliced or partly filled (bars).</summary>
public sealed class UISprite : UIWidget
{
    private float _fillAmount = 1f;

    public string spriteName { get; set; } = "";
    public SpriteType type { get; set; }
    public FillDirection fillDirection { get; set; }
    /// <summary>Fill from the right (or the top) instead.</summary>
    public bool invertFill { get; set; }

    /// <summary>0..1; only drawn partly when <see cref="type"/> is <see cref="SpriteType.Filled"/>.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathf.Clamp01(float.IsNaN(value) ? 0f : value);
    }

    public SpriteData? sprite => SpriteRegistry.Find(spriteName);

    public override void MakePixelPerfect()
    {
        var s = sprite;
        if (s != null) size = new System.Numerics.Vector2(s.texture.width, s.texture.height);
    }
}
