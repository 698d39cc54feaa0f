// TEMPORARY: stand-ins for the ad facade until it lands.
using ParkDrive.Engine;

namespace GGame
{
    public delegate void AdCallback(bool isReqSucc, bool isRewarded, AdShow? ad);
    public class AdShow { }
    public sealed class Ads : Behaviour
    {
        public static Ads? Instance;
        public bool CanPlayInterstitial(int level) => false;
        public void ShowInterstitial(AdCallback cb) { }
        public void PlayedInterstitialAds(int level) { }
    }
}
