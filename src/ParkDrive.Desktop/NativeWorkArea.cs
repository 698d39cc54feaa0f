using System.Runtime.InteropServices;

namespace ParkDrive.Desktop;

/// <summary>
/// The desktop's work area (the screen less panels and taskbars) as the X window manager publishes it
/// (_NET_WORKAREA on the root window), and whether a window manager runs at all (then windows get a title bar).
/// The window library has no call for either.
/// </summary>
static partial class NativeDisplay
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, IntPtr reqType, out IntPtr actualType, out int actualFormat,
        out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    const int XaCardinal = 6, AnyPropertyType = 0;

    /// <summary>
    /// The work area of the current desktop in screen pixels, or null where none is published (no window manager,
    /// not X11). <paramref name="windowManager"/> says whether a window manager runs.
    /// </summary>
    public static (int X, int Y, int W, int H)? WorkArea(out bool windowManager)
    {
        windowManager = false;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr d;
        try { d = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (d == IntPtr.Zero) return null;
        try
        {
            IntPtr root = XDefaultRootWindow(d);
            windowManager = ReadLongs(d, root, "_NET_SUPPORTING_WM_CHECK", AnyPropertyType, 1, out _) > 0;
            if (ReadLongs(d, root, "_NET_WORKAREA", XaCardinal, 4, out var v) < 4) return null;
            if (v[2] <= 0 || v[3] <= 0) return null;
            return ((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
        }
        catch (EntryPointNotFoundException) { return null; }
        finally { XCloseDisplay(d); }
    }

    /// <summary>Reads up to <paramref name="count"/> 32-bit items of a root property (Xlib hands them out as C longs).</summary>
    static int ReadLongs(IntPtr d, IntPtr window, string name, int type, int count, out long[] values)
    {
        values = [];
        IntPtr atom = XInternAtom(d, name, true);
        if (atom == IntPtr.Zero) return 0;
        if (XGetWindowProperty(d, window, atom, 0, count, false, type, out _, out int format, out nuint items, out _, out IntPtr data) != 0) return 0;
        try
        {
            if (data == IntPtr.Zero || format != 32 || items == 0) return 0;
            int n = (int)Math.Min((nuint)count, items);
            values = new long[n];
            for (int i = 0; i < n; i++) values[i] = Marshal.ReadIntPtr(data, i * IntPtr.Size);
            return n;
        }
        finally { if (data != IntPtr.Zero) XFree(data); }
    }
}
