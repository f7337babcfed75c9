using Strikeline.Platform;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.CrossPromo;

namespace Strikeline.Sdk.Tests.CrossPromo;

/// <summary>A headless game with the SDK's logging on, a scripted backend and the cross-promotion settings pointed at it.</summary>
internal sealed class PromoGame : IDisposable
{
    public const string Own = "com.strikeline.game";
    public const string Store = "https://play.google.com/store/apps/details?id=";

    public readonly LogCapture Log = new();
    public readonly GameHost Host = new();
    public readonly LoopbackBackend Web = new();
    public readonly OstrelAdsManager Ads;

    public readonly AppSettings Settings = new();
    public readonly List<string> Opened = new();

    public PromoGame(bool withDomain = true)
    {
        Host.Runtime.RethrowHookExceptions = true;
        Settings.Attach(Host.Runtime);
        Settings.SetString(Application.IdentifierSetting, Own);
        Host.Runtime.Services.Add<IUrlOpener>(new RecordingOpener(Opened));
        var v = CrossPromoSettings.Current;
        v.domainBaseUrl = withDomain ? Web.BaseUrl : "";
        v.storePrefix = Store;
        Ads = new GameObject("Sdk").AddComponent<OstrelAdsManager>();
        Ads._OstrelLogs = true;
    }

    private sealed class RecordingOpener(List<string> opened) : IUrlOpener
    {
        public bool Open(Uri address) { opened.Add(address.OriginalString); return true; }
    }
    public List<string> Analytics => CrossPromoSettings.Current.analytics;

    /// <summary>Serves a group, a switch and a catalogue under "CrossPromotion/".</summary>
    public void Serve(string group, string enabled, string catalogue)
    {
        Web.Text("/CrossPromotion/GroupsController.php", group);
        Web.Text("/CrossPromotion/EnableController.php", enabled);
        Web.Text("/CrossPromotion/MoreApps.json", catalogue);
    }

    public void Icon(string package, byte[] body, int status = 200) => Web.Bytes($"/CrossPromotion/Icons/{package}.png", body, status);
    public void Picture(string package, byte[] body, int status = 200) => Web.Bytes($"/CrossPromotion/Interstitials/{package}.jpg", body, status);

    public CrossPromotionServerController StartServer() => new GameObject("CrossPromotion").AddComponent<CrossPromotionServerController>();

    /// <summary>Steps frames until <paramref name="done"/> holds, giving the requests real time to complete (bounded).</summary>
    public void StepUntil(Func<bool> done, double seconds = 10)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < seconds)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), "condition not reached in time");
    }

    /// <summary>Steps until the fetch's routines have all ended.</summary>
    public void Settle(int routinesLeft = 0)
    {
        StepUntil(() => Host.Runtime.RoutineCount <= routinesLeft);
        Host.Step(2);
    }



    public void Dispose()
    {
        Host.Dispose();
        Web.Dispose();
        Log.Dispose();
    }
}
