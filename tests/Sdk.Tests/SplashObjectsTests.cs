/*
 * Runs the SDK in a stepped game host and checks, through log lines, static instances and recorded
 * request addresses, how its ad and cross-promotion objects start and where their data comes from.
 * Four of the tests begin with Game, which installs the SDK, supplies two resources and loads the
 * splash scene; those that need the fetched data then call Settle to step the host until the fetch
 * ends. The test of a rejected address installs the SDK itself and loads no scene. Settings and
 * controllers are reached through statics, so a test must finish with one game before starting the
 * next.
 */
using Strikeline.Platform;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.CrossPromo;

namespace Strikeline.Sdk.Tests;

/// <summary>The SDK's objects as the game's splash scene makes them, and which backend answers them.</summary>
public class SplashObjectsTests
{
    private static readonly string ShippedBackend = TextResources.FindContentFolder(SdkSetup.BackendFolderName)
        ?? throw new InvalidOperationException("content/backend not found");

    /// <summary>A game whose splash scene holds what the game's does; the SDK started as the application starts it.</summary>
    private static SdkGame Game(string? backend, DomainName domain = DomainName.OSTREL_DOT_COM)
    {
        var g = new SdkGame(null, build: false);
        var problems = SdkSetup.Install(g.Rt, new SdkStartOptions { BackendUrl = backend, BackendFolder = ShippedBackend, Headless = true });
        // Install returns a rejected option as a problem instead of throwing, so without this
        // check a test would carry on with a backend it did not ask for.
        Assert.Empty(problems);
        // Must precede the scene load, so that the splash objects find the domain already chosen
        // when they start.
        SdkSettings.Current.DomainName = domain;
        g.Resources["AdsData"] = TextResources.Shipped.Read("AdsData")!;
        g.Resources["AnalyticsData"] = TextResources.Shipped.Read("AnalyticsData")!;
        g.Rt.Scenes.Register("Splash", 0, _ => SdkScene.AddSplashObjects());
        g.Rt.Scenes.LoadSceneNow("Splash");
        return g;
    }

    private static void Settle(SdkGame g)
    {
        g.Configure();
        // The pattern also matches a null Instance, so the wait ends if no controller exists, not
        // only when fetching stops.
        g.StepUntil(() => CrossPromotionServerController.Instance is not { IsFetching: true });
        g.Host.Step();
    }

    [Fact]
    public void With_no_domain_the_cross_promotion_says_so_in_the_game_as_built()
    {
        using var g = Game(null, DomainName.NONE);
        g.Host.Step();
        Assert.Contains("OstrelLogsManager: CrossPromotionServerController: Dear Developer Select Domain Name For Cross Promotion", g.Log.Errors);
        // Both controllers log the same sentence, so only the class name in the prefix tells them
        // apart; the whole entry has to match.
        Assert.Contains("OstrelLogsManager: AdMediationServerController: Dear Developer Select Domain Name For Cross Promotion", g.Log.Errors);
    }

    [Fact]
    public void Loading_the_splash_scene_again_keeps_one_set_of_cross_promotion_objects_and_one_fetch()
    {
        using var g = Game(null);
        int iconLists = 0;
        // Subscribed before Settle steps the host, so the list from the first load is counted.
        CrossPromotionServerController._onCrossPromoIconLoaded += _ => iconLists++;
        Settle(g);
        var first = CrossPromotionServerController.Instance;
        for (int i = 0; i < 2; i++)
        {
            g.Rt.Scenes.LoadSceneNow("Splash");
            Settle(g);
        }
        Assert.Single(EngineObject.FindObjectsOfType<CrossPromotionServerController>());
        Assert.Single(EngineObject.FindObjectsOfType<CrossPromoInterstitial>());
        Assert.Single(EngineObject.FindObjectsOfType<CrossPromoClientController>());
        Assert.Single(EngineObject.FindObjectsOfType<OstrelAdsManager>());
        // The single-object checks would also pass if a reload replaced the controller; this one
        // requires the first to survive.
        Assert.Same(first, CrossPromotionServerController.Instance);
        // Splash was loaded three times, so a fetch per load would give 3 here.
        Assert.Equal(1, iconLists);
        Assert.Equal(1, g.Log.Count("icon Loading start For Package .... com.ostrel.desertstrike"));
    }

