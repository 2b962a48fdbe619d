using Raylib_cs;
using Tennis.Engine;

namespace Tennis.Desktop.UI;

/// <summary>
/// The UI's fonts: DejaVu Sans (regular and bold), built into the program (UI/fonts, with its licence) and read
/// from memory, so every platform draws the same letters; rasterised at each pixel size the screen asks for so
/// that text stays crisp. Raylib's built-in font only if the built-in files could not be read.
/// </summary>
internal sealed class UIFonts : ITextMeasurer, IDisposable
{
    private const int MeasureSize = 48;
    private const int MaxCachedSizes = 64;
    private static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>The built-in font files, by resource name.</summary>
    public const string RegularResource = "fonts/DejaVuSans.ttf", BoldResource = "fonts/DejaVuSans-Bold.ttf";

    private readonly Dictionary<string, string?> _files = new();
    private readonly Dictionary<string, byte[]> _data = new();
    private readonly Dictionary<(string file, int px), Font> _fonts = new();
    private readonly Dictionary<(string file, int px), int> _lastUsedFrame = new();

    public bool hasTrueType { get; private set; }

    public void Initialize()
    {
        _files[UILabel.DefaultFont] = Embedded(RegularResource);
        _files[UILabel.BoldFont] = Embedded(BoldResource) ?? _files[UILabel.DefaultFont];
        hasTrueType = _files[UILabel.DefaultFont] != null;
        if (!hasTrueType) Console.Error.WriteLine("The built-in DejaVu Sans could not be read; the UI uses raylib's built-in font.");
    }

    /// <summary>The font for <paramref name="face"/> rasterised at <paramref name="pixelSize"/> (or the nearest cached one).</summary>
    public Font Get(string face, int pixelSize)
    {
        var file = FileFor(face);
        if (file == null) return Raylib.GetFontDefault();
        pixelSize = Math.Clamp(pixelSize, 6, 256);
        var key = (file, pixelSize);
        if (_fonts.TryGetValue(key, out var font))
        {
            _lastUsedFrame[key] = Time.frameCount;
            return font;
        }
        if (_fonts.Count >= MaxCachedSizes)
        {
            // Growing and shrinking texts ask for many sizes. A full cache lends a loaded size close enough, else
            // gives up the size used longest ago (never one drawn this frame or the last) for the new one. Refusing
            // new sizes left a face with no size loaded at all drawn in raylib's blocky built-in font.
            var nearest = NearestLoaded(file, pixelSize);
            bool real = nearest.Texture.Id != Raylib.GetFontDefault().Texture.Id;
            if (real && Math.Abs(nearest.BaseSize - pixelSize) <= Math.Max(2, pixelSize / 6)) return nearest;
            if (!EvictStalest() && real) return nearest;
        }
        font = Raylib.LoadFontFromMemory(".ttf", _data[file], pixelSize, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0) return Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[key] = font;
        _lastUsedFrame[key] = Time.frameCount;
        return font;
    }

    private bool EvictStalest()
    {
        (string file, int px)? stalest = null;
        int oldest = Time.frameCount - 1;
        foreach (var kv in _lastUsedFrame)
        {
            if (kv.Value < oldest) { oldest = kv.Value; stalest = kv.Key; }
        }
        if (stalest is not { } key) return false;
        Raylib.UnloadFont(_fonts[key]);
        _fonts.Remove(key);
        _lastUsedFrame.Remove(key);
        return true;
    }

    /// <summary>Letter spacing in pixels: none for TrueType faces, raylib's own for its built-in font.</summary>
    public float Spacing(Font font, float pixelSize) => font.BaseSize > 0 && font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? pixelSize / 10f : 0f;

    public float MeasureWidth(string font, float size, string text)
    {
        if (text.Length == 0 || size <= 0f) return 0f;
        var f = Get(font, MeasureSize);
        return Raylib.MeasureTextEx(f, text, size, Spacing(f, size)).X;
    }

    private string? FileFor(string face)
    {
        if (_files.TryGetValue(face, out var file)) return file;
        // Unknown faces: bold ones take the bold file, the rest the regular.
        return face.Contains("Bold", StringComparison.OrdinalIgnoreCase) ? _files.GetValueOrDefault(UILabel.BoldFont) : _files.GetValueOrDefault(UILabel.DefaultFont);
    }

    private Font NearestLoaded(string file, int px)
    {
        Font best = Raylib.GetFontDefault();
        int bestDiff = int.MaxValue;
        foreach (var kv in _fonts)
        {
            if (kv.Key.file != file) continue;
            int diff = Math.Abs(kv.Key.px - px) + (kv.Key.px < px ? 1 : 0);
            if (diff < bestDiff) { bestDiff = diff; best = kv.Value; }
        }
        return best;
    }

    /// <summary>Reads a built-in font file into memory; its name, or nothing when it is missing.</summary>
    private string? Embedded(string resource)
    {
        var bytes = ReadResource(resource);
        if (bytes == null) return null;
        _data[resource] = bytes;
        return resource;
    }

    /// <summary>The bytes of a built-in font file, or nothing when the program has none of that name.</summary>
    public static byte[]? ReadResource(string resource)
    {
        using var stream = typeof(UIFonts).Assembly.GetManifestResourceStream(resource);
        if (stream == null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        // Ĵ (U+0134) is taller than the em box and only makes raylib complain.
        for (int c = 160; c < 384; c++) if (c != 0x134) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2713 });
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
        _lastUsedFrame.Clear();
    }
}
