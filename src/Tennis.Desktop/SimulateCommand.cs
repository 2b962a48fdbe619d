/*
 * Plays whole matches between two computer opponents from the command line and reports on them.
 * Execute turns the arguments into a command through Parse and hands it to Run, which checks both
 * opponents against the roster before playing the matches one after another on a single simulator.
 * Each result goes into a SimulationSummary, which keeps only running totals and is written once
 * after the last match. The exit code is 0 after a completed run and 2 for a bad command line, an
 * empty roster or a rejected opponent.
 */
using System.Globalization;
using Tennis.Engine;
using Tennis.Game.Match.Simulation;
using Tennis.Game.Match;
using Tennis.Game.Players;
using Tennis.Game.Progression;
using Tennis.Game;

namespace Tennis.Desktop;

/// <summary>
/// <c>--simulate A B [--matches N] [--seed S] [--games G] [--sets S]</c>: plays matches between the computer
/// opponents A (near end) and B (far end, serving first) without a window, and prints every match's score and
/// rally lengths, then a summary.
/// </summary>
public sealed class SimulateCommand
{
    public const string Option = "--simulate";

    /// <summary>
    /// Roster indices. Parse accepts whatever whole number it is given; Run checks them once the
    /// game is initialised.
    /// </summary>
    public int nearDef, farDef;
    public int matches = 10;
    /// <summary>
    /// Null means that Run leaves the random generator unseeded.
    /// </summary>
    public int? seed;
    /// <summary>
    /// The default follows the match parameters, but the usage text spells its figure out, so a
    /// change there must be repeated in the text.
    /// </summary>
    public int games = MatchController.MatchParameters.CreateDefault().numGamesInSet;
    public int sets = MatchController.MatchParameters.CreateDefault().numSetsInMatch;
    /// <summary>Only the summary, not every match.</summary>
    public bool quiet;

    public const string Usage = """
          --simulate A B       play computer opponent A against B headless and print the scores, then quit
            --matches N        number of matches (default 10)
            --games G          games to win a set (default 4)
            --sets S           sets to win the match (default 1)
            --quiet            print only the summary
        """;

    public static bool IsRequested(string[] args) => args.Contains(Option);

