/*
 * Drives the ad manager through SdkGame with configuration text applied directly, so no server
 * takes part. Most tests call Configured, which decides what the network doubles have ready, then
 * request an interstitial, rewarded video or banner and compare LastAd, the recorded calls and the
 * captured log. Reloads happen about a second after a show, so tests advance the host with Step
 * before they count them. Two tests build the game themselves, because Configured clears the log
 * and the calls that initialisation leaves behind.
 */
using Strikeline.Sdk.Ads;

namespace Strikeline.Sdk.Tests.Ads;

/// <summary>The ad manager's walk over a placement's networks, against recording doubles of the networks.</summary>
public class WaterfallTests
{
    /// <summary>A game whose configuration is applied from <paramref name="doc"/> (no backend: no domain is chosen).</summary>
    private static SdkGame Configured(string doc, bool admobInterstitial = false, bool admobRewarded = false, params string[] unityReady)
    {
        var g = new SdkGame(backendUrl: null);
        g.Host.Step(); // first run: no domain, nothing fetched
        // The fill flags come before the document because applying it creates the AdMob ads, and
        // the tests show them straight away, with no frame in between in which a load could still
        // happen.
        g.AdMob.FillInterstitial = admobInterstitial;
        g.AdMob.FillRewarded = admobRewarded;
        AdMediationServerController.Instance.populateOstrelAdsParamsFromFile(doc, g.Ads);
        // Unity readiness is kept per placement id, such as "video" or "rewardedVideo", and is
        // looked up when an ad is wanted, so it can be added after the configuration.
        foreach (var p in unityReady) g.Unity.Ready.Add(p);
        // Drops what initialisation logged and called. Tests rely on this when they read lines[0]
        // as the first line of their own request and count calls from zero.
        g.Log.Clear();
        g.Calls.Calls.Clear();
        return g;
    }

    private static PlaceholderName P(string s) => Enum.Parse<PlaceholderName>(s);

    /// <summary>
    /// List order decides first, then readiness. With ["Unity", "Admob"] and only AdMob loaded, the
    /// walk passes Unity and shows ADMOB; with an empty list nothing is shown although both
    /// networks have an ad.
    /// </summary>
    [Theory]
    // networks, AdMob interstitial loaded, Unity "video" ready → network shown (or "" for none)
    [InlineData("[\"Admob\", \"Unity\"]", false, true, "UNITY")]
    [InlineData("[\"Admob\", \"Unity\"]", true, true, "ADMOB")]
    [InlineData("[\"Unity\", \"Admob\"]", true, false, "ADMOB")]
    [InlineData("[\"Facebook\", \"Unity\"]", false, true, "UNITY")]
    [InlineData("[\"Vungle\", \"Mopub\", \"Admob\"]", true, false, "ADMOB")]
    [InlineData("[\"Applovin\", \"IronSource\"]", true, true, "")]
    [InlineData("[\"Admob\", \"Unity\"]", false, false, "")]
    [InlineData("[]", true, true, "")]
    public void Interstitial_shows_the_first_network_with_an_ad_ready(string networks, bool admob, bool unity, string shown)
    {
        using var g = Configured(Docs.Ads(interstitial: networks), admobInterstitial: admob, unityReady: unity ? new[] { "video" } : Array.Empty<string>());
        g.Ads.ShowInterstitial(PlaceholderName.GamePlayComplete);

        // LastAd stays null when no network showed anything, which the rows write as "".
        Assert.Equal(shown, g.Ads.LastAd?.network ?? "");
        Assert.Equal(shown == "ADMOB" ? 1 : 0, g.Calls.Count("AdMobInterstitial.Show"));
        // An interstitial is recorded as "Unity.Show()" without a placement, while a rewarded
        // video is recorded with its placement id in the brackets.
        Assert.Equal(shown == "UNITY" ? 1 : 0, g.Calls.Count("Unity.Show()"));
        var lines = g.Sdk("OstrelAdsManager");
        Assert.Equal("ShowInterstitial(): PlaceholderName GamePlayComplete Found", lines[0]);
        // Facebook counts as found even though it shows nothing here, and the walk goes on to
        // Unity.
        if (networks.Contains("Facebook")) Assert.Contains("ShowInterstitial(): Adnetwork FACEBOOK Found", lines);
        // "Vungle" is read as NONE and "Mopub" as MOPUB. Both log a not-found text, yet the
        // interstitial walk continues and reaches Admob; the rewarded walk stops at the same
        // names.
        if (networks.Contains("Vungle"))
        {
            Assert.Contains("ShowInterstitial(): Adnetwork NONE Not Found Write in Json Server File or in Code", lines);
            Assert.Contains("ShowInterstitial(): Adnetwork MOPUB Not Found Write in Json Server File or in Code", lines);
        }
        if (networks.Contains("Applovin")) Assert.Single(lines); // those two go on silently
        // Skip(1) passes the placeholder line. The next two must be the ADMOB and UNITY lines,
        // which proves the order of the walk and that an unloaded AdMob interstitial adds no line
        // of its own in between.
        if (networks.StartsWith("[\"Admob\"") && unity && !admob)
            Assert.Equal(new[] { "ShowInterstitial(): Adnetwork ADMOB Found", "ShowInterstitial(): Adnetwork UNITY Found" }, lines.Skip(1).Take(2));
    }

