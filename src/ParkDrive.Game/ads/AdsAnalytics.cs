/*
 * Gives the ad layer fixed answers and event methods with empty bodies. The switches return
 * constants and the class stores nothing, so calls need no set-up and their order does not matter.
 * Inited is false throughout, so a caller that tests it first takes its path for analytics that is
 * not ready, while ShowAd still answers true.
 */
namespace GGame;

// Stand-in for the analytics calls of the ad layer until the analytics catalogue is in: remote switches
// answer with their defaults and events go nowhere. Replaced by the catalogue's own operations.
internal enum AdEventAction { Clicked, Show, FailedShow, RewardReceived, Request, Loaded }
internal enum AdEventType { RewardedVideo, Interstitial, Banner }

internal static class AdsAnalytics
{
    public static bool Inited => false;
    public static bool ShowAd => true;
    public static bool IsShowUIBanner => false;
    public static int InterstitialRuler => 0;
    /// <summary>
    /// Start level 3 and interval 15 are the same numbers AdsRemoteConfig starts with, there also
    /// written as the ruler "3|15".
    /// </summary>
    public static int InterstitialStartLevel => 3;
    public static int InterstitialInterval => 15;
    public static int InterstitialLevel => 1;

    public static void Ad_Banner_Req_Times() { }
    public static void Ad_Banner_Loaded_Times(string advertiser) { }
    public static void Ad_Banner_Show_Times(string advertiser) { }
    public static void Ad_Banner_Click_Times(string advertiser) { }
    public static void Ad_Inter_Req_Times() { }
    public static void Ad_Inter_Loaded_Times(string advertiser) { }
    public static void Ad_Inter_Show_Times(string advertiser) { }
    public static void Ad_Inter_Show_Times(string advertiser, int level) { }
    public static void Ad_Inter_Click_Times(string advertiser) { }
    public static void Ad_Reward_Req_Times() { }
    public static void Ad_Reward_Loaded_Times(string advertiser) { }
    public static void Ad_Reward_Show_Times(string advertiser) { }
    public static void StartRewardTimer(string adid) { }
    /// <summary>
    /// StartRewardTimer records nothing, so the duration is 0 whatever id is passed.
    /// </summary>
    public static long StopRewardTimer(string adid) => 0;

    public static void AdEvent(AdEventAction action, AdEventType type, string sdkName, string placement) { }
    public static void AdEvent(AdEventAction action, AdEventType type, string sdkName, string placement, long duration) { }
    public static void DesignEvent(string id) { }
}
