namespace Tennis.Game.Platform;

/// <summary>
/// Whole-file writes that never leave a torn file behind: the bytes go to a temporary file beside the target,
/// are flushed to the disk, and the temporary file is then renamed over the target in one step.
/// A crash at any moment leaves either the old file or the new one.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        // A unique name, so two processes sharing a folder never write into each other's temporary file.
        var temp = Path.Combine(directory, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>True for the temporary files this class writes, which are never records of their own.</summary>
    public static bool IsTemporaryName(string fileName) => fileName.StartsWith('.') && fileName.EndsWith(".tmp", StringComparison.Ordinal);

    /// <summary>
    /// Removes the temporary files that saves cut short by a crash or a kill left in <paramref name="directory"/>.
    /// Call it at start, while this process alone uses the folder. Answers how many went.
    /// </summary>
    public static int RemoveLeftovers(string directory)
    {
        int removed = 0;
        try
        {
            foreach (var path in Directory.EnumerateFiles(directory, ".*.tmp"))
            {
                if (!IsTemporaryName(Path.GetFileName(path))) continue;
                TryDelete(path);
                if (!File.Exists(path)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not look for unfinished saves in " + directory + ": " + e.Message);
        }
        if (removed > 0) Log.Info("Removed " + removed + " temporary files of unfinished saves");
        return removed;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
