using ParkDrive.Engine;
using Raylib_cs;

namespace ParkDrive.Desktop;

/// <summary>A rectangle of the desktop in screen pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int W, int H)
{
    public ScreenArea Intersect(ScreenArea o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(X + W, o.X + o.W), y1 = Math.Min(Y + H, o.Y + o.H);
        return x1 > x0 && y1 > y0 ? new ScreenArea(x0, y0, x1 - x0, y1 - y0) : this;
    }
}

/// <summary>
/// Where the window opens: on the monitor it starts on, inside that monitor's work area (taskbars and the title
/// bar counted), centred. Without --window it takes the largest portrait 9:16 size that fits with a margin; a
/// requested size that does not fit is shrunk, keeping its shape.
/// </summary>
public static class WindowPlacement
{
    /// <summary>What a title bar may take when a window manager draws one (its real height is known only later).</summary>
    public const int TitleBarAllowance = 40;
    /// <summary>Space kept free around the first window, as a fraction of the work area's height.</summary>
    public const float Margin = 0.03f;
    const int MinSide = 240;

    /// <summary>The largest 9:16 window inside the work area, its title bar and a margin included.</summary>
    public static (int W, int H) FirstSize(ScreenArea work, int titleBar)
    {
        int margin = (int)MathF.Round(work.H * Margin);
        int availW = work.W - 2 * margin, availH = work.H - titleBar - 2 * margin;
        int k = Math.Min(availW / 9, availH / 16);
        // 9:16 in whole steps of 9 x 16 pixels, never below the window's least size.
        k = Math.Max(k, (MinSide + 8) / 9);
        return (9 * k, 16 * k);
    }

    /// <summary>A requested size, shrunk with its shape kept when it does not fit the work area (title bar included).</summary>
    public static (int W, int H) Fit(int w, int h, ScreenArea work, int titleBar, out bool shrunk)
    {
        int availW = work.W, availH = work.H - titleBar;
        shrunk = w > availW || h > availH;
        if (!shrunk) return (w, h);
        float s = MathF.Min(availW / (float)w, availH / (float)h);
        return (Math.Max(MinSide, (int)(w * s)), Math.Max(MinSide, (int)(h * s)));
    }

    /// <summary>The window's top-left corner (its drawn area, under the title bar) that centres it in the work area.</summary>
    public static (int X, int Y) Centre(ScreenArea work, int titleBar, int w, int h)
        => (work.X + Math.Max(0, (work.W - w) / 2), work.Y + titleBar + Math.Max(0, (work.H - titleBar - h) / 2));

    /// <summary>
    /// True when enough of the window's top (where its title bar is) lies on one of the monitors for the player to
    /// see it and drag it: a remembered place from a monitor that is gone does not count.
    /// </summary>
    public static bool OnSomeMonitor(ScreenArea window, IReadOnlyList<ScreenArea> monitors)
    {
        var top = window with { Y = window.Y - TitleBarAllowance, H = Math.Min(window.H, 60) + TitleBarAllowance };
        int needW = Math.Min(window.W, 120), needH = Math.Min(top.H, 40);
        for (int i = 0; i < monitors.Count; i++)
        {
            var m = monitors[i];
            int w = Math.Min(top.X + top.W, m.X + m.W) - Math.Max(top.X, m.X);
            int h = Math.Min(top.Y + top.H, m.Y + m.H) - Math.Max(top.Y, m.Y);
            if (w >= needW && h >= needH) return true;
        }
        return false;
    }

    /// <summary>Sizes and places the (still hidden) window on the monitor it opened on.</summary>
    public static void Apply(DesktopOptions o)
    {
        if (CurrentWorkArea(out int titleBar) is not { } work) return;
        int w, h;
        if (o.WindowGiven)
        {
            (w, h) = Fit(o.Width, o.Height, work, titleBar, out bool shrunk);
            if (shrunk) Log.Warning($"The window {o.Width}x{o.Height} does not fit the screen's work area ({work.W}x{work.H}); opening at {w}x{h}.");
        }
        else (w, h) = FirstSize(work, titleBar);
        Place(work, titleBar, w, h);
    }

    /// <summary>A window of its own shape (the level editor's): that size where it fits, else shrunk to fit; centred.</summary>
    public static void ApplySize(int width, int height)
    {
        if (CurrentWorkArea(out int titleBar) is not { } work) return;
        var (w, h) = Fit(width, height, work, titleBar, out _);
        Place(work, titleBar, w, h);
    }

    static void Place(ScreenArea work, int titleBar, int w, int h)
    {
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        var (x, y) = Centre(work, titleBar, w, h);
        Raylib.SetWindowPosition(x, y);
    }

    /// <summary>The work area of the monitor the window is on, and what a title bar takes there; null when the monitor is unknown.</summary>
    static ScreenArea? CurrentWorkArea(out int titleBar)
    {
        titleBar = 0;
        int m = Raylib.GetCurrentMonitor();
        var pos = Raylib.GetMonitorPosition(m);
        var monitor = new ScreenArea((int)pos.X, (int)pos.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        if (monitor.W <= 0 || monitor.H <= 0) return null;
        var published = NativeDisplay.WorkArea(out bool windowManager);
        ScreenArea work;
        if (published is { } wa) work = monitor.Intersect(new ScreenArea(wa.X, wa.Y, wa.W, wa.H));
        else if (OperatingSystem.IsLinux() && !windowManager) work = monitor; // a bare X server: no panels, no title bars
        else work = monitor with { H = monitor.H - (int)(monitor.H * 0.06f) }; // unknown: leave room for a taskbar
        titleBar = OperatingSystem.IsLinux() && !windowManager ? 0 : TitleBarAllowance;
        return work;
    }
}
