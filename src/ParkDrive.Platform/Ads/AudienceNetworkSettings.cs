/*
 * Holds the Audience Network placement ids from the network's settings section;
 * AdsSettings.Network calls Normalise before handing the object out.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;

namespace ParkDrive.Platform.Ads;

public sealed class AudienceNetworkSettings : IAdNetworkSettings<AudienceNetworkSettings>
{
    public static string SectionName => "audienceNetwork";

    public List<string> BannerIds = new();
    public List<string> InterstitialIds = new();
    public Dictionary<string, List<string>> RewardedIds = new();

    /// <summary>
    /// Null lists become empty and null ids become "", so list positions stay as configured.
    /// </summary>
    public void Normalise()
    {
        BannerIds = AdsSettings.Clean(BannerIds);
        InterstitialIds = AdsSettings.Clean(InterstitialIds);
        RewardedIds = AdsSettings.Clean(RewardedIds);
    }
}
