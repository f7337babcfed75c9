/*
 * Drives the cross-promotion objects against the local backend, from download to a shown
 * interstitial. The test configures a game, creates the interstitial, the tile and the server
 * object, and steps frames until all three have settled. It then checks the loaded data, the
 * addresses the backend received and the network chosen for a placement.
 */
using Strikeline.Platform;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.CrossPromo;

namespace Strikeline.Sdk.Tests.CrossPromo;

/// <summary>The local backend with the shipped sample content: the game's own promotion works end to end.</summary>
[Collection("backend")]
public class SampleBackendTests(BackendFixture backend)
{
    [Fact]
    public void The_sample_catalogue_fills_the_interstitial_and_the_tile_and_skips_this_game()
    {
        using var g = new SdkGame(backend.BaseUrl);
        g.Rt.Services.Add<IUrlOpener>(new LogUrlOpener());
        g.Configure();
        var ad = CrossPromoObjects.CreateInterstitial();
        var tile = CrossPromoObjects.CreateTile();
        var server = CrossPromoObjects.CreateServer();
        // Loading spans many frames, so the wait covers both consumers and the fetch itself;
        // checking earlier could see a partly filled list.
        g.StepUntil(() => ad.isLoaded() && tile.currentPackage != "" && !server.IsFetching);

        Assert.Equal("Group2", server.group);
        // The sequence comparison checks order as well as content, and the tile is expected to
        // show the first entry.
        var expected = new[] { "com.ostrel.desertstrike", "com.ostrel.sniperhunt", "com.ostrel.zombiewave" };
        Assert.Equal(expected, ad._crossPromoAppsData.Select(a => a.packageName));
        Assert.All(ad._crossPromoAppsData, a => Assert.Equal((640, 360), (a.icon!.texture.width, a.icon.texture.height)));
        Assert.Equal(expected[0], tile.currentPackage);
        Assert.Equal((100, 100), (tile._tileImage!.sprite!.texture.width, tile._tileImage.sprite.texture.height));
        Assert.DoesNotContain(backend.Server.Requests, r => r.Contains("/Icons/" + BackendFixture.SamplePackage) || r.Contains("/Interstitials/" + BackendFixture.SamplePackage));
        Assert.Contains(backend.Server.Requests, r => r.StartsWith("/CrossPromotion/GroupsController.php?unique_identifier=" + BackendFixture.SamplePackage, StringComparison.Ordinal));

        // the sample mediation document ends GamePlayFail's list with OstrelAds: with nothing else filled it shows
        g.Ads.ShowInterstitial(PlaceholderName.GamePlayFail);
        // The network name is reported in upper case, unlike its spelling in the document.
        Assert.Equal("OSTRELADS", g.Ads.LastAd?.network);
        Assert.True(ad.IsShowing);
    }
}