    [Fact]
    public void Interstitial_reload_comes_one_second_of_real_time_later_even_while_paused()
    {
        using var g = Configured(Docs.Ads(interstitial: "[\"Admob\", \"Unity\"]"), admobInterstitial: false, unityReady: "video");
        // With the time scale at zero game time stands still, so a reload timed by the game clock
        // would never come due.
        g.Rt.Clock.timeScale = 0f;
        double gameTime = g.Rt.Clock.GameTime;
        g.Ads.ShowInterstitial(PlaceholderName.GamePlayComplete);
        Assert.Equal("UNITY", g.Ads.LastAd!.network);
        Assert.Equal(0, g.Calls.Count("Unity.Load(video)"));

        // Real time since the show goes 0.5, then 0.95, then 1.05 seconds. The load may appear
        // only at the last step, which pins the delay between 0.95 and 1.05 seconds.
        g.Host.Step(0.5);
        Assert.Equal(0, g.Calls.Count("Unity.Load(video)"));
        g.Host.Step(0.45);
        Assert.Equal(0, g.Calls.Count("Unity.Load(video)"));
        g.Host.Step(0.1);
        Assert.Equal(1, g.Calls.Count("Unity.Load(video)"));
        Assert.Equal(gameTime, g.Rt.Clock.GameTime); // no game time passed at all
    }

    [Fact]
    public void AdMob_interstitial_reloads_the_same_ad_without_attaching_its_handlers_again()
    {
        using var g = Configured(Docs.Ads(interstitial: "[\"Admob\"]"), admobInterstitial: true);
        var ad = Assert.Single(g.AdMob.Interstitials);
        for (int i = 0; i < 3; i++)
        {
            g.Ads.ShowInterstitial(PlaceholderName.GamePlayComplete);
            Assert.Equal("ADMOB", g.Ads.LastAd!.network);
            // Passes the one-second delay, so the reload of this round has run before the next
            // show asks for the ad.
            g.Host.Step(1.05);
        }
        Assert.Equal(3, g.Calls.Count("AdMobInterstitial.Show"));
        // Only the three reloads are counted, because Configured cleared the calls made during
        // initialisation.
        Assert.Equal(3, g.Calls.Count("AdMobInterstitial.LoadAd"));
        Assert.Single(g.AdMob.Interstitials);
        // One handler of each kind must remain after three reloads. Attaching them again each time
        // would raise the counts to four and log one load more than once, which the log count
        // below would also reveal.
        Assert.Equal((1, 1), (ad.LoadedHandlers, ad.FailedHandlers));
        Assert.Equal(3, g.Log.Count("AM_Interstitial_OnAdLoaded loaded"));
    }

