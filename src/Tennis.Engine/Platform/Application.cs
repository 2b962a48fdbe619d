namespace Tennis.Engine;

/// <summary>Facts about the running application, and the folder where it keeps the player's files.</summary>
public static class Application
{
    public const string DataDirEnvironmentVariable = "TENNIS_DATA_DIR";
    public const string GameFolderName = "swipe-tennis";

    private static string? _persistentDataPath;

    /// <summary>
    /// The player's data folder: set by the host (the --data-dir option), else the TENNIS_DATA_DIR environment
    /// variable, else $XDG_DATA_HOME/swipe-tennis (~/.local/share/swipe-tennis), else the platform's application data
    /// folder. Created on first use.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            if (_persistentDataPath == null)
            {
                var path = DefaultDataPath();
                Directory.CreateDirectory(path);
                _persistentDataPath = path;
            }
            return _persistentDataPath;
        }
    }

    public static void SetPersistentDataPath(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(full);
        _persistentDataPath = full;
    }

    /// <summary>The folder the game would use without --data-dir, for messages about it.</summary>
    public static string DefaultDataPathForMessages() => DefaultDataPath();

    internal static string DefaultDataPath()
    {
        var fromEnv = Environment.GetEnvironmentVariable(DataDirEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, GameFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!OperatingSystem.IsWindows() && !string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "share", GameFolderName);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), GameFolderName);
    }

    public static bool isHeadless { get; set; } = true;
    public static bool isQuitting { get; private set; }

    /// <summary>The host closes its window when this is raised.</summary>
    public static event Action? quitRequested;

    public static void Quit()
    {
        isQuitting = true;
        Log.Info("Application quit requested");
        quitRequested?.Invoke();
    }

    internal static void ResetQuit() => isQuitting = false;
}
