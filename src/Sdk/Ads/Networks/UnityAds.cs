namespace Strikeline.Sdk.Ads.Networks;

/// <summary>How a Unity Ads placement ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>Unity Ads' banner positions.</summary>
public enum UnityBannerPosition { TOP_LEFT, TOP_CENTER, TOP_RIGHT, BOTTOM_LEFT, BOTTOM_CENTER, BOTTOM_RIGHT, CENTER }

/// <summary>Receives Unity Ads' placement events.</summary>
public interface IUnityAdsListener
{
    void OnUnityAdsReady(string placementId);
    void OnUnityAdsDidError(string message);
    void OnUnityAdsDidStart(string placementId);
    void OnUnityAdsDidFinish(string placementId, ShowResult showResult);
}

/// <summary>The Unity Ads SDK as the ad manager uses it.</summary>
public interface IUnityAdsSdk
{
    void Initialize(string gameId, bool testMode);
    void AddListener(IUnityAdsListener listener);
    void Load(string placementId);
    bool IsReady(string placementId);
    /// <summary>Shows the default placement (the interstitial video).</summary>
    void Show();
    void Show(string placementId);
    void SetBannerPosition(UnityBannerPosition position);
    void ShowBanner(string placementId);
    /// <summary>Hides the banner; <paramref name="destroy"/> false keeps it for the next show.</summary>
    void HideBanner(bool destroy = false);
}
