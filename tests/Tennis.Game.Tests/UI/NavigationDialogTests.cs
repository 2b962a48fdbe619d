/*
 * Tests the shared dialog and the loading fade on top of a plain menu layer. The dialog is a layer
 * on the navigation stack: showing it puts it on top and takes input from the layer below, and
 * closing it gives the input back. Most tests pass answers.Add as the callback, so the list shows
 * which answers came, in what order and how often. The last two tests run the fade that covers the
 * screen while something loads.
 */
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.Tests.UI;

public sealed class NavigationDialogTests : NavigationTestBase
{
    private readonly GameObject menu;
    /// <summary>
    /// Filled only by the dialog's callback, true for yes and false for no; an empty list means
    /// that no answer was delivered.
    /// </summary>
    private readonly List<bool> answers = new();

    public NavigationDialogTests()
    {
        CreateNavigation();
        menu = Layer("Menu");
        BuildScene(menu);
    }

    private GameObject DialogLayer => dialog.layer!;

    /// <summary>
    /// The callback only records and does not close the dialog. The same button is then clicked
    /// again and the other one after it, and neither may add a second answer.
    /// </summary>
    [Theory]
    [InlineData("Yes", true)]
    [InlineData("No", false)]
    public void A_yes_no_answer_reaches_its_callback_once(string button, bool expected)
    {
        dialog.ShowYesNo("Exit App?", "Exit This App?", "Yes", "No", answers.Add);
        HeadlessHost.Run(1);
        Assert.Same(DialogLayer, nav.TopLayer());
        Assert.Equal("Exit This App?", dialog.textLabel!.text);
        Assert.False(dialog.okObject!.activeSelf);

        // Both positions are read before the first click, so the later clicks land on the same
        // spots whatever the dialog does in between.
        var chosen = Find<UIWidget>(button).screenCenter;
        var other = Find<UIWidget>(button == "Yes" ? "No" : "Yes").screenCenter;
        Click(chosen);
        Click(chosen);
        Click(other);
        Assert.Equal(new[] { expected }, answers);
    }

    [Fact]
    public void The_callback_closes_the_dialog_and_the_screen_below_takes_clicks_again()
    {
        // With a callback, closing is the callback's job, so it calls Close itself after noting
        // the answer.
        dialog.ShowYesNo("Exit App?", "Exit This App?", "Yes", "No", yes => { answers.Add(yes); dialog.Close(); });
        Assert.True(menu.activeSelf);
        // The menu stays visible under the dialog but is not entered, so it takes no clicks until
        // the dialog is gone.
        Assert.False(IsEntered(menu));

        Click("No");
        Assert.False(DialogLayer.activeSelf);
        Assert.Same(menu, nav.TopLayer());
        Assert.True(IsEntered(menu));
    }

    [Fact]
    public void Without_a_callback_any_button_closes_the_dialog_and_a_no_with_one_leaves_it_up()
    {
        dialog.ShowOk("Not Ranked", "Pass Training in Career Mode to rank!", "Ok");
        Assert.Equal("Ok", dialog.okLabel!.text);
        Click("Ok");
        Assert.False(DialogLayer.activeSelf);

        dialog.ShowSignIn("Sign In", "Sign in to see the leaderboards", "Later", answers.Add);
        Assert.True(Find<UIWidget>("SignIn").gameObject.activeInHierarchy);
        // The first No uses up the callback and leaves the dialog open. The second finds no
        // callback, so it closes the dialog and adds no answer.
        Click("No");
        Assert.True(DialogLayer.activeSelf);
        Click("No");
        Assert.False(DialogLayer.activeSelf);
        Assert.Equal(new[] { false }, answers);
    }

    [Fact]
    public void The_back_key_closes_the_dialog_without_an_answer_and_leaves_the_layer_below()
    {
        var career = Layer("Career");
        nav.Push(career, true);
        dialog.ShowYesNo("Not Enough Balls!", "You can get more balls in the Shop.", "Shop", "Close", answers.Add);

        PressBack();
        Assert.Same(career, nav.TopLayer());
        // Called directly, as the dialog is no longer on screen to be clicked. The back key must
        // have dropped the callback, or this would deliver a late yes.
        dialog.OnOk();
        Assert.Empty(answers);
    }

    [Fact]
    public void The_rating_prompt_uses_every_text_and_closes_itself()
    {
        var seen = new HashSet<string>();
        // The text changes between showings, so sixty rounds give each one ample chance to appear.
        // Even rounds accept and odd ones decline, which makes the 30 yes answers counted at the
        // end.
        for (int i = 0; i < 60; i++)
        {
            dialog.ShowRate(answers.Add);
            Assert.Equal(UIDialog.RateHeader, dialog.headerLabel!.text);
            Assert.Equal(("Rate", "Later"), (dialog.yesLabel!.text, dialog.noLabel!.text));
            seen.Add(dialog.textLabel!.text);
            if (i % 2 == 0) dialog.OnOk(); else dialog.OnCancel();
            Assert.False(DialogLayer.activeSelf);
            Assert.Same(menu, nav.TopLayer());
        }
        // Comparing whole sets also catches a text that is not in the list, not just one that
        // never appeared.
        Assert.Equal(UIDialog.rateTexts.ToHashSet(), seen);
        Assert.Equal(30, answers.Count(a => a));
    }

    [Fact]
    public void A_fade_runs_in_real_time_while_the_game_is_paused()
    {
        // At time scale 0 scaled time does not advance, so the fade can move on only by real time.
        Time.timeScale = 0f;
        int done = 0;
        screens.Load(() => done++);
        var fade = nav.loading!;
        HeadlessHost.Run(3);
        // After three frames the fade is about halfway; the range leaves room for small
        // differences in step.
        Assert.InRange(fade.background!.alpha, 0.4f, 0.6f);
        Assert.Equal(0, done);

        HeadlessHost.RunSeconds(0.2f);
        Assert.Equal(1, done);
        // When the callback runs the cover is fully opaque and stays active, so the old screen
        // does not show through while the next one loads.
        Assert.Equal(1f, fade.background.alpha);
        Assert.True(fade.gameObject.activeSelf);
    }

    /// <summary>
    /// Zero and negative durations must jump to the end value within one frame and still call back
    /// once, with no division by the duration spoiling the alpha. The faded-out cover is inactive
    /// afterwards.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fade_without_duration_ends_at_once(float duration)
    {
        var fade = nav.loading!;
        fade.duration = duration;
        int done = 0;
        fade.FadeFromTo(1f, 0f, () => done++, true);
        HeadlessHost.Run(1);
        Assert.Equal((1, 0f), (done, fade.background!.alpha));
        Assert.False(fade.gameObject.activeSelf);
    }
}
