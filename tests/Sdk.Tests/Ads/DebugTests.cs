/*
 * Adds the SDK's persistent objects from inside a loading scene and checks that stepping the host
 * makes the ad controller compose a request; only the URL is examined, so no backend has to
 * answer.
 */
using Strikeline.Platform;
using Strikeline.Sdk.Ads;
namespace Strikeline.Sdk.Tests.Ads;

public class DebugTests
{
    [Fact]
    public void InScene()
    {
        using var log = new LogCapture();
        using var host = new GameHost();
        host.Runtime.RethrowHookExceptions = true;
        SdkSetup.Install(host.Runtime, new SdkStartOptions { BackendUrl = "http://127.0.0.1:8765/", Headless = true });
        host.Runtime.Scenes.Register("S", 0, _ => SdkScene.AddPersistentObjects());
        host.Runtime.Scenes.LoadSceneNow("S");
        host.Step(5);
        Assert.True(AdMediationServerController.Instance.LastRequestUrl != null, string.Join("\n", log.Lines));
    }
}
