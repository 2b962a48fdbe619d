using System.Net.NetworkInformation;

namespace Tennis.Game.Platform;

/// <summary>
/// The game's one door to device services (store pages, rating, network status, the private files folder).
/// On the desktop there is no native bridge: every request answers with the harmless default.
/// </summary>
public class ZelSupportMenu
{
    public const string RateSuccessNotification = "Rate.Success";
    public const string LikeSuccessNotification = "Like.Success";

    protected static ZelSupportMenu? _instance;
    /// <summary>Runs a callback on the device's interface thread, where one exists.</summary>
    public static Action<Action>? OnUIThread;

    static ZelSupportMenu() => SingletonRegistry.Add(() => { _instance = null; OnUIThread = null; });

    public static ZelSupportMenu instance => _instance ??= new ZelSupportMenuAndroid();

    public virtual string GetInternalPath() => Application.persistentDataPath;
    public virtual string appUrl(string buildType, bool webFormat) => "";
    public virtual bool isAppInstalled(string appId) => false;
    public virtual void showRateApp(string rateProvider) { }
    public virtual void OpenStoreUrl(string packageName, string provider) { }
    public virtual void OpenPublisherStoreUrl(string publisherName, string provider) { }
    public virtual void showFacebookLike() { }
    public virtual void Exit() => Application.Quit();

    /// <summary>Whether the operating system reports a usable network; any failure of the query answers false.</summary>
    public virtual bool isNetworkConnected()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (Exception e)
        {
            Log.Warning("Network status unavailable: " + e.Message);
            return false;
        }
    }

    public virtual bool isWifiConnected() => true;
    public virtual void dissableScreenSleep() { }

    public static void OpenOnUIThread(Action callback)
    {
        if (OnUIThread != null) OnUIThread(callback);
        else callback();
    }
}

/// <summary>
/// The phone build's bridge. It only forwards to a native object when running on the phone; on the desktop
/// there is none, so it keeps the base behaviour.
/// </summary>
public sealed class ZelSupportMenuAndroid : ZelSupportMenu
{
    /// <summary>Handle of the native bridge object; always empty off the phone.</summary>
    public object? javaInstance;
}
