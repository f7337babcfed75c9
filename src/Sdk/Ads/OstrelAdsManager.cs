using System.Collections;
using Strikeline.Platform;
using Strikeline.Sdk.Ads.Networks;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Sdk.Ads;

/// <summary>What an ad manager showed last: its kind ("interstitial" or "rewarded"), placement and network.</summary>
public sealed record ShownAd(string kind, string placement, string network);

/// <summary>
/// The game's single entry point for advertising; lives in the splash scene for the whole run. At its first run it has
/// the mediation document fetched and applied; when the document announces itself it initialises the networks. Game
/// code asks only by placement (<see cref="ShowInterstitial"/>, <see cref="ShowRewardedVideo"/>): the manager walks
/// the placement's list of networks, shows the first ad that is ready and asks that network for the next ad 1 s of
/// real time later.
/// </summary>
public sealed partial class OstrelAdsManager : Behaviour, IUnityAdsListener
{
    public const string RewardCompleteState = "incentivized_result_complete";
    public const string RewardTag = "Ostrel_rewardedReceiveReward";
    public const string RewardedNotAvailableMessage = "Rewarded video not available, Try again later.";

    private sealed class State
    {
        public OstrelAdsManager? instance;
        public IOstrelAdsNetwork? ostrelAds;
    }

    /// <summary>
    /// The manager. The first access that finds it empty looks up the scene's manager, switches logging on and makes
    /// it persistent. Null when there is none; callers then skip the call.
    /// </summary>
    public static OstrelAdsManager? Instance
    {
        get
        {
            var s = RuntimeLocal<State>.GetOrNull();
            if (s == null) return null;
            if (s.instance) return s.instance;
            var found = FindObjectOfType<OstrelAdsManager>();
            if (found == null) { s.instance = null; return null; }
            found._OstrelLogs = true;
            DontDestroyOnLoad(found.gameObject);
            s.instance = found;
            return found;
        }
    }

    /// <summary>
    /// The maker's own interstitial network (cross promotion). It registers itself here; when it arrives after the
    /// networks were initialised, the manager subscribes to it at once.
    /// </summary>
    public static IOstrelAdsNetwork? OstrelAdsNetwork
    {
        get => RuntimeLocal<State>.GetOrNull()?.ostrelAds;
        set
        {
            var s = RuntimeLocal<State>.Get();
            if (ReferenceEquals(s.ostrelAds, value)) return;
            var m = s.instance;
            if (m && m!.ostrelSubscribed != null) m.UnsubscribeOstrelAds();
            s.ostrelAds = value;
            if (m && m!.networksInitialised && m._AllEnabled) m.intializeOstrelVrossPromotion();
        }
    }

    // ---------------------------------------------------------------- settings (written by the configuration)

    /// <summary>Logging switch of the whole SDK.</summary>
    public bool _OstrelLogs;
    /// <summary>Master switch: no ad is requested or shown while false.</summary>
    public bool _AllEnabled;
    /// <summary>Use the networks' published test identifiers.</summary>
    public bool _TestMode;
    public OstrelAdType? _ostrelAdType;
    public OstrelAdNetworkIDS? _ostrelAdNetworkIDS;

    // ---------------------------------------------------------------- state

    public bool isFromAwake;
    public int bannerIdIndex;
    public bool _isDevBannerHide;
    public OnRewardedComplete? tmpOnRewardedComplete;
    public string UnityAdRewardPlacement = "rewardedVideo";
    public string UnityAdVideoPlacement = "video";
    public string UnityAdBannerPlacement = "Banner";
    public IAdMobBannerView? bannerView;
    public IAdMobInterstitial? AM_Interstitial;
    public IAdMobRewardedAd? AM_rewardedAd;
    public AdNetworkName _currentBannerNetwork = AdNetworkName.NONE;

    /// <summary>True once the configuration was applied or given up on: requests from then on get their answer.</summary>
    public bool ConfigurationSettled { get; internal set; }
    /// <summary>The ad shown last, or null.</summary>
    public ShownAd? LastAd { get; private set; }
    /// <summary>Real time at which the networks were initialised (NaN before).</summary>
    public double NetworksInitialisedAt { get; private set; } = double.NaN;

    private bool networksInitialised;
    private IOstrelAdsNetwork? ostrelSubscribed;
    private OnPopulateOstrelAdsParm? onConfigured;
    private Action<string>? onOstrelLoaded, onOstrelOpening, onOstrelClosed;

