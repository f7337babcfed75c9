/*
 * Checks the names analytics events are sent under and the conditions for sending them. Configured
 * applies a small ad document to switch logging on, then the analytics document under test, and
 * clears the log. Tests then log events and read what the recording Flurry double received. Those
 * that need the log written during configuration, or look at how managers are created, duplicated
 * and shut down, set up the game themselves.
 */
using Strikeline.Platform;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Sdk.Tests.Analytics;

public class AnalyticsTests
{
    /// <summary>
    /// Numbers appear without their sign, so -3 gives "level-3-failed". The minimum values matter
    /// because their magnitude does not fit the same signed type: negating long.MinValue overflows,
    /// yet the name must read 9223372036854775808. Events such as PlayBtn ignore the number, and
    /// values outside the enum, here 25 and -1, give "unrecognized".
    /// </summary>
    [Theory]
    [InlineData(OstrelAnalyticsEvent.LevelComplete, 4L, "level-4-complete")]
    [InlineData(OstrelAnalyticsEvent.LevelFailed, -3L, "level-3-failed")]
    [InlineData(OstrelAnalyticsEvent.PlayBtn, 7L, "play-btn-click")]
    [InlineData(OstrelAnalyticsEvent.LevelPlay, 0L, "level-0-play")]
    [InlineData(OstrelAnalyticsEvent.GameModeSelected, 2L, "gamemode-2-selected")]
    [InlineData(OstrelAnalyticsEvent.HelpBtn, 0L, "help-ban-click")]
    [InlineData(OstrelAnalyticsEvent.WatchVideoUnlockLvl, 0L, "watch-video-UnlcokLVL")]
    [InlineData(OstrelAnalyticsEvent.WeaponPurchased, 12L, "weapon-12-purchased")]
    [InlineData(OstrelAnalyticsEvent.LevelComplete, (long)int.MinValue, "level-2147483648-complete")]
    [InlineData(OstrelAnalyticsEvent.LevelComplete, long.MinValue, "level-9223372036854775808-complete")]
    [InlineData((OstrelAnalyticsEvent)25, 1L, "unrecognized")]
    [InlineData((OstrelAnalyticsEvent)(-1), 1L, "unrecognized")]
    public void Event_names(OstrelAnalyticsEvent e, long n, string expected) => Assert.Equal(expected, OstrelAnalyticsEventNames.NameOf(e, n));

    private static SdkGame Configured(string doc)
    {
        var g = new SdkGame(null);
        g.Host.Step();
        AdMediationServerController.Instance.populateOstrelAdsParamsFromFile("""{ "OstrelLogs": true }""", g.Ads); // logging on, ads off
        OstrelAnalyticsServerController.Instance.populateOstrelAnalyticsParamsFromFile(doc, g.Analytics);
        // Only the log is cleared. The recorded calls stay, so a test can still find the session
        // start made while the document was applied.
        g.Log.Clear();
        return g;
    }

    [Fact]
    public void Enabled_analytics_start_the_session_and_send_named_events()
    {
        using var g = Configured("""{ "AnalyticsEnabled": true, "DebugMode": true, "AnalyticsIDs": { "FlurryID": "KEY-123456", "OneSignalID": "os" } }""");
        Assert.Contains("Flurry.StartSession(KEY-123456,True,True,2)", g.Calls.Calls);
        g.Analytics.LogEvent(OstrelAnalyticsEvent.LevelComplete, 4);
        // Without a number the event is named with zero, giving "level-0-play".
        g.Analytics.LogEvent(OstrelAnalyticsEvent.LevelPlay);
        g.Analytics.LogEvent("free text");
        Assert.Equal(new[] { "level-4-complete", "level-0-play", "free text" }, g.Flurry.Events);
        Assert.Contains("OstrelAnalytics EVENT: level-4-complete", g.Sdk("OstrelAnalyticsManager"));
    }

