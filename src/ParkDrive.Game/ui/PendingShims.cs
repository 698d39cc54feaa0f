// Temporary stand-ins for pieces other helpers are building (animation, tweens, audio, ads, analytics).
// Deleted as each real piece lands; never merged to main.
using ParkDrive.Engine;

namespace GGame
{
    public enum AdPlacement { Banner = 0, Interstitial = 1, SkipReward = 2, Revive = 3, Coin = 4, CarSkin = 5, ShopVideo = 6 }
    public class AdBase { }
    public delegate void AdCallback(bool isReqSucc, bool isRewarded, AdBase? ad);
    public static class Ads
    {
        public static int LastRewardVideoLevel;
        public static bool CanPlayInterstitial(int level) => false;
        public static void ShowInterstitial(AdCallback cb) { }
        public static void PlayedInterstitialAds(int level) { }
        public static void ShowRewardedVideo(AdCallback cb, AdPlacement p) { }
        public static bool IsRewardedVideoReady(AdPlacement p) => false;
    }
    public static class GAWrapper
    {
        public static bool InterstitialBeforeResult;
        public static void DE_Shop() { } public static void PE_ClickShop(int l) { }
        public static void PE_ResetClick(int l) { } public static void PE_CompleteReplaypageTimes(int l) { }
        public static void PE_VideoReviveClick(bool b, int l) { } public static void PE_VideoRevive(int l) { } public static void RE_VideRevive() { }
        public static void PE_FailPageInterstitialOnClickRestart(int l) { } public static void PE_SuccessPageInterstitialOnClickNext(int l) { }
        public static void PE_SkipClick(int l) { } public static void PE_GoldClick(int l) { }
        public static void DE_Sound() { } public static void DE_Vibrate() { }
        public static void Guide1_Straight() { } public static void Guide2_Right() { } public static void Guide3_Left() { }
        public static void Guide4_Shift() { } public static void Guide5_Revers() { }
    }
    public static class AudioManager
    {
        public static void PlayButtonSound() { }
        public static void PlaySound(string name, float volume) { }
    }
    public class SkinReward : Behaviour { }
}
