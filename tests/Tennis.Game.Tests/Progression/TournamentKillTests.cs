/*
 * Runs a tournament match in a separate process on this test's data directory and kills it, so no
 * shutdown code gets a chance to save or settle anything. The game is then started twice in the
 * test's own process: the first start must turn the open match into a loss, and the second must
 * change nothing more.
 */
using System.Diagnostics;
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tournaments = Tennis.Game.Progression.TournamentController.Tournaments;

namespace Tennis.Game.Tests.Progression;

/// <summary>A game killed outright during a tournament match: the match counts as one loss, at the next start, and only once.</summary>
public sealed class TournamentKillTests : GameTestBase
{
    [Fact]
    public void A_tournament_match_killed_midway_counts_one_loss_once()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Tennis.SaveKillChild.dll");
        Assert.True(File.Exists(child), "match process not built: " + child);
        Directory.CreateDirectory(dataDir);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(dataDir);
        start.ArgumentList.Add("tournament");
        using (var process = Process.Start(start)!)
        {
            try
            {
                // Blocks until the child reports that its match is running. If the child ends
                // without output the line is null, and its error output goes into the failure
                // message.
                var line = process.StandardOutput.ReadLine();
                Assert.True(line == "playing", "match process did not start its match: " + line + " " + (process.HasExited ? process.StandardError.ReadToEnd() : ""));
                // Lets the match run on briefly so the kill doesn't fall right at its start.
                Thread.Sleep(300);
            }
            finally
            {
                // In the finally block so that a failed check leaves no child running; waiting for
                // its exit keeps it from still using the files read below.
                if (!process.HasExited) process.Kill();
                process.WaitForExit(10000);
            }
        }

        SingletonRegistry.ResetAll();
        GameSetup.Initialize();
        var t = TournamentController.instance.TournamentForType(Tournaments.WorldChampionship);
        Assert.False(t.isMatchInProgress);
        Assert.True(t.isTournamentComplete());
        // Rankings count from 0, so 7 is eighth place, the result of losing the first round.
        Assert.Equal((0, 1, 7), (t.humanPlayer()!.wins, t.CurrentRound(), t.humanRanking()));
        Assert.Equal(1, t.Participants()[1].wins);
        Assert.Equal((500, 45), (PlayerSettings.instance.Model.score, PlayerSettings.instance.Model.coins));

        // Another start must find the match settled: the same 500 score and 45 coins, not double.
        SingletonRegistry.ResetAll();
        GameSetup.Initialize();
        t = TournamentController.instance.TournamentForType(Tournaments.WorldChampionship);
        Assert.Equal((1, 7), (t.CurrentRound(), t.humanRanking()));
        Assert.Equal(1, t.Participants()[1].wins);
        Assert.Equal((500, 45), (PlayerSettings.instance.Model.score, PlayerSettings.instance.Model.coins));
    }
}
