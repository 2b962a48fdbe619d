/*
 * Times whole league seasons against stores kept in a temporary folder named after the process id.
 * Run sets up the engine, the random seed, the clock and the simulator in that order, then gives
 * Report a delegate that plays one Season. Report measures each call and prints the medians.
 * Season works on the shared league controller and begins by creating a new league, so runs follow
 * one another without a reset in between.
 */
using System.Diagnostics;
using Tennis.Game.Match.Simulation;
using Tennis.Game.Persistence;
using Tennis.Game.Progression;
using Tennis.Game;

namespace Tennis.Bench;

/// <summary>
/// One league season headless: seven rounds, each started, the player's match played out by a computer stand-in
/// (roster definition 0) against the round's opponent at the league's length, the other pairs simulated, the
/// result reported and every store saved to disk as the game does. Wall time and bytes allocated per season,
/// and the same for the season's bookkeeping alone (results reported without playing).
/// Arguments after the name: <c>seasons=5</c>.
/// </summary>
public sealed class LeagueSeasonBenchmark : IBenchmark
{
    public string Name => "LeagueSeason";

    public void Run(string[] args)
    {
        int seasons = 5;
        // A later argument overrides an earlier one. Text that is not a number leaves the value as
        // it was, and zero or less becomes 1, so Report has at least one sample to index.
        foreach (var a in args)
            if (a.StartsWith("seasons=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(8), out var n)) seasons = Math.Max(1, n);
        var root = Path.Combine(Path.GetTempPath(), "tennis-league-bench-" + Environment.ProcessId);
        try
        {
            EngineLoop.Reset();
            GameRandom.Seed(99);
            Application.SetPersistentDataPath(root);
            GameSetup.Initialize();
            Log.minimumLevel = LogLevel.Warning;
            var clock = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            // The lambda captures the variable and not its value, so the hours that Season adds
            // through its ref parameter are what the save code reads next.
            SaveClock.Use(() => clock);
            var simulator = new AiMatchSimulator { numGamesInSet = LeagueController.instance.numGamesInSet, numSetsInMatch = LeagueController.instance.numSets };
            simulator.Play(0, 1); // warm up the JIT

            // One unmeasured season first, so that compiling and first-use work in the bookkeeping
            // path stay out of the samples.
            Season(simulator, play: false, ref clock);
            Report("bookkeeping only", seasons * 20, () => Season(simulator, play: false, ref clock));
            Report("matches played", seasons, () => Season(simulator, play: true, ref clock));
        }
        finally
        {
            Log.minimumLevel = LogLevel.Info;
            EngineLoop.Reset();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private delegate (int wins, int place, double playSeconds) SeasonRun();

    private static void Report(string what, int count, SeasonRun run)
    {
        var times = new List<double>();
        var bytes = new List<long>();
        int wins = 0, promoted = 0;
        double played = 0;
        for (int i = 0; i < count; i++)
        {
            GC.Collect();
            // The counter covers the calling thread only, so work that a season hands to other
            // threads would not show here.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            var (w, place, seconds) = run();
            watch.Stop();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            times.Add(watch.Elapsed.TotalMilliseconds);
            wins += w;
            if (place < 3) promoted++;
            played += seconds;
        }
        times.Sort();
        bytes.Sort();
        // Times and bytes are sorted separately, so the two medians may come from different
        // seasons. With 5 seasons the median is index 2; with an even count it is the upper of the
        // two middle values.
        Console.WriteLine($"{what}: {count} seasons, median {times[count / 2]:F1} ms and {bytes[count / 2] / 1024.0:F0} KiB a season (min {times[0]:F1} ms, max {times[^1]:F1} ms)");
        if (played > 0) Console.WriteLine($"  the stand-in won {wins} of {count * 7} matches and went up {promoted} times; {played / 60 / count:F1} minutes of play a season");
    }

    private static (int wins, int place, double playSeconds) Season(AiMatchSimulator simulator, bool play, ref DateTime clock)
    {
        var league = LeagueController.instance;
        league.CreateLeagueWithFlag(0, "Bench", 0);
        int wins = 0;
        double seconds = 0;
        for (int round = 0; round < 7; round++)
        {
            clock = clock.AddHours(1);
            // The opponent is fetched before the round is advanced, since the call depends on
            // where the league stands.
            var opponent = league.NextOpponent()!;
            league.AdvanceToNextRound();
            bool won;
            int mine, theirs;
            if (play)
            {
                var result = simulator.Play(0, opponent.difficulty);
                won = result.winnerTag == 0;
                (mine, theirs) = result.setScores.Count > 0 ? result.setScores[^1] : (0, 0);
                seconds += result.realSeconds;
            }
            else
            {
                // Without play the results are fixed: rounds 0, 2, 4 and 6 are won 4-2 and rounds
                // 1, 3 and 5 are lost 1-4.
                won = round % 2 == 0;
                (mine, theirs) = won ? (4, 2) : (1, 4);
            }
            if (league.ReportGameScore(won, mine, theirs).isWin) wins++;
        }
        return (wins, league.RankForMember(league.HumanPlayer()), seconds);
    }
}
