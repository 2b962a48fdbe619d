/*
 * Checks the interface animations at two levels: the UIAnimTools coroutines, started on a bare
 * Host component, and the UIAnimationElement classes, started with Play and watched through
 * isPlaying. The constructor builds a UI root that all test objects hang under. Tests then advance
 * frames with HeadlessHost and read the resulting transforms, widgets and panels. Time.timeScale
 * separates the two kinds of clock: the coroutines run on while it is 0, whereas UIDelayAnimation
 * stands still. The last test covers the Zel helpers that write to widgets.
 */
using Tennis.Game.Platform;
using Tennis.Game.UI;

namespace Tennis.Game.Tests.UI;

public sealed class UIAnimationTests : GameTestBase
{
    private readonly GameObject _screen;
    private readonly Host _host;

    /// <summary>
    /// Has no behaviour of its own; it exists because a coroutine needs a component to run on.
    /// </summary>
    private sealed class Host : Component { }

    public UIAnimationTests()
    {
        _screen = UIRoot.Create().gameObject;
        _host = _screen.AddComponent<Host>();
        HeadlessHost.Run(1);
    }

    /// <summary>
    /// Puts each element on its own object under the screen. An element whose transformToChange is
    /// not set acts on that object, as the move test shows by reading move.transform.
    /// </summary>
    private T Element<T>(string name = "E") where T : UIAnimationElement, new()
        => new GameObject(name, _screen.transform).AddComponent<T>();

