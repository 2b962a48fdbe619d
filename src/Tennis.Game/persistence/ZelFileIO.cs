using System.Text;
using Tennis.Game.Platform;

namespace Tennis.Game.Persistence;

/// <summary>File access by file name. The base stores nothing and finds nothing.</summary>
public abstract class ZelFileIO
{
    private static ZelFileIO? _instance;
    static ZelFileIO() => SingletonRegistry.Add(() => _instance = null);

    /// <summary>The process-wide file access: real files in the internal directory.</summary>
    public static ZelFileIO instance => _instance ??= new ZelFileIOLocal();

    public virtual void Write(string path, string text) { }

    public virtual void Write(string path, byte[]? bytes) { }

    public virtual string? ReadText(string path)
    {
        Log.Info("Read Text Path: " + path);
        return null;
    }

    public virtual byte[]? Read(string path)
    {
        Log.Info("Read From Path: " + path);
        return null;
    }

    public virtual bool FileExists(string path) => false;

    public virtual DateTime LastWriteTimeUTC(string path) => SaveClock.UtcNow;

    public virtual Stream? FileReadStream(string path)
    {
        Log.Info("Read Stream From Path: " + path);
        var bytes = Read(path);
        return bytes == null ? null : new MemoryStream(bytes, writable: false);
    }

    /// <summary>
    /// Moves a store that exists but cannot be read out of the way, so that the fresh record saved in its place
    /// does not destroy it. Answers the name it was kept under, or nothing when this access keeps nothing aside.
    /// </summary>
    public virtual string? KeepUnreadable(string path) => null;

    protected static byte[] Utf8Bytes(string text) => Encoding.UTF8.GetBytes(text);
}
