namespace Strikeline.Sdk.Ads.Networks;

/// <summary>The platform's alert box: one message and a dismiss button.</summary>
public interface INativeAlertBox
{
    void showAlertBox(string message);
}

/// <summary>
/// The maker's own interstitial network (cross promotion), as the ad manager needs it. The cross-promotion
/// interstitial registers itself through <see cref="OstrelAdsManager.OstrelAdsNetwork"/>.
/// </summary>
public interface IOstrelAdsNetwork
{
    bool isLoaded();
    /// <summary>True while the network is still fetching what it would show (its ad may become available soon).</summary>
    bool isLoading => false;
    void showInterstitial();
    event Action<string>? _onAdLoaded;
    event Action<string>? _onAdOpening;
    event Action<string>? _onAdClosed;
}
