/*
 * Checks the engine's supporting services: resource lookup, seeded random numbers, the data
 * folder, the silent audio backend and animator parameters. Several of them are reached through
 * static or process-wide state, so a test installs its own provider, backend, seed or environment
 * variable before using the service. The resource and data folder tests undo their change in a
 * finally block, so a failed assertion cannot leave it behind. The audio tests also run frames,
 * because playback ends only as time passes.
 */
namespace Tennis.Engine.Tests;

public class ServicesTests : EngineTestBase
{
    private sealed class Asset { public int value; }

    /// <summary>
    /// Counts requests and builds a new Asset for each successful one. Getting the same instance
    /// twice can therefore only come from the cache in Resources.
    /// </summary>
    private sealed class CountingProvider : IResourceProvider
    {
        public int asked;
        public bool TryLoad(string name, Type type, out object? resource)
        {
            asked++;
            resource = name == "Known" && type == typeof(Asset) ? new Asset { value = 7 } : null;
            return resource != null;
        }
    }

    [Fact]
    public void Resources_are_found_by_name_and_type_and_cached_and_missing_ones_are_null()
    {
        var provider = new CountingProvider();
        Resources.AddProvider(provider);
        try
        {
            Assert.Equal(7, Resources.Load<Asset>("Known")!.value);
            Assert.Same(Resources.Load<Asset>("Known"), Resources.Load<Asset>("Known"));
            Assert.Null(Resources.Load<Asset>("Unknown"));
            Assert.Null(Resources.Load<string>("Known"));
            // The first load of Known asks once and the next two come from the cache. Unknown asks
            // once, and Known as a string asks once more, since the type is part of the lookup: 3
            // in all.
            Assert.Equal(3, provider.asked);
        }
        finally { Resources.RemoveProvider(provider); }
    }

    [Fact]
    public void The_random_generator_replays_with_a_seed_and_keeps_to_its_bounds()
    {
        GameRandom.Seed(99);
        // ToArray draws the numbers now. Left lazy, the sequence would be drawn only when
        // compared, after the second seeding.
        var first = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(-2f, 3f)).ToArray();
        GameRandom.Seed(99);
        var second = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(-2f, 3f)).ToArray();
        Assert.Equal(first, second);
        Assert.All(first, v => Assert.InRange(v, -2f, 3f));
        // The integer range leaves out its upper bound: Range(0, 3) gives 0, 1 or 2.
        Assert.All(Enumerable.Range(0, 200).Select(_ => GameRandom.Range(0, 3)), v => Assert.InRange(v, 0, 2));
    }

    [Fact]
    public void The_data_folder_follows_the_environment_variable()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tennis-env-" + Guid.NewGuid().ToString("N"));
        // The variable belongs to the whole process, so its value is kept and put back. A null
        // here removes it again.
        var old = Environment.GetEnvironmentVariable(Application.DataDirEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(Application.DataDirEnvironmentVariable, dir);
            Assert.Equal(Path.GetFullPath(dir), Application.DefaultDataPath());
        }
        finally { Environment.SetEnvironmentVariable(Application.DataDirEnvironmentVariable, old); }
    }

    [Theory]
    [InlineData(1_000, false)]
    [InlineData(50_000, false)]
    [InlineData(50_000, true)]
    public void The_silent_audio_backend_remembers_only_the_latest_sounds_however_long_it_runs(int sounds, bool loopingSourcesDestroyed)
    {
        var silent = new SilentAudioBackend();
        Audio.backend = silent;
        // 441 samples at 44100 per second last 0.01 s, less than one 0.02 s frame, so sources that
        // do not loop finish by themselves.
        var clip = new AudioClip("bounce", new float[441], 44100);
        for (int i = 0; i < sounds; i++)
        {
            var go = new GameObject("ball " + i);
            var source = go.AddComponent<AudioSource>();
            source.clip = clip;
            source.loop = loopingSourcesDestroyed;
            source.PlayOneShot(clip, 1f);
            source.Play();
            if (loopingSourcesDestroyed) World.Destroy(go);
            // Up to 500 sources start between two frames, which is why the bound on tracked
            // sources is 600 and not close to zero.
            if (i % 500 == 0) HeadlessHost.Run(1, 0.02f);
        }
        HeadlessHost.Run(2, 0.02f);

        Assert.InRange(silent.played.Count, 1, SilentAudioBackend.Remembered);
        Assert.Equal(("bounce", 1f), silent.played.Last());
        Assert.InRange(silent.trackedSources, 0, 600);
    }

    [Fact]
    public void The_silent_audio_backend_remembers_what_played()
    {
        var silent = new SilentAudioBackend();
        Audio.backend = silent;
        var source = new GameObject("s").AddComponent<AudioSource>();
        var clip = new AudioClip("hit", new float[4410], 44100);
        source.volume = 0.5f;
        source.PlayOneShot(clip, 0.8f);
        source.clip = clip;
        source.Play();
        // PlayOneShot multiplies its scale by the source volume, 0.5 × 0.8 = 0.4, while Play uses
        // the volume alone.
        Assert.Equal(new[] { ("hit", 0.4f), ("hit", 0.5f) }, silent.played);
        Assert.True(source.isPlaying);
        // The clip lasts 4410 / 44100 = 0.1 s and these frames cover 0.2 s.
        HeadlessHost.Run(10, 0.02f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void The_animator_keeps_parameters_and_triggers_fire_once()
    {
        var animator = new GameObject("a").AddComponent<Animator>();
        animator.SetBool("Idle", true);
        animator.SetFloat("Speed", 2.5f);
        animator.SetTrigger("Forehand");
        Assert.True(animator.GetBool("Idle"));
        Assert.Equal(2.5f, animator.GetFloat("Speed"));
        Assert.True(animator.ConsumeTrigger("Forehand"));
        // The first ConsumeTrigger cleared the trigger, so one SetTrigger is seen once.
        Assert.False(animator.ConsumeTrigger("Forehand"));
        Assert.False(animator.GetBool("Unknown"));
    }
}
