using ParkDrive.Engine;
using ParkDrive.Platform.Analytics;
using ParkDrive.Platform.Social;

namespace GGame.Analytics;

/// <summary>Starts the social SDK and reports the app activation; nothing else goes to it.</summary>
public sealed class FBWrapper : IAnalysis
{
    public void Init()
    {
        try
        {
            if (SocialSdk.IsInitialized)
            {
                SocialSdk.ActivateApp();
                SocialSdk.SetAdvertiserTrackingEnabled(true);
            }
            else
            {
                // The SDK answers on its own thread; the game acts on the main thread.
                var world = EngineWorld.Current;
                SocialSdk.Init(() => world.Post(FB_InitCallback), shown => world.Post(() => FB_OnHideGame(shown)));
            }
        }
        catch (Exception e)
        {
            Log.Warning(e.ToString());
        }
    }

    public void FB_InitCallback()
    {
        if (SocialSdk.IsInitialized)
        {
            SocialSdk.ActivateApp();
            string appId = GameAnalytics.Service?.Settings.FacebookAppId ?? "";
            Log.Info("Facebook app events are shown in the app's analytics console: https://www.facebook.com/analytics/" + appId);
        }
        else
        {
            Log.Info("Failed to Initialize the Facebook SDK");
        }
        SocialSdk.SetAdvertiserTrackingEnabled(true);
    }

    public void FB_OnHideGame(bool isGameShown)
    {
        // The game is neither paused nor resumed here.
        SocialSdk.SetAdvertiserTrackingEnabled(true);
    }
}
