using System.Runtime.CompilerServices;

namespace Tennis.Game.Art.Sound;

/// <summary>
/// Hands clapping: each clapper claps at a steady rate of their own with a timbre of their own, joins
/// in during the swell and drops out one by one as the applause dies away.
/// </summary>
internal static class Clapping
{
    /// <param name="swell">Seconds over which the clappers join in.</param>
    /// <param name="dieFrom">From when the clappers start dropping out and softening.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Render(float seconds, int clappers, float swell, float dieFrom, SoundRandom random)
    {
        var s = Synth.Buffer(seconds);
        for (int c = 0; c < clappers; c++)
        {
            float period = 1f / random.Range(3.5f, 5.5f);
            float centre = random.Range(700f, 2300f), q = random.Range(0.9f, 1.8f);
            float ring = random.Range(0.004f, 0.01f), level = random.Range(0.35f, 1f);
            float stop = random.Range(dieFrom, seconds - 0.05f);
            var hands = new Biquad();
            for (float t = random.Range(0f, swell); t < stop; t += period * random.Range(0.9f, 1.1f))
            {
                float swellIn = Synth.Ramp(t / Math.Max(swell, 1e-3f) * 1.5f);
                float dieOut = 1f - 0.6f * Synth.Ramp((t - dieFrom) / (seconds - dieFrom));
                hands.SetBandPass(centre * random.Range(0.92f, 1.08f), q);
                Synth.AddNoiseBurst(s, t, hands, random, level * swellIn * dieOut * random.Range(0.7f, 1f), ring);
            }
        }
        Biquad.LowPass(7000f).ProcessInPlace(s);
        return s;
    }

    /// <summary>A few people far off, clapping once or a couple of times.</summary>
    public static void AddDistantClaps(float[] s, int count, float level, SoundRandom random)
    {
        float seconds = s.Length / (float)Synth.SampleRate;
        var far = new Biquad();
        for (int i = 0; i < count; i++)
        {
            float t = random.Range(0.05f, seconds - 0.4f);
            int claps = random.Range(1, 4);
            float period = random.Range(0.16f, 0.26f);
            far.SetBandPass(random.Range(600f, 1400f), 1.2f);
            for (int k = 0; k < claps; k++) Synth.AddNoiseBurst(s, t + k * period, far, random, level * random.Range(0.5f, 1f), 0.008f, 0.0008f);
        }
    }
}
