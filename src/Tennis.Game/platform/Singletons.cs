namespace Tennis.Game.Platform;

/// <summary>Base of plain objects that need a set-up step after creation.</summary>
public abstract class InitClass
{
    public virtual void Init() { }
}

/// <summary>Base of scene components that need a set-up step after creation.</summary>
public abstract class ComponentInit : Component
{
    public virtual void Init() { }
}

/// <summary>Base of configuration assets that need a set-up step after loading.</summary>
public abstract class AssetInit
{
    public virtual void Init() { }
}

/// <summary>Every singleton type registers how to forget its instance, so tests can start a fresh process.</summary>
public static class SingletonRegistry
{
    private static readonly List<Action> _resetters = new();
    internal static void Add(Action reset) { lock (_resetters) _resetters.Add(reset); }

    /// <summary>Forgets every singleton instance and quit flag. For tests only.</summary>
    public static void ResetAll()
    {
        Action[] all;
        lock (_resetters) all = _resetters.ToArray();
        foreach (var r in all) r();
    }
}

/// <summary>A plain process-wide object, created on first use.</summary>
public class Singleton<T> where T : class, new()
{
    protected static T? _instance;
    static Singleton() => SingletonRegistry.Add(() => _instance = null);

    public static T instance => _instance ??= new T();
    public static T Instance => instance;
}

/// <summary>A plain process-wide object whose Init runs right after it is created.</summary>
public class SingletonInit<T> : InitClass where T : InitClass, new()
{
    protected static T? _instance;
    static SingletonInit() => SingletonRegistry.Add(() => _instance = null);

    public static T instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = new T();
                _instance.Init();
            }
            return _instance;
        }
    }
    public static T Instance => instance;
}

/// <summary>Shared lookup of the scene-object singletons (plain and with Init).</summary>
internal static class BehaviourSingletonLookup
{
    public static T? Find<T>(ref T? slot, object lockObject, bool quitting, Action<T>? init) where T : Component, new()
    {
        string typeName = typeof(T).Name;
        if (quitting)
        {
            Log.Warning("[Singleton] Instance '" + typeName + "' already destroyed on application quit. Won't create again - returning null.");
            return null;
        }
        lock (lockObject)
        {
            if (slot == null)
            {
                var found = World.FindObjectsOfType<T>(includeInactive: true);
                slot = found.Count > 0 ? found[0] : null;
                if (found.Count > 1)
                {
                    Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                    return slot;
                }
                if (slot == null)
                {
                    var go = new GameObject(typeName);
                    slot = go.AddComponent<T>();
                    init?.Invoke(slot);
                    go.DontDestroyOnLoad();
                    Log.Info("[Singleton] An instance of " + typeName + " is needed in the scene, so '" + go + "' was created with DontDestroyOnLoad.");
                }
                else
                {
                    Log.Info("[Singleton] Using instance already created: " + slot.gameObject.name);
                }
            }
            return slot;
        }
    }
}

/// <summary>A scene component that exists once and survives scene loads; found or created on first use.</summary>
public class BehaviourSingleton<T> : Component where T : Component, new()
{
    protected static T? _instance;
    private static readonly object _lock = new();
    protected static bool applicationIsQuitting;

    static BehaviourSingleton() => SingletonRegistry.Add(() => { _instance = null; applicationIsQuitting = false; });

    public static T? instance => BehaviourSingletonLookup.Find(ref _instance, _lock, applicationIsQuitting, null);
    public static T? Instance => instance;

    /// <summary>Once the singleton's object is gone the process is ending: never create it again.</summary>
    protected override void OnDestroy()
    {
        applicationIsQuitting = true;
        if (_instance == this) _instance = null;
    }
}

/// <summary>As <see cref="BehaviourSingleton{T}"/>, calling Init when the component is created.</summary>
public class BehaviourSingletonInit<T> : ComponentInit where T : ComponentInit, new()
{
    protected static T? _instance;
    private static readonly object _lock = new();
    protected static bool applicationIsQuitting;

    static BehaviourSingletonInit() => SingletonRegistry.Add(() => { _instance = null; applicationIsQuitting = false; });

    public static T? instance => BehaviourSingletonLookup.Find(ref _instance, _lock, applicationIsQuitting, c => c.Init());
    public static T? Instance => instance;

    protected override void OnDestroy()
    {
        applicationIsQuitting = true;
        if (_instance == this) _instance = null;
    }
}

/// <summary>A configuration asset loaded from the game's resources by its type name on first use.</summary>
public class AssetSingleton<T> where T : class
{
    protected static T? instance_;
    static AssetSingleton() => SingletonRegistry.Add(() => instance_ = null);

    public static T? instance => instance_ ??= Resources.Load<T>(typeof(T).Name);
    public static T? Instance => instance;
}

/// <summary>As <see cref="AssetSingleton{T}"/>, calling Init right after the asset is loaded.</summary>
public class AssetSingletonInit<T> : AssetInit where T : AssetInit
{
    protected static T? instance_;
    static AssetSingletonInit() => SingletonRegistry.Add(() => instance_ = null);

    public static T? instance
    {
        get
        {
            if (instance_ == null)
            {
                instance_ = Resources.Load<T>(typeof(T).Name);
                instance_?.Init();
            }
            return instance_;
        }
    }
    public static T? Instance => instance;
}

/// <summary>A value handed from one place to another that is consumed when read.</summary>
public sealed class SingleReadParam<T>
{
    private T _param = default!;
    public bool isSet { get; private set; }
    public T param_ => _param;

    public T param
    {
        get { isSet = false; return _param; }
        set { _param = value; isSet = true; }
    }
}
