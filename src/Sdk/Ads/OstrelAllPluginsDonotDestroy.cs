using Strikeline.Platform;

namespace Strikeline.Sdk.Ads;

/// <summary>The SDK's persistent root: names the backend domain this build talks to.</summary>
public sealed class OstrelAllPluginsDonotDestroy : Behaviour
{
    private sealed class State { public OstrelAllPluginsDonotDestroy? instance; }

    /// <summary>The backend domain, set per build (from the settings when the splash scene is built).</summary>
    public DomainName _domianNameURL = DomainName.NONE;

    /// <summary>The scene's only root component, found on first use and then made persistent; null when there is none.</summary>
    public static OstrelAllPluginsDonotDestroy? instance
    {
        get
        {
            var s = RuntimeLocal<State>.GetOrNull();
            if (s == null) return null;
            if (s.instance) return s.instance;
            var found = FindObjectOfType<OstrelAllPluginsDonotDestroy>();
            if (found != null) DontDestroyOnLoad(found.gameObject);
            s.instance = found;
            return found;
        }
    }

    /// <summary>The chosen domain, NONE when the root is missing.</summary>
    public static DomainName SelectedDomain => instance?._domianNameURL ?? DomainName.NONE;

    protected override void Start() => DontDestroyOnLoad(gameObject);
}
