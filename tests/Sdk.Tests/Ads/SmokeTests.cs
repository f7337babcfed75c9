/*
 * Runs a game against the shared backend and expects its fetched configuration to enable ads,
 * using the captured log as the failure message.
 */
namespace Strikeline.Sdk.Tests.Ads;

[Collection("backend")]
public class SmokeTests(BackendFixture backend)
{
    [Fact]
    public void Fetches()
    {
        using var g = new SdkGame(backend.BaseUrl);
        g.Configure();
        var lines = string.Join("\n", g.Log.Lines);
        Assert.True(g.Ads._AllEnabled, lines);
    }
}
