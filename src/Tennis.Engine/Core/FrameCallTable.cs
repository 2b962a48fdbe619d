using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tennis.Engine;

[Flags]
internal enum FrameCalls : byte
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

/// <summary>
/// Which per-frame methods each component type overrides, found once per type. Most components (colliders,
/// markers, data holders) override none, and the loop would otherwise check their whole parent chain three
/// times a frame only to call an empty method.
/// </summary>
internal static class FrameCallTable
{
    /// <summary>What the lookup needs of a type, kept by trimming for every component type.</summary>
    public const DynamicallyAccessedMemberTypes LookedUp = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly ConcurrentDictionary<Type, FrameCalls> _byType = new();

    public static FrameCalls For([DynamicallyAccessedMembers(LookedUp)] Type type)
        => _byType.TryGetValue(type, out var calls) ? calls : _byType[type] = Find(type);

    private static FrameCalls Find([DynamicallyAccessedMembers(LookedUp)] Type type) =>
        (Overrides(type, "FixedUpdate") ? FrameCalls.FixedUpdate : FrameCalls.None)
        | (Overrides(type, "Update") ? FrameCalls.Update : FrameCalls.None)
        | (Overrides(type, "LateUpdate") ? FrameCalls.LateUpdate : FrameCalls.None);

    private static bool Overrides([DynamicallyAccessedMembers(LookedUp)] Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var method = type.GetMethod(name, flags, Type.EmptyTypes);
        return method == null || method.DeclaringType != typeof(Component); // when unsure, call it
    }
}
