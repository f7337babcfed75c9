/*
 * Lets a console user or script drive the SDK's ads and analytics by hand, and publishes status
 * keys that report their state. Handlers and status keys look up the ad service and the managers
 * each time they run, so registration needs none of them; an unknown name or a missing ad service
 * ends the command with a CommandException. Most commands act at once. The two placement commands
 * share one path: the placement name is parsed, a wait object judges whether the ad manager can
 * answer yet, and the request is made either immediately or from a coroutine on the manager while
 * the script is held.
 */
using System.Collections;
using Strikeline.Platform;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Ads.Networks;
using Strikeline.Sdk.Ads.Networks.Desktop;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Sdk;

/// <summary>Console commands and status keys of the SDK.</summary>
public static class SdkCommands
{
    /// <summary>Longest a placement command waits for the configuration and a first fill before it asks anyway (real seconds).</summary>
    public const double ReadyWaitSeconds = 5;

    public static void Register(Runtime rt)
    {
        var c = rt.Commands;
        c.Register("ad_interstitial", "ad_interstitial PLACEMENT", "asks the ad manager for an interstitial at a placement", call => Placement(rt, call, rewarded: false));
        c.Register("ad_rewarded", "ad_rewarded PLACEMENT", "asks the ad manager for a rewarded video at a placement", call => Placement(rt, call, rewarded: true));
        c.Register("ad_fill", "ad_fill ADMOB|UNITY banner|interstitial|rewarded on|off [DELAY]", "sets whether a desktop ad network fills a kind of ad (and after how many seconds)", call =>
        {
            // Looked up on each call, so the command works as soon as the service is installed and
            // reports its absence until then.
            var ads = rt.Services.Get<DesktopAdService>() ?? throw new CommandException("ad_fill: the desktop ad networks are not installed");
            var network = call.Arg(0).ToUpperInvariant() switch
            {
                "ADMOB" => AdNetworkName.ADMOB,
                "UNITY" => AdNetworkName.UNITY,
                _ => throw new CommandException($"ad_fill: '{call.Arg(0)}' is not a desktop network (ADMOB or UNITY)"),
            };
            // Enum.TryParse also accepts numbers: "1" would give the kind with that value, and
            // "99" an undefined one. IsDefined refuses the second and the int test the first, so
            // only names pass, in any letter case.
            if (!Enum.TryParse<AdKind>(call.Arg(1), true, out var kind) || !Enum.IsDefined(kind) || int.TryParse(call.Arg(1), out _))
                throw new CommandException($"ad_fill: '{call.Arg(1)}' is not banner, interstitial or rewarded");
            bool on = call.Bool(2);
            double? delay = call.Count > 3 ? call.Float(3) : null;
            ads.SetFill(network, kind, on, delay);
            // Read back from the service, so the printed line shows the setting now in force even
            // when no delay was given.
            var f = ads.GetFill(network, kind);
            call.Out.WriteLine($"{network} {kind}: fill {(f.fill ? "on" : "off")}, after {f.delay:0.###} s");
        });
        c.Register("ad_close", "ad_close", "closes the ad on screen (once its close button shows) or the alert", call =>
        {
            var ads = rt.Services.Get<DesktopAdService>() ?? throw new CommandException("ad_close: the desktop ad networks are not installed");
            // Close returns false both when nothing is on screen and when the ad may not be closed
            // yet, hence the one wording for both.
            call.Out.WriteLine(ads.Close() ? "closed" : "nothing to close yet");
        });
        c.Register("ad_skip", "ad_skip", "skips the rewarded video on screen (no reward)", call =>
        {
            var ads = rt.Services.Get<DesktopAdService>() ?? throw new CommandException("ad_skip: the desktop ad networks are not installed");
            call.Out.WriteLine(ads.Skip() ? "skipped" : "no rewarded video to skip");
        });
        c.Register("ad_banner", "ad_banner SIZE [POSITION]", "lays the desktop banners out at a size (Banner, SmartBanner, Leaderboard, IABBanner, MediumRectangle) and a position (Top, Bottom, TopLeft, …)", call =>
        {
            var ads = rt.Services.Get<DesktopAdService>() ?? throw new CommandException("ad_banner: the desktop ad networks are not installed");
            if (!Enum.TryParse<AdSize>(call.Arg(0), true, out var size) || !Enum.IsDefined(size) || int.TryParse(call.Arg(0), out _))
                throw new CommandException($"ad_banner: '{call.Arg(0)}' is not a banner size ({string.Join(", ", Enum.GetNames<AdSize>())})");
            // Stays null when no position is given, and each banner then keeps the position it
            // has.
            AdPosition? position = null;
            if (call.Count > 1)
            {
                if (!Enum.TryParse<AdPosition>(call.Arg(1), true, out var p) || !Enum.IsDefined(p) || int.TryParse(call.Arg(1), out _))
                    throw new CommandException($"ad_banner: '{call.Arg(1)}' is not a banner position ({string.Join(", ", Enum.GetNames<AdPosition>())})");
                position = p;
            }
            // Checked after both arguments have parsed and before the loop, so a refused command
            // leaves the banners unchanged and an accepted one always has a banner to act on.
            if (ads.Banners.Count == 0) throw new CommandException("ad_banner: no banner is loaded");
            foreach (var b in ads.Banners) { b.Size = size; if (position is { } p) b.Position = p; }
            call.Out.WriteLine($"banners: {size}" + (position is { } q ? $" at {q}" : ""));
        });
        c.Register("analytics_event", "analytics_event NAME [N]", "logs an analytics event: a typed event's name (with a number) or a free text", call =>
        {
            var name = call.Arg(0);
            var m = OstrelAnalyticsManager.Instance;
            string sent;
            // A name that matches a typed event, ignoring case, is sent as that event; other text
            // is logged as it stands and may not carry a number.
            if (TryEvent(name, out var e))
            {
                long n = 0;
                // Parsed with the invariant culture, so the same script reads alike on every
                // machine; a sign is allowed, a decimal point or group separator is not.
                if (call.Count > 1 && !long.TryParse(call.Arg(1), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out n))
                    throw new CommandException($"analytics_event: '{call.Arg(1)}' is not a whole number");
                sent = OstrelAnalyticsEventNames.NameOf(e, n);
                if (call.Count > 1) m.LogEvent(e, n); else m.LogEvent(e);
            }
            else
            {
                if (call.Count > 1) throw new CommandException($"analytics_event: '{name}' is not a typed event, so it takes no number");
                sent = name;
                m.LogEvent(name);
            }
            // The event is handed to the manager even while analytics are off; the suffix tells
            // the user so.
            call.Out.WriteLine(m._AnalyticsEnabled ? $"event {sent}" : $"event {sent} (analytics are off)");
        });

        // The ad keys must answer in scenes without an ad manager too: they then give false, NONE
        // and null.
        c.AddStatus("adsEnabled", () => OstrelAdsManager.Instance?._AllEnabled ?? false);
        c.AddStatus("analyticsEnabled", () => OstrelAnalyticsManager.Instance._AnalyticsEnabled);
        c.AddStatus("bannerNetwork", () => (OstrelAdsManager.Instance?._currentBannerNetwork ?? AdNetworkName.NONE).ToString());
        c.AddStatus("lastAd", () => OstrelAdsManager.Instance?.LastAd);
        c.AddStatus("adScreen", () => AdScreenStatus(rt));
    }