    /// <summary>
    /// An explicit false wins even when an id is present, and both a missing AnalyticsEnabled and
    /// text that is not JSON count as disabled.
    /// </summary>
    [Theory]
    [InlineData("""{ "AnalyticsEnabled": false, "AnalyticsIDs": { "FlurryID": "KEY" } }""")]
    [InlineData("""{ "DebugMode": true }""")]
    [InlineData("not json")]
    public void Disabled_analytics_send_nothing(string doc)
    {
        using var g = Configured(doc);
        g.Analytics.LogEvent(OstrelAnalyticsEvent.PlayBtn);
        Assert.Contains("Analytics are disabled From Server", g.Sdk("OstrelAnalyticsManager"));
        Assert.Empty(g.Flurry.Events);
        // No session may be started either, which an empty event list alone would not show.
        Assert.Null(g.Flurry.Session);
    }

    [Fact]
    public void Enabled_without_ids_logs_the_format_error_and_sends_nothing()
    {
        // Configured is avoided here because it would clear the error and the "Flurry Id empty"
        // line, both written while the document is applied.
        var g0 = new SdkGame(null);
        using var g = g0;
        g.Host.Step();
        AdMediationServerController.Instance.populateOstrelAdsParamsFromFile("""{ "OstrelLogs": true }""", g.Ads);
        OstrelAnalyticsServerController.Instance.populateOstrelAnalyticsParamsFromFile("""{ "AnalyticsEnabled": true }""", g.Analytics);
        Assert.Contains("OstrelLogsManager: OstrelAnalyticsServerController: Error in json response format", g.Log.Errors);
        Assert.Contains("Flurry Id empty", g.Sdk("OstrelAnalyticsManager")); // from the configuration event
        g.Analytics.LogEvent(OstrelAnalyticsEvent.ShopOpen);
        // Analytics are enabled in this case, so it is the missing id that holds the event back.
        Assert.Empty(g.Flurry.Events);
        Assert.Null(g.Flurry.Session);
    }

    [Fact]
    public void Without_a_manager_from_the_scene_every_event_is_an_error()
    {
        // Declared before the host so that it is disposed after it and still captures what the
        // host logs while shutting down.
        using var log = new LogCapture();
        using var host = new GameHost();
        // Logging is switched by a flag on the ad manager, so one has to exist with the flag on
        // for the error to be captured.
        var ads = new GameObject("Ads").AddComponent<OstrelAdsManager>();
        ads._OstrelLogs = true;
        // No analytics manager was added, so Instance makes one itself; isFromAwake being false
        // tells it from a manager that came with the scene.
        var placeholder = OstrelAnalyticsManager.Instance;
        Assert.False(placeholder.isFromAwake);
        placeholder.LogEvent(OstrelAnalyticsEvent.LevelComplete, 1);
        Assert.Contains("OstrelLogsManager: OstrelAnalyticsManager: LOAD SPLASH SCREEN ANALYTICS NOT WORKING...", log.Errors);
        // The placeholder is kept and returned again, not created anew on each access.
        Assert.Same(placeholder, OstrelAnalyticsManager.Instance);
    }

    [Fact]
    public void The_end_of_the_run_logs_the_quit_event()
    {
        // Not declared with using, because Dispose is the step under test and is called by hand
        // below.
        var g = new SdkGame(null);
        OstrelAnalyticsServerController.Instance.populateOstrelAnalyticsParamsFromFile("""{ "AnalyticsEnabled": true, "AnalyticsIDs": { "FlurryID": "KEY" } }""", g.Analytics);
        // Held in a local so that its events can be read after the game is gone.
        var flurry = g.Flurry;
        g.Dispose();
        Assert.Equal("OnApplicationQuit", flurry.Events[^1]);
    }

    [Fact]
    public void A_second_analytics_manager_removes_itself()
    {
        using var g = new SdkGame(null);
        var first = g.Analytics;
        var second = new GameObject("again").AddComponent<OstrelAnalyticsManager>();
        // A frame is run before the check, giving the duplicate the chance to remove itself. The
        // first manager must remain the instance.
        g.Host.Step();
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Same(first, OstrelAnalyticsManager.Instance);
    }
}
