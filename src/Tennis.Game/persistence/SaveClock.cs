using Tennis.Game.Platform;

namespace Tennis.Game.Persistence;

/// <summary>The wall clock that stamps saved records; tests set it.</summary>
public static class SaveClock
{
    private static readonly Func<DateTime> RealClock = () => DateTime.UtcNow;
    private static Func<DateTime> _clock = RealClock;

    static SaveClock() => SingletonRegistry.Add(() => _clock = RealClock);

    /// <summary>Stamps records with <paramref name="clock"/> from now on (tests).</summary>
    public static void Use(Func<DateTime> clock) => _clock = clock;

    /// <summary>The clock in use, to hand back to <see cref="Use"/> later.</summary>
    public static Func<DateTime> clock => _clock;

    public static DateTime UtcNow => _clock();
}
