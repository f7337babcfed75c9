/*
 * Drives AdMob and Unity Ads for the ad manager, including the banner that game code shows and
 * hides. The initialize methods check that ads may proceed and that an id is configured, then
 * create or load the ads; the show methods start an ad only if it is loaded and return whether
 * they did. Rewards come later, through AdMob's earned-reward handler or Unity's finish event, and
 * both call tmpOnRewardedComplete. The first network in the banner list decides
 * _currentBannerNetwork, which showBanner and hideBanner follow, so a banner must be initialized
 * before either has an effect.
 */
using System.Collections;
using System.Globalization;
using Strikeline.Platform;
using Strikeline.Sdk.Ads.Networks;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Sdk.Ads;

// AdMob, Unity Ads and the banner.
public sealed partial class OstrelAdsManager
{
    /// <summary>
    /// Handler delegates are created on first use and kept, so each new ad object gets the same
    /// instances instead of fresh allocations.
    /// </summary>
    private Action? rwLoaded, rwOpening, rwClosed;
    private Action<string>? rwFailedToLoad, rwFailedToShow, amInterLoaded, amInterFailed;
    private Action<Reward>? rwEarned;
    /// <summary>
    /// Keeps a repeated intializeUnityAds from registering this manager twice, which could deliver
    /// each event twice.
    /// </summary>
    private bool unityListenerAdded;

    private static SdkSettings Settings => SdkSettings.Current;

    // ---------------------------------------------------------------- AdMob

    private void intializeAdmob()
    {
        if (!ShouldProceedForAds()) return;
        var id = Ids._admobAppID;
        // The configured id is tested before test mode replaces it, so test mode also needs a
        // non-empty id here; the other AdMob methods follow the same order.
        if (Empty(id)) { Log("Admob App Id empty"); return; }
        if (_TestMode) id = Settings.AdmobTestAppId;
        AdMob?.Initialize(id!);
    }

    private void intializeAdmobBanner()
    {
        if (!ShouldProceedForAds()) return;
        var banner = _ostrelAdType?._ostrelBannerMediation;
        if (banner == null || !banner._isEnabled) { Log("Banner Ad Disbale"); return; }
        // Only the first entry counts: with the list UNITY, ADMOB this method logs and leaves, and
        // intializeUnityBanner loads the banner instead.
        if (banner._adNetworkName.Count == 0 || banner._adNetworkName[0] != AdNetworkName.ADMOB)
        {
            Log("Admob Banner Ad not at No.1 in list");
            return;
        }
        var id = Ids._admobBannerID;
        if (Empty(id)) { Log("AdmobBanner Id empty"); return; }
        if (_TestMode) id = Settings.AdmobTestBannerId;
        var sdk = AdMob;
        if (sdk == null) return;
        // A size with no AdMob equivalent comes back as null and falls back to the standard
        // banner.
        var size = OstrelUtils.GetAdmobBannerSizeFromOstrelBannerSize(banner._size) ?? AdSize.Banner;
        // The old view is destroyed before the field is overwritten; afterwards destroyBanner
        // could no longer reach it.
        bannerView?.Destroy();
        bannerView = sdk.CreateBannerView(id!, size, OstrelUtils.GetAdmobBannerPosFromOstrelBannerPos(banner._position));
        bannerView.LoadAd(AdRequest.Empty);
        _currentBannerNetwork = AdNetworkName.ADMOB;
    }

    private void intializeAdmobInterstitial()
    {
        if (!ShouldProceedForAds()) return;
        var id = Ids._admobInterstitialID;
        if (Empty(id)) { Log("AdmobInterstitial ID Empty"); return; }
        if (_TestMode) id = Settings.AdmobTestInterstitialId;
        var sdk = AdMob;
        if (sdk == null) return;
        var ad = sdk.CreateInterstitial(id!);
        // handlers belong to the ad object: attached once here, not again at each reload
        amInterLoaded ??= text => Log("AM_Interstitial_OnAdLoaded " + text);
        amInterFailed ??= message => Log("AM_Interstitial_OnAdFailedToLoad " + message);
        ad.OnAdLoaded += amInterLoaded;
        ad.OnAdFailedToLoad += amInterFailed;
        // Stored before the request, because RequestAdmobInterstitial loads whatever this field
        // holds and does nothing when it is null.
        AM_Interstitial = ad;
        RequestAdmobInterstitial();
    }

