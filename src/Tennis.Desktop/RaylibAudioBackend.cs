/*
 * Turns engine clips into raylib sounds on first use and plays them along two paths. One-shots
 * rotate through a small set of voices cached per clip, while an AudioSource gets an alias of its
 * own, so its volume and pitch can change while it sounds. Both paths reach the samples through
 * VoicesOf, which loads a clip once and remembers failures too. Looping depends on Tick being
 * called regularly, because it restarts sounds that have ended. Dispose unloads everything and
 * closes the device, so no call may follow it.
 */
using Raylib_cs;
using Tennis.Engine;

namespace Tennis.Desktop;

/// <summary>Plays the engine's sounds through raylib. One-shots overlap through a few aliases per clip.</summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// Slot 0 of each voice array owns the samples; slots 1 to 3 are aliases that share them.
    /// </summary>
    private const int VoicesPerClip = 4;
    private readonly Dictionary<AudioClip, Sound[]> _voices = new();
    private readonly Dictionary<AudioClip, int> _nextVoice = new();
    private readonly Dictionary<AudioSource, Sound> _sourceSounds = new();
    private readonly List<AudioSource> _looping = new();
    private float _masterVolume = 1f;

    private RaylibAudioBackend() { }

    /// <summary>Null when there is no sound device: the game then runs silent.</summary>
    public static RaylibAudioBackend? TryCreate()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No sound device: the game runs without sound");
            return null;
        }
        return new RaylibAudioBackend();
    }

    public float masterVolume
    {
        get => _masterVolume;
        set { _masterVolume = Math.Clamp(value, 0f, 1f); Raylib.SetMasterVolume(_masterVolume); }
    }

    /// <summary>Makes and uploads the clip when it is loaded, so its first play costs the frame nothing.</summary>
    public void Prepare(AudioClip clip) => VoicesOf(clip);

    private Sound[]? VoicesOf(AudioClip clip)
    {
        // A clip that could not be loaded is cached as an empty array, so it is not tried again.
        // The first call returns null and later ones the empty array, which is why callers test
        // for both.
        if (_voices.TryGetValue(clip, out var v)) return v;
        var sound = Load(clip);
        if (sound == null) { _voices[clip] = Array.Empty<Sound>(); return null; }
        var voices = new Sound[VoicesPerClip];
        voices[0] = sound.Value;
        for (int i = 1; i < VoicesPerClip; i++) voices[i] = Raylib.LoadSoundAlias(sound.Value);
        _voices[clip] = voices;
        return voices;
    }

    private static unsafe Sound? Load(AudioClip clip)
    {
        if (clip.samples.Length == 0 || clip.sampleRate <= 0) return null;
        var pcm = new short[clip.samples.Length];
        // Without the clamp, a sample beyond full scale would not fit in 16 bits: 1.5 is held to 1
        // and becomes 32767.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.sampleRate, SampleSize = 16, Channels = 1, Data = data };
            var sound = Raylib.LoadSoundFromWave(wave); // copies the samples
            if (!Raylib.IsSoundValid(sound)) { Log.Warning($"Sound '{clip.name}' could not be loaded"); return null; }
            return sound;
        }
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        var voices = VoicesOf(clip);
        if (voices == null || voices.Length == 0) return;
        // Voices are taken in turn, 0, 1, 2, 3, then 0 again, so a fifth overlapping shot restarts
        // the first one's voice.
        int i = _nextVoice.TryGetValue(clip, out var n) ? n : 0;
        _nextVoice[clip] = (i + 1) % voices.Length;
        Raylib.SetSoundVolume(voices[i], volume);
        Raylib.PlaySound(voices[i]);
    }

    public void Play(AudioSource source)
    {
        if (source.clip == null) return;
        var voices = VoicesOf(source.clip);
        if (voices == null || voices.Length == 0) return;
        if (!_sourceSounds.TryGetValue(source, out var sound))
        {
            // Swept only when a new alias is about to be added, which keeps dead ones from piling
            // up across scenes.
            ReleaseDestroyedSources();
            sound = Raylib.LoadSoundAlias(voices[0]);
            _sourceSounds[source] = sound;
        }
        // Needs the alias already stored in _sourceSounds, and runs before playback so the sound
        // starts at the right volume and pitch.
        Update(source);
        Raylib.PlaySound(sound);
        if (source.loop && !_looping.Contains(source)) _looping.Add(source);
    }

    public void Stop(AudioSource source)
    {
        // Leaving the loop list comes with stopping; otherwise the next Tick would start the sound
        // again.
        _looping.Remove(source);
        if (_sourceSounds.TryGetValue(source, out var sound)) Raylib.StopSound(sound);
    }

    public void Update(AudioSource source)
    {
        if (!_sourceSounds.TryGetValue(source, out var sound)) return;
        Raylib.SetSoundVolume(sound, source.effectiveVolume);
        Raylib.SetSoundPitch(sound, Math.Max(0.05f, source.pitch));
    }

    /// <summary>
    /// A looping source counts as playing even in the gap between its sound's end and the next
    /// Tick.
    /// </summary>
    public bool IsPlaying(AudioSource source)
        => _looping.Contains(source) || (_sourceSounds.TryGetValue(source, out var s) && Raylib.IsSoundPlaying(s));

    /// <summary>
    /// The aliases of sources whose objects are gone are stopped and unloaded: every scene makes new sources, and
    /// each alias left behind stays in the mixer's list for good.
    /// </summary>
    private void ReleaseDestroyedSources()
    {
        List<AudioSource>? gone = null;
        foreach (var source in _sourceSounds.Keys)
            if (source.isDestroyed) (gone ??= new()).Add(source);
        if (gone == null) return;
        foreach (var source in gone)
        {
            var alias = _sourceSounds[source];
            _looping.Remove(source);
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
            _sourceSounds.Remove(source);
        }
    }

    /// <summary>Restarts looping sounds that reached their end; raylib sounds do not loop by themselves.</summary>
    public void Tick()
    {
        // Runs backwards because Stop removes the current entry, which shifts only entries already
        // visited.
        for (int i = _looping.Count - 1; i >= 0; i--)
        {
            var source = _looping[i];
            if (source.isDestroyed) { Stop(source); continue; }
            if (_sourceSounds.TryGetValue(source, out var s) && !Raylib.IsSoundPlaying(s)) Raylib.PlaySound(s);
        }
    }

    public void Dispose()
    {
        // Aliases go before the sounds whose samples they share, and the device closes last.
        foreach (var s in _sourceSounds.Values) Raylib.UnloadSoundAlias(s);
        foreach (var voices in _voices.Values)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            if (voices.Length > 0) Raylib.UnloadSound(voices[0]);
        }
        _voices.Clear();
        _sourceSounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
