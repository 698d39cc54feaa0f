using ParkDrive.Engine;
using Raylib_cs;
using EColor = ParkDrive.Engine.Color;
using GGame.Play;
using GGame.Replay;

namespace ParkDrive.Desktop;

/// <summary>
/// Watching a replay in the window: the attempt re-runs in its own world (its HUD shows the recorded wheel, lever
/// and pedals moving) while the viewer's free orbit camera looks at the car (drag to turn, wheel to zoom). A bar at
/// the bottom pauses, picks 0.5x / 1x / 2x, plays it again and closes; Space, 1/2/3, R and Escape do the same.
/// </summary>
sealed class ReplayViewer : IDisposable
{
    readonly ReplayFile m_file;
    readonly Action<EngineWorld>? m_level;
    ReplaySession m_session;
    float m_speed = 1f;
    float m_budget;
    bool m_paused;
    float m_yaw = 200f, m_pitch = 28f, m_distance = 13f;
    bool m_dragging;
    Vector2 m_lastMouse;
    int m_hover = -1;

    static readonly string[] s_labels = ["PAUSE", "0.5x", "1x", "2x", "AGAIN", "CLOSE"];
    readonly Rectangle[] m_buttons = new Rectangle[s_labels.Length];

    public bool CloseRequested { get; private set; }
    public EngineWorld World => m_session.Host.World;

    ReplayViewer(ReplayFile file, ReplaySession session, Action<EngineWorld>? level)
    {
        m_file = file;
        m_session = session;
        m_level = level;
    }

    /// <summary>Reads the replay and boots its world; null with the reason when it cannot be played.</summary>
    public static ReplayViewer? Open(string path, out string error)
    {
        var file = ReplayFile.Load(path, out error);
        if (file is null) return null;
        var level = ReplayCommand.LevelBeside(path, file, out error);
        if (error.Length > 0) return null;
        var session = ReplaySession.Open(file, out error, headless: false, beforeBoot: level);
        if (session is null) return null;
        if (!session.RunToStart())
        {
            session.Dispose();
            error = "the recorded level never began loading";
            return null;
        }
        return new ReplayViewer(file, session, level);
    }

    /// <summary>The recorded screen size, so the window opens the shape the attempt was played in.</summary>
    public static bool TryRecordedSize(string path, out int width, out int height)
    {
        var file = ReplayFile.Load(path, out _);
        width = file?.Header.ScreenWidth ?? 0;
        height = file?.Header.ScreenHeight ?? 0;
        return file is not null;
    }

    /// <summary>Reads the mouse and keys (the replay world gets only its recorded input) and steps the replay.</summary>
    public void Update(float realDt, int windowWidth, int windowHeight)
    {
        HandleInput(windowWidth, windowHeight);
        if (m_paused || m_session.Done) return;
        // Recorded frames play at their own pace times the speed; a slow machine drops picture, not frames.
        m_budget += realDt * m_speed;
        int steps = 0;
        while (m_budget > 0f && !m_session.Done && steps < 8)
        {
            if (!m_session.StepFrame()) break;
            m_budget -= m_session.LastFrameTime;
            steps++;
        }
        if (steps == 8) m_budget = 0f;
    }

    void HandleInput(int w, int h)
    {
        LayoutButtons(w, h);
        // Its buttons are laid out in framebuffer pixels, the mouse comes in window units.
        var m = PixelDensity.Current().WindowToPixels(Raylib.GetMousePosition());
        var mouse = new System.Numerics.Vector2(m.X, m.Y);
        m_hover = -1;
        for (int i = 0; i < m_buttons.Length; i++)
            if (Raylib.CheckCollisionPointRec(mouse, m_buttons[i])) m_hover = i;

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            if (m_hover >= 0) Press(m_hover);
            else { m_dragging = true; m_lastMouse = m; }
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) m_dragging = false;
        if (m_dragging)
        {
            var d = m - m_lastMouse;
            m_lastMouse = m;
            m_yaw += d.X * 0.3f;
            m_pitch = Math.Clamp(m_pitch + d.Y * 0.2f, 5f, 80f);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) m_distance = Math.Clamp(m_distance * MathF.Pow(0.88f, wheel), 4f, 40f);

