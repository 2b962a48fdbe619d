using Tennis.Engine;

namespace Tennis.Desktop;

/// <summary>Opens the player's data folder before anything else touches it, with a one-line answer when it cannot be used.</summary>
public static class DataFolder
{
    /// <summary>
    /// Sets and creates the folder (the one given, else the default). False with a message naming the folder and
    /// the reason when it cannot be created: an empty name, a file in its place or above it, a read-only mount.
    /// </summary>
    public static bool TryOpen(string? given, out string message)
    {
        message = "";
        string shown = given ?? DescribeDefault();
        try
        {
            if (given != null)
            {
                if (string.IsNullOrWhiteSpace(given)) { message = "The data folder cannot be used: --data-dir was given an empty name"; return false; }
                Application.SetPersistentDataPath(given);
            }
            else
            {
                shown = Application.persistentDataPath;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            message = $"The data folder {shown} cannot be created: {Reason(e, given ?? SafeDefault())}";
            return false;
        }
    }

    private static string DescribeDefault()
    {
        var env = Environment.GetEnvironmentVariable(Application.DataDirEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env + " (from " + Application.DataDirEnvironmentVariable + ")";
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg)) return Path.Combine(xdg, Application.GameFolderName) + " (from XDG_DATA_HOME)";
        return "in the home folder";
    }

    private static string? SafeDefault()
    {
        try { return Application.DefaultDataPathForMessages(); }
        catch (Exception) { return null; }
    }

    private static string Reason(Exception e, string? folder)
    {
        var file = FileInTheWay(folder);
        if (file != null) return file == folder ? "a file of that name is in the way" : $"{file} is a file, not a folder";
        return e switch
        {
            UnauthorizedAccessException => "permission denied (" + e.Message + ")",
            IOException io when io.HResult == 30 || io.Message.Contains("Read-only", StringComparison.OrdinalIgnoreCase) => "the disk is read-only",
            _ => e.Message,
        };
    }

    /// <summary>The folder itself or the nearest folder above it, when that is a file.</summary>
    private static string? FileInTheWay(string? folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return null;
        try
        {
            for (var p = Path.GetFullPath(folder); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
            {
                if (File.Exists(p)) return p;
                if (Directory.Exists(p)) return null;
            }
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { }
        return null;
    }
}
