using Tennis.Game.Match;
using Tennis.Game.MatchUI;
using Tennis.Game.Platform;
using Tennis.Game.Players;

namespace Tennis.Game.Tests;

/// <summary>The ring's colour is the word a serve swiped at that moment earns, with the racket a new player holds.</summary>
public class ServeCueWindowTests : GameTestBase
{
    /// <summary>Game seconds off the moment (either side) and the quality row: the windows the README gives.</summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.015f, 0)]
    [InlineData(-0.015f, 0)]
    [InlineData(0.025f, 1)]
    [InlineData(-0.025f, 1)]
    [InlineData(0.038f, 2)]
    [InlineData(0.06f, 3)]
    [InlineData(-0.2f, 3)]
    public void A_new_players_serve_is_great_within_about_twenty_milliseconds_and_good_within_thirty_five(float off, int quality)
    {
        MatchController.InitParameters = MatchStarter.Arcade(0);
        SceneManager.LoadSceneNow(SceneNames.MatchScene);
        var match = World.FindObjectOfType<GameMatchController>()!;
        var human = Assert.IsType<HumanPlayer>(match.players[0]);
        human.serveFlight = new ServeFlight { thrownServeBall = true };
        Assert.Equal(quality, TimingCue.QualityIfSwipedNow(human, off));
    }
}