    /// <summary>What the desktop networks have on screen: the card, the banners and the screen edges they keep.</summary>
    private static Dictionary<string, object?>? AdScreenStatus(Runtime rt)
    {
        // Without the desktop networks the whole key is null, which sets it apart from an empty
        // screen, where the card is null and the banner list empty.
        var ads = rt.Services.Get<DesktopAdService>();
        if (ads == null) return null;
        var o = ads.Overlay;
        var ui = UiSystem.Of(rt);
        return new Dictionary<string, object?>
        {
            ["card"] = o == null ? null : $"{o.Network} {o.Kind}",
            ["canClose"] = o == null ? null : o.Kind == AdKind.interstitial ? o.CanClose(ads.Now) : o.Completed,
            ["alert"] = ads.Alert,
            ["banners"] = ads.Banners.Select(b => $"{b.Network} {b.Size} {b.Position}{(b.Visible ? "" : " (hidden)")}").ToArray(),
            ["reserved"] = ui.Reserved.Select(r => $"{r.x:0} {r.y:0} {r.width:0} {r.height:0}").ToArray(),
            ["clicks"] = ads.Clicks,
        };
    }

    /// <summary>
    /// Compares names instead of using Enum.TryParse, so a number such as "3" is not taken for an
    /// event and is logged as free text.
    /// </summary>
    private static bool TryEvent(string name, out OstrelAnalyticsEvent e)
    {
        foreach (var v in Enum.GetValues<OstrelAnalyticsEvent>())
            if (string.Equals(v.ToString(), name, StringComparison.OrdinalIgnoreCase)) { e = v; return true; }
        e = default;
        return false;
    }