        if (Raylib.IsKeyPressed(KeyboardKey.Space)) Press(0);
        if (Raylib.IsKeyPressed(KeyboardKey.One)) Press(1);
        if (Raylib.IsKeyPressed(KeyboardKey.Two)) Press(2);
        if (Raylib.IsKeyPressed(KeyboardKey.Three)) Press(3);
        if (Raylib.IsKeyPressed(KeyboardKey.R)) Press(4);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) Press(5);
    }

    void Press(int button)
    {
        switch (button)
        {
            case 0: m_paused = !m_paused; break;
            case 1: m_speed = 0.5f; m_paused = false; break;
            case 2: m_speed = 1f; m_paused = false; break;
            case 3: m_speed = 2f; m_paused = false; break;
            case 4: Again(); break;
            case 5: CloseRequested = true; break;
        }
    }

    void Again()
    {
        var fresh = ReplaySession.Open(m_file, out string error, headless: false, beforeBoot: m_level);
        if (fresh is null || !fresh.RunToStart())
        {
            Log.Error($"replay: it could not be played again: {error}");
            fresh?.Dispose();
            return;
        }
        m_session.Dispose();
        m_session = fresh;
        m_budget = 0f;
        m_paused = false;
    }

    /// <summary>Puts the replay world's camera on the orbit round the car; called after the world placed its own cameras.</summary>
    public void PlaceCamera()
    {
        var gp = GamePlay.Instance;
        if (gp is null || !gp || gp.GameCamera is null) return;
        Vector3 target = gp.Car ? gp.Car!.Transform.Position + new Vector3(0f, 0.8f, 0f) : Vector3.Zero;
        float yaw = m_yaw * Mathf.Deg2Rad, pitch = m_pitch * Mathf.Deg2Rad;
        var offset = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)) * m_distance;
        Vector3 eye = target + offset;
        gp.GameCamera.Transform.SetPositionAndRotation(eye, Quat.LookRotation(target - eye));
    }

    void LayoutButtons(int w, int h)
    {
        float bw = MathF.Min(150f, (w - 40f) / s_labels.Length - 8f), bh = MathF.Max(36f, h * 0.035f);
        float total = s_labels.Length * (bw + 8f) - 8f;
        float x = (w - total) * 0.5f, y = h - bh - 14f;
        for (int i = 0; i < m_buttons.Length; i++) m_buttons[i] = new Rectangle(x + i * (bw + 8f), y, bw, bh);
    }

    public void DrawOverlay(UiPainter painter, int w, int h)
    {
        LayoutButtons(w, h);
        float barTop = m_buttons[0].Y - 50f;
        Raylib.DrawRectangle(0, (int)barTop, w, h - (int)barTop, new Raylib_cs.Color(10, 14, 24, 190));
        var hdr = m_file.Header;
        float now = m_session.Recorder.Steps * hdr.FixedDeltaTime, total = hdr.Seconds;
        string outcome = hdr.Outcome switch { ReplayOutcome.Won => "won", ReplayOutcome.Lost => "lost", _ => "left" };
        string status = m_session.Done ? $"REPLAY  level {hdr.Level}  {outcome}, {hdr.Hearts} heart(s)  -  the end" : $"REPLAY  level {hdr.Level}  {now:0.0} / {total:0.0} s  {(m_paused ? "paused" : $"{m_speed:0.#}x")}";
        int fs = Math.Max(14, (int)(h * 0.018f));
        painter.DrawOverlayText(status, 16, (int)barTop + 10, fs, EColor.White);
        painter.DrawOverlayText("drag to turn, wheel to zoom", w - 16 - fs * 13, (int)barTop + 10, fs, new EColor(0.75f, 0.8f, 0.9f, 1f));
        for (int i = 0; i < m_buttons.Length; i++)
        {
            var r = m_buttons[i];
            bool selected = (i == 0 && m_paused) || (i == 1 && m_speed == 0.5f && !m_paused) || (i == 2 && m_speed == 1f && !m_paused) || (i == 3 && m_speed == 2f && !m_paused);
            var fill = i == 5 ? new Raylib_cs.Color(214, 69, 65, 255) : selected ? new Raylib_cs.Color(255, 196, 0, 255) : new Raylib_cs.Color(60, 120, 220, 255);
            if (i == m_hover) fill = new Raylib_cs.Color((byte)Math.Min(255, fill.R + 30), (byte)Math.Min(255, fill.G + 30), (byte)Math.Min(255, fill.B + 30), fill.A);
            Raylib.DrawRectangleRounded(r, 0.35f, 6, fill);
            string label = i == 0 && m_paused ? "PLAY" : s_labels[i];
            int tw = Raylib.MeasureText(label, fs);
            painter.DrawOverlayText(label, (int)(r.X + (r.Width - tw) * 0.5f), (int)(r.Y + (r.Height - fs) * 0.5f), fs, selected ? new EColor(0.1f, 0.1f, 0.15f, 1f) : EColor.White);
        }
    }

    public void Dispose() => m_session.Dispose();
}
