/*
 * Tests the start screen as a player meets it: the constructor gives the profile 120 balls and
 * loads the menu scene, and the tests then click by object name and look at the top layer or the
 * open dialog. The profile has no career behind it, which is why the league and the rankings
 * answer with a message and the hand points at the career button.
 */
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Menu;
using Tennis.Game.UI.Navigation;
using Tennis.Game.UI.Shop;

namespace Tennis.Game.Tests.UI;

/// <summary>The start screen's counter, shop and league door, driven by clicks.</summary>
public sealed class MainMenuTests : NavigationTestBase
{
    /// <summary>
    /// Belongs to the loaded menu scene, so it can be read only after the load in the constructor.
    /// </summary>
    private readonly NavigationManager menuNav;

    public MainMenuTests()
    {
        PlayerSettings.instance.Model.coins = 120;
        SceneManager.LoadScene(SceneNames.MenuScene);
        // Gives the scene time to finish appearing, so that the first click of a test reaches a
        // button.
        HeadlessHost.RunSeconds(0.4f);
        menuNav = NavigationManager.instance!;
    }

    [Fact]
    public void The_balls_counter_shows_the_balance_and_opens_the_shop()
    {
        Assert.Equal("120 (Ball)", Find<UILabel>("Count").text);
        // The balance is changed straight in the model without telling the screen; the counter has
        // to pick it up by itself within two frames.
        PlayerSettings.instance.Model.coins = 95;
        HeadlessHost.Run(2);
        Assert.Equal("95 (Ball)", Find<UILabel>("Count").text);

        Click("Balls");
        Assert.Same(World.FindObjectOfType<ShopLayer>(true)!.gameObject, menuNav.TopLayer());
        PressBack();
        Assert.Same(World.FindObjectOfType<StartMenuLayer>(true)!.gameObject, menuNav.TopLayer());
        Click("Shop");
        Assert.Same(World.FindObjectOfType<ShopLayer>(true)!.gameObject, menuNav.TopLayer());
    }

    [Fact]
    public void The_league_asks_for_its_invitation_until_the_first_career_group_is_passed()
    {
        Click("League");
        Assert.Equal(StartMenuLayer.InvitationHeader, UIDialog.instance!.headerLabel!.text);
        Assert.Equal(StartMenuLayer.InvitationText, UIDialog.instance!.textLabel!.text);
    }

    [Fact]
    public void The_rankings_wait_for_a_career()
    {
        Click("Rankings");
        Assert.Equal((StartMenuLayer.NotRankedHeader, StartMenuLayer.NotRankedText), (UIDialog.instance!.headerLabel!.text, UIDialog.instance!.textLabel!.text));
    }

    /// <summary>
    /// The hint counts down to ten wins: 7 wins leave 3, and at 10 it disappears. Without online
    /// play it stays hidden whatever the wins.
    /// </summary>
    [Theory]
    [InlineData(true, 7, true)]
    [InlineData(true, 10, false)]
    [InlineData(false, 7, false)] // no online play yet: nothing to advertise
    [InlineData(false, 0, false)]
    public void The_online_hint_counts_the_wins_still_needed_once_online_play_exists(bool online, int wins, bool shown)
    {
        // The flag is static and outlives this test, so its old value is put back even when an
        // assertion fails.
        bool before = StartMenuLayer.OnlinePlayAvailable;
        try
        {
            StartMenuLayer.OnlinePlayAvailable = online;
            PlayerSettings.instance.Model.multiplayerWins = wins;
            // The constructor has already loaded the menu with the old values, so it is loaded
            // again to build the screen from the new flag and wins.
            SceneManager.LoadScene(SceneNames.MenuScene);
            HeadlessHost.RunSeconds(0.4f);
            var label = World.FindObjectOfType<StartMenuLayer>(true)!.multiplayerNewLabel!;
            Assert.Equal(shown, label.gameObject.activeInHierarchy);
            if (shown) Assert.Equal("Win 3 Multiplayer Games +15(Ball)", label.text);
        }
        finally { StartMenuLayer.OnlinePlayAvailable = before; }
    }

    [Fact]
    public void A_new_player_is_pointed_at_the_career()
    {
        var menu = World.FindObjectOfType<StartMenuLayer>(true)!;
        Assert.True(menu.hand!.gameObject.activeInHierarchy);
        Assert.Same(menu.careerButton!.transform, menu.hand.pointToTransform);
    }
}
