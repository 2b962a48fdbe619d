/*
 * Drives the match display's stroke feedback directly: a test builds the HUD, calls ShowTiming
 * with a chosen timing value, screen place, quality, on-court flag and spin, then reads the labels
 * and trails. BuildHud has to come first, because it supplies the ui that the rest of the test
 * works on. Tests about fading also step the headless host between showing and reading, while the
 * others read straight after the call.
 */
using Tennis.Game.Match;

namespace Tennis.Game.Tests.MatchUi;

public sealed class TimingFeedbackTests : MatchUiTestBase
{
    /// <summary>
    /// Tokens standing for the displayed advice. Play swaps them in for text found in the display's
    /// own advice, so the expected strings do not depend on its wording.
    /// </summary>
    private const string EarlyAdvice = "early advice", LateAdvice = "late advice";
    private static readonly Vector3 StrokeOnScreen = new(500, 300, 10);

    /// <summary>Strokes as "quality sign": "2-" a bad early stroke, "3+" a bad late one, "0" great, "1" good.</summary>
    private List<string> Play(string strokes)
    {
        var words = new List<string>();
        foreach (var s in strokes.Split(' '))
        {
            int quality = s[0] - '0';
            // Only a trailing minus makes the stroke early. "2-" gives quality 2 at -0.4, while
            // "0" and "1" have no sign and go in at +0.4, so Great and Good must come from the
            // quality alone.
            float value = s.EndsWith('-') ? -0.4f : 0.4f;
            ui.ShowTiming(value, StrokeOnScreen, quality, true, 0f);
            // Read before the next stroke, which reuses the same label.
            string w = ui.qualityLabel!.text;
            words.Add(MatchUI.MatchUI.EarlyAdvice.Contains(w) ? EarlyAdvice : MatchUI.MatchUI.LateAdvice.Contains(w) ? LateAdvice : w);
        }
        return words;
    }

    /// <summary>
    /// In "2- 0 2-" the great stroke breaks the run, so the last bad one reads Early again. In "2-
    /// 2+" both signs count towards one run and the advice follows the second stroke's sign. Four
    /// bad strokes give advice twice, as the count restarts after each.
    /// </summary>
    [Theory]
    [InlineData("2- 2-", "Early|early advice")]
    [InlineData("3+ 2+", "Late|late advice")]
    [InlineData("2- 0 2-", "Early|Great|Early")]
    [InlineData("2+ 1 2+ 2+", "Late|Good|Late|late advice")]
    [InlineData("2- 2- 2- 2-", "Early|early advice|Early|early advice")]
    [InlineData("2- 2+", "Early|late advice")]
    public void A_second_bad_stroke_in_a_row_gets_advice_and_the_count_starts_again(string strokes, string expected)
    {
        BuildHud();
        Assert.Equal(expected.Split('|'), Play(strokes));
    }

