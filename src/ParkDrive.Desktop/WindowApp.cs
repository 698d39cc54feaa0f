/*
 * Carries the desktop program from opening the window to closing it, and measures its frames. Run
 * prepares raylib and the drawing objects, then hands over to RunReplay or RunEditor, or builds
 * the game world and loops over it. In the game, world.Frame reaches Draw through RenderHook,
 * while the other two modes call Draw themselves. Draw counts m_frame, on which the statistics,
 * the screenshot and the frame limit depend. Dispose comes after Run and frees things in a fixed
 * order. FrameStats gathers the timings and prints them when a run ends.
 */
using System.Diagnostics;
using ParkDrive.Engine;
using Raylib_cs;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;
using EColor = ParkDrive.Engine.Color;

namespace ParkDrive.Desktop;

/// <summary>
/// The game in a window: a resizable raylib window of any shape (portrait by default) that runs the engine loop
/// on the measured frame time, draws the 3D view and the UI, plays sound, and shuts down cleanly (everything
/// raylib owns is freed before the window closes, and the preferences are flushed).
/// </summary>
sealed unsafe partial class WindowApp : IDisposable
{
    readonly DesktopOptions m_o;
    EngineWorld? m_world;
    TextureCache? m_textures;
    Renderer3D? m_renderer;
    UiPainter? m_painter;
    RaylibAudio? m_audio;
    readonly InputBridge m_input = new();
    bool m_windowOpen;
    /// <summary>
    /// Set from the Ctrl+C and SIGTERM handlers, which run on other threads, and read by the loops;
    /// volatile makes the change visible there.
    /// </summary>
    volatile bool m_quit;
    /// <summary>
    /// Frames drawn so far, raised at the start of Draw, so it is 1 while the first frame is drawn.
    /// </summary>
    int m_frame;
    /// <summary>
    /// Taken means that the one attempt was made, failed that it went wrong; both decide the exit
    /// code.
    /// </summary>
    bool m_screenshotFailed, m_screenshotTaken;
    readonly FrameStats m_stats = new();
    readonly DrivingAllocations m_driving = new();
    LevelWarmUp? m_warmUp;
    RenderScale? m_scale;
    readonly Stopwatch m_clock = new();
    /// <summary>How long the last frame took, its wait included: the next frame's time step.</summary>
    float m_frameSeconds = 1f / 60f;
    bool m_hadFocus = true;
    /// <summary>
    /// The last vibration count seen by Nudge; a higher count starts a new shake.
    /// </summary>
    int m_vibrations;
    /// <summary>
    /// Unscaled world time at which the current shake began, or negative when there is none.
    /// </summary>
    float m_nudgeStart = -1f;

    /// <summary>A vibration shows as a short, small shake of the picture (the desktop has no motor).</summary>
    const float NudgeSeconds = 0.18f, NudgePixels = 4f;

    public WindowApp(DesktopOptions options) => m_o = options;

    public int Run()
    {
        // Hidden until it is sized and placed on its monitor.
        // High density: the framebuffer gets the screen's own pixels, and the UI is drawn over them (PixelDensity).
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow | ConfigFlags.HighDpiWindow;
        if (m_o.Msaa) flags |= ConfigFlags.Msaa4xHint;
        // Flags must be set before InitWindow, since multisampling and the hidden start are chosen
        // when the window is created.
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        StartClock.Enable(m_o.Timing);
        StartClock.Mark("main");
        Raylib.InitWindow(m_o.Width, m_o.Height, "ParkDrive");
        StartClock.Mark("window");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            return Program.ExitFailed;
        }
        // Set only once the window is ready, so that Dispose does not close one that never opened.
        m_windowOpen = true;
        WindowIcon.Apply();
        if (!RestoreWindow()) WindowPlacement.Apply(m_o);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        RestoreFullscreen();
        CrashReports.GlRenderer = GlInfo.Query();
        Log.Info($"GL: {CrashReports.GlRenderer}");
        Raylib.SetWindowMinSize(240, 240);
        // Escape is raylib's default exit key and would otherwise make WindowShouldClose true.
        Raylib.SetExitKey(KeyboardKey.Null);
        // This limit holds for the replay and editor loops, which have no pacer; the game loop
        // turns it off further down.
        Raylib.SetTargetFPS(m_o.Fps);
        Console.CancelKeyPress += OnCancel;
        // A polite kill (SIGTERM) also ends the loop, so the world shuts down and saves as on a close.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; m_quit = true; });

