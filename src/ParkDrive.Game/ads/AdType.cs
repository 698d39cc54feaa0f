namespace GGame.Advertising;

/// <summary>The ad format of a task.</summary>
public enum AdType
{
    Banner = 0,
    BigBanner = 1,
    Interstitial = 2,
    RewardedVideo = 3,
    RewardedInterstitial = 4,
}
