namespace GGame;

/// <summary>The ad format of a task.</summary>
public enum AdType
{
    Banner = 0,
    BigBanner = 1,
    Interstitial = 2,
    RewardedVideo = 3,
    RewardedInterstitial = 4,
}

/// <summary>The network behind an adapter; its name is also its text in log lines. Each has its row in <see cref="AdNetworks.All"/>.</summary>
public enum Advertiser
{
    AdMob = 0,
    UnityAd = 1,
    FBAd = 2,
}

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

/// <summary>
/// The one report of an ad request: <paramref name="isReqSucc"/> when a network served the ad,
/// <paramref name="isRewarded"/> when the player earned the reward, <paramref name="ad"/> the network
/// that reported (AdMob when the waterfall ran out).
/// </summary>
public delegate void AdCallback(bool isReqSucc, bool isRewarded, Advertiser ad);

/// <summary>One waterfall entry: an adapter and which of its ad units to use.</summary>
public sealed class AdShow
{
    public AdBase AdBase;
    public int IdIdx;

    public AdShow(AdBase adBase, int idIdx)
    {
        AdBase = adBase;
        IdIdx = idIdx;
    }

    public override string ToString() => $"{AdBase.Advertiser}_{IdIdx}";

    /// <summary>A waterfall as its entries joined by ",".</summary>
    public static string Join(List<AdShow> list)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(list[i].AdBase.Advertiser).Append('_').Append(list[i].IdIdx);
        }
        return sb.ToString();
    }
}
