using System.Collections;
using System.Text.Json;
using Strikeline.Platform;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Sdk.Ads;

/// <summary>
/// Fetches this application's mediation document from the backend, applies it to the ad manager's settings and
/// announces a complete, enabled configuration through <see cref="onPopulateOstrelAdsParmsCallback"/>. When the
/// backend cannot be reached (or answers with something that is not JSON) the copy shipped as "AdsData" is used.
/// </summary>
public sealed class AdMediationServerController
{
    private sealed class State
    {
        public readonly AdMediationServerController controller = new();
        public OnPopulateOstrelAdsParm? callback;
    }

    public string baseURL = "";
    public string packagesURL = "";
    public string AdsMediationURL = "AdsMediation/";
    /// <summary>The address of the last request sent (for diagnostics).</summary>
    public string? LastRequestUrl { get; private set; }

    /// <summary>The single controller of the running game, created on first use.</summary>
    public static AdMediationServerController Instance => RuntimeLocal<State>.Get().controller;

    /// <summary>Raised after a complete, enabled configuration was applied.</summary>
    public static event OnPopulateOstrelAdsParm? onPopulateOstrelAdsParmsCallback
    {
        add { var s = RuntimeLocal<State>.Get(); s.callback += value; }
        remove { var s = RuntimeLocal<State>.GetOrNull(); if (s != null) s.callback -= value; }
    }

    private static void Raise() => RuntimeLocal<State>.Get().callback?.Invoke();

    private void Log(string text) => OstrelLogsManager.instance.DebugLog(this, text);
    private void LogError(string text) => OstrelLogsManager.instance.DebugLogError(this, text);

    /// <summary>Fetches and applies the configuration for the manager (as a routine of the manager).</summary>
    public void DownloadAdsData(OstrelAdsManager manager)
    {
        if (!manager.gameObject.activeInHierarchy) { manager.ConfigurationSettled = true; return; }
        manager.StartCoroutine(Download(manager));
    }

    private IEnumerator Download(OstrelAdsManager manager)
    {
        try
        {
            yield return SdkDocuments.FetchOrFallback(Document(manager));
        }
        finally { manager.ConfigurationSettled = true; }
    }

    /// <summary>The mediation document of a manager: its address, its shipped copy "AdsData" and how each is applied.</summary>
    internal DocumentFetch Document(OstrelAdsManager manager) => new()
    {
        Sender = this,
        // the shipped copy is the ad manager's to read
        ShippedSender = manager,
        Folder = AdsMediationURL,
        NoDomainError = "Dear Developer Select Domain Name For Cross Promotion",
        BodyLabel = "AllDataJson: ",
        ShippedResource = OstrelConstants.FILE_PATH_ADSDATA,
        ShippedMissing = "ReadJsonAdsDataFromFile() Ads Json Data Not Found",
        HeldSecrets = () => HeldIds(manager._ostrelAdNetworkIDS),
        // sent through the manager, which returns once the request has finished
        Send = manager.GetAdsJson,
        Addressed = (folder, file, url) => { baseURL = folder; packagesURL = file; LastRequestUrl = url; },
        ApplyDownload = (root, body) => { Apply(root, manager); manager.SaveAdsDataToFile(body); },
        ApplyShipped = text => populateOstrelAdsParamsFromFile(text, manager),
    };

    private static IEnumerable<string?> HeldIds(OstrelAdNetworkIDS? ids)
    {
        if (ids == null) return Array.Empty<string?>();
        return new[]
        {
            ids._admobAppID, ids._admobBannerID, ids._admobInterstitialID, ids._admobRewardedID, ids._unityAppID,
            ids._fbBannerID, ids._fbInterID, ids._fbRewardedID, ids._ISAPPID, ids._AppLovinSDKKey, ids._VungleAppID,
            ids._MopubBannerID, ids._MopubInterstitialID, ids._MopubRewardedID,
        };
    }

    /// <summary>Parses and applies a document; text that is not JSON applies the empty configuration.</summary>
    public void populateOstrelAdsParamsFromFile(string? text, OstrelAdsManager manager)
    {
        using var doc = SdkJson.TryParse(text);
        if (doc == null) { ApplyEmpty(manager); return; }
        Apply(doc.RootElement, manager);
    }

