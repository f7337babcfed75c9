using Strikeline.Platform;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Sdk.Ads;

/// <summary>The game's single entry point for advertising; lives in the splash scene for the whole run.</summary>
public sealed partial class OstrelAdsManager : Behaviour
{
    private sealed class State { public OstrelAdsManager? instance; }

    /// <summary>
    /// The manager. The first access that finds it empty looks up the scene's manager, switches logging on and makes
    /// it persistent. Null when there is none; callers then skip the call.
    /// </summary>
    public static OstrelAdsManager? Instance
    {
        get
        {
            var s = RuntimeLocal<State>.GetOrNull();
            if (s == null) return null;
            if (s.instance) return s.instance;
            var found = FindObjectOfType<OstrelAdsManager>();
            if (found == null) { s.instance = null; return null; }
            found._OstrelLogs = true;
            DontDestroyOnLoad(found.gameObject);
            s.instance = found;
            return found;
        }
    }

    /// <summary>Logging switch of the whole SDK.</summary>
    public bool _OstrelLogs;
    /// <summary>Master switch: no ad is requested or shown while false.</summary>
    public bool _AllEnabled;
    public bool _TestMode;
    public OstrelAdType? _ostrelAdType;
    public OstrelAdNetworkIDS? _ostrelAdNetworkIDS;
    public bool isFromAwake;

    protected override void Awake()
    {
        var s = RuntimeLocal<State>.Get();
        if (s.instance && !ReferenceEquals(s.instance, this))
        {
            Destroy(gameObject);
            return;
        }
        s.instance = this;
        DontDestroyOnLoad(gameObject);
        isFromAwake = true;
    }

    private static OstrelLogsManager Log => OstrelLogsManager.instance;
}
