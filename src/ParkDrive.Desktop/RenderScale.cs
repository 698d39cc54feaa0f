using Raylib_cs;

namespace ParkDrive.Desktop;

/// <summary>
/// The 3D view's resolution against the window's. On its own it follows the frame budget: when frames take longer
/// than the budget it draws the world into a smaller picture that is stretched over the window (software GL pays per
/// pixel), going straight to the size the measured time says fits, and it goes a step up again once frames leave
/// enough room for the larger picture. It is fed the work of each frame (the wait for the next frame's turn left
/// out), so it sees how much room there is. Sizes are framebuffer pixels, so on a high-density screen this decides
/// the world's cost alone: the UI is always drawn at the framebuffer's full resolution on top.
/// </summary>
sealed class RenderScale : IDisposable
{
    public const float Min = 0.5f, Step = 0.125f;
    /// <summary>Frames averaged per decision, calm frames before a step up, frames held down after a step up missed.</summary>
    const int Window = 15, CalmFrames = 120, HoldAfterRetry = 1800;
    /// <summary>A step down aims at this share of the budget; a step up needs the larger picture to fit in this share.</summary>
    const double Aim = 0.8, RoomToRise = 0.85;

    readonly bool m_auto;
    readonly double m_budgetMs;
    RenderTexture2D m_target;
    bool m_hasTarget;
    double m_sum, m_calmWorst;
    int m_count, m_calm, m_hold, m_sinceRaise = int.MaxValue;

    public float Scale { get; private set; }

    /// <param name="fixedScale">A fixed scale; null follows the budget.</param>
    /// <param name="budgetMs">The time a frame may take (a 60 Hz frame unless told).</param>
    public RenderScale(float? fixedScale, double budgetMs = 1000.0 / 60.0)
    {
        m_auto = fixedScale is null;
        m_budgetMs = budgetMs;
        Scale = fixedScale ?? 1f;
    }

    /// <summary>Feeds the work of the last frame in ms: everything but the wait for the next frame's turn.</summary>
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
        if (avg > m_budgetMs)
        {
            m_calm = 0;
            m_calmWorst = 0;
            if (Scale > Min)
            {
                // A raise that missed at once: stay down for a while before trying again.
                if (m_sinceRaise <= Window * 3) m_hold = HoldAfterRetry;
                // The world's cost goes with its pixels, the square of the scale; what does not shrink with it only
                // means the next window steps down again.
                float fits = (float)(Scale * Math.Sqrt(m_budgetMs * Aim / avg));
                float down = MathF.Floor(fits / Step + 1e-4f) * Step;
                Scale = Math.Clamp(down, Min, Scale - Step);
            }
            return;
        }
        m_calm += Window;
        m_calmWorst = Math.Max(m_calmWorst, avg);
        if (m_calm < CalmFrames || Scale >= 1f || m_hold > 0) return;
        float up = MathF.Min(1f, Scale + Step);
        double predicted = m_calmWorst * (up / Scale) * (up / Scale);
        m_calm = 0;
        m_calmWorst = 0;
        if (predicted > m_budgetMs * RoomToRise) return;
        Scale = up;
        m_sinceRaise = 0;
    }

    /// <summary>Whether each pixel of a picture at this scale covers a whole number of window pixels.</summary>
    public static bool WholeBlocks(float scale) => MathF.Abs(1f / scale - MathF.Round(1f / scale)) < 1e-3f;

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
        // A whole number of window pixels per picture pixel (half resolution) is stretched sharp, each pixel a block;
        // between, pixels would come out unevenly wide, so they are blended with their neighbours.
        Raylib.SetTextureFilter(m_target.Texture, WholeBlocks(Scale) ? TextureFilter.Point : TextureFilter.Bilinear);
        m_hasTarget = true;
        return m_target;
    }

    /// <summary>
    /// Stretches the world's picture over the window's rectangle. The picture is opaque, so it is drawn without
    /// blending (software GL then reads no window pixels under it).
    /// </summary>
    public static void Present(RenderTexture2D target, int x, int y, int w, int h)
    {
        var tex = target.Texture;
        // Pictures drawn offscreen come out upside down.
        var src = new Rectangle(0, 0, tex.Width, -tex.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(tex, src, new Rectangle(x, y, w, h), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (m_hasTarget) Raylib.UnloadRenderTexture(m_target);
        m_hasTarget = false;
    }
}
