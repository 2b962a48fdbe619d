/*
 * Checks how match statistics are counted, first by feeding MatchStats hand-made strokes and
 * points, then by playing a quick match through the engine and reading back the result file. In
 * the hand-fed tests a stroke, with its timing where that matters, is reported before the point it
 * loses, because a rally error is sorted by the loser's last stroke. Sides are 0 and 1, and side 1
 * serves there. The played match is not scripted, so its figures are checked against each other
 * and the logged points instead of against fixed totals.
 */
using System.Text.Json;
using Tennis.Game.Match;
using Tennis.Game.Match.Stats;
using Tennis.Game.Players;
using static Tennis.Game.Match.MatchController;

namespace Tennis.Game.Tests;

/// <summary>The statistics of a match: how each way a point ends is counted, and a whole match's figures adding up.</summary>
public class MatchStatsTests : GameTestBase
{
    // Player 1 serves every case; the last stroke of each side earned the given word.
    public static TheoryData<string, int, FaultReason, bool, StrokeWord, string> Endings => new()
    {
        // name, winner, fault, on serve, loser's last word, the one figure that moves (side.figure)
        { "ace", 1, FaultReason.PointWon, true, StrokeWord.Great, "1.aces" },
        { "double fault out", 0, FaultReason.Out, true, StrokeWord.Great, "1.doubleFaults" },
        { "double fault net", 0, FaultReason.Net, true, StrokeWord.Late, "1.doubleFaults" },
        { "return winner", 0, FaultReason.PointWon, false, StrokeWord.Great, "0.winners" },
        { "server's winner", 1, FaultReason.PointWon, false, StrokeWord.Good, "1.winners" },
        { "receiver hits wide", 1, FaultReason.Out, false, StrokeWord.Wide, "0.errorsWide" },
        { "receiver swings early into the net", 1, FaultReason.Net, false, StrokeWord.Early, "0.errorsEarly" },
        { "server swings late, long", 0, FaultReason.Out, false, StrokeWord.Late, "1.errorsLate" },
    };

    /// <summary>
    /// Each case is one point on fresh statistics. In "receiver hits wide" the winner is 1, so the
    /// stroke goes to side 1 - 1 = 0 with the word Wide, and the Out must then raise 0.errorsWide
    /// alone. On serve the word does not decide: a Late serve into the net is a double fault, not a
    /// late error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void Each_way_a_point_ends_moves_its_own_figure(string name, int winner, FaultReason fault, bool onServe, StrokeWord loserWord, string figure)
    {
        var stats = new MatchStats();
        stats.Stroke(1 - winner, 30f, loserWord);
        stats.Point(winner, 1, fault, onServe, rallyLength: 3);

        // Figures left at zero are skipped, so comparing the whole list with one name also fails
        // when a second figure moves, such as an error counted on top of a double fault.
        var moved = new List<string>();
        for (int side = 0; side < 2; side++)
        {
            var s = stats[side];
            foreach (var (key, value) in new[] { ("aces", s.aces), ("doubleFaults", s.doubleFaults), ("winners", s.winners),
                         ("errorsEarly", s.errorsEarly), ("errorsLate", s.errorsLate), ("errorsWide", s.errorsWide) })
                if (value != 0) moved.Add(side + "." + key);
        }
        Assert.True(moved.SequenceEqual(new[] { figure }), name + ": moved " + string.Join(", ", moved));
        Assert.Equal(1, stats[winner].pointsWon);
        // Points played rise for server and receiver whoever wins; only the won figures depend on
        // the winner.
        Assert.Equal(1, stats[1].servePointsPlayed);
        Assert.Equal(1, stats[0].returnPointsPlayed);
        Assert.Equal(winner == 1 ? 1 : 0, stats[1].servePointsWon);
        Assert.Equal(winner == 0 ? 1 : 0, stats[0].returnPointsWon);
        Assert.Equal(3, stats.longestRally);
        // The stroke's 30 m/s becomes 30 * 3.6 = 108 km/h, credited to the side that struck it,
        // here the loser.
        Assert.Equal(MathF.Round(30f * 3.6f, 1), stats[1 - winner].fastestShotKmh);
    }

