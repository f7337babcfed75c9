/*
 * Plays ads through desktop substitutes for the networks, stepping a GameHost so that fill delays,
 * countdowns and reloads pass in game time. DesktopGame installs the SDK with no domain and no
 * shipped copy, then applies the test's own document. From there a test acts through the ad
 * manager or console commands and reads the result from DesktopAdService: the card in Overlay, the
 * Alert text and the Banners. Later tests add device controls, the UI system and a scene load, to
 * check that an ad takes input and screen space from the game and gives them back.
 */
using Strikeline.Platform;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Ads.Networks;
using Strikeline.Sdk.Ads.Networks.Desktop;
using Strikeline.Sdk.CrossPromo;

namespace Strikeline.Sdk.Tests.Ads;

/// <summary>The desktop stand-ins for the ad networks, driven through the ad manager and the console.</summary>
public class DesktopNetworkTests
{
    /// <summary>A game on the desktop networks (not the doubles), configured from <paramref name="doc"/>.</summary>
    private sealed class DesktopGame : IDisposable
    {
        public readonly GameHost Host = new();
        public readonly LogCapture Log = new();
        public readonly StringWriter Out = new();
        /// <summary>
        /// Looked up in the host's services on each use, so it is usable only after the constructor
        /// has installed the SDK.
        /// </summary>
        public DesktopAdService Service => Host.Runtime.Services.Get<DesktopAdService>()!;
        public OstrelAdsManager Ads => OstrelAdsManager.Instance!;

        public DesktopGame(string doc, bool autoClose = false)
        {
            var rt = Host.Runtime;
            // Exceptions thrown inside runtime hooks reach the test instead of being swallowed.
            rt.RethrowHookExceptions = true;
            rt.Commands.Output = Out;
            SdkSetup.Install(rt, new SdkStartOptions { Headless = autoClose });
            var s = SdkSettings.Current;
            // With no domain nothing is fetched, and with the loader returning null there is no
            // fallback, so doc is the only configuration these tests see.
            s.DomainName = DomainName.NONE;
            SdkResources.Loader = _ => null;
            SdkCommands.Register(rt);
            SdkScene.AddPersistentObjects();
            // The new objects need a step to run before the document is applied to the manager.
            Host.Step();
            AdMediationServerController.Instance.populateOstrelAdsParamsFromFile(doc, Ads);
        }

        /// <summary>
        /// The buffer is cleared first, so the returned text belongs to this command alone and can
        /// be compared whole.
        /// </summary>
        public string Run(string line)
        {
            Out.GetStringBuilder().Clear();
            Host.Runtime.Commands.Execute(line);
            return Out.ToString().Trim();
        }

        /// <summary>
        /// The host goes first so that anything it logs while shutting down is still captured.
        /// </summary>
        public void Dispose() { Host.Dispose(); Log.Dispose(); }
    }

    [Fact]
    public void Interstitial_card_closes_only_after_its_countdown_and_the_next_ad_loads()
    {
        using var g = new DesktopGame(Docs.Ads(interstitial: "[\"Admob\", \"Unity\"]"));
        g.Host.Step(0.6); // fill delay 0.5 s
        Assert.True(g.Ads.HasAdReady(false, PlaceholderName.GamePlayComplete));
        Assert.Equal("ad_interstitial: ADMOB shows interstitial at GamePlayComplete", g.Run("ad_interstitial GamePlayComplete"));

        var card = g.Service.Overlay!;
        Assert.Equal(AdKind.interstitial, card.Kind);
        // The card is asked with the service's own clock, which advances as the host steps, so the
        // countdown depends on stepped time and not on real time.
        Assert.False(card.CanClose(g.Service.Now));
        Assert.Equal("nothing to close yet", g.Run("ad_close"));
        g.Host.Step(3.1);
        Assert.Equal("closed", g.Run("ad_close"));
        Assert.Null(g.Service.Overlay);
        // the reload asked 1 s after the show starts when the card closes, and fills 0.5 s later
        Assert.False(g.Ads.AM_Interstitial!.IsLoaded());
        g.Host.Step(0.6);
        Assert.True(g.Ads.AM_Interstitial!.IsLoaded());
    }

