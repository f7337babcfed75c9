using System.Text;
using System.Text.Json.Nodes;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Sdk.Tests;

/// <summary>Random damage to the sample documents never makes either configuration reader throw.</summary>
public class FuzzTests
{
    private static readonly string[] Fragments =
    {
        "null", "true", "false", "0", "-1", "1e309", "\"\"", "\"Admob\"", "[]", "{}", "[null]", "[1, \"Unity\"]",
        "{\"Network\": 5}", "\"@LONE@\"", "\"GamePlayComplete\"", "[[[[[]]]]]", "{\"placeholder\": []}", "9999999999999999999999",
    };

    private static string Mutate(string doc, Random r)
    {
        switch (r.Next(6))
        {
            case 0: // flip, drop or insert characters
            {
                var sb = new StringBuilder(doc);
                for (int i = r.Next(1, 6); i > 0 && sb.Length > 0; i--)
                {
                    int at = r.Next(sb.Length);
                    switch (r.Next(3))
                    {
                        case 0: sb[at] = (char)r.Next(32, 127); break;
                        case 1: sb.Remove(at, 1); break;
                        default: sb.Insert(at, "{}[],:\"\\"[r.Next(8)]); break;
                    }
                }
                return sb.ToString();
            }
            case 1: return doc[..r.Next(doc.Length + 1)]; // truncated
            default: // a valid document with a member replaced, removed or retyped
            {
                var root = JsonNode.Parse(doc)!;
                var nodes = new List<JsonNode>();
                void Walk(JsonNode? n)
                {
                    if (n == null) return;
                    nodes.Add(n);
                    if (n is JsonObject o) foreach (var kv in o.ToList()) Walk(kv.Value);
                    if (n is JsonArray a) foreach (var e in a.ToList()) Walk(e);
                }
                Walk(root);
                for (int k = r.Next(1, 4); k > 0; k--)
                {
                    var target = nodes[r.Next(nodes.Count)];
                    var parent = target.Parent;
                    var replacement = JsonNode.Parse(Fragments[r.Next(Fragments.Length)]);
                    if (parent is JsonObject po)
                    {
                        var key = po.First(kv => ReferenceEquals(kv.Value, target)).Key;
                        if (r.Next(3) == 0) po.Remove(key); else po[key] = replacement;
                    }
                    else if (parent is JsonArray pa)
                    {
                        int i = pa.IndexOf(target);
                        if (i >= 0) pa[i] = replacement;
                    }
                    else return (replacement?.ToJsonString() ?? "null").Replace("@LONE@", "\\ud800");
                    nodes.Remove(target);
                    if (nodes.Count == 0) break;
                }
                // a lone surrogate escape cannot be built as a node: put it in as text
                return root.ToJsonString().Replace("@LONE@", "\\ud800");
            }
        }
    }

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
        var r = new Random(20261223);
        g.Log.Dispose(); // thousands of lines are of no interest here
        for (int i = 0; i < 3000; i++)
        {
            var a = Mutate(i % 2 == 0 ? adsDoc : shipped, r);
            var b = Mutate(analyticsDoc, r);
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
