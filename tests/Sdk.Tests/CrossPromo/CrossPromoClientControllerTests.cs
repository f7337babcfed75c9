/*
 * Runs the rotating promotion tile against a simulated backend and a stepped clock. Game creates
 * the tile first and then serves a group list with its images; a test starts the server when it
 * wants the fetch to begin, and waits until currentPackage is no longer empty. From there the
 * tests step time to follow the rotation, hide and show the panel, or tap it. Addresses that would
 * open are collected in g.Opened and click events in g.Analytics.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Sdk.CrossPromo;

namespace Strikeline.Sdk.Tests.CrossPromo;

public class CrossPromoClientControllerTests
{
    /// <summary>
    /// The tile is created and stepped before a server exists, so it is already there when the icon
    /// list is raised. The fetch does not start here; the caller starts the server and must also
    /// dispose the returned game.
    /// </summary>
    private static (PromoGame g, CrossPromoClientController tile) Game(params string[] packages)
    {
        var g = new PromoGame();
        var tile = CrossPromoObjects.CreateTile();
        g.Host.Step();
        Serve(g, packages);
        return (g, tile);
    }

    /// <summary>
    /// Registers the group reply, the switch and the images only. Calling it again replaces what
    /// the next StartServer will fetch, which the list replacement test relies on.
    /// </summary>
    private static void Serve(PromoGame g, string[] packages)
    {
        g.Serve("Group3", "1", "{\"Group3\":[" + string.Join(",", packages.Select(p => "\"" + p + "\"")) + "]}");
        foreach (var p in packages)
        {
            g.Icon(p, TestImages.Png(2, 2, 9, 9, 9));
            g.Picture(p, TestImages.Png(2, 2, 9, 9, 9));
        }
    }

    [Fact]
    public void Nothing_shows_until_icons_arrive()
    {
        var (g, tile) = Game();
        using var _ = g;
        // No server was started, so time alone must not bring up the panel, the image or the
        // badge.
        g.Host.Step(10);
        Assert.False(tile._CrossPromoPannel!.activeSelf);
        Assert.Equal(Vector3.Zero, tile._CrossPromoPannel.transform.localScale);
        Assert.False(tile._tileImage!.enabled);
        Assert.False(tile._Bagde!.enabled);
        Assert.Equal("", tile.currentPackage);
    }

    [Fact]
    public void The_tile_cycles_every_five_seconds_of_real_time_even_when_paused()
    {
        var (g, tile) = Game("com.maker.a", "com.maker.b");
        using var _ = g;
        // A time scale of zero stops game time, so the rotation can only advance if it waits on
        // real time. The game time saved on the next line is compared at the end to prove that the
        // pause held.
        g.Host.Runtime.Clock.timeScale = 0f;
        double gameTime = g.Host.Runtime.Clock.GameTime;
        g.StartServer();
        g.StepUntil(() => tile.currentPackage != "");
        Assert.True(tile._CrossPromoPannel!.activeSelf);
        Assert.True(tile._tileImage!.enabled && tile._Bagde!.enabled);
        Assert.Contains("onCrossPromoIconLoaded", g.Log.Sdk(nameof(CrossPromoClientController)));

        var seen = new List<string> { tile.currentPackage };
        var icons = new List<Sprite?> { tile._tileImage!.sprite };
        // Each pass looks just before the five-second mark and again just after it, 4.9 + 0.2 =
        // 5.1 seconds. The extra 0.1 carries over into the next pass, so the margin before the
        // mark shrinks with every pass added.
        for (int step = 0; step < 2; step++)
        {
            g.Host.Step(4.9);
            Assert.Equal(seen[^1], tile.currentPackage);
            g.Host.Step(0.2);
            seen.Add(tile.currentPackage);
            icons.Add(tile._tileImage.sprite);
        }
        Assert.NotNull(icons[0]);
        // Both packages serve identical image bytes, so this shows one sprite per package. The
        // next line shows that the second round reuses the first sprite instead of making another.
        Assert.NotSame(icons[0], icons[1]);
        Assert.Same(icons[0], icons[2]);
        Assert.Equal(new[] { "com.maker.a", "com.maker.b", "com.maker.a" }, seen);
        Assert.Equal(gameTime, g.Host.Runtime.Clock.GameTime);
        Assert.Equal(PromoGame.Store + "com.maker.a", tile.currentURL);
    }

    [Fact]
    public void A_single_icon_stays_and_hiding_keeps_the_rotation_but_not_the_panel()
    {
        var (g, tile) = Game("com.maker.only");
        using var _ = g;
        tile.hiddenInterval = 12f;
        g.StartServer();
        g.StepUntil(() => tile.currentPackage != "");
        tile.HideBtnClick();
        Assert.True(tile.HideFlag);
        Assert.False(tile._CrossPromoPannel!.activeSelf);
        // This crosses a rotation mark while the tile is hidden. The rotation tick must not switch
        // the panel back on, and the single icon must simply stay.
        g.Host.Step(5.1);
        Assert.False(tile._CrossPromoPannel.activeSelf);
        Assert.Equal("com.maker.only", tile.currentPackage);

        // In total 5.1 + 7.0 = 12.1 seconds have passed since hiding, just over the interval of
        // 12.
        g.Host.Step(7.0); // the hide interval runs out
        Assert.False(tile.HideFlag);
        Assert.True(tile._CrossPromoPannel.activeSelf);
    }

    [Theory]
    // tileHiddenSeconds setting   seconds after hiding   tile back
    [InlineData(null,              600.0,                  false)]   // hidden until someone shows it again
    [InlineData(0.0,               600.0,                  false)]
    [InlineData(30.0,              29.0,                   false)]
    [InlineData(30.0,              31.0,                   true)]
    public void A_hidden_tile_comes_back_only_when_asked_or_when_a_setting_says_so(double? setting, double after, bool back)
    {
        var g = new PromoGame();
        using var _ = g;
        // The setting is written before the tile is created, so the tile finds it whenever it
        // reads it. A null row leaves it unset and must behave like 0: no return by itself, even
        // after ten minutes.
        if (setting is { } v) g.Settings.SetDouble(CrossPromoSettings.TileHiddenSecondsSetting, v);
        var tile = CrossPromoObjects.CreateTile();
        g.Host.Step();
        Serve(g, new[] { "com.maker.only" });
        g.StartServer();
        g.StepUntil(() => tile.currentPackage != "");
        tile.HideBtnClick();
        g.Host.Step(after);
        Assert.Equal(back, tile._CrossPromoPannel!.activeSelf);
        Assert.Equal(!back, tile.HideFlag);
        // Asking for the tile must work from both states, so this also runs in the row where it
        // has already come back.
        tile.ShowIconsAfterHiddenInterval();
        Assert.True(tile._CrossPromoPannel.activeSelf);
        Assert.False(tile.HideFlag);
    }

    [Fact]
    public void A_new_icon_list_replaces_the_running_rotation()
    {
        var (g, tile) = Game("com.maker.a", "com.maker.b", "com.maker.c");
        using var _ = g;
        g.StartServer();
        g.StepUntil(() => tile.currentPackage != "");
        // Two seconds in, the first rotation is in the middle of a wait. The new list therefore
        // arrives while an old loop is still pending.
        g.Host.Step(2.0);

        Serve(g, new[] { "com.maker.x", "com.maker.y" });
        g.StartServer();
        g.StepUntil(() => tile.currentPackage is "com.maker.x" or "com.maker.y");
        var seen = new List<string>();
        // Samples fall about 0, 2.5, 5, 7.5, 10 and 12.5 seconds after the new list appears. A
        // leftover loop would add switches of its own and break the pairs compared below.
        for (int i = 0; i < 6; i++)
        {
            seen.Add(tile.currentPackage);
            g.Host.Step(2.5);
        }
        // one loop only: each icon stays for two half-intervals, and only the new list is shown
        Assert.All(seen, p => Assert.Contains(p, new[] { "com.maker.x", "com.maker.y" }));
        Assert.Equal(seen[0], seen[1]);
        Assert.NotEqual(seen[1], seen[2]);
        Assert.Equal(seen[2], seen[3]);
    }

    [Fact]
    public void ShowIcons_places_the_panel_per_screen_and_tolerates_a_short_table()
    {
        var (g, tile) = Game();
        using var _ = g;
        var rect = tile._CrossPromoPannel!.GetComponent<RectTransform>()!;
        tile._crossPromoModel = new[]
        {
            new CrossPromoModel(ScreeName.MainMenu, StatusOfCrossButtonShow.YES, new Vector3(10, 20, 99), new Vector2(50, 60)),
            new CrossPromoModel(ScreeName.Loading, StatusOfCrossButtonShow.NO, new Vector3(1, 2, 3), new Vector2(5, 6)),
        };
        tile.ShowIcons(ScreeName.MainMenu);
        Assert.Equal(new Vector2(10, 20), rect.anchoredPosition);
        Assert.Equal(new Vector2(50, 60), rect.sizeDelta);
        Assert.True(tile._hideButton!.activeSelf);
        Assert.Equal(Vector3.One, tile._CrossPromoPannel.transform.localScale);

        tile.ShowIcons(ScreeName.Loading);
        Assert.False(tile._hideButton.activeSelf);
        Assert.Equal(new Vector2(1, 2), rect.anchoredPosition);

        // HideIcons collapses the panel by scaling it to zero, whereas HideBtnClick deactivates
        // it. ShowIcons undoes the scaling.
        tile.HideIcons();
        Assert.Equal(Vector3.Zero, tile._CrossPromoPannel.transform.localScale);
        // Without an entry the panel keeps the place it had for Loading, (1, 2), but is still
        // scaled back to full size.
        tile.ShowIcons(ScreeName.ItemSelection); // no entry for it
        tile.ShowIcons((ScreeName)42);
        Assert.Equal(new Vector2(1, 2), rect.anchoredPosition);
        Assert.Equal(Vector3.One, tile._CrossPromoPannel.transform.localScale);
        // With no table at all the call only has to return without throwing.
        tile._crossPromoModel = null!;
        tile.ShowIcons(ScreeName.GamePlay);
    }

    [Fact]
    public void Tapping_the_tile_opens_only_the_store_page_of_the_icon_shown()
    {
        var (g, tile) = Game("com.maker.a", "com.maker.b");
        using var _ = g;
        g.StartServer();
        g.StepUntil(() => tile.currentPackage != "");
        tile._crossPromoBtn!.onClick.Invoke();
        // Crossing one rotation mark between the taps shows that the address and the analytics
        // name follow the icon on display.
        g.Host.Step(5.1);
        tile._crossPromoBtn.onClick.Invoke();
        Assert.Equal(new[] { PromoGame.Store + "com.maker.a", PromoGame.Store + "com.maker.b" }, g.Opened);
        Assert.Equal(new[] { "cp_icon_clk_com.maker.a", "cp_icon_clk_com.maker.b" }, g.Analytics);

        // The address is checked at the moment of the tap, so changing the field afterwards gains
        // nothing. The first value has another host; the second has the right host but plain http.
        tile.currentURL = "https://evil.example/?id=com.maker.a";
        tile.OnClick();
        tile.currentURL = "http://play.google.com/store/apps/details?id=com.maker.a";
        tile.OnClick();
        Assert.Equal(2, g.Opened.Count);
    }
}
