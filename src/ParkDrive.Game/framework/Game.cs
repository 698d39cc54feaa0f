using ParkDrive.Engine;
using GGame.Play;
using GGame.Shop;

namespace GGame;

/// <summary>The directory of long-lived services; each is created on its first request and then kept.</summary>
public static class Game
{
    // The flags belong to the world like the services (which live in Singleton<T>).
    sealed class Flags { public bool IsAnalysisInited, IsAdsInited; }
    static Flags F => WorldLocal<Flags>.GetOrCreate(EngineWorld.Current, static () => new Flags());

    public static User User => Service<User>();
    public static LevelManager1 LevelManager => Service<LevelManager1>();
    public static SkinManager SkinManager => Service<SkinManager>();
    public static EventManager EventManager => Service<EventManager>();

    static T Service<T>() where T : class
    {
        if (Singleton<T>.Instance is { } s) return s;
        Singleton<T>.Create();
        return Singleton<T>.Instance!;
    }

    public static bool IsAnalysisInited { get => F.IsAnalysisInited; set => F.IsAnalysisInited = value; }
    public static bool IsAdsInited { get => F.IsAdsInited; set => F.IsAdsInited = value; }
    public static bool IsAllModuleInited => IsAnalysisInited && IsAdsInited;
}
