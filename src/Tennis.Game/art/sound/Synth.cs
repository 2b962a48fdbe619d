using System.Runtime.CompilerServices;

namespace Tennis.Game.Art.Sound;

/// <summary>The building blocks every synthesised sound is made of: buffers, ringing modes, thumps, fades.</summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    public static int Samples(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SampleRate));

    public static float[] Buffer(float seconds) => new float[Samples(seconds)];

    /// <summary>
    /// Adds a ringing sine: it swells over <paramref name="attack"/> seconds and dies away with the time
    /// constant <paramref name="decay"/>. Runs on a rotating phasor, so a long ring costs no sines.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddMode(float[] buffer, float start, float freq, float amplitude, float decay, float attack = 0.0008f)
    {
        int from = Samples(start);
        if (from >= buffer.Length || freq >= 0.49f * SampleRate) return;
        double w = 2.0 * Math.PI * freq / SampleRate;
        double c = Math.Cos(w), s = Math.Sin(w);
        double fall = Math.Exp(-1.0 / (decay * SampleRate));
        double rise = Math.Exp(-1.0 / (Math.Max(attack, 1e-5) * SampleRate));
        double re = 1.0, im = 0.0, dying = amplitude, swelling = amplitude;
        double quiet = Math.Abs(amplitude) * 1e-5;
        for (int i = from; i < buffer.Length; i++)
        {
            buffer[i] += (float)((dying - swelling) * im);
            double r = re * c - im * s;
            im = re * s + im * c;
            re = r;
            dying *= fall;
            swelling *= rise;
            if (Math.Abs(dying) < quiet) break;
        }
    }

    /// <summary>Adds a low thump: a sine that falls in pitch from <paramref name="fromFreq"/> towards <paramref name="toFreq"/> as it dies.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddThump(float[] buffer, float start, float fromFreq, float toFreq, float amplitude, float decay, float attack = 0.001f)
    {
        int from = Samples(start);
        int length = Math.Min(buffer.Length - from, Samples(decay * 9f));
        float phase = 0f;
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)SampleRate;
            float freq = toFreq + (fromFreq - toFreq) * MathF.Exp(-t / (decay * 0.6f));
            phase += 2f * MathF.PI * freq / SampleRate;
            float envelope = (MathF.Exp(-t / decay) - MathF.Exp(-t / attack)) * amplitude;
            buffer[from + i] += envelope * MathF.Sin(phase);
        }
    }

    /// <summary>Adds a burst of filtered noise that dies away with the time constant <paramref name="decay"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddNoiseBurst(float[] buffer, float start, Biquad filter, SoundRandom random, float amplitude, float decay, float attack = 0.0003f)
    {
        int from = Samples(start);
        int length = Math.Min(buffer.Length - from, Samples(decay * 6.5f + 0.002f));
        float fall = MathF.Exp(-1f / (decay * SampleRate));
        float rise = MathF.Exp(-1f / (attack * SampleRate));
        float dying = amplitude, swelling = amplitude;
        for (int i = 0; i < length; i++)
        {
            buffer[from + i] += filter.Process(random.Noise() * (dying - swelling));
            dying *= fall;
            swelling *= rise;
        }
    }

    /// <summary>
    /// Raises a sound made at a lower rate (for sounds with nothing high in them, which are much cheaper
    /// made that way) to the full rate, joining the samples with straight lines. Low-pass the result to
    /// take off the faint images that leaves.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Upsample(float[] low, int factor, int length)
    {
        var full = new float[length];
        float step = 1f / factor;
        for (int i = 0; i < length; i++)
        {
            int k = i / factor;
            float a = k < low.Length ? low[k] : 0f, b = k + 1 < low.Length ? low[k + 1] : 0f;
            full[i] = a + (b - a) * ((i - k * factor) * step);
        }
        return full;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Add(float[] target, float[] source, int offset = 0, float gain = 1f)
    {
        int n = Math.Min(source.Length, target.Length - offset);
        for (int i = 0; i < n; i++) target[offset + i] += source[i] * gain;
    }

    /// <summary>
    /// Readies a one-shot sound for playing: no offset, a short fade at each end so it neither starts nor
    /// stops with a click, and scaled so its loudest sample is <paramref name="peak"/>.
    /// </summary>
    public static float[] Finish(float[] samples, float peak, float fadeIn = 0.002f, float fadeOut = 0.015f)
    {
        RemoveOffset(samples);
        Fade(samples, fadeIn, fadeOut);
        return Normalize(samples, peak);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RemoveOffset(float[] samples)
    {
        if (samples.Length == 0) return;
        double sum = 0;
        foreach (float s in samples) sum += s;
        float mean = (float)(sum / samples.Length);
        for (int i = 0; i < samples.Length; i++) samples[i] -= mean;
    }

    /// <summary>Raised-cosine fades over the first and last seconds given.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Fade(float[] samples, float fadeIn, float fadeOut)
    {
        int rise = Math.Min(Samples(fadeIn), samples.Length / 2);
        int fall = Math.Min(Samples(fadeOut), samples.Length / 2);
        for (int i = 0; i < rise; i++) samples[i] *= Ramp(i / (float)rise);
        for (int i = 0; i < fall; i++) samples[samples.Length - 1 - i] *= Ramp(i / (float)fall);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Normalize(float[] samples, float peak)
    {
        float max = 0f;
        foreach (float s in samples) max = Math.Max(max, Math.Abs(s));
        if (max <= 0f) return samples;
        float gain = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
        return samples;
    }

    /// <summary>
    /// Cuts a seamless loop of <paramref name="length"/> samples out of a longer take: the overhang past
    /// the end is faded into the start with equal power, so the last sample runs straight on into the
    /// first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Loop(float[] take, int length)
    {
        int overlap = take.Length - length;
        if (overlap <= 0) throw new ArgumentException("The take needs an overhang to fade into its start.", nameof(take));
        var loop = new float[length];
        Array.Copy(take, loop, length);
        for (int i = 0; i < overlap && i < length; i++)
        {
            float x = (i + 0.5f) / overlap * (MathF.PI / 2f);
            loop[i] = take[i] * MathF.Sin(x) + take[length + i] * MathF.Cos(x);
        }
        return loop;
    }

    /// <summary>0 at 0, 1 at 1, smooth at both ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Ramp(float x) => x <= 0f ? 0f : x >= 1f ? 1f : 0.5f - 0.5f * MathF.Cos(MathF.PI * x);

    /// <summary>A smooth hump over 0..1 that peaks at <paramref name="peakAt"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Hump(float x, float peakAt)
    {
        if (x <= 0f || x >= 1f) return 0f;
        return x < peakAt ? Ramp(x / peakAt) : Ramp((1f - x) / (1f - peakAt));
    }

    /// <summary>The frequency of a note <paramref name="semitones"/> away from A4 (440 Hz).</summary>
    public static float Note(int semitones) => 440f * MathF.Pow(2f, semitones / 12f);
}
