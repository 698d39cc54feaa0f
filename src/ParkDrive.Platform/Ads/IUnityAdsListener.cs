/*
 * Defines the callbacks that report placement readiness, errors and a show's start and finish, the
 * finish carrying a ShowResult.
 */
using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

public enum ShowResult { Failed, Skipped, Finished }

public interface IUnityAdsListener
{
    void OnUnityAdsReady(string placementId);
    void OnUnityAdsDidError(string message);
    void OnUnityAdsDidStart(string placementId);
    void OnUnityAdsDidFinish(string placementId, ShowResult showResult);
}
