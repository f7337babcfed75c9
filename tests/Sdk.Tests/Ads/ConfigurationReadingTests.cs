/*
 * Feeds mediation documents to the ad controller as plain strings, without HTTP, and checks what
 * ends up on the ad manager. The theories pin the text-to-enum conversions in OstrelUtils, where
 * unknown text turns into a fixed fallback instead of an exception. The other tests go through
 * Apply, which steps the host once and then populates the manager. Applying a second document to
 * the same manager shows which settings are reset and which survive.
 */
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Ads.Networks;

namespace Strikeline.Sdk.Tests.Ads;

/// <summary>How the mediation document's texts and shapes become the manager's settings.</summary>
public class ConfigurationReadingTests
{
    /// <summary>
    /// Matching is exact and case-sensitive: Admob is known, while admob and ADMOB give NONE, as do
    /// empty and null text.
    /// </summary>
    [Theory]
    [InlineData("Admob", AdNetworkName.ADMOB)]
    [InlineData("Unity", AdNetworkName.UNITY)]
    [InlineData("OstrelAds", AdNetworkName.OSTRELADS)]
    [InlineData("Applovin", AdNetworkName.APPLOVIN)]
    [InlineData("Facebook", AdNetworkName.FACEBOOK)]
    [InlineData("IronSource", AdNetworkName.IRONSOURCE)]
    [InlineData("Mopub", AdNetworkName.MOPUB)]
    [InlineData("Vungle", AdNetworkName.NONE)]
    [InlineData("admob", AdNetworkName.NONE)]
    [InlineData("ADMOB", AdNetworkName.NONE)]
    [InlineData("", AdNetworkName.NONE)]
    [InlineData(null, AdNetworkName.NONE)]
    public void Network_texts(string? text, AdNetworkName expected) => Assert.Equal(expected, OstrelUtils.GetNetworkNameEnumFromString(text));

    /// <summary>
    /// These cases rule out a plain enum parse, which would accept the number 3 and trim the
    /// leading space. Only the exact member name counts.
    /// </summary>
    [Theory]
    [InlineData("MainMenuPlay", PlaceholderName.MainMenuPlay)]
    [InlineData("RewardedLocation3", PlaceholderName.RewardedLocation3)]
    [InlineData("gameplaycomplete", PlaceholderName.NONE)]
    [InlineData("3", PlaceholderName.NONE)]
    [InlineData("NONE", PlaceholderName.NONE)]
    [InlineData(" MainMenuPlay", PlaceholderName.NONE)]
    public void Placeholder_texts(string text, PlaceholderName expected) => Assert.Equal(expected, OstrelUtils.GetPlaceholderNameEnumFromString(text));

    /// <summary>
    /// Text that isn't recognised falls back to Top. The texts Center and Top both land there,
    /// since the document's own words are TopCentre and BottomCentre.
    /// </summary>
    [Theory]
    [InlineData("TopCentre", BannerPosition.Top)]
    [InlineData("BottomCentre", BannerPosition.Bottom)]
    [InlineData("TopLeft", BannerPosition.TopLeft)]
    [InlineData("TopRight", BannerPosition.TopRight)]
    [InlineData("BottomLeft", BannerPosition.BottomLeft)]
    [InlineData("BottomRight", BannerPosition.BottomRight)]
    [InlineData("Center", BannerPosition.Top)]
    [InlineData("Top", BannerPosition.Top)]
    public void Banner_position_texts(string text, BannerPosition expected) => Assert.Equal(expected, OstrelUtils.GetBannerPositionEnumFromString(text));

    [Fact]
    public void Banner_sizes_and_admob_conversions()
    {
        // The text Leaderboard still gives Banner, even though the enum has a Leaderboard value,
        // which the next conversion maps normally.
        Assert.Equal(BannerSize.Banner, OstrelUtils.GetBannerSizeEnumFromString("Leaderboard"));
        Assert.Equal(BannerSize.Banner, OstrelUtils.GetBannerSizeEnumFromString(null));
        Assert.Equal(AdSize.Leaderboard, OstrelUtils.GetAdmobBannerSizeFromOstrelBannerSize(BannerSize.Leaderboard));
        Assert.Null(OstrelUtils.GetAdmobBannerSizeFromOstrelBannerSize(BannerSize.NONE));
        Assert.Equal(AdPosition.BottomLeft, OstrelUtils.GetAdmobBannerPosFromOstrelBannerPos(BannerPosition.BottomLeft));
        // Center and NONE have no counterpart of their own in this conversion and come out as
        // TopRight.
        Assert.Equal(AdPosition.TopRight, OstrelUtils.GetAdmobBannerPosFromOstrelBannerPos(BannerPosition.Center));
        Assert.Equal(AdPosition.TopRight, OstrelUtils.GetAdmobBannerPosFromOstrelBannerPos(BannerPosition.NONE));
        Assert.Equal("", OstrelUtils.GetDomainStringFromEnum(DomainName.NONE));
        Assert.Equal("", OstrelUtils.GetDomainStringFromEnum((DomainName)9));
    }

    /// <summary>
    /// The step lets the persistent objects run before the document is pushed into the manager. The
    /// returned object is the same one as g.Ads, so later documents can be applied to it directly.
    /// </summary>
    private static OstrelAdsManager Apply(SdkGame g, string doc)
    {
        g.Host.Step();
        AdMediationServerController.Instance.populateOstrelAdsParamsFromFile(doc, g.Ads);
        return g.Ads;
    }

