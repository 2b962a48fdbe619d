using System.Globalization;
using Tennis.Game.Persistence;
using Tennis.Game.Platform;

namespace Tennis.Game.Progression;

/// <summary>
/// The build configuration, loaded from the asset "Config" (which may redirect to another asset through
/// <see cref="activeConfig"/>). Endpoints, switches and promotion windows live here; nothing secret is built in.
/// </summary>
public sealed class ConfigBase
{
    public enum SocialProvider { GooglePlayServices = 0, AmazonGameCircle = 1 }

    public sealed class PromotionTime
    {
        public string promotionStart = "";
        public string promotionEnd = "";
    }

    public string activeConfig = "";
    public bool useCloudSync;
    public bool isProVersion;
    public bool canUseRate;
    public string rateProvider = "";
    public SocialProvider socialProvider;
    public string matchServerApp = "";
    public string rankingsServerUrl = "";
    public string rankingsApp = "";
    /// <summary>The key shared with the rankings service that signs each request.</summary>
    public string rankingsKey = "";
    /// <summary>How long a rankings request may take before it counts as failed, in seconds.</summary>
    public float rankingsRequestTimeout = 10f;
    public string suggestionUrl = "";
    public string bugReportUrl = "";
    public string inAppAdsName = "";
    public string interstitialAdId = "";
    public string amazonAppKey = "";
    public bool noAdsOnPromotionDay;
    public string promotionStart = "";
    public string promotionEnd = "";
    public List<PromotionTime> promotions = new();
    public string promotionMessage = "";

    /// <summary>Where the relay server for online matches listens (host:port).</summary>
    public string relayServerAddress = "";
    /// <summary>Identifies this game to the relay (a UUID); clients of another id never meet.</summary>
    public string relayAppId = "";
    /// <summary>The folder of the cloud store; empty keeps saves on this machine only.</summary>
    public string cloudFolder = "";

    private static ConfigBase? _instance;
    static ConfigBase() => SingletonRegistry.Add(() => _instance = null);

    public static ConfigBase? instance
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = Resources.Load<ConfigBase>("Config");
            if (_instance != null && Zel.HasText(_instance.activeConfig))
            {
                var active = Resources.Load<ConfigBase>(_instance.activeConfig);
                if (active != null) _instance = active;
            }
            if (_instance != null) ConfigOverrides.Apply(_instance);
            return _instance;
        }
    }

    /// <summary>The profile's creation time, as ticks, once a profile exists.</summary>
    public interface IProfileCreation
    {
        long? creationTicks { get; }
    }

    private static IProfileCreation? _profile;

    /// <summary>Where the promotion reads the profile's creation time; the game's set-up names the profile.</summary>
    public static void UseProfile(IProfileCreation? profile) => _profile = profile;

    public bool shouldShowAmazonAds => !string.IsNullOrEmpty(amazonAppKey);

    /// <summary>A player whose profile was created inside a promotion window.</summary>
    public bool isPromotedUser
    {
        get
        {
            if (!noAdsOnPromotionDay) return false;
            var creation = new DateTime(_profile?.creationTicks ?? SaveClock.UtcNow.Ticks);
            if (IsInWindow(promotionStart, promotionEnd, creation)) return true;
            Log.Info("PROMOTION LIST");
            foreach (var window in promotions)
                if (IsInWindow(window.promotionStart, window.promotionEnd, creation)) return true;
            return false;
        }
    }

    private static bool IsInWindow(string startText, string endText, DateTime creation)
    {
        if (!TryParseTime(startText, out var start) || !TryParseTime(endText, out var end)) return false;
        Log.Info("start " + start + " end " + end);
        Log.Info("Creation time " + creation);
        bool promoted = start < creation && creation < end;
        Log.Info("Is promote " + promoted);
        return promoted;
    }

    private static bool TryParseTime(string text, out DateTime time)
        => DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
}

/// <summary>
/// Lets whoever runs the game point it at their own servers without rebuilding: the player's settings (Settings,
/// "Online Server", kept in settings.json) name the relay and the rankings service; environment variables
/// TENNIS_RANKINGS_URL, TENNIS_RANKINGS_KEY, TENNIS_RELAY_ADDRESS, TENNIS_RELAY_APP_ID and TENNIS_CLOUD_FOLDER override
/// both the settings and the asset's values.
/// </summary>
public static class ConfigOverrides
{
    public const string RankingsVariable = "TENNIS_RANKINGS_URL", RelayVariable = "TENNIS_RELAY_ADDRESS";

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ConfigBase, string[]> _assetServers = new();

    public static void Apply(ConfigBase config)
    {
        _assetServers.AddOrUpdate(config, new[] { config.relayServerAddress, config.rankingsServerUrl });
        ApplyServers(config);
        config.rankingsKey = From("TENNIS_RANKINGS_KEY", config.rankingsKey);
        config.relayAppId = From("TENNIS_RELAY_APP_ID", config.relayAppId);
        config.cloudFolder = From("TENNIS_CLOUD_FOLDER", config.cloudFolder);
    }

    /// <summary>The relay and rankings addresses again, after the settings changed: variable, else setting, else asset.</summary>
    public static void ApplyServers(ConfigBase config)
    {
        var asset = _assetServers.TryGetValue(config, out var a) ? a : new[] { config.relayServerAddress, config.rankingsServerUrl };
        var settings = Persistence.DesktopSettings.instance;
        config.relayServerAddress = From(RelayVariable, settings.relayAddress.Length > 0 ? settings.relayAddress : asset[0]);
        config.rankingsServerUrl = From(RankingsVariable, settings.rankingsUrl.Length > 0 ? settings.rankingsUrl : asset[1]);
    }

    /// <summary>The game's own addresses, from its configuration file: (relay, rankings).</summary>
    public static (string relay, string rankings) Defaults(ConfigBase config)
        => _assetServers.TryGetValue(config, out var a) ? (a[0], a[1]) : (config.relayServerAddress, config.rankingsServerUrl);

    /// <summary>Whether an environment variable sets this value, so the setting is not used.</summary>
    public static bool IsOverridden(string variable) => !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(variable));

    private static string From(string variable, string current)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(v) ? current : v.Trim();
    }
}
