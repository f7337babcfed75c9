using Strikeline.Platform;

namespace Strikeline.Sdk.CrossPromo;

/// <summary>The configured values the cross promotion reads: backend address, own identifier, store prefix, image limits.</summary>
internal static class CrossPromoSettings
{
    public const string GoogleStorePrefix = "https://play.google.com/store/apps/details?id=";
    public const string AppStorePrefix = "https://apps.apple.com/app/";

    /// <summary>Largest picture download accepted, in bytes.</summary>
    public const string MaxImageBytesSetting = "crosspromo.maxImageBytes";
    /// <summary>Largest picture accepted, in pixels (width × height).</summary>
    public const string MaxImagePixelsSetting = "crosspromo.maxImagePixels";
    public const int DefaultMaxImageBytes = 2 * 1024 * 1024;
    public const int DefaultMaxImagePixels = 2048 * 2048;

    internal sealed class Values
    {
        public string domainBaseUrl = "";
        public string storePrefix = GoogleStorePrefix;
        public readonly List<string> analytics = new();
    }

    internal static Values Current => RuntimeLocal<Values>.Get();

    public static string DomainBaseUrl() => Current.domainBaseUrl;
    public static string ApplicationIdentifier() => Application.identifier;
    public static string StorePrefix() => Current.storePrefix;

    public static int MaxImageBytes() => Math.Max(1, AppSettings.Current?.GetInt(MaxImageBytesSetting, DefaultMaxImageBytes) ?? DefaultMaxImageBytes);
    public static long MaxImagePixels() => Math.Max(1, AppSettings.Current?.GetInt(MaxImagePixelsSetting, DefaultMaxImagePixels) ?? DefaultMaxImagePixels);

    /// <summary>Hands a store page to the desktop's opener.</summary>
    public static void OpenUrl(string url) => Application.OpenURL(url);
    public static void LogAnalytics(string name) => Current.analytics.Add(name);
}
