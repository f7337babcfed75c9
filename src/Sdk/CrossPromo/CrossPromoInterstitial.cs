using Strikeline.Platform;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Sdk.CrossPromo;

/// <summary>
/// The maker's own full-screen advertisement: one promoted game's picture with an install button. The ad manager
/// treats it as an interstitial network: it asks <see cref="isLoaded"/>, calls <see cref="showInterstitial"/> and
/// listens to the loaded, opening and closed events. Games rotate in catalogue order, one per show, and the panel
/// stops offering itself after twice as many closings as there are games, until a new list arrives.
/// </summary>
public sealed class CrossPromoInterstitial : Behaviour
{
    public delegate void OnAdLoaded(string type);
    public delegate void OnAdOpening(string type);
    public delegate void OnAdClosed(string type);
    public delegate void OnAdFailedToLoad(string error);
    public delegate void OnAdFailedToShow(string error);
    public delegate void OnUserEarnedReward(string amount);

    private sealed class Shared
    {
        public CrossPromoInterstitial? instance;
        public OnAdLoaded? loaded;
        public OnAdOpening? opening;
        public OnAdClosed? closed;
        public OnAdFailedToLoad? failedToLoad;
        public OnAdFailedToShow? failedToShow;
        public OnUserEarnedReward? earnedReward;
    }

    private static Shared S => RuntimeLocal<Shared>.Get();

    /// <summary>The single live instance (none before one was created, or after it was destroyed).</summary>
    public static CrossPromoInterstitial? Instance
    {
        get { var s = RuntimeLocal<Shared>.GetOrNull(); return s != null && s.instance ? s.instance : null; }
        private set => S.instance = value;
    }

    /// <summary>Raised with "Interstitial" when a picture list arrives.</summary>
    public static event OnAdLoaded? _onAdLoaded { add => S.loaded += value; remove => S.loaded -= value; }
    /// <summary>Raised with "video" when the panel opens.</summary>
    public static event OnAdOpening? _onAdOpening { add => S.opening += value; remove => S.opening -= value; }
    /// <summary>Raised with "video" when the panel closes.</summary>
    public static event OnAdClosed? _onAdClosed { add => S.closed += value; remove => S.closed -= value; }
    /// <summary>Offered to the ad manager like the other networks' events; this network never fails to load.</summary>
    public static event OnAdFailedToLoad? _onAdFailedToLoad { add => S.failedToLoad += value; remove => S.failedToLoad -= value; }
    /// <summary>Offered to the ad manager; this network never fails to show.</summary>
    public static event OnAdFailedToShow? _onAdFailedToShow { add => S.failedToShow += value; remove => S.failedToShow -= value; }
    /// <summary>Offered to the ad manager; this network pays no reward.</summary>
    public static event OnUserEarnedReward? _onUserEarnedReward { add => S.earnedReward += value; remove => S.earnedReward -= value; }

    public GameObject? _interstitialPanel;
    public Button? _installButton;
    /// <summary>The panel's close control; it calls <see cref="hideInterstitial"/>.</summary>
    public Button? _closeButton;
    public Image? _adImage;
    public int currentIndex;
    public List<AppDetails> _crossPromoAppsData = new();
    public bool _isLoaded;
    public string currentURL = "";
    public string currentPackage = "";
    public int imprCount;
    public int maxCount;

    private bool duplicate;
    private bool subscribed;
    private CrossPromoAdsNetwork? network;

    private static OstrelLogsManager Log => OstrelLogsManager.instance;

    protected override void Awake()
    {
        var s = S;
        if (s.instance && !ReferenceEquals(s.instance, this))
        {
            duplicate = true;
            Destroy(gameObject);
            return;
        }
        s.instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (duplicate) return;
        _crossPromoAppsData = new List<AppDetails>();
        if (_installButton) _installButton!.onClick.AddListener(OnClick);
        if (_closeButton) _closeButton!.onClick.AddListener(hideInterstitial);
        CrossPromotionServerController._onInterstitialLoaded += CrossPromotionServerController__onInterstitialLoaded;
        subscribed = true;
        // offered to the ad manager as its OSTRELADS network
        network = new CrossPromoAdsNetwork();
        network.Attach();
        OstrelAdsManager.OstrelAdsNetwork = network;
    }