        // Created first because the renderer, the painter and the warm-up all draw on this one
        // cache.
        m_textures = new TextureCache();
        m_renderer = new Renderer3D(m_textures);
        if (!m_renderer.ShaderReady) Log.Warning("The lit shader did not compile; surfaces draw unlit.");
        m_painter = new UiPainter(m_textures);
        m_warmUp = new LevelWarmUp(m_textures, m_painter);
        // Screenshots and fixed-step runs repeat exactly: full resolution unless a scale is asked for.
        m_scale = new RenderScale(m_o.RenderScale ?? (m_o.FixedStep || m_o.Screenshot is not null ? 1f : null), m_o.Fps > 0 ? 1000.0 / m_o.Fps : 1000.0 / 60.0);
        m_audio = new RaylibAudio();
        StartClock.Mark("renderer+fonts+audio");

        if (m_o.Replay is not null) return RunReplay(m_o.Replay);
        if (m_o.Edit) return RunEditor(m_o.EditFile);
        var worldOptions = new WorldOptions
        {
            DataDir = m_o.DataDir,
            Seed = m_o.Seed ?? Environment.TickCount,
            Headless = false,
            LogToFile = true,
            ScreenWidth = PixelDensity.Current().PixelWidth,
            ScreenHeight = PixelDensity.Current().PixelHeight,
        };
        m_world = new EngineWorld(worldOptions);
        m_textures.DiskCache = new SpriteDiskCache(m_world.DataDir);
        if (m_audio.Ready) m_world.GetSystem<AudioSystem>().Backend = m_audio;
        // From here on, m_world.Frame draws the picture, so m_frame has already moved on when
        // Frame returns.
        m_world.RenderHook = Draw;
        m_crashNotice = CrashReports.AnnounceWaiting(m_world.DataDir);
        StartClock.Mark("world");
        if (m_o.Timing) m_world.Scenes.SceneLoaded += (scene, _) => StartClock.Mark(scene.Name);
        if (!GameLauncher.Boot(m_world, m_o)) return Program.ExitFailed;
        StartClock.Mark("boot");
        HookMyLevels(m_world);
        // Disposed when Run returns, which takes the handler off the static event.
        using var replayButton = HookReplayButton();
        InputScript? script = m_o.LoadedScript;
        if (script is null && m_o.Script is not null)
        {
            script = InputScript.Load(m_o.Script, Console.Error);
            if (script is null) return Program.ExitUsage;
        }

