using System.Runtime.CompilerServices;

namespace Tennis.Game.Art.Sound;

/// <summary>
/// A two-pole, two-zero filter (the usual audio cookbook shapes). Its shape can be changed while it
/// runs without clearing its memory, so sweeps stay smooth.
/// </summary>
internal sealed class Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _z1, _z2;
    private readonly float _sampleRate;

    /// <param name="sampleRate">The rate of the samples it will filter; sounds made at a lower rate and raised afterwards pass their own.</param>
    public Biquad(int sampleRate = Synth.SampleRate) => _sampleRate = sampleRate;

    public static Biquad BandPass(float freq, float q) { var f = new Biquad(); f.SetBandPass(freq, q); return f; }
    public static Biquad LowPass(float freq, float q = 0.7071f) { var f = new Biquad(); f.SetLowPass(freq, q); return f; }
    public static Biquad HighPass(float freq, float q = 0.7071f) { var f = new Biquad(); f.SetHighPass(freq, q); return f; }

    /// <summary>Band-pass with 0 dB at its centre.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetBandPass(float freq, float q)
    {
        Prepare(freq, q, out float cos, out float alpha);
        Set(alpha, 0f, -alpha, 1f + alpha, -2f * cos, 1f - alpha);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetLowPass(float freq, float q = 0.7071f)
    {
        Prepare(freq, q, out float cos, out float alpha);
        float k = (1f - cos) * 0.5f;
        Set(k, 2f * k, k, 1f + alpha, -2f * cos, 1f - alpha);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetHighPass(float freq, float q = 0.7071f)
    {
        Prepare(freq, q, out float cos, out float alpha);
        float k = (1f + cos) * 0.5f;
        Set(k, -2f * k, k, 1f + alpha, -2f * cos, 1f - alpha);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ProcessInPlace(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] = Process(samples[i]);
    }

    private void Prepare(float freq, float q, out float cos, out float alpha)
    {
        float f = Math.Clamp(freq, 10f, 0.45f * _sampleRate);
        float w = 2f * MathF.PI * f / _sampleRate;
        cos = MathF.Cos(w);
        alpha = MathF.Sin(w) / (2f * Math.Max(0.05f, q));
    }

    private void Set(float b0, float b1, float b2, float a0, float a1, float a2)
    {
        float inv = 1f / a0;
        _b0 = b0 * inv; _b1 = b1 * inv; _b2 = b2 * inv;
        _a1 = a1 * inv; _a2 = a2 * inv;
    }
}
