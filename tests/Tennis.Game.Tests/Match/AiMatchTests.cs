/*
 * Plays whole matches between computer players without a window and checks the outcome. Two tests
 * use AiMatchSimulator and examine the finished result, one of them by replaying its points
 * through a fresh score. The other two run an AiMatchController frame by frame through
 * HeadlessHost, once as an endless demonstration and once from the loaded scene. Those two must
 * set MatchController.InitParameters before the controller is created or the scene loaded.
 */
using Tennis.Game.Match;
using Tennis.Game.Match.Simulation;
using Tennis.Game.Players;

namespace Tennis.Game.Tests;

/// <summary>Whole matches between two computer players, headless.</summary>
public class AiMatchTests : GameTestBase
{
    /// <summary>
    /// The log level is static and outlives the test, so Dispose sets it back.
    /// </summary>
    public AiMatchTests() => Log.minimumLevel = LogLevel.Warning;

    public override void Dispose()
    {
        Log.minimumLevel = LogLevel.Info;
        base.Dispose();
    }

    [Fact]
    public void A_best_of_three_match_ends_with_the_score_its_points_add_up_to()
    {
        var simulator = new AiMatchSimulator { numGamesInSet = 2, numSetsInMatch = 2 };
        var result = simulator.Play(9, 11);

        Assert.True(result.finished);
        // Replay every point through a fresh score: sets, games, totals and the server of each point must agree.
        var replay = new TableTennisScores { numGamesInSet = 2, numSetsInMatch = 2 };
        var setScores = new List<(int, int)>();
        // The far player, tag 1, is expected to serve first.
        int server = 1;
        foreach (var point in result.points)
        {
            Assert.False(replay.isMatchWon(), "points were played after the match was won");
            Assert.Equal(server, point.serverTag);
            Assert.True(point.rallyLength >= 1, "every point starts with a struck serve");
            replay.AwardPointTo(point.winnerTag);
            // The game is awarded before the set is tested, because this game may be the one that
            // completes the set. The match test at the top of the loop then sees both.
            if (replay.isGameWon()) replay.AwardGameTo(replay.LeaderTag());
            if (replay.isSetWon())
            {
                setScores.Add((replay.games[0], replay.games[1]));
                replay.AwardSetTo(replay.GamesLeaderTag());
            }
            if (replay.ShouldSwitchServePlayer()) server = 1 - server;
        }

        Assert.True(replay.isMatchWon());
        Assert.Equal(setScores, result.setScores);
        // The winner needs two sets, so the match lasts two or three.
        Assert.Equal(2, result.winnerTag == 0 ? result.nearSets : result.farSets);
        Assert.Equal(replay.SetsForPlayer(0), result.nearSets);
        Assert.Equal(replay.SetsForPlayer(1), result.farSets);
        Assert.InRange(result.setScores.Count, 2, 3);
        Assert.All(result.setScores, s => Assert.True(Math.Max(s.near, s.far) >= 2));
        Assert.True(result.points.Count(p => p.rallyLength > 2) > result.points.Count / 3, "points should be rallies, not just serves");
    }

    [Theory]
    [InlineData(2, 22)]
    [InlineData(20, 4)]
    public void A_much_stronger_opponent_wins_most_points_and_the_match(int nearDef, int farDef)
    {
        var simulator = new AiMatchSimulator { numGamesInSet = 3, numSetsInMatch = 1 };
        var result = simulator.Play(nearDef, farDef);

        // A higher index means a stronger player: for (2, 22) the far player, tag 1, must win.
        int strongerTag = nearDef > farDef ? 0 : 1;
        Assert.True(result.finished);
        Assert.Equal(strongerTag, result.winnerTag);
        Assert.True(result.points.Count(p => p.winnerTag == strongerTag) > 0.6 * result.points.Count);
    }

    [Fact]
    public void A_demonstration_plays_on_without_counting_and_the_players_take_turns_to_serve()
    {
        // With one game to a set, a counted match would be over early, so three minutes of play
        // show that playForever holds.
        MatchController.InitParameters = new MatchController.MatchParameters { numGamesInSet = 1 };
        var table = CourtScenery.BuildCourt(out _);
        var match = MatchSetup.CreateController<AiMatchController>(table, c => c.playForever = true);
        bool won = false;
        match.matchWon += _ => won = true;
        var servers = new List<int>();
        int strokes = 0, lastShots = 0;
        PlayerBase? lastServer = null;

        // Three minutes of play, watched frame by frame.
        HeadlessHost.RunUntil(() =>
        {
            // A server is noted only when the serving player changes, so the list counts turns of
            // serve and not points. While there is no server yet, null equals null and nothing is
            // noted.
            if (match.servingPlayer != lastServer) { lastServer = match.servingPlayer; servers.Add(lastServer!.playerTag); }
            // Only rises are added, since the count falls back when a new point begins: 1, 2, 3,
            // 0, 1 adds up to 4 strokes.
            if (match.numShotsInPoint > lastShots) strokes += match.numShotsInPoint - lastShots;
            lastShots = match.numShotsInPoint;
            // Never reports success, so the run uses its full budget of 60 * 180 = 10800 frames.
            return false;
        }, 60 * 180);

        Assert.False(won);
        Assert.False(match.isGameDone);
        Assert.Empty(match.points);
        Assert.Equal(0, match.score.TotalScoreForPlayer(0) + match.score.TotalScoreForPlayer(1));
        Assert.True(servers.Count >= 4, $"only {servers.Count} serves");
        for (int i = 1; i < servers.Count; i++) Assert.NotEqual(servers[i - 1], servers[i]);
        Assert.True(strokes > servers.Count, "the demonstration should rally");
    }

    [Fact]
    public void The_window_scene_puts_two_computer_players_on_court_and_they_play()
    {
        MatchController.InitParameters = new MatchController.MatchParameters { numGamesInSet = 1 };
        SceneManager.LoadSceneNow(AiMatchController.SceneName);
        var match = World.FindObjectOfType<AiMatchController>();

        Assert.NotNull(match);
        Assert.Equal(2, match!.players.Count);
        // True only if six points are finished within 14400 frames, four minutes at 60 frames a
        // second.
        Assert.True(HeadlessHost.RunUntil(() => match.points.Count >= 6, 60 * 240));
        Assert.Equal(MatchController.MatchParameters.DefaultOpponent, match.farDefIndex);
        Assert.True(match.points.Any(p => p.rallyLength >= 3), "the animated players should rally");
    }
}
