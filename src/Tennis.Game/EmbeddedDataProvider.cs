using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tennis.Game;

/// <summary>
/// Loads the game's authored data assets (JSON files under data/, built into the assembly) by name,
/// for example "Config" from data/Config.json, into the requested type.
/// </summary>
public sealed class EmbeddedDataProvider : IResourceProvider
{
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    private static readonly Assembly _assembly = typeof(EmbeddedDataProvider).Assembly;

    public static bool Exists(string name) => _assembly.GetManifestResourceInfo(ResourceName(name)) != null;

    private static string ResourceName(string name) => "data/" + name + ".json";

    public bool TryLoad(string name, Type type, out object? resource)
    {
        resource = null;
        if (type == typeof(Texture2D) || type == typeof(AudioClip)) return false;
        using var stream = _assembly.GetManifestResourceStream(ResourceName(name));
        if (stream == null) return false;
        resource = GameDataJson.Default.GetTypeInfo(type) is { } compiled
            ? JsonSerializer.Deserialize(stream, compiled)
            : JsonSerializer.Deserialize(stream, type, JsonOptions);
        return resource != null;
    }
}
