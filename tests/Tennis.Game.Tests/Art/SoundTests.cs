/*
 * Checks the generated sounds by measuring their samples. Every clip in the table must load with
 * the right rate, length, loudness and balance, and the table must name exactly the sounds the
 * library registers. The crowd loop has its own test for the join between end and start, since it
 * is excused from the silent edges the one-shots need. Rms and ZeroCrossingsPerSecond turn
 * loudness and brightness into numbers that can be compared.
 */
using Tennis.Game.Art.Sound;

namespace Tennis.Game.Tests.Art;

public class SoundTests : GameTestBase
{
    // Name, shortest and longest length in seconds.
    public static TheoryData<string, float, float> Sounds() => new()
    {
        { "Sounds/racket-hit", 0.1f, 0.15f },
        { "Sounds/racket-hit-strong", 0.1f, 0.15f },
        { "Sounds/racket-hit-soft", 0.1f, 0.15f },
        { "Sounds/bounce-hard", 0.06f, 0.15f },
        { "Sounds/bounce-clay", 0.06f, 0.15f },
        { "Sounds/bounce-grass", 0.06f, 0.15f },
        { "Sounds/net", 0.2f, 0.6f },
        { "Sounds/crowd-loop", 7f, 9f },
        { "Sounds/cheer-good", 2f, 3f },
        { "Sounds/cheer-bad", 1.2f, 1.8f },
        { "Sounds/excitement", 1f, 1.5f },
        { "Sounds/applause", 2.5f, 3.5f },
        { "Sounds/announce", 0.8f, 2f },
        { "Sounds/fault", 0.3f, 0.7f },
        { "Sounds/game-won", 0.7f, 1.5f },
        { "Sounds/match-won", 1.6f, 2.6f },
        { "Sounds/click", 0.02f, 0.08f },
        { "Sounds/whoosh", 0.2f, 0.5f },
        { "Sounds/coins", 0.4f, 1.2f },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_sound_loads_as_a_clean_clip_of_its_length(string name, float shortest, float longest)
    {
        var clip = Resources.Load<AudioClip>(name);

        Assert.NotNull(clip);
        Assert.Equal(name, clip.name);
        Assert.Equal(44100, clip.sampleRate);
        Assert.InRange(clip.length, shortest, longest);
        var s = clip.samples;
        // The loudest sample must be clearly audible yet stay short of full scale at 1.
        Assert.InRange(s.Max(Math.Abs), 0.1f, 0.95f);
        // An average near zero means that the wave is centred and carries no constant offset.
        Assert.InRange(s.Average(x => (double)x), -0.002, 0.002);
        if (name == ProceduralSounds.CrowdLoop) return;
        // One-shots start from silence and have faded out before they end, so they do not click.
        Assert.InRange(s[0], -0.01f, 0.01f);
        Assert.All(s.TakeLast(20), x => Assert.InRange(x, -0.01f, 0.01f));
    }

    [Fact]
    public void Every_registered_sound_is_listed_here()
    {
        // Both lists are sorted, so the comparison fails for a sound without a row as well as for
        // a row without a sound.
        var listed = Sounds().Select(row => (string)row[0]).Order();
        Assert.Equal(listed, ProceduralSounds.library.names.Order());
    }

    [Fact]
    public void The_crowd_loop_runs_from_its_end_into_its_start_without_a_step()
    {
        var s = Resources.Load<AudioClip>(ProceduralSounds.CrowdLoop)!.samples;
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // After sorting, this is the step that 99 in 100 neighbouring samples do not exceed, so a
        // few sharp jumps inside the loop cannot excuse a loud seam.
        float typical = steps[(int)(steps.Length * 0.99)];

        Assert.True(Math.Abs(s[0] - s[^1]) <= typical, $"seam step {Math.Abs(s[0] - s[^1])} against {typical}");
        // And the murmur does not dip or swell at the seam: the second on each side is about as loud.
        Assert.InRange(Rms(s.AsSpan(0, 44100)) / Rms(s.AsSpan(s.Length - 44100)), 0.6f, 1.6f);
    }

    [Fact]
    public void Harder_strokes_sound_brighter()
    {
        // Brighter sounds hold more high frequencies and so cross zero more often.
        float Brightness(string name) => ZeroCrossingsPerSecond(Resources.Load<AudioClip>(name)!);

        Assert.True(Brightness(ProceduralSounds.RacketHitSoft) < Brightness(ProceduralSounds.RacketHit));
        Assert.True(Brightness(ProceduralSounds.RacketHit) < Brightness(ProceduralSounds.RacketHitStrong));
    }

    [Fact]
    public void Sounds_are_the_same_sample_for_sample_every_time_they_are_made()
    {
        var first = ProceduralSounds.CreateLibrary();
        var second = ProceduralSounds.CreateLibrary();
        // One library makes everything up front and the other makes each clip when asked, so the
        // order of making must not affect the samples.
        second.PrepareAll();

        foreach (var name in first.names)
            Assert.True(first.Get(name)!.samples.AsSpan().SequenceEqual(second.Get(name)!.samples), name);
    }

    /// <summary>
    /// Root of the mean square, summed in double to keep precision over many samples. The span must
    /// not be empty, or the division gives NaN.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s) sum += x * x;
        return (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// Counts changes of sign, with zero taken as positive. A plain 440 Hz tone would give about
    /// 880.
    /// </summary>
    private static float ZeroCrossingsPerSecond(AudioClip clip)
    {
        int crossings = 0;
        for (int i = 1; i < clip.samples.Length; i++)
            if ((clip.samples[i - 1] < 0f) != (clip.samples[i] < 0f)) crossings++;
        return crossings / clip.length;
    }
}
