using System.Runtime.CompilerServices;

namespace Tennis.Game.Art.Sound;

/// <summary>Menu buttons, the racket's swing and the balls reward.</summary>
internal static class InterfaceSounds
{
    /// <summary>A soft, short tick for buttons: two small ringing partials over a pinch of noise.</summary>
    public static float[] Click()
    {
        var random = new SoundRandom(41);
        var s = Synth.Buffer(0.04f);
        Synth.AddMode(s, 0f, 2200f, 0.5f, 0.003f, 0.0002f);
        Synth.AddMode(s, 0f, 900f, 0.6f, 0.006f, 0.0004f);
        Synth.AddNoiseBurst(s, 0f, Biquad.HighPass(4000f), random, 0.15f, 0.0006f);
        return Synth.Finish(s, 0.6f, 0.0003f, 0.01f);
    }

    /// <summary>The racket cutting the air: noise in a band that sweeps up and back down as the swing passes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Whoosh()
    {
        var random = new SoundRandom(42);
        var s = Synth.Buffer(0.32f);
        var body = new Biquad();
        var air = new Biquad();
        var soften = Biquad.LowPass(3500f);
        for (int i = 0; i < s.Length; i++)
        {
            float x = i / (float)s.Length;
            float swing = Synth.Hump(x, 0.6f);
            if ((i & 31) == 0)
            {
                body.SetBandPass(320f + 1100f * swing, 1.4f);
                air.SetBandPass(900f + 2200f * swing, 2f);
            }
            float n = random.Noise();
            s[i] = soften.Process(body.Process(n) + 0.35f * air.Process(n)) * swing * swing;
        }
        return Synth.Finish(s, 0.6f, 0.005f, 0.02f);
    }

    /// <summary>Balls paid out: a quick run of small metallic pings, each with its own inharmonic partials.</summary>
    public static float[] Coins()
    {
        var random = new SoundRandom(43);
        var s = Synth.Buffer(0.85f);
        float[] times = [0f, 0.07f, 0.13f, 0.2f, 0.3f, 0.42f];
        for (int i = 0; i < times.Length; i++)
        {
            float f = random.Range(2000f, 2400f) * (1f + 0.08f * i);
            float level = i == times.Length - 1 ? 1f : random.Range(0.55f, 0.8f);
            float ring = i == times.Length - 1 ? 0.22f : 0.12f;
            Synth.AddMode(s, times[i], f, level, ring, 0.0005f);
            Synth.AddMode(s, times[i], f * 2.32f, level * 0.45f, ring * 0.5f, 0.0005f);
            Synth.AddMode(s, times[i], f * 4.25f, level * 0.2f, ring * 0.25f, 0.0005f);
            Synth.AddMode(s, times[i], f * 0.51f, level * 0.15f, ring * 0.4f, 0.0005f);
            Synth.AddNoiseBurst(s, times[i], Biquad.HighPass(5000f), random, level * 0.2f, 0.0005f);
        }
        return Synth.Finish(s, 0.6f, 0.001f, 0.1f);
    }
}