    private static IAdMobSdk? AdMob => Runtime.Current.Services.Get<IAdMobSdk>();
    private static IUnityAdsSdk? UnityAds => Runtime.Current.Services.Get<IUnityAdsSdk>();
    private static INativeAlertBox? AlertBox => Runtime.Current.Services.Get<INativeAlertBox>();
    private OstrelAdNetworkIDS Ids => _ostrelAdNetworkIDS ?? NoIds;
    private static readonly OstrelAdNetworkIDS NoIds = new();

    private void Log(string text) => OstrelLogsManager.instance.DebugLog(this, text);
    private void LogError(string text) => OstrelLogsManager.instance.DebugLogError(this, text);
    private static bool Empty(string? id) => string.IsNullOrEmpty(id);

    // ---------------------------------------------------------------- lifecycle

    protected override void Awake()
    {
        // the run already has its manager (a splash scene loaded twice): this copy removes itself
        if (!SdkSingleton.Claim(ref RuntimeLocal<State>.Get().instance, this)) return;
        isFromAwake = true;
        // found as the run's manager: logging is on from here until the configuration says otherwise, so SDK
        // objects that wake up with it (the cross promotion's fetcher) are heard
        _OstrelLogs = true;
    }

    protected override void OnEnable()
    {
        if (!IsTheInstance) return;
        onConfigured ??= AdMediationServerController_onPopulateOstrelAdsParmsCallback;
        AdMediationServerController.onPopulateOstrelAdsParmsCallback += onConfigured;
    }

    protected override void OnDisable()
    {
        if (onConfigured != null) AdMediationServerController.onPopulateOstrelAdsParmsCallback -= onConfigured;
    }

    protected override void Start()
    {
        if (!IsTheInstance) return;
        _OstrelLogs = true;
        AdMediationServerController.Instance.DownloadAdsData(this);
    }

    protected override void OnDestroy()
    {
        UnsubscribeOstrelAds();
        var s = RuntimeLocal<State>.GetOrNull();
        if (s != null && ReferenceEquals(s.instance, this)) s.instance = null;
    }

    private bool IsTheInstance => ReferenceEquals(RuntimeLocal<State>.Get().instance, this);

    private void AdMediationServerController_onPopulateOstrelAdsParmsCallback() => IntializeAdnetworks();

    /// <summary>True when ads are enabled; otherwise logs "Ads are disabled From Server".</summary>
    public bool ShouldProceedForAds()
    {
        if (_AllEnabled) return true;
        Log("Ads are disabled From Server");
        return false;
    }

    /// <summary>Initialises AdMob (application, banner, interstitial, rewarded), then Unity Ads, then the cross promotion.</summary>
    public void IntializeAdnetworks()
    {
        var inst = Instance;
        if (inst == null || !inst._AllEnabled) return;
        networksInitialised = true;
        NetworksInitialisedAt = Runtime.Current.Clock.RealTime;
        intializeAdmob();
        intializeAdmobBanner();
        intializeAdmobInterstitial();
        RequestAdmobRewardedVideo();
        intializeUnityAds();
        intializeOstrelVrossPromotion();
    }

    // ---------------------------------------------------------------- placements

    /// <summary>Shows an interstitial for the placement if a network of its list has one ready.</summary>
    public void ShowInterstitial(PlaceholderName placeholder)
    {
        if (!ShouldProceedForAds()) return;
        var entry = FindPlaceholder(_ostrelAdType?._ostrelInterstitialMediation._placeHolder, placeholder);
        if (entry == null)
        {
            Log("ShowInterstitial(): PlaceholderName " + placeholder + " Not Found Write in Json Server File or in Code");
            return;
        }
        Log("ShowInterstitial(): PlaceholderName " + placeholder + " Found");
        Walk(AdKindOf.Interstitial, placeholder, entry._adNetworkName);
        // an exhausted list shows nothing and reports nothing
    }

