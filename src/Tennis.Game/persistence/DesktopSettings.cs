using System.Text.Json;
using System.Text.Json.Serialization;
using Tennis.Game.Platform;

namespace Tennis.Game.Persistence;

/// <summary>
/// The desktop player's own choices that are no part of the game's records: the sound volume and whether it is
/// muted, the online servers' addresses, and the window's size, place and full-screen state. Kept as
/// JSON in "settings.json" in the data folder, written whole like every save (a crash never tears it). A missing file
/// gives the defaults; an unreadable one is kept aside under a stamped name and the defaults are used. Loading applies
/// the volume to the audio output, and so does every change.
/// </summary>
public sealed class DesktopSettings : SingletonInit<DesktopSettings>
{
    public const string Filename = "settings.json";
    public const float DefaultVolume = 0.8f;
    /// <summary>The volume moves in steps of a tenth.</summary>
    public const int VolumeSteps = 10;

    internal sealed class Record
    {
        public float volume { get; set; } = DefaultVolume;
        public bool muted { get; set; }
        /// <summary>The relay server (host:port); empty for the game's own default.</summary>
        public string relayAddress { get; set; } = "";
        /// <summary>The rankings service (http or https URL); empty for the game's own default.</summary>
        public string rankingsUrl { get; set; } = "";
        /// <summary>The timing ring and words in white, orange and blue with a shape for each state, instead of green, yellow and red.</summary>
        public bool colourBlindTiming { get; set; }
        public WindowPlace? window { get; set; }
    }

    /// <summary>Where the window was when the game last closed; sizes in screen units, the place of its top-left corner.</summary>
    public sealed class WindowPlace
    {
        public int width { get; set; }
        public int height { get; set; }
        public int x { get; set; }
        public int y { get; set; }
        public bool fullScreen { get; set; }
    }

    private Record _record = new();

    public float volume => _record.volume;
    public bool muted => _record.muted;
    public string relayAddress => _record.relayAddress;
    public string rankingsUrl => _record.rankingsUrl;
    public WindowPlace? window => _record.window;

    /// <summary>Raised after the server addresses changed.</summary>
    public static event Action? serversChanged;

    public bool colourBlindTiming => _record.colourBlindTiming;

    public void SetColourBlindTiming(bool on)
    {
        _record.colourBlindTiming = on;
        Save();
    }

    public static string FilePath => Path.Combine(Application.persistentDataPath, Filename);

    public override void Init()
    {
        _record = Load() ?? new Record();
        _record.volume = Clean(_record.volume);
        _record.relayAddress = IsRelayAddress(_record.relayAddress) ? _record.relayAddress.Trim() : "";
        _record.rankingsUrl = IsRankingsUrl(_record.rankingsUrl) ? _record.rankingsUrl.Trim() : "";
        if (_record.window is { } w && (w.width <= 0 || w.height <= 0 || w.width > 100_000 || w.height > 100_000)) _record.window = null;
        Apply();
    }

    /// <summary>Sound on or off; the volume is kept for when it comes back.</summary>
    public void SetMuted(bool value)
    {
        _record.muted = value;
        Apply();
        Save();
    }

    /// <summary>Sets the server addresses (empty for the defaults); a value that does not read as one is refused.</summary>
    public bool SetServers(string relay, string rankings)
    {
        relay = (relay ?? "").Trim();
        rankings = (rankings ?? "").Trim();
        if (relay.Length > 0 && !IsRelayAddress(relay) || rankings.Length > 0 && !IsRankingsUrl(rankings)) return false;
        if (relay == _record.relayAddress && rankings == _record.rankingsUrl) return true;
        _record.relayAddress = relay;
        _record.rankingsUrl = rankings;
        Save();
        serversChanged?.Invoke();
        return true;
    }

    /// <summary>Notes where the window is; written at once, as the game closes.</summary>
    public void SetWindow(WindowPlace place)
    {
        _record.window = place;
        Save();
    }

    /// <summary>host:port, the port 1 to 65535.</summary>
    public static bool IsRelayAddress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        int colon = text.LastIndexOf(':');
        return colon > 0 && int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)
               && port is > 0 and <= 65535 && !text[..colon].Any(char.IsWhiteSpace);
    }

    /// <summary>An absolute http or https address.</summary>
    public static bool IsRankingsUrl(string? text)
        => !string.IsNullOrWhiteSpace(text) && Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)
           && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    public void SetVolume(float value)
    {
        _record.volume = Clean(value);
        Apply();
        Save();
    }

    /// <summary>One step up (+1) or down (-1), staying within 0..1.</summary>
    public void StepVolume(int direction) => SetVolume((MathF.Round(volume * VolumeSteps) + Math.Sign(direction)) / VolumeSteps);

    public void Apply() => Audio.backend.masterVolume = muted ? 0f : volume;

    private void Save()
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(_record, DesktopSettingsJson.Default.Record));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not save " + Filename + ": " + e.Message);
        }
    }

    private static Record? Load()
    {
        try
        {
            return File.Exists(FilePath) ? JsonSerializer.Deserialize(File.ReadAllText(FilePath), DesktopSettingsJson.Default.Record) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not read " + Filename + ", using the defaults: " + e.Message);
            return null;
        }
        catch (JsonException e)
        {
            Log.Warning("Could not read " + Filename + ", using the defaults: " + e.Message);
            KeepAside();
            return null;
        }
    }

    /// <summary>An unreadable settings file is moved out of the way, so the next save does not destroy it.</summary>
    private static void KeepAside()
    {
        try
        {
            var directory = Path.GetDirectoryName(FilePath)!;
            var aside = SaveFileNames.UnreadableName(Filename, SaveClock.UtcNow, n => File.Exists(Path.Combine(directory, n)));
            File.Move(FilePath, Path.Combine(directory, aside), overwrite: false);
            Log.Warning("Unreadable " + Filename + " kept as " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not keep the unreadable " + Filename + " aside: " + e.Message);
        }
    }

    private static float Clean(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : DefaultVolume;
}

/// <summary>The reader and writer of settings.json, made at build time (trimmed and ahead-compiled builds have no reflection).</summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(DesktopSettings.Record))]
internal sealed partial class DesktopSettingsJson : JsonSerializerContext;