    /// <summary>
    /// A positive timing is early and a negative one late, but the small offsets here still earn
    /// Great or Good. The last case shows that a stroke aimed out is Wide even with the best
    /// quality and no timing offset.
    /// </summary>
    [Theory]
    [InlineData(0, 0.02f, true, StrokeWord.Great)]
    [InlineData(1, -0.02f, true, StrokeWord.Good)]
    [InlineData(2, 0.09f, true, StrokeWord.Early)]
    [InlineData(3, -0.09f, true, StrokeWord.Late)]
    [InlineData(0, 0f, false, StrokeWord.Wide)]
    public void A_stroke_earns_the_word_the_timing_readout_shows(int quality, float timing, bool aimedIn, StrokeWord word)
        => Assert.Equal(word, MatchStats.WordFor(quality, timing, aimedIn));

    /// <summary>
    /// Good and Great name no kind of error, so the sign of the last reported timing decides: 0.01
    /// counts as early and -0.01 as late, even though the second ball went out.
    /// </summary>
    [Fact]
    public void A_well_timed_stroke_that_misses_counts_by_the_side_of_the_moment_it_came()
    {
        var stats = new MatchStats();
        stats.Timing(0, 0.01f);
        stats.Stroke(0, 20f, StrokeWord.Good);
        stats.Point(1, 1, FaultReason.Net, false, 4);
        stats.Timing(0, -0.01f);
        stats.Stroke(0, 20f, StrokeWord.Great);
        stats.Point(1, 1, FaultReason.Out, false, 6);
        Assert.Equal((1, 1, 0), (stats[0].errorsEarly, stats[0].errorsLate, stats[0].errorsWide));
        Assert.Equal(6, stats.longestRally);
    }

    [Fact]
    public void A_whole_quick_match_writes_a_result_whose_statistics_add_up_to_its_points()
    {
        Log.minimumLevel = LogLevel.Warning;
        string path = Path.Combine(dataDir, "result.json");
        Directory.CreateDirectory(dataDir);
        // Installed before the scene loads, so it is in place for the whole match; the test reads
        // this path once the match is done.
        MatchResultFile.Install(path, quitAfterwards: false);
        var p = MatchStarter.Arcade(0);
        p.numGamesInSet = 2;
        MatchController.InitParameters = p;
        SceneManager.LoadSceneNow(Tennis.Game.Platform.SceneNames.MatchScene);
        var match = World.FindObjectOfType<GameMatchController>()!;
        var human = Assert.IsType<HumanPlayer>(match.players[0]);
        var bot = new GameObject("SwipeBot").AddComponent<SwipeBot>();
        bot.player = human;
        // Aims away from the opponent: one standing at x = 2 gets the ball at -0.8.
        bot.aim = () => new Vector2(match.players[1].transform.position.X > 0f ? -0.8f : 0.8f, 0.75f);
        // The limit is in frames: 20 minutes at 60 a second.
        Assert.True(HeadlessHost.RunUntil(() => match.isGameDone, 20 * 60 * 60), "the match did not end");

        var series = JsonSerializer.Deserialize<Tennis.Game.Multiplayer.OnlineMatchLog.Series>(File.ReadAllText(path))!;
        var m = Assert.Single(series.matches);
        var stats = m.stats!;
        var sides = new[] { stats.player, stats.opponent };
        Assert.Equal(("You", "AI"), (m.player, stats.player.name == "You" ? "AI" : stats.opponent.name));
        Assert.True(m.finished);
        Assert.Equal(m.points.Count, stats.points);
        for (int i = 0; i < 2; i++)
        {
            var s = sides[i];
            // Points are matched to a side by name, so the point log and the statistics must use
            // the same names.
            Assert.Equal(m.points.Count(pt => pt.winner == s.name), s.pointsWon);
            Assert.Equal(s.pointsWon, s.servePointsWon + s.returnPointsWon);
            Assert.InRange(s.fastestShotKmh, 40f, 300f);
            Assert.True(s.servePointsWon <= s.servePointsPlayed && s.returnPointsWon <= s.returnPointsPlayed);
        }
        // Each point has one server, so the two sides' serve points together make up the match.
        Assert.Equal(m.points.Count, stats.player.servePointsPlayed + stats.opponent.servePointsPlayed);
        Assert.Equal(stats.player.servePointsPlayed, stats.opponent.returnPointsPlayed);
        // Every point lost ends in an ace, a double fault, a winner or an error of the side that lost it.
        int endings = sides.Sum(s => s.aces + s.doubleFaults + s.winners + s.errors);
        Assert.Equal(m.points.Count, endings);
        Assert.InRange(stats.longestRally, 2, 200);
        Assert.True(stats.player.pointsWon > 0 && stats.player.strokes > 10, "the person played and won points");
    }
}
