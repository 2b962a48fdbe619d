namespace Tennis.Engine;

/// <summary>Answers resource requests by name: data assets, textures, sounds. Registered by the game and the host.</summary>
public interface IResourceProvider
{
    bool TryLoad(string name, Type type, out object? resource);
}

/// <summary>Game resources by name, as a game engine loads its assets. Loaded resources are cached.</summary>
public static class Resources
{
    private static readonly List<IResourceProvider> _providers = new();
    private static readonly Dictionary<(string, Type), object?> _cache = new();

    public static void AddProvider(IResourceProvider provider)
    {
        if (!_providers.Contains(provider)) _providers.Add(provider);
    }

    /// <summary>Puts a provider in front of the others, so that its resources win.</summary>
    public static void InsertProvider(IResourceProvider provider)
    {
        _providers.Remove(provider);
        _providers.Insert(0, provider);
        _cache.Clear();
    }

    public static void RemoveProvider(IResourceProvider provider) { _providers.Remove(provider); _cache.Clear(); }

    /// <summary>The resource of that name and type, or null when no provider has it.</summary>
    public static T? Load<T>(string name) where T : class
    {
        var key = (name, typeof(T));
        if (_cache.TryGetValue(key, out var cached)) return cached as T;
        object? found = null;
        foreach (var p in _providers)
        {
            try
            {
                if (p.TryLoad(name, typeof(T), out found) && found != null) break;
            }
            catch (Exception e)
            {
                Log.Error($"Resource '{name}' could not be loaded: {e.Message}");
                found = null;
            }
        }
        if (found is AudioClip clip)
        {
            try { Audio.backend.Prepare(clip); }
            catch (Exception e) { Log.Error($"Sound '{name}' could not be prepared: {e.Message}"); }
        }
        _cache[key] = found;
        return found as T;
    }

    public static void Unload(string name) { foreach (var k in _cache.Keys.Where(k => k.Item1 == name).ToList()) _cache.Remove(k); }
    public static void ClearCache() => _cache.Clear();
}

/// <summary>Resources put in memory by name: procedural textures and sounds, test fixtures.</summary>
public sealed class MemoryResourceProvider : IResourceProvider
{
    private readonly Dictionary<string, object> _items = new();
    public void Add(string name, object resource) { _items[name] = resource; Resources.Unload(name); }
    public bool Contains(string name) => _items.ContainsKey(name);
    public IEnumerable<string> names => _items.Keys;

    public bool TryLoad(string name, Type type, out object? resource)
    {
        if (_items.TryGetValue(name, out var r) && type.IsInstanceOfType(r)) { resource = r; return true; }
        resource = null;
        return false;
    }
}
