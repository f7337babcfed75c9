/*
 * Stands in for the ad, alert and analytics SDKs, so tests can see what the code under test asked
 * of them and decide how they respond. Doubles given the same CallLog write into one list, which
 * shows the order of calls across SDKs. Fill flags and Loaded fields set the outcome of loads,
 * while methods such as Earn, Close and Finish let a test raise the events a real SDK would send
 * later.
 */
using Strikeline.Sdk.Ads.Networks;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Sdk.Tests;

/// <summary>Every call made on a double, in order, as "Object.Method(args)".</summary>
public sealed class CallLog
{
    public List<string> Calls { get; } = new();
    public void Add(string call) => Calls.Add(call);
    /// <summary>
    /// Matches by prefix, so a short one can catch more than intended: "Unity.Show" also counts
    /// "Unity.ShowBanner(...)", while "Unity.Show(" counts just the two Show overloads.
    /// </summary>
    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));
}

public sealed class FakeAdMob(CallLog log) : IAdMobSdk
{
    public List<FakeBanner> Banners { get; } = new();
    public List<FakeInterstitial> Interstitials { get; } = new();
    public List<FakeRewarded> RewardedAds { get; } = new();
    /// <summary>Whether new ads report loaded at once when asked to load.</summary>
    public bool FillInterstitial, FillRewarded;

    public void Initialize(string appId) => log.Add($"AdMob.Initialize({appId})");

    public IAdMobBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        log.Add($"AdMob.CreateBannerView({adUnitId},{size},{position})");
        var b = new FakeBanner(log, adUnitId, size, position);
        Banners.Add(b);
        return b;
    }

    public IAdMobInterstitial CreateInterstitial(string adUnitId)
    {
        log.Add($"AdMob.CreateInterstitial({adUnitId})");
        // The flag is passed as a function and read at each load, so changing FillInterstitial
        // also affects ads created earlier.
        var i = new FakeInterstitial(log, adUnitId, () => FillInterstitial);
        Interstitials.Add(i);
        return i;
    }

    public IAdMobRewardedAd CreateRewardedAd(string adUnitId)
    {
        log.Add($"AdMob.CreateRewardedAd({adUnitId})");
        var r = new FakeRewarded(log, adUnitId, () => FillRewarded);
        RewardedAds.Add(r);
        return r;
    }
}

public sealed class FakeBanner(CallLog log, string id, AdSize size, AdPosition pos) : IAdMobBannerView
{
    public string AdUnitId => id;
    public AdSize Size => size;
    public AdPosition Position => pos;
    public void LoadAd(AdRequest request) => log.Add("AdMobBanner.LoadAd");
    public void Show() => log.Add("AdMobBanner.Show");
    public void Hide() => log.Add("AdMobBanner.Hide");
    public void Destroy() => log.Add("AdMobBanner.Destroy");
}

public sealed class FakeInterstitial(CallLog log, string id, Func<bool> fill) : IAdMobInterstitial
{
    public bool Loaded;
    public string AdUnitId => id;
    public event Action<string>? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    /// <summary>
    /// An event without handlers is null, hence the fallback to 0. The same handler added twice
    /// counts as 2, which exposes repeated subscriptions.
    /// </summary>
    public int LoadedHandlers => OnAdLoaded?.GetInvocationList().Length ?? 0;
    public int FailedHandlers => OnAdFailedToLoad?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// The outcome is raised before this returns, so handlers have to be attached before loading.
    /// Loaded is set first, so a handler that asks IsLoaded gets true. A load without fill leaves
    /// Loaded as it was.
    /// </summary>
    public void LoadAd(AdRequest request)
    {
        log.Add("AdMobInterstitial.LoadAd");
        if (fill()) { Loaded = true; OnAdLoaded?.Invoke("loaded"); }
        else OnAdFailedToLoad?.Invoke("No fill");
    }

    public bool IsLoaded() => Loaded;
    public void Show() { log.Add("AdMobInterstitial.Show"); Loaded = false; }
}

