using ParkDrive.Engine;
using Raylib_cs;
using ParkDrive.Engine.Storage;

namespace ParkDrive.Desktop;

/// <summary>The window's side of crash reports: the one-line message after a crash, the notice on the next start.</summary>
sealed partial class WindowApp
{
    /// <summary>Seconds the "a report is waiting" notice stays at the top of the first screens.</summary>
    const float CrashNoticeSeconds = 8f;
    string? m_crashNotice;

    int OnCrash(Exception e)
    {
        string? path = CrashHandler.Report(e, $"the window loop, frame {m_frame}");
        // Save before anything else can fail: the world's shutdown writes the preferences (each step is guarded).
        if (m_world is not null)
        {
            try { m_world.Shutdown(); }
            catch (Exception se)
            {
                Log.Error($"Shutting down after the error failed: {se.Message}");
                m_world.Prefs.Save();
            }
        }
        ShowCrashLine(CrashReports.PlayerLine(path));
        return Program.ExitFailed;
    }

    /// <summary>Shows the line until the player closes the window or presses a key (a few frames in timed runs).</summary>
    void ShowCrashLine(string line)
    {
        // Whatever the failed frame left bound goes; the message draws with raylib's own font only.
        Raylib.EndTextureMode();
        Raylib.EndShaderMode();
        int frames = 0, limit = m_o.Frames is null && m_o.Script is null ? int.MaxValue : 30;
        while (!m_quit && !Raylib.WindowShouldClose() && frames++ < limit)
        {
            if (frames > 10 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(28, 30, 36, 255));
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            int size = Math.Clamp(w / 30, 14, 28);
            int lines = DrawWrapped(line, 24, h / 3, w - 48, size, Raylib_cs.Color.RayWhite);
            Raylib.DrawText("Press any key to close.", 24, h / 3 + (lines + 1) * (size + 4), size, Raylib_cs.Color.Gray);
            Raylib.EndDrawing();
        }
    }

    void DrawCrashNotice(EngineWorld world)
    {
        if (m_crashNotice is null) return;
        if (world.Time.UnscaledTime > CrashNoticeSeconds) { m_crashNotice = null; return; }
        int w = Raylib.GetScreenWidth();
        int size = Math.Clamp(w / 40, 12, 22);
        int lines = DrawWrapped(m_crashNotice, 12, 8, w - 24, size, default, measureOnly: true);
        Raylib.DrawRectangle(0, 0, w, 16 + lines * (size + 4), new Raylib_cs.Color(0, 0, 0, 200));
        DrawWrapped(m_crashNotice, 12, 8, w - 24, size, new Raylib_cs.Color(255, 214, 102, 255));
        Rlgl.DrawRenderBatchActive(); // in the picture before a screenshot reads the screen
    }

    /// <summary>Draws the text word-wrapped into the width; returns the number of lines.</summary>
    static int DrawWrapped(string text, int x, int y, int width, int size, Raylib_cs.Color color, bool measureOnly = false)
    {
        int lines = 0;
        string current = "";
        foreach (var word in text.Split(' '))
        {
            string next = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && Raylib.MeasureText(next, size) > width)
            {
                if (!measureOnly) Raylib.DrawText(current, x, y + lines * (size + 4), size, color);
                lines++;
                current = word;
            }
            else current = next;
        }
        if (current.Length > 0)
        {
            if (!measureOnly) Raylib.DrawText(current, x, y + lines * (size + 4), size, color);
            lines++;
        }
        return lines;
    }
}
