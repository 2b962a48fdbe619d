/*
 * Checks how the match HUD puts up its announcements: the wording of point calls, the queue of
 * waiting texts, the pop-in and fade, and the callback owed to whoever asked. Apart from the
 * wording check, which calls a static method, a test builds the HUD first, asks for text through
 * ui, then steps headless frames before it asserts.
 */
using Tennis.Game.Match;
using Tennis.Game.MatchUI;

namespace Tennis.Game.Tests.MatchUi;

public sealed class AnnouncementTests : MatchUiTestBase
{
    /// <summary>
    /// An empty name drops the joining "for" as well, so "Set Point" stands alone with no dangling
    /// word.
    /// </summary>
    [Theory]
    [InlineData("Match Point", "You", "Match Point for You")] // the default name reads as a sentence
    [InlineData("Game Point", "Jasper Coote", "Game Point for Jasper Coote")]
    [InlineData("Break Point", "Ana", "Break Point for Ana")]
    [InlineData("Set Point", "", "Set Point")]
    public void Point_announcements_name_whose_point_it_is(string kind, string name, string expected)
        => Assert.Equal(expected, GameMatchController.PointText(kind, name));

    /// <summary>
    /// A time scale of 0 must not hold the text back, or match flow waiting on the callback would
    /// stall during a pause.
    /// </summary>
    [Theory]
    [InlineData(0.8f)]
    [InlineData(0f)]
    public void The_callback_runs_once_when_the_text_has_gone_even_while_the_game_is_paused(float timeScale)
    {
        BuildHud();
        Time.timeScale = timeScale;
        int calls = 0;
        ui.showText("Fault", () => calls++);
        float duration = UIAnnouncement.DurationFor("Fault");
        // Stops a tenth of a second short of the full duration, so a callback fired early is
        // caught while the text is still up.
        HeadlessHost.RunSeconds(duration - 0.1f);
        Assert.Equal(0, calls);
        Assert.Equal("Fault", ui.textEffect!.currentText);
        HeadlessHost.RunSeconds(2f);
        Assert.Equal(1, calls);
        Assert.False(ui.textEffect.isPlaying);
    }

    [Fact]
    public void Texts_asked_for_while_one_shows_follow_in_order_each_calling_back_once()
    {
        BuildHud();
        var order = new List<string>();
        ui.showText("Out", () =>
        {
            order.Add("Out");
            // Asked for from inside the callback, when "30:15" is already waiting, so it joins the
            // queue behind it and comes out last.
            ui.showText("Serving Bob", () => order.Add("Serving Bob"));
        });
        ui.showText("30:15", () => order.Add("30:15"));
        // The text on show is not counted as pending.
        Assert.Equal(1, ui.textEffect!.pendingCount);
        HeadlessHost.RunSeconds(8f);
        Assert.Equal(new[] { "Out", "30:15", "Serving Bob" }, order);
    }

    [Fact]
    public void An_empty_text_calls_back_at_the_next_frame()
    {
        BuildHud();
        int calls = 0;
        ui.showText("", () => calls++);
        HeadlessHost.Run(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_text_pops_in_larger_than_it_settles_and_fades_out_at_the_end()
    {
        BuildHud();
        ui.showText("Ace");
        var label = ui.textEffect!.label!;
        float peak = 0f;
        // Samples the scale frame by frame because the overshoot is brief and a single reading
        // could miss it.
        for (int i = 0; i < 30; i++) { HeadlessHost.Run(1); peak = MathF.Max(peak, label.transform.localScale.X); }
        Assert.True(peak > 1.05f, "bounces past its size");
        HeadlessHost.RunSeconds(0.6f);
        Assert.Equal(1f, label.alpha, 2);
        HeadlessHost.RunSeconds(UIAnnouncement.OutTime * 0.8f);
        Assert.True(label.alpha < 0.9f);
    }

    [Fact]
    public void Split_screen_shows_each_player_their_own_words_and_calls_back_once()
    {
        BuildHud(MatchController.GameMode.SplitScreen);
        int calls = 0;
        ui.showTextsForPlayers("You Win", "You Lose", () => calls++);
        HeadlessHost.Run(1);
        Assert.Equal("You Win", ui.textEffect!.currentText);
        Assert.Equal("You Lose", ui.textEffectCam2!.currentText);
        // Waits behind the pair on both halves, without taking over the callback that belongs to
        // the pair.
        ui.showText("Deuce");
        HeadlessHost.RunSeconds(UIAnnouncement.DurationFor("You Win") + 0.1f);
        Assert.Equal("Deuce", ui.textEffectCam2.currentText);
        HeadlessHost.RunSeconds(3f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_single_match_uses_only_the_first_announcement()
    {
        BuildHud();
        ui.showText("Ace");
        Assert.False(ui.textEffectCam2!.gameObject.activeInHierarchy);
        Assert.False(ui.textEffectCam2.isPlaying);
    }
}
