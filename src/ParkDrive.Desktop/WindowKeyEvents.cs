using System.Runtime.InteropServices;
using ParkDrive.Engine;
using Raylib_cs;

namespace ParkDrive.Desktop;

/// <summary>
/// Every key press and release of the window as it happened, in order. raylib keeps each key's state at the end
/// of a frame, so a key pressed and let go inside one frame (a quick tap) shows neither a press nor a release
/// there; this joins the window's key callback (ahead of raylib's, which still runs, so its key queue and
/// state stay as they were) the way <see cref="WindowPointerEvents"/> joins the mouse callbacks.
/// </summary>
/// <remarks>
/// F12 is the one key kept from raylib: its prebuilt library saves a screenshot000.png (and with Ctrl, starts a GIF
/// recording) into the working directory of its own whenever it sees F12 held over a frame, and has no switch for it.
/// The game's own screenshot takes its F12 presses from <see cref="TakeScreenshotPress"/> instead.
/// </remarks>
static unsafe class WindowKeyEvents
{
    /// <summary>One key change: the window library's key code (raylib's key numbers are the same) and whether it went down.</summary>
    public readonly record struct Event(int Code, bool Down);

    // The callback runs on the main thread inside raylib's event poll; the bridge drains between frames.
    static readonly List<Event> s_events = new(32);
    static delegate* unmanaged<nint, int, int, int, int, void> s_prev;
    static bool s_installed;

    const int Release = 0, Press = 1; // 2 is the key repeating while held
    const int F12 = 301; // the window library's and raylib's code for F12
    static int s_screenshotPresses;

    public static bool Installed => s_installed;

    /// <summary>Hooks the open window's key callback; false (with the reason) when that cannot be done here.</summary>
    public static bool Install(out string reason)
    {
        reason = "";
        if (s_installed) return true;
        if (!WindowLibrary.TryFind(["glfwSetKeyCallback"], out nint window, out var at, out reason)) return false;
        var setKey = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, int, void>, delegate* unmanaged<nint, int, int, int, int, void>>)at[0];
        s_prev = setKey(window, &OnKey);
        s_installed = true;
        return true;
    }

    /// <summary>True once for each F12 press since the last call (the game's screenshot key).</summary>
    public static bool TakeScreenshotPress()
    {
        if (s_screenshotPresses == 0) return false;
        s_screenshotPresses = 0;
        return true;
    }

    /// <summary>Moves the events recorded since the last call into <paramref name="into"/> (cleared first).</summary>
    public static void Drain(List<Event> into)
    {
        into.Clear();
        into.AddRange(s_events);
        s_events.Clear();
    }

    [UnmanagedCallersOnly]
    static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (key == F12)
        {
            if (action == Press) s_screenshotPresses++;
        }
        else if (s_prev != null) s_prev(window, key, scancode, action, mods);
        if (action != Press && action != Release) return;
        try { s_events.Add(new Event(key, action == Press)); }
        catch (Exception) { } // nothing may escape into the native caller
    }
}
