namespace Tennis.Engine;

/// <summary>A sound: mono samples in -1..1 at a sample rate.</summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name;
        _samples = new Lazy<float[]>(samples);
        this.sampleRate = sampleRate;
    }

    /// <summary>
    /// A clip whose samples are made the first time something asks for them: a silent run never pays for
    /// sounds nobody hears, and a speaker backend makes them when the clip is loaded.
    /// </summary>
    public AudioClip(string name, Func<float[]> render, int sampleRate)
    {
        this.name = name;
        _samples = new Lazy<float[]>(render, LazyThreadSafetyMode.ExecutionAndPublication);
        this.sampleRate = sampleRate;
    }

    public string name { get; }
    public float[] samples => _samples.Value;
    public int sampleRate { get; }
    public float length => sampleRate <= 0 ? 0f : samples.Length / (float)sampleRate;
    /// <summary>The host's handle for the uploaded sound.</summary>
    public object? hostData { get; set; }
}

/// <summary>Where sounds go: the desktop's speakers, or a silent recorder headless.</summary>
public interface IAudioBackend
{
    /// <summary>Called when a clip is loaded, so that a backend can get it ready before it first plays.</summary>
    void Prepare(AudioClip clip) { }
    void PlayOneShot(AudioClip clip, float volume);
    /// <summary>Starts (or restarts) a looping or long sound for a source.</summary>
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Called when a playing source's volume or pitch changed.</summary>
    void Update(AudioSource source);
    bool IsPlaying(AudioSource source);
    /// <summary>0..1 multiplier for every sound: the player's volume setting.</summary>
    float masterVolume { get; set; }
}

/// <summary>Plays nothing and remembers what would have played.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <summary>How many of the latest sounds are remembered: enough for a test to look at, bounded for long runs.</summary>
    public const int Remembered = 256;

    private readonly Queue<(string clip, float volume)> _played = new(Remembered);
    private readonly Dictionary<AudioSource, double> _playingUntil = new();

    /// <summary>The latest sounds played, oldest first (at most <see cref="Remembered"/>).</summary>
    public IReadOnlyCollection<(string clip, float volume)> played => _played;
    public float masterVolume { get; set; } = 1f;
    /// <summary>Make each clip's samples when it loads, as a speaker backend would, rather than when first needed.</summary>
    public bool makeSoundsOnLoad { get; init; }
    public void Prepare(AudioClip clip) { if (makeSoundsOnLoad) _ = clip.samples; }
    public void Clear() { _played.Clear(); _playingUntil.Clear(); }

    /// <summary>Sources still thought to be playing (looping, or not yet at their end); for tests.</summary>
    public int trackedSources => _playingUntil.Count;

    public void PlayOneShot(AudioClip clip, float volume) => Remember(clip.name, volume);

    public void Play(AudioSource source)
    {
        if (source.clip == null) return;
        Remember(source.clip.name, source.volume);
        ForgetFinished();
        _playingUntil[source] = source.loop ? double.MaxValue : Time.unscaledTime + source.clip.length / Math.Max(0.01f, source.pitch);
    }

    public void Stop(AudioSource source) => _playingUntil.Remove(source);
    public void Update(AudioSource source) { }
    public bool IsPlaying(AudioSource source) => _playingUntil.TryGetValue(source, out var until) && Time.unscaledTime < until;

    private void Remember(string clip, float volume)
    {
        if (_played.Count >= Remembered) _played.Dequeue();
        _played.Enqueue((clip, volume));
    }

    /// <summary>Sounds that have ended, and sources whose object is gone, are forgotten.</summary>
    private void ForgetFinished()
    {
        if (_playingUntil.Count < 64) return;
        double now = Time.unscaledTime;
        foreach (var (source, until) in _playingUntil.ToList())
            if (source.isDestroyed || until <= now) _playingUntil.Remove(source);
    }
}

/// <summary>The process's audio output.</summary>
public static class Audio
{
    public static IAudioBackend backend { get; set; } = new SilentAudioBackend();

    internal static void EndFrame() { }
}

/// <summary>A sound emitter on a scene object.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    public bool mute;

    public float volume
    {
        get => _volume;
        set { _volume = Mathf.Clamp01(value); if (isPlaying) Audio.backend.Update(this); }
    }

    public float pitch
    {
        get => _pitch;
        set { _pitch = value; if (isPlaying) Audio.backend.Update(this); }
    }

    public float effectiveVolume => mute ? 0f : _volume;
    public bool isPlaying => Audio.backend.IsPlaying(this);

    public void Play() { if (clip != null) Audio.backend.Play(this); }
    public void Stop() => Audio.backend.Stop(this);
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot != null && !mute) Audio.backend.PlayOneShot(oneShot, Mathf.Clamp01(volumeScale * _volume));
    }

    protected override void Start() { if (playOnAwake) Play(); }
    protected override void OnDisable() => Stop();
}
