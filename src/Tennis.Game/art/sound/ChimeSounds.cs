using System.Runtime.CompilerServices;

namespace Tennis.Game.Art.Sound;

/// <summary>The umpire's chimes and the winner's fanfares.</summary>
internal static class ChimeSounds
{
    /// <summary>One partial of a struck tone: its multiple of the note, loudness and ring time as a share of the note's.</summary>
    private readonly record struct Partial(float ratio, float level, float ring);

    private static readonly Partial[] s_clean =
    [
        new(1f, 1f, 1f), new(1.0025f, 0.25f, 1f), new(2f, 0.28f, 0.55f), new(3f, 0.08f, 0.3f), new(4.07f, 0.035f, 0.18f),
    ];

    private static readonly Partial[] s_hollow = [new(1f, 1f, 1f), new(2f, 0.2f, 0.7f), new(3f, 0.25f, 0.6f), new(5f, 0.06f, 0.4f)];

    private static readonly Partial[] s_bright =
    [
        new(1f, 1f, 1f), new(1.003f, 0.2f, 1f), new(2f, 0.4f, 0.6f), new(3f, 0.2f, 0.4f), new(4f, 0.1f, 0.3f), new(5.02f, 0.05f, 0.2f),
    ];

    private static void AddTone(float[] s, float start, float freq, float level, float ring, Partial[] partials, float attack = 0.004f)
    {
        foreach (var p in partials) Synth.AddMode(s, start, freq * p.ratio, level * p.level, ring * p.ring, attack);
    }

    /// <summary>The stadium's "ding-dong" before a score call: a falling major third.</summary>
    public static float[] Announce()
    {
        var s = Synth.Buffer(1.5f);
        AddTone(s, 0f, Synth.Note(7), 1f, 0.45f, s_clean);
        AddTone(s, 0.34f, Synth.Note(3), 1f, 0.45f, s_clean);
        return Synth.Finish(s, 0.6f, 0.002f, 0.2f);
    }

    /// <summary>A fault: two short, lower, hollow tones.</summary>
    public static float[] Fault()
    {
        var s = Synth.Buffer(0.5f);
        AddTone(s, 0f, Synth.Note(-5), 1f, 0.1f, s_hollow, 0.005f);
        AddTone(s, 0.17f, Synth.Note(-5), 1f, 0.1f, s_hollow, 0.005f);
        return Synth.Finish(s, 0.55f, 0.002f, 0.08f);
    }

    /// <summary>A game won: a bright rising arpeggio whose last note rings on.</summary>
    public static float[] GameWon()
    {
        var s = Synth.Buffer(1.1f);
        AddTone(s, 0f, Synth.Note(3), 0.8f, 0.18f, s_bright);
        AddTone(s, 0.09f, Synth.Note(7), 0.8f, 0.18f, s_bright);
        AddTone(s, 0.18f, Synth.Note(10), 1f, 0.4f, s_bright);
        AddTone(s, 0.18f, Synth.Note(22), 0.25f, 0.25f, s_clean);
        return Synth.Finish(s, 0.65f, 0.002f, 0.15f);
    }

    /// <summary>The match won: a brass call of three short notes and a long one, then a full chord.</summary>
    public static float[] MatchWon()
    {
        var s = Synth.Buffer(2.2f);
        float g4 = Synth.Note(-2), c5 = Synth.Note(3), e5 = Synth.Note(7), g5 = Synth.Note(10), c4 = Synth.Note(-9);
        AddBrass(s, 0f, 0.13f, g4, 0.8f);
        AddBrass(s, 0.15f, 0.13f, g4, 0.8f);
        AddBrass(s, 0.30f, 0.13f, g4, 0.85f);
        AddBrass(s, 0.45f, 0.5f, c5, 1f);
        const float chordStart = 1.0f, chordLength = 1.05f;
        AddBrass(s, chordStart, chordLength, c4, 0.55f);
        AddBrass(s, chordStart, chordLength, c5, 0.7f);
        AddBrass(s, chordStart, chordLength, e5, 0.6f);
        AddBrass(s, chordStart, chordLength, g5, 0.55f);
        AddTone(s, chordStart, Synth.Note(27), 0.12f, 0.5f, s_clean);
        return Synth.Finish(s, 0.8f, 0.002f, 0.1f);
    }

    /// <summary>
    /// A brass-like note: a sawtooth behind a steep low-pass that opens as the note is blown and closes as it
    /// settles, with a gentle vibrato once it is held.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddBrass(float[] s, float start, float length, float freq, float level)
    {
        const float attack = 0.025f, release = 0.08f;
        int from = Synth.Samples(start);
        int count = Math.Min(s.Length - from, Synth.Samples(length + release));
        var saw = new SawOscillator();
        var tone = new Biquad();
        var mellow = new Biquad();
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float blow = t < attack ? Synth.Ramp(t / attack) : 0.8f + 0.2f * MathF.Exp(-(t - attack) / 0.08f);
            if (t > length) blow *= 1f - Synth.Ramp((t - length) / release);
            if ((i & 31) == 0)
            {
                tone.SetLowPass(freq * (1.5f + 5f * blow), 0.8f);
                mellow.SetLowPass(freq * (2f + 6f * blow), 0.6f);
            }
            float vibrato = t > 0.25f ? 1f + 0.004f * MathF.Sin(2f * MathF.PI * 5.2f * t) * Math.Min(1f, (t - 0.25f) * 4f) : 1f;
            s[from + i] += mellow.Process(tone.Process(saw.Next(freq * vibrato))) * blow * level;
        }
    }
}
