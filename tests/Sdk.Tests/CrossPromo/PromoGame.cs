using Strikeline.Platform;
using Strikeline.Sdk.CrossPromo;

namespace Strikeline.Sdk.Tests.CrossPromo;

/// <summary>
/// A headless game with the SDK's objects configured from the sample mediation and analytics documents, served with the
/// cross-promotion answers a test scripts by a loopback server; store pages are recorded instead of opened.
/// </summary>
internal sealed class PromoGame : IDisposable
{
    public const string Own = "com.strikeline.fps";
    public const string Store = "https://play.google.com/store/apps/details?id=";

    public readonly LoopbackBackend Web = new();
    public readonly SdkGame Sdk;
    public readonly AppSettings Settings = new();
    public readonly List<string> Opened = new();

    public PromoGame(bool withDomain = true)
    {
        foreach (var doc in new[] { "AdsMediation/" + Own + ".json", "OstrelAnalytics/" + Own + ".json" })
            Web.Bytes("/" + doc, File.ReadAllBytes(Path.Combine(BackendFixture.SampleContent, doc.Replace(Own, BackendFixture.SamplePackage))));
        Sdk = new SdkGame(withDomain ? Web.BaseUrl : null, package: Own);
        Settings.Attach(Host.Runtime);
        Host.Runtime.Services.Add<IUrlOpener>(new RecordingOpener(Opened));
        Sdk.Configure();
    }

    public GameHost Host => Sdk.Host;
    public LogCapture Log => Sdk.Log;
    /// <summary>The cross-promotion events that reached the analytics service.</summary>
    public List<string> Analytics => Sdk.Flurry.Events.Where(e => e.StartsWith("cp_", StringComparison.Ordinal)).ToList();
    /// <summary>Cross-promotion addresses asked for, in arrival order.</summary>
    public List<string> Requested => Web.Requested.Where(u => u.Contains("/CrossPromotion/", StringComparison.Ordinal)).ToList();
    public List<string> Paths => Requested.Select(u => new Uri(u).AbsolutePath).ToList();

    private sealed class RecordingOpener(List<string> opened) : IUrlOpener
    {
        public bool Open(Uri address) { opened.Add(address.OriginalString); return true; }
    }

    /// <summary>Serves a group, a switch and a catalogue under "CrossPromotion/".</summary>
    public void Serve(string group, string enabled, string catalogue)
    {
        Web.Text("/CrossPromotion/GroupsController.php", group);
        Web.Text("/CrossPromotion/EnableController.php", enabled);
        Web.Text("/CrossPromotion/MoreApps.json", catalogue);
    }

    public void Icon(string package, byte[] body, int status = 200) => Web.Bytes($"/CrossPromotion/Icons/{package}.png", body, status);
    public void Picture(string package, byte[] body, int status = 200) => Web.Bytes($"/CrossPromotion/Interstitials/{package}.jpg", body, status);

    /// <summary>Creates the run's fetcher, or (there is one per run) has the existing one fetch everything again.</summary>
    public CrossPromotionServerController StartServer()
    {
        if (CrossPromotionServerController.Instance is { } running) { running.GetApps(); return running; }
        return CrossPromoObjects.CreateServer();
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, giving the requests real time to complete (bounded).</summary>
    public void StepUntil(Func<bool> done, double seconds = 10) => Sdk.StepUntil(done, seconds);

    /// <summary>Steps until no fetch is under way.</summary>
    public void Settle()
    {
        StepUntil(() => !EngineObject.FindObjectsOfType<CrossPromotionServerController>().Any(s => s.IsFetching));
        Host.Step(2);
    }

    public void Dispose()
    {
        Sdk.Dispose();
        Web.Dispose();
    }
}
