namespace Strikeline.Sdk.Ads;

/// <summary>The ad networks a mediation document can name.</summary>
public enum AdNetworkName
{
    NONE = -1,
    ADMOB = 0,
    UNITY = 1,
    /// <summary>The maker's own cross-promotion network.</summary>
    OSTRELADS = 2,
    APPLOVIN = 3,
    FACEBOOK = 4,
    IRONSOURCE = 5,
    VUNGLE = 6,
    MOPUB = 7,
}

public enum BannerPosition
{
    NONE = -1,
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>Banner sizes (there is no value 0).</summary>
public enum BannerSize
{
    NONE = -1,
    Banner = 1,
    MediumRectangle = 2,
    IABBanner = 3,
    Leaderboard = 4,
    SmartBanner = 5,
}

/// <summary>The named moments at which the game asks for an ad; a document's key text is the value's name.</summary>
public enum PlaceholderName
{
    NONE = -1,
    MainMenuPlay = 0,
    LvlSelectNext = 1,
    ItemSelectNext = 2,
    GamePlayComplete = 3,
    GamePlayFail = 4,
    SettingsBtn = 5,
    HomeBtn = 6,
    RetryBtn = 7,
    PauseBtn = 8,
    Location1 = 9,
    Location2 = 10,
    Location3 = 11,
    Location4 = 12,
    MainMenuRewarded = 13,
    LvlSelectionRewarded = 14,
    ItemSelectionRewarded = 15,
    LvlRetryRewarded = 16,
    RewardedLocation1 = 17,
    RewardedLocation2 = 18,
    RewardedLocation3 = 19,
}

/// <summary>The maker's four backends; the build chooses one.</summary>
public enum DomainName
{
    NONE = 0,
    OSTREL_DOT_COM = 1,
    PELLAM_DOT_COM = 2,
    BRISKO_DOT_COM = 3,
    TANDREL_DOT_COM = 4,
}

public enum Status
{
    NO = 0,
    YES = 1,
}

/// <summary>Called when a rewarded video paid out: <paramref name="adState"/> is "incentivized_result_complete".</summary>
public delegate void OnRewardedComplete(string adState, string adTag);

/// <summary>Raised once a complete, enabled mediation configuration was applied.</summary>
public delegate void OnPopulateOstrelAdsParm();
