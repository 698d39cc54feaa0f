namespace GGame.Advertising;

/// <summary>Where in the game an ad is asked for.</summary>
public enum AdPlacement
{
    Banner = 0,
    Interstitial = 1,
    SkipReward = 2,
    Revive = 3,
    Coin = 4,
    CarSkin = 5,
    ShopVideo = 6,
}
