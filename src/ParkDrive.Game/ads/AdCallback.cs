namespace GGame.Advertising;

/// <summary>
/// The one report of an ad request: <paramref name="isReqSucc"/> when a network served the ad,
/// <paramref name="isRewarded"/> when the player earned the reward, <paramref name="ad"/> the network
/// that reported (AdMob when the waterfall ran out).
/// </summary>
public delegate void AdCallback(bool isReqSucc, bool isRewarded, Advertiser ad);