    [Fact]
    public void Rewarded_waterfall_skips_a_network_not_ready_pays_once_and_reloads()
    {
        using var g = Configured(Docs.Ads(rewarded: "[\"Unity\", \"Admob\"]"), admobRewarded: true);
        var paid = new List<(string, string)>();
        // Collects each payment as a pair of state and tag, so both a repeated payment and a wrong
        // argument show up.
        g.Ads.ShowRewardedVideo(PlaceholderName.MainMenuRewarded, (s, t) => paid.Add((s, t)));

        var lines = g.Sdk("OstrelAdsManager");
        // Unity comes first but "rewardedVideo" was not made ready, so it logs that no ad is
        // available and the walk moves on to AdMob.
        Assert.Equal(new[]
        {
            "ShowRewardedVideo(): PlaceholderName MainMenuRewarded Found",
            "ShowRewardedVideo(): Adnetwork UNITY Found",
            "Unity Rewarded Ad not available",
            "ShowRewardedVideo(): Adnetwork ADMOB Found",
        }, lines.Take(4));
        Assert.Equal(1, g.Calls.Count("AdMobRewarded.Show"));
        Assert.Equal("rewarded", g.Ads.LastAd!.kind);
        // Showing the video pays nothing by itself; the viewer has to earn the reward first.
        Assert.Empty(paid);

        // The newest created ad is the one on screen. Earn and Close play the part of the network
        // reporting the reward and then the closing of the ad.
        var shown = g.AdMob.RewardedAds[^1];
        shown.Earn(10, "coins");
        shown.Close();
        Assert.Equal(new[] { (OstrelAdsManager.RewardCompleteState, OstrelAdsManager.RewardTag) }, paid);
        // Fixes the literal text behind the constant, so that changing the constant's value fails
        // here even though the comparison above would still pass.
        Assert.Equal("incentivized_result_complete", paid[0].Item1);
        Assert.Contains("HandleRewardedAdRewarded event received for 10 coins", g.Sdk("OstrelAdsManager"));
        Assert.Equal(1, SdkAudio.UnpauseCount);

        // A rewarded reload creates a new ad object, unlike the interstitial, which loads the same
        // object again. The number of objects therefore counts reloads: none after 0.9 seconds,
        // and two once 1.1 seconds have passed.
        int created = g.AdMob.RewardedAds.Count;
        g.Host.Step(0.9);
        Assert.Equal(created, g.AdMob.RewardedAds.Count);
        g.Host.Step(0.2);
        // one reload from the show and one from the closed handler
        Assert.Equal(created + 2, g.AdMob.RewardedAds.Count);
        // The reloads must not run the reward callback a second time.
        Assert.Single(paid);
    }

    [Theory]
    [InlineData(Strikeline.Sdk.Ads.Networks.ShowResult.Finished, 1)]
    [InlineData(Strikeline.Sdk.Ads.Networks.ShowResult.Skipped, 0)]
    [InlineData(Strikeline.Sdk.Ads.Networks.ShowResult.Failed, 0)]
    public void Unity_rewarded_pays_only_a_finished_video(Strikeline.Sdk.Ads.Networks.ShowResult result, int payments)
    {
        using var g = Configured(Docs.Ads(rewarded: "[\"Unity\"]"), unityReady: "rewardedVideo");
        int paid = 0;
        g.Ads.ShowRewardedVideo(PlaceholderName.MainMenuRewarded, (_, _) => paid++);
        Assert.Equal(1, g.Calls.Count("Unity.Show(rewardedVideo)"));
        // Reports the end of the video to the manager; the result passed here is the only thing
        // that differs between the rows.
        g.Unity.Finish("rewardedVideo", result);
        Assert.Equal(payments, paid);
        // Placement and result are joined without a separator, for example
        // "rewardedVideoFinished".
        Assert.Contains("Unity Ads: OnUnityAdsDidFinish() rewardedVideo" + result, g.Sdk("OstrelAdsManager"));
        // The reload follows every one of the three results, so a skipped or failed video still
        // gets a successor.
        g.Host.Step(1.05);
        Assert.Equal(1, g.Calls.Count("Unity.Load(rewardedVideo)"));
    }

