using Strikeline.Platform;

namespace Strikeline.Sdk.CrossPromo;

/// <summary>The configured values the cross promotion reads: backend address, own identifier, store prefix, image limits.</summary>
internal static class CrossPromoSettings
{
    public const string GoogleStorePrefix = "https://play.google.com/store/apps/details?id=";
    public const string AppStorePrefix = "https://apps.apple.com/app/";

    internal sealed class Values
    {
        public string domainBaseUrl = "";
        public string applicationIdentifier = "com.strikeline.game";
        public string storePrefix = GoogleStorePrefix;
        public int maxImageBytes = 4 * 1024 * 1024;
        public int maxImagePixels = 4096 * 4096;
        public readonly List<string> opened = new();
        public readonly List<string> analytics = new();
    }

    internal static Values Current => RuntimeLocal<Values>.Get();

    public static string DomainBaseUrl() => Current.domainBaseUrl;
    public static string ApplicationIdentifier() => Current.applicationIdentifier;
    public static string StorePrefix() => Current.storePrefix;
    public static int MaxImageBytes() => Current.maxImageBytes;
    public static int MaxImagePixels() => Current.maxImagePixels;

    /// <summary>Hands a store page to the desktop's opener.</summary>
    public static void OpenUrl(string url) => Current.opened.Add(url);
    public static void LogAnalytics(string name) => Current.analytics.Add(name);
}
