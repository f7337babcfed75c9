using Strikeline.Platform;
using Strikeline.Sdk.Ads;

namespace Strikeline.Sdk.Analytics;

/// <summary>
/// Turns named moments of the game into analytics events. Whether analytics run at all, and with which key, is decided
/// by the backend's analytics document; the three launch events are logged once that document was applied.
/// </summary>
public sealed class OstrelAnalyticsManager : Behaviour
{
    private sealed class State
    {
        public OstrelAnalyticsManager? instance;
        public OstrelAnalyticsManager? placeholder;
    }

    /// <summary>
    /// Never null. Until the scene's manager is found (and made persistent) a placeholder answers, and every event then
    /// only produces the error "LOAD SPLASH SCREEN ANALYTICS NOT WORKING...".
    /// </summary>
    public static OstrelAnalyticsManager Instance
    {
        get
        {
            var s = RuntimeLocal<State>.GetOrNull();
            if (s == null) return Detached;
            if (s.instance) return s.instance!;
            var found = FindObjectOfType<OstrelAnalyticsManager>();
            if (found != null && found.isFromAwake)
            {
                DontDestroyOnLoad(found.gameObject);
                s.instance = found;
                return found;
            }
            return s.placeholder ??= new OstrelAnalyticsManager();
        }
    }

    private static readonly OstrelAnalyticsManager Detached = new();

    public bool isFromAwake;
    public bool _AnalyticsEnabled;
    public bool _DebugMode;
    public OstrelAdAnalyticsIDS? _adAnalyticsIDS;

    /// <summary>True once the analytics document was applied or given up on.</summary>
    public bool ConfigurationSettled { get; internal set; }
    /// <summary>Events handed to the analytics service in this run.</summary>
    public int EventsSent { get; private set; }

    private OnPopulateOstrelAdsParm? onConfigured;

    private void Log(string text) => OstrelLogsManager.instance.DebugLog(this, text);
    private void LogError(string text) => OstrelLogsManager.instance.DebugLogError(this, text);
    private static IFlurrySdk? Flurry => Runtime.HasCurrent ? Runtime.Current.Services.Get<IFlurrySdk>() : null;

    protected override void Awake()
    {
        // the run already has its manager (a splash scene loaded twice): this copy removes itself
        if (!SdkSingleton.Claim(ref RuntimeLocal<State>.Get().instance, this)) return;
        isFromAwake = true;
    }

    protected override void OnEnable()
    {
        if (!IsTheInstance) return;
        onConfigured ??= OstrelAnalyticsServerController_onPopulateOstrelAdsParmsCallback;
        OstrelAnalyticsServerController.onPopulateOstrelAdsParmsCallback += onConfigured;
    }

    protected override void OnDisable()
    {
        if (onConfigured != null) OstrelAnalyticsServerController.onPopulateOstrelAdsParmsCallback -= onConfigured;
    }

    protected override void Start()
    {
        if (!IsTheInstance) return;
        // the launch events wait for the document, so they are not refused while analytics are still unconfigured
        OstrelAnalyticsServerController.Instance.DownloadAllJsonData(this, LogLaunchEvents);
    }

    private void LogLaunchEvents()
    {
        var settings = SdkSettings.Current;
        LogEvent("GameLaunch" + "-" + settings.PackageIdentifier);
        LogEvent("VersionNo" + "-" + settings.Version);
        LogEvent("DomainName" + "_" + OstrelAllPluginsDonotDestroy.SelectedDomain);
    }

    protected override void OnDestroy()
    {
        var s = RuntimeLocal<State>.GetOrNull();
        if (s == null || !ReferenceEquals(s.instance, this)) return;
        // the manager lives for the whole run: its end is the application's end
        LogEvent(OstrelAnalyticsEvent.OnApplicationQuit);
        s.instance = null;
    }

    private bool IsTheInstance => ReferenceEquals(RuntimeLocal<State>.Get().instance, this);

    private void OstrelAnalyticsServerController_onPopulateOstrelAdsParmsCallback()
    {
        if (ShouldProceedForAnalytics()) InitializeFlurry();
    }

    public bool ShouldProceedForAnalytics()
    {
        if (_AnalyticsEnabled) return true;
        Log("Analytics are disabled From Server");
        return false;
    }

    public bool ShouldProceedForFlurry()
    {
        if (!ShouldProceedForAnalytics()) return false;
        if (string.IsNullOrEmpty(_adAnalyticsIDS?._FlurryID))
        {
            Log("Flurry Id empty");
            return false;
        }
        return true;
    }

    private void InitializeFlurry()
    {
        var key = _adAnalyticsIDS?._FlurryID;
        if (string.IsNullOrEmpty(key)) { Log("Flurry Id empty"); return; }
        var session = new FlurrySessionBuilder().WithCrashReporting(true).WithLogEnabled(_DebugMode).WithLogLevel(2).Build(key);
        Flurry?.StartSession(session);
    }

    /// <summary>Logs a free-text event.</summary>
    public void LogEvent(string text)
    {
        if (!isFromAwake)
        {
            LogError("LOAD SPLASH SCREEN ANALYTICS NOT WORKING...");
            return;
        }
        if (!ShouldProceedForAnalytics()) return;
        if (_DebugMode) Log("OstrelAnalytics EVENT: " + text);
        if (ShouldProceedForFlurry())
        {
            var f = Flurry;
            if (f == null) return;
            f.LogEvent(text);
            EventsSent++;
        }
    }

    /// <summary>Logs a typed event without a number (n = 0).</summary>
    public void LogEvent(OstrelAnalyticsEvent e) => LogEvent(OstrelAnalyticsEventNames.NameOf(e, 0));

    /// <summary>Logs a typed event with the magnitude of <paramref name="number"/>.</summary>
    public void LogEvent(OstrelAnalyticsEvent e, long number) => LogEvent(OstrelAnalyticsEventNames.NameOf(e, number));
}
