/*
 * Runs each case against a freshly loaded menu scene: it opens a screen, clicks a tab and compares
 * both sprites with the colours held by their own UITabButton. Frames are run after each click,
 * because the menu reacts while frames pass. The expected colours are read from the buttons, so
 * restyling the tabs needs no change here.
 */
using Tennis.Game.Platform;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.Tests.UI;

/// <summary>After a click, the chosen tab shows its active colour and the others their resting one.</summary>
public sealed class TabColourTests : NavigationTestBase
{
    [Theory]
    [InlineData("Shop", "RacketsTab", "ShoesTab")]
    [InlineData("Shop", "LooksTab", "RacketsTab")]
    [InlineData("Shop", "ShoesTab", "CourtsTab")]
    [InlineData("Settings", "AboutTab", "GameTab")]
    [InlineData("Settings", "GameTab", "AboutTab")]
    public void The_clicked_tab_looks_chosen(string screen, string clicked, string other)
    {
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);
        Click(screen);
        HeadlessHost.RunSeconds(0.5f);
        // ShoesTab and GameTab are clicked straight away; in the remaining cases the other tab is
        // chosen first, so that it has to go back to its resting colour.
        if (clicked != "ShoesTab" && clicked != "GameTab") { Click(other); HeadlessHost.RunSeconds(0.5f); }

        Click(clicked);
        HeadlessHost.RunSeconds(0.6f);

        var chosen = Find<UITabButton>(clicked);
        Assert.True(chosen.isActive);
        Assert.Equal(chosen.activeColor, Find<UISprite>(clicked).color);
        Assert.Equal(Find<UITabButton>(other).disabledColor, Find<UISprite>(other).color);
    }
}