        using var probe = Environment.GetEnvironmentVariable("PARKDRIVE_ALLOC_PROBE") == "1" ? new AllocationProbe() : null;
        m_clock.Start();
        // The game paces its own frames, so it knows what each frame's work took apart from the wait for its turn.
        Raylib.SetTargetFPS(0);
        // Waits out the rest of each frame in place of raylib's own limiter, which was just set to
        // 0.
        var pacer = new FramePacer(m_clock, m_o.Fps);
        long last = m_clock.ElapsedTicks;
        bool first = true;
        try
        {
        while (!m_quit && !Raylib.WindowShouldClose())
        {
            var density = PixelDensity.Current();
            m_world.ScreenWidth = density.PixelWidth;
            m_world.ScreenHeight = density.PixelHeight;
            m_input.Density = density;
            bool focus = Raylib.IsWindowFocused();
            // Only on the change from focused to unfocused: key releases that happen in another
            // window are not seen here, so held input would stick.
            if (!focus && m_hadFocus) m_input.ReleaseAll(m_world);
            m_hadFocus = focus;
            m_world.HasFocus = focus;
            m_input.Poll(m_world);
            HandleWindowKeys();
            HandleDroppedFiles(m_world);
            if (script is not null)
            {
                script.Apply(m_world.Input, m_world.Time.UnscaledTime, 1f / 60f);
                if (script.QuitRequested) break;
            }

            // The first frame has no measured time yet, and fixed-step runs must not depend on
            // one. Both use the frame rate, with 60 standing in for 0 and at least 30: a limit of
            // 144 gives 1/144 s, and a limit of 20 gives 1/30 s.
            float dt = first || m_o.FixedStep ? 1f / Math.Max(30, m_o.Fps == 0 ? 60 : m_o.Fps) : m_frameSeconds;
            first = false;
            m_driving.BeforeFrame(m_world);
            m_world.Frame(dt);
            m_driving.AfterFrame(m_world, m_world.Time.UnscaledTime);
            if (m_frame == 1) StartClock.Mark("first-frame");
            StartClock.AfterFrame(m_o.Timing);
            // Measured before the wait, so the resolution scale sees the work of the frame and not
            // the idle time.
            m_scale!.AddFrame((m_clock.ElapsedTicks - last) * 1000.0 / Stopwatch.Frequency);
            pacer.Wait();
            long now = m_clock.ElapsedTicks;
            // Measured after the wait, so the next step covers the whole time that passed.
            m_frameSeconds = (float)((now - last) / (double)Stopwatch.Frequency);
            // The first frame is left out, as its time includes one-time work since before the
            // loop.
            if (m_frame > 1) m_stats.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            if (m_frame == 120) m_stats.MarkSteady();
            last = now;
            if (m_o.Frames is { } n && m_frame >= n) break;
            if (m_o.MaxSeconds is { } s && m_world.Time.UnscaledTime >= s) break;
            // Thrown inside the try, so it takes the same way through OnCrash as any other
            // exception.
            if (m_o.DevCrashFrame == m_frame) throw new DeveloperCrashException(m_frame);
        }
        }
        catch (Exception e)
        {
            return OnCrash(e);
        }
        if (m_o.Timing || m_o.Frames is not null) m_stats.Print(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (m_o.Timing) m_driving.Print();
        if (m_o.Timing && m_frame > 0)
        {
            var pt = m_renderer!.PassTicks;
            // Turns a tick total over the run into milliseconds per frame: at 10,000,000 ticks a
            // second and 500 frames, 5,000,000 ticks print as 1.00 ms.
            double k = 1000.0 / Stopwatch.Frequency / m_frame;
            Console.WriteLine($"3D view at {m_scale!.Scale:0.###} of the window's resolution at exit");
            Console.WriteLine($"3D passes per frame: sky {pt[0] * k:0.00} ms, opaque {pt[1] * k:0.00}, shadows {pt[2] * k:0.00}, transparent {pt[3] * k:0.00}, particles {pt[4] * k:0.00}");
        }
        if (m_o.Timing && m_world is not null)
        {
            Console.WriteLine($"font atlases: {m_painter!.FontInfo}");
            Console.WriteLine($"textures: {m_textures!.Usage.Count} ({m_textures.Usage.Bytes / 1048576.0:0.0} MB); managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB ({GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} MB committed); text layouts: {m_painter!.Relayouts}; last frame {m_renderer!.DrawCalls} draw calls ({m_renderer.Triangles} triangles) of {RenderWorld.Of(m_world).Renderers.Count} renderers, {m_world.FindSystem<UISystem>()?.DrawItemCount ?? 0} UI items");
        }
        probe?.Print();
        if (m_o.Screenshot is not null && !m_screenshotTaken) Log.Error("No frame was drawn, so no screenshot was saved.");
        return m_screenshotFailed || (m_o.Screenshot is not null && !m_screenshotTaken) ? Program.ExitFailed : Program.ExitOk;
    }

