/*
 * Plans and flies seeded random shots on a bare court, with one ball reused throughout. Run builds
 * the court, lets FlyShots warm up on 50 shots and then times 2000 of them; MeasureAllocations
 * follows with 200 shots of its own. Both launch through Shoot and advance the ball with
 * EngineLoop.Step, reading touchesWithTable to learn how far the flight has come.
 */
using System.Diagnostics;
using Tennis.Game;
using Tennis.Game.Match;
using Tennis.Game.Physics;

namespace Tennis.Bench;

/// <summary>
/// Headless ball figures: how many shots per second can be planned and flown (frame by frame, with the physics
/// world stepping) to their second bounce, and how many bytes a frame allocates while a ball flies.
/// </summary>
public sealed class BallBenchmark : IBenchmark
{
    private const float FrameStep = 1f / 60f;

    public string Name => "Ball";

    public void Run(string[] args)
    {
        EngineLoop.Reset();
        GameRandom.Seed(2024);
        GameSetup.Initialize();
        Log.minimumLevel = LogLevel.Warning; // the ball's diagnostics would dominate the timing
        var table = CourtScenery.BuildCourt(out _);
        var ball = BallTemplate.Spawn(table);
        ball.isBallInGame = true;
        HeadlessHost.Run(3, FrameStep);

        FlyShots(ball, table, 50, out _, out _); // warm up the JIT
        var clock = Stopwatch.StartNew();
        int shots = 2000;
        FlyShots(ball, table, shots, out long frames, out int bouncedTwice);
        clock.Stop();
        double perSecond = shots / clock.Elapsed.TotalSeconds;
        Console.WriteLine($"shots planned and flown to the second bounce: {perSecond:F0} per second ({frames} frames, {frames / clock.Elapsed.TotalSeconds:F0} frames per second, {clock.Elapsed.TotalMilliseconds:F0} ms)");
        Console.WriteLine($"  {bouncedTwice} of {shots} bounced twice in play; the others' hop carried them out of the playground first");

        MeasureAllocations(ball, table);
        Log.minimumLevel = LogLevel.Info;
        EngineLoop.Reset();
    }

    /// <summary>
    /// The parity of i picks the end: an even shot starts at z between -13 and -8 and aims at z
    /// between 2 and halphLength, an odd one is the mirror image. The random draws happen in a
    /// fixed order, so reordering them changes the shots a given seed produces.
    /// </summary>
    private static void Shoot(Ball ball, Table table, int i)
    {
        float end = i % 2 == 0 ? -1f : 1f;
        var from = new Vector3(GameRandom.Range(-4f, 4f), GameRandom.Range(0.4f, 2.4f), end * GameRandom.Range(8f, 13f));
        var to = new Vector3(GameRandom.Range(-4f, 4f), 0f, -end * GameRandom.Range(2f, table.halphLength));
        ball.MakeKinematic();
        ball.transform.position = from;
        ball.HitBall(to, GameRandom.Range(1.2f, 3f), GameRandom.Range(0.8f, 1.6f), 0f, GameRandom.Range(-6f, 6f), 0f, false, false);
    }

    private static void FlyShots(Ball ball, Table table, int count, out long frames, out int bouncedTwice)
    {
        frames = 0;
        bouncedTwice = 0;
        for (int i = 0; i < count; i++)
        {
            Shoot(ball, table, i);
            // A shot ends at its second bounce or once it is reported out. The limit of 600 frames
            // is ten seconds of flight; a shot that reaches it with neither outcome throws below,
            // so a stuck ball cannot pass as a slow result.
            for (int f = 0; f < 600 && ball.touchesWithTable < 2 && !ball.reportedOut; f++) { EngineLoop.Step(FrameStep); frames++; }
            if (ball.touchesWithTable >= 2) bouncedTwice++;
            else if (!ball.reportedOut) throw new InvalidOperationException($"shot {i} neither bounced twice nor left play");
        }
    }

    private static void MeasureAllocations(Ball ball, Table table)
    {
        long bytes = 0, frames = 0;
        for (int i = 0; i < 200; i++)
        {
            Shoot(ball, table, i);
            EngineLoop.Step(FrameStep); // the frame of the stroke itself may allocate (its log line)
            while (ball.symFlight.active && ball.touchesWithTable == 0)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                EngineLoop.Step(FrameStep);
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                // The flag is checked again after the step: the frame in which the ball lands is
                // dropped, since contact handling is not flight.
                if (ball.touchesWithTable == 0) { bytes += used; frames++; }
            }
        }
        Console.WriteLine($"bytes allocated per frame while the ball flies: {(double)bytes / frames:F2} ({bytes} bytes over {frames} frames)");
    }
}
