using System.Diagnostics;
using Strikeline.Platform;
using Strikeline.Sdk;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Ads.Networks.Desktop;

namespace Strikeline.Bench;

/// <summary>The SDK's cost: reading the mediation document, one waterfall walk, and its frames idle and with an ad on screen.</summary>
public static class SdkBench
{
    public static void Run(BenchReport report)
    {
        // the SDK says (as an error) that no domain is chosen: the figures are what this benchmark prints
        EngineLog.MinimumLevel = LogLevel.Off;
        var doc = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "backend", "AdsMediation", "com.ostrel.strikeline.json"));
        using var host = new GameHost();
        var rt = host.Runtime;
        SdkSetup.Install(rt, new SdkStartOptions { Headless = false });
        SdkSettings.Current.DomainName = DomainName.NONE; // no fetch: the document is applied below
        SdkResources.Loader = _ => null;
        SdkScene.AddPersistentObjects();
        host.Step();
        var ads = OstrelAdsManager.Instance!;
        var controller = AdMediationServerController.Instance;
        ads._OstrelLogs = false;

        // reading and applying the document (networks initialised on each complete one)
        const int applies = 2000;
        for (int i = 0; i < 50; i++) controller.populateOstrelAdsParamsFromFile(doc, ads);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < applies; i++) controller.populateOstrelAdsParamsFromFile(doc, ads);
        sw.Stop();
        report.Figure("apply_mediation_document_us", sw.Elapsed.TotalMilliseconds * 1000 / applies, "us");

        // idle frames: configured, banner up, ads loaded
        host.Step(120, 1.0 / 60);
        const int frames = 2000;
        var sw2 = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw2.Start();
        host.Step(frames, 1.0 / 60);
        sw2.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        report.Figure("idle_bytes_allocated_per_frame", (double)(after - before) / frames, "bytes");
        report.Figure("idle_frame_us", sw2.Elapsed.TotalMilliseconds * 1000 / frames, "us");

        // a waterfall walk that finds nothing (the placement's networks have nothing loaded)
        var service = rt.Services.Get<DesktopAdService>()!;
        service.SetFill(AdNetworkName.ADMOB, AdKind.interstitial, false);
        service.SetFill(AdNetworkName.UNITY, AdKind.interstitial, false);
        const int walks = 20000;
        sw.Restart();
        for (int i = 0; i < walks; i++) ads.ShowInterstitial(PlaceholderName.GamePlayComplete);
        sw.Stop();
        report.Figure("empty_interstitial_walk_us", sw.Elapsed.TotalMilliseconds * 1000 / walks, "us");

        // frames with the interstitial card on screen (the card stays: its close button is not pressed)
        service.SetFill(AdNetworkName.ADMOB, AdKind.interstitial, true);
        ads.AM_Interstitial!.LoadAd(Strikeline.Sdk.Ads.Networks.AdRequest.Empty);
        host.Step(60, 1.0 / 60);
        ads.ShowInterstitial(PlaceholderName.GamePlayComplete);
        host.Step(60, 1.0 / 60);
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames, 1.0 / 60);
        after = GC.GetAllocatedBytesForCurrentThread();
        report.Figure("ad_on_screen_bytes_allocated_per_frame", (double)(after - before) / frames, "bytes");
    }
}