    [Fact]
    public void Nothing_ready_tells_the_user_in_the_alert_box()
    {
        // No fill flag is set and no Unity placement is ready, so the walk runs through all three
        // networks to the end of the list. Reaching the end is what brings up the message, and it
        // must appear exactly once.
        using var g = Configured(Docs.Ads(rewarded: "[\"Admob\", \"Facebook\", \"Unity\"]"));
        bool paid = false;
        g.Ads.ShowRewardedVideo(PlaceholderName.MainMenuRewarded, (_, _) => paid = true);
        Assert.Equal(new[] { "Rewarded video not available, Try again later." }, g.Alert.Messages);
        Assert.False(paid);
        Assert.Null(g.Ads.LastAd);
    }

    [Theory]
    [InlineData("[\"OstrelAds\", \"Admob\"]", "OSTRELADS")]
    [InlineData("[\"Vungle\", \"Admob\"]", "NONE")]
    [InlineData("[\"Mopub\", \"Admob\"]", "MOPUB")]
    public void A_network_that_cannot_show_rewarded_videos_stops_the_walk_silently(string networks, string name)
    {
        // AdMob is filled and next in the list, yet it must not be reached: the rewarded walk ends
        // at the first network that has no rewarded videos. The alert stays empty too, as this
        // walk never came to the end of its list.
        using var g = Configured(Docs.Ads(rewarded: networks), admobRewarded: true);
        g.Ads.ShowRewardedVideo(PlaceholderName.MainMenuRewarded, (_, _) => { });
        Assert.Contains($"ShowRewardedVideo(): Adnetwork {name} Not Found Write in Json Server File or in Code", g.Sdk("OstrelAdsManager"));
        Assert.Equal(0, g.Calls.Count("AdMobRewarded.Show"));
        Assert.Empty(g.Alert.Messages);
    }

    [Fact]
    public void Unknown_placements_log_their_not_found_texts_and_show_nothing()
    {
        // Both AdMob ads are filled, so the placement lookup alone is what keeps them from being
        // shown.
        using var g = Configured(Docs.Ads(), admobInterstitial: true, admobRewarded: true);
        g.Ads.ShowInterstitial(PlaceholderName.RetryBtn);
        g.Ads.ShowRewardedVideo(PlaceholderName.LvlSelectionRewarded, (_, _) => { });
        // The comparison covers the manager's whole log, so no network may be tried after the
        // lookup fails. An unknown rewarded placement also gives no alert, unlike a known one with
        // nothing ready.
        Assert.Equal(new[]
        {
            "ShowInterstitial(): PlaceholderName RetryBtn Not Found Write in Json Server File or in Code",
            "ShowRewardedVideo(): PlaceholderName LvlSelectionRewarded Not Found Write in Json Server File or in Code",
        }, g.Sdk("OstrelAdsManager"));
        Assert.Empty(g.Alert.Messages);
        Assert.Null(g.Ads.LastAd);
    }

    /// <summary>
    /// The first document has no ids or mediation at all, the second gives them the wrong JSON
    /// types (a number and an array), and the third has mediation but no ids. None may throw, and
    /// AllEnabled must still be read.
    /// </summary>
    [Theory]
    [InlineData("""{ "OstrelLogs": true, "AllEnabled": true }""")]
    [InlineData("""{ "OstrelLogs": true, "AllEnabled": true, "AdIDs": 7, "AdType": [] }""")]
    [InlineData("""{ "OstrelLogs": true, "AllEnabled": true, "AdType": { "Interstitial": { "placeholder": { "GamePlayComplete": { "Network": ["Admob"] } } }, "Rewarded": { "placeholder": { "MainMenuRewarded": { "Network": ["Admob"] } } } } }""")]
    public void Missing_ids_or_mediation_read_as_empty_without_a_crash(string doc)
    {
        using var g = Configured(doc, admobInterstitial: true, admobRewarded: true);
        Assert.True(g.Ads._AllEnabled);
        g.Ads.ShowInterstitial(PlaceholderName.GamePlayComplete);
        g.Ads.ShowRewardedVideo(PlaceholderName.MainMenuRewarded, (_, _) => { });
        Assert.Null(g.Ads.LastAd);
        var lines = g.Sdk("OstrelAdsManager");
        // Only the third document contains "placeholder". There the placements are found and AdMob
        // is turned down for its empty id; in the other two the placements themselves are missing.
        if (doc.Contains("placeholder"))
        {
            // mediation without ids: every network is skipped with its empty-id text
            Assert.Contains("AdmobInterstitial ID Empty", lines);
            Assert.Contains("AdmobRewarded ID Empty", lines);
        }
        else
        {
            Assert.Contains("ShowInterstitial(): PlaceholderName GamePlayComplete Not Found Write in Json Server File or in Code", lines);
            Assert.Contains("ShowRewardedVideo(): PlaceholderName MainMenuRewarded Not Found Write in Json Server File or in Code", lines);
        }
    }

