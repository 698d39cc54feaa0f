using System.Globalization;
using ParkDrive.Engine;
using ParkDrive.Engine.Storage;

namespace GGame.Analytics;

/// <summary>Kept in the scene for the notification service; it schedules nothing.</summary>
public class MobileNotifications : PersistentBehaviour<MobileNotifications>
{
    public const string LastLoginTime = "LastLoginTime";
    const string Pattern = "yyyy-MM-dd HH:mm:ss";


    /// <summary>Reads the last login time; unreadable text is ignored (nothing is kept either way).</summary>
    public bool Test(DateTime now)
    {
        string text = Prefs.GetString(LastLoginTime, now.ToString(Pattern, CultureInfo.InvariantCulture));
        return DateTime.TryParseExact(text, Pattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
    }
}