    void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        // Cancelling the default action keeps the process alive, so the loop can end by itself and
        // the world is shut down in order.
        e.Cancel = true;
        m_quit = true;
    }

    void Draw()
    {
        var world = m_world!;
        m_frame++;
        // Drawn in framebuffer pixels (more than the window's units on a high-density screen).
        var density = PixelDensity.Current();
        int w = density.PixelWidth, h = density.PixelHeight;
        // The world fills the whole window whatever its shape (the UI keeps its portrait column inside it).
        Vector2 nudge = Nudge(world);
        // Whole pixels, because the camera rectangles and the stretched picture are placed at
        // integer positions.
        int vx = (int)MathF.Round(nudge.X), vy = (int)MathF.Round(nudge.Y);
        int vw = w, vh = h;

        m_warmUp!.BeforeDraw(world);
        long t0 = Stopwatch.GetTimestamp();
        DrawOffscreenCameras(world);
        // Below full resolution the world is drawn into a smaller picture first, then stretched over the window.
        var scaled = m_scale!.Target(w, h);
        bool any = false;
        if (scaled is { } st)
        {
            // The small picture is drawn without the shake; Present applies the offset when it
            // stretches it. This must end before BeginDrawing, as the target has to be complete by
            // then.
            Raylib.BeginTextureMode(st);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            any = DrawWindowCameras(world, 0, 0, st.Texture.Width, st.Texture.Height, st.Texture.Width, st.Texture.Height);
            Raylib.EndTextureMode();
        }

        Raylib.BeginDrawing();
        density.BeginPixelSpace();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (scaled is { } target) { if (any) RenderScale.Present(target, vx, vy, vw, vh); }
        else any = DrawWindowCameras(world, vx, vy, vw, vh, w, h);
        // With no window camera the view gets a plain fill, and the UI still goes over it.
        if (!any) Raylib.DrawRectangle(vx, vy, vw, vh, Conv.ToRl(EColor.Hex("#22262E")));
        long t1 = Stopwatch.GetTimestamp();
        // Drawn after the stretch, so the UI keeps the window's full resolution even when the 3D
        // view is scaled down.
        m_painter!.Draw(world, nudge);
        long t2 = Stopwatch.GetTimestamp();
        if (m_o.Dev) DrawDevOverlay(world);
        DrawCrashNotice(world);
        DrawViewerOverlay(w, h);
        DrawEditorOverlay(w, h);
        TakeUserScreenshot();
        DrawToast(w, h);

        // Needs both a path and a frame limit. It runs before EndDrawing because the swap may
        // leave the back buffer undefined.
        if (m_o.Screenshot is { } path && m_o.Frames is { } last && m_frame >= last) SaveScreenshot(path);
        Raylib.EndDrawing();
        m_audio?.EndFrame();
        // Starts after frame 120, where MarkSteady is called in the game loop, so loading and
        // warm-up do not blur the averages.
        if (m_frame > 120) m_stats.AddPhases(t1 - t0, t2 - t1, Stopwatch.GetTimestamp() - t2);
    }

    /// <summary>The cameras that draw to the window, into the rectangle (vx, vy, vw, vh) of a target of tw x th.</summary>
    bool DrawWindowCameras(EngineWorld world, int vx, int vy, int vw, int vh, int tw, int th)
    {
        var cams = RenderWorld.Of(world).Cameras;
        bool any = false;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            // Cameras with a target texture were already drawn by DrawOffscreenCameras.
            if (cam.TargetTexture is not null) continue;
            var r = cam.Viewport;
            // Viewports are fractions with y counted from the bottom, while the result counts from
            // the top. With vh 800, a camera at Y 0.5 and Height 0.5 gets cy 0, the upper half; at
            // Y 0 it gets cy 400, the lower half.
            int cx = vx + (int)(r.X * vw), cw = (int)(r.Width * vw), ch = (int)(r.Height * vh);
            int cy = vy + vh - (int)((r.Y + r.Height) * vh);
            m_renderer!.DrawCamera(world, cam, cx, cy, cw, ch, tw, th);
            any = true;
        }
        return any;
    }

    Vector2 Nudge(EngineWorld world)
    {
        float now = world.Time.UnscaledTime;
        int count = ParkDrive.Platform.Vibration.VibrationPlugin.VibrationCount;
        if (count != m_vibrations)
        {
            // A count that went down is only taken over and causes no shake.
            if (count > m_vibrations) m_nudgeStart = now;
            m_vibrations = count;
        }
        if (m_nudgeStart < 0f) return Vector2.Zero;
        float u = (now - m_nudgeStart) / NudgeSeconds;
        if (u >= 1f) { m_nudgeStart = -1f; return Vector2.Zero; }
        // Three full swings that fade to nothing over the 0.18 s. At 0.015 s, u is 1/12 and the
        // sine is 1, so the picture moves about 3.7 pixels sideways and 1.5 down.
        float a = NudgePixels * (1f - u) * MathF.Sin(u * MathF.PI * 6f);
        return new Vector2(a, a * 0.4f);
    }

    void DrawOffscreenCameras(EngineWorld world)
    {
        var cams = RenderWorld.Of(world).Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (cam.TargetTexture is null) continue;
            var rt = m_textures!.RenderTarget(cam.TargetTexture, cam.TargetWidth, cam.TargetHeight);
            Raylib.BeginTextureMode(rt);
            // Cleared to transparent, so whatever shows this texture can let its background
            // through where nothing was drawn.
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            m_renderer!.DrawCamera(world, cam, 0, 0, rt.Texture.Width, rt.Texture.Height, rt.Texture.Width, rt.Texture.Height);
            Raylib.EndTextureMode();
        }
    }

    void DrawDevOverlay(EngineWorld world)
    {
        // The lower bound avoids dividing by zero when a frame took no measurable time.
        string line = $"{1f / MathF.Max(m_frameSeconds, 1e-4f):0} fps  {m_renderer!.DrawCalls} draws  {RenderWorld.Of(world).Renderers.Count} renderers";
        m_painter!.DrawOverlayText(line, 8, 8, 18, EColor.White);
    }

    void SaveScreenshot(string path)
    {
        if (m_screenshotTaken) return;
        // Set before the attempt, so a failed save is not tried again; m_screenshotFailed records
        // the failure.
        m_screenshotTaken = true;
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // What is still batched (overlays drawn last) must reach the picture first.
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            int distinct = CountColours(img, 64);
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) { Log.Error($"The screenshot could not be written to {full}."); m_screenshotFailed = true; return; }
            // The file stays on disk, but a picture of a single colour makes the run fail.
            if (distinct < 2) { Log.Error($"The screenshot {full} is blank (one colour)."); m_screenshotFailed = true; return; }
            Console.WriteLine($"screenshot: {full} ({distinct}+ colours)");
        }
        catch (IOException e)
        {
            Log.Error($"The screenshot could not be written: {e.Message}");
            m_screenshotFailed = true;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"The screenshot could not be written: {e.Message}");
            m_screenshotFailed = true;
        }
    }

    /// <summary>Distinct colours on a coarse grid, stopping at <paramref name="enough"/>.</summary>
    static int CountColours(Raylib_cs.Image img, int enough)
    {
        // A picture that cannot be read as 32-bit RGBA counts as colourful enough, so it is not
        // reported as blank.
        if (img.Format != PixelFormat.UncompressedR8G8B8A8 || img.Data == null) return enough;
        var seen = new HashSet<uint>();
        uint* px = (uint*)img.Data;
        for (int y = 0; y < img.Height; y += 7)
            for (int x = 0; x < img.Width; x += 7)
            {
                // Alpha is forced to full, so pixels that differ only in alpha count as one
                // colour. Every seventh pixel both ways is read: a 1400 by 860 picture gives at
                // most 200 x 123 samples.
                seen.Add(px[y * img.Width + x] | 0xFF000000u);
                if (seen.Count >= enough) return enough;
            }
        return seen.Count;
    }

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancel;
        // The world first (its sounds stop through the backend), then every raylib resource, then the window.
        if (m_world is not null)
        {
            // A failure here is logged and must not keep the resources below from being freed.
            try { m_world.Dispose(); }
            catch (Exception e) { Log.Error($"Shutting the world down failed: {e}"); }
        }
        m_painter?.Dispose();
        m_renderer?.Dispose();
        m_scale?.Dispose();
        m_textures?.Dispose();
        m_audio?.Dispose();
        // Called while the window is still open, since its size and place cannot be asked for
        // after CloseWindow.
        RememberWindow();
        if (m_windowOpen) Raylib.CloseWindow();
        m_windowOpen = false;
        // Last, so that errors from the steps above still reach the file.
        Log.CloseFile();
    }
}