    private void RequestAdmobInterstitial()
    {
        if (!ShouldProceedForAds()) return;
        AM_Interstitial?.LoadAd(AdRequest.Empty);
    }

    /// <summary>Creates a new AdMob rewarded ad with its handlers and loads it (also the reload).</summary>
    private void RequestAdmobRewardedVideo()
    {
        if (!ShouldProceedForAds()) return;
        var id = Ids._admobRewardedID;
        if (Empty(id)) { Log("Admob Rewarded ID Empty"); return; }
        if (_TestMode) id = Settings.AdmobTestRewardedId;
        var sdk = AdMob;
        if (sdk == null) return;
        rwLoaded ??= HandleRewardedAdLoaded;
        rwFailedToLoad ??= HandleRewardedAdFailedToLoad;
        rwOpening ??= HandleRewardedAdOpening;
        rwFailedToShow ??= HandleRewardedAdFailedToShow;
        rwClosed ??= HandleRewardedAdClosed;
        rwEarned ??= HandleUserEarnedReward;
        var ad = sdk.CreateRewardedAd(id!);
        // Handlers go on before LoadAd so that no load event can be missed. Each request makes a
        // new ad object, so attaching them here does not pile them up, unlike the interstitial,
        // which is reloaded on the same object.
        ad.OnAdLoaded += rwLoaded;
        ad.OnAdFailedToLoad += rwFailedToLoad;
        ad.OnAdOpening += rwOpening;
        ad.OnAdFailedToShow += rwFailedToShow;
        ad.OnAdClosed += rwClosed;
        ad.OnUserEarnedReward += rwEarned;
        AM_rewardedAd = ad;
        ad.LoadAd(AdRequest.Empty);
    }

    public void HandleRewardedAdLoaded() => Log("HandleRewardedAdLoaded event received");
    public void HandleRewardedAdFailedToLoad(string message) => Log("HandleRewardedAdFailedToLoad event received with message: " + message);
    public void HandleRewardedAdOpening() => Log("HandleRewardedAdOpening event received");
    public void HandleRewardedAdFailedToShow(string message) => Log("HandleRewardedAdFailedToShow event received with message: " + message);

    public void HandleRewardedAdClosed()
    {
        Log("HandleRewardedAdClosed event received");
        // Closing the ad, with or without a reward, starts RequestRewardedCR for ADMOB, but only
        // while this manager still exists and its object is active in the hierarchy.
        if (this && gameObject.activeInHierarchy) StartCoroutine(nameof(RequestRewardedCR), AdNetworkName.ADMOB);
    }

