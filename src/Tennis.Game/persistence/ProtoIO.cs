namespace Tennis.Game.Persistence;

/// <summary>Loads and saves one whole record per store file.</summary>
public static class ProtoIO
{
    /// <summary>
    /// Loads <paramref name="filename"/>. False when the file is missing or cannot be read as a <typeparamref name="T"/>;
    /// a file that exists but cannot be read is first kept aside (and logged), since its owner saves a fresh record next.
    /// </summary>
    public static bool LoadFromFile<S, T>(string filename, ZelFileIO fileIO, out T? model)
        where S : IProtoTypeModel, new() where T : class, new()
    {
        model = null;
        try
        {
            if (!fileIO.FileExists(filename)) return false;
        }
        catch (Exception e) when (IsRecoverable(e))
        {
            Log.Warning("Could not look for " + filename + ": " + e.Message);
            return false;
        }

        try
        {
            var serializer = new S();
            using var stream = fileIO.FileReadStream(filename) ?? throw new IOException("no data");
            model = serializer.Deserialize<T>(stream);
            return true;
        }
        catch (Exception e) when (IsRecoverable(e))
        {
            model = null;
            Log.Warning("Could not read " + filename + ": " + e.Message);
            KeepAside(filename, fileIO);
            return false;
        }
    }

    /// <summary>Writes the whole record in one call; a missing record is written as an empty one. False on any failure.</summary>
    public static bool SaveToFile<S, T>(string filename, ZelFileIO fileIO, T? model)
        where S : IProtoTypeModel, new() where T : class, new()
    {
        try
        {
            var serializer = new S();
            using var buffer = new MemoryStream();
            serializer.Serialize(buffer, model ?? new T());
            fileIO.Write(filename, buffer.ToArray());
            return true;
        }
        catch (Exception e) when (IsRecoverable(e))
        {
            Log.Warning("Could not save " + filename + ": " + e.Message);
            return false;
        }
    }

    public static bool LoadFromFileCloudSync<S, T>(string filename, out T? model)
        where S : IProtoTypeModel, new() where T : class, new()
        => LoadFromFile<S, T>(filename, ZelFileIOCloudSync.instance.GetDefaultFileIO(), out model);

    /// <summary>
    /// An owner's ordinary save. One that fails is tried again by <see cref="SaveRetry"/> with the record as it is
    /// then, until it lands, and the player is told meanwhile.
    /// </summary>
    public static bool SaveToFileCloudSync<S, T>(string filename, T? model)
        where S : IProtoTypeModel, new() where T : class, new()
    {
        var fileIO = ZelFileIOCloudSync.instance.GetDefaultFileIO();
        if (SaveJournal.isOpen)
        {
            byte[] bytes;
            try { bytes = Serialize<S, T>(model); }
            catch (Exception e) when (IsRecoverable(e))
            {
                Log.Warning("Could not save " + filename + ": " + e.Message);
                return false;
            }
            // Written with the rest of the step it belongs to.
            if (SaveJournal.TryHold(filename, bytes, () => TrySave<S, T>(filename, fileIO, model))) return true;
        }
        var error = TrySave<S, T>(filename, fileIO, model);
        if (error == null)
        {
            SaveRetry.Succeeded(filename);
            return true;
        }
        Log.Warning("Could not save " + filename + ": " + error.Message);
        SaveRetry.Failed(filename, error, () => TrySave<S, T>(filename, fileIO, model));
        return false;
    }

    private static byte[] Serialize<S, T>(T? model) where S : IProtoTypeModel, new() where T : class, new()
    {
        var serializer = new S();
        using var buffer = new MemoryStream();
        serializer.Serialize(buffer, model ?? new T());
        return buffer.ToArray();
    }

    private static Exception? TrySave<S, T>(string filename, ZelFileIO fileIO, T? model)
        where S : IProtoTypeModel, new() where T : class, new()
    {
        try
        {
            var serializer = new S();
            using var buffer = new MemoryStream();
            serializer.Serialize(buffer, model ?? new T());
            fileIO.Write(filename, buffer.ToArray());
            return null;
        }
        catch (Exception e) when (IsRecoverable(e))
        {
            return e;
        }
    }

    // The record-type-only forms, for the game's one type model.
    public static bool LoadFromFile<T>(string filename, ZelFileIO fileIO, out T? model) where T : class, new()
        => LoadFromFile<ProtoSerializer, T>(filename, fileIO, out model);

    public static bool SaveToFile<T>(string filename, ZelFileIO fileIO, T? model) where T : class, new()
        => SaveToFile<ProtoSerializer, T>(filename, fileIO, model);

    public static bool LoadFromFileCloudSync<T>(string filename, out T? model) where T : class, new()
        => LoadFromFileCloudSync<ProtoSerializer, T>(filename, out model);

    public static bool SaveToFileCloudSync<T>(string filename, T? model) where T : class, new()
        => SaveToFileCloudSync<ProtoSerializer, T>(filename, model);

    private static void KeepAside(string filename, ZelFileIO fileIO)
    {
        try
        {
            var aside = fileIO.KeepUnreadable(filename);
            if (aside != null) Log.Warning("Unreadable " + filename + " kept as " + aside + "; starting a fresh record");
        }
        catch (Exception e) when (IsRecoverable(e))
        {
            Log.Error("Could not keep the unreadable " + filename + " aside: " + e.Message);
        }
    }

    // Nothing a store file holds may stop the game: every failure becomes a failed load or save.
    private static bool IsRecoverable(Exception e) => e is not OutOfMemoryException;
}
