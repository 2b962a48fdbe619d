using System.Numerics;
using System.Text;

namespace Tennis.Engine;

/// <summary>Measures text in reference units. The desktop supplies one backed by the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of plain text (no icons, no line breaks) at <paramref name="size"/>.</summary>
    float MeasureWidth(string font, float size, string text);
}

/// <summary>Average glyph widths of a sans-serif face: close enough to lay out text without a font file.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string font, float size, string text)
    {
        float em = 0f;
        foreach (char c in text) em += Advance(c);
        bool bold = font.Contains("Bold", StringComparison.OrdinalIgnoreCase);
        return em * size * (bold ? 1.08f : 1f);
    }

    private static float Advance(char c) => c switch
    {
        ' ' => 0.32f,
        'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.28f,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.39f,
        'm' or 'w' => 0.9f,
        'M' or 'W' => 0.95f,
        >= 'A' and <= 'Z' => 0.7f,
        >= '0' and <= '9' => 0.64f,
        _ => 0.6f,
    };
}

/// <summary>A piece of one line: plain text, or the currency icon in place of the "(Ball)" marker.</summary>
public readonly record struct TextRun(string text, bool isBallIcon);

/// <summary>One laid-out line of a label: its pieces and its width in reference units.</summary>
public sealed record TextLine(IReadOnlyList<TextRun> runs, float width)
{
    public string plainText => string.Concat(runs.Select(r => r.isBallIcon ? UIText.BallMarker : r.text));
}

/// <summary>Text layout shared by the headless engine and the desktop drawer.</summary>
public static class UIText
{
    /// <summary>The game's currency marker, drawn as a small ball icon inside the text.</summary>
    public const string BallMarker = "(Ball)";
    /// <summary>The icon's advance, in ems.</summary>
    public const float BallIconEm = 0.95f;
    /// <summary>Distance between baselines, in ems.</summary>
    public const float LineHeightEm = 1.2f;

    private static ITextMeasurer _measurer = new ApproximateTextMeasurer();

    public static ITextMeasurer measurer
    {
        get => _measurer;
        set { _measurer = value ?? new ApproximateTextMeasurer(); version++; }
    }

    /// <summary>Bumped when the measurer changes so labels lay themselves out again.</summary>
    public static int version { get; private set; }

    /// <summary>Splits a line into text and icon pieces.</summary>
    public static List<TextRun> Runs(string line)
    {
        var runs = new List<TextRun>();
        int start = 0;
        while (true)
        {
            int i = line.IndexOf(BallMarker, start, StringComparison.Ordinal);
            if (i < 0) break;
            if (i > start) runs.Add(new TextRun(line[start..i], false));
            runs.Add(new TextRun(BallMarker, true));
            start = i + BallMarker.Length;
        }
        if (start < line.Length) runs.Add(new TextRun(line[start..], false));
        return runs;
    }

    public static float MeasureRuns(IEnumerable<TextRun> runs, string font, float size)
    {
        float w = 0f;
        foreach (var r in runs) w += r.isBallIcon ? BallIconEm * size : measurer.MeasureWidth(font, size, r.text);
        return w;
    }

    public static float MeasureLine(string line, string font, float size) => MeasureRuns(Runs(line), font, size);

    /// <summary>
    /// Lays text out in lines: hard breaks at '\n', and, when <paramref name="maxWidth"/> is positive, soft breaks
    /// between words (a word longer than the width is broken between characters).
    /// </summary>
    public static List<TextLine> Layout(string? text, string font, float size, float maxWidth)
    {
        var lines = new List<TextLine>();
        if (string.IsNullOrEmpty(text) || size <= 0f) return lines;
        foreach (var hard in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0f) { lines.Add(MakeLine(hard, font, size)); continue; }
            WrapParagraph(hard, font, size, maxWidth, lines);
        }
        return lines;
    }

    private static void WrapParagraph(string paragraph, string font, float size, float maxWidth, List<TextLine> lines)
    {
        var words = paragraph.Split(' ');
        var current = new StringBuilder();
        foreach (var word in words)
        {
            string candidate = current.Length == 0 ? word : current + " " + word;
            if (MeasureLine(candidate, font, size) <= maxWidth) { current.Clear().Append(candidate); continue; }
            if (current.Length > 0) { lines.Add(MakeLine(current.ToString(), font, size)); current.Clear(); }
            // The word alone may still be too long: break it where it stops fitting, never inside the marker.
            var units = Units(word);
            while (units.Count > 1 && MeasureLine(string.Concat(units), font, size) > maxWidth)
            {
                int fit = 1;
                while (fit < units.Count && MeasureLine(string.Concat(units.Take(fit + 1)), font, size) <= maxWidth) fit++;
                lines.Add(MakeLine(string.Concat(units.Take(fit)), font, size));
                units.RemoveRange(0, fit);
            }
            current.Append(string.Concat(units));
        }
        lines.Add(MakeLine(current.ToString(), font, size));
    }

    // The pieces a word may be broken between: single characters, and the marker as a whole.
    private static List<string> Units(string word)
    {
        var units = new List<string>();
        foreach (var run in Runs(word))
        {
            if (run.isBallIcon) units.Add(BallMarker);
            else foreach (char c in run.text) units.Add(c.ToString());
        }
        return units;
    }

    private static TextLine MakeLine(string line, string font, float size)
    {
        var runs = Runs(line);
        return new TextLine(runs, MeasureRuns(runs, font, size));
    }

    public static Vector2 Measure(IReadOnlyList<TextLine> lines, float size, float lineSpacing)
    {
        if (lines.Count == 0) return Vector2.Zero;
        float w = lines.Max(l => l.width);
        return new Vector2(w, lines.Count * size * LineHeightEm + (lines.Count - 1) * lineSpacing);
    }
}
