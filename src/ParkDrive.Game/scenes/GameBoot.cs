using ParkDrive.Engine;
using ParkDrive.Platform.Analytics;
using GGame.Advertising;
using GGame.Levels;
using GGame.Play;
using GGame.Replay;
using GGame.Shop;
using GGame.UI;
using GGame.Vehicle;

namespace GGame.Scenes;

/// <summary>
/// How the game comes up in a world: registers every scene builder and resource loader, then loads the boot
/// scene. The window and the headless host both use it: <c>new GameHost(new HostOptions { Boot = GameBoot.Boot })</c>.
/// </summary>
public static class GameBoot
{
    public const string BootSceneName = SceneNames.Boot;

    /// <summary>The options the current world's game was booted with (the defaults before a boot).</summary>
    public static BootOptions Options => WorldLocal<BootOptions>.Current ?? BootOptions.Default;

    public static bool DevMode => Options.DevMode;
    public static bool FixedSeed => Options.FixedSeed;
    public static int StartLevel => Options.StartLevel;

    /// <summary>Registers the game's scenes and loaders with the world.</summary>
    public static void Register(EngineWorld w)
    {
        w.MakeCurrent();
        LevelLoader.Register(w.Content);
        ShopContent.Register(w.Content);
        CarTemplates.Register(w);
        w.Scenes.Register(BootSceneName, BootScene.Build);
        w.Scenes.Register(GamePlay.MainSceneName, MainScene.Build);
        CoinRewardScene.Register(w);
        // Nothing in the game opens the skin reward scene; it loads empty so the flow around it still completes.
        if (!w.Scenes.IsRegistered(GamePlay.SkinRewardSceneName)) w.Scenes.Register(GamePlay.SkinRewardSceneName, _ => { });
        WorldScenes.RegisterAll(w);
    }

    /// <summary>Registers everything and loads the boot scene; "Main" follows about half a second later.</summary>
    public static void Boot(EngineWorld w) => Boot(w, BootOptions.Default);

    public static void Boot(EngineWorld w, BootOptions options)
    {
        Register(w);
        WorldLocal<BootOptions>.Set(w, options);
        AdsRemoteConfig.ServerPath = options.RemoteConfigPath;
        if (options.AnalyticsRemotePath is not null)
            GameAnalytics.Configure(new AnalyticsServiceOptions { RemoteConfigFile = options.AnalyticsRemotePath });
        // Every attempt is recorded; a replay world keeps its record only to compare it with the file it plays.
        var recorder = ReplayRecorder.Install(w);
        GhostRunner.Install(w, recorder, ReplayStore.Attach(w, recorder));
        w.Scenes.LoadNow(BootSceneName, LoadSceneMode.Single);
        PadFocus.Install();
    }
}
