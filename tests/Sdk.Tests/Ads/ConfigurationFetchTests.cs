/*
 * Drives a whole SdkGame against a loopback HTTP backend and reads the outcome from the captured
 * log, the settings on the two managers and the requests the server recorded. Configure makes both
 * controllers ask for their document. A reply that can't be used sends the manager to the copy in
 * g.Resources, and with no copy there the features stay off. Tests that need a shipped copy or a
 * changed limit pass build: false, set those up, then call Build and Configure in that order.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Sdk.Tests.Ads;

/// <summary>Fetching the two documents from a loopback backend, and every way that can fail.</summary>
[Collection("backend")]
public class ConfigurationFetchTests(BackendFixture backend)
{
    /// <summary>
    /// Port 0 makes the system pick a free port, whose real number is known only once the listener
    /// has started. Stopping it before returning leaves nobody listening there, so a connection is
    /// refused at once instead of timing out.
    /// </summary>
    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void The_documents_are_fetched_by_package_with_a_cache_breaker_and_applied()
    {
        using var g = new SdkGame(backend.BaseUrl);
        g.Configure();

        var ads = AdMediationServerController.Instance.LastRequestUrl!;
        var analytics = OstrelAnalyticsServerController.Instance.LastRequestUrl!;
        // The random number is a float printed as text, so the pattern allows a whole number, a
        // decimal part and an exponent such as 5E-05 for very small values. Escaping the prefix
        // keeps its dots and question mark literal.
        Assert.Matches("^" + Regex.Escape(backend.BaseUrl + "AdsMediation/com.ostrel.strikeline.json?random=") + @"\d+(\.\d+)?(E-\d+)?$", ads);
        Assert.Matches("^" + Regex.Escape(backend.BaseUrl + "OstrelAnalytics/com.ostrel.strikeline.json?random=") + @"\d+(\.\d+)?(E-\d+)?$", analytics);
        var served = backend.Server.Requests;
        Assert.Contains(ads[(backend.BaseUrl.Length - 1)..], served);
        Assert.Contains(analytics[(backend.BaseUrl.Length - 1)..], served);
        // The URL carries a decimal point whatever the machine's locale, so it must be parsed with
        // the invariant culture.
        var r = float.Parse(ads[(ads.IndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(r, 0f, 99.99999f);

        Assert.True(g.Ads._AllEnabled);
        Assert.True(g.Ads._TestMode);
        Assert.Equal(new[] { PlaceholderName.MainMenuPlay, PlaceholderName.ItemSelectNext, PlaceholderName.GamePlayComplete, PlaceholderName.GamePlayFail, PlaceholderName.SettingsBtn, PlaceholderName.PauseBtn },
            g.Ads._ostrelAdType!._ostrelInterstitialMediation._placeHolder.Select(p => p._placeholderName));
        Assert.Equal(new[] { AdNetworkName.ADMOB, AdNetworkName.UNITY, AdNetworkName.OSTRELADS },
            g.Ads._ostrelAdType._ostrelInterstitialMediation._placeHolder[2]._adNetworkName);
        Assert.Equal(BannerPosition.Bottom, g.Ads._ostrelAdType._ostrelBannerMediation._position);
        Assert.Equal(AdNetworkName.ADMOB, g.Ads._currentBannerNetwork);
        Assert.Contains($"AdMob.Initialize({SdkSettings.Current.AdmobTestAppId})", g.Calls.Calls);
        Assert.Contains("Unity.Initialize(5000001,True)", g.Calls.Calls);

        Assert.True(g.Analytics._AnalyticsEnabled);
        Assert.Equal("DEMOFLURRYKEY00000000001", g.Flurry.Session!.ApiKey);
        // the launch events come after the document, so none is refused
        Assert.Equal(new[] { "GameLaunch-com.ostrel.strikeline", "VersionNo-1.0", "DomainName_OSTREL_DOT_COM" }, g.Flurry.Events.Take(3));
        // A launch event sent before the document was applied would have logged this refusal, so a
        // count of zero pins the order as well as the result.
        Assert.Equal(0, g.Log.Count("Analytics are disabled From Server"));
    }

    [Fact]
    public void Logged_documents_show_only_the_last_four_characters_of_ids_and_keys()
    {
        using var g = new SdkGame(backend.BaseUrl);
        g.Configure();
        var body = Assert.Single(g.Sdk("AdMediationServerController"), l => l.StartsWith("AllDataJson: "));
        // 0001 is the tail of the served id ending in 3000000001; the next assertion makes sure no
        // longer piece of it remains.
        Assert.Contains("\"AdmobInterstitialID\": \"**********************************0001\"", body);
        Assert.DoesNotContain("3000000001", body);
        Assert.Contains("\"GamePlayComplete\"", body); // the rest of the document as served
        var analytics = Assert.Single(g.Sdk("OstrelAnalyticsServerController"), l => l.StartsWith("AllJsonData: "));
        Assert.DoesNotContain("DEMOFLURRYKEY", analytics);
        // This searches the whole log, not just the two controllers' lines, so a manager that
        // echoed the document unmasked would fail here too.
        Assert.DoesNotContain(g.Log.Lines, l => l.Contains("DEMOFLURRYKEY") || l.Contains("ca-app-pub-0000000000000000/3000000001"));
    }

    [Fact]
    public void A_package_missing_on_the_server_uses_the_shipped_copies()
    {
        // The shipped copies must be in place before the game is built and configured, hence
        // build: false and the explicit Build call below.
        using var g = new SdkGame(backend.BaseUrl, build: false, package: "com.test.missing");
        g.Resources["AdsData"] = BackendFixture.SampleResource("AdsData");
        g.Resources["AnalyticsData"] = BackendFixture.SampleResource("AnalyticsData");
        g.Build();
        g.Configure();

        var errors = g.Log.Errors.ToList();
        Assert.Contains("OstrelLogsManager: AdMediationServerController: HTTP/1.1 404 Not Found", errors);
        Assert.Contains("OstrelLogsManager: AdMediationServerController: Package Name: com.test.missing.json not Found On Server", errors);
        Assert.Contains("OstrelLogsManager: OstrelAnalyticsServerController: Package Name: com.test.missing.json not Found On Server", errors);
        Assert.Contains(g.Sdk("OstrelAdsManager"), l => l.StartsWith("jsonString: {"));
        // The server had no document for this package, so an enabled manager can only have got its
        // settings from the shipped copy.
        Assert.True(g.Ads._AllEnabled);
        Assert.False(g.Ads._ostrelAdType!._ostrelBannerMediation._isEnabled);
        Assert.True(g.Analytics._AnalyticsEnabled);
    }

    [Fact]
    public void Unreachable_backend_and_no_shipped_copy_leave_everything_off()
    {
        // No resources are added here, so both sources fail: the connection is refused and the
        // fallback finds nothing.
        using var g = new SdkGame($"http://127.0.0.1:{ClosedPort()}/");
        g.Configure();

        Assert.Contains("OstrelLogsManager: AdMediationServerController: Cannot connect to destination host", g.Log.Errors);
        Assert.Contains("ReadJsonAdsDataFromFile() Ads Json Data Not Found", g.Sdk("OstrelAdsManager"));
        Assert.Contains("OstrelLogsManager: OstrelAnalyticsServerController: ReadJsonAdsDataFromFile() Analytics Json Data Not Found", g.Log.Errors);
        Assert.False(g.Ads._AllEnabled);
        Assert.False(g.Analytics._AnalyticsEnabled);

        // Emptying the log leaves only what the two show calls write, which lets the test demand
        // exactly one refusal from each.
        g.Log.Clear();
        bool paid = false;
        g.Ads.ShowInterstitial(PlaceholderName.GamePlayComplete);
        // The callback sets paid whatever result it is given, so a false value afterwards proves
        // it was not called at all.
        g.Ads.ShowRewardedVideo(PlaceholderName.MainMenuRewarded, (_, _) => paid = true);
        Assert.Equal(new[] { "Ads are disabled From Server", "Ads are disabled From Server" }, g.Sdk("OstrelAdsManager"));
        Assert.Empty(g.Alert.Messages);
        Assert.False(paid);
        Assert.DoesNotContain(g.Calls.Calls, c => c.StartsWith("AdMob") || c.StartsWith("Unity"));
        // the launch events met disabled analytics
        Assert.Empty(g.Flurry.Events);
    }

    [Fact]
    public void A_reply_that_is_not_json_falls_back_to_the_shipped_copy()
    {
        using var g = new SdkGame(backend.BaseUrl, build: false, package: "com.test.notjson");
        g.Resources["AdsData"] = BackendFixture.SampleResource("AdsData");
        g.Resources["AnalyticsData"] = BackendFixture.SampleResource("AnalyticsData");
        g.Build();
        g.Configure();

        Assert.Contains("OstrelLogsManager: AdMediationServerController: Error in json response format", g.Log.Errors);
        Assert.Contains("OstrelLogsManager: OstrelAnalyticsServerController: Error in json response format", g.Log.Errors);
        Assert.True(g.Ads._AllEnabled);
        Assert.True(g.Analytics._AnalyticsEnabled);
        Assert.Contains("jsonString: {", string.Join("\n", g.Sdk("OstrelAdsManager")));
    }

    [Fact]
    public void A_request_that_outlasts_its_timeout_is_a_network_error_and_falls_back()
    {
        // accepts connections and never answers
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var accepted = new List<TcpClient>();
        // Accepted clients are kept in the list so that their connections stay open and the
        // request really waits. Stopping the listener makes the pending accept throw, and the
        // catch turns that into the normal end of the loop.
        var acceptLoop = Task.Run(async () => { try { while (true) accepted.Add(await silent.AcceptTcpClientAsync()); } catch (Exception) { } });
        try
        {
            using var g = new SdkGame($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/", build: false);
            // The timeout has to be lowered before Configure sends the request; 0.3 s keeps the
            // test short.
            SdkSettings.Current.RequestTimeoutSeconds = 0.3;
            g.Resources["AdsData"] = Docs.Ads();
            g.Build();
            g.Configure();
            Assert.Contains(g.Log.Errors, e => e.StartsWith("OstrelLogsManager: AdMediationServerController: Request timeout"));
            Assert.True(g.Ads._AllEnabled);
        }
        finally
        {
            // The game is already disposed here, because its using scope is the try block.
            // Stopping the listener ends the accept loop, and the held connections are closed
            // after that.
            silent.Stop();
            foreach (var c in accepted) c.Dispose();
        }
    }

    [Fact]
    public void A_reply_over_the_size_cap_is_a_network_error_and_falls_back()
    {
        using var g = new SdkGame(backend.BaseUrl, build: false);
        SdkSettings.Current.MaxResponseBytes = 64; // the sample document is larger
        // The shipped copy lists Unity alone, unlike the served sample, so the last assertion can
        // tell which of the two documents was applied.
        g.Resources["AdsData"] = Docs.Ads(interstitial: "[\"Unity\"]");
        g.Build();
        g.Configure();
        Assert.Contains(g.Log.Errors, e => e.StartsWith("OstrelLogsManager: AdMediationServerController: Response too large"));
        Assert.DoesNotContain(g.Sdk("AdMediationServerController"), l => l.StartsWith("AllDataJson"));
        Assert.Equal(new[] { AdNetworkName.UNITY }, g.Ads._ostrelAdType!._ostrelInterstitialMediation._placeHolder[0]._adNetworkName);
    }

    [Fact]
    public void Logging_switched_off_by_the_document_silences_the_lines_after_its_own_notice()
    {
        // The file name is the package name, so this document must be written under com.test.quiet
        // before that game asks for it.
        backend.Write("AdsMediation/com.test.quiet.json", Docs.Ads(logs: false));
        using var g = new SdkGame(backend.BaseUrl, package: "com.test.quiet");
        g.Configure();
        var lines = g.Sdk("AdMediationServerController");
        // The notice is the controller's last line: the logging switch takes effect before the
        // enabled message would be written, yet the document still goes on to be applied.
        Assert.Equal("OstrelLogs are Disabled From Server Side", lines[^1]);
        Assert.DoesNotContain("Ads are enabled From Server Side", lines);
        Assert.True(g.Ads._AllEnabled);
        Assert.False(g.Ads._OstrelLogs);
        // Comparing totals covers the whole captured log, so neither show call may write a line
        // from any component.
        int before = g.Log.Lines.Count();
        g.Ads.ShowInterstitial(PlaceholderName.GamePlayComplete);
        g.Ads.ShowRewardedVideo(PlaceholderName.LvlRetryRewarded, null);
        Assert.Equal(before, g.Log.Lines.Count());
    }

    [Fact]
    public void Without_a_chosen_domain_nothing_is_requested()
    {
        // Requests from other tests in the collection stay in the server's list, so the test
        // compares the count before and after instead of expecting none.
        int served = backend.Server.Requests.Count;
        using var g = new SdkGame(backendUrl: null);
        g.Configure();
        Assert.Contains("OstrelLogsManager: AdMediationServerController: Dear Developer Select Domain Name For Cross Promotion", g.Log.Errors);
        Assert.Contains("OstrelLogsManager: OstrelAnalyticsServerController: Dear Developer Select Domain Name", g.Log.Errors);
        Assert.Null(AdMediationServerController.Instance.LastRequestUrl);
        Assert.Null(OstrelAnalyticsServerController.Instance.LastRequestUrl);
        Assert.Equal(served, backend.Server.Requests.Count);
        Assert.False(g.Ads._AllEnabled);
        Assert.Contains("Analytics are disabled From Server", g.Sdk("OstrelAnalyticsManager"));
    }
}