    [Fact]
    public void Initialisation_uses_the_test_ids_in_test_mode_and_keeps_the_unity_id()
    {
        using var g = new SdkGame(backendUrl: null);
        g.Host.Step();
        AdMediationServerController.Instance.populateOstrelAdsParamsFromFile(Docs.Ads(testMode: true), g.Ads);
        var s = SdkSettings.Current;
        Assert.Contains($"AdMob.Initialize({s.AdmobTestAppId})", g.Calls.Calls);
        Assert.Contains($"AdMob.CreateInterstitial({s.AdmobTestInterstitialId})", g.Calls.Calls);
        Assert.Contains($"AdMob.CreateRewardedAd({s.AdmobTestRewardedId})", g.Calls.Calls);
        // Unity has its configured id passed on even in test mode, with True as the second
        // argument, whereas AdMob has its ids replaced by those from the settings.
        Assert.Contains("Unity.Initialize(unity-5555,True)", g.Calls.Calls);
        // The configured AdMob ids must not appear in any call, not even beside the test ids.
        Assert.DoesNotContain(g.Calls.Calls, c => c.Contains("inter-3333") || c.Contains("app-1111"));
        // Both Unity placements are loaded once during initialisation, the interstitial one first.
        Assert.Equal(new[] { "Unity.Load(video)", "Unity.Load(rewardedVideo)" }, g.Calls.Calls.Where(c => c.StartsWith("Unity.Load")));
    }

    [Fact]
    public void Unity_banner_first_in_the_list_loads_and_shows_once_ready()
    {
        var banner = "\"BanerAd\": { \"Enabled\": true, \"Position\": \"TopLeft\", \"Size\": \"Leaderboard\", \"Network\": [\"Unity\", \"Admob\"] }";
        using var g = Configured(Docs.Ads(banner: banner));
        // (configured in the helper; its logs were cleared, so check the state and calls it left)
        Assert.Equal(AdNetworkName.UNITY, g.Ads._currentBannerNetwork);
        // Only the first network in the list gets the banner, so AdMob in second place creates
        // none.
        Assert.Empty(g.AdMob.Banners);
        // The document says "Leaderboard", but the size held after reading is Banner.
        Assert.Equal(BannerSize.Banner, g.Ads._ostrelAdType!._ostrelBannerMediation._size);

        g.Ads.showBanner();
        // Two frames of 0.3 seconds make 0.6 seconds, enough for one 0.5-second check to find the
        // banner not ready and show nothing.
        g.Host.Step(2, 0.3);
        Assert.Equal(0, g.Calls.Count("Unity.ShowBanner"));
        g.Unity.Ready.Add("Banner");
        // Four frames of 0.25 seconds add one second, so at least one further check falls after
        // the banner became ready.
        g.Host.Step(4, 0.25); // the routine looks again every 0.5 s of game time
        // The position has to be set before the banner is shown, hence the ordered comparison.
        Assert.Equal(new[] { "Unity.SetBannerPosition(TOP_LEFT)", "Unity.ShowBanner(Banner)" }, g.Calls.Calls.Where(c => c.Contains("Banner")).Take(2));
        g.Ads.hideBanner();
        Assert.True(g.Ads._isDevBannerHide);
        Assert.Contains("Unity.HideBanner(False)", g.Calls.Calls);
    }

