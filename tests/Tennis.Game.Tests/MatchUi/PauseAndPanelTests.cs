/*
 * Drives the display's pause dialog, versus panel and chat widgets through key presses, clicks and
 * direct calls, and checks the events they raise. Each test calls BuildHud first and, where it
 * counts pauses, Listen next, because Listen subscribes to the display that BuildHud has just
 * made. The dialog is reached through its static instance, and leaving the match shows up as
 * match.exits.
 */
using Tennis.Game.Match;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.Tests.MatchUi;

public sealed class PauseAndPanelTests : MatchUiTestBase
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so both counts start at zero.
    /// </summary>
    private int pauses, resumes;

    private void Listen()
    {
        ui.onPause += () => pauses++;
        ui.onResume += () => resumes++;
    }

    private UIDialog dialog => UIDialog.instance!;

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void The_back_key_pauses_and_the_answer_resumes_or_leaves(bool resume, int exits)
    {
        BuildHud();
        Listen();
        PressBack();
        Assert.Equal(1, pauses);
        Assert.True(dialog.isShown);
        Assert.Equal(("Paused", "Resume Game?"), (dialog.headerLabel!.text, dialog.textLabel!.text));
        Assert.Equal(("Resume", "Menu\n(Forfeit Game)"), (dialog.yesLabel!.text, dialog.noLabel!.text));

        Click(resume ? dialog.yesObject! : dialog.noObject!);
        // Both answers end the pause with one resume; only "no" also asks to leave, so exits is 0
        // for "yes" and 1 for "no".
        Assert.Equal(exits, match.exits);
        Assert.Equal(1, resumes);
        Assert.False(dialog.isShown);
        // Three more frames would reveal a resume raised a second time once the dialog is seen to
        // be closed.
        HeadlessHost.Run(3);
        Assert.Equal(1, resumes);
    }

    [Fact]
    public void The_back_key_toggles_the_pause()
    {
        BuildHud();
        Listen();
        PressBack();
        Assert.True(ui.isPauseShown && dialog.isShown);
        PressBack();
        // The second press closes the dialog as a resume, not as a forfeit, so exits stays at 0.
        Assert.Equal((1, 1, 0), (pauses, resumes, match.exits));
        Assert.False(ui.isPauseShown || dialog.isShown);
        PressBack();
        Assert.Equal((2, 1), (pauses, resumes));
        Assert.True(dialog.isShown);
    }

    [Fact]
    public void A_dialog_closed_without_an_answer_counts_as_a_resume()
    {
        BuildHud();
        Listen();
        ui.showPauseMenu();
        // Closes the dialog behind the display's back, with no button pressed; the display gets
        // two frames to notice and must still raise onResume, or the match would stay paused.
        dialog.Close();
        HeadlessHost.Run(2);
        Assert.Equal((1, 1), (pauses, resumes));
        Assert.False(ui.isPauseShown);
    }

    [Theory]
    [InlineData(MatchController.GameMode.Tutorial, false)]
    [InlineData(MatchController.GameMode.GameModeArcade, true)]
    public void No_pause_in_the_tutorial_nor_once_the_match_is_done(MatchController.GameMode mode, bool gameDone)
    {
        BuildHud(mode);
        Listen();
        // Set after the build and before the key press; in the arcade row this flag alone blocks
        // the pause, in the tutorial row the mode does.
        match.isGameDone = gameDone;
        PressBack();
        Assert.Equal(0, pauses);
        Assert.False(dialog.isShown);
    }

    [Fact]
    public void The_versus_button_appears_after_half_a_second_and_its_click_starts_the_match()
    {
        BuildHud();
        int starts = 0;
        ui.onVs += () => starts++;
        ui.ShowVS("Welcome to the League.");
        Assert.True(ui.vsPanel!.activeSelf);
        Assert.False(ui.vsButton!.activeSelf);
        // At time scale 1 game time runs at its normal rate, so 0.55 seconds lands just past the
        // half second the button waits for.
        Time.timeScale = 1f;
        HeadlessHost.RunSeconds(0.55f);
        Assert.True(ui.vsButton.activeSelf);
        Click(ui.vsButton);
        Assert.Equal(1, starts);
        Assert.False(ui.vsPanel.activeSelf);
        // The panel is already closed here, so a late second click must not start the match again.
        ui.OnVSClick();
        Assert.Equal(1, starts);
    }

    [Theory]
    [InlineData(true, "35%")]
    [InlineData(false, "?")]
    public void The_online_versus_panel_shows_both_records(bool known, string opponentPercent)
    {
        BuildHud(MatchController.GameMode.Multiplayer);
        // The first three numbers are the player's wins, score and win share, the next three the
        // opponent's. Shares are fractions shown as percentages, 0.6 as "60%"; with known false
        // the opponent's 0.35 reads "?" instead of "35%".
        ui.ShowVS(12, 340, 0.6f, 3, 90, 0.35f, known);
        Assert.True(ui.vsStatistics!.activeSelf);
        Assert.Equal(("12", "340", "60%"), (ui.multVSUI[0].wins!.text, ui.multVSUI[0].score!.text, ui.multVSUI[0].winPercent!.text));
        Assert.Equal(opponentPercent, ui.multVSUI[1].winPercent!.text);
        Assert.Equal("", ui.vsText!.text);
    }

    [Fact]
    public void Chat_buttons_raise_their_own_words_and_bubbles_follow_their_player()
    {
        BuildHud(MatchController.GameMode.Multiplayer);
        var said = new List<string>();
        // The handler collects the words themselves, which shows that each button sends the phrase
        // given to showMessageButtons.
        ui.onMessageButton += said.Add;
        ui.showMessageButtons("Nice shot!", "Lucky!");
        Assert.True(ui.messageButtons!.activeSelf);
        ui.OnGoodButton();
        ui.OnBadButton();
        Assert.Equal(new[] { "Nice shot!", "Lucky!" }, said);

        AddPlayer(0);
        var far = AddPlayer(1);
        // Tag 1 selects both the bubble and the player it tracks, so both players are added first.
        ui.SetTextToPlayer(1, "Good game", 2f);
        var bubble = ui.textNotification[1];
        Assert.Same(far.transform, bubble.tracked);
        Assert.Equal("Good game", bubble.text!.text);
        // Just past the 2 seconds asked for, so the bubble must have gone by itself.
        HeadlessHost.RunSeconds(2.1f);
        Assert.False(bubble.isShown);
    }
}
