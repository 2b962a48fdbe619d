using Tennis.Game.Platform;

namespace Tennis.Game.Persistence;

/// <summary>
/// Where and how the desktop cloud store synchronises. The cloud is a folder, typically one that a file-sync tool
/// shares between machines; every install pointed at it merges its progress with the others.
/// </summary>
public static class CloudSyncSettings
{
    private static readonly Func<bool> DefaultUseCloudSync = () => false;
    private static readonly Func<string?> DefaultCloudFolder = () => null;

    static CloudSyncSettings() => SingletonRegistry.Add(Reset);

    private static Func<bool> _useCloudSync = DefaultUseCloudSync;
    private static Func<string?> _cloudFolder = DefaultCloudFolder;

    /// <summary>Names where the two settings below are read; the game's set-up points them at the configuration.</summary>
    public static void Use(Func<bool> useCloudSync, Func<string?> cloudFolder)
    {
        _useCloudSync = useCloudSync;
        _cloudFolder = cloudFolder;
    }

    /// <summary>Whether saves go through the cloud-synchronised store (the configuration's <c>useCloudSync</c>). Read once, when the save access is first chosen.</summary>
    public static bool useCloudSync => _useCloudSync();

    /// <summary>The shared cloud folder (the configuration's <c>cloudFolder</c>); nothing keeps the cloud store on this machine only.</summary>
    public static string? cloudFolder => _cloudFolder();

    /// <summary>Seconds of real time between two looks at the cloud folder.</summary>
    public static float pollSeconds = 5f;

    /// <summary>Seconds of real time after a local save before it is sent to the cloud folder.</summary>
    public static float uploadDelaySeconds = 0.5f;

    private static void Reset()
    {
        _useCloudSync = DefaultUseCloudSync;
        _cloudFolder = DefaultCloudFolder;
        pollSeconds = 5f;
        uploadDelaySeconds = 0.5f;
    }
}
