using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text;
using Tennis.Game.Platform;

namespace Tennis.Game.Persistence;

/// <summary>What one install knows about each cloud value since it last synchronised, kept beside its saves.</summary>
internal sealed class CloudSyncState
{
    public const string FileName = "cloudsync-state.json";

    public sealed class Entry
    {
        /// <summary>Digest of the local value when the two sides last agreed.</summary>
        public string? lastLocal { get; set; }
        /// <summary>Digest of the cloud value when the two sides last agreed.</summary>
        public string? lastCloud { get; set; }
        /// <summary>The cloud value in conflict with the local one; nothing when there is no conflict.</summary>
        public string? conflict { get; set; }
        /// <summary>The conflict arose from a cloud change alone, to a value this run already holds in memory.</summary>
        public bool conflictLocalUnchanged { get; set; }
    }

    public Dictionary<string, Entry> entries { get; set; } = new(StringComparer.Ordinal);

    public Entry For(string name)
    {
        if (!entries.TryGetValue(name, out var entry)) entries[name] = entry = new Entry();
        return entry;
    }

    public static string Digest(string? text)
        => text == null ? "" : Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    public static CloudSyncState Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return new CloudSyncState();
            var state = JsonSerializer.Deserialize(File.ReadAllBytes(path), CloudSyncStateJson.Default.CloudSyncState);
            if (state?.entries == null) throw new JsonException("no entries");
            var valid = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var (name, entry) in state.entries)
                if (SaveFileNames.IsValid(name) && entry != null) valid[name] = entry;
            state.entries = valid;
            return state;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            // Without the record of the last agreement every differing value becomes a conflict, which the stores merge.
            Log.Warning("Cloud sync state unreadable, starting over: " + e.Message);
            return new CloudSyncState();
        }
    }

    public void Save(string path) => AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(this, CloudSyncStateJson.Default.CloudSyncState));
}

/// <summary>The reader and writer of the sync state, made at build time (trimmed and ahead-compiled builds have no reflection).</summary>
[JsonSerializable(typeof(CloudSyncState))]
internal sealed partial class CloudSyncStateJson : JsonSerializerContext;
