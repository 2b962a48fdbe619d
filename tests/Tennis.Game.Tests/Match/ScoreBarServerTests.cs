using Tennis.Game.Match;
using Tennis.Game.Platform;
using Tennis.Game.Players;

namespace Tennis.Game.Tests;

/// <summary>The ball on the score bar that marks the server, in the real match scene.</summary>
public class ScoreBarServerTests : GameTestBase
{
    [Fact]
    public void The_serve_ball_moves_to_the_new_server_with_the_games_score_before_the_next_serve()
    {
        var p = MatchStarter.Arcade(0);
        p.numGamesInSet = 2;
        MatchController.InitParameters = p;
        SceneManager.LoadSceneNow(SceneNames.MatchScene);
        var match = World.FindObjectOfType<GameMatchController>()!;
        var boards = ((MatchUI.MatchUI)match.hudView).scoreBoards;
        Assert.True(HeadlessHost.RunUntil(() => !match.showGame && match.servingPlayer != null, 60 * 30), "the match should start");
        var server = match.servingPlayer!;
        int serverTag = server.playerTag, receiverTag = 1 - serverTag;
        Assert.True(boards[serverTag].ball!.gameObject.activeSelf);

        // 40:0 to the server, who wins the game with this point: the other player serves the next one.
        match.score.scores[serverTag] = 3;
        match.score.scores[receiverTag] = 0;
        match.AwardPointTo(server, MatchController.FaultReason.PointWon);

        bool moved = HeadlessHost.RunUntil(() => boards[receiverTag].ball!.gameObject.activeSelf || match.servingPlayer != server, 60 * 20);
        Assert.True(moved, "the next serve never came");
        Assert.Same(server, match.servingPlayer); // the icon moved while the game's score was still being shown
        Assert.Equal(1, match.score.games[serverTag]);
        Assert.True(boards[receiverTag].ball!.gameObject.activeSelf);
        Assert.False(boards[serverTag].ball!.gameObject.activeSelf);

        // and the serve itself keeps it there.
        Assert.True(HeadlessHost.RunUntil(() => match.servingPlayer != server, 60 * 20));
        Assert.Equal(receiverTag, match.servingPlayer!.playerTag);
        Assert.True(boards[receiverTag].ball!.gameObject.activeSelf);
        Assert.False(boards[serverTag].ball!.gameObject.activeSelf);
    }
}
