/*
 * Simulates Unity Ads in the game window on top of the shared desktop ad service. Load creates a
 * placement on first use and starts its timed fill; the service's frame tick later settles it, and
 * the placement passes the result back here for the listeners. Show turns a loaded placement into
 * an overlay, whose closing frees the placement and reports how it ended. Banners skip the
 * overlay: one banner object is kept in the service's list and switched between visible and
 * hidden. Initialize must come before Load.
 */
namespace Strikeline.Sdk.Ads.Networks.Desktop;

/// <summary>Unity Ads on the desktop: placements filled by the <see cref="DesktopAdService"/>'s settings and shown in the window.</summary>
public sealed class DesktopUnityAds(DesktopAdService service) : IUnityAdsSdk
{
    /// <summary>
    /// Held as a field because the nested Placement reads it through its owner, which a primary
    /// constructor parameter does not allow.
    /// </summary>
    private readonly DesktopAdService service = service;
    private readonly List<IUnityAdsListener> listeners = new();
    private readonly Dictionary<string, Placement> placements = new(StringComparer.Ordinal);
    private UnityBannerPosition bannerPosition = UnityBannerPosition.BOTTOM_CENTER;
    private AdBanner? banner;

    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    /// <summary>The placement shown by <see cref="Show()"/>.</summary>
    public string DefaultPlacement { get; set; } = "video";
    /// <summary>Placements of rewarded videos and of banners; every other placement is an interstitial.</summary>
    public string RewardedPlacement { get; set; } = "rewardedVideo";
    /// <summary>
    /// Compared with the id only when a placement is first loaded, so a name set after that does
    /// not change the kind of an existing placement.
    /// </summary>
    public string BannerPlacement { get; set; } = "Banner";

    public void Initialize(string gameId, bool testMode) { GameId = gameId; TestMode = testMode; }
    public void AddListener(IUnityAdsListener listener) { if (!listeners.Contains(listener)) listeners.Add(listener); }

    public void Load(string placementId)
    {
        if (GameId == null) { Error("Unity Ads is not initialised"); return; }
        Get(placementId).BeginLoad();
    }

    public bool IsReady(string placementId) => placements.TryGetValue(placementId, out var p) && p.State == DesktopAdUnit.UnitState.Loaded;

    public void Show() => Show(DefaultPlacement);

    public void Show(string placementId)
    {
        // A placement never loaded, still loading or already showing ends at once as Failed,
        // without OnUnityAdsDidStart.
        if (!IsReady(placementId)) { Finish(placementId, ShowResult.Failed); return; }
        var p = placements[placementId];
        var now = service.Now;
        bool rewarded = p.Kind == AdKind.rewarded;
        // With the default lengths, a rewarded video shown at 10 s is ready at 15 s and an
        // interstitial at 13 s.
        var o = new AdOverlay
        {
            Network = AdNetworkName.UNITY, Kind = rewarded ? AdKind.rewarded : AdKind.interstitial,
            Label = "Unity Ads " + (rewarded ? "rewarded video" : "video") + " '" + placementId + "'",
            ShownAt = now, ReadyAt = now + (rewarded ? service.RewardedLength : service.InterstitialCloseDelay),
        };
        // When another ad holds the screen the placement stays Loaded, so it can be shown later
        // without a new load.
        if (!service.TryShow(o)) { Finish(placementId, ShowResult.Failed); return; }
        p.State = DesktopAdUnit.UnitState.Showing;
        o.closed = completed =>
        {
            // Freed before the listeners hear of it, so a Load made from OnUnityAdsDidFinish
            // starts immediately instead of being put off.
            p.EndShow();
            // Only a rewarded video can be Skipped; an interstitial's overlay is never marked
            // completed, yet it reports Finished.
            Finish(placementId, rewarded && !completed ? ShowResult.Skipped : ShowResult.Finished);
        };
        foreach (var l in listeners.ToArray()) l.OnUnityAdsDidStart(placementId);
    }

    public void SetBannerPosition(UnityBannerPosition position)
    {
        bannerPosition = position;
        if (banner != null) banner.Position = ToAdPosition(position);
    }

    public void ShowBanner(string placementId)
    {
        if (!IsReady(placementId)) { Error("Banner placement '" + placementId + "' is not ready"); return; }
        banner ??= new AdBanner { Network = AdNetworkName.UNITY, Label = "Unity Ads banner '" + placementId + "'", Size = AdSize.Banner };
        banner.Position = ToAdPosition(bannerPosition);
        // The placement stays Loaded while its banner is up, so hiding and showing again needs no
        // new load.
        if (!service.Banners.Contains(banner)) service.Banners.Add(banner);
        banner.Visible = true;
    }

    public void HideBanner(bool destroy = false)
    {
        if (banner == null) return;
        banner.Visible = false;
        if (destroy) { service.Banners.Remove(banner); banner = null; }
    }

    private static AdPosition ToAdPosition(UnityBannerPosition p) => p switch
    {
        UnityBannerPosition.TOP_LEFT => AdPosition.TopLeft,
        UnityBannerPosition.TOP_CENTER => AdPosition.Top,
        UnityBannerPosition.TOP_RIGHT => AdPosition.TopRight,
        UnityBannerPosition.BOTTOM_LEFT => AdPosition.BottomLeft,
        UnityBannerPosition.BOTTOM_CENTER => AdPosition.Bottom,
        UnityBannerPosition.BOTTOM_RIGHT => AdPosition.BottomRight,
        _ => AdPosition.Center,
    };

    private Placement Get(string id)
    {
        if (!placements.TryGetValue(id, out var p))
        {
            var kind = id == RewardedPlacement ? AdKind.rewarded : id == BannerPlacement ? AdKind.banner : AdKind.interstitial;
            placements[id] = p = new Placement(this, id, kind);
        }
        return p;
    }

    /// <summary>
    /// Listeners are called from a copy, so a handler may add another listener without breaking the
    /// loop.
    /// </summary>
    private void Ready(string id) { foreach (var l in listeners.ToArray()) l.OnUnityAdsReady(id); }
    private void Error(string message) { foreach (var l in listeners.ToArray()) l.OnUnityAdsDidError(message); }
    private void Finish(string id, ShowResult r) { foreach (var l in listeners.ToArray()) l.OnUnityAdsDidFinish(id, r); }

    private sealed class Placement(DesktopUnityAds owner, string id, AdKind kind) : DesktopAdUnit(owner.service, AdNetworkName.UNITY, kind)
    {
        protected override void Loaded() => owner.Ready(id);
        protected override void FailedToLoad(string message) => owner.Error(message + " for placement " + id);
    }
}
