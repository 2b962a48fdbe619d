using System.Runtime.CompilerServices;

namespace Tennis.Game.Art.Sound;

/// <summary>How hard a stroke was struck, for the racket's sound.</summary>
internal enum RacketStroke { Soft, Normal, Strong }

/// <summary>The ball meeting things: the racket's strings, the court's surfaces and the net.</summary>
internal static class ImpactSounds
{
    private sealed record StrokeTone(float ring, float crack, float thump, float damping, float peak, uint seed);

    private static StrokeTone ToneOf(RacketStroke stroke) => stroke switch
    {
        RacketStroke.Strong => new StrokeTone(ring: 1750f, crack: 1f, thump: 0.6f, damping: 0.8f, peak: 0.92f, seed: 11),
        RacketStroke.Soft => new StrokeTone(ring: 1150f, crack: 0.15f, thump: 0.4f, damping: 1.5f, peak: 0.6f, seed: 12),
        _ => new StrokeTone(ring: 1450f, crack: 0.45f, thump: 0.5f, damping: 1f, peak: 0.8f, seed: 13),
    };

    /// <summary>
    /// The strings' "pock": a short crack, a burst of noise ringing in the strings' band around the
    /// ring frequency, the frame's ringing partials and a low thump of the ball squashing.
    /// </summary>
    public static float[] RacketHit(RacketStroke stroke)
    {
        var tone = ToneOf(stroke);
        var random = new SoundRandom(tone.seed);
        var s = Synth.Buffer(0.12f);
        float d = 1f / tone.damping;

        Synth.AddNoiseBurst(s, 0f, Biquad.HighPass(3500f), random, 0.5f * tone.crack, 0.0006f);
        Synth.AddNoiseBurst(s, 0f, Biquad.BandPass(tone.ring, 10f), random, 6f, 0.0025f * d);
        Synth.AddMode(s, 0f, tone.ring, 0.5f, 0.014f * d);
        Synth.AddMode(s, 0f, tone.ring * 1.47f, 0.25f * (0.5f + tone.crack), 0.007f * d);
        Synth.AddMode(s, 0f, tone.ring * 2.3f, 0.12f * tone.crack, 0.004f * d);
        Synth.AddMode(s, 0f, 540f, 0.18f, 0.025f * d);
        Synth.AddThump(s, 0f, 210f, 110f, tone.thump, 0.018f);
        if (stroke == RacketStroke.Soft) Biquad.LowPass(3000f).ProcessInPlace(s);
        return Synth.Finish(s, tone.peak, 0.0005f, 0.015f);
    }

    /// <summary>The ball on a hard court: a firm, short "thock".</summary>
    public static float[] BounceHard()
    {
        var random = new SoundRandom(21);
        var s = Synth.Buffer(0.1f);
        Synth.AddNoiseBurst(s, 0f, Biquad.BandPass(1200f, 2f), random, 1.2f, 0.0015f);
        Synth.AddMode(s, 0f, 260f, 0.6f, 0.015f);
        Synth.AddMode(s, 0f, 820f, 0.3f, 0.006f);
        Synth.AddThump(s, 0f, 160f, 90f, 0.6f, 0.02f);
        return Synth.Finish(s, 0.8f, 0.0005f, 0.015f);
    }

    /// <summary>The ball on clay: duller than the hard court, with a scuff of grit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] BounceClay()
    {
        var random = new SoundRandom(22);
        var s = Synth.Buffer(0.11f);
        Synth.AddThump(s, 0f, 150f, 80f, 0.7f, 0.018f, 0.0015f);
        Synth.AddMode(s, 0f, 480f, 0.25f, 0.004f);
        Synth.AddNoiseBurst(s, 0f, Biquad.LowPass(1500f), random, 0.8f, 0.004f, 0.001f);
        var grit = Biquad.BandPass(3200f, 0.8f);
        Synth.AddNoiseBurst(s, 0.002f, grit, random, 0.12f, 0.025f, 0.004f);
        for (int i = 0; i < 10; i++)
        {
            float t = 0.003f + random.Next01() * 0.04f;
            Synth.AddNoiseBurst(s, t, Biquad.BandPass(random.Range(2000f, 4500f), 2f), random, 0.25f * MathF.Exp(-t / 0.02f), 0.0005f);
        }
        Biquad.LowPass(4000f).ProcessInPlace(s);
        return Synth.Finish(s, 0.7f, 0.001f, 0.015f);
    }

    /// <summary>The ball on grass: a soft thud with a brush of the blades.</summary>
    public static float[] BounceGrass()
    {
        var random = new SoundRandom(23);
        var s = Synth.Buffer(0.1f);
        Synth.AddThump(s, 0f, 120f, 70f, 0.8f, 0.022f, 0.003f);
        Synth.AddNoiseBurst(s, 0f, Biquad.LowPass(500f), random, 1.5f, 0.01f, 0.002f);
        Synth.AddNoiseBurst(s, 0.001f, Biquad.HighPass(2000f), random, 0.05f, 0.012f, 0.003f);
        return Synth.Finish(s, 0.6f, 0.002f, 0.015f);
    }

    /// <summary>The ball in the net: a dull thud of the cord, then the mesh rattling against it and settling.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Net()
    {
        var random = new SoundRandom(24);
        var s = Synth.Buffer(0.4f);
        Synth.AddThump(s, 0f, 150f, 85f, 0.7f, 0.04f, 0.004f);
        Synth.AddMode(s, 0f, 95f, 0.35f, 0.05f, 0.004f);
        Synth.AddNoiseBurst(s, 0f, Biquad.LowPass(350f), random, 2f, 0.03f, 0.003f);

        float t = 0.02f;
        while (t < 0.3f)
        {
            float level = 0.3f * MathF.Exp(-t / 0.1f) * random.Range(0.5f, 1f);
            Synth.AddNoiseBurst(s, t, Biquad.BandPass(random.Range(1800f, 3000f), 3f), random, level * 4f, 0.0008f);
            Synth.AddMode(s, t, random.Range(650f, 760f), level * 0.3f, 0.004f);
            t += random.Range(0.012f, 0.026f) * (1f + t * 2f);
        }
        Biquad.LowPass(5000f).ProcessInPlace(s);
        return Synth.Finish(s, 0.75f, 0.002f, 0.03f);
    }
}