/// <summary>Frame times of a run: median, 95th percentile, worst, and the process's peak memory.</summary>
sealed class FrameStats
{
    readonly List<double> m_ms = new(4096);
    /// <summary>
    /// Negative until MarkSteady is called; Print then leaves the steady figures out.
    /// </summary>
    long m_steadyBytes = -1;
    int m_steadyFrame, m_steadyGcs;
    TimeSpan m_steadyCpu;

    /// <summary>
    /// Stops at a million entries so that a long run cannot grow the list without end; later frames
    /// are not counted.
    /// </summary>
    public void Add(double ms) { if (m_ms.Count < 1_000_000) m_ms.Add(ms); }

    /// <summary>
    /// Sums of Stopwatch ticks, with the number of frames they cover.
    /// </summary>
    long m_scene, m_ui, m_present, m_phaseFrames;

    /// <summary>Time spent submitting the 3D view, the UI, and presenting (where software GL rasterises).</summary>
    public void AddPhases(long scene, long ui, long present)
    {
        m_scene += scene; m_ui += ui; m_present += present; m_phaseFrames++;
    }

    /// <summary>From here on the run counts as steady: managed allocation is measured.</summary>
    public void MarkSteady()
    {
        // Counts the calling thread only, so Print must run on the same thread for the difference
        // to mean anything.
        m_steadyBytes = GC.GetAllocatedBytesForCurrentThread();
        // An index into the samples, not m_frame: when the game calls this at frame 120, 119 times
        // are stored because the first was skipped.
        m_steadyFrame = m_ms.Count;
        m_steadyGcs = GC.CollectionCount(0);
        m_steadyCpu = Process.GetCurrentProcess().TotalProcessorTime;
    }

