using System.Runtime.InteropServices;

namespace ParkDrive.Desktop;

/// <summary>
/// Checks for a display before the window is opened: without one the GL set-up crashes the process
/// outright, so the player would never see why.
/// </summary>
static partial class NativeDisplay
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    public static bool Available(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) { reason = $"display {display} cannot be opened"; return false; }
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException)
        {
            reason = "the X11 client library (libX11.so.6) is missing";
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            reason = "the X11 client library is unusable";
            return false;
        }
    }
}
