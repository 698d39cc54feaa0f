using ParkDrive.Engine;

namespace GGame;

/// <summary>
/// The ad calls of the screens. Without an ad facade (a stripped-down scene) every request reports a failure at
/// once, so a screen waiting on a callback never waits forever.
/// </summary>
public static class AdCalls
{
    public static bool CanPlayInterstitial(int level) => Ads.Instance is { } ads && ads.CanPlayInterstitial(level);

    public static void PlayedInterstitialAds(int level) => Ads.Instance?.PlayedInterstitialAds(level);

    public static bool IsRewardedVideoReady(AdPlacement placement) => Ads.Instance is { } ads && ads.IsRewardedVideoReady(placement);

    public static void ShowInterstitial(AdCallback callback)
    {
        if (Ads.Instance is { } ads) ads.ShowInterstitial(callback);
        else callback(false, false, Advertiser.AdMob);
    }

    public static void ShowRewardedVideo(AdCallback callback, AdPlacement placement)
    {
        if (Ads.Instance is { } ads) ads.ShowRewardedVideo(callback, placement);
        else callback(false, false, Advertiser.AdMob);
    }

    public static void SetLastRewardVideoLevel(int level)
    {
        if (Ads.Instance is { } ads) ads.LastRewardVideoLevel = level;
    }
}

/// <summary>The screens' sounds; silent when no audio manager is loaded.</summary>
public static class Sfx
{
    public static void Button() => AudioManager.Instance?.PlayButtonSound();

    public static void Play(string clip) => AudioManager.Instance?.PlaySound(clip, 1f);
}
