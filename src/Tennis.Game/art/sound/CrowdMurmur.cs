/*
 * Voices are summed into one low-rate buffer, the hum is scaled from their measured loudness, and
 * the result is upsampled before claps and final filtering are added at the full rate. That order
 * matters, since each level is taken from what is already in the buffer. Every random generator is
 * seeded from the caller's seed, and the loudness measure also serves the crowd's mixing code.
 */
using System.Runtime.CompilerServices;

namespace Tennis.Game.Art.Sound;

/// <summary>
/// The stadium's murmur: many far-off voices talking among themselves in syllables of their own,
/// over the hum of the stands. Distance leaves nothing high in it, so it is made at a quarter of the
/// full rate and raised afterwards.
/// </summary>
internal static class CrowdMurmur
{
    private const int Slower = 4;
    private const int Rate = Synth.SampleRate / Slower;
    /// <summary>
    /// Samples between updates of pitch, vowel and loudness, which spares recomputing filter
    /// coefficients on each sample.
    /// </summary>
    private const int Block = 16;

    /// <param name="distantClaps">How many far-off people clap once or a few times in it.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Render(float seconds, int talkers, int distantClaps, uint seed)
    {
        int length = (int)(seconds * Rate);
        var low = new float[length];
        for (int v = 0; v < talkers; v++) AddTalker(low, v, seed);
        // The loudness is measured before the hum goes in, so with no talkers the hum is silent
        // too.
        AddHum(low, 0.6f * Rms(low), new SoundRandom(seed));

        var s = Synth.Upsample(low, Slower, Synth.Samples(seconds));
        Clapping.AddDistantClaps(s, distantClaps, 3f * Rms(low), new SoundRandom(seed + 1));
        // These filters are built for the full sample rate, so they must run after the upsampling.
        var distance = Biquad.LowPass(2000f);
        var rumbleCut = Biquad.HighPass(110f);
        for (int i = 0; i < s.Length; i++) s[i] = rumbleCut.Process(distance.Process(s[i]));
        return s;
    }

    /// <summary>
    /// Root mean square level; an empty buffer gives 0 rather than dividing zero by zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Rms(float[] s)
    {
        double sum = 0;
        foreach (float x in s) sum += x * x;
        return s.Length == 0 ? 0f : (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>One person chatting: syllables of random vowels and pitch, with pauses between phrases.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddTalker(float[] s, int index, uint seed)
    {
        // Gives each talker its own seed: with seed 51, index 0 gets 403870 and index 1 gets
        // 508599.
        var random = new SoundRandom(seed * 7919u + (uint)index * 104729u + 1u);
        bool higher = index % 2 == 1;
        float natural = higher ? random.Range(175f, 260f) : random.Range(95f, 145f);
        float formants = higher ? 1.15f : 1f;
        float level = random.Range(0.3f, 1f);

        int length = s.Length;
        var saw = new SawOscillator(random.Next01(), Rate);
        var f1 = new Biquad(Rate);
        var f2 = new Biquad(Rate);
        // Declared outside the loop so that each syllable glides on from the last vowel instead of
        // jumping.
        var shape = Vowel.Uh.Scaled(formants);
        int i = (int)(random.Range(0f, 0.6f) * Rate);
        while (i < length)
        {
            int syllable = (int)(random.Range(0.09f, 0.28f) * Rate);
            var target = Vowel.all[random.Range(0, Vowel.all.Length)].Scaled(formants);
            float from = natural * random.Range(0.9f, 1.15f), glide = random.Range(-0.12f, 0.08f);
            float envelope = 0f, envelopeStep = 0f, freq = from;
            for (int k = 0; k < syllable && i < length; k++, i++)
            {
                if ((k % Block) == 0)
                {
                    // Moves a tenth of the remaining way per block, so short syllables may not
                    // reach their target vowel.
                    shape = Vowel.Lerp(shape, target, 0.1f);
                    f1.SetBandPass(shape.f1, 4f);
                    f2.SetBandPass(shape.f2, 5f);
                    float x = k / (float)syllable;
                    envelope = Synth.Hump(x, 0.3f) * level;
                    // Slopes the envelope linearly to its value one block ahead, avoiding steps.
                    // The cap matters in the last block: for 100 samples, k = 96 would otherwise
                    // look ahead to 1.12.
                    envelopeStep = (Synth.Hump(Math.Min(1f, x + Block / (float)syllable), 0.3f) * level - envelope) / Block;
                    freq = from * (1f + glide * x);
                }
                float voiced = 0.7f * saw.Next(freq) + 0.45f * random.Noise();
                s[i] += (f1.Process(voiced) + 0.6f * f2.Process(voiced)) * envelope;
                envelope += envelopeStep;
            }
            // About one gap in seven is a long phrase break; the rest merely separate syllables.
            float pause = random.Next01() < 0.15f ? random.Range(0.4f, 1.2f) : random.Range(0.02f, 0.14f);
            i += (int)(pause * Rate);
        }
    }

    /// <summary>The stands' low hum, breathing slowly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddHum(float[] s, float rms, SoundRandom random)
    {
        var swell = new Wander(random, s.Length / (float)Rate, 0.8f, 0.6f, 1.2f);
        var low = new Biquad(Rate);
        low.SetLowPass(450f);
        var hum = new float[s.Length];
        for (int i = 0; i < hum.Length; i++) hum[i] = low.Process(random.Noise());
        // Scales the filtered noise to the requested level; the floor prevents division by zero on
        // a silent or empty buffer.
        float gain = rms / Math.Max(Rms(hum), 1e-6f);
        float level = 1f;
        for (int i = 0; i < s.Length; i++)
        {
            if ((i % Block) == 0) level = swell.At(i / (float)Rate) * gain;
            s[i] += hum[i] * level;
        }
    }
}
