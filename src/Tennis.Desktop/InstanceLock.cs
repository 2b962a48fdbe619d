namespace Tennis.Desktop;

/// <summary>
/// One running game per data folder: an exclusive lock on "game.lock" in the folder, held as long as the process
/// lives. The system releases it when the process ends in any way, a crash or a kill included, so a stale lock
/// never keeps the player out.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "game.lock";
    private readonly FileStream _stream;

    private InstanceLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the folder's lock. Null with the reason when another process holds it or the folder cannot be written.
    /// </summary>
    public static InstanceLock? TryAcquire(string folder, out string reason)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var id = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(id);
            stream.Flush();
            reason = "";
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
        catch (IOException e)
        {
            reason = $"The data folder {folder} cannot be used: {e.Message}";
            return null;
        }
    }

    // EWOULDBLOCK/EAGAIN from the lock on Unix, a sharing violation on Windows.
    private static bool IsHeldElsewhere(IOException e)
        => e.HResult is 11 or 35 or unchecked((int)0x80070020) || e.Message.Contains("being used by another process", StringComparison.OrdinalIgnoreCase);

    public void Dispose() => _stream.Dispose();
}
