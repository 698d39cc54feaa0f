using System.Globalization;
using ParkDrive.Engine;

namespace GGame;

/// <summary>Kept in the scene for the notification service; it schedules nothing.</summary>
public class MobileNotifications : Behaviour
{
    public static MobileNotifications? Instance;
    public const string LastLoginTime = "LastLoginTime";
    const string Pattern = "yyyy-MM-dd HH:mm:ss";

    static MobileNotifications() => EngineWorld.WorldCreated += static _ => Instance = null;

    protected override void Awake()
    {
        if (Instance && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Reads the last login time; unreadable text is ignored (nothing is kept either way).</summary>
    public bool Test(DateTime now)
    {
        string text = Prefs.GetString(LastLoginTime, now.ToString(Pattern, CultureInfo.InvariantCulture));
        return DateTime.TryParseExact(text, Pattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
    }
}