    /// <summary>
    /// Shows a rewarded video for the placement; <paramref name="callback"/> is called with "incentivized_result_complete"
    /// when the user earned the reward. When no network of the list has one ready the user is told so.
    /// </summary>
    public void ShowRewardedVideo(PlaceholderName placeholder, OnRewardedComplete? callback)
    {
        if (!ShouldProceedForAds()) return;
        tmpOnRewardedComplete = callback;
        var entry = FindPlaceholder(_ostrelAdType?._ostrelRewardedMediation._placeHolder, placeholder);
        if (entry == null)
        {
            Log("ShowRewardedVideo(): PlaceholderName " + placeholder + " Not Found Write in Json Server File or in Code");
            return;
        }
        Log("ShowRewardedVideo(): PlaceholderName " + placeholder + " Found");
        if (Walk(AdKindOf.Rewarded, placeholder, entry._adNetworkName) == WalkEnd.Exhausted)
            AlertBox?.showAlertBox(RewardedNotAvailableMessage);
    }

    private enum AdKindOf { Interstitial, Rewarded }
    private enum WalkEnd { Shown, Exhausted, Stopped }

    /// <summary>
    /// The waterfall: the placement's networks in priority order, each looked up in the network table. A silent network
    /// is passed over; one this build cannot show that kind from is "Not Found" (a rewarded walk ends there, with no word
    /// to the user); any other is "Found" and shows its ad when it has one ready, then asks for the next one a second later.
    /// </summary>
    private WalkEnd Walk(AdKindOf kind, PlaceholderName placeholder, List<AdNetworkName> list)
    {
        bool rewarded = kind == AdKindOf.Rewarded;
        string prefix = rewarded ? "ShowRewardedVideo(): Adnetwork " : "ShowInterstitial(): Adnetwork ";
        for (int i = 0; i < list.Count; i++)
        {
            var network = list[i];
            var entry = Network(network);
            if (entry is { Silent: true }) continue;
            var slot = entry?.Slot(kind);
            if (slot == null)
            {
                Log(prefix + network + " Not Found Write in Json Server File or in Code");
                if (rewarded) return WalkEnd.Stopped;
                continue;
            }
            Log(prefix + network + " Found");
            if (!slot.Show()) continue;
            Shown(rewarded ? "rewarded" : "interstitial", placeholder, network);
            if (slot.Reload != null) StartCoroutine(rewarded ? nameof(RequestRewardedCR) : nameof(RequestInterstitialCR), network);
            return WalkEnd.Shown;
        }
        return WalkEnd.Exhausted;
    }

    /// <summary>One kind of ad of one network: whether one is ready, showing it (true when shown), asking for the next.</summary>
    private sealed record AdSlot(Func<bool> Ready, Func<bool> Show, Action? Reload);

    /// <summary>A network as the waterfalls, the readiness check and the reloads see it.</summary>
    private sealed record NetworkEntry(AdNetworkName Name, bool Silent, AdSlot? Interstitial, AdSlot? Rewarded)
    {
        public AdSlot? Slot(AdKindOf kind) => kind == AdKindOf.Rewarded ? Rewarded : Interstitial;
    }

    private NetworkEntry[]? networkTable;

    /// <summary>
    /// The one table of the networks this build knows: AdMob and Unity Ads show and reload both kinds, the cross
    /// promotion shows interstitials (its pictures need no reload), Facebook is known but shows nothing, AppLovin and
    /// IronSource are passed over in silence. Any other network (Vungle, MoPub, unknown names) is not in the table.
    /// </summary>
    private NetworkEntry? Network(AdNetworkName name)
    {
        networkTable ??= new[]
        {
            new NetworkEntry(AdNetworkName.ADMOB, false,
                new AdSlot(() => AM_Interstitial?.IsLoaded() == true, ShowAdmobInterstitial, RequestAdmobInterstitial),
                new AdSlot(() => AM_rewardedAd?.IsLoaded() == true, ShowAdmobRewardedVideo, RequestAdmobRewardedVideo)),
            new NetworkEntry(AdNetworkName.UNITY, false,
                new AdSlot(() => !Empty(Ids._unityAppID) && UnityAds?.IsReady(UnityAdVideoPlacement) == true, ShowUnityInterstitial, () => UnityAds?.Load(UnityAdVideoPlacement)),
                new AdSlot(() => !Empty(Ids._unityAppID) && UnityAds?.IsReady(UnityAdRewardPlacement) == true, ShowUnityRewardedVideo, () => UnityAds?.Load(UnityAdRewardPlacement))),
            new NetworkEntry(AdNetworkName.OSTRELADS, false,
                new AdSlot(() => OstrelAdsNetwork?.isLoaded() == true, ShowOstrelAdsInterstitial, null),
                null),
            new NetworkEntry(AdNetworkName.FACEBOOK, false, NothingToShow, NothingToShow),
            new NetworkEntry(AdNetworkName.APPLOVIN, true, null, null),
            new NetworkEntry(AdNetworkName.IRONSOURCE, true, null, null),
        };
        foreach (var e in networkTable) if (e.Name == name) return e;
        return null;
    }

