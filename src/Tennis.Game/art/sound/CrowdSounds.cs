namespace Tennis.Game.Art.Sound;

/// <summary>The crowd: its murmur between points and its reactions to them.</summary>
internal static class CrowdSounds
{
    public const float LoopSeconds = 8f;
    private const float LoopOverlap = 0.75f;

    /// <summary>The stadium between points, about eight seconds that loop without a seam.</summary>
    public static float[] Murmur()
    {
        var take = CrowdMurmur.Render(LoopSeconds + LoopOverlap, 16, 8, 51);
        var loop = Synth.Loop(take, Synth.Samples(LoopSeconds));
        Synth.RemoveOffset(loop);
        return Synth.Normalize(loop, 0.45f);
    }

    /// <summary>A point well won: applause with a rising "yeah!" over it.</summary>
    public static float[] CheerGood()
    {
        const float seconds = 2.5f;
        var clapping = Clapping.Render(seconds, 36, 0.25f, 1.2f, new SoundRandom(61));
        var shout = new CrowdChorus
        {
            seconds = seconds,
            voices = 18,
            seed = 62,
            onsetSpread = 0.15f,
            breath = 0.5f,
            pitch = t => 0.85f + 0.4f * Synth.Ramp(t / 0.7f) - 0.1f * Synth.Ramp((t - 0.9f) / 1.2f),
            loudness = t => Synth.Ramp(t / 0.2f) * (1f - Synth.Ramp((t - 0.7f) / 1.5f)),
            vowel = t => t < 0.35f ? Vowel.Lerp(Vowel.Eh, Vowel.Ah, t / 0.35f) : Vowel.Lerp(Vowel.Ah, Vowel.Oh, Math.Min(1f, (t - 0.35f) / 1.5f)),
        }.Render();
        return Synth.Finish(Mix(clapping, 0.8f, shout, 1f), 0.85f, 0.01f, 0.3f);
    }

    /// <summary>A let-down "aww": voices sliding down as the vowel closes.</summary>
    public static float[] CheerBad()
    {
        const float seconds = 1.5f;
        var aww = new CrowdChorus
        {
            seconds = seconds,
            voices = 18,
            seed = 71,
            onsetSpread = 0.12f,
            breath = 0.6f,
            pitch = t => 1.15f - 0.4f * Synth.Ramp(t / 1.3f),
            loudness = t => Synth.Ramp(t / 0.1f) * (1f - Synth.Ramp((t - 0.25f) / 1.15f)),
            vowel = t => t < 0.5f
                ? Vowel.Lerp(Vowel.Ah, Vowel.Aw, t / 0.5f)
                : Vowel.Lerp(Vowel.Aw, Vowel.Oo, 0.6f * Math.Min(1f, (t - 0.5f) / 0.9f)),
        }.Render();
        return Synth.Finish(aww, 0.8f, 0.01f, 0.15f);
    }

    /// <summary>A crowd's "ooh" at a fine shot: it swells, lifts a little in pitch and fades.</summary>
    public static float[] Excitement()
    {
        const float seconds = 1.2f;
        var ooh = new CrowdChorus
        {
            seconds = seconds,
            voices = 16,
            seed = 81,
            onsetSpread = 0.1f,
            breath = 0.4f,
            pitch = t => 0.95f + 0.15f * Synth.Hump(t / 1.1f, 0.35f),
            loudness = t => Synth.Hump(t / 1.1f, 0.35f),
            vowel = t => Vowel.Lerp(Vowel.Oo, Vowel.Oh, Synth.Hump(t / 1.2f, 0.4f) * 0.6f),
        }.Render();
        return Synth.Finish(ooh, 0.8f, 0.01f, 0.1f);
    }

    /// <summary>Three seconds of applause that swells, holds and dies away.</summary>
    public static float[] Applause() => Synth.Finish(Clapping.Render(3f, 45, 0.3f, 1.5f, new SoundRandom(91)), 0.8f, 0.01f, 0.3f);

    /// <summary>Two takes mixed at the given loudness (as a share of each take's own average level).</summary>
    private static float[] Mix(float[] a, float aLevel, float[] b, float bLevel)
    {
        float ga = aLevel / Math.Max(CrowdMurmur.Rms(a), 1e-6f), gb = bLevel / Math.Max(CrowdMurmur.Rms(b), 1e-6f);
        var mix = new float[Math.Max(a.Length, b.Length)];
        Synth.Add(mix, a, 0, ga);
        Synth.Add(mix, b, 0, gb);
        return mix;
    }
}
