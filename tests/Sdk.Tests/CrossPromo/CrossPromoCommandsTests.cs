/*
 * Drives the promotion through the text commands a script would use, with the interstitial and the
 * tile both present. The commands run once before anything is loaded and again after a fetch of
 * two packages. Their return values, their output and the status JSON are then compared with the
 * state of the objects. The steps depend on each other: the install needs the card that the show
 * put up, and the status reflects both.
 */
using System.Text.Json;
using Strikeline.Platform;
using Strikeline.Sdk.CrossPromo;

namespace Strikeline.Sdk.Tests.CrossPromo;

public class CrossPromoCommandsTests
{
    [Fact]
    public void Commands_show_close_and_place_and_refuse_what_cannot_be_done()
    {
        using var g = new PromoGame();
        var output = new StringWriter();
        g.Host.Runtime.Commands.Output = output;
        CrossPromoCommands.Register(g.Host.Runtime);
        var ad = CrossPromoObjects.CreateInterstitial();
        var tile = CrossPromoObjects.CreateTile();
        g.Host.Step();
        var commands = g.Host.Runtime.Commands;

        Assert.False(commands.Execute("crosspromo_show"));
        // closing a card that is not up is no fault of the script (whether it comes up depends on the waterfall) and counts nothing
        Assert.True(commands.Execute("crosspromo_close"));
        Assert.Equal(0, ad.imprCount);
        Assert.Contains("nothing to close", output.ToString());
        Assert.False(commands.Execute("crosspromo_install"));
        Assert.False(commands.Execute("crosspromo_tile Shop"));
        // A number is refused like an unknown name. Plain enum parsing would accept "2" as a
        // screen, so the command has to rule it out.
        Assert.False(commands.Execute("crosspromo_tile 2"));

        g.Serve("Group1", "1", """{"Group1":["com.maker.alpha","com.maker.beta"]}""");
        foreach (var p in new[] { "com.maker.alpha", "com.maker.beta" })
        {
            g.Icon(p, TestImages.Png(2, 2, 1, 1, 1));
            g.Picture(p, TestImages.Png(2, 2, 1, 1, 1));
        }
        g.StartServer();
        g.StepUntil(() => ad.isLoaded() && tile.currentPackage != "");

        Assert.True(commands.Execute("crosspromo_show"));
        Assert.True(ad.IsShowing);
        Assert.True(commands.Execute("crosspromo_install"));
        Assert.False(ad.IsShowing);
        Assert.Single(g.Opened);
        // The screen name matches without regard to case, and "collapse" is a keyword beside the
        // screen names.
        Assert.True(commands.Execute("crosspromo_tile mainmenu"));
        Assert.True(tile.IsVisible);
        Assert.True(commands.Execute("crosspromo_tile collapse"));
        Assert.False(tile.IsVisible);

        using var status = JsonDocument.Parse(commands.StatusJson());
        var cp = status.RootElement.GetProperty("crossPromo");
        Assert.Equal("Group1", cp.GetProperty("group").GetString());
        Assert.True(cp.GetProperty("interstitialLoaded").GetBoolean());
        // Installing closed the card for alpha and moved on, so the status already names beta
        // while one impression is counted.
        Assert.Equal("com.maker.beta", cp.GetProperty("interstitialPackage").GetString());
        Assert.Equal(1, cp.GetProperty("imprCount").GetInt32());
        // Two packages, each allowed two shows, give a limit of 4.
        Assert.Equal(4, cp.GetProperty("maxCount").GetInt32());
        Assert.Contains("crosspromo: showing com.maker.alpha", output.ToString());
    }
}
