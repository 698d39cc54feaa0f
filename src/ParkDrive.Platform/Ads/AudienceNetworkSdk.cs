using System.Collections.Concurrent;
using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

// Stand-in for Meta Audience Network: banner views, interstitials and rewarded videos. The SDK works on
// its own threads and delivers each ad's callbacks through the scene object the ad is registered with,
// so the handlers run on the main thread.

public sealed class AudienceNetworkSdk : IAdNetworkSdk<AudienceNetworkSdk>
{
    internal const string NetworkName = "audienceNetwork";
    readonly AdSdkSuite m_suite;
    static AudienceNetworkSdk IAdNetworkSdk<AudienceNetworkSdk>.Create(AdSdkSuite suite) => new(suite);

    internal AudienceNetworkSdk(AdSdkSuite suite) => m_suite = suite;
    internal AdSdkSuite Suite => m_suite;

    public FanAdView NewAdView(string placementId, FanAdSize size) => new(this, placementId, size);
    public FanInterstitialAd NewInterstitialAd(string placementId) => new(this, placementId);
    public FanRewardedVideoAd NewRewardedVideoAd(string placementId) => new(this, placementId);
}
