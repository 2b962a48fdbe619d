using System.Collections.Concurrent;

namespace Tennis.Game.Art;

/// <summary>
/// Textures painted in code, by name. Each is painted the first time it is asked for and kept, so
/// start-up pays nothing and every later load returns the same texture. Safe to use from several threads,
/// so a host may paint what the first screen shows in the background while its window opens.
/// </summary>
public sealed class ArtLibrary : IResourceProvider
{
    private readonly ConcurrentDictionary<string, Func<Texture2D>> _painters = new();
    private readonly ConcurrentDictionary<string, Lazy<Texture2D>> _painted = new();

    public IEnumerable<string> names => _painters.Keys;

    public void Add(string name, Func<Texture2D> paint)
    {
        _painters[name] = paint;
        _painted.TryRemove(name, out _);
    }

    public Texture2D? Get(string name)
    {
        if (!_painters.TryGetValue(name, out var paint)) return null;
        // One painter runs per name; a second caller waits for it rather than painting again.
        return _painted.GetOrAdd(name, _ => new Lazy<Texture2D>(paint, LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>
    /// Paints the named textures on pool threads, a few at a time. A texture asked for before its turn is
    /// painted by the caller as usual; one being painted is waited for. A painter that fails is left for
    /// the caller's own request to report.
    /// </summary>
    public Task PrepareInBackground(IEnumerable<string> names)
    {
        var wanted = names.Where(_painters.ContainsKey).ToList();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 4) };
        return Task.Run(() => Parallel.ForEach(wanted, options, name =>
        {
            try { Get(name); }
            catch (Exception) { /* the caller's own Get rethrows it where it can be reported */ }
        }));
    }

    public bool TryLoad(string name, Type type, out object? resource)
    {
        resource = type.IsAssignableFrom(typeof(Texture2D)) ? Get(name) : null;
        return resource != null;
    }
}
