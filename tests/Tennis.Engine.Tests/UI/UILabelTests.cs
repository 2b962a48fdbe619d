/*
 * Checks how text is split into lines and runs, and how a label's overflow mode trades its size,
 * font size or line count against that text. A fixed-width measurer replaces the shared one for
 * each test, so at font size 20 a character is 10 wide and expected widths can be counted by hand.
 * Labels are built by one helper, and reading their lines comes before checking the resulting
 * size.
 */
namespace Tennis.Engine.Tests.UI;

public sealed class UILabelTests : EngineTestBase
{
    /// <summary>Every character is half an em wide: easy widths to reason about.</summary>
    private sealed class HalfEm : ITextMeasurer
    {
        public float MeasureWidth(string font, float size, string text) => text.Length * size * 0.5f;
    }

    public UILabelTests() => UIText.measurer = new HalfEm();

    public override void Dispose()
    {
        // The measurer is static, so leaving the half-em one in place would change text widths in
        // later tests.
        UIText.measurer = new ApproximateTextMeasurer();
        base.Dispose();
    }

    private static UILabel Label(string text, LabelOverflow overflow, float width = 100, float height = 100)
    {
        var label = new GameObject("L").AddComponent<UILabel>();
        label.fontSize = 20;
        label.overflow = overflow;
        label.width = width;
        label.height = height;
        label.text = text;
        return label;
    }

    [Theory]
    [InlineData("one two three", 100f, new[] { "one two", "three" })]   // 10 chars fit a line
    [InlineData("one two three", 0f, new[] { "one two three" })]
    [InlineData("a\nb c", 100f, new[] { "a", "b c" })]
    [InlineData("abcdefghijklmnop", 100f, new[] { "abcdefghij", "klmnop" })]
    [InlineData("", 100f, new string[0])]
    public void Text_wraps_between_words_and_at_hard_breaks(string text, float width, string[] expected)
    {
        var lines = UIText.Layout(text, UILabel.DefaultFont, 20, width);
        Assert.Equal(expected, lines.Select(l => l.plainText).ToArray());
    }

    [Fact]
    public void The_currency_marker_becomes_an_icon_run_and_is_never_split()
    {
        var runs = UIText.Runs("Win 3 +15(Ball)!");
        Assert.Equal(new[] { new TextRun("Win 3 +15", false), new TextRun(UIText.BallMarker, true), new TextRun("!", false) }, runs);
        // The marker counts as one icon: measured as six characters it would be 60 wide.
        float width = UIText.MeasureLine("(Ball)", UILabel.DefaultFont, 20);
        Assert.Equal(UIText.BallIconEm * 20, width);
        var lines = UIText.Layout("15(Ball)(Ball)(Ball)(Ball)(Ball)", UILabel.DefaultFont, 20, 60);
        Assert.All(lines.SelectMany(l => l.runs), r => Assert.True(r.isBallIcon || !r.text.Contains('(')));
    }

    [Fact]
    public void A_freely_sized_label_takes_the_size_of_its_text()
    {
        var label = Label("Hello\nWorld!", LabelOverflow.ResizeFreely);
        // Reads the lines first so that the layout has run before the size is checked. "World!" is
        // the wider line, 6 x 10 = 60.
        _ = label.lines;
        Assert.Equal(60f, label.width);
        Assert.Equal(2 * 20 * UIText.LineHeightEm, label.height, 3);
    }

    [Fact]
    public void A_height_resizing_label_grows_with_its_lines_and_a_clamped_one_drops_lines()
    {
        // "aaaa bbbb" is 90 wide and a third word would make 140, so two lines of 24 replace the
        // height of 10.
        var growing = Label("aaaa bbbb cccc dddd", LabelOverflow.ResizeHeight, width: 100, height: 10);
        Assert.Equal(2, growing.lines.Count);
        Assert.Equal(2 * 24f, growing.height, 3);

        // At width 50 each word needs its own line, six in all; two take 48 of the 50 high, a
        // third would need 72.
        var clamped = Label("aaaa bbbb cccc dddd eeee ffff", LabelOverflow.ClampContent, width: 50, height: 50);
        Assert.Equal(2, clamped.lines.Count);
    }

    [Fact]
    public void A_shrinking_label_reduces_its_size_until_the_text_fits()
    {
        // At size 20 this wraps to four lines, 96 high against 30. The reduced size goes to
        // printedFontSize, and fontSize keeps what was set.
        var label = Label("a long sentence that does not fit", LabelOverflow.ShrinkContent, width: 100, height: 30);
        Assert.True(label.printedFontSize < 20);
        Assert.True(UIText.Measure(label.lines, label.printedFontSize, 0).Y <= 30);
        Assert.Equal(20, label.fontSize);
    }

    [Fact]
    public void A_new_measurer_lays_labels_out_again()
    {
        var label = Label("abcd", LabelOverflow.ResizeFreely);
        Assert.Equal(40f, label.lines[0].width);
        // Nothing on the label itself changes here, so lines kept from the first read have to be
        // dropped because of the measurer.
        UIText.measurer = new ApproximateTextMeasurer();
        Assert.NotEqual(40f, label.lines[0].width);
    }
}
