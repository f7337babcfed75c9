using Strikeline.Platform;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Sdk.CrossPromo;

/// <summary>The configured values the cross promotion reads: backend address, own identifier, store prefix, image limits.</summary>
internal static class CrossPromoSettings
{
    public const string AppStorePrefix = "https://apps.apple.com/app/";

    /// <summary>The backend base address of the configured domain ("" when no domain is chosen).</summary>
    public static string DomainBaseUrl() => OstrelUtils.GetDomainStringFromEnum(OstrelAllPluginsDonotDestroy.SelectedDomain);

    /// <summary>This game's application identifier, as the backend knows it.</summary>
    public static string ApplicationIdentifier() => SdkSettings.Current.PackageIdentifier;

    /// <summary>The store's app-details page prefix; a package name completes it.</summary>
    public static string StorePrefix() => SdkSettings.Current.StorePageUrl("");

    /// <summary>Byte and pixel limits of downloaded pictures (the imaging settings).</summary>
    public static ImageLimits PictureLimits() => ImageLimits.Current;

    public static void OpenUrl(string url) => Application.OpenURL(url);

    public static void LogAnalytics(string name) => OstrelAnalyticsManager.Instance.LogEvent(name);
}
