/*
 * Feeds randomly damaged ads and analytics documents to both configuration readers inside one
 * running SdkGame. In each round the ads document is read first, then an interstitial and a
 * rewarded video are requested, so a configuration built from damage is also used and not just
 * stored. The readers keep working on the same two managers, so whatever one document leaves
 * behind is the starting state of the next. A second class covers one kind of damage by hand,
 * escapes of half a surrogate pair, and checks the exact fallback values.
 */
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Sdk.Tests;

/// <summary>Random damage to the sample documents never makes either configuration reader throw.</summary>
public class FuzzTests
{
    [Fact]
    public void Mutated_documents_never_throw_out_of_either_reader()
    {
        var adsDoc = File.ReadAllText(Path.Combine(BackendFixture.SampleContent, "AdsMediation", "com.ostrel.strikeline.json"));
        var shipped = BackendFixture.SampleResource("AdsData");
        var analyticsDoc = File.ReadAllText(Path.Combine(BackendFixture.SampleContent, "OstrelAnalytics", "com.ostrel.strikeline.json"));
        using var g = new SdkGame(null);
        g.Host.Step();
        var ads = AdMediationServerController.Instance;
        var analytics = OstrelAnalyticsServerController.Instance;
        // The fixed seed makes a failure repeatable, but mutation i depends on the draws before
        // it, so rerun the loop from the start.
        var r = new Random(20261223);
        g.Log.Dispose(); // thousands of lines are of no interest here
        for (int i = 0; i < 3000; i++)
        {
            var a = DocumentMutator.Mutate(i % 2 == 0 ? adsDoc : shipped, r);
            var b = DocumentMutator.Mutate(analyticsDoc, r);
            try
            {
                ads.populateOstrelAdsParamsFromFile(a, g.Ads); // a complete document also initialises the networks
                g.Ads.ShowInterstitial(PlaceholderName.GamePlayComplete);
                g.Ads.ShowRewardedVideo(PlaceholderName.MainMenuRewarded, null);
                analytics.populateOstrelAnalyticsParamsFromFile(b, g.Analytics);
                g.Analytics.LogEvent(OstrelAnalyticsEvent.LevelComplete, i);
            }
            catch (Exception e)
            {
                Assert.Fail($"mutation {i} threw {e.GetType().Name}: {e.Message}\nads: {a}\nanalytics: {b}");
            }
        }
        // This runs outside the try, so an exception here fails the test without printing a
        // document.
        g.Host.Step(2, 1.1); // the reloads started by the shows run too
    }
}

public class BrokenTextTests
{
    [Fact]
    public void Lone_surrogate_escapes_read_as_absent_values()
    {
        using var g = new SdkGame(null);
        g.Host.Step();
        AdMediationServerController.Instance.populateOstrelAdsParamsFromFile("""
            { "AllEnabled": true, "AdIDs": { "AdmobAppID": "\ud800" }, "AdType": { "BanerAd": { "Position": "\udc00", "Network": ["\ud800"] },
              "Interstitial": { "placeholder": { "\ud800": { "Network": ["Admob"] } } }, "Rewarded": { "placeholder": {} } } }
            """, g.Ads);
        Assert.Equal("", g.Ads._ostrelAdNetworkIDS!._admobAppID);
        Assert.Equal(new[] { AdNetworkName.NONE }, g.Ads._ostrelAdType!._ostrelBannerMediation._adNetworkName);
        Assert.Equal(PlaceholderName.NONE, g.Ads._ostrelAdType._ostrelInterstitialMediation._placeHolder[0]._placeholderName);
        OstrelAnalyticsServerController.Instance.populateOstrelAnalyticsParamsFromFile("""{ "AnalyticsEnabled": true, "AnalyticsIDs": { "FlurryID": "\ud800" } }""", g.Analytics);
        Assert.Equal("", g.Analytics._adAnalyticsIDS!._FlurryID);
    }
}
