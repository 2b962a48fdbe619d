namespace Tennis.Game;

/// <summary>
/// Where and how the desktop cloud store synchronises. The cloud is a folder, typically one that a file-sync tool
/// shares between machines; every install pointed at it merges its progress with the others.
/// </summary>
public static class CloudSyncSettings
{
    // Naming a cloud folder (in the configuration or through TENNIS_CLOUD_FOLDER) is what switches folder sync on.
    private static readonly Func<bool> DefaultUseCloudSync = () => ConfigBase.instance is { } config && (config.useCloudSync || Zel.HasText(config.cloudFolder));
    private static readonly Func<string?> DefaultCloudFolder = () => ConfigBase.instance?.cloudFolder;

    static CloudSyncSettings() => SingletonRegistry.Add(Reset);

    /// <summary>Whether saves go through the cloud-synchronised store (the configuration's <c>useCloudSync</c>). Read once, when the save access is first chosen.</summary>
    public static Func<bool> useCloudSync = DefaultUseCloudSync;

    /// <summary>The shared cloud folder (the configuration's <c>cloudFolder</c>); nothing keeps the cloud store on this machine only.</summary>
    public static Func<string?> cloudFolder = DefaultCloudFolder;

    /// <summary>Seconds of real time between two looks at the cloud folder.</summary>
    public static float pollSeconds = 5f;

    /// <summary>Seconds of real time after a local save before it is sent to the cloud folder.</summary>
    public static float uploadDelaySeconds = 0.5f;

    private static void Reset()
    {
        useCloudSync = DefaultUseCloudSync;
        cloudFolder = DefaultCloudFolder;
        pollSeconds = 5f;
        uploadDelaySeconds = 0.5f;
    }
}
