/*
 * Covers the log facade and the rule that the SDK's persistent objects exist once. The log tests
 * build the managers by hand on game objects and read the result through LogCapture. The duplicate
 * tests add a second set, directly or by loading a scene again, then step a frame before checking
 * that the first set is still the one in use.
 */
using Strikeline.Platform;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Sdk.Tests;

public class LogsManagerTests
{
    [Fact]
    public void Lines_carry_the_sender_class_and_follow_the_switch()
    {
        using var log = new LogCapture();
        using var host = new GameHost();
        var go = new GameObject("Sdk");
        var ads = go.AddComponent<OstrelAdsManager>();
        go.AddComponent<OstrelLogsManager>();

        // The switch sits on the ad manager, not on the log manager, and is read at each call, so
        // changing it takes effect on the next line.
        ads._OstrelLogs = true;
        OstrelLogsManager.instance.DebugLog(ads, "hello");
        // The name in the line comes from the class of the object passed in, which is why the test
        // class itself shows up as a sender.
        OstrelLogsManager.instance.DebugLogError(this, "bad");
        ads._OstrelLogs = false;
        OstrelLogsManager.instance.DebugLog(ads, "silenced");

        Assert.Contains("OstrelLogsManager: OstrelAdsManager: hello", log.Lines);
        Assert.Contains("OstrelLogsManager: LogsManagerTests: bad", log.Errors);
        Assert.DoesNotContain(log.Lines, l => l.Contains("silenced"));
    }

    [Fact]
    public void Without_an_ad_manager_the_facade_is_silent_and_answers_through_a_placeholder()
    {
        using var log = new LogCapture();
        using var host = new GameHost();
        // The property gives a usable object even with no log manager in the scene, so callers
        // need no null check.
        var placeholder = OstrelLogsManager.instance;
        placeholder.DebugLog(this, "nobody hears this");
        Assert.Empty(log.Lines);

        // a manager placed later replaces the placeholder and becomes persistent
        var go = new GameObject("Logs");
        var real = go.AddComponent<OstrelLogsManager>();
        // No frame is stepped in between: adding the component is enough to take over from the
        // placeholder.
        Assert.Same(real, OstrelLogsManager.instance);
        Assert.True(go.isPersistent);
    }

    [Fact]
    public void A_second_ad_manager_removes_itself()
    {
        using var host = new GameHost();
        var first = new GameObject("A").AddComponent<OstrelAdsManager>();
        // The first manager gets a frame to itself before the rival appears, so which one must
        // survive is not in doubt.
        host.Step();
        var secondObj = new GameObject("B");
        secondObj.AddComponent<OstrelAdsManager>();
        host.Step();
        Assert.Same(first, OstrelAdsManager.Instance);
        Assert.True(secondObj.IsDestroyed);
    }

    [Fact]
    public void The_splash_scene_loaded_again_keeps_the_first_sdk_objects()
    {
        using var host = new GameHost();
        host.Runtime.RethrowHookExceptions = true;
        SdkSettings.Current = new SdkSettings { DomainName = DomainName.NONE };
        // The loader adds a full set of SDK objects at each load, so the second Splash load
        // creates duplicates beside the persistent ones.
        host.Runtime.Scenes.Register("Splash", 0, _ => SdkScene.AddPersistentObjects());
        host.Runtime.Scenes.Register("Menu", 1, _ => { });
        host.Runtime.Scenes.LoadSceneNow("Splash");
        host.Step();
        var ads = OstrelAdsManager.Instance;
        host.Runtime.Scenes.LoadSceneNow("Menu");
        host.Runtime.Scenes.LoadSceneNow("Splash");
        host.Step();
        Assert.Same(ads, OstrelAdsManager.Instance);
        // Identity alone would not reveal a leftover duplicate, so the objects are counted as
        // well.
        Assert.Single(EngineObject.FindObjectsOfType<OstrelAdsManager>());
        Assert.Single(EngineObject.FindObjectsOfType<OstrelAllPluginsDonotDestroy>());
        Assert.Single(EngineObject.FindObjectsOfType<Strikeline.Sdk.Ads.Networks.Desktop.DesktopAdScreen>());
    }
}
