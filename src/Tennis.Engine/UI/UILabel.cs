using System.Numerics;

namespace Tennis.Engine;

public enum TextAlignment { Left, Center, Right }

/// <summary>How a label treats text that does not fit its rectangle.</summary>
public enum LabelOverflow
{
    /// <summary>No wrapping; the rectangle grows to the text.</summary>
    ResizeFreely,
    /// <summary>Wraps at the width; the height grows to the lines.</summary>
    ResizeHeight,
    /// <summary>Wraps at the width; lines that do not fit the height are dropped.</summary>
    ClampContent,
    /// <summary>Wraps at the width and shrinks the text until it fits the rectangle.</summary>
    ShrinkContent,
}

public enum LabelEffect { None, Shadow, Outline }

/// <summary>A text widget: font, size, colour, alignment, wrapping, and a shadow or outline.</summary>
public sealed class UILabel : UIWidget
{
    public const string DefaultFont = "DejaVuSans";
    public const string BoldFont = "DejaVuSans-Bold";

    private string _text = "";
    private List<TextLine>? _lines;
    private (string text, string font, int size, float width, float height, LabelOverflow overflow, int maxLines, float spacing, int version) _layoutKey;
    private float _printedSize;

    public UILabel() { width = 200; height = 40; }

    public string text { get => _text; set => _text = value ?? ""; }
    public string font { get; set; } = DefaultFont;
    public int fontSize { get; set; } = 24;
    public TextAlignment alignment { get; set; } = TextAlignment.Center;
    public LabelOverflow overflow { get; set; } = LabelOverflow.ResizeFreely;
    /// <summary>Extra space between lines, in reference units.</summary>
    public float lineSpacing { get; set; }
    /// <summary>0 for any number of lines.</summary>
    public int maxLineCount { get; set; }
    public LabelEffect effect { get; set; }
    public Color effectColor { get; set; } = new(0, 0, 0, 0.8f);
    /// <summary>Shadow offset or outline thickness, in reference units.</summary>
    public Vector2 effectDistance { get; set; } = new(2, 2);

    /// <summary>The laid-out lines (the rectangle is updated as the overflow mode asks).</summary>
    public IReadOnlyList<TextLine> lines
    {
        get
        {
            UpdateLayout();
            return _lines!;
        }
    }

    /// <summary>The size the text is drawn at: <see cref="fontSize"/>, or less when shrunk to fit.</summary>
    public float printedFontSize
    {
        get
        {
            UpdateLayout();
            return _printedSize;
        }
    }

    /// <summary>Extent of the drawn text in reference units.</summary>
    public Vector2 printedSize => UIText.Measure(lines, printedFontSize, lineSpacing);

    protected override void LateUpdate() => UpdateLayout();

    protected override void UpdateGeometry() => UpdateLayout();

    public override void MakePixelPerfect()
    {
        var s = UIText.Measure(UIText.Layout(_text, font, fontSize, 0f), fontSize, lineSpacing);
        size = s;
    }

    private void UpdateLayout()
    {
        int size = Math.Max(1, fontSize);
        var key = (_text, font, size, width, height, overflow, maxLineCount, lineSpacing, UIText.version);
        if (_lines != null && key == _layoutKey) return;

        float printed = size;
        float wrapWidth = overflow == LabelOverflow.ResizeFreely ? 0f : width;
        var lines = UIText.Layout(_text, font, printed, wrapWidth);
        if (overflow == LabelOverflow.ShrinkContent)
        {
            while (printed > 6f && (UIText.Measure(lines, printed, lineSpacing).Y > height || TooManyLines(lines)))
            {
                printed -= 1f;
                lines = UIText.Layout(_text, font, printed, wrapWidth);
            }
        }
        if (maxLineCount > 0 && lines.Count > maxLineCount) lines.RemoveRange(maxLineCount, lines.Count - maxLineCount);
        if (overflow == LabelOverflow.ClampContent)
        {
            while (lines.Count > 1 && UIText.Measure(lines, printed, lineSpacing).Y > height + 0.5f) lines.RemoveAt(lines.Count - 1);
        }

        var measured = UIText.Measure(lines, printed, lineSpacing);
        if (overflow == LabelOverflow.ResizeFreely) { width = MathF.Ceiling(measured.X); height = MathF.Ceiling(Math.Max(measured.Y, printed * UIText.LineHeightEm)); }
        else if (overflow == LabelOverflow.ResizeHeight) height = MathF.Ceiling(Math.Max(measured.Y, printed * UIText.LineHeightEm));

        _lines = lines;
        _printedSize = printed;
        _layoutKey = (_text, font, size, width, height, overflow, maxLineCount, lineSpacing, UIText.version);
    }

    private bool TooManyLines(List<TextLine> lines) => maxLineCount > 0 && lines.Count > maxLineCount;
}
