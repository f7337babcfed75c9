/*
 * Builds mediation JSON as text, with one placement per full-screen ad type. Arguments are pasted
 * in unescaped: the network lists must be JSON arrays and banner a whole named property. Booleans
 * are spelled out because C# would print True, which JSON rejects.
 */
namespace Strikeline.Sdk.Tests;

/// <summary>Small mediation documents for the tests.</summary>
public static class Docs
{
    /// <summary>
    /// A bare property without enclosing braces, so it has to be placed inside an object, as Ads
    /// does.
    /// </summary>
    public const string Ids = """
        "AdIDs": { "AdmobAppID": "app-1111", "AdmobBannerID": "banner-2222", "AdmobInterstitialID": "inter-3333",
                   "AdmobRewardedID": "rewarded-4444", "UnityAppID": "unity-5555" }
        """;

    /// <summary>An enabled document with one interstitial and one rewarded placement and their network lists.</summary>
    public static string Ads(string interstitial = "[\"Admob\", \"Unity\"]", string rewarded = "[\"Admob\", \"Unity\"]",
        string interstitialPlacement = "GamePlayComplete", string rewardedPlacement = "MainMenuRewarded",
        string banner = "\"BanerAd\": { \"Enabled\": false }", bool testMode = false, bool logs = true)
        => $$"""
        { "OstrelLogs": {{(logs ? "true" : "false")}}, "AllEnabled": true, "TestMode": {{(testMode ? "true" : "false")}}, {{Ids}},
          "AdType": { {{banner}},
            "Interstitial": { "placeholder": { "{{interstitialPlacement}}": { "Network": {{interstitial}} } } },
            "Rewarded": { "placeholder": { "{{rewardedPlacement}}": { "Network": {{rewarded}} } } } } }
        """;
}
