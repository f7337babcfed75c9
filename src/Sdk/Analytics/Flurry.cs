namespace Strikeline.Sdk.Analytics;

/// <summary>The settings of one analytics session.</summary>
public sealed record FlurrySession(string ApiKey, bool CrashReporting, bool LogEnabled, int LogLevel);

/// <summary>Builds an analytics session in the service's usual steps.</summary>
public sealed class FlurrySessionBuilder
{
    private bool crash, log;
    private int level;

    public FlurrySessionBuilder WithCrashReporting(bool on) { crash = on; return this; }
    public FlurrySessionBuilder WithLogEnabled(bool on) { log = on; return this; }
    public FlurrySessionBuilder WithLogLevel(int l) { level = l; return this; }
    public FlurrySession Build(string apiKey) => new(apiKey, crash, log, level);
}

/// <summary>The analytics service as the analytics manager uses it.</summary>
public interface IFlurrySdk
{
    void StartSession(FlurrySession session);
    void LogEvent(string eventName);
}
