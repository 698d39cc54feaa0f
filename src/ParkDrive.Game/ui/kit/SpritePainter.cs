using System.Runtime.CompilerServices;

namespace GGame.UI.Kit;

/// <summary>
/// A small anti-aliased vector painter for the game's flat UI sprites: shapes are filled by their signed
/// distance, so edges stay smooth at any size. Pixels are straight-alpha RGBA, row 0 at the top.
/// The per-pixel code is compiled optimised from its first call: a start paints a few million pixels in it
/// before tiered compilation would have promoted it.
/// Shapes are pure functions of the place, so large shapes may be painted on several threads at once.
/// </summary>
public sealed class SpritePainter
{
    public readonly int Width, Height;
    float[] m_px; // r, g, b, a per pixel, premultiplied while painting
    bool m_taken;

    // One spare pixel buffer, handed from one painting to the next: fresh buffers of a few megabytes each cost
    // more in page faults (and in memory before the collector comes by) than the painting itself. Process-wide
    // like the sprite registry, never world state; dropped once a level's sprites are painted.
    static float[]? s_spare;

    public SpritePainter(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        int n = Width * Height * 4;
        var spare = Interlocked.Exchange(ref s_spare, null);
        if (spare is not null && spare.Length >= n)
        {
            Array.Clear(spare, 0, n);
            m_px = spare;
        }
        else
        {
            if (spare is not null) GiveBack(spare);
            m_px = new float[n];
        }
    }

    /// <summary>Lets the spare pixel buffer go (after a batch of paintings).</summary>
    public static void DropSpare() => Interlocked.Exchange(ref s_spare, null);

    /// <summary>Keeps the larger of two spare buffers.</summary>
    static void GiveBack(float[] buffer)
    {
        var old = Interlocked.Exchange(ref s_spare, buffer);
        if (old is not null && old.Length > buffer.Length) Interlocked.CompareExchange(ref s_spare, old, buffer);
    }

    /// <summary>A signed distance: negative inside, positive outside, in pixels.</summary>
    public delegate float Sdf(float x, float y);

    /// <summary>
    /// Shapes over at least this many pixels are painted a row per task on the thread pool. Every pixel is worked
    /// out from its own place alone, so the picture is the same bit for bit; a start paints a few million pixels.
    /// </summary>
    const int ParallelPixels = 1 << 14;