    protected override void OnDestroy()
    {
        if (covering) Cover(false);
        if (subscribed) CrossPromotionServerController._onInterstitialLoaded -= CrossPromotionServerController__onInterstitialLoaded;
        subscribed = false;
        if (network != null)
        {
            network.Detach();
            if (ReferenceEquals(OstrelAdsManager.OstrelAdsNetwork, network)) OstrelAdsManager.OstrelAdsNetwork = null;
            network = null;
        }
        if (_installButton) _installButton!.onClick.RemoveListener(OnClick);
        if (_closeButton) _closeButton!.onClick.RemoveListener(hideInterstitial);
        var s = RuntimeLocal<Shared>.GetOrNull();
        if (s != null && ReferenceEquals(s.instance, this)) s.instance = null;
    }

    private void CrossPromotionServerController__onInterstitialLoaded(List<AppDetails> appDetails)
    {
        Log.DebugLog(this, "CrossPromotionServerController__onInterstitialLoaded()");
        S.loaded?.Invoke("Interstitial");
        if (appDetails == null || appDetails.Count == 0) return;
        _isLoaded = true;
        _crossPromoAppsData = appDetails;
        maxCount = 2 * appDetails.Count;
        if (currentIndex >= appDetails.Count || currentIndex < 0) currentIndex = 0;
        ShowEntry(currentIndex);
    }

    /// <summary>True while a picture is ready to show.</summary>
    public bool isLoaded() => _isLoaded;

    /// <summary>Opens the panel with the current game; nothing happens unless a picture is loaded.</summary>
    public void showInterstitial()
    {
        if (!_isLoaded) return;
        S.opening?.Invoke("video");
        if (_interstitialPanel) _interstitialPanel!.SetActive(true);
        Cover(true);
        CrossPromoSettings.LogAnalytics("cp_inter_Impr_" + currentPackage);
    }

    /// <summary>Closes the panel and moves on to the next game.</summary>
    public void hideInterstitial()
    {
        S.closed?.Invoke("video");
        if (_interstitialPanel) _interstitialPanel!.SetActive(false);
        Cover(false);
        populateButtonData();
    }

    /// <summary>The install button: opens the current game's store page, then closes the panel.</summary>
    public void OnClick()
    {
        CrossPromoSettings.LogAnalytics("cp_inter_clk_" + currentPackage);
        CrossPromoStore.Open(this, currentURL);
        hideInterstitial();
    }

    /// <summary>Counts the impression and selects the next game of the list.</summary>
    public void populateButtonData()
    {
        imprCount++;
        if (imprCount >= maxCount) _isLoaded = false;
        if (_crossPromoAppsData.Count == 0) return;
        currentIndex++;
        if (currentIndex >= _crossPromoAppsData.Count) currentIndex = 0;
        ShowEntry(currentIndex);
    }

    /// <summary>True while the panel is open.</summary>
    public bool IsShowing => _interstitialPanel && _interstitialPanel!.activeSelf;

    private bool covering;

    /// <summary>
    /// While the panel is open it covers the game like any interstitial (an overlay): the on-screen controls are hidden,
    /// the cursor is free for the buttons, the keys do not reach the game and its sound holds still.
    /// </summary>
    private void Cover(bool on)
    {
        // a panel with its own focus scope raises that overlay itself while it is up
        if (on && _interstitialPanel && _interstitialPanel!.GetComponent<FocusScope>() is { enabled: true }) on = false;
        if (on == covering) return;
        covering = on;
        Overlays.Of(Runtime.Current).Set(this, on, OverlayClaims.Keyboard | OverlayClaims.Audio);
    }

    private void ShowEntry(int index)
    {
        var app = _crossPromoAppsData[index];
        if (_adImage) _adImage!.sprite = app.icon;
        currentURL = app.url;
        currentPackage = app.packageName;
    }
}