    [Fact]
    public void The_tutorial_gives_no_advice()
    {
        BuildHud(MatchController.GameMode.Tutorial);
        // The same run of bad strokes would bring advice on the second one outside the tutorial.
        Assert.Equal(new[] { "Early", "Early", "Late" }, Play("2- 2- 2+"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_stroke_off_the_court_reads_Wide_and_still_colours_the_trail(int quality)
    {
        BuildHud();
        // The fourth argument, false, marks the stroke as off the court; it replaces the word at
        // every quality, but the trail still takes that quality's colour.
        ui.ShowTiming(0.1f, StrokeOnScreen, quality, false, 0f);
        Assert.Equal("Wide", ui.qualityLabel!.text);
        Assert.True(ui.qualityLabel.gameObject.activeSelf);
        Assert.Equal(ui.ColorForQuality(quality), ui.trail!.startColor);
    }

    /// <summary>Split-screen: the stroke's place on the screen says whose half it is, and only that half's word shows.</summary>
    [Theory]
    [InlineData(300f, 2, 0, 0f, 320f)]
    [InlineData(900f, 2, 1, 0f, 960f)]
    [InlineData(1270f, 2, 1, 0f, 1190f)]
    [InlineData(10f, 2, 0, 0f, 90f)]
    [InlineData(300f, 0, 0, -90f, 230f)]
    [InlineData(900f, 0, 1, 90f, 970f)]
    public void Split_screen_shows_each_halfs_own_word_upright_in_its_half(float x, int view, int half, float turn, float near)
    {
        BuildHud(MatchController.GameMode.SplitScreen);
        ui.SetCameraSetup(view);
        ui.ShowTiming(-0.2f, new Vector3(x, 300, 10), 1, true, 0f);
        var shown = half == 0 ? ui.qualityLabel! : ui.qualityLabel2!;
        var other = half == 0 ? ui.qualityLabel2! : ui.qualityLabel!;
        Assert.True(shown.gameObject.activeSelf);
        Assert.False(other.gameObject.activeSelf);
        Assert.Equal("Good", shown.text);
        var p = shown.transform.position;
        // Each half is 640 pixels wide. A stroke at 1270 is expected near 1190, so the word is
        // pulled in from the screen's edge.
        Assert.InRange(p.X, half * 640f, half * 640f + 640f);
        Assert.InRange(p.X, near - 80f, near + 80f);
        var q = shown.transform.rotation;
        // Recovers the turn about z from the quaternion: a quarter turn has equal z and w, atan2
        // gives 45 degrees, and doubling gives 90.
        Assert.Equal(turn, 2f * MathF.Atan2(q.Z, q.W) * Mathf.Rad2Deg, 1);
        Assert.Equal(ui.qualityGoodCol.WithAlpha(1f), ui.trail!.startColor);
    }

    [Fact]
    public void The_two_halves_words_fade_on_their_own_clocks()
    {
        BuildHud(MatchController.GameMode.SplitScreen);
        ui.SetCameraSetup(2);
        ui.ShowTiming(0f, new Vector3(300, 300, 10), 0, true, 0f);
        HeadlessHost.RunSeconds(0.8f);
        ui.ShowTiming(0f, new Vector3(900, 300, 10), 0, true, 0f);
        // The left word is now 1.4 seconds old and the right one 0.6. With one shared clock both
        // would be in the same state.
        HeadlessHost.RunSeconds(0.6f);
        Assert.False(ui.qualityLabel!.gameObject.activeSelf);
        Assert.True(ui.qualityLabel2!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0, "great")]
    [InlineData(1, "good")]
    [InlineData(2, "bad")]
    [InlineData(7, "bad")]
    [InlineData(-1, "bad")]
    public void Quality_colours_are_opaque_and_any_other_index_is_bad(int index, string expected)
    {
        BuildHud();
        // A translucent colour shows that ColorForQuality forces full alpha; 7 and -1 must land on
        // this colour too.
        ui.qualityBadCol = new Color(1, 0, 0, 0.3f);
        var want = expected switch { "great" => ui.qualityGreatCol, "good" => ui.qualityGoodCol, _ => ui.qualityBadCol };
        Assert.Equal(want.WithAlpha(1f), ui.ColorForQuality(index));
    }

    [Fact]
    public void The_word_holds_then_fades_out_in_its_last_fifth_of_a_second_and_goes()
    {
        BuildHud();
        Assert.InRange(ui.qualityDuration, 0.8f, 1.5f); // read, and gone before the next ball comes
        ui.ShowTiming(0f, StrokeOnScreen, 0, true, 0f);
        // Stops 0.3 seconds before the end, ahead of the fade. The next step lands 0.1 seconds
        // before the end, halfway through the fade, where a straight-line fade would read 0.5 and
        // miss the range. The last step passes the end by 0.1 seconds.
        HeadlessHost.RunSeconds(ui.qualityDuration - 0.3f);
        Assert.Equal(1f, ui.qualityLabel!.alpha, 3);
        HeadlessHost.RunSeconds(0.2f);
        Assert.InRange(ui.qualityLabel.alpha, 0.6f, 0.95f);
        HeadlessHost.RunSeconds(0.2f);
        Assert.False(ui.qualityLabel.gameObject.activeSelf);
    }

    [Fact]
    public void The_word_sits_under_the_stroke_off_the_way_of_the_ball_just_struck()
    {
        BuildHud();
        ui.ShowTiming(0f, StrokeOnScreen, 0, true, 0f);
        var p = ui.qualityLabel!.transform.position;
        Assert.Equal(StrokeOnScreen.X, p.X, 1);
        // Screen y grows upwards, so a smaller y is lower.
        Assert.True(p.Y < StrokeOnScreen.Y);
        Assert.False(MatchUI.MatchUI.Covers(MatchUI.MatchUI.TextRect(ui.qualityLabel), [(new Vector2(StrokeOnScreen.X, StrokeOnScreen.Y), 20f)]));
    }

    /// <summary>
    /// The top edge is at 150, 10 from a centre at 160, so radius 11 reaches it and 9 does not. The
    /// corner (100, 100) is about 14.14 from (90, 90), which separates radius 15 from 14.
    /// </summary>
    [Theory]
    // rectangle x, y, w, h; circle x, y, r; covered?
    [InlineData(100f, 100f, 200f, 50f, 200f, 125f, 5f, true)]    // inside
    [InlineData(100f, 100f, 200f, 50f, 200f, 160f, 11f, true)]   // reaches over the top edge
    [InlineData(100f, 100f, 200f, 50f, 200f, 160f, 9f, false)]   // just short of it
    [InlineData(100f, 100f, 200f, 50f, 90f, 90f, 15f, true)]     // over a corner
    [InlineData(100f, 100f, 200f, 50f, 90f, 90f, 14f, false)]    // beside the corner, the diagonal is longer
    [InlineData(100f, 100f, 200f, 50f, 400f, 125f, 50f, false)]  // far to the side
    public void A_word_covers_the_ball_when_its_letters_reach_into_the_balls_circle(float x, float y, float w, float h, float cx, float cy, float r, bool covered)
        => Assert.Equal(covered, MatchUI.MatchUI.Covers(new Rect(x, y, w, h), [(new Vector2(cx, cy), r)]));

    [Fact]
    public void A_spin_stroke_shows_the_spin_trail_in_the_trail_colour_and_none_hides_it()
    {
        BuildHud();
        var spinTrail = ui.spinMarker!.myTrailRenderer!;
        ui.ShowTiming(0f, StrokeOnScreen, 0, true, 0.4f);
        Assert.True(spinTrail.enabled);
        Assert.Equal(ui.qualityGreatCol.r, spinTrail.startColor.r, 3);
        // The spin stroke comes first so that this call has to switch off a trail that is already
        // showing.
        ui.ShowTiming(0f, StrokeOnScreen, 0, true, 0f);
        Assert.False(spinTrail.enabled);
    }
}
