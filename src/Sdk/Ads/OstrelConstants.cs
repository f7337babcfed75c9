/*
 * Fixes the texts by which the mediation document and the code that reads it understand each
 * other: section names, field names, and the values that stand for networks, banner settings and
 * placements. The texts are compile-time constants, so a changed one reaches another assembly only
 * when that assembly is rebuilt. The backend addresses are properties instead, and each read goes
 * to the current settings. AdIdKeys gathers identifier keys into one array, so a reader can loop
 * over them.
 */
namespace Strikeline.Sdk.Ads;

/// <summary>Every key of the mediation document and every value it recognises.</summary>
public static class OstrelConstants
{
    public const string KEY_OstrelLogs = "OstrelLogs";
    public const string KEY_AllEnabled = "AllEnabled";
    public const string KEY_TestMode = "TestMode";
    public const string KEY_ADTYPE = "AdType";
    public const string KEY_AdIDs = "AdIDs";
    /// <summary>
    /// The single n is part of the key's text. Correcting the spelling here alone would stop it
    /// from matching documents that carry it.
    /// </summary>
    public const string KEY_BanerAd = "BanerAd";
    public const string KEY_Interstitial = "Interstitial";
    public const string KEY_Rewarded = "Rewarded";
    public const string KEY_Enabled = "Enabled";
    public const string KEY_Position = "Position";
    public const string KEY_Size = "Size";
    public const string KEY_Network = "Network";
    public const string KEY_placeholder = "placeholder";

    /// <summary>
    /// The two centre texts have no namesake in BannerPosition, whose members are Top, Bottom and
    /// Center, so "TopCentre" cannot be parsed by enum name and needs an explicit mapping. The four
    /// corner texts do equal their members' names.
    /// </summary>
    public const string KEY_BannerPos_TopRight = "TopRight";
    public const string KEY_BannerPos_TopLeft = "TopLeft";
    public const string KEY_BannerPos_TopCentre = "TopCentre";
    public const string KEY_BannerPos_BottomRight = "BottomRight";
    public const string KEY_BannerPos_BottomLeft = "BottomLeft";
    public const string KEY_BannerPos_BottomCentre = "BottomCentre";

    /// <summary>
    /// Unlike the centre positions, each of these equals a BannerSize member name exactly.
    /// </summary>
    public const string KEY_BannerSize_Banner = "Banner";
    public const string KEY_BannerSize_MediumRectangle = "MediumRectangle";
    public const string KEY_BannerSize_IABBanner = "IABBanner";
    public const string KEY_BannerSize_Leaderboard = "Leaderboard";
    public const string KEY_BannerSize_SmartBanner = "SmartBanner";

    /// <summary>
    /// The letter case differs from AdNetworkName, for example "Admob" against ADMOB, so a
    /// case-sensitive parse by enum name would match none of these. The manager's log lines print
    /// the enum's form, not this one.
    /// </summary>
    public const string KEY_Admob = "Admob";
    public const string KEY_Unity = "Unity";
    public const string KEY_OstrelAds = "OstrelAds";
    public const string KEY_Facebook = "Facebook";
    public const string KEY_IronSource = "IronSource";
    public const string KEY_Applovin = "Applovin";
    public const string KEY_Vungle = "Vungle";
    public const string KEY_Mopub = "Mopub";

    public const string KEY_AdmobAppID = "AdmobAppID";
    public const string KEY_AdmobBannerID = "AdmobBannerID";
    public const string KEY_AdmobInterstitialID = "AdmobInterstitialID";
    public const string KEY_AdmobRewardedID = "AdmobRewardedID";
    public const string KEY_UnityAppID = "UnityAppID";
    public const string KEY_FBBannerID = "FBBannerID";
    public const string KEY_FBInterID = "FBInterID";
    public const string KEY_FBRewardedID = "FBRewardedID";
    public const string KEY_ISAPPID = "ISAPPID";
    public const string KEY_AppLovinSDKKey = "AppLovinSDKKey";
    public const string KEY_VungleAppID = "VungleAppID";
    public const string KEY_MopubBannerID = "MopubBannerID";
    public const string KEY_MopubInterstitialID = "MopubInterstitialID";
    public const string KEY_MopubRewardedID = "MopubRewardedID";

    /// <summary>
    /// Names the text resource holding the shipped copy of the document, not a key inside it.
    /// </summary>
    public const string FILE_PATH_ADSDATA = "AdsData";

    /// <summary>
    /// Each placement text equals a PlaceholderName member, in the same order, from MainMenuPlay =
    /// 0 to RewardedLocation3 = 19; renaming one side alone breaks the match. "Rewarded" in a name
    /// enforces nothing, since the manager picks the interstitial or rewarded list by the method
    /// called.
    /// </summary>
    public const string KEY_PHMainMenuPlay = "MainMenuPlay";
    public const string KEY_PHLvlSelectNext = "LvlSelectNext";
    public const string KEY_PHItemSelectNext = "ItemSelectNext";
    public const string KEY_PHGamePlayComplete = "GamePlayComplete";
    public const string KEY_PHGamePlayFail = "GamePlayFail";
    public const string KEY_PHSettingsBtn = "SettingsBtn";
    public const string KEY_PHHomeBtn = "HomeBtn";
    public const string KEY_PHRetryBtn = "RetryBtn";
    public const string KEY_PHPauseBtn = "PauseBtn";
    public const string KEY_PHLocation1 = "Location1";
    public const string KEY_PHLocation2 = "Location2";
    public const string KEY_PHLocation3 = "Location3";
    public const string KEY_PHLocation4 = "Location4";
    public const string KEY_PHMainMenuRewarded = "MainMenuRewarded";
    public const string KEY_PHLvlSelectionRewarded = "LvlSelectionRewarded";
    public const string KEY_PHItemSelectionRewarded = "ItemSelectionRewarded";
    public const string KEY_PHLvlRetryRewarded = "LvlRetryRewarded";
    public const string KEY_PHRewardedLocation1 = "RewardedLocation1";
    public const string KEY_PHRewardedLocation2 = "RewardedLocation2";
    public const string KEY_PHRewardedLocation3 = "RewardedLocation3";

    /// <summary>The backend base address of each domain. They are settings (<see cref="SdkSettings"/>); these read the running game's values.</summary>
    public static string KEY_OSTREL_DOT_COM => SdkSettings.Current.OstrelBaseUrl;
    public static string KEY_PELLAM_DOT_COM => SdkSettings.Current.PellamBaseUrl;
    public static string KEY_BRISKO_DOT_COM => SdkSettings.Current.BriskoBaseUrl;
    public static string KEY_TANDREL_DOT_COM => SdkSettings.Current.TandrelBaseUrl;

    /// <summary>The identifier keys of "AdIDs", in the order they are read.</summary>
    internal static readonly string[] AdIdKeys =
    {
        KEY_AdmobAppID, KEY_AdmobBannerID, KEY_AdmobInterstitialID, KEY_AdmobRewardedID, KEY_UnityAppID,
        KEY_FBBannerID, KEY_FBInterID, KEY_FBRewardedID, KEY_ISAPPID, KEY_AppLovinSDKKey,
        KEY_MopubBannerID, KEY_MopubInterstitialID, KEY_MopubRewardedID,
    };
}
