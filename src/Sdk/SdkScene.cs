using Strikeline.Platform;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Sdk;

/// <summary>The SDK's objects of the splash scene; they persist for the whole run.</summary>
public static class SdkScene
{
    /// <summary>Adds the SDK root with the logging facade, the ad manager and the analytics manager to the scene being built.</summary>
    /// <remarks>The splash scene loaded again (the root persists already) adds nothing: the run keeps its first objects.</remarks>
    public static GameObject AddPersistentObjects()
    {
        if (OstrelAllPluginsDonotDestroy.instance is { } existing && existing.gameObject.isPersistent) return existing.gameObject;
        var root = new GameObject("OstrelAllPluginsDonotDestroy");
        root.AddComponent<OstrelAllPluginsDonotDestroy>()._domianNameURL = SdkSettings.Current.DomainName;
        Child(root, "OstrelLogsManager").AddComponent<OstrelLogsManager>();
        Child(root, "OstrelAdsManager").AddComponent<OstrelAdsManager>();
        Child(root, "OstrelAnalyticsManager").AddComponent<OstrelAnalyticsManager>();
        // the desktop networks' ads, banners and alert box, drawn over the game
        Child(root, "AdScreen").AddComponent<Strikeline.Sdk.Ads.Networks.Desktop.DesktopAdScreen>();
        return root;
    }

    /// <summary>
    /// Everything of the SDK that the splash scene holds: the persistent root with its managers, then the cross
    /// promotion's interstitial, tile and fetcher. The managers come alive first, so what the fetcher logs at once
    /// (e.g. that no domain is chosen) is already written through the ad manager's logging switch.
    /// </summary>
    public static GameObject AddSplashObjects()
    {
        var root = AddPersistentObjects();
        Strikeline.Sdk.CrossPromo.CrossPromoObjects.CreateAll();
        return root;
    }

    private static GameObject Child(GameObject root, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        return go;
    }
}
