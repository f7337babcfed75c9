/*
 * Covers the full-screen promotion card, from the arrival of its list to the point where its shows
 * are used up. Loaded places the card, serves a list and runs the fetch until the card reports
 * itself loaded; tests then show and hide it, since hiding is what moves on to the next game. The
 * card's events are static, so Recorder subscribes for the length of one test only. A second class
 * repeats the main actions with real pointer clicks through the UI system.
 */
using Strikeline.Platform;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.CrossPromo;

namespace Strikeline.Sdk.Tests.CrossPromo;

public class CrossPromoInterstitialTests
{
    private static readonly string[] Games = { "com.maker.alpha", "com.maker.beta", "com.maker.gamma" };

    /// <summary>
    /// The events are static and outlive a test, so Dispose must remove the handlers. Otherwise
    /// this recorder would go on collecting events raised by later tests.
    /// </summary>
    private sealed class Recorder : IDisposable
    {
        public readonly List<string> Events = new();
        public Recorder()
        {
            CrossPromoInterstitial._onAdLoaded += Loaded;
            CrossPromoInterstitial._onAdOpening += Opening;
            CrossPromoInterstitial._onAdClosed += Closed;
        }
        private void Loaded(string t) => Events.Add("loaded:" + t);
        private void Opening(string t) => Events.Add("opening:" + t);
        private void Closed(string t) => Events.Add("closed:" + t);
        public void Dispose()
        {
            CrossPromoInterstitial._onAdLoaded -= Loaded;
            CrossPromoInterstitial._onAdOpening -= Opening;
            CrossPromoInterstitial._onAdClosed -= Closed;
        }
    }

    /// <summary>A game whose backend promotes the given packages, with the interstitial placed and the fetch finished.</summary>
    private static (PromoGame g, CrossPromoInterstitial ad) Loaded(params string[] packages)
    {
        var g = new PromoGame();
        var ad = CrossPromoObjects.CreateInterstitial();
        // The card is stepped before the server starts, so it is in place when the picture list is
        // raised.
        g.Host.Step();
        Serve(g, packages);
        g.StartServer();
        g.StepUntil(() => ad.isLoaded());
        return (g, ad);
    }

    private static void Serve(PromoGame g, string[] packages)
    {
        g.Serve("Group1", "1", "{\"Group1\":[" + string.Join(",", packages.Select(p => "\"" + p + "\"")) + "]}");
        // The shade grows by 40 for each package, 10, 50 and 90 for three games, so that their
        // images differ.
        byte shade = 10;
        foreach (var p in packages)
        {
            g.Icon(p, TestImages.Png(2, 2, shade, 0, 0));
            g.Picture(p, TestImages.Png(3, 2, 0, shade, 0));
            shade += 40;
        }
    }

    /// <summary>
    /// The limit is two shows for each package, so three games give 3 × 2 = 6 shows. The index
    /// wraps after gamma, and the list runs through twice in the same order.
    /// </summary>
    [Fact]
    public void Three_games_cycle_over_six_shows_then_it_is_no_longer_loaded()
    {
        var (g, ad) = Loaded(Games);
        using var _ = g;
        using var rec = new Recorder();
        var shown = new List<string>();
        var pictures = new List<Sprite?>();
        for (int i = 0; i < 6; i++)
        {
            Assert.True(ad.isLoaded());
            ad.showInterstitial();
            Assert.True(ad._interstitialPanel!.activeSelf);
            shown.Add(ad.currentPackage);
            pictures.Add(ad._adImage!.sprite);
            ad.hideInterstitial();
            Assert.False(ad._interstitialPanel.activeSelf);
        }
        Assert.Equal(Games.Concat(Games), shown);
        // Six shows use three sprites, so the second round takes the pictures already held.
        Assert.Equal(3, pictures.Distinct().Count());
        Assert.False(ad.isLoaded());
        Assert.Equal(6, ad.imprCount);

        // The recorder still holds the events of the six shows. It is emptied so that the seventh
        // call can be seen to raise none, and the analytics list below must likewise stop at six
        // impressions.
        rec.Events.Clear();
        ad.showInterstitial();
        Assert.Empty(rec.Events);
        Assert.False(ad._interstitialPanel!.activeSelf);
        Assert.Equal(Games.Concat(Games).Select(p => "cp_inter_Impr_" + p), g.Analytics);
    }

    [Fact]
    public void The_ad_manager_shows_it_as_OSTRELADS_six_times_then_reports_it_not_available()
    {
        var (g, ad) = Loaded(Games);
        using var _ = g;
        var ads = g.Sdk.Ads;
        Assert.Contains("_onAdLoaded: Interstitial", g.Sdk.Sdk(nameof(OstrelAdsManager)));
        // Same limit as above, reached through the ads manager. The message about a missing ad
        // must be absent after six shows and appear only with the seventh request.
        var shown = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            ads.ShowInterstitial(PlaceholderName.GamePlayFail); // Unity and AdMob have nothing: the list ends at OstrelAds
            Assert.True(ad.IsShowing);
            Assert.Equal("OSTRELADS", ads.LastAd!.network);
            shown.Add(ad.currentPackage);
            ad.hideInterstitial();
        }
        Assert.Equal(Games.Concat(Games), shown);
        Assert.DoesNotContain("OstrelAd Ad not available", g.Sdk.Sdk(nameof(OstrelAdsManager)));