    [Fact]
    public void Fill_switched_off_moves_the_waterfall_to_the_next_network()
    {
        using var g = new DesktopGame(Docs.Ads(interstitial: "[\"Admob\", \"Unity\"]"));
        g.Host.Step(0.6);
        // The AdMob ad has had time to load by now, so switching the fill off must also withdraw
        // an ad that is already waiting. The console takes the network name in any case here.
        Assert.Equal("ADMOB interstitial: fill off, after 0.5 s", g.Run("ad_fill admob interstitial off"));
        Assert.Equal("ad_interstitial: UNITY shows interstitial at GamePlayComplete", g.Run("ad_interstitial GamePlayComplete"));
        // Three refusals: a network that is in the enum but can't be set here, an ad kind that
        // doesn't exist, and a switch that is neither on nor off.
        Assert.StartsWith("error:", g.Run("ad_fill FACEBOOK interstitial on"));
        Assert.StartsWith("error:", g.Run("ad_fill ADMOB popup on"));
        Assert.StartsWith("error:", g.Run("ad_fill ADMOB banner maybe"));
    }

    /// <summary>A promotional network still downloading for a number of frames, then loaded.</summary>
    private sealed class SlowPromo : Strikeline.Sdk.Ads.Networks.IOstrelAdsNetwork
    {
        public int framesLeft;
        public int shows;
        public bool isLoaded() => framesLeft <= 0;
        /// <summary>
        /// Reading this property is what moves the download on. With framesLeft at 2, the first
        /// read leaves 1 and returns true, the second reaches 0, raises _onAdLoaded and still
        /// returns true, and the third returns false. Code that only calls isLoaded() would wait
        /// for ever.
        /// </summary>
        public bool isLoading
        {
            get
            {
                if (framesLeft <= 0) return false;
                if (--framesLeft == 0) _onAdLoaded?.Invoke("promo");
                return true;
            }
        }
        /// <summary>
        /// Opening and closing are raised within the one call, so the manager sees a complete show
        /// without any card to dismiss.
        /// </summary>
        public void showInterstitial() { shows++; _onAdOpening?.Invoke("promo"); _onAdClosed?.Invoke("promo"); }
        public event Action<string>? _onAdLoaded;
        public event Action<string>? _onAdOpening;
        public event Action<string>? _onAdClosed;
    }

    [Fact]
    public void Scripted_interstitial_waits_for_a_promotional_network_that_is_still_downloading()
    {
        using var g = new DesktopGame(Docs.Ads(interstitial: "[\"Admob\", \"OstrelAds\", \"Unity\"]", interstitialPlacement: "GamePlayFail"));
        var promo = new SlowPromo { framesLeft = 20 };
        OstrelAdsManager.OstrelAdsNetwork = promo;
        g.Host.Step(0.6);
        // With AdMob out, the promotional network is next in the list. Unity comes after it and is
        // filled, so a waterfall that didn't wait would show Unity.
        g.Run("ad_fill admob interstitial off");
        g.Out.GetStringBuilder().Clear();
        // The command is queued and not run through Run, because it has to hold over several
        // frames while the host steps.
        g.Host.Runtime.Commands.Enqueue("ad_interstitial GamePlayFail");
        g.Host.Step(5);
        Assert.Equal(0, promo.shows); // held while the promotional network downloads
        // The limit of 600 steps makes a promotion that is never shown end in a failed assertion
        // instead of a hang.
        for (int i = 0; i < 600 && promo.shows == 0; i++) g.Host.Step();
        Assert.Equal(1, promo.shows);
        Assert.True(promo.framesLeft <= 0, "shown before the download ended");
        Assert.Equal("OSTRELADS", g.Ads.LastAd!.network);
    }

    [Fact]
    public void Rewarded_video_pays_once_when_watched_and_not_when_skipped()
    {
        using var g = new DesktopGame(Docs.Ads(rewarded: "[\"Unity\", \"Admob\"]"));
        g.Host.Step(0.6);
        int paid = 0;
        // The callback counts only the complete result, so a call reporting a skipped video would
        // not count as a payment.
        g.Ads.ShowRewardedVideo(PlaceholderName.MainMenuRewarded, (s, _) => { if (s == "incentivized_result_complete") paid++; });
        Assert.Equal(AdNetworkName.UNITY, g.Service.Overlay!.Network);
        Assert.Equal("skipped", g.Run("ad_skip"));
        Assert.Equal(0, paid);

        g.Ads.ShowRewardedVideo(PlaceholderName.MainMenuRewarded, (s, _) => { if (s == "incentivized_result_complete") paid++; });
        Assert.Equal(AdNetworkName.ADMOB, g.Service.Overlay!.Network); // Unity's next video is not loaded yet
        g.Host.Step(5.1);
        Assert.Equal(1, paid); // paid when the video is complete
        Assert.Equal("closed", g.Run("ad_close"));
        // The extra time after closing would expose a second payment and lets the next AdMob video
        // load.
        g.Host.Step(10, 0.5);
        Assert.Equal(1, paid);
        Assert.True(g.Ads.AM_rewardedAd!.IsLoaded());
    }

