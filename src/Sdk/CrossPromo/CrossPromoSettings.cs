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

    public const string MaxTotalImageBytesSetting = "crosspromo.maxTotalImageBytes";
    public const string MaxPackagesSetting = "crosspromo.maxPackages";
    public const string TileHiddenSecondsSetting = "crosspromo.tileHiddenSeconds";
    /// <summary>What a desktop game can afford for the whole picture set of one fetch: 64 MiB of decoded pixels.</summary>
    public const long DefaultMaxTotalImageBytes = 64L * 1024 * 1024;
    public const int DefaultMaxPackages = 32;

    /// <summary>Icons are kept at no more than this box: the tile draws them at 160 canvas units at most.</summary>
    public const int IconFit = 256;
    /// <summary>Interstitial pictures are kept at no more than this box (the panel draws them at 896×504 canvas units).</summary>
    public const int PictureFitWidth = 1280, PictureFitHeight = 720;

    /// <summary>Decoded bytes all the pictures of one fetch may hold together (setting "crosspromo.maxTotalImageBytes").</summary>
    public static long MaxTotalImageBytes()
    {
        var v = AppSettings.Current?.GetDouble(MaxTotalImageBytesSetting, DefaultMaxTotalImageBytes) ?? DefaultMaxTotalImageBytes;
        return v >= 0 && v <= 1L << 40 ? (long)v : DefaultMaxTotalImageBytes;
    }

    /// <summary>Promoted packages taken from the catalogue at most (setting "crosspromo.maxPackages").</summary>
    public static int MaxPackages()
    {
        var v = AppSettings.Current?.GetInt(MaxPackagesSetting, DefaultMaxPackages) ?? DefaultMaxPackages;
        return v >= 0 ? v : DefaultMaxPackages;
    }

    /// <summary>
    /// Seconds of real time after which a tile the player hid shows itself again (setting "crosspromo.tileHiddenSeconds");
    /// 0, the default, keeps it hidden until <see cref="CrossPromoClientController.ShowIconsAfterHiddenInterval"/>.
    /// </summary>
    public static float TileHiddenSeconds()
    {
        var v = AppSettings.Current?.GetDouble(TileHiddenSecondsSetting, 0) ?? 0;
        return v > 0 && v <= 86400 ? (float)v : 0f;
    }

    /// <summary>Byte and pixel limits of downloaded pictures (the imaging settings).</summary>
    public static ImageLimits PictureLimits() => ImageLimits.Current;

    public static void OpenUrl(string url) => Application.OpenURL(url);

    public static void LogAnalytics(string name) => OstrelAnalyticsManager.Instance.LogEvent(name);
}