    /// <summary>Applies a parsed document to the manager. Members of the wrong type read as absent.</summary>
    internal void Apply(JsonElement root, OstrelAdsManager m)
    {
        if (SdkJson.Bool(root, OstrelConstants.KEY_OstrelLogs) == true)
        {
            m._OstrelLogs = true;
            Log("OstrelLogs are enabled From Server Side");
        }
        else
        {
            Log("OstrelLogs are Disabled From Server Side");
            m._OstrelLogs = false;
        }

        if (SdkJson.Bool(root, OstrelConstants.KEY_AllEnabled) != true)
        {
            Log("Ads are Disabled From Server Side");
            ApplyEmpty(m);
            return;
        }
        m._AllEnabled = true;
        Log("Ads are enabled From Server Side");

        if (SdkJson.Bool(root, OstrelConstants.KEY_TestMode) is bool test) m._TestMode = test;

        if (SdkJson.Object(root, OstrelConstants.KEY_AdIDs, out var ids)) m._ostrelAdNetworkIDS = ReadIds(ids);
        else LogError("Error in json response format");

        if (!SdkJson.Object(root, OstrelConstants.KEY_ADTYPE, out var adType)) return;

        var type = new OstrelAdType();
        m._ostrelAdType = type;

        var banner = type._ostrelBannerMediation;
        SdkJson.Object(adType, OstrelConstants.KEY_BanerAd, out var b);
        banner._isEnabled = SdkJson.Bool(b, OstrelConstants.KEY_Enabled) == true;
        banner._position = OstrelUtils.GetBannerPositionEnumFromString(SdkJson.String(b, OstrelConstants.KEY_Position));
        banner._size = OstrelUtils.GetBannerSizeEnumFromString(SdkJson.String(b, OstrelConstants.KEY_Size));
        ReadNetworks(b, banner._adNetworkName);

        if (!ReadPlaceholders(adType, OstrelConstants.KEY_Interstitial, type._ostrelInterstitialMediation._placeHolder)) return;
        if (!ReadPlaceholders(adType, OstrelConstants.KEY_Rewarded, type._ostrelRewardedMediation._placeHolder)) return;

        Raise();
    }

    private static OstrelAdNetworkIDS ReadIds(JsonElement o) => new()
    {
        _admobAppID = SdkJson.String(o, OstrelConstants.KEY_AdmobAppID) ?? "",
        _admobBannerID = SdkJson.String(o, OstrelConstants.KEY_AdmobBannerID) ?? "",
        _admobInterstitialID = SdkJson.String(o, OstrelConstants.KEY_AdmobInterstitialID) ?? "",
        _admobRewardedID = SdkJson.String(o, OstrelConstants.KEY_AdmobRewardedID) ?? "",
        _unityAppID = SdkJson.String(o, OstrelConstants.KEY_UnityAppID) ?? "",
        _fbBannerID = SdkJson.String(o, OstrelConstants.KEY_FBBannerID) ?? "",
        _fbInterID = SdkJson.String(o, OstrelConstants.KEY_FBInterID) ?? "",
        _fbRewardedID = SdkJson.String(o, OstrelConstants.KEY_FBRewardedID) ?? "",
        _ISAPPID = SdkJson.String(o, OstrelConstants.KEY_ISAPPID) ?? "",
        _AppLovinSDKKey = SdkJson.String(o, OstrelConstants.KEY_AppLovinSDKKey) ?? "",
        _MopubBannerID = SdkJson.String(o, OstrelConstants.KEY_MopubBannerID) ?? "",
        _MopubInterstitialID = SdkJson.String(o, OstrelConstants.KEY_MopubInterstitialID) ?? "",
        _MopubRewardedID = SdkJson.String(o, OstrelConstants.KEY_MopubRewardedID) ?? "",
        // "VungleAppID" is not read
    };

    private static void ReadNetworks(JsonElement o, List<AdNetworkName> into)
    {
        foreach (var s in SdkJson.StringArray(o, OstrelConstants.KEY_Network))
            into.Add(OstrelUtils.GetNetworkNameEnumFromString(s));
    }

    /// <summary>Reads "KIND"."placeholder" in document order; false when it is not an object (applying stops there).</summary>
    private static bool ReadPlaceholders(JsonElement adType, string kind, List<PlaceHolder> into)
    {
        SdkJson.Object(adType, kind, out var k);
        if (!SdkJson.Object(k, OstrelConstants.KEY_placeholder, out var ph)) return false;
        foreach (var p in ph.EnumerateObject())
        {
            var entry = new PlaceHolder { _placeholderName = OstrelUtils.GetPlaceholderNameEnumFromString(SdkJson.Name(p)) };
            ReadNetworks(p.Value, entry._adNetworkName);
            into.Add(entry);
        }
        return true;
    }

    /// <summary>Everything off (logging forced on), empty ids and empty mediation; the event is not raised.</summary>
    internal static void ApplyEmpty(OstrelAdsManager m)
    {
        m._OstrelLogs = true;
        m._AllEnabled = false;
        m._TestMode = false;
        m._ostrelAdNetworkIDS = new OstrelAdNetworkIDS
        {
            _admobAppID = "", _admobBannerID = "", _admobInterstitialID = "", _admobRewardedID = "", _unityAppID = "",
            _fbBannerID = "", _fbInterID = "", _fbRewardedID = "", _ISAPPID = "", _AppLovinSDKKey = "",
            _MopubBannerID = "", _MopubInterstitialID = "", _MopubRewardedID = "",
        };
        m._ostrelAdType = new OstrelAdType();
    }
}
