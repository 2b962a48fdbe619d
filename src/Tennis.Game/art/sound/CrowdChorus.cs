using System.Runtime.CompilerServices;

namespace Tennis.Game.Art.Sound;

/// <summary>
/// A crowd calling out one vowel together ("ooh", "aww", "yeah"): many voices, each with its own pitch,
/// timing and wobble, sounded through one moving vowel shape — a lower group and a higher one. Voices
/// have little above a few kHz, so the call is made at half the full rate and raised afterwards.
/// </summary>
internal sealed class CrowdChorus
{
    /// <summary>Length of the whole call.</summary>
    public required float seconds { get; init; }
    public int voices { get; init; } = 16;
    /// <summary>Each voice's pitch over its own time, as a multiple of its natural pitch.</summary>
    public required Func<float, float> pitch { get; init; }
    /// <summary>Each voice's loudness (0..1) over its own time.</summary>
    public required Func<float, float> loudness { get; init; }
    /// <summary>The vowel over the call's time.</summary>
    public required Func<float, Vowel> vowel { get; init; }
    /// <summary>Voices join up to this many seconds late.</summary>
    public float onsetSpread { get; init; } = 0.1f;
    /// <summary>How much breath noise there is against the voiced sound.</summary>
    public float breath { get; init; } = 0.4f;
    public uint seed { get; init; } = 1;

    private const int Slower = 2;
    private const int Rate = Synth.SampleRate / Slower;
    private const int Block = 16;

    private readonly record struct Group(float lowPitch, float highPitch, float formants);

    private static readonly Group[] s_groups = [new(95f, 150f, 1f), new(185f, 290f, 1.16f)];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Render()
    {
        var random = new SoundRandom(seed);
        var output = new float[(int)(seconds * Rate)];
        foreach (var group in s_groups)
        {
            var source = new float[output.Length];
            for (int v = 0; v < voices / s_groups.Length; v++) AddVoice(source, group, random);
            AddBreath(source, random);
            Speak(source, group.formants, output);
        }
        var full = Synth.Upsample(output, Slower, Synth.Samples(seconds));
        Biquad.LowPass(6000f).ProcessInPlace(full);
        return full;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddVoice(float[] source, Group group, SoundRandom random)
    {
        float natural = random.Range(group.lowPitch, group.highPitch);
        float level = random.Range(0.5f, 1f);
        float vibratoRate = random.Range(4.5f, 6.5f), vibratoDepth = random.Range(0.006f, 0.018f);
        int onset = (int)(random.Range(0f, onsetSpread) * Rate);
        var drift = new Wander(random, seconds, 3f, -0.025f, 0.025f);
        var saw = new SawOscillator(random.Next01(), Rate);
        float freq = 0f, gain = 0f;
        for (int i = onset; i < source.Length; i++)
        {
            if (((i - onset) % Block) == 0)
            {
                float t = (i - onset) / (float)Rate;
                freq = natural * pitch(t) * (1f + drift.At(t) + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoRate * t));
                gain = loudness(t) * level;
            }
            source[i] += saw.Next(freq) * gain;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddBreath(float[] source, SoundRandom random)
    {
        float gain = 0f, late = onsetSpread * 0.5f;
        for (int i = 0; i < source.Length; i++)
        {
            if ((i % Block) == 0) gain = breath * voices * 0.35f * loudness(i / (float)Rate - late);
            source[i] += random.Noise() * gain;
        }
    }

    /// <summary>Shapes the voices' sound into the vowel and adds it to the output.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Speak(float[] source, float formantScale, float[] output)
    {
        var tilt = new Biquad(Rate);
        tilt.SetLowPass(2800f);
        var f1 = new Biquad(Rate);
        var f2 = new Biquad(Rate);
        var f3 = new Biquad(Rate);
        for (int i = 0; i < source.Length; i++)
        {
            if ((i % Block) == 0)
            {
                var shape = vowel(i / (float)Rate).Scaled(formantScale);
                f1.SetBandPass(shape.f1, shape.f1 / 90f);
                f2.SetBandPass(shape.f2, shape.f2 / 120f);
                f3.SetBandPass(shape.f3, shape.f3 / 170f);
            }
            float x = tilt.Process(source[i]);
            output[i] += f1.Process(x) + 0.55f * f2.Process(x) + 0.25f * f3.Process(x);
        }
    }
}
