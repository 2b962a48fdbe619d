using System.Text;

namespace Tennis.Game.Persistence;

/// <summary>
/// Store "files" as named Base64 text values of the cloud store. The local side reads and writes the current value;
/// the cloud side reads the conflicting cloud value and writes resolutions.
/// </summary>
public class ZelWhisperSyncFileIO : ZelFileIO
{
    public readonly bool localVersion;
    private readonly IZelCloudStore _store;

    public ZelWhisperSyncFileIO(bool localVersion, IZelCloudStore store)
    {
        this.localVersion = localVersion;
        _store = store;
    }

    public override void Write(string path, byte[]? bytes)
    {
        var text = bytes == null || bytes.Length == 0 ? "" : Convert.ToBase64String(bytes);
        _store.wsSetString(path, text, markResolved: !localVersion);
    }

    public override void Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    public override byte[]? Read(string path)
    {
        var text = localVersion ? _store.wsGetString(path) : _store.wsGetCloudString(path);
        return Decode(text);
    }

    public override string? ReadText(string path)
    {
        var bytes = Read(path);
        if (bytes == null) return null;
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { return null; }
    }

    public override bool FileExists(string path)
        => localVersion ? _store.wsIsSet(path) : !string.IsNullOrEmpty(_store.wsGetCloudString(path));

    /// <summary>
    /// An unreadable local value is copied into a plain file beside the saves. The cloud side
    /// keeps nothing aside: its conflicting value stays and is tried again at the next notification.
    /// </summary>
    public override string? KeepUnreadable(string path)
    {
        if (!localVersion) return null;
        // Byte for byte where the store can give the bytes: a text round trip would alter every byte above 0x7F.
        var bytes = _store.wsGetLocalBytes(path) ?? Utf8Bytes(_store.wsGetString(path) ?? "");
        if (bytes.Length == 0) return null; // an empty value holds nothing to lose
        var aside = SaveFileNames.UnreadableName(path, SaveClock.UtcNow, ZelFileIO.instance.FileExists);
        ZelFileIO.instance.Write(aside, bytes);
        return aside;
    }

    /// <summary>Missing, empty or not Base64: nothing.</summary>
    private static byte[]? Decode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var buffer = new byte[text.Length * 3 / 4 + 3];
        return Convert.TryFromBase64String(text, buffer, out int written) ? buffer.AsSpan(0, written).ToArray() : null;
    }
}
