using Tennis.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tennis.Engine.Tests;

/// <summary>Every test starts with an empty world, time at zero and a seeded random generator.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        EngineLoop.Reset();
        GameRandom.Seed(4242);
    }

    public virtual void Dispose() => EngineLoop.Reset();
}
