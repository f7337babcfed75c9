using Strikeline.Platform;
using Strikeline.Sdk.Ads;

namespace Strikeline.Sdk.Analytics;

/// <summary>
/// The SDK's one way to write diagnostics. Every line reads "OstrelLogsManager: " + the sender's class name + ": " + text
/// and is written only while the ad manager's logging switch (<see cref="OstrelAdsManager._OstrelLogs"/>, set by the
/// "OstrelLogs" key of the mediation document) is on. Without an ad manager the facade stays silent.
/// </summary>
public sealed class OstrelLogsManager : Behaviour
{
    private sealed class State
    {
        public OstrelLogsManager? found;
        public OstrelLogsManager? placeholder;
    }

    /// <summary>
    /// The facade. The first use that finds it unset looks up the scene's manager and makes it persistent; until one
    /// exists a placeholder answers (the operations keep no state, so it works just as well).
    /// </summary>
    public static OstrelLogsManager instance
    {
        get
        {
            var s = RuntimeLocal<State>.GetOrNull();
            if (s == null) return Detached;
            if (s.found) return s.found!;
            var scene = Runtime.Current.Scenes.ActiveScene.isLoaded ? FindObjectOfType<OstrelLogsManager>() : null;
            if (scene != null)
            {
                DontDestroyOnLoad(scene.gameObject);
                s.found = scene;
                return scene;
            }
            return s.placeholder ??= new OstrelLogsManager();
        }
    }

    private static readonly OstrelLogsManager Detached = new();

    /// <summary>Writes an information line on behalf of <paramref name="source"/>.</summary>
    public void DebugLog(object? source, string text)
    {
        if (!LoggingOn()) return;
        Debug.Log(Compose(source, text));
    }

    /// <summary>Writes an error line on behalf of <paramref name="source"/>.</summary>
    public void DebugLogError(object? source, string text)
    {
        if (!LoggingOn()) return;
        Debug.LogError(Compose(source, text));
    }

    /// <summary>
    /// The line as written: "OstrelLogsManager: " + class name of the sender + ": " + text. Much of what the SDK logs
    /// came from a server, so control characters are written as escapes and an overlong text is cut.
    /// </summary>
    public static string Compose(object? source, string text)
        => "OstrelLogsManager: " + (source?.GetType().Name ?? "Null") + ": " + SdkLogText.Clean(text, SdkLogText.MaxLineChars);

    private static bool LoggingOn()
    {
        if (!Runtime.HasCurrent) return false;
        var ads = OstrelAdsManager.Instance;
        return ads != null && ads._OstrelLogs;
    }
}
