using Tennis.Game.Platform;

namespace Tennis.Game.Persistence;

/// <summary>
/// Saves that belong together land together. While a step is open (<see cref="Begin"/>), the owners' ordinary saves
/// are held in memory, the last record of each file winning. When the step closes, the held records are first
/// written down whole in one journal file beside the saves, then written to their files one by one, and the journal
/// is removed. A run that dies on the way leaves the journal, and the next start (<see cref="ReplayIfAny"/>) writes
/// the same records again before any store is read. Every record in the journal is a whole file, never a change
/// to apply, so writing it a second time changes nothing: a step is never kept by halves and never applied twice.
/// A match's result, a match's start with its fee and an achievement's reward are each one step.
/// </summary>
public static class SaveJournal
{
    public const string FileName = "pending-saves.bytes";

    private sealed class Held
    {
        public readonly List<(string file, byte[] bytes, Func<Exception?> retry)> saves = new();
        public int depth;
    }

    private static Held? _open;

    /// <summary>Called with the number of each journal file write and store write of a step, for the save tests.</summary>
    public static event Action<int>? afterWrite;

    static SaveJournal() => SingletonRegistry.Add(() => { _open = null; afterWrite = null; });

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Whether a step cut short waits to be finished.</summary>
    public static bool isPending => File.Exists(FilePath);

    /// <summary>Whether saves are being held for a step now.</summary>
    public static bool isOpen => _open != null;

    /// <summary>
    /// Opens a step; disposing the answer closes it and writes what it saved. A step opened inside another one
    /// joins it, and the outer one writes everything.
    /// </summary>
    public static IDisposable Begin()
    {
        _open ??= new Held();
        _open.depth++;
        return new Closer();
    }

    private sealed class Closer : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            var held = _open;
            if (held == null || --held.depth > 0) return;
            _open = null;
            Commit(held);
        }
    }

    /// <summary>Holds a save for the open step; false when no step is open (the caller then writes at once).</summary>
    internal static bool TryHold(string file, byte[] bytes, Func<Exception?> retry)
    {
        if (_open == null) return false;
        // The last record of a file wins, in the place of its first save.
        int at = _open.saves.FindIndex(s => s.file == file);
        if (at >= 0) _open.saves[at] = (file, bytes, retry);
        else _open.saves.Add((file, bytes, retry));
        return true;
    }

    private static void Commit(Held held)
    {
        if (held.saves.Count == 0) return;
        // One file is written in one step already: it needs no journal.
        bool journal = held.saves.Count > 1 && WriteJournal(held.saves.Select(s => (s.file, s.bytes)).ToList());
        int n = 0;
        if (journal) afterWrite?.Invoke(++n);
        var fileIO = ZelFileIOCloudSync.instance.GetDefaultFileIO();
        foreach (var (file, bytes, retry) in held.saves)
        {
            try
            {
                fileIO.Write(file, bytes);
                SaveRetry.Succeeded(file);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Tried again with the record as it is then, like any failed save.
                Log.Warning("Could not save " + file + ": " + e.Message);
                SaveRetry.Failed(file, e, retry);
            }
            afterWrite?.Invoke(++n);
        }
        // A failed write waits in memory for its retry; the journal must not bring back its older record later.
        if (journal) Remove();
    }

    /// <summary>Writes the records of a step cut short by a crash or a kill. Touches no store when there is none.</summary>
    public static void ReplayIfAny()
    {
        if (!isPending) return;
        List<(string file, byte[] bytes)> saves;
        try { saves = Decode(File.ReadAllBytes(FilePath)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ProtoFormatException)
        {
            Log.Warning("The journal of saves cut short could not be read and is dropped: " + e.Message);
            Remove();
            return;
        }
        Log.Info("Finishing " + saves.Count + " saves that a stop cut short: " + string.Join(", ", saves.Select(s => s.file)));
        var fileIO = ZelFileIOCloudSync.instance.GetDefaultFileIO();
        foreach (var (file, bytes) in saves)
        {
            try { fileIO.Write(file, bytes); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Kept for the next start rather than losing half of the step.
                Log.Warning("Could not finish saving " + file + ": " + e.Message);
                return;
            }
        }
        Remove();
    }

    private static bool WriteJournal(List<(string file, byte[] bytes)> saves)
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Encode(saves));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The saves are still made (and tried again until they land); only the protection against a kill is lost.
            Log.Warning("Could not note the saves before making them: " + e.Message);
            return false;
        }
    }

    private static void Remove()
    {
        try { File.Delete(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not remove the journal of saves: " + e.Message);
        }
    }

    // The journal is itself a message of the save format: one entry (1) per file, each with its name (1) and record bytes (2).
    internal static byte[] Encode(List<(string file, byte[] bytes)> saves)
    {
        var writer = new ProtoWriter();
        foreach (var (file, bytes) in saves)
        {
            var entry = new ProtoWriter();
            entry.WriteKey(1, WireType.LengthDelimited);
            entry.WriteString(file);
            entry.WriteKey(2, WireType.LengthDelimited);
            entry.WriteBytes(bytes);
            writer.WriteKey(1, WireType.LengthDelimited);
            writer.WriteBytes(entry.Written);
        }
        return writer.ToArray();
    }

    internal static List<(string file, byte[] bytes)> Decode(byte[] data)
    {
        var list = new List<(string, byte[])>();
        var reader = new ProtoReader(data, 0, data.Length);
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.ReadKey();
            if (number != 1 || wire != WireType.LengthDelimited) { reader.SkipField(number, wire); continue; }
            var entry = reader.ReadEmbedded();
            string? file = null;
            byte[] bytes = Array.Empty<byte>();
            while (!entry.AtEnd)
            {
                var (n, w) = entry.ReadKey();
                if (n == 1 && w == WireType.LengthDelimited) file = entry.ReadString();
                else if (n == 2 && w == WireType.LengthDelimited) bytes = entry.ReadBytes();
                else entry.SkipField(n, w);
            }
            if (file == null || !SaveFileNames.IsValid(file) || !StoreFiles.IsKnown(file))
                throw new ProtoFormatException("the journal names no store file: " + file);
            list.Add((file, bytes));
        }
        return list;
    }
}