    public void Print(int w, int h)
    {
        if (m_ms.Count == 0) return;
        // Read before this report allocates its own copies and strings.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        TimeSpan cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var sorted = m_ms.ToArray();
        Array.Sort(sorted);
        // For an even count this is the upper of the two middle values: four samples give index 2.
        double median = sorted[sorted.Length / 2];
        // With 200 samples this is index 190; the bound keeps the index inside the array.
        double p95 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
        double max = sorted[^1];
        long peak = PeakRssKb("VmHWM:"), now = PeakRssKb("VmRSS:");
        string alloc = "";
        // At least one sample after the mark is required, as both averages divide by that number.
        if (m_steadyBytes >= 0 && m_ms.Count > m_steadyFrame)
        {
            double perFrame = (allocated - m_steadyBytes) / (double)(m_ms.Count - m_steadyFrame);
            // Every thread of the process: software GL rasterises on its own threads.
            double cpuMs = (cpu - m_steadyCpu).TotalMilliseconds / (m_ms.Count - m_steadyFrame);
            alloc = $"; steady {perFrame:0} B/frame managed, {GC.CollectionCount(0) - m_steadyGcs} gen0 GCs; CPU {cpuMs:0.0} ms/frame (all threads)";
        }
        if (m_phaseFrames > 0)
        {
            double k = 1000.0 / Stopwatch.Frequency / m_phaseFrames;
            Console.WriteLine($"phases per frame: 3D {m_scene * k:0.00} ms, UI {m_ui * k:0.00} ms, present {m_present * k:0.00} ms");
        }
        Console.WriteLine($"frames: {sorted.Length} at {w}x{h}, frame time median {median:0.00} ms, p95 {p95:0.00} ms, max {max:0.00} ms; peak RSS {(peak > 0 ? $"{peak / 1024.0:0.0} MB" : "unknown")} (now {now / 1024.0:0.0} MB){alloc}");
    }

    /// <summary>
    /// Reads a memory field in kB from Linux's process status: a line with "VmHWM:" and "123456 kB"
    /// gives 123456. Where the file or the field is missing, or the number cannot be parsed, the
    /// result is -1.
    /// </summary>
    static long PeakRssKb(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(field.Length).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (FormatException) { }
        return -1;
    }
}
