/*
 * Adapts the static cross-promotion events and the live interstitial to the network interface. The
 * constructor builds three forwarders, Attach subscribes them and Detach removes them, while
 * queries look up the live object on each call.
 */
using Strikeline.Platform;
using Strikeline.Sdk.Ads.Networks;

namespace Strikeline.Sdk.CrossPromo;

/// <summary>
/// The cross-promotion interstitial as the ad manager's <c>OSTRELADS</c> network: it answers for the live
/// <see cref="CrossPromoInterstitial.Instance"/> and passes its loaded, opening and closed events on.
/// </summary>
internal sealed class CrossPromoAdsNetwork : IOstrelAdsNetwork
{
    public event Action<string>? _onAdLoaded;
    public event Action<string>? _onAdOpening;
    public event Action<string>? _onAdClosed;

    /// <summary>
    /// Kept in fields so that Detach removes the very delegates Attach added; a newly written
    /// lambda would not match.
    /// </summary>
    private readonly CrossPromoInterstitial.OnAdLoaded loaded;
    private readonly CrossPromoInterstitial.OnAdOpening opening;
    private readonly CrossPromoInterstitial.OnAdClosed closed;

    public CrossPromoAdsNetwork()
    {
        // Reads the event when it fires, so handlers added after construction are reached too.
        loaded = t => _onAdLoaded?.Invoke(t);
        opening = t => _onAdOpening?.Invoke(t);
        closed = t => _onAdClosed?.Invoke(t);
    }

    public void Attach()
    {
        CrossPromoInterstitial._onAdLoaded += loaded;
        CrossPromoInterstitial._onAdOpening += opening;
        CrossPromoInterstitial._onAdClosed += closed;
    }

    public void Detach()
    {
        CrossPromoInterstitial._onAdLoaded -= loaded;
        CrossPromoInterstitial._onAdOpening -= opening;
        CrossPromoInterstitial._onAdClosed -= closed;
    }

    /// <summary>
    /// Without an interstitial the comparison turns null into false.
    /// </summary>
    public bool isLoaded() => CrossPromoInterstitial.Instance?.isLoaded() == true;

    public bool isLoading => EngineObject.FindObjectOfType<CrossPromotionServerController>()?.IsFetching == true;

    /// <summary>
    /// Does nothing when no interstitial exists.
    /// </summary>
    public void showInterstitial() => CrossPromoInterstitial.Instance?.showInterstitial();
}
