/*
 * Checks the smaller HUD parts one at a time: timing slider, aim arrows, table marker, sparks,
 * spin marker and trail, pointing hand and trainer's bubble. A test builds the HUD for a game
 * mode, takes the part from ui, drives it directly or through match state, and steps frames where
 * the part animates. BuildHud has to come first, since ui and match are used straight after it.
 */
using Tennis.Game.Match;
using Tennis.Game.MatchUI;

namespace Tennis.Game.Tests.MatchUi;

public sealed class HudPartsTests : MatchUiTestBase
{
    /// <summary>
    /// Timing from -1 to 1 maps to (value + 1) / 2 along the bar, so 0.5 lands at 0.75. Values
    /// outside are clamped to the ends, and NaN falls back to the middle.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0.5f)]
    public void The_slider_thumb_sits_along_the_bar_by_timing(float value, float along)
    {
        BuildHud();
        var slider = ui.timingSlider!;
        slider.SetPosition(value);
        var bar = slider.bck!;
        float left = bar.transform.localPosition.X + bar.localRect.x;
        Assert.Equal(left + along * bar.localRect.width, slider.thumb!.transform.localPosition.X, 3);
        // Setting a position pops the thumb to double size at once; it is back to normal within
        // 0.15 seconds.
        Assert.Equal(2f, slider.thumb.transform.localScale.X);
        HeadlessHost.RunSeconds(0.15f);
        Assert.Equal(1f, slider.thumb.transform.localScale.X, 3);
    }

    /// <summary>
    /// Both players share the template arrow here, while the help arrow is a separate object, so
    /// showing one does not move the other.
    /// </summary>
    [Fact]
    public void A_single_match_gives_player_zero_the_template_arrow()
    {
        BuildHud();
        var p0 = AddPlayer(0);
        var p1 = AddPlayer(1);
        Assert.Same(ui.pointer, ui.getPointer(p0));
        Assert.Same(ui.pointer, ui.getPointer(p1));
        Assert.Single(ui.helpPointers);
        Assert.NotSame(ui.pointer, ui.getHelpPointer(p0));
    }

    [Fact]
    public void Split_screen_gives_each_player_an_arrow_seen_only_in_their_half()
    {
        BuildHud(MatchController.GameMode.SplitScreen);
        var p0 = AddPlayer(0);
        var p1 = AddPlayer(1);
        var a0 = (AimArrow)ui.getPointer(p0)!;
        var a1 = (AimArrow)ui.getPointer(p1)!;
        Assert.NotSame(ui.pointer, a0);
        Assert.Same(ui.pointer, a1);
        // The layers are what keep an arrow to one half: player 0's new arrow goes on 20, and the
        // template, now player 1's, on 21.
        Assert.Equal((20, 21), (a0.gameObject.layer, a1.gameObject.layer));
        Assert.Equal(2, ui.helpPointers.Count);
        Assert.False(a0.gameObject.activeSelf);
        Assert.True(ui.textEffectCam2!.gameObject.activeSelf);

        // A second Init must reuse the arrows already made rather than add another pair.
        ui.Init(match, "Ann", 0, "Bob", 1);
        Assert.Equal(2, ui.pointers.Count);
    }

    [Fact]
    public void The_tutorial_hides_the_boards_and_the_pause_button()
    {
        BuildHud(MatchController.GameMode.Tutorial);
        Assert.False(ui.singlesUI!.activeSelf);
        Assert.False(ui.pauseButton!.activeSelf);
    }

