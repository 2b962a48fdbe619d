/*
 * Wraps a builder delegate that is run for each Instantiate call, and keeps templates in a
 * process-wide table where registering a name again replaces the earlier entry.
 */
using System.Numerics;

namespace Tennis.Engine;

/// <summary>A named factory that builds an object tree: what a game engine calls a prefab.</summary>
public sealed class ObjectTemplate
{
    private readonly Func<GameObject> _build;
    public ObjectTemplate(string name, Func<GameObject> build) { this.name = name; _build = build; }
    public string name { get; }

    public GameObject Instantiate(Transform? parent = null)
    {
        var go = _build();
        // Keeps the local values set by the builder, so they now count relative to the parent.
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = Instantiate(parent);
        // These are world values, so parenting must come first: the setters convert them through
        // the parent. Components the builder added to active objects have already run Awake by
        // now, before this placement.
        go.transform.position = position;
        go.transform.rotation = rotation;
        return go;
    }
}

/// <summary>Templates registered by name.</summary>
public static class Templates
{
    private static readonly Dictionary<string, ObjectTemplate> _templates = new();
    public static void Register(ObjectTemplate template) => _templates[template.name] = template;
    public static ObjectTemplate? Get(string name) => _templates.TryGetValue(name, out var t) ? t : null;
}
