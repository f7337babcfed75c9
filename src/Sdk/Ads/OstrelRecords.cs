/*
 * Holds the mediation configuration as plain mutable data: network identifiers, banner settings,
 * and the placement lists OstrelAdsManager searches to choose an ad. Unfilled objects hold null
 * identifiers, NONE values and empty lists, so they offer no placement.
 */
namespace Strikeline.Sdk.Ads;

/// <summary>Identifiers issued by the networks (application ids, ad unit ids, SDK keys).</summary>
public sealed class OstrelAdNetworkIDS
{
    public string? _admobAppID, _admobBannerID, _admobInterstitialID, _admobRewardedID;
    /// <summary>
    /// While this is null or empty, the manager's readiness check counts Unity Ads as not ready
    /// without asking its SDK.
    /// </summary>
    public string? _unityAppID;
    public string? _fbBannerID, _fbInterID, _fbRewardedID;
    public string? _ISAPPID, _AppLovinSDKKey, _VungleAppID;
    public string? _MopubBannerID, _MopubInterstitialID, _MopubRewardedID;
}

public sealed class OstrelAdType
{
    public OstrelBannerMediation _ostrelBannerMediation = new();
    public OstrelInterstitialMediation _ostrelInterstitialMediation = new();
    public OstrelRewardedMediation _ostrelRewardedMediation = new();
}

public sealed class OstrelBannerMediation
{
    public bool _isEnabled;
    public BannerPosition _position = BannerPosition.NONE;
    /// <summary>
    /// Without the initialiser this would start at 0, which names no BannerSize.
    /// </summary>
    public BannerSize _size = BannerSize.NONE;
    /// <summary>Networks in priority order.</summary>
    public List<AdNetworkName> _adNetworkName = new();
}

public sealed class OstrelInterstitialMediation
{
    /// <summary>Placements in document order.</summary>
    public List<PlaceHolder> _placeHolder = new();
}

public sealed class OstrelRewardedMediation
{
    /// <summary>Placements in document order.</summary>
    public List<PlaceHolder> _placeHolder = new();
}

public sealed class PlaceHolder
{
    /// <summary>
    /// The manager takes the first entry with a matching name, so a second entry for the same
    /// placement in one list is never reached.
    /// </summary>
    public PlaceholderName _placeholderName = PlaceholderName.NONE;
    /// <summary>Networks in priority order.</summary>
    public List<AdNetworkName> _adNetworkName = new();
}
