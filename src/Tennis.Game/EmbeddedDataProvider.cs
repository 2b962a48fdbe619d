/*
 * Serves JSON embedded in this assembly to the engine's resource lookup, once an instance is added
 * as a provider. TryLoad maps the name to a manifest resource, opens it and deserializes it with
 * the compiled reader from GameDataJson, or by reflection when the type has none and reflection is
 * enabled. Nothing is cached here, so each successful load builds a new object.
 */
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
    public static JsonSerializerOptions JsonOptions => _jsonOptions.Value;

    private static readonly Lazy<JsonSerializerOptions> _jsonOptions = new(MakeJsonOptions);

    /// <summary>
    /// Keep these settings equal to the attribute on GameDataJson, or the same file could parse
    /// differently depending on the reader.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only used where reflection is on")]
    private static JsonSerializerOptions MakeJsonOptions() => new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    private static readonly Assembly _assembly = typeof(EmbeddedDataProvider).Assembly;

    public static bool Exists(string name) => _assembly.GetManifestResourceInfo(ResourceName(name)) != null;

    /// <summary>
    /// Manifest names are matched exactly, case included.
    /// </summary>
    private static string ResourceName(string name) => "data/" + name + ".json";

    public bool TryLoad(string name, Type type, out object? resource)
    {
        resource = null;
        // Sprite lookups ask for textures by bare name; refusing here keeps a data file of the
        // same name from being parsed as an image.
        if (type == typeof(Texture2D) || type == typeof(AudioClip)) return false;
        using var stream = _assembly.GetManifestResourceStream(ResourceName(name));
        if (stream == null) return false;
        // GetTypeInfo returns null for a type GameDataJson does not cover.
        if (GameDataJson.Default.GetTypeInfo(type) is { } compiled) resource = JsonSerializer.Deserialize(stream, compiled);
        else if (JsonSerializer.IsReflectionEnabledByDefault) resource = DeserializeByReflection(stream, type);
        else Log.Error($"No compiled reader for the data file {name} ({type.Name}): add the type to GameDataJson");
        // A file holding only the JSON literal null also counts as not loaded.
        return resource != null;
    }

    // Trimmed and ahead-compiled builds turn reflection off, and this branch with it; they read through GameDataJson only.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only reached where reflection is on")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only reached where reflection is on")]
    private static object? DeserializeByReflection(Stream stream, Type type) => JsonSerializer.Deserialize(stream, type, JsonOptions);
}