    [Fact]
    public void AdMob_banner_first_in_the_list_is_created_at_its_position()
    {
        // "Center" is no position text: it reads as Top
        var banner = "\"BanerAd\": { \"Enabled\": true, \"Position\": \"Center\", \"Size\": \"Banner\", \"Network\": [\"Admob\"] }";
        using var g = new SdkGame(backendUrl: null);
        g.Host.Step();
        AdMediationServerController.Instance.populateOstrelAdsParamsFromFile(Docs.Ads(banner: banner), g.Ads);
        Assert.Contains("AdMob.CreateBannerView(banner-2222,Banner,Top)", g.Calls.Calls);
        // Unity also looks at the banner list during initialisation and leaves the banner alone
        // when it is not first.
        Assert.Contains("Unity Banner Ad not at No.1 in list", g.Sdk("OstrelAdsManager"));
        Assert.Equal(AdNetworkName.ADMOB, g.Ads._currentBannerNetwork);
        g.Ads.destroyBanner();
        Assert.Contains("AdMobBanner.Destroy", g.Calls.Calls);
    }

    [Fact]
    public void Cross_promotion_interstitial_is_shown_through_its_network_without_a_reload()
    {
        using var g = Configured(Docs.Ads(interstitial: "[\"OstrelAds\", \"Admob\"]"), admobInterstitial: true);
        var promo = new FakeOstrelAds(g.Calls);
        OstrelAdsManager.OstrelAdsNetwork = promo; // registered after the networks were initialised: subscribed at once
        // Setting the property alone must attach the handlers; the document is not applied again
        // afterwards.
        Assert.Equal(3, promo.Subscribers);
        // Only raises the event. Loaded stays false until it is set below, so the first request
        // passes the promotion and falls to AdMob.
        promo.RaiseLoaded("5 games");
        Assert.Contains("_onAdLoaded: 5 games", g.Sdk("OstrelAdsManager"));

        g.Ads.ShowInterstitial(PlaceholderName.GamePlayComplete);
        Assert.Contains("OstrelAd Ad not available", g.Sdk("OstrelAdsManager"));
        Assert.Equal("ADMOB", g.Ads.LastAd!.network);

        promo.Loaded = true;
        g.Ads.ShowInterstitial(PlaceholderName.GamePlayComplete);
        Assert.Equal("OSTRELADS", g.Ads.LastAd!.network);
        Assert.Equal(1, g.Calls.Count("OstrelAds.showInterstitial"));
        // Taken before time moves on, while the reload from the earlier AdMob show is still
        // waiting.
        int loads = g.Calls.Count("AdMobInterstitial.LoadAd");
        g.Host.Step(1.1);
        Assert.Equal(loads + 1, g.Calls.Count("AdMobInterstitial.LoadAd")); // only the earlier AdMob show reloads
    }

    [Fact]
    public void Disabled_ads_refuse_every_request_without_telling_the_user()
    {
        // The rewarded ad is filled, so AllEnabled being false is the only thing in the way of a
        // show.
        using var g = Configured("""{ "OstrelLogs": true, "AllEnabled": false, "AdIDs": { "AdmobAppID": "x" } }""", admobRewarded: true);
        bool called = false;
        g.Ads.ShowInterstitial(PlaceholderName.GamePlayComplete);
        g.Ads.ShowRewardedVideo(PlaceholderName.MainMenuRewarded, (_, _) => called = true);
        g.Ads.showBanner();
        // One refusal for each of the three requests: interstitial, rewarded video and banner.
        Assert.Equal(3, g.Log.Count("OstrelLogsManager: OstrelAdsManager: Ads are disabled From Server"));
        Assert.False(called);
        // The callback must not be kept either, or a later reward could run it for a request that
        // was refused.
        Assert.Null(g.Ads.tmpOnRewardedComplete);
        Assert.Empty(g.Alert.Messages);
        Assert.Empty(g.Calls.Calls);
        Assert.True(g.Ads._OstrelLogs); // the empty configuration forces logging on
    }
}
