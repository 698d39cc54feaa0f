using System.Text.Json;
using ParkDrive.Engine;
using Raylib_cs;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.UI;
using EColor = ParkDrive.Engine.Color;

namespace ParkDrive.Desktop;

/// <summary>
/// What every desktop game does with its window: F11 or Alt+Enter switches borderless fullscreen, F12 saves a
/// screenshot to &lt;data dir&gt;/screenshots/ with a short toast, and the window's size, place and fullscreen
/// state are kept in &lt;data dir&gt;/window.json for the next start.
/// </summary>
sealed unsafe partial class WindowApp
{
    bool m_shotRequested;
    bool m_restoreFullscreen;
    string? m_toast;
    float m_toastUntil;
    // The windowed size and place, kept while windowed: fullscreen covers them.
    int m_winX, m_winY, m_winW, m_winH;

    const float ToastSeconds = 2.2f;

    string DataDir => m_o.DataDir ?? DataPaths.DefaultDataDir();

    /// <summary>Once per frame, before the world's frame: the window's own keys.</summary>
    void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // From the window's queue of presses: a key pressed and let go within one frame is in it too.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (key == KeyboardKey.F11 || (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter)) ToggleFullscreen();
            else if (key == KeyboardKey.F12) m_shotRequested = true;
        }
        // With the key hook in place F12 never reaches raylib's queue (see WindowKeyEvents).
        if (WindowKeyEvents.TakeScreenshotPress()) m_shotRequested = true;
        if (!IsFullscreen)
        {
            var p = Raylib.GetWindowPosition();
            (m_winX, m_winY, m_winW, m_winH) = ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        Log.Info(IsFullscreen ? "Fullscreen (borderless)." : "Windowed.");
    }

    /// <summary>Inside the frame's drawing, after the game and before the toast: saves the picture F12 asked for.</summary>
    void TakeUserScreenshot()
    {
        if (!m_shotRequested) return;
        m_shotRequested = false;
        string dir = Path.Combine(DataDir, "screenshots");
        string name = $"parkdrive-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png";
        string full = Path.Combine(dir, name);
        try
        {
            Directory.CreateDirectory(dir);
            // What is still batched (the overlays drawn last) must reach the picture first.
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) throw new IOException("the picture could not be written");
            Log.Info($"Screenshot saved: {full}");
            ShowToast($"Screenshot saved: screenshots/{name}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The screenshot could not be saved to {dir}: {e.Message}");
            ShowToast("The screenshot could not be saved");
        }
    }

    void ShowToast(string text)
    {
        m_toast = text;
        m_toastUntil = (float)Raylib.GetTime() + ToastSeconds;
    }

    /// <summary>A short message at the bottom of the window, fading out at its end.</summary>
    void DrawToast(int w, int h)
    {
        if (m_toast is null) return;
        float left = m_toastUntil - (float)Raylib.GetTime();
        if (left <= 0f) { m_toast = null; return; }
        float a = Math.Clamp(left / 0.4f, 0f, 1f);
        int fs = Math.Max(14, Math.Min(w, h) / 36);
        int tw = Math.Min(w, (int)m_painter!.MeasureOverlayText(m_toast, fs) + 2 * fs);
        int th = fs * 2;
        // Under the hearts, over the open view: clear of every button.
        int x = (w - tw) / 2, y = (int)(h * 0.22f);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, tw, th), 0.5f, 8, new Raylib_cs.Color((byte)15, (byte)20, (byte)32, (byte)(215 * a)));
        m_painter!.DrawOverlayText(m_toast, x + fs, y + fs / 2, fs, new EColor(1f, 1f, 1f, a));
    }

    sealed class WindowMemory
    {
        public int X { get; set; }
        public int Y { get; set; }
        public int Width { get; set; }
        public int Height { get; set; }
        public bool Fullscreen { get; set; }
    }

    string MemoryPath => Path.Combine(DataDir, "window.json");

    /// <summary>
    /// The window of the last run, when there is one and it still lies on a monitor; false leaves the first-run
    /// placement to <see cref="WindowPlacement"/>. A --window size always wins.
    /// </summary>
    bool RestoreWindow()
    {
        if (m_o.WindowGiven || !File.Exists(MemoryPath)) return false;
        WindowMemory? m;
        try { m = JsonSerializer.Deserialize<WindowMemory>(File.ReadAllText(MemoryPath)); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The remembered window ({MemoryPath}) could not be read ({e.Message}); opening as on a first run.");
            return false;
        }
        if (m is null || m.Width < 240 || m.Height < 240 || m.Width > 16384 || m.Height > 16384) return false;
        if (!WindowPlacement.OnSomeMonitor(new ScreenArea(m.X, m.Y, m.Width, m.Height), Monitors()))
        {
            Log.Info($"The remembered window ({m.Width}x{m.Height} at {m.X},{m.Y}) is off every monitor; opening as on a first run.");
            return false;
        }
        Raylib.SetWindowSize(m.Width, m.Height);
        Raylib.SetWindowPosition(m.X, m.Y);
        (m_winX, m_winY, m_winW, m_winH) = (m.X, m.Y, m.Width, m.Height);
        m_restoreFullscreen = m.Fullscreen;
        return true;
    }

    /// <summary>After the window is shown: back to fullscreen when the last run ended there.</summary>
    void RestoreFullscreen()
    {
        if (m_restoreFullscreen && !IsFullscreen) ToggleFullscreen();
        m_restoreFullscreen = false;
    }

    static List<ScreenArea> Monitors()
    {
        var list = new List<ScreenArea>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new ScreenArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>At exit: keeps the window for the next start (not for scripted runs, which must not change the player's window).</summary>
    void RememberWindow()
    {
        if (!m_windowOpen || m_o.Frames is not null || m_o.Script is not null || m_winW <= 0) return;
        var m = new WindowMemory { X = m_winX, Y = m_winY, Width = m_winW, Height = m_winH, Fullscreen = IsFullscreen };
        try
        {
            Directory.CreateDirectory(DataDir);
            string tmp = MemoryPath + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(m));
            File.Move(tmp, MemoryPath, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window's size and place could not be kept ({e.Message}).");
        }
    }
}
