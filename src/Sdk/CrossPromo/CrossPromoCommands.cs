/*
 * Registers console commands that drive the cross-promotion interstitial, tile and catalogue
 * fetcher from a script, and adds a status entry that reports their state. Each handler looks up
 * the live instance when it runs, so registration can come before those objects exist, and a
 * command whose object is absent fails with a CommandException. The handlers call the same public
 * methods as the on-screen buttons, so a scripted press has the same side effects, such as
 * analytics and rotation to the next game.
 */
using Strikeline.Platform;

namespace Strikeline.Sdk.CrossPromo;

/// <summary>Console commands and the status key of the cross promotion.</summary>
public static class CrossPromoCommands
{
    public static void Register(Runtime rt)
    {
        var c = rt.Commands;
        c.Register("crosspromo_show", "crosspromo_show", "opens the cross-promotion interstitial with the current game", call =>
        {
            var ad = Interstitial(call);
            // showInterstitial returns silently when nothing is loaded, so the check here turns
            // that case into an error the script can see.
            if (!ad.isLoaded()) throw new CommandException("crosspromo_show: no cross-promotion picture is loaded (yet, or any more)");
            ad.showInterstitial();
            call.Out.WriteLine($"crosspromo: showing {ad.currentPackage}");
        });
        c.Register("crosspromo_close", "crosspromo_close", "closes the cross-promotion interstitial (the next game comes up)", call =>
        {
            // Whether the card comes up depends on which network of the placement was ready at that moment, so a script
            // cannot know; like ad_close, closing what is not open succeeds and says so (and counts no impression).
            var ad = Interstitial(call);
            if (!ad.IsShowing) { call.Out.WriteLine("crosspromo: the interstitial is not open, nothing to close"); return; }
            ad.hideInterstitial();
            // hideInterstitial has already advanced the rotation, so currentPackage names the next
            // game; with a single game in the list the index wraps from 1 to 0 and the same
            // package is printed.
            call.Out.WriteLine("crosspromo: closed, next up " + ad.currentPackage);
        });
        c.Register("crosspromo_install", "crosspromo_install", "presses the interstitial's install button", call =>
        {
            var ad = Interstitial(call);
            if (!ad.IsShowing) throw new CommandException("crosspromo_install: the interstitial is not open");
            // OnClick also closes the panel, which counts an impression and selects the next game,
            // so no crosspromo_close is needed afterwards.
            ad.OnClick();
        });
        c.Register("crosspromo_tile", "crosspromo_tile MainMenu|Loading|GamePlay|ItemSelection|collapse|click|hide|unhide",
            "places the more-games tile for a screen, collapses it, taps it, or presses its hide button", call =>
            {
                var tile = CrossPromoClientController.Instance ?? throw new CommandException("crosspromo_tile: no tile in this game");
                var what = call.Arg(0);
                // "collapse" sets the panel's scale to zero, which naming a screen undoes; "hide"
                // deactivates the panel and sets HideFlag, which ShowIcons leaves alone, so a
                // hidden tile needs "unhide" or its timer.
                switch (what.ToLowerInvariant())
                {
                    case "collapse": tile.HideIcons(); return;
                    case "click": tile.OnClick(); return;
                    case "hide": tile.HideBtnClick(); return;
                    case "unhide": tile.ShowIconsAfterHiddenInterval(); return;
                }
                // Enum.TryParse also accepts numbers: "7" parses but fails IsDefined, while "1"
                // would pass as Loading and is refused by the int.TryParse test.
                if (!Enum.TryParse<ScreeName>(what, ignoreCase: true, out var screen) || !Enum.IsDefined(screen) || int.TryParse(what, out _))
                    throw new CommandException($"crosspromo_tile: '{what}' is not a screen (MainMenu, Loading, GamePlay, ItemSelection) nor collapse/click/hide/unhide");
                tile.ShowIcons(screen);
            });
        c.Register("crosspromo_fetch", "crosspromo_fetch", "fetches the catalogue, icons and pictures again", call =>
        {
            var server = CrossPromotionServerController.Instance
                ?? throw new CommandException("crosspromo_fetch: no cross-promotion fetcher in this game");
            server.GetApps();
        });

        c.Register("crosspromo_wait", "crosspromo_wait [SECONDS]",
            "holds the command script until the catalogue fetch has ended (at most SECONDS of real time, default 20)", call =>
            {
                double limit = call.Count > 0 ? call.Float(0) : 20.0;
                // Zero is refused and 600 is accepted.
                if (limit <= 0 || limit > 600) throw new CommandException("crosspromo_wait: seconds must be between 0 and 600");
                var server = CrossPromotionServerController.Instance
                    ?? throw new CommandException("crosspromo_wait: no cross-promotion fetcher in this game");
                // while a command holds the script the headless host keeps its real-time clock to the wall clock
                double until = rt.Clock.RealTime + limit;
                // The hold ends when the fetcher is destroyed, its fetch ends or the deadline
                // passes; a timeout raises no error here. Started at real time 12 without an
                // argument, it lasts until 32 at the latest.
                rt.Commands.HoldUntil(() => !server || !server.IsFetching || rt.Clock.RealTime >= until);
            });

        c.AddStatus("crossPromo", () => Status());
    }

    private static CrossPromoInterstitial Interstitial(CommandCall call)
        => CrossPromoInterstitial.Instance ?? throw new CommandException($"{call.Name}: no cross-promotion interstitial in this game");

    private static Dictionary<string, object?>? Status()
    {
        var ad = CrossPromoInterstitial.Instance;
        var tile = CrossPromoClientController.Instance;
        var server = CrossPromotionServerController.Instance;
        // With one or two of the objects present the entry is still reported, and the values of an
        // absent one are null.
        if (ad == null && tile == null && server == null) return null;
        return new Dictionary<string, object?>
        {
            ["group"] = server?.group,
            ["fetching"] = server?.IsFetching,
            ["enabled"] = server?.IsEnabled,
            ["interstitialLoaded"] = ad?.isLoaded(),
            ["interstitialShowing"] = ad?.IsShowing,
            ["interstitialGames"] = ad?._crossPromoAppsData.Count,
            ["interstitialPackage"] = ad?.currentPackage,
            ["imprCount"] = ad?.imprCount,
            ["maxCount"] = ad?.maxCount,
            ["tilePackage"] = tile?.currentPackage,
            ["tileVisible"] = tile?.IsVisible,
            ["tileHidden"] = tile?.HideFlag,
        };
    }
}