    /// <summary>Fills a shape with one colour (or a vertical gradient when <paramref name="bottom"/> is given).</summary>
    public void Fill(Sdf sdf, ParkDrive.Engine.Color top, ParkDrive.Engine.Color? bottom = null,
        float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue, float gradTop = 0, float gradBottom = -1)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 2), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 2);
        int ix1 = Math.Min(Width - 1, x1 >= Width ? Width - 1 : (int)MathF.Ceiling(x1) + 2);
        int iy1 = Math.Min(Height - 1, y1 >= Height ? Height - 1 : (int)MathF.Ceiling(y1) + 2);
        if (gradBottom < 0) gradBottom = Height;
        var b = bottom ?? top;
        if (ix1 < ix0 || iy1 < iy0) return;
        if ((long)(ix1 - ix0 + 1) * (iy1 - iy0 + 1) < ParallelPixels)
            for (int y = iy0; y <= iy1; y++) FillRow(sdf, top, b, y, ix0, ix1, gradTop, gradBottom);
        else
            Parallel.For(iy0, iy1 + 1, y => FillRow(sdf, top, b, y, ix0, ix1, gradTop, gradBottom));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FillRow(Sdf sdf, ParkDrive.Engine.Color top, ParkDrive.Engine.Color bottom, int y, int ix0, int ix1, float gradTop, float gradBottom)
    {
        float py = y + 0.5f;
        float t = gradBottom > gradTop ? Math.Clamp((py - gradTop) / (gradBottom - gradTop), 0f, 1f) : 0f;
        var c = ParkDrive.Engine.Color.Lerp(top, bottom, t);
        for (int x = ix0; x <= ix1; x++)
        {
            float d = sdf(x + 0.5f, py);
            float cov = Math.Clamp(0.5f - d, 0f, 1f);
            if (cov <= 0f) continue;
            Blend(x, y, c, cov);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Blend(int x, int y, ParkDrive.Engine.Color c, float cov)
    {
        int i = (y * Width + x) * 4;
        float a = c.A * cov;
        float inv = 1f - a;
        m_px[i] = c.R * a + m_px[i] * inv;
        m_px[i + 1] = c.G * a + m_px[i + 1] * inv;
        m_px[i + 2] = c.B * a + m_px[i + 2] * inv;
        m_px[i + 3] = a + m_px[i + 3] * inv;
    }

    /// <summary>
    /// Paints <paramref name="c"/> along the inside of a shape's edge, fading smoothly to nothing
    /// <paramref name="width"/> pixels in (a vignette).
    /// </summary>
    public void EdgeGlow(Sdf sdf, ParkDrive.Engine.Color c, float width)
    {
        if (Width * Height < ParallelPixels) for (int y = 0; y < Height; y++) EdgeGlowRow(sdf, c, width, y);
        else Parallel.For(0, Height, y => EdgeGlowRow(sdf, c, width, y));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void EdgeGlowRow(Sdf sdf, ParkDrive.Engine.Color c, float width, int y)
    {
        for (int x = 0; x < Width; x++)
        {
            float depth = -sdf(x + 0.5f, y + 0.5f);
            if (depth >= width) continue;
            float t = 1f - Math.Clamp(depth / width, 0f, 1f);
            Blend(x, y, c, t * t * (3f - 2f * t));
        }
    }

    /// <summary>Cuts a shape out of what is painted (for holes and slashes).</summary>
    public void Erase(Sdf sdf)
    {
        if (Width * Height < ParallelPixels) for (int y = 0; y < Height; y++) EraseRow(sdf, y);
        else Parallel.For(0, Height, y => EraseRow(sdf, y));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void EraseRow(Sdf sdf, int y)
    {
        for (int x = 0; x < Width; x++)
        {
            float cov = Math.Clamp(0.5f - sdf(x + 0.5f, y + 0.5f), 0f, 1f);
            if (cov <= 0f) continue;
            int i = (y * Width + x) * 4;
            float k = 1f - cov;
            m_px[i] *= k; m_px[i + 1] *= k; m_px[i + 2] *= k; m_px[i + 3] *= k;
        }
    }

    /// <summary>Straight-alpha RGBA bytes, row 0 at the top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] ToRgba()
    {
        if (m_taken) throw new InvalidOperationException("The painting was finished: its pixels were handed on.");
        var bytes = new byte[Width * Height * 4];
        for (int p = 0; p < Width * Height; p++)
        {
            int i = p * 4;
            float a = m_px[i + 3];
            if (a <= 0f) continue;
            bytes[i] = ToByte(m_px[i] / a);
            bytes[i + 1] = ToByte(m_px[i + 1] / a);
            bytes[i + 2] = ToByte(m_px[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    /// <summary>
    /// The picture as <see cref="ToRgba"/> gives it, handing the painter's pixel buffer on to the next painting:
    /// the painter is done with after this.
    /// </summary>
    public byte[] Finish()
    {
        var bytes = ToRgba();
        m_taken = true;
        GiveBack(m_px);
        m_px = [];
        return bytes;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public float AlphaAt(int x, int y) => m_px[(y * Width + x) * 4 + 3];

    // ---- shapes --------------------------------------------------------------------------------

    public static Sdf Circle(float cx, float cy, float r) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static Sdf Ring(float cx, float cy, float r0, float r1)
        => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => { float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)); return MathF.Max(r0 - d, d - r1); };

    public static Sdf RoundRect(float x, float y, float w, float h, float r)
    {
        float cx = x + w * 0.5f, cy = y + h * 0.5f, hx = w * 0.5f - r, hy = h * 0.5f - r;
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
        {
            float qx = MathF.Abs(px - cx) - hx, qy = MathF.Abs(py - cy) - hy;
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        };
    }

    /// <summary>A thick line segment with round ends.</summary>
    public static Sdf Segment(float ax, float ay, float bx, float by, float halfWidth)
    {
        float dx = bx - ax, dy = by - ay, len2 = dx * dx + dy * dy;
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float t = len2 > 0f ? Math.Clamp(((x - ax) * dx + (y - ay) * dy) / len2, 0f, 1f) : 0f;
            float ex = x - (ax + t * dx), ey = y - (ay + t * dy);
            return MathF.Sqrt(ex * ex + ey * ey) - halfWidth;
        };
    }

    /// <summary>A convex or concave polygon (even-odd), points in order.</summary>
    public static Sdf Polygon(params (float X, float Y)[] pts)
    {
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var (xi, yi) = pts[i];
                var (xj, yj) = pts[j];
                float ex = xj - xi, ey = yj - yi;
                float wx = x - xi, wy = y - yi;
                float l2 = ex * ex + ey * ey;
                float t = l2 > 0 ? Math.Clamp((wx * ex + wy * ey) / l2, 0f, 1f) : 0f;
                float qx = wx - ex * t, qy = wy - ey * t;
                d = MathF.Min(d, qx * qx + qy * qy);
                if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
            }
            float dist = MathF.Sqrt(d);
            return inside ? -dist : dist;
        };
    }

    /// <summary>A circular arc band from angle a0 to a1 (degrees, 0 = right, counter-clockwise on screen).</summary>
    public static Sdf Arc(float cx, float cy, float radius, float halfWidth, float a0, float a1)
    {
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float dx = x - cx, dy = cy - y;
            float ang = MathF.Atan2(dy, dx) * 57.29578f;
            float lo = a0, hi = a1;
            while (ang < lo) ang += 360f;
            while (ang > lo + 360f) ang -= 360f;
            if (ang <= hi)
            {
                float d = MathF.Sqrt(dx * dx + dy * dy);
                return MathF.Abs(d - radius) - halfWidth;
            }
            float ex0 = cx + radius * MathF.Cos(lo / 57.29578f), ey0 = cy - radius * MathF.Sin(lo / 57.29578f);
            float ex1 = cx + radius * MathF.Cos(hi / 57.29578f), ey1 = cy - radius * MathF.Sin(hi / 57.29578f);
            float d0 = MathF.Sqrt((x - ex0) * (x - ex0) + (y - ey0) * (y - ey0));
            float d1 = MathF.Sqrt((x - ex1) * (x - ex1) + (y - ey1) * (y - ey1));
            return MathF.Min(d0, d1) - halfWidth;
        };
    }

    public static Sdf Union(Sdf a, Sdf b) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Min(a(x, y), b(x, y));
    public static Sdf Subtract(Sdf a, Sdf b) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Max(a(x, y), -b(x, y));
    public static Sdf Intersect(Sdf a, Sdf b) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Max(a(x, y), b(x, y));
    public static Sdf Offset(Sdf a, float dx, float dy) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => a(x - dx, y - dy);
    public static Sdf Grow(Sdf a, float by) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => a(x, y) - by;

    /// <summary>A heart centred at (cx, cy), about 2r wide.</summary>
    public static Sdf Heart(float cx, float cy, float r)
    {
        var left = Circle(cx - r * 0.5f, cy - r * 0.25f, r * 0.56f);
        var right = Circle(cx + r * 0.5f, cy - r * 0.25f, r * 0.56f);
        var tip = Polygon((cx - r * 1.02f, cy - r * 0.05f), (cx + r * 1.02f, cy - r * 0.05f), (cx, cy + r * 0.98f));
        return Union(Union(left, right), tip);
    }

    /// <summary>A five-pointed star.</summary>
    public static Sdf Star(float cx, float cy, float r, float inner = 0.45f)
    {
        var pts = new (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (-90f + 36f * i) / 57.29578f;
            float rr = i % 2 == 0 ? r : r * inner;
            pts[i] = (cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
        }
        return Polygon(pts);
    }
}
