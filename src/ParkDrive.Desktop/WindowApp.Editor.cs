/*
 * Runs the level editor in the raylib window and switches between it and a test drive of the level
 * being edited. RunEditor owns the loop: a frame goes to DriveFrame while m_drive is set, and to
 * the editor otherwise. Both paths leave m_world on the world that Draw shows next. StartDrive and
 * EndDrive change the mode by setting and clearing m_drive. m_world is only borrowed from the
 * editor or the drive, so it is cleared before they are disposed at the end.
 */
using System.Diagnostics;
using ParkDrive.Engine;
using Raylib_cs;
using ParkDrive.Engine.Audio;
using EColor = ParkDrive.Engine.Color;
using GGame.Editor;
using GGame.Play;

namespace ParkDrive.Desktop;

sealed unsafe partial class WindowApp
{
    LevelEditor? m_editor;
    TestDrive? m_drive;

    /// <summary>--edit [FILE]: the level editor; a test drive runs the level in a world of its own and comes back.</summary>
    int RunEditor(string? path)
    {
        if (!m_o.WindowGiven) WindowPlacement.ApplySize(1400, 860);
        string dataDir = m_o.DataDir ?? DataPaths.DefaultDataDir();
        m_editor = LevelEditor.Open(path, dataDir, out string error);
        if (m_editor is null)
        {
            Console.Error.WriteLine($"ParkDrive: the level {path} cannot be edited: {error}.");
            return Program.ExitFailed;
        }
        Raylib.SetWindowTitle("ParkDrive - level editor");
        m_clock.Start();
        long last = m_clock.ElapsedTicks;
        bool first = true;
        try
        {
            while (!m_quit && !Raylib.WindowShouldClose())
            {
                var density = PixelDensity.Current();
                int w = density.PixelWidth, h = density.PixelHeight;
                float dt = first || m_o.FixedStep ? 1f / 60f : Raylib.GetFrameTime();
                first = false;
                if (m_drive is null && m_editor.DriveRequested) StartDrive();
                if (m_drive is not null) DriveFrame(dt, w, h);
                else
                {
                    m_editor.QuickClick = m_input.Discard();
                    HandleWindowKeys();
                    m_editor.Update(dt, w, h);
                    m_world = m_editor.World;
                }
                // DriveFrame may just have ended the drive, so the world to draw is made current
                // here for both paths. Draw is called directly, not through a world's RenderHook.
                m_world!.MakeCurrent();
                Draw();
                long now = m_clock.ElapsedTicks;
                if (m_frame > 1) m_stats.Add((now - last) * 1000.0 / Stopwatch.Frequency);
                last = now;
                if (m_o.Frames is { } n && m_frame >= n) break;
            }
        }
        catch (Exception e)
        {
            return OnCrash(e);
        }
        if (m_o.Frames is not null) m_stats.Print(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The editor and the drive own their worlds.
        m_world = null;
        // With m_world already null, the window's Dispose cannot dispose these worlds a second
        // time.
        m_drive?.Dispose();
        m_drive = null;
        m_editor.Dispose();
        m_editor = null;
        return m_screenshotFailed || (m_o.Screenshot is not null && !m_screenshotTaken) ? Program.ExitFailed : Program.ExitOk;
    }

    void StartDrive()
    {
        // Cleared before the start is tried, so a failed start is not repeated on the next frame.
        m_editor!.DriveRequested = false;
        m_drive = TestDrive.Start(m_editor.Doc.Save(), m_editor.WorldScene, out string error, headless: false);
        if (m_drive is null)
        {
            m_editor.World.MakeCurrent();
            Log.Warning("editor: no test drive: " + error);
            return;
        }
        if (m_audio!.Ready) m_drive.World.GetSystem<AudioSystem>().Backend = m_audio;
        m_input.ReleaseAll(m_drive.World);
        Raylib.SetWindowTitle("ParkDrive - test drive (F5: back to the editor)");
    }

    void DriveFrame(float dt, int w, int h)
    {
        var world = m_drive!.World;
        m_world = world;
        world.MakeCurrent();
        world.ScreenWidth = w;
        world.ScreenHeight = h;
        world.HasFocus = Raylib.IsWindowFocused();
        m_input.Density = PixelDensity.Current();
        m_input.Poll(world);
        HandleWindowKeys();
        world.Frame(dt);
        // Back after a result, or whenever the author asks.
        var gp = GamePlay.Instance;
        bool ended = m_drive.LastWin is not null && gp is not null && gp.GameState == GameState.Result;
        // F5 during play stores 0, which ends the drive in this same frame. A result at time 12.0
        // stores 12.0, and the editor returns on the first frame at or after 13.5. The test for a
        // negative value keeps a standing result from moving that time on each frame.
        if (Raylib.IsKeyPressed(KeyboardKey.F5) || ended && m_drive.Attempts > 0 && m_driveEndedAt < 0f) m_driveEndedAt = ended ? world.Time.UnscaledTime : 0f;
        // A won drive shows its result a moment before the editor comes back.
        if (m_driveEndedAt >= 0f && world.Time.UnscaledTime >= m_driveEndedAt + (m_driveEndedAt > 0f ? 1.5f : 0f)) EndDrive();
    }

    /// <summary>
    /// Negative means no end is pending, 0 means leave at once, and a positive value is the drive
    /// world's unscaled time when the result was seen.
    /// </summary>
    float m_driveEndedAt = -1f;

    void EndDrive()
    {
        // Taken before the drive is disposed; it stays null when there was no win.
        var win = m_drive!.LastWin;
        m_drive.Dispose();
        m_drive = null;
        m_driveEndedAt = -1f;
        m_world = m_editor!.World;
        m_world.MakeCurrent();
        m_editor.DriveEnded(win);
        Raylib.SetWindowTitle("ParkDrive - level editor");
    }

    void DrawEditorOverlay(int w, int h)
    {
        // Draw calls this in every mode, and without an editor there is nothing to add.
        if (m_editor is null) return;
        if (m_drive is null) m_editor.DrawOverlay(m_painter!, w, h);
        else
        {
            // Bottom middle, where a test drive shows no banner: the corners hold the game's own buttons.
            int x = (w - 330) / 2, y = h - 34;
            Raylib.DrawRectangle(x, y, 330, 34, new Raylib_cs.Color(10, 14, 24, 200));
            m_painter!.DrawOverlayText("TEST DRIVE - F5: back to the editor", x + 10, y + 8, 16, EColor.White);
        }
    }
}