    private static readonly AdSlot NothingToShow = new(static () => false, static () => false, null);

    private static PlaceHolder? FindPlaceholder(List<PlaceHolder>? list, PlaceholderName name)
    {
        if (list == null) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i]._placeholderName == name) return list[i];
        return null;
    }

    private void Shown(string kind, PlaceholderName placeholder, AdNetworkName network)
        => LastAd = new ShownAd(kind, placeholder.ToString(), network.ToString());

    /// <summary>Whether some network of the placement's list has an ad ready now (asks nothing of the networks beyond is-ready).</summary>
    public bool HasAdReady(bool rewarded, PlaceholderName placeholder)
    {
        var mediation = _ostrelAdType;
        if (!_AllEnabled || mediation == null) return false;
        var entry = FindPlaceholder(rewarded ? mediation._ostrelRewardedMediation._placeHolder : mediation._ostrelInterstitialMediation._placeHolder, placeholder);
        if (entry == null) return false;
        var kind = rewarded ? AdKindOf.Rewarded : AdKindOf.Interstitial;
        foreach (var n in entry._adNetworkName)
            if (Network(n)?.Slot(kind)?.Ready() == true) return true;
        return false;
    }

    // ---------------------------------------------------------------- reloads

    /// <summary>Asks the network for its next interstitial after 1 s of real time.</summary>
    private IEnumerator RequestInterstitialCR(AdNetworkName network)
    {
        yield return new WaitForSecondsRealtime(1f);
        Network(network)?.Interstitial?.Reload?.Invoke();
    }

    /// <summary>Asks the network for its next rewarded video after 1 s of real time.</summary>
    private IEnumerator RequestRewardedCR(AdNetworkName network)
    {
        yield return new WaitForSecondsRealtime(1f);
        Network(network)?.Rewarded?.Reload?.Invoke();
    }

    // ---------------------------------------------------------------- configuration

    /// <summary>Sends the request and finishes once it is done (the request's own timeout bounds the wait).</summary>
    public IEnumerator GetAdsJson(ISdkRequest request)
    {
        request.Send();
        while (!request.isDone) yield return null;
    }

    /// <summary>The download is not cached.</summary>
    public void SaveAdsDataToFile(string text) { }

    /// <summary>Applies the copy of the mediation document shipped as the text resource "AdsData".</summary>
    public void ReadJsonAdsDataFromFile() => SdkDocuments.ReadShippedCopy(AdMediationServerController.Instance.Document(this));

    // ---------------------------------------------------------------- cross promotion

    /// <summary>Subscribes to the cross-promotion interstitial's events.</summary>
    public void intializeOstrelVrossPromotion()
    {
        var n = OstrelAdsNetwork;
        if (n == null || ReferenceEquals(n, ostrelSubscribed)) return;
        UnsubscribeOstrelAds();
        onOstrelLoaded ??= text => Log("_onAdLoaded: " + text);
        onOstrelOpening ??= static _ => { };
        onOstrelClosed ??= static _ => { };
        n._onAdLoaded += onOstrelLoaded;
        n._onAdOpening += onOstrelOpening;
        n._onAdClosed += onOstrelClosed;
        ostrelSubscribed = n;
    }

    private void UnsubscribeOstrelAds()
    {
        var n = ostrelSubscribed;
        if (n == null) return;
        n._onAdLoaded -= onOstrelLoaded;
        n._onAdOpening -= onOstrelOpening;
        n._onAdClosed -= onOstrelClosed;
        ostrelSubscribed = null;
    }

    /// <summary>Shows the cross-promotion interstitial when it has one loaded.</summary>
    public bool ShowOstrelAdsInterstitial()
    {
        var n = OstrelAdsNetwork;
        if (n != null && n.isLoaded())
        {
            n.showInterstitial();
            return true;
        }
        Log("OstrelAd Ad not available");
        return false;
    }

    // ---------------------------------------------------------------- audio

    private static void UnpauseGameAudio() => SdkAudio.Unpause();
}