public sealed class FakeRewarded(CallLog log, string id, Func<bool> fill) : IAdMobRewardedAd
{
    public bool Loaded;
    public string AdUnitId => id;
    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action<string>? OnAdFailedToShow;
    public event Action<Reward>? OnUserEarnedReward;
    public event Action? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        log.Add("AdMobRewarded.LoadAd");
        if (fill()) { Loaded = true; OnAdLoaded?.Invoke(); }
        else OnAdFailedToLoad?.Invoke("No fill");
    }

    public bool IsLoaded() => Loaded;
    /// <summary>
    /// Loaded is cleared before the opening event, so a handler sees the ad as used up. Reward,
    /// closing and failure do not follow by themselves; the test raises them through the methods
    /// below.
    /// </summary>
    public void Show() { log.Add("AdMobRewarded.Show"); Loaded = false; OnAdOpening?.Invoke(); }
    public void Earn(double amount = 10, string type = "coins") => OnUserEarnedReward?.Invoke(new Reward(amount, type));
    public void Close() => OnAdClosed?.Invoke();
    public void FailToShow(string m) => OnAdFailedToShow?.Invoke(m);
}

public sealed class FakeUnityAds(CallLog log) : IUnityAdsSdk
{
    public readonly HashSet<string> Ready = new();
    public readonly List<IUnityAdsListener> Listeners = new();
    public bool FillOnLoad;

    public void Initialize(string gameId, bool testMode) => log.Add($"Unity.Initialize({gameId},{testMode})");
    public void AddListener(IUnityAdsListener listener) { log.Add("Unity.AddListener"); Listeners.Add(listener); }
    public void Load(string placementId)
    {
        log.Add($"Unity.Load({placementId})");
        // The placement is marked ready before listeners hear of it. Without FillOnLoad nothing is
        // raised, not even a failure, and a test can add to Ready itself. A listener that
        // registers another one during this callback would break the enumeration.
        if (FillOnLoad) { Ready.Add(placementId); foreach (var l in Listeners) l.OnUnityAdsReady(placementId); }
    }
    public bool IsReady(string placementId) => Ready.Contains(placementId);
    /// <summary>
    /// The overload without a placement uses up the "video" entry, so that is the one a test puts
    /// in Ready for it.
    /// </summary>
    public void Show() { log.Add("Unity.Show()"); Ready.Remove("video"); }
    public void Show(string placementId) { log.Add($"Unity.Show({placementId})"); Ready.Remove(placementId); }
    public void SetBannerPosition(UnityBannerPosition position) => log.Add($"Unity.SetBannerPosition({position})");
    public void ShowBanner(string placementId) => log.Add($"Unity.ShowBanner({placementId})");
    public void HideBanner(bool destroy = false) => log.Add($"Unity.HideBanner({destroy})");
    /// <summary>
    /// Showing an ad notifies nobody; the test reports the result here, to listeners in the order
    /// they were added.
    /// </summary>
    public void Finish(string placement, ShowResult r) { foreach (var l in Listeners) l.OnUnityAdsDidFinish(placement, r); }
}

public sealed class FakeAlert(CallLog log) : INativeAlertBox
{
    public List<string> Messages { get; } = new();
    public void showAlertBox(string message) { log.Add($"Alert.showAlertBox({message})"); Messages.Add(message); }
}

public sealed class FakeFlurry(CallLog log) : IFlurrySdk
{
    public List<string> Events { get; } = new();
    public FlurrySession? Session;
    public void StartSession(FlurrySession session) { log.Add($"Flurry.StartSession({session.ApiKey},{session.CrashReporting},{session.LogEnabled},{session.LogLevel})"); Session = session; }
    /// <summary>
    /// Kept twice: the shared log gives the position among other calls, and Events holds the bare
    /// names for direct comparison.
    /// </summary>
    public void LogEvent(string eventName) { log.Add($"Flurry.LogEvent({eventName})"); Events.Add(eventName); }
}

public sealed class FakeOstrelAds(CallLog log) : IOstrelAdsNetwork
{
    public bool Loaded;
    public bool isLoaded() => Loaded;
    /// <summary>
    /// Clears Loaded without raising the opening or closed event.
    /// </summary>
    public void showInterstitial() { log.Add("OstrelAds.showInterstitial"); Loaded = false; }
    public event Action<string>? _onAdLoaded;
    public event Action<string>? _onAdOpening;
    public event Action<string>? _onAdClosed;
    /// <summary>
    /// Leaves Loaded untouched, so a test that wants isLoaded to agree with the event sets the
    /// field as well.
    /// </summary>
    public void RaiseLoaded(string t) => _onAdLoaded?.Invoke(t);
    /// <summary>
    /// Sums the handlers of all three events, so one object listening to each counts as 3, and 0
    /// means everything was detached.
    /// </summary>
    public int Subscribers => (_onAdLoaded?.GetInvocationList().Length ?? 0) + (_onAdOpening?.GetInvocationList().Length ?? 0) + (_onAdClosed?.GetInvocationList().Length ?? 0);
}