        ads.ShowInterstitial(PlaceholderName.GamePlayFail);
        Assert.False(ad.IsShowing);
        Assert.Contains("OstrelAd Ad not available", g.Sdk.Sdk(nameof(OstrelAdsManager)));
    }

    [Fact]
    public void The_open_panel_hides_the_controls_frees_the_cursor_and_pauses_the_sound_until_it_closes()
    {
        var (g, ad) = Loaded(Games);
        using var _ = g;
        var controls = new DeviceControls();
        controls.Install(g.Host.Runtime);
        // The touch controls and the cursor lock are switched on first, so that the panel has
        // something to suspend.
        controls.Rig.Touch.Visible = true;
        controls.CursorLocked = true;

        ad.showInterstitial();
        Assert.False(controls.Rig.Touch.Visible);
        // Only the effective state changes while the panel is open. The requested lock stays set,
        // which is why it applies again after closing without the test asking for it.
        Assert.False(controls.EffectiveCursorLocked);
        Assert.True(controls.KeyboardCaptured);
        Assert.True(AudioEngine.Of(g.Host.Runtime).EffectivePaused);
        Assert.False(AudioListener.pause); // the game's own switch is left alone
        ad._closeButton!.onClick.Invoke();
        Assert.True(controls.Rig.Touch.Visible);
        Assert.True(controls.EffectiveCursorLocked);
        Assert.False(controls.KeyboardCaptured);
        Assert.False(AudioEngine.Of(g.Host.Runtime).EffectivePaused);
    }

    [Fact]
    public void Install_opens_the_store_page_of_the_game_shown_closes_and_moves_on()
    {
        var (g, ad) = Loaded(Games);
        using var _ = g;
        using var rec = new Recorder();
        ad.showInterstitial();
        ad._installButton!.onClick.Invoke();

        Assert.Equal(new[] { PromoGame.Store + "com.maker.alpha" }, g.Opened);
        Assert.Equal(new[] { "cp_inter_Impr_com.maker.alpha", "cp_inter_clk_com.maker.alpha" }, g.Analytics);
        // Opening and closing events carry "video", while the loaded event carries "Interstitial".
        // A listener that compares the text has to expect both.
        Assert.Equal(new[] { "opening:video", "closed:video" }, rec.Events);
        Assert.False(ad._interstitialPanel!.activeSelf);
        Assert.Equal("com.maker.beta", ad.currentPackage);

        // The panel is already down here, yet the close button still advances the index from beta
        // to gamma. It opens no store page.
        ad._closeButton!.onClick.Invoke();
        Assert.Equal("com.maker.gamma", ad.currentPackage);
        Assert.Single(g.Opened);
    }

    [Fact]
    public void A_store_address_outside_the_configured_prefix_is_never_opened()
    {
        var g = new PromoGame();
        using var _ = g;
        var ad = CrossPromoObjects.CreateInterstitial();
        g.Host.Step();
        Serve(g, Games);
        var server = g.StartServer();
        // The base address is replaced before the host is stepped again, so the addresses built
        // during the fetch start with it. The error line checked below contains the resulting
        // address.
        server.storeBaseURL = "file:///home/player/";
        g.StepUntil(() => ad.isLoaded());

        ad.showInterstitial();
        ad.OnClick();
        Assert.Empty(g.Opened);
        Assert.Contains(g.Log.Errors, l => l.Contains("file:///home/player/com.maker.alpha"));
        // A refused address still closes the panel, so the player is not left behind it.
        Assert.False(ad._interstitialPanel!.activeSelf);
    }

    [Fact]
    public void Before_any_list_arrives_showing_does_nothing()
    {
        using var g = new PromoGame();
        var ad = CrossPromoObjects.CreateInterstitial();
        g.Host.Step();
        using var rec = new Recorder();
        Assert.False(ad.isLoaded());
        // No server was started, so there is no list. Showing must then raise no event and count
        // no impression.
        ad.showInterstitial();
        Assert.Empty(rec.Events);
        Assert.False(ad._interstitialPanel!.activeSelf);
        Assert.Empty(g.Analytics);
    }

    [Fact]
    public void A_new_list_keeps_the_counts_and_restarts_an_index_beyond_it()
    {
        var (g, ad) = Loaded(Games);
        using var _ = g;
        // The recorder is created after the first load, so the only loaded event it can see is
        // that of the second list.
        using var rec = new Recorder();
        ad.showInterstitial(); ad.hideInterstitial();
        ad.showInterstitial(); ad.hideInterstitial();
        Assert.Equal(2, ad.currentIndex);

        Serve(g, new[] { "com.maker.delta" });
        g.StartServer();
        // Waiting on isLoaded would end at once, because the card is still loaded from the first
        // list. The event marks the arrival of the new one.
        g.StepUntil(() => rec.Events.Contains("loaded:Interstitial"));
        // Index 2 lies beyond a list of one and goes back to 0. The limit becomes 1 × 2 = 2, while
        // the impression count of 2 is kept.
        Assert.Equal(0, ad.currentIndex);
        Assert.Equal("com.maker.delta", ad.currentPackage);
        Assert.Equal(2, ad.maxCount);
        Assert.Equal(2, ad.imprCount);
        // The count already equals the limit, yet the card is loaded. A new list therefore grants
        // at least one more show, and the limit takes effect after it, so isLoaded is not a plain
        // comparison of the two counts.
        Assert.True(ad.isLoaded());
        ad.showInterstitial(); ad.hideInterstitial();
        Assert.False(ad.isLoaded());
        Assert.Contains("CrossPromotionServerController__onInterstitialLoaded()", g.Log.Sdk(nameof(CrossPromoInterstitial)));
    }

    [Fact]
    public void The_first_instance_survives_scene_loads_and_a_second_removes_itself()
    {
        using var g = new PromoGame();
        var first = CrossPromoObjects.CreateInterstitial();
        var second = CrossPromoObjects.CreateInterstitial();
        g.Host.Step(2);
        Assert.Same(first, CrossPromoInterstitial.Instance);
        Assert.True(second.IsDestroyed);
        Assert.True(first.gameObject.isPersistent);

        Serve(g, Games);
        g.StartServer();
        g.StepUntil(() => first.isLoaded());
        // The extra time gives a second handler the chance to log as well. A count of one shows
        // that the duplicate, already destroyed, did not react to the event.
        g.Host.Step(5);
        Assert.Equal(1, g.Log.Count("CrossPromotionServerController__onInterstitialLoaded()"));
    }
}

