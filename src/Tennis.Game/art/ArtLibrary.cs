namespace Tennis.Game.Art;

/// <summary>
/// Textures painted in code, by name. Each is painted the first time it is asked for and kept, so
/// start-up pays nothing and every later load returns the same texture.
/// </summary>
public sealed class ArtLibrary : IResourceProvider
{
    private readonly Dictionary<string, Func<Texture2D>> _painters = new();
    private readonly Dictionary<string, Texture2D> _painted = new();

    public IEnumerable<string> names => _painters.Keys;

    public void Add(string name, Func<Texture2D> paint) => _painters[name] = paint;

    public Texture2D? Get(string name)
    {
        if (_painted.TryGetValue(name, out var done)) return done;
        if (!_painters.TryGetValue(name, out var paint)) return null;
        return _painted[name] = paint();
    }

    public bool TryLoad(string name, Type type, out object? resource)
    {
        resource = type.IsAssignableFrom(typeof(Texture2D)) ? Get(name) : null;
        return resource != null;
    }
}
