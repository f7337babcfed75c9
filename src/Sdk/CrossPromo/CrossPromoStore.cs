using Strikeline.Sdk.Analytics;

namespace Strikeline.Sdk.CrossPromo;

/// <summary>Opens promoted games' store pages, and nothing else.</summary>
internal static class CrossPromoStore
{
    /// <summary>
    /// Hands <paramref name="url"/> to the desktop's opener only when it is an absolute https address under the configured
    /// store prefix; anything else is refused with a log line. Returns whether the page was opened.
    /// </summary>
    public static bool Open(object sender, string? url)
    {
        string prefix = CrossPromoSettings.StorePrefix();
        if (!CrossPromoCatalogue.IsStoreUrl(url, prefix))
        {
            OstrelLogsManager.instance.DebugLogError(sender, "Refusing to open an address that is not a store page: " + (url ?? ""));
            return false;
        }
        CrossPromoSettings.OpenUrl(url!);
        return true;
    }
}
