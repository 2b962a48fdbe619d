using System.Text.Json;
using Tennis.Game.Platform;

namespace Tennis.Game.Persistence;

/// <summary>
/// The desktop player's own choices that are no part of the game's records: for now the sound volume. Kept as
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

    private sealed class Record
    {
        public float volume { get; set; } = DefaultVolume;
    }

    private Record _record = new();

    public float volume => _record.volume;

    public static string FilePath => Path.Combine(Application.persistentDataPath, Filename);

    public override void Init()
    {
        _record = Load() ?? new Record();
        _record.volume = Clean(_record.volume);
        Apply();
    }

    public void SetVolume(float value)
    {
        _record.volume = Clean(value);
        Apply();
        Save();
    }

    /// <summary>One step up (+1) or down (-1), staying within 0..1.</summary>
    public void StepVolume(int direction) => SetVolume((MathF.Round(volume * VolumeSteps) + Math.Sign(direction)) / VolumeSteps);

    public void Apply() => Audio.backend.masterVolume = volume;

    private void Save()
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(_record));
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
            return File.Exists(FilePath) ? JsonSerializer.Deserialize<Record>(File.ReadAllText(FilePath)) : null;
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
