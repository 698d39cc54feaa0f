using ParkDrive.Engine;
using GGame.Advertising;
using GGame.Analytics;
using GGame.Audio;

namespace GGame.Scenes;

/// <summary>The long-lived service objects of "Main": sound, ads and banner, analytics, vibration.</summary>
public static class MainServices
{
    public static void Build()
    {
        var audio = new GameObject("AudioManager");
        audio.AddComponent<AudioManager>();
        audio.AddComponent<MusicPlayer>();
        // A world that plays a replay back reaches no outside service: no ads, no analytics, no notifications.
        if (!EngineWorld.Current.Options.Replay)
        {
            AdsSetup.Create();
            new GameObject("GAWrapper").AddComponent<GAWrapper>();
            new GameObject("Analysis").AddComponent<Analysis>();
            new GameObject("MobileNotifications").AddComponent<MobileNotifications>();
        }
        new GameObject("VibratorAndroid").AddComponent<VibratorAndroid>();
    }
}