    [Fact]
    public void Nothing_filled_shows_the_alert_until_it_is_dismissed()
    {
        using var g = new DesktopGame(Docs.Ads(rewarded: "[\"Admob\", \"Unity\"]"));
        // Both fills are switched off before time advances, so neither network gets to load a
        // video.
        g.Run("ad_fill ADMOB rewarded off");
        g.Run("ad_fill UNITY rewarded off");
        g.Host.Step(0.6);
        g.Ads.ShowRewardedVideo(PlaceholderName.MainMenuRewarded, null);
        Assert.Equal("Rewarded video not available, Try again later.", g.Service.Alert);
        // The same command dismisses an alert when no card is up.
        Assert.Equal("closed", g.Run("ad_close"));
        Assert.Null(g.Service.Alert);
        // fill back on: the networks answer the ads that found none
        g.Run("ad_fill UNITY rewarded on");
        g.Host.Step(0.6);
        Assert.True(g.Ads.HasAdReady(true, PlaceholderName.MainMenuRewarded));
    }

    [Fact]
    public void Without_a_player_ads_and_alerts_close_by_themselves()
    {
        using var g = new DesktopGame(Docs.Ads(interstitial: "[\"Unity\"]", rewarded: "[\"Admob\"]"), autoClose: true);
        g.Host.Step(0.6);
        int paid = 0;
        g.Ads.ShowInterstitial(PlaceholderName.GamePlayComplete);
        Assert.NotNull(g.Service.Overlay);
        g.Host.Step(3.1);
        Assert.Null(g.Service.Overlay);
        // This callback counts calls with any result, so the final 1 means it was called exactly
        // once for the whole show.
        g.Ads.ShowRewardedVideo(PlaceholderName.MainMenuRewarded, (_, _) => paid++);
        g.Host.Step(5.1);
        Assert.Null(g.Service.Overlay);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void An_ad_on_screen_hides_the_touch_controls_frees_the_cursor_and_silences_the_game()
    {
        using var g = new DesktopGame(Docs.Ads(interstitial: "[\"Admob\"]"));
        var controls = new DeviceControls();
        controls.Install(g.Host.Runtime);
        // The game's own wishes are set before the ad appears, so that the test can see them
        // overridden and then restored.
        controls.Rig.Touch.Visible = true;
        controls.CursorLocked = true;
        g.Host.Step(0.6);
        g.Ads.ShowInterstitial(PlaceholderName.GamePlayComplete);
        g.Host.Step();
        Assert.False(controls.Rig.Touch.Visible);
        Assert.False(controls.EffectiveCursorLocked);
        Assert.True(controls.KeyboardCaptured);
        Assert.True(AudioEngine.Of(g.Host.Runtime).EffectivePaused);
        Assert.False(AudioListener.pause); // the game's own switch is left alone
        g.Host.Step(3.1);
        g.Run("ad_close");
        g.Host.Step();
        // The test sets nothing back itself: closing the card is enough for the earlier touch,
        // cursor and sound state to return.
        Assert.True(controls.Rig.Touch.Visible);
        Assert.True(controls.EffectiveCursorLocked);
        Assert.False(controls.KeyboardCaptured);
        Assert.False(AudioEngine.Of(g.Host.Runtime).EffectivePaused);
    }

    [Fact]
    public void Banner_is_placed_where_the_document_says()
    {
        var banner = "\"BanerAd\": { \"Enabled\": true, \"Position\": \"BottomRight\", \"Size\": \"Banner\", \"Network\": [\"Admob\"] }";
        using var g = new DesktopGame(Docs.Ads(banner: banner));
        g.Host.Step(0.6);
        var b = Assert.Single(g.Service.Banners);
        Assert.Equal(AdPosition.BottomRight, b.Position);
        Assert.True(b.Visible);
        // The banner is hidden and not destroyed: the same view object turns invisible and then
        // visible again.
        g.Ads.hideBanner();
        Assert.False(b.Visible);
        g.Ads.showBanner();
        Assert.True(b.Visible);
    }

    /// <summary>
    /// Centred strips follow from the window: a 320 wide banner starts at (1280 - 320) / 2 = 480,
    /// and one 50 high at the bottom starts at 720 - 50 = 670. SmartBanner spans the full 1280 even
    /// when its position is BottomLeft.
    /// </summary>
    [Theory]
    // a banner's position and size → the strip of a 1280x720 window the UI keeps clear of (x y w h), or none
    [InlineData("Bottom", "Banner", "480 670 320 50")]
    [InlineData("BottomLeft", "SmartBanner", "0 670 1280 50")]
    [InlineData("Top", "Leaderboard", "276 0 728 90")]
    [InlineData("Center", "Banner", "")]                 // in the middle: at no edge
    [InlineData("Bottom", "MediumRectangle", "490 470 300 250")]
    public void A_visible_banner_reserves_its_strip_of_the_screen_and_a_hidden_one_gives_it_back(string position, string size, string strip)
    {
        var banner = "\"BanerAd\": { \"Enabled\": true, \"Network\": [\"Admob\"] }";
        using var g = new DesktopGame(Docs.Ads(banner: banner));
        var ui = UiSystem.Of(g.Host.Runtime);
        ui.SetScreenSize(1280, 720);
        g.Host.Step(0.6);
        // the document names only the standard size; the view takes the others as AdMob would
        var view = Assert.Single(g.Service.Banners);
        view.Position = Enum.Parse<AdPosition>(position);
        view.Size = Enum.Parse<AdSize>(size);
        g.Host.Step();
        // Only rectangles touching the top or bottom edge are listed, with half a pixel of
        // tolerance for rounding. For the centred banner the expected text is therefore empty.
        string Reserved() => string.Join(";", ui.Reserved.Where(r => r.y <= 0.5f || r.y + r.height >= 719.5f).Select(r => $"{r.x:0} {r.y:0} {r.width:0} {r.height:0}"));
        Assert.Equal(strip, Reserved());
        g.Ads.hideBanner();
        g.Host.Step();
        Assert.Equal("", Reserved());
    }

    [Fact]
    public void Esc_let_go_closes_the_card_once_its_close_button_shows_and_the_game_never_sees_it()
    {
        using var g = new DesktopGame(Docs.Ads(interstitial: "[\"Admob\"]"));
        var rig = new ControlRig();
        // Pause is bound to the same key that closes the ad, so a key press leaking through to the
        // game would be noticed.
        rig.Button("Pause", Binding.Of(Key.Escape));
        var dc = new DeviceControls(rig);
        dc.Install(g.Host.Runtime, refreshEachFrame: true);
        g.Host.Step(0.6);
        g.Ads.ShowInterstitial(PlaceholderName.GamePlayComplete);
        bool gameSawPause = false;
        // Press and release take a step each, because the card reacts to the release. The game's
        // view is checked after both, and |= keeps a single sighting from being overwritten by a
        // later false.
        void Tap()
        {
            dc.State.SetKey(Key.Escape, true);
            g.Host.Step();
            gameSawPause |= Controls.GetButtonDown("Pause") || Controls.GetButton("Pause");
            dc.State.SetKey(Key.Escape, false);
            g.Host.Step();
            gameSawPause |= Controls.GetButtonDown("Pause") || Controls.GetButton("Pause");
        }

        Tap(); // during the countdown: the card stays
        Assert.NotNull(g.Service.Overlay);
        g.Host.Step(3.1);
        Tap();
        Assert.Null(g.Service.Overlay);
        Assert.False(gameSawPause);
    }

    [Fact]
    public void Console_reports_status_and_refuses_bad_placements()
    {
        using var g = new DesktopGame(Docs.Ads());
        g.Host.Step(0.6);
        Assert.StartsWith("error: 'Nowhere' is not a placement", g.Run("ad_interstitial Nowhere"));
        // The console accepts a placement in any case and reports it under its proper name, as the
        // status below shows.
        g.Run("ad_interstitial gameplaycomplete");
        var status = g.Run("status");
        Assert.Contains("\"adsEnabled\":true", status);
        Assert.Contains("\"bannerNetwork\":\"NONE\"", status);
        Assert.Contains("\"lastAd\":{\"kind\":\"interstitial\",\"placement\":\"GamePlayComplete\",\"network\":\"ADMOB\"}", status);
        Assert.Contains("\"analyticsEnabled\":false", status);
        Assert.Equal("event level-4-complete (analytics are off)", g.Run("analytics_event LevelComplete 4"));
        // The lowest int passes through unchanged, so the command puts no lower limit on the
        // level; text that isn't a number is refused.
        Assert.Equal("event level-2147483648-complete (analytics are off)", g.Run("analytics_event LevelComplete -2147483648"));
        Assert.StartsWith("error:", g.Run("analytics_event LevelComplete four"));
        Assert.Equal("event custom-thing (analytics are off)", g.Run("analytics_event custom-thing"));
    }

    [Fact]
    public void A_placement_asked_before_the_configuration_arrives_holds_the_script_until_it_can_answer()
    {
        // DesktopGame can't be used here, as its constructor already steps the host and the
        // commands must be queued before the first step.
        using var host = new GameHost();
        var rt = host.Runtime;
        var output = new StringWriter();
        rt.Commands.Output = output;
        SdkSetup.Install(rt, new SdkStartOptions { Headless = true });
        SdkSettings.Current.DomainName = DomainName.NONE;
        SdkResources.Loader = n => n == "AdsData" ? Docs.Ads() : null; // no domain: no fetch, and no fallback either
        SdkCommands.Register(rt);
        SdkScene.AddPersistentObjects();
        // The echo is a marker: its text appears only once the script has got past the placement
        // command.
        rt.Commands.EnqueueRange(new[] { "ad_interstitial GamePlayComplete", "echo after" });
        host.Step(); // the command runs before the manager's first run
        Assert.DoesNotContain("after", output.ToString());
        // the manager gives up on configuration (no domain): the placement is answered, then the script goes on
        host.Step(3);
        Assert.Contains("ad_interstitial: nothing shown at GamePlayComplete", output.ToString());
        Assert.Contains("after", output.ToString());
    }

    [Theory]
    // the ad on screen when the mission scene loads → seconds until its close control shows → how the player closes it
    [InlineData("interstitial", 3.1, "ad_close")]
    [InlineData("rewarded", 5.1, "ad_close")]
    [InlineData("promo", 0.0, "click CloseButton")]
    public void An_ad_shown_before_a_scene_load_stays_in_front_of_the_new_scene_until_the_player_closes_it(string ad, double countdown, string close)
    {
        using var g = new DesktopGame(Docs.Ads(interstitial: "[\"Admob\"]", rewarded: "[\"Admob\"]"));
        var rt = g.Host.Runtime;
        UiCommands.Register(rt);
        // The promotion object is created for all three cases but shown only in the promo case.
        var promo = CrossPromoObjects.CreateInterstitial();
        g.Host.Step(0.6);
        bool Showing() => ad == "promo" ? promo.IsShowing : g.Service.Overlay != null;

        // the mission's objective panel, with its OK button that starts the mission clock
        int oks = 0;
        // The new scene brings a panel stretched over the whole canvas with its own focus scope, a
        // real rival to the ad for clicks and focus.
        rt.Scenes.Register("Mission", 2, _ =>
        {
            var canvas = new GameObject("Hud");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var panel = new GameObject("ObjectivePanel");
            panel.transform.SetParent(canvas.transform, false);
            panel.AddComponent<RectTransform>().Stretch();
            panel.AddComponent<Image>();
            panel.AddComponent<FocusScope>();
            var ok = new GameObject("OK");
            ok.transform.SetParent(panel.transform, false);
            ok.AddComponent<RectTransform>().sizeDelta = new System.Numerics.Vector2(160f, 50f);
            ok.AddComponent<Image>();
            ok.AddComponent<Button>().onClick.AddListener(() => oks++);
        });

        switch (ad)
        {
            case "interstitial": g.Ads.ShowInterstitial(PlaceholderName.GamePlayComplete); break;
            case "rewarded": g.Ads.ShowRewardedVideo(PlaceholderName.MainMenuRewarded, (_, _) => { }); break;
            default:
                // The promotion is given one app and marked as loaded by hand, so it can be shown
                // without downloading anything.
                promo._crossPromoAppsData = new List<AppDetails> { new("https://play.example/alpha", null, "com.maker.alpha") };
                promo.maxCount = 2;
                promo._isLoaded = true;
                promo.showInterstitial();
                break;
        }
        Assert.True(Showing());
        SceneManager.LoadScene("Mission");
        // LoadScene only asks for the change, so the host is stepped before the active scene is
        // checked.
        g.Host.Step();
        g.Host.Step();
        Assert.Equal("Mission", SceneManager.GetActiveScene().name);

        // the ad is still up, in front: OK can be neither clicked nor focused nor pressed by key
        Assert.True(Showing());
        Assert.Contains("behind", g.Run("click OK"));
        Assert.Equal(0, oks);
        Assert.NotEqual("OK", UiSystem.Of(rt).Navigator.Focused?.name);
        // The listing may still name OK, but only on lines marked as behind the ad.
        Assert.DoesNotContain(g.Run("ui").Split('\n'), l => l.Contains("OK") && !l.Contains("(behind)"));

        g.Host.Step(countdown);
        g.Run(close);
        Assert.False(Showing());
        // A step after closing lets the UI notice that the ad has gone. The click refused earlier
        // must then work, and count once.
        g.Host.Step();
        g.Run("click OK");
        Assert.Equal(1, oks);
    }
}
