using Tennis.Game.Platform;

namespace Tennis.Game.Persistence;

/// <summary>The wall clock that stamps saved records; tests set it.</summary>
public static class SaveClock
{
    private static readonly Func<DateTime> RealClock = () => DateTime.UtcNow;
    static SaveClock() => SingletonRegistry.Add(() => utcNow = RealClock);

    public static Func<DateTime> utcNow = RealClock;

    public static DateTime UtcNow => utcNow();
}