/// <summary>
/// Sends pointer presses through the UI system instead of invoking onClick, so layout, hit testing
/// and the stacking of the elements are part of what is checked.
/// </summary>
public class CrossPromoPointerTests
{
    /// <summary>
    /// The layout has to run before the rectangle is read, since the centre is taken from the
    /// screen position it computes.
    /// </summary>
    private static void Click(UiSystem ui, RectTransform target)
    {
        ui.Layout(1280, 720);
        Click(ui, target.screenRect.center);
    }

    /// <summary>
    /// Press and release use the same pointer and the same point, which makes them a click on
    /// whatever lies on top there.
    /// </summary>
    private static void Click(UiSystem ui, System.Numerics.Vector2 p)
    {
        ui.Layout(1280, 720);
        ui.PointerDown(0, p);
        ui.PointerUp(0, p);
    }

    [Fact]
    public void Pointer_clicks_on_the_panel_open_only_the_store_page_and_only_from_the_install_button()
    {
        using var g = new PromoGame();
        var ad = CrossPromoObjects.CreateInterstitial();
        var tile = CrossPromoObjects.CreateTile();
        g.Host.Step();
        g.Serve("Group1", "1", """{"Group1":["com.maker.alpha","com.maker.beta"]}""");
        foreach (var p in new[] { "com.maker.alpha", "com.maker.beta" })
        {
            g.Icon(p, TestImages.Png(2, 2, 1, 1, 1));
            g.Picture(p, TestImages.Png(2, 2, 1, 1, 1));
        }
        g.StartServer();
        g.StepUntil(() => ad.isLoaded() && tile.currentPackage != "");
        var ui = UiSystem.Of(g.Host.Runtime);

        ad.showInterstitial();
        Click(ui, ad._adImage!.rectTransform);                  // the picture itself is not a button
        Assert.Empty(g.Opened);
        Assert.True(ad.IsShowing);
        Click(ui, ad._installButton!.GetComponent<RectTransform>()!);
        Assert.Equal(new[] { PromoGame.Store + "com.maker.alpha" }, g.Opened);
        Assert.False(ad.IsShowing);

        // Installing closed the card, so it has to be shown again before the close button can be
        // reached.
        ad.showInterstitial();
        Click(ui, ad._closeButton!.GetComponent<RectTransform>()!);
        Assert.False(ad.IsShowing);
        Assert.Single(g.Opened);

        // the tile, placed for the main menu, above nothing else now
        tile.ShowIcons(ScreeName.MainMenu);
        Click(ui, tile._crossPromoBtn!.GetComponent<RectTransform>()!);
        // No time has been stepped since the fetch, so the tile still shows its first icon, alpha,
        // whatever the interstitial has moved on to.
        Assert.Equal(PromoGame.Store + "com.maker.alpha", g.Opened[^1]);
        Click(ui, tile._hideButton!.GetComponent<RectTransform>()!);
        Assert.True(tile.HideFlag);
        Assert.Equal(2, g.Opened.Count);
    }
}
