using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

/// <summary>The outcome of one load (the SDK's newer load API).</summary>
public interface IUnityAdsLoadListener
{
    void OnUnityAdsAdLoaded(string placementId);
    void OnUnityAdsFailedToLoad(string placementId, string message);
}
