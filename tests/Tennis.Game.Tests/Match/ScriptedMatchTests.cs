/*
 * Referees a whole match in which a random script decides how each point should end, then compares
 * the awards with those predictions. Both players share one strategy, Play: a serve draws a new
 * PointScript, and later strokes count it down to a ball that goes long or is left alone. The
 * stepping loop notes the prediction whenever an award appears. That has to happen before the next
 * serve replaces the script, and the referee's half-second pause leaves time for it.
 */
using Tennis.Game.Match;
using Tennis.Game.Players;

namespace Tennis.Game.Tests;

/// <summary>Whole matches between scripted players: every point ends the way its script says, and the score follows.</summary>
public class ScriptedMatchTests : GameTestBase
{
    private sealed class PointScript
    {
        public int length;          // strokes after the serve
        public bool endsOut;        // the last stroke goes long; otherwise it is not returned
        public int strokesPlayed;
        /// <summary>
        /// Stays null until a stroke or a ball left alone settles the point.
        /// </summary>
        public (int winner, MatchController.FaultReason reason)? expected;
    }

    [Fact]
    public void A_whole_match_of_serves_and_rallies_is_refereed_by_the_rules()
    {
        var h = new MatchHarness(gamesInSet: 2, setsInMatch: 1);
        // A fixed seed makes the same points come up in every run.
        var random = new Random(5);
        PointScript? point = null;
        var expected = new List<(int, MatchController.FaultReason)>();

        HitParams? Play(ScriptedPlayer p)
        {
            if (p.isInServe)
            {
                // The length is 0 to 4. At 0 the receiver lets the serve go, and endsOut has no
                // effect.
                point = new PointScript { length = random.Next(0, 5), endsOut = random.Next(2) == 0 };
                // Picks the box by side. With courtSide -1 and tableSide -1 the product is 1, so
                // the serve goes to x -2.2, z 3.8.
                int diagonal = p.courtSide * p.tableSide <= 0 ? 1 : -1;
                return MatchHarness.Shot(diagonal * 2.2f, -p.tableSide * 3.8f, 0.8f, 1.7f);
            }
            var script = point!;
            if (script.strokesPlayed == script.length)
            {
                // The rally's last ball: this player lets it go, so the hitter wins it.
                script.expected ??= (1 - p.playerTag, MatchController.FaultReason.PointWon);
                return null;
            }
            script.strokesPlayed++;
            if (script.strokesPlayed == script.length && script.endsOut)
            {
                script.expected = (1 - p.playerTag, MatchController.FaultReason.Out);
                // Depth 14 is long; the rally strokes below stay between 8 and 10.
                return MatchHarness.Shot((float)(random.NextDouble() * 4 - 2), -p.tableSide * 14f, 1.2f, 2f);
            }
            return MatchHarness.Shot((float)(random.NextDouble() * 5 - 2.5), -p.tableSide * (8f + (float)random.NextDouble() * 2f), 1.15f, 1.9f);
        }

        h.near.strategy = Play;
        h.far.strategy = Play;
        h.match.awards.Clear();
        int lastCount = 0;
        h.match.StartServe(h.far);
        bool done = HeadlessHost.RunUntil(() =>
        {
            if (h.match.awards.Count > lastCount)
            {
                lastCount = h.match.awards.Count;
                // A serve the receiver never got near has no verdict yet and belongs to the
                // server. A longer point without a verdict is noted with winner -1, which no award
                // can equal, so the comparison fails.
                expected.Add(point!.expected ?? (point.length == 0 ? (h.match.servingPlayer!.playerTag, MatchController.FaultReason.PointWon) : (-1, MatchController.FaultReason.Out)));
            }
            return h.match.isGameDone;
        }, 60 * 60 * 10);

        Assert.True(done, $"the match did not finish: {h.match.awards.Count} points");
        Assert.Equal(expected, h.match.awards);
        var score = h.match.score;
        int winner = score.WinnerTag();
        Assert.Equal(1, score.SetsForPlayer(winner));
        Assert.Equal(h.match.awards.Count, score.TotalScoreForPlayer(0) + score.TotalScoreForPlayer(1));
        Assert.Equal(h.match.awards.Count(a => a.winner == 0), score.TotalScoreForPlayer(0));
        Assert.True(score.totalGames[winner] >= 2);
        Assert.Contains(h.match.awards, a => a.reason == MatchController.FaultReason.Out);
        Assert.Contains(h.match.awards, a => a.reason == MatchController.FaultReason.PointWon);
        // Averaging more than two strokes a point rules out a run made up of bare serves.
        Assert.True(h.near.strokes + h.far.strokes > 2 * h.match.awards.Count, "points should be rallies, not just serves");
    }
}
