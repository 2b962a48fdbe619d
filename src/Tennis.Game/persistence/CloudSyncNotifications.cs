using Tennis.Game.Platform;

namespace Tennis.Game.Persistence;

/// <summary>The messages the cloud store broadcasts through <see cref="ZelNotificationCenter"/>.</summary>
public static class CloudSyncNotifications
{
    public const string NewData = "CloudSync.NewData";
    public const string DataUploaded = "CloudSync.DataUploaded";

    public static void Broadcast(string message) => ZelNotificationCenter.instance?.Broadcast(message);
}
