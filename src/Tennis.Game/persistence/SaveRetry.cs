using Tennis.Game.Platform;

namespace Tennis.Game.Persistence;

/// <summary>
/// Saves that failed (a full disk, a folder that cannot be written, a folder where the file should be) are tried
/// again every few seconds of real time until they land. Each store's record stays in memory meanwhile, so the next
/// attempt writes everything it holds by then, the result of the match just played included. While anything is
/// waiting, <see cref="problem"/> says why in words a player understands, and <see cref="problemChanged"/> tells
/// whoever shows it.
/// </summary>
public static class SaveRetry
{
    public const float RetrySeconds = 3f;

    private static readonly Dictionary<string, Func<Exception?>> Pending = new(StringComparer.Ordinal);
    private static float _sinceRetry;

    static SaveRetry() => SingletonRegistry.Add(() => { Pending.Clear(); problem = null; problemChanged = null; _sinceRetry = 0f; });

    /// <summary>What keeps the progress from being saved, or nothing while every save has landed.</summary>
    public static string? problem { get; private set; }

    /// <summary>Raised with the new <see cref="problem"/> whenever it changes.</summary>
    public static event Action<string?>? problemChanged;

    public static int pendingCount => Pending.Count;

    /// <summary>A save of <paramref name="filename"/> failed; <paramref name="retry"/> writes the record again and answers its error.</summary>
    public static void Failed(string filename, Exception error, Func<Exception?> retry)
    {
        bool first = Pending.Count == 0;
        Pending[filename] = retry;
        if (first) _sinceRetry = 0f;
        SetProblem("Progress could not be saved: " + Reason(error) + ". Trying again.");
        SaveRetryPump.Ensure();
    }

    /// <summary>A save of <paramref name="filename"/> landed: nothing of it waits any more.</summary>
    public static void Succeeded(string filename)
    {
        if (!Pending.Remove(filename)) return;
        if (Pending.Count == 0) SetProblem(null);
    }

    /// <summary>Counts real time and tries the waiting saves again when it is due.</summary>
    public static void Tick(float unscaledDelta)
    {
        if (Pending.Count == 0) return;
        _sinceRetry += unscaledDelta;
        if (_sinceRetry < RetrySeconds) return;
        _sinceRetry = 0f;
        RetryNow();
    }

    public static void RetryNow()
    {
        Exception? last = null;
        foreach (var (name, retry) in Pending.ToList())
        {
            var error = retry();
            if (error == null) Pending.Remove(name);
            else last = error;
        }
        if (Pending.Count == 0)
        {
            Log.Info("The waiting saves have landed");
            SetProblem(null);
        }
        else if (last != null) SetProblem("Progress could not be saved: " + Reason(last) + ". Trying again.");
    }

    /// <summary>The cause of a failed write, as the player would put it.</summary>
    public static string Reason(Exception e) => e switch
    {
        IOException io when io.HResult is 28 or 122 || Has(io, "No space left") || Has(io, "disk full") => "the disk is full",
        IOException io when io.HResult is 21 || Has(io, "Is a directory") => "a folder stands where a save file belongs",
        IOException io when io.HResult is 30 || Has(io, "Read-only file system") => "the save folder is read-only",
        UnauthorizedAccessException => "the save folder is not writable",
        IOException io when io.HResult is 13 or 1 => "the save folder is not writable",
        _ => "the save folder could not be written",
    };

    private static bool Has(Exception e, string text) => e.Message.Contains(text, StringComparison.OrdinalIgnoreCase);

    private static void SetProblem(string? text)
    {
        if (text == problem) return;
        problem = text;
        if (text != null) Log.Warning(text);
        problemChanged?.Invoke(text);
    }
}

/// <summary>Drives <see cref="SaveRetry"/> from the frame loop; created with the first failed save.</summary>
public sealed class SaveRetryPump : BehaviourSingleton<SaveRetryPump>
{
    public static void Ensure() => _ = instance;

    protected override void Update() => SaveRetry.Tick(Time.unscaledDeltaTime);
}
