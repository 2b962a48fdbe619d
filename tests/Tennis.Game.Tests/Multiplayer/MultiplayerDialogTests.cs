/*
 * Shows one dialog three times in a row, with one button, two, then the other one alone, and
 * compares the buttons' centres with the window background's. Reusing the same dialog matters,
 * because each layout has to undo the one before. A frame is run after every Show before positions
 * are read.
 */
using Tennis.Game.Multiplayer;

namespace Tennis.Game.Tests;

/// <summary>The online match's result dialog: one button stands in the middle, two side by side.</summary>
public class MultiplayerDialogTests : GameTestBase
{
    [Fact]
    public void A_lone_Ok_is_centred_and_two_buttons_share_the_width()
    {
        Screen.width = 1280;
        Screen.height = 720;
        var root = UIRoot.Create();
        var dialog = MultiplayerDialog.Build(root.transform);
        var yes = dialog.yesButton.GetComponent<UIWidget>()!;
        var no = dialog.noButton.GetComponent<UIWidget>()!;

        // The second button gets an empty caption and no callback, and must be hidden.
        dialog.Show(MultiplayerMatchController.OpponentForfeitedHeader, "Bob has forfeited! You win!", "Ok", "", () => { }, null, 0);
        HeadlessHost.Run(1);
        var background = dialog.window.transform.Find("Background")!.gameObject.GetComponent<UIWidget>()!;
        Assert.False(dialog.noButton.gameObject.activeSelf);
        Assert.Equal(background.screenCenter.X, yes.screenCenter.X, 1f);

        dialog.Show("Rematch?", "Play again?", "Yes", "No", () => { }, () => { }, 0);
        HeadlessHost.Run(1);
        // Beyond sitting 50 pixels clear of the centre, the two must be equally far from it,
        // within a pixel.
        Assert.True(yes.screenCenter.X < background.screenCenter.X - 50f);
        Assert.True(no.screenCenter.X > background.screenCenter.X + 50f);
        Assert.Equal(background.screenCenter.X - yes.screenCenter.X, no.screenCenter.X - background.screenCenter.X, 1f);

        // Back to one button: the middle again.
        dialog.Show("Disconnected", "The connection was lost.", "", "Menu", null, () => { }, 0);
        HeadlessHost.Run(1);
        // The No button, last seen right of centre, must have moved back.
        Assert.Equal(background.screenCenter.X, no.screenCenter.X, 1f);
    }
}
