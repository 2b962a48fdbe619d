namespace Tennis.Game.Art.Sound;

/// <summary>
/// Sounds synthesised in code, by name. Each is made the first time its samples are asked for and kept, so
/// start-up pays nothing, a silent run pays nothing, and every later load returns the same clip. Safe to load from several
/// threads, so a host may warm the library in the background.
/// </summary>
public sealed class SoundLibrary : IResourceProvider
{
    private readonly Dictionary<string, Lazy<AudioClip>> _sounds = new();

    public IEnumerable<string> names => _sounds.Keys;

    public void Add(string name, Func<float[]> synthesise) =>
        _sounds[name] = new Lazy<AudioClip>(() => new AudioClip(name, synthesise, Synth.SampleRate), LazyThreadSafetyMode.ExecutionAndPublication);

    public AudioClip? Get(string name) => _sounds.TryGetValue(name, out var sound) ? sound.Value : null;

    /// <summary>Synthesises every sound not made yet, several at a time.</summary>
    public void PrepareAll() => Parallel.ForEach(_sounds.Values, sound => _ = sound.Value.samples);

    public bool TryLoad(string name, Type type, out object? resource)
    {
        resource = type.IsAssignableFrom(typeof(AudioClip)) ? Get(name) : null;
        return resource != null;
    }
}
