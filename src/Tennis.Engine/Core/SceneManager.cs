namespace Tennis.Engine;

/// <summary>
/// Scenes by name, each built by a registered builder. Loading replaces the scene's objects; roots marked to
/// survive loads stay. A load asked for during a frame happens at the start of the next frame.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> _builders = new();
    private static string? _pending;

    public static string activeSceneName { get; private set; } = "";
    public static event Action<string>? sceneLoaded;

    public static void Register(string name, Action builder) => _builders[name] = builder;
    public static bool IsRegistered(string name) => _builders.ContainsKey(name);
    public static IEnumerable<string> registeredScenes => _builders.Keys;

    public static void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered", nameof(name));
        _pending = name;
    }


    /// <summary>Replaces the scene at once; hosts call it at start-up.</summary>
    public static void LoadSceneNow(string name)
    {
        if (!_builders.TryGetValue(name, out var builder)) throw new ArgumentException($"No scene named '{name}' is registered", nameof(name));
        _pending = null;
        World.DestroySceneObjects();
        activeSceneName = name;
        Time.levelLoadTime = Time.time;
        Log.Info($"Loading scene {name}");
        builder();
        sceneLoaded?.Invoke(name);
    }

    internal static void ApplyPendingLoad()
    {
        if (_pending != null) LoadSceneNow(_pending);
    }

    internal static void Reset()
    {
        _pending = null;
        activeSceneName = "";
        sceneLoaded = null;
    }
}