    /// <summary>
    /// Matches names only, ignoring case. NONE is refused and left out of the listed choices, so
    /// callers never receive it.
    /// </summary>
    internal static PlaceholderName ParsePlaceholder(string text)
    {
        foreach (var v in Enum.GetValues<PlaceholderName>())
            if (v != PlaceholderName.NONE && string.Equals(v.ToString(), text, StringComparison.OrdinalIgnoreCase)) return v;
        throw new CommandException($"'{text}' is not a placement (known: {string.Join(", ", Enum.GetNames<PlaceholderName>().Where(n => n != "NONE"))})");
    }

    private static void Placement(Runtime rt, CommandCall call, bool rewarded)
    {
        var placeholder = ParsePlaceholder(call.Arg(0));
        var m = OstrelAdsManager.Instance ?? throw new CommandException($"{call.Name}: there is no ad manager in the loaded scenes");
        var output = call.Out;
        // Runs at most once per command, now or later from the coroutine. LastAd is compared by
        // reference before and after the request: a new object means an ad was shown, even if its
        // network and placement equal the previous one's. The reward line is written whenever the
        // manager calls back, which may be after the summary line.
        void Ask()
        {
            var before = m.LastAd;
            if (rewarded)
                m.ShowRewardedVideo(placeholder, (state, tag) => output.WriteLine($"rewarded: {state} {tag}"));
            else m.ShowInterstitial(placeholder);
            var after = m.LastAd;
            output.WriteLine(!ReferenceEquals(before, after) && after != null
                ? $"{call.Name}: {after.network} shows {after.kind} at {after.placement}"
                : $"{call.Name}: nothing shown at {placeholder}");
        }

        // The clock reading taken here is the start from which the overall time limits are
        // counted.
        var wait = new PlacementWait(m, rewarded, placeholder, rt.Clock.RealTime);
        if (wait.Ready(rt.Clock.RealTime)) { Ask(); return; }
        // Asked before the document arrived or before any network filled: ask once the manager can answer, and hold the
        // script until then (the headless host keeps its real-time clock to the wall clock while the script is held).
        var routine = m.StartCoroutine(AskWhenReady(rt, wait, Ask));
        rt.Commands.HoldUntil(() => routine.IsFinished);
    }

    /// <summary>
    /// Polls the wait, then asks. The routine finishing is what releases the held script.
    /// </summary>
    private static IEnumerator AskWhenReady(Runtime rt, PlacementWait wait, Action ask)
    {
        yield return new WaitUntil(() => wait.Ready(rt.Clock.RealTime));
        ask();
    }

    /// <summary>
    /// When a placement command can be answered as a player would see it: the configuration has arrived (or the request
    /// timed out), then some network of the placement has filled (at most <see cref="ReadyWaitSeconds"/> later), and the
    /// promotional network is not halfway through its downloads. Times are the game's real time.
    /// </summary>
    private sealed class PlacementWait(OstrelAdsManager m, bool rewarded, PlaceholderName placeholder, double start)
    {
        /// <summary>
        /// Two seconds beyond the request timeout, so a request that times out can settle before
        /// the wait gives up.
        /// </summary>
        private readonly double configLimit = SdkSettings.Current.RequestTimeoutSeconds + 2;
        /// <summary>
        /// NaN until a poll first finds the configuration settled; the fill wait counts from that
        /// poll, not from the command's start.
        /// </summary>
        private double settledAt = double.NaN;

        /// <summary>
        /// Must be polled, since it records settledAt itself. With a request timeout of 10 s, an
        /// unsettled configuration is given up at 12 s. If it settles at 3 s and nothing fills, the
        /// fill wait ends at 8 s, and a promotional network still loading can hold the answer until
        /// 17 s after the start.
        /// </summary>
        public bool Ready(double now)
        {
            // the configuration
            if (!m.ConfigurationSettled) return now - start >= configLimit;
            if (double.IsNaN(settledAt)) settledAt = now;
            // With ads switched off there is no fill to wait for, so the command asks at once and
            // reports the outcome.
            if (!m._AllEnabled) return true;
            // a first fill of one of the placement's networks
            if (!m.HasAdReady(rewarded, placeholder) && now - settledAt < ReadyWaitSeconds) return false;
            // the promotional network's catalogue
            return OstrelAdsManager.OstrelAdsNetwork?.isLoading != true || now - start >= configLimit + ReadyWaitSeconds;
        }
    }
}
