using Strikeline.Platform;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Game.Menus;

/// <summary>The ads the menus ask for, by placement.</summary>
public interface IMenuAds
{
    void ShowInterstitial(PlaceholderName placement);
    void ShowRewardedVideo(PlaceholderName placement, OnRewardedComplete callback);
}

/// <summary>The analytics events the menus log.</summary>
public interface IMenuAnalytics
{
    void LogEvent(OstrelAnalyticsEvent e);
    void LogEvent(OstrelAnalyticsEvent e, long number);
}

/// <summary>
/// Where the menus reach the maker's SDK: the run's ad manager (none when the run has none, and the menus then skip
/// the call) and its analytics manager. A service registered in the runtime (a test's recorder) answers instead.
/// </summary>
public static class MenuSdk
{
    private sealed class AdManagerAds : IMenuAds
    {
        public static readonly AdManagerAds Instance = new();
        public void ShowInterstitial(PlaceholderName placement) => OstrelAdsManager.Instance?.ShowInterstitial(placement);
        public void ShowRewardedVideo(PlaceholderName placement, OnRewardedComplete callback) => OstrelAdsManager.Instance?.ShowRewardedVideo(placement, callback);
    }

    private sealed class ManagerAnalytics : IMenuAnalytics
    {
        public static readonly ManagerAnalytics Instance = new();
        public void LogEvent(OstrelAnalyticsEvent e) => OstrelAnalyticsManager.Instance.LogEvent(e);
        public void LogEvent(OstrelAnalyticsEvent e, long number) => OstrelAnalyticsManager.Instance.LogEvent(e, number);
    }

    /// <summary>The ad manager, or null when the run has none.</summary>
    public static IMenuAds? Ads
    {
        get
        {
            if (Runtime.HasCurrent && Runtime.Current.Services.Get<IMenuAds>() is { } ads) return ads;
            return OstrelAdsManager.Instance != null ? AdManagerAds.Instance : null;
        }
    }

    public static IMenuAnalytics Analytics =>
        Runtime.HasCurrent && Runtime.Current.Services.Get<IMenuAnalytics>() is { } a ? a : ManagerAnalytics.Instance;
}
