// Temporary stand-ins for pieces other helpers are building (ads, audio, skin reward), shaped like theirs.
// Deleted as each real piece lands; never merged to main.
using ParkDrive.Engine;

namespace GGame
{
    public enum Advertiser { AdMob = 0, UnityAd = 1, FBAd = 2 }
    public enum AdPlacement { Banner = 0, Interstitial = 1, SkipReward = 2, Revive = 3, Coin = 4, CarSkin = 5, ShopVideo = 6 }
    public delegate void AdCallback(bool isReqSucc, bool isRewarded, Advertiser ad);
    public partial class Ads : Behaviour
    {
        public static Ads? Instance;
        public int LastRewardVideoLevel;
        public bool CanPlayInterstitial(int level) => false;
        public void ShowInterstitial(AdCallback? cb) { }
        public void PlayedInterstitialAds(int level) { }
        public void ShowRewardedVideo(AdCallback? cb, AdPlacement p) { }
        public bool IsRewardedVideoReady(AdPlacement p) => false;
    }
    public class AudioManager : Behaviour
    {
        public static AudioManager? Instance;
        public void PlayButtonSound() { }
        public void PlaySound(string name, float volume) { }
    }
    public class SkinReward : Behaviour { }
}
