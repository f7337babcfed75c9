using System.Collections;
using System.Text.Json;
using Strikeline.Platform;
using Strikeline.Sdk.Ads;

namespace Strikeline.Sdk.Analytics;

/// <summary>
/// Fetches this application's analytics document from the backend (falling back to the shipped "AnalyticsData"),
/// applies it to the analytics manager and announces an enabled configuration through its own event.
/// </summary>
public sealed class OstrelAnalyticsServerController
{
    private sealed class State
    {
        public readonly OstrelAnalyticsServerController controller = new();
        public OnPopulateOstrelAdsParm? callback;
    }

    public string baseURL = "";
    public string packagesURL = "";
    public string OstrelAnalyticsURL = "OstrelAnalytics/";
    public string? LastRequestUrl { get; private set; }

    public static OstrelAnalyticsServerController Instance => RuntimeLocal<State>.Get().controller;

    /// <summary>Raised after an enabled analytics configuration was applied (separate from the ad controller's event).</summary>
    public static event OnPopulateOstrelAdsParm? onPopulateOstrelAdsParmsCallback
    {
        add { var s = RuntimeLocal<State>.Get(); s.callback += value; }
        remove { var s = RuntimeLocal<State>.GetOrNull(); if (s != null) s.callback -= value; }
    }

    private void Log(string text) => OstrelLogsManager.instance.DebugLog(this, text);
    private void LogError(string text) => OstrelLogsManager.instance.DebugLogError(this, text);

    /// <summary>Fetches and applies the analytics document for the manager; <paramref name="then"/> runs once it is settled.</summary>
    public void DownloadAllJsonData(OstrelAnalyticsManager manager, Action? then = null)
    {
        if (!manager.gameObject.activeInHierarchy) { manager.ConfigurationSettled = true; then?.Invoke(); return; }
        manager.StartCoroutine(Download(manager, then));
    }

    private IEnumerator Download(OstrelAnalyticsManager manager, Action? then)
    {
        try
        {
            yield return SdkDocuments.FetchOrFallback(Document(manager));
        }
        finally
        {
            manager.ConfigurationSettled = true;
            then?.Invoke();
        }
    }

    /// <summary>The analytics document of a manager: its address, its shipped copy "AnalyticsData" and how each is applied.</summary>
    private DocumentFetch Document(OstrelAnalyticsManager manager) => new()
    {
        Sender = this,
        Folder = OstrelAnalyticsURL,
        NoDomainError = "Dear Developer Select Domain Name",
        BodyLabel = "AllJsonData: ",
        ShippedResource = OstrelAnalyticConstants.FILE_PATH_AnalyticData,
        ShippedMissing = "ReadJsonAdsDataFromFile() Analytics Json Data Not Found",
        ShippedMissingIsError = true,
        HeldSecrets = () => new[] { manager._adAnalyticsIDS?._FlurryID, manager._adAnalyticsIDS?._OneSignalID },
        Addressed = (folder, file, url) => { baseURL = folder; packagesURL = file; LastRequestUrl = url; },
        // the downloaded text is not kept anywhere
        ApplyDownload = (root, _) => Apply(root, manager),
        ApplyShipped = text => populateOstrelAnalyticsParamsFromFile(text, manager),
    };

    /// <summary>Parses and applies a document; text that is not JSON applies the empty analytics configuration.</summary>
    public void populateOstrelAnalyticsParamsFromFile(string? text, OstrelAnalyticsManager manager)
    {
        using var doc = SdkJson.TryParse(text);
        if (doc == null)
        {
            manager._AnalyticsEnabled = false;
            manager._DebugMode = false;
            manager._adAnalyticsIDS = new OstrelAdAnalyticsIDS { _FlurryID = "", _OneSignalID = "" };
            return;
        }
        Apply(doc.RootElement, manager);
    }

    internal void Apply(JsonElement root, OstrelAnalyticsManager m)
    {
        if (SdkJson.Bool(root, OstrelAnalyticConstants.KEY_AnalyticsEnabled) != true)
        {
            Log("Analytics are Disabled From Server Side");
            return;
        }
        m._AnalyticsEnabled = true;
        Log("Analytics are enabled From Server Side");

        if (SdkJson.Bool(root, OstrelAnalyticConstants.KEY_DebugMode) is bool debug) m._DebugMode = debug;

        if (SdkJson.Object(root, OstrelAnalyticConstants.KEY_AnalyticsIDs, out var ids))
        {
            m._adAnalyticsIDS = new OstrelAdAnalyticsIDS
            {
                _FlurryID = SdkJson.String(ids, OstrelAnalyticConstants.KEY_FlurryID) ?? "",
                _OneSignalID = SdkJson.String(ids, OstrelAnalyticConstants.KEY_OneSignalID) ?? "",
            };
        }
        else LogError("Error in json response format");

        RuntimeLocal<State>.Get().callback?.Invoke();
    }
}
