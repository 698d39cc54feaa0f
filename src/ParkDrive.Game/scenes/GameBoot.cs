using ParkDrive.Engine;

namespace GGame;

/// <summary>
/// How the game comes up in a world: registers every scene builder and resource loader, then loads the boot
/// scene. The window and the headless host both use it: <c>new GameHost(new HostOptions { Boot = GameBoot.Boot })</c>.
/// </summary>
public static class GameBoot
{
    public const string BootSceneName = "Boot";

    /// <summary>Developer mode (the window's --dev): test aids such as the K key that takes hearts.</summary>
    public static bool DevMode;
    /// <summary>Keep the world's seed even in the window (--seed), so a run can be repeated.</summary>
    public static bool FixedSeed;

    /// <summary>Registers the game's scenes and loaders with the world.</summary>
    public static void Register(EngineWorld w)
    {
        w.MakeCurrent();
        LevelLoader.Register(w.Content);
        w.Scenes.Register(BootSceneName, BootScene.Build);
        w.Scenes.Register(GamePlay.MainSceneName, MainScene.Build);
        w.Scenes.Register(GamePlay.CoinRewardSceneName, UIBuilder.BuildCoinRewardScene);
        w.Scenes.Register(GamePlay.SkinRewardSceneName, UIBuilder.BuildSkinRewardScene);
        WorldScenes.RegisterAll(w);
    }

    /// <summary>Registers everything and loads the boot scene; "Main" follows about half a second later.</summary>
    public static void Boot(EngineWorld w)
    {
        Register(w);
        w.Scenes.LoadNow(BootSceneName, LoadSceneMode.Single);
    }
}

/// <summary>The first scene: the boot object behind a short branded splash.</summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
        var go = new GameObject("Launch");
        go.AddComponent<Launch>();
        UIBuilder.BuildSplash(go.Transform);
        _ = scene;
    }
}
