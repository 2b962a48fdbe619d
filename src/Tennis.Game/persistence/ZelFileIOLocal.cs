using System.Text;
using Tennis.Game.Platform;

namespace Tennis.Game.Persistence;

/// <summary>Real files in the game's internal directory.</summary>
public class ZelFileIOLocal : ZelFileIO
{
    private static readonly Func<string> DefaultDirectory = () => ZelSupportMenu.instance.GetInternalPath();
    private static Func<string> _directory = DefaultDirectory;

    static ZelFileIOLocal() => SingletonRegistry.Add(() => _directory = DefaultDirectory);

    /// <summary>Where the store files live, asked on every access: the support bridge's internal directory.</summary>
    public static string InternalDirectory() => _directory();

    /// <summary>Keeps the store files where <paramref name="directory"/> says from now on (processes and benchmarks of their own).</summary>
    public static void UseDirectory(Func<string> directory) => _directory = directory;

    public static string FullPath(string name) => SaveFileNames.Combine(InternalDirectory(), name);

    public override void Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    public override void Write(string path, byte[]? bytes) => AtomicFile.WriteAllBytes(FullPath(path), bytes ?? Array.Empty<byte>());

    public override string? ReadText(string path) => File.ReadAllText(FullPath(path), Encoding.UTF8);

    /// <summary>The record bytes, whether the file holds them raw or, from a run with cloud sync, as Base64 text.</summary>
    public override byte[]? Read(string path) => StoreText.RecordBytes(File.ReadAllBytes(FullPath(path)));

    public override bool FileExists(string path) => SaveFileNames.IsValid(path) && File.Exists(FullPath(path));

    public override DateTime LastWriteTimeUTC(string path) => File.GetLastWriteTimeUtc(FullPath(path));

    public override Stream? FileReadStream(string path)
    {
        var file = new FileStream(FullPath(path), FileMode.Open, FileAccess.Read, FileShare.Read);
        if (file.Length > ProtoSerializer.MaxRecordBytes * 2L) return file; // far too large for a record; the reader refuses it
        using (file)
        {
            var bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            return new MemoryStream(StoreText.RecordBytes(bytes), writable: false);
        }
    }

    public override string? KeepUnreadable(string path)
    {
        var aside = SaveFileNames.UnreadableName(path, SaveClock.UtcNow, name => File.Exists(FullPath(name)));
        File.Move(FullPath(path), FullPath(aside), overwrite: false);
        return aside;
    }
}