    /// <summary>
    /// For the offset (-3, 4) the arrow is 5 long and its direction is (-0.6, 0.8).
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, 4f)]
    [InlineData(2f, -6f)]
    public void An_arrow_laid_from_one_point_to_another_points_there(float dx, float dz)
    {
        BuildHud();
        var arrow = ui.pointer!;
        var from = new Vector3(1f, 0f, -10f);
        var d = new Vector3(dx, 0f, dz);
        arrow.PointFromTo(from, from + d);
        Assert.True(arrow.gameObject.activeSelf);
        Assert.Equal(d.Length(), arrow.length, 3);
        var want = Vector3.Normalize(d);
        Assert.Equal(want.X, arrow.direction.X, 3);
        Assert.Equal(want.Z, arrow.direction.Z, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void The_players_heading_convention_points_the_arrow_down_the_court(float side)
    {
        BuildHud();
        var arrow = ui.pointer!;
        // The near player aims straight ahead with heading 90, the far player with 270.
        arrow.Place(Vector3.Zero, side == 0f ? 90f : 270f);
        Assert.Equal(side == 0f ? 1f : -1f, arrow.direction.Z, 3);
        // Width is given in hundredths of the arrow's length, so 450 makes it 4.5 long.
        arrow.SetWidth(450f);
        Assert.Equal(4.5f, arrow.length, 3);
    }

    /// <summary>
    /// The centre may go no further out than 1 - tickness, in half widths: x = 1 with 0.25 stops at
    /// 0.75, and x = -5 with 0.5 stops at -0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f, 0f)]
    [InlineData(1f, 0.25f, 0.75f)]
    [InlineData(-5f, 0.5f, -0.5f)]
    public void The_table_marker_is_a_strip_kept_inside_the_side_lines(float x, float tickness, float expectedRelativeX)
    {
        BuildHud();
        var table = match.table;
        var marker = ui.tableMarker!;
        marker.SetToTable(x, tickness, 1, table);
        var p = marker.transform.position;
        Assert.Equal(expectedRelativeX * table.halphwidth, p.X, 3);
        Assert.Equal(table.halphLength * 0.5f, p.Z, 3);
        Assert.True(marker.isIn(new Vector3(p.X, 0f, table.halphLength * 0.9f)));
        Assert.False(marker.isIn(new Vector3(p.X, 0f, -1f)));
        // The strip reaches half of width * tickness to either side of its centre, so 0.51 is just
        // past its edge.
        Assert.False(marker.isIn(new Vector3(p.X + table.width * tickness * 0.51f, 0f, p.Z)));
    }

    [Fact]
    public void The_table_marker_pulses_between_its_opacities_and_keeps_it_when_recoloured()
    {
        BuildHud();
        var marker = ui.tableMarker!;
        marker.gameObject.SetActive(true);
        // Both start at the opposite extreme so that the first sampled frame replaces them.
        float lo = 1f, hi = 0f;
        for (int i = 0; i < 200; i++)
        {
            HeadlessHost.Run(1);
            lo = MathF.Min(lo, marker.alpha);
            hi = MathF.Max(hi, marker.alpha);
        }
        Assert.Equal(marker.minAlpha, lo, 2);
        Assert.Equal(marker.maxAlpha, hi, 2);
        float a = marker.alpha;
        marker.SetColor(Color.green);
        Assert.Equal(a, marker.alpha);
    }

    [Fact]
    public void The_spark_pool_reuses_its_bursts_in_turn_and_each_burst_ends()
    {
        BuildHud();
        var pool = ui.sparkParticle!;
        // One placement more than the pool holds makes the last reuse the first burst. ToList runs
        // the placements once; a lazy query would place bursts again at every later enumeration.
        var fired = Enumerable.Range(0, pool.bursts.Count + 1).Select(i => pool.Place(new Vector3(i, 1, 0))).ToList();
        Assert.Same(fired[0], fired[^1]);
        Assert.Equal(pool.bursts.Count, fired.Distinct().Count());
        // A position that is not a number gets no burst and returns null.
        Assert.Null(pool.Place(new Vector3(float.NaN, 0, 0)));
        HeadlessHost.RunSeconds(SparkBurst.Lifetime / 0.8f + 0.2f);
        Assert.All(pool.bursts, b => Assert.False(b.isPlaying));
    }

    /// <summary>
    /// Spin of 4.9 is still too weak to show, while 12 is shown in either direction. Positive spin
    /// flips the marker's X scale to negative.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(4.9f, true)]
    [InlineData(12f, false)]
    [InlineData(-12f, false)]
    public void The_spin_marker_shows_only_real_spin_mirrored_by_its_direction(float spin, bool hidden)
    {
        BuildHud();
        var marker = ui.spinMarker!;
        marker.camera = new GameObject("Eye").transform;
        marker.camera.position = new Vector3(0, 5, -20);
        ui.SetSpinMarker(spin);
        HeadlessHost.Run(2);
        var scale = marker.marker!.transform.localScale;
        if (hidden) Assert.Equal(Vector3.Zero, scale);
        else Assert.Equal(spin > 0 ? -marker.scale.X : marker.scale.X, scale.X);
    }

    [Fact]
    public void The_spin_trail_is_cut_between_points_and_restored_in_play()
    {
        BuildHud();
        var trail = ui.spinMarker!.myTrailRenderer!;
        HeadlessHost.Run(1);
        Assert.Equal(0f, trail.time);
        match.ballInGame = true;
        // The trail follows ballInGame when a frame runs, so a step is needed after each change of
        // the flag.
        HeadlessHost.Run(1);
        Assert.True(trail.time > 0f);
        Assert.Equal(ui.spinMarker.trailTime, trail.time);
        match.ballInGame = false;
        HeadlessHost.Run(1);
        Assert.Equal(0f, trail.time);
    }

    [Fact]
    public void The_hand_eases_from_start_to_end_and_calls_back_each_loop()
    {
        BuildHud();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 6, -20);
        cam.transform.LookAt(Vector3.Zero);
        var hand = ui.hand!;
        hand.worldCamera = cam;
        int loops = 0;
        hand.onComplete = () => loops++;
        hand.PointFromTo(new Vector3(-2, 0, -8), new Vector3(2, 0, 4), 0f);
        Assert.True(hand.hand!.gameObject.activeSelf);
        var start = hand.startSprite!.transform.localPosition;
        Assert.Equal(start, hand.hand.transform.localPosition);
        // A loop lasts 1 / 0.75, about 1.33 seconds, so this stops halfway. The later 1.4 seconds
        // bring the total to about 2.07, past the first loop's end but short of the second at
        // 2.67.
        HeadlessHost.RunSeconds(1f / 0.75f * 0.5f);
        var mid = hand.hand.transform.localPosition;
        var end = hand.endSprite!.transform.localPosition;
        Assert.Equal((start.X + end.X) / 2f, mid.X, 0);
        HeadlessHost.RunSeconds(1.4f);
        Assert.Equal(1, loops);
        hand.Hide(true);
        Assert.False(hand.hand.gameObject.activeSelf);
        // The easing passes through 0.5 at half time, which is why the hand was expected midway
        // between the two sprites.
        Assert.Equal((0f, 1f, 0.5f), (UIHand.Progress(0f), UIHand.Progress(1f), UIHand.Progress(0.5f)));
    }

    [Theory]
    [InlineData(1100f, true)]
    [InlineData(200f, false)]
    public void A_bubble_sits_beside_its_point_towards_the_middle_and_below_the_top(float anchorX, bool onRight)
    {
        BuildHud();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var note = ui.notification!;
        note.worldCamera = cam;
        // A point straight ahead at the screen position asked for: project through the camera's ray.
        var ray = cam.ScreenPointToRay(new Vector2(anchorX, 710f));
        // Any point along this ray projects back to the same screen position, here close to the
        // top edge, where the bubble has to be pushed down to fit.
        note.ShowAt(ray.GetPoint(10f), "Hi Ann! I'm your Trainer", 0f);
        var centre = note.bubble!.screenCenter;
        if (onRight) Assert.True(centre.X < anchorX);
        else Assert.True(centre.X > anchorX);
        // Half a pixel is allowed for rounding.
        Assert.True(note.bubble.screenRect.yMax <= Screen.height + 0.5f);
    }
}