    /// <summary>Parses the simulator's command line; throws <see cref="ArgumentException"/> on a bad one.</summary>
    public static SimulateCommand Parse(string[] args)
    {
        var c = new SimulateCommand();
        bool haveOpponents = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index onto the value it reads, so the loop never takes that
            // value for an option. With "--simulate 3 5 --games 6", the two calls move i from 0 to
            // 2 and the loop goes on at "--games".
            int NextInt()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"Option {a} needs a whole number");
                var v = args[++i];
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"Option {a} needs a whole number, not '{v}'");
            }
            switch (a)
            {
                // The order of the two calls decides the ends: the first number is the near
                // player, the second the far one.
                case Option: c.nearDef = NextInt(); c.farDef = NextInt(); haveOpponents = true; break;
                case "--matches": c.matches = NextInt(); break;
                case "--seed": c.seed = NextInt(); break;
                case "--games": c.games = NextInt(); break;
                case "--sets": c.sets = NextInt(); break;
                case "--quiet": c.quiet = true; break;
                default: throw new ArgumentException($"Unknown option for {Option}: {a}");
            }
        }
        if (!haveOpponents) throw new ArgumentException($"{Option} needs two opponent indices");
        // Checked after the loop, so a value that a later repeat of the option overwrites does not
        // count.
        if (c.matches < 1 || c.games < 1 || c.sets < 1) throw new ArgumentException("--matches, --games and --sets must be at least 1");
        return c;
    }

    /// <summary>
    /// Only parsing is inside the try: an exception thrown while playing is not reported as a usage
    /// mistake.
    /// </summary>
    public static int Execute(string[] args)
    {
        SimulateCommand command;
        try { command = Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        return command.Run(Console.Out);
    }

    public int Run(TextWriter output)
    {
        // Seeded once, ahead of initialisation, and not again for each match in the loop below.
        if (seed is int s) GameRandom.Seed(s);
        GameSetup.Initialize();
        // Put back in the finally block, which also covers the early returns.
        var previousLevel = Log.minimumLevel;
        Log.minimumLevel = LogLevel.Warning; // every bounce writes a diagnostic line
        try
        {
            var roster = PlayerDeffinition.instance;
            if (roster.count == 0) { Console.Error.WriteLine("There are no computer opponents to simulate"); return 2; }
            foreach (var index in new[] { nearDef, farDef })
            {
                if (OpponentRange.Check(Option, index, out var problem)) continue;
                Console.Error.WriteLine(problem);
                return 2;
            }
            var near = roster.definitionForIndex(nearDef);
            var far = roster.definitionForIndex(farDef);
            var simulator = new AiMatchSimulator { numGamesInSet = games, numSetsInMatch = sets };
            output.WriteLine($"{near.name} ({nearDef}) against {far.name} ({farDef}): {matches} matches, {games} games a set, {sets} set(s) to win");

            AiMatchSimulator.LoadData(); // data reading is start-up, not play
            var summary = new SimulationSummary();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (int m = 1; m <= matches; m++)
            {
                var result = simulator.Play(nearDef, farDef);
                summary.Add(result);
                if (!quiet) output.WriteLine(Describe(m, result, near.name, far.name));
            }
            clock.Stop();
            summary.Write(output, near.name, far.name, clock.Elapsed.TotalSeconds);
            // Unfinished matches still count as a successful run.
            return 0;
        }
        finally { Log.minimumLevel = previousLevel; }
    }

    public static string Describe(int number, AiMatchResult r, string nearName, string farName)
    {
        string sets = string.Join(" ", r.setScores.Select(s => $"{s.near}-{s.far}"));
        // The winner's tag is read only for a finished match; tag 0 is the near player.
        string winner = !r.finished ? "unfinished" : (r.winnerTag == 0 ? nearName : farName) + " wins";
        string rallies = string.Join(" ", r.points.Select(p => p.rallyLength));
        return $"match {number}: {nearName} {r.nearSets}-{r.farSets} {farName} (games {sets}), {winner}, {r.points.Count} points in {r.realSeconds / 60f:F1} min\n" +
               $"  rally lengths: {rallies} (average {r.averageRally:F2})";
    }
}

/// <summary>Wins of each side and rally lengths over a run of simulated matches.</summary>
public sealed class SimulationSummary
{
    /// <summary>
    /// Add raises exactly one of the last three for each match, so together they equal matches.
    /// </summary>
    public int matches, nearWins, farWins, unfinished;
    public long points, nearPoints, strokes, serveFaults;
    public double realSeconds;

    public void Add(AiMatchResult r)
    {
        matches++;
        if (!r.finished) unfinished++;
        else if (r.winnerTag == 0) nearWins++;
        else farWins++;
        // Points of unfinished matches count too.
        points += r.points.Count;
        nearPoints += r.points.Count(p => p.winnerTag == 0);
        // Widened to long before summing, as an int Sum throws on overflow.
        strokes += r.points.Sum(p => (long)p.rallyLength);
        serveFaults += r.serveFaults;
        realSeconds += r.realSeconds;
    }

    /// <summary>
    /// Weighted by points, not by matches: 60 strokes over 10 points and 60 over 30 give 120 / 40 =
    /// 3, not the 4 that averaging 6 and 2 would give. Without points it is 0 rather than NaN.
    /// </summary>
    public double averageRally => points == 0 ? 0 : strokes / (double)points;

    public void Write(TextWriter output, string nearName, string farName, double wallSeconds)
    {
        output.WriteLine($"summary: {nearName} won {nearWins}, {farName} won {farWins}" + (unfinished > 0 ? $", {unfinished} unfinished" : "") + $" of {matches}");
        // The far side's points are whatever the near side did not win.
        output.WriteLine($"  points won: {nearName} {nearPoints}, {farName} {points - nearPoints}");
        output.WriteLine($"  average rally length {averageRally:F2} strokes over {points} points (serve included); {serveFaults} serve faults");
        // The floor on the wall time avoids dividing by zero. For example, 600 seconds of play in
        // 2 seconds prints 10.0 minutes and 300 times real time.
        output.WriteLine($"  {realSeconds / 60:F1} minutes of play simulated in {wallSeconds:F2} s ({realSeconds / Math.Max(wallSeconds, 1e-9):F0} times real time)");
    }
}
