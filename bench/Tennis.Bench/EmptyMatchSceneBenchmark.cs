/*
 * Loads a scene made by CourtScenery alone, runs it past its first frames and then measures a long
 * stretch of HeadlessHost.Run. The readings are taken outside that one call, so the printed
 * figures are averages over the stretch and not single frames.
 */
using System.Diagnostics;
using Tennis.Game;
using Tennis.Game.Match;

namespace Tennis.Bench;

/// <summary>The match scene without a match (court, stadium, light, camera) stepped headless: the engine's own cost per frame.</summary>
public sealed class EmptyMatchSceneBenchmark : IBenchmark
{
    public string Name => "EmptyMatchScene";

    public void Run(string[] args)
    {
        const int warmup = 200, frames = 10_000;
        Application.SetPersistentDataPath(Path.Combine(Path.GetTempPath(), "tennis-bench"));
        GameSetup.Initialize();
        SceneManager.Register("EmptyMatchScene", () => CourtScenery.BuildCourt(out _));
        SceneManager.LoadSceneNow("EmptyMatchScene");
        // Without these 200 frames, JIT compilation and first-use allocations would be spread over
        // the measured average.
        HeadlessHost.Run(warmup);

        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        // Byte counts belong to this thread, while collection counts belong to the whole process.
        int gcBefore = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        HeadlessHost.Run(frames);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        Console.WriteLine($"components in scene: {World.componentCount}");
        Console.WriteLine($"{frames} frames in {watch.Elapsed.TotalMilliseconds:F1} ms ({watch.Elapsed.TotalMilliseconds * 1000 / frames:F2} us per frame)");
        Console.WriteLine($"allocated: {bytes} bytes in total, {bytes / (double)frames:F2} bytes per frame, gen0 collections: {GC.CollectionCount(0) - gcBefore}");
    }
}
