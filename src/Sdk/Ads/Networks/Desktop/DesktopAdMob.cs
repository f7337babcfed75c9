/*
 * Serves the AdMob interfaces on the desktop by turning the three ad formats into units of one
 * shared DesktopAdService. Each unit starts loading in LoadAd and gets the outcome in its Loaded
 * or FailedToLoad override. A loaded banner adds its view to the service's list, which
 * DesktopAdScreen draws. A full-screen ad can be shown only once loaded: it offers an AdOverlay to
 * the service, and the overlay's callbacks end the show and raise the events.
 */
namespace Strikeline.Sdk.Ads.Networks.Desktop;

/// <summary>AdMob on the desktop: ads filled by the <see cref="DesktopAdService"/>'s settings and shown in the window.</summary>
public sealed class DesktopAdMob(DesktopAdService service) : IAdMobSdk
{
    public string? AppId { get; private set; }

    public void Initialize(string appId) => AppId = appId;

    public IAdMobBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new Banner(service, adUnitId, size, position);
    public IAdMobInterstitial CreateInterstitial(string adUnitId) => new Interstitial(service, adUnitId);
    public IAdMobRewardedAd CreateRewardedAd(string adUnitId) => new Rewarded(service, adUnitId);

    private static string Label(string kind, string unit) => "AdMob " + kind + " " + SdkMask.Mask(unit);

    private sealed class Banner : DesktopAdUnit, IAdMobBannerView
    {
        private readonly AdBanner view;
        public string AdUnitId { get; }
        public AdSize Size => view.Size;
        public AdPosition Position => view.Position;

        public Banner(DesktopAdService s, string id, AdSize size, AdPosition pos) : base(s, AdNetworkName.ADMOB, AdKind.banner)
        {
            AdUnitId = id;
            view = new AdBanner { Network = AdNetworkName.ADMOB, Label = Label("banner", id), Size = size, Position = pos };
        }

        public void LoadAd(AdRequest request) => BeginLoad();
        /// <summary>
        /// The Contains check keeps a repeated load from listing the view twice. A banner appears
        /// as soon as it loads, without Show, unless Hide was called more recently than Show.
        /// </summary>
        protected override void Loaded() { if (!Service.Banners.Contains(view)) Service.Banners.Add(view); view.Visible = !hidden; }
        protected override void FailedToLoad(string message) { }
        private bool hidden;
        /// <summary>
        /// Before loading this only clears the flag, and Loaded then makes the view visible.
        /// </summary>
        public void Show() { hidden = false; view.Visible = State == UnitState.Loaded; }
        public void Hide() { hidden = true; view.Visible = false; }
        public void Destroy() { view.Visible = false; Service.Banners.Remove(view); Service.Untrack(this); State = UnitState.Idle; }
    }

    private sealed class Interstitial(DesktopAdService s, string id) : DesktopAdUnit(s, AdNetworkName.ADMOB, AdKind.interstitial), IAdMobInterstitial
    {
        public string AdUnitId { get; } = id;
        public event Action<string>? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;

        public void LoadAd(AdRequest request) => BeginLoad();
        public bool IsLoaded() => State == UnitState.Loaded;
        protected override void Loaded() => OnAdLoaded?.Invoke("interstitial " + SdkMask.Mask(AdUnitId) + " loaded");
        protected override void FailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);

        public void Show()
        {
            if (State != UnitState.Loaded) return;
            var now = Service.Now;
            var o = new AdOverlay { Network = Network, Kind = AdKind.interstitial, Label = Label("interstitial", AdUnitId), ShownAt = now, ReadyAt = now + Service.InterstitialCloseDelay };
            // When the service refuses, this method leaves the state at Loaded, so a later Show
            // can try again.
            if (!Service.TryShow(o)) return;
            State = UnitState.Showing;
            o.closed = _ => EndShow();
        }
    }

    private sealed class Rewarded(DesktopAdService s, string id) : DesktopAdUnit(s, AdNetworkName.ADMOB, AdKind.rewarded), IAdMobRewardedAd
    {
        public string AdUnitId { get; } = id;
        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action<string>? OnAdFailedToShow;
        public event Action<Reward>? OnUserEarnedReward;
        public event Action? OnAdClosed;

        public void LoadAd(AdRequest request) => BeginLoad();
        public bool IsLoaded() => State == UnitState.Loaded;
        protected override void Loaded() => OnAdLoaded?.Invoke();
        protected override void FailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);

        public void Show()
        {
            // Unlike the interstitial, which returns silently, both refusals here are reported
            // through OnAdFailedToShow.
            if (State != UnitState.Loaded) { OnAdFailedToShow?.Invoke("The ad is not loaded"); return; }
            var now = Service.Now;
            var o = new AdOverlay { Network = Network, Kind = AdKind.rewarded, Label = Label("rewarded video", AdUnitId), ShownAt = now, ReadyAt = now + Service.RewardedLength };
            if (!Service.TryShow(o)) { OnAdFailedToShow?.Invoke("Another ad is showing"); return; }
            State = UnitState.Showing;
            o.rewardReached = () => OnUserEarnedReward?.Invoke(new Reward(10, "coins"));
            // EndShow comes first so that handlers of OnAdClosed already see the new state. The
            // interface has no Destroy, so a unit left Idle takes itself off the service's
            // tracking here; in any other state it stays tracked.
            o.closed = _ => { EndShow(); if (State == UnitState.Idle) Service.Untrack(this); OnAdClosed?.Invoke(); };
            // Raised last, once both callbacks are attached, so a handler that ends the ad at once
            // still gets its later events.
            OnAdOpening?.Invoke();
        }
    }
}
