/*
 * Turns document texts into ad enumerations, maps those to AdMob types and domain texts, and
 * builds the address a document is requested from. Each conversion depends on its argument alone,
 * and input without a match gives a default instead of an exception. The defaults differ by method
 * (NONE, Top, TopRight, null or an empty string), so a caller cannot detect a mismatch in one
 * uniform way.
 */
using Strikeline.Sdk.Ads.Networks;

namespace Strikeline.Sdk.Ads;

/// <summary>Conversions of the document's texts into the ad enumerations. Comparisons are exact and case-sensitive.</summary>
public static class OstrelUtils
{
    /// <summary>
    /// The address of this application's document in a backend folder: the folder's address, the escaped package
    /// identifier, ".json" and "?random=" with a number in [0, 100) that defeats caches (invariant culture).
    /// </summary>
    public static string DocumentRequestUrl(string folderUrl, string packageIdentifier)
    {
        // Only the identifier is escaped ("a/b" becomes "a%2Fb"). The folder address is joined as
        // it stands, so it must already end with its slash.
        return folderUrl + Uri.EscapeDataString(packageIdentifier) + ".json" + "?random=" + CacheBreaker.Next();
    }

    public static AdNetworkName GetNetworkNameEnumFromString(string? text) => text switch
    {
        OstrelConstants.KEY_Admob => AdNetworkName.ADMOB,
        OstrelConstants.KEY_Unity => AdNetworkName.UNITY,
        OstrelConstants.KEY_OstrelAds => AdNetworkName.OSTRELADS,
        OstrelConstants.KEY_Applovin => AdNetworkName.APPLOVIN,
        OstrelConstants.KEY_Facebook => AdNetworkName.FACEBOOK,
        OstrelConstants.KEY_IronSource => AdNetworkName.IRONSOURCE,
        OstrelConstants.KEY_Mopub => AdNetworkName.MOPUB,
        _ => AdNetworkName.NONE,
    };

    public static PlaceholderName GetPlaceholderNameEnumFromString(string? text)
    {
        if (text == null || text == nameof(PlaceholderName.NONE)) return PlaceholderName.NONE;
        // the key texts are the values' names; Enum.TryParse would also take numbers and other casings
        foreach (var v in PlaceholderValues)
            if (string.Equals(v.name, text, StringComparison.Ordinal)) return v.value;
        return PlaceholderName.NONE;
    }

    /// <summary>
    /// Built once, when the class is initialised, so lookups need no reflection. The names come
    /// from the enumeration itself: renaming a member changes the text that is accepted for it.
    /// </summary>
    private static readonly (string name, PlaceholderName value)[] PlaceholderValues =
        Enum.GetValues<PlaceholderName>().Where(v => v != PlaceholderName.NONE).Select(v => (v.ToString(), v)).ToArray();

    /// <summary>
    /// An unknown or null text gives Top, the same result as the top centre key, so the two cannot
    /// be told apart afterwards.
    /// </summary>
    public static BannerPosition GetBannerPositionEnumFromString(string? text) => text switch
    {
        OstrelConstants.KEY_BannerPos_TopCentre => BannerPosition.Top,
        OstrelConstants.KEY_BannerPos_TopLeft => BannerPosition.TopLeft,
        OstrelConstants.KEY_BannerPos_TopRight => BannerPosition.TopRight,
        OstrelConstants.KEY_BannerPos_BottomCentre => BannerPosition.Bottom,
        OstrelConstants.KEY_BannerPos_BottomLeft => BannerPosition.BottomLeft,
        OstrelConstants.KEY_BannerPos_BottomRight => BannerPosition.BottomRight,
        _ => BannerPosition.Top,
    };

    /// <summary>Always <see cref="BannerSize.Banner"/>, whatever the text.</summary>
    public static BannerSize GetBannerSizeEnumFromString(string? text) => BannerSize.Banner;

    /// <summary>
    /// Null means the size has no AdMob counterpart here; callers must handle it.
    /// </summary>
    public static AdSize? GetAdmobBannerSizeFromOstrelBannerSize(BannerSize size) => size switch
    {
        BannerSize.Banner => AdSize.Banner,
        BannerSize.MediumRectangle => AdSize.MediumRectangle,
        BannerSize.IABBanner => AdSize.IABBanner,
        BannerSize.Leaderboard => AdSize.Leaderboard,
        BannerSize.SmartBanner => AdSize.SmartBanner,
        _ => null,
    };

    /// <summary>
    /// Casts by number, so both enumerations must give the same position the same number from 0 to
    /// 5. A value such as 6 or -1 gives TopRight, unlike the Top fallback for texts.
    /// </summary>
    public static AdPosition GetAdmobBannerPosFromOstrelBannerPos(BannerPosition pos)
        => (int)pos >= 0 && (int)pos <= 5 ? (AdPosition)(int)pos : AdPosition.TopRight;

    public static string GetDomainStringFromEnum(DomainName domain) => domain switch
    {
        DomainName.OSTREL_DOT_COM => OstrelConstants.KEY_OSTREL_DOT_COM,
        DomainName.PELLAM_DOT_COM => OstrelConstants.KEY_PELLAM_DOT_COM,
        DomainName.BRISKO_DOT_COM => OstrelConstants.KEY_BRISKO_DOT_COM,
        DomainName.TANDREL_DOT_COM => OstrelConstants.KEY_TANDREL_DOT_COM,
        _ => "",
    };
}
