/*
 * Builds the display in each game mode, opens the versus panel and checks its title bar. The title
 * comes from the mode given to BuildHud, not from the message passed to ShowVS; arcade gets the
 * plain "Match".
 */
using Tennis.Game.Match;

namespace Tennis.Game.Tests.MatchUi;

public sealed class VersusTitleTests : MatchUiTestBase
{
    [Theory]
    [InlineData(MatchController.GameMode.GameModeCareer, "Career Match")]
    [InlineData(MatchController.GameMode.GameModeLeague, "League Match")]
    [InlineData(MatchController.GameMode.GameModeTournament, "Tournament Match")]
    [InlineData(MatchController.GameMode.GameModeArcade, "Match")]
    public void The_versus_panels_title_bar_names_the_kind_of_match(MatchController.GameMode mode, string title)
    {
        BuildHud(mode);
        ui.ShowVS("Good luck");
        Assert.Equal(title, ui.vsTitle!.text);
        Assert.True(ui.vsTitle.gameObject.activeInHierarchy);
    }
}
