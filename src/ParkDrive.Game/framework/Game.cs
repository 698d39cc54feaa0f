using ParkDrive.Engine;

namespace GGame;

/// <summary>The directory of long-lived services; each is created on its first request and then kept.</summary>
public static class Game
{
    static User? user;
    static LevelManager1? levelManager;
    static SkinManager? skinManager;
    static EventManager? eventManager;

    static Game() => EngineWorld.WorldCreated += static _ => Forget();

    public static User User
    {
        get
        {
            if (user is not null) return user;
            Singleton<User>.Create();
            user = Singleton<User>.Instance!;
            return user;
        }
    }

    public static LevelManager1 LevelManager
    {
        get
        {
            if (levelManager is not null) return levelManager;
            Singleton<LevelManager1>.Create();
            levelManager = Singleton<LevelManager1>.Instance!;
            return levelManager;
        }
    }

    public static SkinManager SkinManager
    {
        get
        {
            if (skinManager is not null) return skinManager;
            Singleton<SkinManager>.Create();
            skinManager = Singleton<SkinManager>.Instance!;
            return skinManager;
        }
    }

    public static EventManager EventManager
    {
        get
        {
            if (eventManager is not null) return eventManager;
            Singleton<EventManager>.Create();
            eventManager = Singleton<EventManager>.Instance!;
            return eventManager;
        }
    }

    public static bool IsAnalysisInited { get; set; }
    public static bool IsAdsInited { get; set; }
    public static bool IsAllModuleInited => IsAnalysisInited && IsAdsInited;

    /// <summary>Drops every cached service and flag, so the next request builds them against the current world.</summary>
    internal static void Forget()
    {
        user = null;
        levelManager = null;
        skinManager = null;
        eventManager = null;
        IsAnalysisInited = false;
        IsAdsInited = false;
    }
}
