using ParkDrive.Engine;

namespace GGame;

/// <summary>The ad log. Silent unless switched on; with <see cref="DEBUG"/> its lines are also shown as toasts.</summary>
public static class Logger
{
    public static bool DEBUG;
    public static bool Enable;

    public static void Log(string message) => Write(LogLevel.Info, message);
    public static void LogWarning(string message) => Write(LogLevel.Warning, message);
    public static void LogError(string message) => Write(LogLevel.Error, message);

    static void Write(LogLevel level, string message)
    {
        if (Enable)
        {
            string line = string.Format("[ads]{0}", message);
            switch (level)
            {
                case LogLevel.Warning: ParkDrive.Engine.Log.Warning(line); break;
                case LogLevel.Error: ParkDrive.Engine.Log.Error(line); break;
                default: ParkDrive.Engine.Log.Info(line); break;
            }
        }
        if (DEBUG) ToastMessage.Instance.showToastOnUiThread(message);
    }

    internal static void ResetForNewWorld()
    {
        DEBUG = false;
        Enable = false;
    }
}
