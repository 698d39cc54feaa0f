using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using ParkDrive.Engine;
using ParkDrive.Engine.UI;

namespace ParkDrive.Desktop;

/// <summary>Where this run's crash reports go, and the last-resort handler for exceptions on other threads.</summary>
public static class CrashHandler
{
    static string? s_dataDir;
    static bool s_installed;

    public static void Install(DesktopOptions o)
    {
        s_dataDir = o.DataDir ?? DataPaths.DefaultDataDir();
        if (s_installed) return;
        s_installed = true;
        // The process ends after this one; the report is all that can still be done.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Report(ex, "a background thread");
        };
    }

    /// <summary>Writes the report, logs it and tells the player in one line; returns the report's path or null.</summary>
    public static string? Report(Exception e, string where)
    {
        string dir = s_dataDir ?? DataPaths.DefaultDataDir();
        Log.Error($"Unhandled error in {where}: {e}");
        string? path = CrashReports.Write(dir, e, where);
        Console.Error.WriteLine(CrashReports.PlayerLine(path));
        return path;
    }
}
