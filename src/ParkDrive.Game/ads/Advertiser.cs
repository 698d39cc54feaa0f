namespace GGame.Advertising;

/// <summary>The network behind an adapter; its name is also its text in log lines. Each has its row in <see cref="AdNetworks.All"/>.</summary>
public enum Advertiser
{
    AdMob = 0,
    UnityAd = 1,
    FBAd = 2,
}
