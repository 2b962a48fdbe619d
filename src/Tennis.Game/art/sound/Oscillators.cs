using System.Runtime.CompilerServices;

namespace Tennis.Game.Art.Sound;

/// <summary>A sawtooth with its corners rounded off (poly-BLEP), so high notes do not alias into a hiss.</summary>
internal sealed class SawOscillator
{
    private float _phase;
    private readonly float _sampleRate;

    public SawOscillator(float phase = 0f, int sampleRate = Synth.SampleRate)
    {
        _phase = phase;
        _sampleRate = sampleRate;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(float freq)
    {
        float dt = freq / _sampleRate;
        _phase += dt;
        if (_phase >= 1f) _phase -= 1f;
        float t = _phase;
        float value = 2f * t - 1f;
        if (t < dt)
        {
            t /= dt;
            value -= t + t - t * t - 1f;
        }
        else if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            value -= t * t + t + t + 1f;
        }
        return value;
    }
}

/// <summary>A slowly wandering value: random points joined by smooth curves, for drifting pitch and loudness.</summary>
internal sealed class Wander
{
    private readonly float[] _points;
    private readonly float _rate;

    /// <param name="seconds">How long it is asked for.</param>
    /// <param name="rate">New random points per second.</param>
    public Wander(SoundRandom random, float seconds, float rate, float min, float max)
    {
        _rate = rate;
        _points = new float[(int)MathF.Ceiling(seconds * rate) + 2];
        for (int i = 0; i < _points.Length; i++) _points[i] = random.Range(min, max);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float At(float seconds)
    {
        float x = Math.Max(0f, seconds * _rate);
        int i = Math.Min((int)x, _points.Length - 2);
        return _points[i] + (_points[i + 1] - _points[i]) * Synth.Ramp(x - i);
    }
}
