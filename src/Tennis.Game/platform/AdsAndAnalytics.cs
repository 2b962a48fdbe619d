namespace Tennis.Game.Platform;

/// <summary>
/// Advertising and usage reports. The desktop game shows no advertising and sends no reports, so the default
/// does nothing.
/// </summary>
public interface IAdsAndAnalytics
{
    void HideBanner();
    void ShowBanner();
    /// <summary>A usage event with optional details, e.g. ("Match", "Start", "Career").</summary>
    void Report(string category, string action, string? label = null, float value = 0f);
}

public sealed class NoAdsAndAnalytics : IAdsAndAnalytics
{
    public void HideBanner() { }
    public void ShowBanner() { }
    public void Report(string category, string action, string? label = null, float value = 0f) { }
}

/// <summary>Keeps every call as a line ("Career/Start/Name"), for seeing what the game asked for.</summary>
public sealed class RecordingAdsAndAnalytics : IAdsAndAnalytics
{
    public readonly List<string> calls = new();
    public void HideBanner() => calls.Add("HideBanner");
    public void ShowBanner() => calls.Add("ShowBanner");
    public void Report(string category, string action, string? label = null, float value = 0f)
        => calls.Add(label == null ? $"{category}/{action}" : $"{category}/{action}/{label}");
}

/// <summary>The one advertising and analytics service of the process.</summary>
public static class AdsAndAnalytics
{
    private static IAdsAndAnalytics _service = new NoAdsAndAnalytics();
    static AdsAndAnalytics() => SingletonRegistry.Add(() => _service = new NoAdsAndAnalytics());

    public static IAdsAndAnalytics service
    {
        get => _service;
        set => _service = value ?? new NoAdsAndAnalytics();
    }
}
