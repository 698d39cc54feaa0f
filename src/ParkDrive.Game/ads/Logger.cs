using ParkDrive.Engine;

namespace GGame.Advertising;

/// <summary>The ad log. Silent unless switched on; with <see cref="DEBUG"/> its lines are also shown as toasts.</summary>
public static class Logger
{
    // Per world: a new world starts with the log silent.
    sealed class Switches { public bool DEBUG, Enable; }
    static Switches S => WorldLocal<Switches>.GetOrCreate(EngineWorld.Current, static () => new Switches());

    public static bool DEBUG { get => S.DEBUG; set => S.DEBUG = value; }
    public static bool Enable { get => S.Enable; set => S.Enable = value; }

    /// <summary>Whether a line would go anywhere: callers build the text of a line only then.</summary>
    public static bool On { get { var s = S; return s.Enable || s.DEBUG; } }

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
}
