using Tennis.Engine;
using Tennis.Game.Platform;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tennis.Game.Tests;

/// <summary>
/// Every test starts from a fresh process: no scene objects, no singletons, time at zero, a seeded random
/// generator and an empty data folder of its own.
/// </summary>
public abstract class GameTestBase : IDisposable
{
    protected readonly string dataDir;
    protected readonly LogRecorder log;

    protected GameTestBase()
    {
        EngineLoop.Reset();
        SingletonRegistry.ResetAll();
        ZelUID.uid = null; // each test is a new install
        Resources.ClearCache();
        GameRandom.Seed(12345);
        Log.minimumLevel = LogLevel.Debug; // tests read the play's trace lines
        dataDir = Path.Combine(Path.GetTempPath(), "tennis-tests", Guid.NewGuid().ToString("N"));
        Application.SetPersistentDataPath(dataDir);
        GameSetup.Initialize();
        log = new LogRecorder();
    }

    public virtual void Dispose()
    {
        log.Dispose();
        EngineLoop.Reset();
        SingletonRegistry.ResetAll();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
