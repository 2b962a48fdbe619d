namespace Tennis.Desktop;

/// <summary>
/// One running game per data folder: an exclusive lock on "game.lock" in the folder, held as long as the process
/// lives. The system releases it when the process ends in any way, a crash or a kill included, so a stale lock
/// never keeps the player out.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "game.lock";
    private readonly FileStream? _stream;

    private InstanceLock(FileStream? stream) => _stream = stream;

    /// <summary>False when the lock could not be taken for want of disk space, and the game runs without it.</summary>
    public bool isHeld => _stream != null;

    /// <summary>
    /// Takes the folder's lock. Null with the reason when another process holds it or the folder cannot be written.
    /// </summary>
    public static InstanceLock? TryAcquire(string folder, out string reason)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            reason = "";
            try
            {
                // The process id is only a note for a person looking at the folder; a full disk may refuse it.
                stream.SetLength(0);
                stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
                stream.Flush();
            }
            catch (IOException) { }
            return new InstanceLock(stream);
        }
        catch (UnauthorizedAccessException e)
        {
            reason = $"The data folder {folder} is not writable: {e.Message}";
            return null;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            reason = $"Swipe Tennis is already running with the data folder {folder}. Close it first, or give this one its own folder with --data-dir.";
            return null;
        }
        catch (IOException e) when (e.HResult is 28 or 122)
        {
            // A full disk must not keep the player out: the game runs, tells of every save it cannot make, and
            // only the guard against a second game on this folder is missing.
            reason = $"The disk of the data folder {folder} is full: the game runs, but its saves may fail";
            return new InstanceLock(null);
        }
        catch (IOException e)
        {
            reason = $"The data folder {folder} cannot be used: {e.Message}";
            return null;
        }
    }

    // EWOULDBLOCK/EAGAIN from the lock on Unix, a sharing violation on Windows.
    private static bool IsHeldElsewhere(IOException e)
        => e.HResult is 11 or 35 or unchecked((int)0x80070020) || e.Message.Contains("being used by another process", StringComparison.OrdinalIgnoreCase);

    public void Dispose()
    {
        try { _stream?.Dispose(); }
        catch (IOException) { /* the lock goes with the handle all the same */ }
    }
}
