using System.Runtime.CompilerServices;

namespace Tennis.Game.Art.Sound;

/// <summary>
/// The sounds' own seeded noise (xorshift). It never touches the game's random generator, so every
/// sound comes out the same, sample for sample, in every run.
/// </summary>
internal sealed class SoundRandom
{
    private uint _state;

    public SoundRandom(uint seed)
    {
        _state = seed * 0x9E3779B9u ^ 0x6C8E9CF5u;
        if (_state == 0) _state = 0x6C8E9CF5u;
        for (int i = 0; i < 4; i++) NextUInt();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return _state = x;
    }

    /// <summary>White noise in -1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Noise() => (int)NextUInt() * (1f / 2147483648f);

    /// <summary>Uniform in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Range(float min, float max) => min + (max - min) * Next01();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Range(int min, int maxExclusive) => min + (int)(Next01() * (maxExclusive - min));
}