    [Fact]
    public void Cache_breakers_change_from_start_to_start_and_leave_the_gameplay_numbers_alone()
    {
        float expectedFirstGameplayNumber;
        // Reading Rand.value consumes a number, so the baseline is drawn from a separate host,
        // disposed before the loop starts.
        using (var fresh = new GameHost()) expectedFirstGameplayNumber = Rand.value;

        var urls = new List<string>();
        for (int start = 0; start < 2; start++)
        {
            using var g = Game(null); // the same seed each time
            Settle(g);
            urls.Add(AdMediationServerController.Instance.LastRequestUrl!);
            urls.Add(Strikeline.Sdk.Analytics.OstrelAnalyticsServerController.Instance.LastRequestUrl!);
            // the documents, the catalogue and eight pictures were asked for, and the game's sequence is untouched
            Assert.Equal(expectedFirstGameplayNumber, Rand.value);
        }
        // The 8 is the length of "?random=", so "x.json?random=42" yields "42". The paths are cut
        // off because differing paths would make the addresses distinct even with equal breakers.
        var breakers = urls.Select(u => u[(u.IndexOf("?random=", StringComparison.Ordinal) + 8)..]).ToList();
        Assert.Equal(4, breakers.Distinct().Count());
    }

    [Theory]
    // --backend        mediation document from               request address starts with
    [InlineData(null,                   "download",          "https://ostrel.example/AdsMediation/com.ostrel.strikeline.json?random=")]
    [InlineData("none",                 "shipped copy",      "https://ostrel.example/AdsMediation/")]
    [InlineData("http://127.0.0.1:1/",  "shipped copy",      "http://127.0.0.1:1/AdsMediation/")]
    public void The_backend_choice_decides_who_answers(string? backend, string source, string requestPrefix)
    {
        using var g = Game(backend);
        Settle(g);
        var lines = g.Sdk(nameof(AdMediationServerController)).Concat(g.Sdk(nameof(OstrelAdsManager))).ToList();
        // Comparing booleans checks both directions: the expected source must have logged its line
        // and the other must not.
        Assert.Equal(source == "download", lines.Any(l => l.StartsWith("AllDataJson: ", StringComparison.Ordinal)));
        Assert.Equal(source == "shipped copy", lines.Any(l => l.StartsWith("jsonString: ", StringComparison.Ordinal)));
        // The address is recorded even when nothing is sent: "none" still shows the ostrel.example
        // one.
        Assert.StartsWith(requestPrefix, AdMediationServerController.Instance.LastRequestUrl);
        Assert.True(g.Ads._AllEnabled); // both the download and the shipped copy switch ads on
        if (backend == null)
        {
            // the whole SDK works from the shipped folder: no error at all, and the promotion has its games
            Assert.Empty(g.Log.Errors);
            Assert.True(CrossPromoInterstitial.Instance!.isLoaded());
            Assert.True(g.Analytics._AnalyticsEnabled);
        }
        if (backend == "none") Assert.Contains(g.Log.Errors, e => e.Contains("Offline: nothing is sent to https://ostrel.example/"));
    }

    [Fact]
    public void A_backend_that_is_no_address_is_reported_and_the_game_runs_offline()
    {
        // Game cannot be used here, since it asserts that Install reports no problems.
        using var g = new SdkGame(null, build: false);
        var problems = SdkSetup.Install(g.Rt, new SdkStartOptions { BackendUrl = "ftp://example.org/", BackendFolder = ShippedBackend, Headless = true });
        Assert.Contains(problems, p => p.StartsWith("--backend: 'ftp://example.org/' must use https"));
        var r = WebRequest.Get(SdkSettings.Current.BaseUrlOf(SdkSettings.Current.DomainName) + "AdsMediation/x.json");
        r.SendWebRequest();
        // No frame is stepped after sending, so the refusal must already be set when
        // SendWebRequest returns.
        Assert.StartsWith("Offline", r.error);
    }
}
