/*
 * Holds the Unity Ads game ids and placement names for the "unityAds" section; Normalise repairs
 * the fields in place, so call it after they are filled and before they are read.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;

namespace ParkDrive.Platform.Ads;

public sealed class UnityAdsSettings : IAdNetworkSettings<UnityAdsSettings>
{
    public static string SectionName => "unityAds";

    public string AndroidGameId = "";
    public string IosGameId = "";
    public string BannerPlacement = "banner";
    public string VideoPlacement = "video";
    /// <summary>Network placement id by game placement name.</summary>
    public Dictionary<string, string> RewardedPlacements = new();

    public void Normalise()
    {
        // Only null is replaced: an id left empty stays empty, with no default to fall back on.
        AndroidGameId ??= "";
        IosGameId ??= "";
        // Unlike the ids, an empty name also takes the default: "" becomes "banner", but a name of
        // spaces is kept.
        if (string.IsNullOrEmpty(BannerPlacement)) BannerPlacement = "banner";
        if (string.IsNullOrEmpty(VideoPlacement)) VideoPlacement = "video";
        RewardedPlacements = AdsSettings.Clean(RewardedPlacements);
    }
}
