namespace Strikeline.Sdk.Ads.Networks;

/// <summary>AdMob's banner sizes.</summary>
public enum AdSize { Banner, MediumRectangle, IABBanner, Leaderboard, SmartBanner }

/// <summary>AdMob's banner positions (the numbers match <see cref="BannerPosition"/> 0 to 5).</summary>
public enum AdPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>An ad request; the SDK only ever sends the empty one.</summary>
public sealed class AdRequest
{
    public static AdRequest Empty { get; } = new();
}

/// <summary>A reward paid by an AdMob rewarded ad.</summary>
public readonly record struct Reward(double Amount, string Type);

/// <summary>The AdMob SDK as the ad manager uses it.</summary>
public interface IAdMobSdk
{
    void Initialize(string appId);
    IAdMobBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);
    IAdMobInterstitial CreateInterstitial(string adUnitId);
    IAdMobRewardedAd CreateRewardedAd(string adUnitId);
}

public interface IAdMobBannerView
{
    string AdUnitId { get; }
    AdSize Size { get; }
    AdPosition Position { get; }
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

public interface IAdMobInterstitial
{
    string AdUnitId { get; }
    /// <summary>Loaded; passes a text describing the event.</summary>
    event Action<string>? OnAdLoaded;
    /// <summary>Failed to load; passes the error message.</summary>
    event Action<string>? OnAdFailedToLoad;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}

public interface IAdMobRewardedAd
{
    string AdUnitId { get; }
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action<string>? OnAdFailedToShow;
    event Action<Reward>? OnUserEarnedReward;
    event Action? OnAdClosed;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}
