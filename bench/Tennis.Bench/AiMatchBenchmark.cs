/*
 * Measures AiMatchSimulator matches in two ways: against the stopwatch and against the thread's
 * allocation counter. Run fixes the random seed, quiets the log and plays one unmeasured match,
 * then hands the same simulator to MeasureSpeed and MeasureAllocations. Both open a match with
 * Begin, drive it through EngineLoop.Step and close it with End, so the caller owns the frame loop
 * and can read the match between frames. The engine loop and the log level are static state, set
 * up first and put back at the end for the benchmark that runs next.
 */
using System.Diagnostics;
using Tennis.Game;
using Tennis.Game.Match.Simulation;

namespace Tennis.Bench;

/// <summary>
/// Whole matches between two computer opponents, headless on one core: minutes of play simulated per wall-clock
/// second, and the bytes a frame allocates in steady play, split by what happened in the frame.
/// Arguments after the name: <c>near=10 far=10 matches=20 games=6</c>.
/// </summary>
public sealed class AiMatchBenchmark : IBenchmark
{
    public string Name => "AiMatch";

    public void Run(string[] args)
    {
        int near = Arg(args, "near", 10), far = Arg(args, "far", 10), matches = Arg(args, "matches", 20), games = Arg(args, "games", 6);
        EngineLoop.Reset();
        GameRandom.Seed(77);
        Application.SetPersistentDataPath(Path.Combine(Path.GetTempPath(), "tennis-bench"));
        GameSetup.Initialize();
        Log.minimumLevel = LogLevel.Warning; // the rules' diagnostics would dominate the timing
        var simulator = new AiMatchSimulator { numGamesInSet = games, numSetsInMatch = 1 };
        simulator.Play(near, far); // warm up the JIT

        MeasureSpeed(simulator, near, far, matches);
        MeasureAllocations(simulator, near, far);
        Log.minimumLevel = LogLevel.Info;
        EngineLoop.Reset();
    }

    /// <summary>
    /// Two clocks run per match: all covers Begin, play and End, while steps covers the frame loop
    /// alone, so the two printed speeds differ by the cost of building and closing the match.
    /// </summary>
    private static void MeasureSpeed(AiMatchSimulator simulator, int near, int far, int matches)
    {
        double played = 0, stepping = 0, total = 0;
        long frames = 0;
        int points = 0;
        for (int m = 0; m < matches; m++)
        {
            var all = Stopwatch.StartNew();
            var match = simulator.Begin(near, far);
            var steps = Stopwatch.StartNew();
            long f = 0;
            // The cap of 4 * 3600 * 60 = 864,000 frames stops a match that does not finish; at 60
            // frames a second that is four hours of play.
            while (!match.isGameDone && f < 4 * 3600 * 60)
            {
                EngineLoop.Step(simulator.frameStep);
                f++;
            }
            steps.Stop();
            points += match.points.Count;
            simulator.End();
            all.Stop();
            frames += f;
            played += f * simulator.frameStep;
            stepping += steps.Elapsed.TotalSeconds;
            total += all.Elapsed.TotalSeconds;
        }
        Console.WriteLine($"{matches} matches of one {simulator.numGamesInSet}-game set, definitions {near} against {far}: {points} points, {played / 60:F1} minutes of play");
        Console.WriteLine($"  {played / total:F0} times real time per core, court building included ({total * 1000 / matches:F1} ms a match)");
        Console.WriteLine($"  {played / stepping:F0} times real time while playing ({stepping * 1e6 / frames:F2} us a frame)");
    }

    /// <summary>Steps a long match frame by frame and sorts each frame's allocations by what the frame did.</summary>
    private static void MeasureAllocations(AiMatchSimulator simulator, int near, int far)
    {
        var match = simulator.Begin(near, far);
        // These 600 frames stay outside the tally, so allocations of the opening are not counted
        // as steady play.
        for (int i = 0; i < 600; i++) EngineLoop.Step(simulator.frameStep);
        long quietBytes = 0, quietFrames = 0, bounceBytes = 0, bounceFrames = 0, strokeBytes = 0, strokeFrames = 0, pointBytes = 0, pointFrames = 0;
        for (int i = 0; i < 60 * 60 * 10 && !match.isGameDone; i++)
        {
            // Counters are read before the step and compared after it for inequality, so a counter
            // that falls back to zero marks an event just as one that rises.
            int shots = match.numShotsInPoint, awarded = match.points.Count, faults = match.serveFaults;
            int contacts = match.ball.touchesWithTable + match.ball.touchesWithNet;
            bool serving = match.servingPlayer?.isInServe ?? false;
            long before = GC.GetAllocatedBytesForCurrentThread();
            EngineLoop.Step(simulator.frameStep);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first kind that matches takes the whole frame: if the serve state and the shot
            // count change together, the frame is a point event and not a stroke. No frame is
            // counted twice, so the four sums add up to the total printed below.
            bool pointEvent = match.points.Count != awarded || match.serveFaults != faults || serving != (match.servingPlayer?.isInServe ?? false);
            if (pointEvent) { pointBytes += used; pointFrames++; }
            else if (match.numShotsInPoint != shots) { strokeBytes += used; strokeFrames++; }
            else if (match.ball.touchesWithTable + match.ball.touchesWithNet != contacts) { bounceBytes += used; bounceFrames++; }
            else { quietBytes += used; quietFrames++; }
        }
        simulator.End();
        long frames = quietFrames + bounceFrames + strokeFrames + pointFrames;
        Console.WriteLine($"bytes allocated per frame in steady play: {(quietBytes + bounceBytes + strokeBytes + pointBytes) / (double)frames:F1} over {frames} frames");
        Console.WriteLine($"  frames with nothing but flight and footwork: {Per(quietBytes, quietFrames)} ({quietFrames} frames)");
        Console.WriteLine($"  frames with a bounce or a net contact: {Per(bounceBytes, bounceFrames)} ({bounceFrames} frames)");
        Console.WriteLine($"  frames with a stroke: {Per(strokeBytes, strokeFrames)} ({strokeFrames} frames)");
        Console.WriteLine($"  frames where a point ended, a serve started or a serve was struck: {Per(pointBytes, pointFrames)} ({pointFrames} frames)");
    }

    /// <summary>
    /// A kind of frame that did not occur prints a dash, because 0 / 0.0 would print NaN.
    /// </summary>
    private static string Per(long bytes, long frames) => frames == 0 ? "-" : $"{bytes / (double)frames:F1} bytes a frame";

    /// <summary>
    /// Finds key=value without regard to case: for "games=4" the number starts at index 5 + 1 = 6.
    /// A value that does not parse is passed over, the first one that does wins, and the fallback
    /// serves when there is none.
    /// </summary>
    private static int Arg(string[] args, string key, int fallback)
    {
        foreach (var a in args)
            if (a.StartsWith(key + "=", StringComparison.OrdinalIgnoreCase) && int.TryParse(a.AsSpan(key.Length + 1), out var v)) return v;
        return fallback;
    }
}
