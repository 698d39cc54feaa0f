using ParkDrive.Engine;
using ParkDrive.Engine.UI;
using GGame.Advertising;

namespace GGame.UI.Kit;

/// <summary>
/// The ad calls of the screens. Without an ad facade (a stripped-down scene) every request reports a failure at
/// once, so a screen waiting on a callback never waits forever.
/// </summary>
public static class AdCalls
{
    /// <summary>Replaces the facade for the screens in the current world (tests script ad outcomes through it).</summary>
    internal static IScreenAds? Override
    {
        get => WorldLocal<IScreenAds>.Current;
        set => WorldLocal<IScreenAds>.Set(EngineWorld.Current, value);
    }

    public static bool CanPlayInterstitial(int level)
        => Override?.CanPlayInterstitial(level) ?? (Ads.Instance is { } ads && ads.CanPlayInterstitial(level));

    public static void PlayedInterstitialAds(int level)
    {
        if (Override is { } o) o.PlayedInterstitialAds(level);
        else Ads.Instance?.PlayedInterstitialAds(level);
    }

    public static bool IsRewardedVideoReady(AdPlacement placement)
        => Override?.IsRewardedVideoReady(placement) ?? (Ads.Instance is { } ads && ads.IsRewardedVideoReady(placement));

    public static void ShowInterstitial(AdCallback callback)
    {
        if (Override is { } o) o.ShowInterstitial(callback);
        else if (Ads.Instance is { } ads) ads.ShowInterstitial(callback);
        else callback(false, false, Advertiser.AdMob);
    }

    public static void ShowRewardedVideo(AdCallback callback, AdPlacement placement)
    {
        if (Override is { } o) o.ShowRewardedVideo(callback, placement);
        else if (Ads.Instance is { } ads) ads.ShowRewardedVideo(callback, placement);
        else callback(false, false, Advertiser.AdMob);
    }

    public static void SetLastRewardVideoLevel(int level)
    {
        if (Override is { } o) o.LastRewardVideoLevel = level;
        else if (Ads.Instance is { } ads) ads.LastRewardVideoLevel = level;
    }
}

/// <summary>The part of the ad facade the screens use.</summary>
internal interface IScreenAds
{
    int LastRewardVideoLevel { get; set; }
    bool CanPlayInterstitial(int level);
    void PlayedInterstitialAds(int level);
    bool IsRewardedVideoReady(AdPlacement placement);
    void ShowInterstitial(AdCallback callback);
    void ShowRewardedVideo(AdCallback callback, AdPlacement placement);
}
