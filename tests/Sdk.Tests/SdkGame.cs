using System.Diagnostics;
using Strikeline.Platform;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Ads.Networks;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Sdk.Tests;

/// <summary>
/// A headless game with the SDK's persistent objects, test doubles for every network, and a backend address.
/// Frames are stepped by the test; <see cref="StepUntil"/> also waits (bounded) for loopback requests to finish.
/// </summary>
public sealed class SdkGame : IDisposable
{
    public GameHost Host { get; }
    public Runtime Rt => Host.Runtime;
    public CallLog Calls { get; } = new();
    public FakeAdMob AdMob { get; }
    public FakeUnityAds Unity { get; }
    public FakeAlert Alert { get; }
    public FakeFlurry Flurry { get; }
    public LogCapture Log { get; }
    public Dictionary<string, string> Resources { get; } = new();
    public GameObject? Root { get; private set; }
    public StringWriter Console { get; } = new();

    /// <param name="backendUrl">base address of the chosen domain; null chooses no domain.</param>
    public SdkGame(string? backendUrl, bool build = true, string package = "com.ostrel.strikeline")
    {
        Log = new LogCapture();
        Host = new GameHost();
        Rt.RethrowHookExceptions = true;
        Rt.Commands.Output = Console;
        AdMob = new FakeAdMob(Calls);
        Unity = new FakeUnityAds(Calls);
        Alert = new FakeAlert(Calls);
        Flurry = new FakeFlurry(Calls);
        Rt.Services.Add<IAdMobSdk>(AdMob);
        Rt.Services.Add<IUnityAdsSdk>(Unity);
        Rt.Services.Add<INativeAlertBox>(Alert);
        Rt.Services.Add<IFlurrySdk>(Flurry);
        var settings = new SdkSettings { PackageIdentifier = package, RequestTimeoutSeconds = 5 };
        if (backendUrl == null) settings.DomainName = DomainName.NONE;
        else Assert.Null(settings.UseBackend(backendUrl));
        SdkSettings.Current = settings;
        SdkResources.Loader = name => Resources.TryGetValue(name, out var t) ? t : null;
        if (build) Build();
    }

    public void Build() => Root = SdkScene.AddPersistentObjects();

    public OstrelAdsManager Ads => OstrelAdsManager.Instance!;
    public OstrelAnalyticsManager Analytics => OstrelAnalyticsManager.Instance;

    /// <summary>Steps frames until the condition holds; fails after <paramref name="wallSeconds"/> of real time.</summary>
    public void StepUntil(Func<bool> condition, double wallSeconds = 10, double? dt = null)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > wallSeconds) throw new TimeoutException("condition not reached in time");
            Host.Step(dt);
            if (!condition()) Thread.Sleep(1);
        }
    }

    /// <summary>Steps until both documents were applied or given up on.</summary>
    public void Configure()
    {
        StepUntil(() => OstrelAdsManager.Instance is { ConfigurationSettled: true } && OstrelAnalyticsManager.Instance.ConfigurationSettled);
        Host.Step();
    }

    /// <summary>The SDK's lines (text after "OstrelLogsManager: SENDER: ").</summary>
    public List<string> Sdk(string sender) => Log.Sdk(sender).ToList();

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
    }
}
