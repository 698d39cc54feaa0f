using System.Text.Json;
using System.Text.Json.Serialization;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;

namespace ParkDrive.Platform.Ads;

public sealed class AdMobSettings : IAdNetworkSettings<AdMobSettings>
{
    public static string SectionName => "admob";

    public string AppId = "";
    public List<string> BannerIds = new();
    public string BigBannerId = "";
    public List<string> InterstitialIds = new();
    /// <summary>Rewarded ad unit ids by game placement name ("Revive", "Coin", ...).</summary>
    public Dictionary<string, List<string>> RewardedIds = new();
    /// <summary>One rewarded-interstitial ad unit id by game placement name.</summary>
    public Dictionary<string, string> RewardedInterstitialIds = new();
    /// <summary>The network's published test ad units, used in test mode.</summary>
    public AdMobTestIdSet TestIdsAndroid = new();
    public AdMobTestIdSet TestIdsIos = new();

    public void Normalise()
    {
        AppId ??= "";
        BigBannerId ??= "";
        BannerIds = AdsSettings.Clean(BannerIds);
        InterstitialIds = AdsSettings.Clean(InterstitialIds);
        RewardedIds = AdsSettings.Clean(RewardedIds);
        RewardedInterstitialIds = AdsSettings.Clean(RewardedInterstitialIds);
        TestIdsAndroid ??= new AdMobTestIdSet();
        TestIdsIos ??= new AdMobTestIdSet();
    }
}

public sealed class AdMobTestIdSet
{
    public string Banner = "";
    public string Interstitial = "";
    public string Rewarded = "";
    public string RewardedInterstitial = "";
}