    [Fact]
    public void The_routines_keep_running_while_the_game_is_paused_and_end_on_their_targets()
    {
        var bar = UIBuild.Sprite(_screen.transform, "Bar", "bar", Vector2.Zero, Vector2.One);
        var label = UIBuild.Label(_screen.transform, "Count", "", Vector2.Zero);
        // Stops game time, so progress from here on shows that the four routines count time that
        // does not depend on timeScale.
        Time.timeScale = 0f;
        _host.StartCoroutine(UIAnimTools.DoFillFromTo(bar, 0f, 1f, 0.5f));
        _host.StartCoroutine(UIAnimTools.DoFillLabelFromTo(label, 0, 100, "+{0}(Ball)", 0.5f));
        _host.StartCoroutine(UIAnimTools.DoScaleFromTo(bar, Vector3.One, new Vector3(2, 2, 1), 0.5f));
        _host.StartCoroutine(UIAnimTools.DoFadeFromTo(bar, 1f, 0f, 0.5f));
        HeadlessHost.Run(15);
        // 15 frames are about 0.25 s, half of the 0.5 s duration, so the fill should be near 0.5
        // and the label near +50(Ball); the wide range and the two-digit pattern allow for frame
        // timing.
        Assert.InRange(bar.fillAmount, 0.3f, 0.7f);
        Assert.Matches(@"^\+\d{2}\(Ball\)$", label.text);
        HeadlessHost.RunSeconds(0.6f);
        // About 0.85 s have passed in all, well beyond the duration, so the values must equal the
        // targets exactly and not just come close.
        Assert.Equal((1f, "+100(Ball)", new Vector3(2, 2, 1), 0f), (bar.fillAmount, label.text, bar.transform.localScale, bar.alpha));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_duration_of_zero_or_less_jumps_to_the_end_at_once(float duration)
    {
        var bar = UIBuild.Sprite(_screen.transform, "Bar", "bar", Vector2.Zero, Vector2.One);
        bar.fillAmount = 0f;
        var routine = _host.StartCoroutine(UIAnimTools.DoFillFromTo(bar, 0.2f, 0.8f, duration));
        // No frame is run between the start and this check: the routine has to write its end value
        // and finish inside StartCoroutine itself.
        Assert.True(routine.isDone);
        Assert.Equal(0.8f, bar.fillAmount, 4);
    }

    [Fact]
    public void The_counting_label_shows_the_integer_part_towards_zero()
    {
        var label = UIBuild.Label(_screen.transform, "Count", "", Vector2.Zero);
        // A negative start tells truncation from the alternatives: for -9.5, rounding down or to
        // the nearest even number would both show -10.
        _host.StartCoroutine(UIAnimTools.DoFillLabelFromTo(label, -10, 0, "{0}", 1f));
        HeadlessHost.Run(3); // about 0.05 s: -9.5 shows as -9
        Assert.Equal("-9", label.text);
    }

    [Fact]
    public void A_bad_label_template_shows_the_plain_number()
    {
        var label = UIBuild.Label(_screen.transform, "Count", "", Vector2.Zero);
        // The template asks for a second argument, but only the number is supplied, so formatting
        // fails and the plain 7 is shown. The zero duration gives the final text without running a
        // frame.
        _host.StartCoroutine(UIAnimTools.DoFillLabelFromTo(label, 0, 7, "{1} balls", 0f));
        Assert.Equal("7", label.text);
    }

    [Fact]
    public void A_serial_chain_of_set_animations_completes_within_the_frame_of_play()
    {
        var target = new GameObject("Target", _screen.transform).transform;
        var serial = Element<UISerialAnimation>();
        // Each set animation overwrites the same position, so the final 30 shows that the last one
        // ran and ran last.
        foreach (var x in new[] { 10f, 20f, 30f })
        {
            var set = Element<UISetAnimation>();
            set.transformToChange = target;
            set.position = new Vector3(x, 0, 0);
            serial.elements.Add(set);
        }
        serial.Play();
        // No frame has been run since Play, so the chain must pass through all three instant
        // elements within that one call.
        Assert.False(serial.isPlaying);
        Assert.Equal(new Vector3(30, 0, 0), target.localPosition);
    }

    [Fact]
    public void A_move_with_an_overshooting_curve_passes_beyond_the_end_and_snaps_back()
    {
        var move = Element<UIMoveFromToAnimation>();
        move.moveFrom = Vector3.Zero;
        move.moveTo = new Vector3(100, 0, 0);
        move.duration = 1f;
        move.useCurve = true;
        // The curve peaks at 1.3 halfway, which puts X near 130 on a move from 0 to 100. The check
        // for more than 120 leaves room for frames that fall beside the peak.
        move.curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.3f), new Keyframe(1, 1));
        move.Play();
        float furthest = 0f;
        while (move.isPlaying)
        {
            HeadlessHost.Run(1);
            furthest = MathF.Max(furthest, move.transform.localPosition.X);
        }
        Assert.True(furthest > 120f);
        Assert.Equal(new Vector3(100, 0, 0), move.transform.localPosition);
    }

    [Fact]
    public void A_fade_with_no_widget_or_panel_leaves_the_target_alone_but_still_ends()
    {
        var fade = Element<UIFadeFromToAnimation>();
        fade.fadeFrom = 1f;
        fade.fadeTo = 0f;
        fade.duration = 0.2f;
        fade.Play();
        // The limit of 60 frames is about one second, five times the duration, so a fade that
        // waits for a missing target fails here.
        Assert.True(HeadlessHost.RunUntil(() => !fade.isPlaying, 60));
    }

    [Fact]
    public void A_fade_falls_back_to_the_panel_of_its_target()
    {
        var panel = UIBuild.Panel(_screen.transform, "Layer", 1);
        var fade = Element<UIFadeFromToAnimation>();
        // The target object carries a panel and no widget, so the alpha has to be written to the
        // panel.
        fade.transformToChange = panel.transform;
        fade.fadeFrom = 0f;
        fade.fadeTo = 0.75f;
        fade.duration = 0.1f;
        fade.Play();
        HeadlessHost.RunSeconds(0.3f);
        Assert.Equal(0.75f, panel.alpha);
    }

    [Fact]
    public void A_delay_waits_in_game_time_and_stands_still_while_paused()
    {
        var delay = Element<UIDelayAnimation>();
        delay.duration = 0.2f;
        Time.timeScale = 0f;
        delay.Play();
        // A full second of frames is five times the delay; that it is still playing shows it does
        // not count unscaled time.
        HeadlessHost.RunSeconds(1f);
        Assert.True(delay.isPlaying);
        Time.timeScale = 1f;
        // None of the paused second was counted, so the whole 0.2 s is still to run, and 0.3 s of
        // game time covers it.
        HeadlessHost.RunSeconds(0.3f);
        Assert.False(delay.isPlaying);
    }

    [Fact]
    public void A_parallel_group_plays_while_any_element_plays_and_stopping_a_chain_spares_its_current_element()
    {
        var shortFade = Element<UIFadeFromToAnimation>();
        shortFade.duration = 0.1f;
        var longFade = Element<UIFadeFromToAnimation>();
        longFade.duration = 0.5f;
        var group = Element<UIParalelAnimation>();
        group.elements.AddRange(new UIAnimationElement[] { shortFade, longFade });
        group.Play();
        // At 0.25 s the 0.1 s fade is over and the 0.5 s fade is not, so the group must still be
        // playing; at 0.65 s both are over.
        HeadlessHost.RunSeconds(0.25f);
        Assert.True(group.isPlaying);
        HeadlessHost.RunSeconds(0.4f);
        Assert.False(group.isPlaying);

        var first = Element<UIDelayAnimation>();
        first.duration = 0.3f;
        var second = Element<UISetAnimation>();
        var chain = Element<UISerialAnimation>();
        chain.elements.AddRange(new UIAnimationElement[] { first, second });
        chain.Play();
        // Stopping ends the chain's own sequence only: the delay it had already started keeps
        // playing by itself.
        chain.Stop();
        Assert.False(chain.isPlaying);
        Assert.True(first.isPlaying);
        // Outlasts the 0.3 s delay, so the moment at which a running chain would move on to second
        // has passed.
        HeadlessHost.RunSeconds(0.5f);
        Assert.False(second.isPlaying);
        Assert.Equal(Vector3.Zero, second.transform.localPosition);
    }

    [Fact]
    public void Widget_helpers_ignore_missing_widgets_and_write_numbers()
    {
        // The calls with a null widget have no assertion: returning without an exception is what
        // is checked.
        Zel.ChangeText(null, "x");
        Zel.SetSprite(null, "x");
        Zel.SetFill(null, 1f);
        Zel.SetColor(null, Color.red);
        var label = UIBuild.Label(_screen.transform, "L", "", Vector2.Zero);
        // The cast selects the overload for a nullable number, which writes a missing value as 0.
        Zel.ChangeText(label, (int?)null);
        Assert.Equal("0", label.text);
        Zel.ChangeText(label, 42);
        Assert.Equal("42", label.text);
    }
}