    [Fact]
    public void Placements_keep_document_order_and_unknown_networks_stay_as_none()
    {
        using var g = new SdkGame(null);
        var m = Apply(g, """
            { "AllEnabled": true, "AdIDs": {}, "AdType": { "BanerAd": { "Network": ["Vungle", "Admob", "Admob"] },
              "Interstitial": { "placeholder": { "GamePlayFail": { "Network": ["Unity"] }, "MainMenuPlay": { "Network": "Admob" }, "Bogus": {} } },
              "Rewarded": { "placeholder": {} } } }
            """);
        // An unknown network keeps its slot as NONE and duplicates are not merged, so list
        // positions match the document.
        Assert.Equal(new[] { AdNetworkName.NONE, AdNetworkName.ADMOB, AdNetworkName.ADMOB }, m._ostrelAdType!._ostrelBannerMediation._adNetworkName);
        var ph = m._ostrelAdType._ostrelInterstitialMediation._placeHolder;
        // GamePlayFail stays ahead of MainMenuPlay because it comes first in the text, and the
        // unknown Bogus keeps an entry as NONE.
        Assert.Equal(new[] { PlaceholderName.GamePlayFail, PlaceholderName.MainMenuPlay, PlaceholderName.NONE }, ph.Select(p => p._placeholderName));
        Assert.Empty(ph[1]._adNetworkName); // a string where an array belongs reads as absent
        // An empty AdIDs object leaves the two ids different: the AdMob app id reads as empty
        // text, the Vungle one as null. Code that tests for a missing id has to allow for both.
        Assert.Equal("", m._ostrelAdNetworkIDS!._admobAppID);
        Assert.Null(m._ostrelAdNetworkIDS._VungleAppID);
    }

    [Fact]
    public void The_event_is_raised_only_for_a_complete_enabled_document()
    {
        using var g = new SdkGame(null);
        g.Host.Step();
        int raised = 0;
        // The event is static and outlives this test, so the handler is held in a variable and the
        // same delegate is removed at the end.
        OnPopulateOstrelAdsParm count = () => raised++;
        AdMediationServerController.onPopulateOstrelAdsParmsCallback += count;
        var c = AdMediationServerController.Instance;
        c.populateOstrelAdsParamsFromFile(Docs.Ads(), g.Ads);
        Assert.Equal(1, raised);
        c.populateOstrelAdsParamsFromFile("""{ "AllEnabled": true }""", g.Ads);                                              // no AdType
        c.populateOstrelAdsParamsFromFile("""{ "AllEnabled": true, "AdType": { "Interstitial": { "placeholder": [] } } }""", g.Ads); // not an object
        c.populateOstrelAdsParamsFromFile("""{ "AllEnabled": true, "AdType": { "Interstitial": { "placeholder": {} } } }""", g.Ads);  // no rewarded
        c.populateOstrelAdsParamsFromFile("""{ "AllEnabled": false }""", g.Ads);
        c.populateOstrelAdsParamsFromFile("not json", g.Ads);
        Assert.Equal(1, raised);
        AdMediationServerController.onPopulateOstrelAdsParmsCallback -= count;
    }

    [Theory]
    [InlineData("""{ "AllEnabled": false, "TestMode": true, "AdIDs": { "AdmobAppID": "x" } }""")]
    [InlineData("""{ "AllEnabled": "true" }""")]
    [InlineData("[true]")]
    [InlineData("42")]
    [InlineData("")]
    [InlineData("{")]
    public void Anything_short_of_an_enabled_document_applies_the_empty_configuration(string doc)
    {
        using var g = new SdkGame(null);
        // An enabled document in test mode is applied first, so the false values below show a
        // reset and not mere defaults.
        var m = Apply(g, Docs.Ads(testMode: true));
        Assert.True(m._AllEnabled);
        AdMediationServerController.Instance.populateOstrelAdsParamsFromFile(doc, m);
        Assert.False(m._AllEnabled);
        Assert.False(m._TestMode);
        // Logging is the exception: the empty configuration leaves it on.
        Assert.True(m._OstrelLogs);
        Assert.Equal("", m._ostrelAdNetworkIDS!._admobAppID);
        Assert.Empty(m._ostrelAdType!._ostrelInterstitialMediation._placeHolder);
    }

    [Fact]
    public void Test_mode_absent_keeps_the_current_value_and_missing_ids_keep_the_old_ones()
    {
        using var g = new SdkGame(null);
        var m = Apply(g, Docs.Ads(testMode: true));
        // This document is enabled but has no TestMode, AdIDs or AdType. Unlike a disabled one, it
        // doesn't reset the manager: the absent parts keep what the first document set, and the
        // missing sections are reported as a format error.
        AdMediationServerController.Instance.populateOstrelAdsParamsFromFile("""{ "OstrelLogs": true, "AllEnabled": true }""", m);
        Assert.True(m._TestMode);
        Assert.Equal("inter-3333", m._ostrelAdNetworkIDS!._admobInterstitialID);
        Assert.Contains("OstrelLogsManager: AdMediationServerController: Error in json response format", g.Log.Errors);
    }
}
