/*
 * Supplies the install identifier and relays platform messages. The identifier is looked up in
 * memory, then in its file, and is generated only when no file exists; messages go synchronously
 * to the current subscribers.
 */
namespace Tennis.Game.Platform;

/// <summary>The install identifier, kept in "zeluid.txt" in the player's data folder.</summary>
public static class ZelUID
{
    public const string FileName = "zeluid.txt";
    public static string? uid;
    static ZelUID() => SingletonRegistry.Add(() => uid = null);

    public static string? InstallId()
    {
        if (uid != null) return uid;
        var path = Path.Combine(Application.persistentDataPath, FileName);
        if (File.Exists(path))
        {
            // If reading fails, uid stays null and is returned as null; the existing file is left
            // alone and the next call tries again.
            try { uid = File.ReadAllText(path); }
            catch (Exception e) { Log.Warning("UID file could not be read: " + e.Message); }
        }
        else
        {
            uid = Guid.NewGuid().ToString("D");
            // A failed write still leaves the new identifier in memory, so it holds until uid is
            // reset.
            try { AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(uid)); }
            catch (Exception e) { Log.Warning("UID file could not be written: " + e.Message); }
        }
        Log.Info("UID: " + uid);
        return uid;
    }
}

/// <summary>The broadcast channel through which platform services deliver their answers as text messages.</summary>
public sealed class ZelNotificationCenter : BehaviourSingleton<ZelNotificationCenter>
{
    public event Action<string>? onMessage;

    public void Broadcast(string message)
    {
        Log.Info("ZelNotificationCenter.Broadcast('" + message + "')");
        onMessage?.Invoke(message);
    }
}
