/*
 * Plays a replay file in the window, and lets the running game open that same viewer as a second
 * process. RunReplay loops over the viewer's world until the window, the viewer or a frame limit
 * ends it. HookReplayButton subscribes OpenViewerProcess to a static event and returns an Unhook
 * that removes it again. OpenViewerProcess writes the replay to a scratch folder and starts this
 * program on it with --replay.
 */
using System.Diagnostics;
using ParkDrive.Engine;
using Raylib_cs;
using ParkDrive.Engine.Audio;

namespace ParkDrive.Desktop;

sealed unsafe partial class WindowApp
{
    /// <summary>
    /// Set by RunReplay and null in the other modes, where DrawViewerOverlay therefore draws
    /// nothing.
    /// </summary>
    ReplayViewer? m_viewer;

    /// <summary>--replay FILE in the window: the replay's own world, drawn like the game, under the viewer's bar.</summary>
    int RunReplay(string path)
    {
        m_viewer = ReplayViewer.Open(path, out string error);
        if (m_viewer is null)
        {
            Console.Error.WriteLine($"ParkDrive: the replay {path} cannot be played: {error}.");
            return Program.ExitFailed;
        }
        m_world = m_viewer.World;
        if (m_audio!.Ready) m_world.GetSystem<AudioSystem>().Backend = m_audio;
        Raylib.SetWindowTitle("ParkDrive - replay");
        m_clock.Start();
        long last = m_clock.ElapsedTicks;
        bool first = true;
        while (!m_quit && !Raylib.WindowShouldClose() && !m_viewer.CloseRequested)
        {
            var density = PixelDensity.Current();
            int w = density.PixelWidth, h = density.PixelHeight;
            // The world may be another after "again": always draw the viewer's current one.
            m_world = m_viewer.World;
            m_world.ScreenWidth = w;
            m_world.ScreenHeight = h;
            float dt = first || m_o.FixedStep ? 1f / 60f : Raylib.GetFrameTime();
            first = false;
            m_viewer.Update(dt, w, h);
            // Update can swap the world, so it is read again before it is made current and its
            // camera is placed.
            m_world = m_viewer.World;
            m_world.MakeCurrent();
            m_viewer.PlaceCamera();
            Draw();
            long now = m_clock.ElapsedTicks;
            if (m_frame > 1) m_stats.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
            if (m_o.Frames is { } n && m_frame >= n) break;
        }
        if (m_o.Frames is not null) m_stats.Print(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The viewer owns its world: it goes with the viewer, not with the window's dispose.
        m_world = null;
        m_viewer.Dispose();
        m_viewer = null;
        // A screenshot that was asked for but never taken counts as a failure, for instance when
        // the window is closed before the last requested frame.
        return m_screenshotFailed || (m_o.Screenshot is not null && !m_screenshotTaken) ? Program.ExitFailed : Program.ExitOk;
    }

    void DrawViewerOverlay(int w, int h) => m_viewer?.DrawOverlay(m_painter!, w, h);

    Process? m_viewerProcess;

    /// <summary>The win pop-up's REPLAY opens the viewer as a program of its own, so the game's world stays untouched.</summary>
    IDisposable HookReplayButton()
    {
        // The event is static and would keep this window reachable, so the same delegate is held
        // for the removal.
        Action<GGame.Replay.ReplayFile> handler = OpenViewerProcess;
        GGame.Replay.ReplayViewing.Requested += handler;
        return new Unhook(() => GGame.Replay.ReplayViewing.Requested -= handler);
    }

    void OpenViewerProcess(GGame.Replay.ReplayFile replay)
    {
        // One viewer at a time: a request made while one runs is dropped.
        if (m_viewerProcess is { HasExited: false }) return;
        // Each launch gets a folder of its own, so the cleanup on exit removes only that viewer's
        // files.
        string dir = Path.Combine(Path.GetTempPath(), "pd-view-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            Directory.CreateDirectory(dir);
            string file = Path.Combine(dir, "watch" + GGame.Replay.ReplayFile.Extension);
            File.WriteAllBytes(file, replay.ToBytes());
            string exe = Environment.ProcessPath ?? "dotnet";
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
            // Run as "dotnet ParkDrive.dll": the viewer needs the program's own assembly.
            if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
                psi.ArgumentList.Add(typeof(WindowApp).Assembly.Location);
            // The scratch folder doubles as the viewer's data folder, which keeps the second
            // process out of this game's data. Separate list entries let paths with spaces through
            // unharmed.
            foreach (string a in new[] { "--replay", file, "--data-dir", dir, "--window", $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}" })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi);
            // Thrown so that a start without a process is logged by the catch below like the other
            // failures.
            if (p is null) throw new IOException("the viewer did not start");
            // Without this the Exited event is not raised and the folder would stay.
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) =>
            {
                try { Directory.Delete(dir, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            };
            m_viewerProcess = p;
            Log.Info($"replay: watching level {replay.Header.Level} in the viewer (process {p.Id})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            Log.Warning($"replay: the viewer could not be opened: {e.Message}");
        }
    }

    sealed class Unhook(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
