using Tennis.Engine;
using Tennis.Game.Platform;

namespace Tennis.Game.Tests;

/// <summary>
/// The game in this process: its scene, singletons, clock, random generator and data folder are the process's
/// own, so the tests that use them run one after another. Tests that only start processes of their own, or only
/// compute, run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameContext
{
    public const string Name = "The game in this process";
}

/// <summary>
/// Every test starts from a fresh process: no scene objects, no singletons, time at zero, a seeded random
/// generator and an empty data folder of its own.
/// </summary>
[Collection(GameContext.Name)]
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