    /// <summary>
    /// The network's amount and type are only logged; the waiting callback receives
    /// RewardCompleteState and RewardTag instead. Audio is unpaused first, so the callback runs
    /// after the sound has been resumed.
    /// </summary>
    public void HandleUserEarnedReward(Reward reward)
    {
        Log("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
        UnpauseGameAudio();
        tmpOnRewardedComplete?.Invoke(RewardCompleteState, RewardTag);
    }

    /// <summary>
    /// True means Show was called on a loaded ad. False covers ads not allowed, an empty id, no ad
    /// object and an ad not loaded yet, and the caller cannot tell these apart.
    /// </summary>
    private bool ShowAdmobInterstitial()
    {
        if (!ShouldProceedForAds()) return false;
        if (Empty(Ids._admobInterstitialID)) { Log("AdmobInterstitial ID Empty"); return false; }
        if (AM_Interstitial != null && AM_Interstitial.IsLoaded())
        {
            AM_Interstitial.Show();
            return true;
        }
        return false;
    }

    private bool ShowAdmobRewardedVideo()
    {
        if (!ShouldProceedForAds()) return false;
        if (Empty(Ids._admobRewardedID)) { Log("AdmobRewarded ID Empty"); return false; }
        if (AM_rewardedAd != null && AM_rewardedAd.IsLoaded())
        {
            // Logged only once the ad is known to be loaded, so the event does not count failed
            // attempts.
            OstrelAnalyticsManager.Instance.LogEvent("showAdmobRewardedAds");
            AM_rewardedAd.Show();
            return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- Unity Ads

    private void intializeUnityAds()
    {
        if (!ShouldProceedForAds()) return;
        var id = Instance?._ostrelAdNetworkIDS?._unityAppID;
        if (Empty(id)) { Log("Unity Ads ID Empty"); return; }
        var sdk = UnityAds;
        if (sdk == null) return;
        // The order matters: the desktop SDK answers a Load made before Initialize with an error,
        // and the listener must be in place before the loads to hear their results.
        sdk.Initialize(id!, _TestMode);
        if (!unityListenerAdded) { sdk.AddListener(this); unityListenerAdded = true; }
        sdk.Load(UnityAdVideoPlacement);
        sdk.Load(UnityAdRewardPlacement);
        intializeUnityBanner();
    }

    private void intializeUnityBanner()
    {
        if (!ShouldProceedForAds()) return;
        var banner = _ostrelAdType?._ostrelBannerMediation;
        if (banner == null || !banner._isEnabled) { Log("Banner Ad Disbale"); return; }
        if (banner._adNetworkName.Count > 0 && banner._adNetworkName[0] == AdNetworkName.UNITY)
        {
            if (!Empty(Ids._unityAppID))
            {
                // This only requests the placement; nothing appears until showBanner starts the
                // coroutine that waits for it.
                UnityAds?.Load(UnityAdBannerPlacement);
                _currentBannerNetwork = AdNetworkName.UNITY;
            }
            else Log("Unity App Id empty");
        }
        else Log("Unity Banner Ad not at No.1 in list");
    }

    private bool ShowUnityInterstitial()
    {
        if (!ShouldProceedForAds()) return false;
        if (Empty(Ids._unityAppID)) { Log("Unity Ads ID Empty"); return false; }
        var sdk = UnityAds;
        if (sdk != null && sdk.IsReady(UnityAdVideoPlacement))
        {
            OstrelAnalyticsManager.Instance.LogEvent("ShowUnityInterstitial");
            // Shows the SDK's default placement, while the check above asks about
            // UnityAdVideoPlacement, so both must name the same placement for the check to hold.
            sdk.Show();
            return true;
        }
        Log("Unity Ad not available");
        return false;
    }

    /// <summary>
    /// The result only says that the video was started; whether a reward follows is decided in
    /// OnUnityAdsDidFinish.
    /// </summary>
    private bool ShowUnityRewardedVideo()
    {
        if (!ShouldProceedForAds()) return false;
        if (Empty(Ids._unityAppID)) { Log("Unity Ads ID Empty"); return false; }
        var sdk = UnityAds;
        if (sdk != null && sdk.IsReady(UnityAdRewardPlacement))
        {
            OstrelAnalyticsManager.Instance.LogEvent("ShowUnityRewardedAds");
            sdk.Show(UnityAdRewardPlacement);
            return true;
        }
        Log("Unity Rewarded Ad not available");
        return false;
    }

    public void OnUnityAdsReady(string placementId) => Log("Unity ads: OnUnityAdsReady " + placementId);
    public void OnUnityAdsDidError(string message) => LogError("Unity ads: OnUnityAdsDidError " + message);
    public void OnUnityAdsDidStart(string placementId) { }

    public void OnUnityAdsDidFinish(string placementId, ShowResult showResult)
    {
        Log("Unity Ads: OnUnityAdsDidFinish() " + placementId + showResult);
        // A video that failed or was skipped stops here and earns nothing.
        if (showResult != ShowResult.Finished) return;
        UnpauseGameAudio();
        // Interstitials also end as Finished, so the placement id is what keeps them from paying
        // out a reward.
        if (tmpOnRewardedComplete != null && placementId == UnityAdRewardPlacement)
            tmpOnRewardedComplete(RewardCompleteState, RewardTag);
    }

    // ---------------------------------------------------------------- banner (available to game code)

    public void showBanner()
    {
        if (!ShouldProceedForAds()) return;
        _isDevBannerHide = false;
        if (_currentBannerNetwork == AdNetworkName.UNITY)
        {
            // Any wait already running is stopped first, so calling showBanner twice leaves one
            // polling coroutine, not two.
            StopCoroutine(nameof(ShowUnityBannerWhenReady));
            StartCoroutine(nameof(ShowUnityBannerWhenReady));
        }
        else if (_currentBannerNetwork == AdNetworkName.ADMOB) bannerView?.Show();
    }

    public void hideBanner()
    {
        if (!ShouldProceedForAds()) return;
        _isDevBannerHide = true;
        if (_currentBannerNetwork == AdNetworkName.UNITY)
        {
            // Without this, a wait still in progress would bring the banner up after it had been
            // hidden.
            StopCoroutine(nameof(ShowUnityBannerWhenReady));
            UnityAds?.HideBanner(false);
        }
        else if (_currentBannerNetwork == AdNetworkName.ADMOB) bannerView?.Hide();
    }

    /// <summary>
    /// Drops the AdMob view and resets bannerIdIndex. With the view null, showBanner does nothing
    /// for AdMob until intializeAdmobBanner creates another.
    /// </summary>
    public void destroyBanner()
    {
        if (!ShouldProceedForAds()) return;
        bannerIdIndex = 0;
        bannerView?.Destroy();
        bannerView = null;
    }

    /// <summary>
    /// One shared wait object serves each pass of the polling loop, which avoids allocating a new
    /// one every half second.
    /// </summary>
    private static readonly WaitForSeconds HalfSecond = new(0.5f);

    /// <summary>Shows the Unity banner at the configured position once its placement is ready, trying every 0.5 s.</summary>
    private IEnumerator ShowUnityBannerWhenReady()
    {
        // The first check is immediate, then about every 0.5 s: a placement ready after 1.2 s is
        // shown at roughly 1.5 s. There is no time limit and no load request here, so if the
        // placement never fills, the loop runs until hideBanner or a new showBanner stops it.
        while (true)
        {
            var sdk = UnityAds;
            if (sdk != null && sdk.IsReady(UnityAdBannerPlacement))
            {
                // The position is set before showing so that the banner appears in the right
                // place; a missing ad configuration gives NONE, which maps to the top right.
                sdk.SetBannerPosition(UnityPosition(_ostrelAdType?._ostrelBannerMediation._position ?? BannerPosition.NONE));
                sdk.ShowBanner(UnityAdBannerPlacement);
                yield break;
            }
            yield return HalfSecond;
        }
    }

    /// <summary>
    /// NONE and any value not listed fall through to the top right corner, so this mapping never
    /// yields CENTER.
    /// </summary>
    internal static UnityBannerPosition UnityPosition(BannerPosition p) => p switch
    {
        BannerPosition.Top => UnityBannerPosition.TOP_CENTER,
        BannerPosition.Bottom => UnityBannerPosition.BOTTOM_CENTER,
        BannerPosition.TopLeft => UnityBannerPosition.TOP_LEFT,
        BannerPosition.TopRight => UnityBannerPosition.TOP_RIGHT,
        BannerPosition.BottomLeft => UnityBannerPosition.BOTTOM_LEFT,
        BannerPosition.BottomRight => UnityBannerPosition.BOTTOM_RIGHT,
        _ => UnityBannerPosition.TOP_RIGHT,
    };
}
