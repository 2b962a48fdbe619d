namespace Tennis.Game.Platform;

/// <summary>
/// The device's game service: player sign-in, the leaderboard and achievements. The base answers as a service
/// that is always there and always signed in, and whose requests do nothing.
/// </summary>
public class ZelSocialGaming
{
    public const string ZelSocialGamingSignInSuccessNotification = "ZelGooglePlayServices.onSignInSucceeded";
    public const string ZelSocialGamingSingInFailNotification = "ZelGooglePlayServices.onSignInFail";

    private static ZelSocialGaming? _instance;
    static ZelSocialGaming() => SingletonRegistry.Add(() => _instance = null);

    /// <summary>The game service of this device; the desktop has none (<see cref="ZelSocialGamingDesktop"/>).</summary>
    public static ZelSocialGaming instance
    {
        get => _instance ??= new ZelSocialGamingDesktop();
        set => _instance = value;
    }

    public virtual bool isSignedIn() => true;
    public virtual void unlockAchievement(string achivement) { }
    public virtual void displayAchivements() { }
    public virtual void signIn() { }
    public virtual void signOut() { }
    public virtual bool isAvailable() => true;
    public virtual void submitScore(string leaderboard, long score) { }
    public virtual void displayAllLeaderboards() { }
    public virtual void displayLeaderboards(string id) { }
}

public class ZelSocialGamingAndroid : ZelSocialGaming { }

public class ZelSocialGamingGameCircle : ZelSocialGaming { }

/// <summary>
/// Off the phone there is no platform game service to sign in to: the player is never signed in, a sign-in
/// attempt fails at once, and unlocking or showing do nothing (the game's own screens show achievements and rankings).
/// </summary>
public sealed class ZelSocialGamingDesktop : ZelSocialGaming
{
    public override bool isSignedIn() => false;
    public override bool isAvailable() => false;
    public override void signIn() => ZelNotificationCenter.instance?.Broadcast(ZelSocialGamingSingInFailNotification);
}

/// <summary>The social network's share dialog. The base is there and does nothing.</summary>
public class ZelFacebook
{
    private static ZelFacebook? _instance;
    static ZelFacebook() => SingletonRegistry.Add(() => _instance = null);

    public static ZelFacebook instance
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = new ZelFacebookAndroid();
            _instance.Init();
            return _instance;
        }
        set => _instance = value;
    }

    public virtual void Init() { }
    public virtual void showShareDialog(string applicationName, string title, string subtitle, string description, string link) { }
    public virtual bool isAvailable() => true;
}

/// <summary>The phone's share bridge. Off the phone there is no native object, so nothing can be shared.</summary>
public sealed class ZelFacebookAndroid : ZelFacebook
{
    public const string NativeClass = "com.orvane.bridgeutil.ZelFacebook";
    public readonly RuntimePlatform platform = RuntimePlatform.Android;
    /// <summary>The native bridge object; always empty off the phone.</summary>
    public object? javaInstance;

    // Only the phone has the native class; everywhere else the bridge stays empty.
    public override void Init() => javaInstance = null;

    public override void showShareDialog(string applicationName, string title, string subtitle, string description, string link) { }

    /// <summary>Sharing needs the native bridge: without one the share button is not offered.</summary>
    public override bool isAvailable() => javaInstance != null;
}

/// <summary>The other platforms' game centre; its requests do nothing.</summary>
public sealed class ZelGameCenter : Singleton<ZelGameCenter>
{
    public void authenticate() { }
    public void reportScore(int score, string category) { }
    public void showLeaderboard(string category) { }
}

/// <summary>The Amazon game services bridge. Off the phone there is no native object; its messages are ignored.</summary>
public sealed class ZelAmazonGameCircle : BehaviourSingletonInit<ZelAmazonGameCircle>
{
    public const string NativeClass = "com.orvane.bridgeutil.ZelAmazonGameCircle";
    public readonly RuntimePlatform platform = RuntimePlatform.Android;
    public object? javaInstance;

    // The bridge and its cloud-store features exist only on the phone; the desktop keeps its saves itself.
    public override void Init() => javaInstance = null;
}

/// <summary>Kinds of device the game's bridges know.</summary>
public enum RuntimePlatform { Desktop, Android, IPhone }

public static class ZelPlatform
{
    /// <summary>The device the game runs on: this build is the desktop one.</summary>
    public static RuntimePlatform current => RuntimePlatform.Desktop;
}
