using Raylib_cs;

namespace ParkDrive.Desktop;

/// <summary>
/// The 3D view's resolution against the window's. On its own it follows the frame budget: while frames take
/// longer than a 60 Hz frame it draws the world into a smaller picture that is stretched over the window (software
/// GL pays per pixel), and it tries full resolution again once frames keep their time. Sizes are framebuffer
/// pixels, so on a high-density screen this decides the world's cost alone: the UI is always drawn at the
/// framebuffer's full resolution on top.
/// </summary>
sealed class RenderScale : IDisposable
{
    public const float Min = 0.5f, Step = 0.125f;
    const double BudgetMs = 1000.0 / 60.0;
    const int Window = 30, CalmFrames = 300, HoldAfterRetry = 1800;

    readonly bool m_auto;
    RenderTexture2D m_target;
    bool m_hasTarget;
    double m_sum;
    int m_count, m_calm, m_hold, m_sinceRaise = int.MaxValue;

    public float Scale { get; private set; }

    /// <param name="fixedScale">A fixed scale; null follows the budget.</param>
    public RenderScale(float? fixedScale)
    {
        m_auto = fixedScale is null;
        Scale = fixedScale ?? 1f;
    }

    /// <summary>Feeds the time of the last frame (ms, as the window measured it, the frame cap's wait included).</summary>
    public void AddFrame(double ms)
    {
        if (!m_auto) return;
        if (m_hold > 0) m_hold--;
        if (m_sinceRaise < int.MaxValue) m_sinceRaise++;
        m_sum += ms;
        if (++m_count < Window) return;
        double avg = m_sum / m_count;
        m_sum = 0;
        m_count = 0;
        if (avg > BudgetMs * 1.12)
        {
            m_calm = 0;
            if (Scale > Min)
            {
                // A raise that missed at once: stay down for a while before trying again.
                if (m_sinceRaise <= Window * 3) m_hold = HoldAfterRetry;
                Scale = MathF.Max(Min, Scale - Step);
            }
            return;
        }
        m_calm += Window;
        if (m_calm >= CalmFrames && Scale < 1f && m_hold == 0)
        {
            m_calm = 0;
            Scale = MathF.Min(1f, Scale + Step);
            m_sinceRaise = 0;
        }
    }

    /// <summary>The size of the world's picture at <paramref name="scale"/> of a framebuffer of <paramref name="pixelW"/> x <paramref name="pixelH"/>.</summary>
    public static (int Width, int Height) PictureSize(int pixelW, int pixelH, float scale)
        => (Math.Max(8, (int)(pixelW * scale)), Math.Max(8, (int)(pixelH * scale)));

    /// <summary>The picture to draw the world into at this scale of the framebuffer's pixels, or null at full resolution.</summary>
    public RenderTexture2D? Target(int pixelW, int pixelH)
    {
        if (Scale >= 0.999f) return null;
        var (w, h) = PictureSize(pixelW, pixelH, Scale);
        if (m_hasTarget && m_target.Texture.Width == w && m_target.Texture.Height == h) return m_target;
        if (m_hasTarget) Raylib.UnloadRenderTexture(m_target);
        m_target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(m_target.Texture, TextureFilter.Bilinear);
        m_hasTarget = true;
        return m_target;
    }

    /// <summary>Stretches the world's picture over the window's rectangle.</summary>
    public static void Present(RenderTexture2D target, int x, int y, int w, int h)
    {
        var tex = target.Texture;
        // Pictures drawn offscreen come out upside down.
        var src = new Rectangle(0, 0, tex.Width, -tex.Height);
        Raylib.DrawTexturePro(tex, src, new Rectangle(x, y, w, h), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    public void Dispose()
    {
        if (m_hasTarget) Raylib.UnloadRenderTexture(m_target);
        m_hasTarget = false;
    }
}
