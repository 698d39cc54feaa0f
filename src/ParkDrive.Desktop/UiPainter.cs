using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using ParkDrive.Engine;
using Raylib_cs;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;
using EColor = ParkDrive.Engine.Color;
using EImage = ParkDrive.Engine.UI.Image;

namespace ParkDrive.Desktop;

/// <summary>
/// Paints the UI draw list over the 3D view: images (sprites tinted, nine-sliced, filled, rotated with their
/// rectangle) and texts in DejaVu Sans. Reference units map to window pixels as the screen mapping says.
/// Text layouts are kept per label and redone only when the label changes, so steady frames allocate nothing.
/// </summary>
sealed unsafe partial class UiPainter : IDisposable
{
    const string FontDir = "/usr/share/fonts/truetype/dejavu/";
    /// <summary>DejaVu's line box is smaller than its em; this makes a size-40 label look like one.</summary>
    const float FontScale = 1.12f;

    sealed class Layout
    {
        public string Content = "";
        public float Size, Width;
        public bool Bold, Wrap;
        /// <summary>Every character is plain ASCII (the large atlases hold only those).</summary>
        public bool Ascii;
        public readonly List<(IntPtr Utf8, float Width)> Lines = new(4);
        public int LastFrame;

        public void Free()
        {
            foreach (var l in Lines) Marshal.FreeHGlobal(l.Utf8);
            Lines.Clear();
        }
    }

    readonly TextureCache m_textures;
    readonly Font[] m_fonts = new Font[4]; // regular small, regular large, bold small, bold large
    readonly bool[] m_ownFont = new bool[4];
    readonly int[] m_fontBase = [40, 96, 40, 96];
    readonly Dictionary<Text, Layout> m_layouts = new();
    readonly List<Text> m_stale = new();
    int m_frame;

    /// <summary>Labels laid out again so far (a steady screen should add none).</summary>
    public int Relayouts { get; private set; }

    public UiPainter(TextureCache textures)
    {
        m_textures = textures;
        LoadFonts();
    }

    void LoadFonts()
    {
        string? regular = FindFont("DejaVuSans.ttf", "DejaVu Sans");
        string? bold = FindFont("DejaVuSans-Bold.ttf", "DejaVu Sans:style=Bold");
        var codepoints = Codepoints();
        bool warned = false;
        for (int i = 0; i < 4; i++)
        {
            string? path = i < 2 ? regular : bold ?? regular;
            Font f = default;
            if (path is not null)
            {
                f = FontAtlasAlpha.Load(path, m_fontBase[i], codepoints);
                if (f.Texture.Id != 0 && f.GlyphCount > 0 && Raylib.MeasureTextEx(f, "Ag", 20, 0).X > 0f)
                {
                    Raylib.GenTextureMipmaps(ref f.Texture);
                    Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                    m_ownFont[i] = true;
                }
                else
                {
                    if (f.Texture.Id != 0) Raylib.UnloadFont(f);
                    f = default;
                }
            }
            if (!m_ownFont[i])
            {
                if (!warned) Log.Warning("DejaVu Sans was not found; texts use raylib's built-in font.");
                warned = true;
                f = Raylib.GetFontDefault();
                m_fontBase[i] = Math.Max(1, f.BaseSize);
            }
            m_fonts[i] = f;
        }
    }

    static string? FindFont(string file, string pattern)
    {
        string direct = Path.Combine(FontDir, file);
        if (File.Exists(direct)) return direct;
        try
        {
            // fontconfig knows where a differently laid out system keeps it.
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern]) { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p is null) return null;
            string found = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return found.Length > 0 && File.Exists(found) && found.Contains("DejaVuSans", StringComparison.Ordinal) ? found : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2714, 0x2716, 0x2764, 0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D]);
        return list.ToArray();
    }

    Vector2 m_offset;

    /// <summary>Paints the UI, shifted by <paramref name="offset"/> window pixels (the vibration nudge).</summary>
    public void Draw(EngineWorld world, Vector2 offset = default)
    {
        m_frame++;
        m_offset = offset;
        var ui = world.FindSystem<UISystem>();
        if (ui is null) return;
        var map = ScreenMapping.For(world);
        var items = ui.DrawItems;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (it.Color.A <= 0.002f) continue;
            if (it.Graphic is EImage img) DrawImage(in it, img, map);
            else if (it.Graphic is Text txt) DrawText(in it, txt, map);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if ((m_frame & 255) == 0) DropStaleLayouts();
    }

    Vector2 Px(in ScreenMapping map, Vector2 reference) => map.ReferenceToWindow(reference) + m_offset;

    void DrawImage(in UIDrawItem it, EImage img, in ScreenMapping map)
    {
        var st = m_textures.Get(img.Sprite ?? TextureCache.White);
        var tex = st.Texture;
        var c = it.Color;
        Rlgl.SetTexture(tex.Id);
        Vector2 u0 = Vector2.Zero, u1 = Vector2.One;
        if (img.PreserveAspect && tex.Width > 0 && tex.Height > 0 && it.Size.X > 0f && it.Size.Y > 0f)
        {
            float texAspect = tex.Width / (float)tex.Height, rectAspect = it.Size.X / it.Size.Y;
            if (texAspect > rectAspect) { float h = rectAspect / texAspect; u0.Y = (1f - h) * 0.5f; u1.Y = u0.Y + h; }
            else { float w = texAspect / rectAspect; u0.X = (1f - w) * 0.5f; u1.X = u0.X + w; }
        }

        if (img.Type == ImageType.Filled && img.FillAmount < 1f)
        {
            Span<Vector2> poly = stackalloc Vector2[8];
            int n = img.GetFillPolygon(poly);
            if (n < 3) { Rlgl.SetTexture(0); return; }
            Rlgl.Begin(DrawMode.Triangles);
            // Switching the batch to triangles resets its texture to the default one: bind it again.
            Rlgl.SetTexture(tex.Id);
            Rlgl.Color4f(c.R, c.G, c.B, c.A);
            // A convex fan from the first point.
            for (int k = 1; k + 1 < n; k++)
            {
                Rlgl.CheckRenderBatchLimit(3);
                FanVertex(in it, map, poly[0], u0, u1, st.FlipY);
                FanVertex(in it, map, poly[k + 1], u0, u1, st.FlipY);
                FanVertex(in it, map, poly[k], u0, u1, st.FlipY);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }

        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        var border = st.Border;
        if (img.Type == ImageType.Sliced && !border.IsZero && tex.Width > 0 && it.Size.X > 0f && it.Size.Y > 0f)
        {
            float ppu = st.PixelsPerUnit > 0f ? st.PixelsPerUnit : 1f;
            // Edge sizes in units of the rectangle, shrunk together when the rectangle is too small for them.
            float l = border.Left / ppu, r = border.Right / ppu, b = border.Bottom / ppu, t = border.Top / ppu;
            float kx = l + r > it.Size.X ? it.Size.X / (l + r) : 1f;
            float ky = b + t > it.Size.Y ? it.Size.Y / (b + t) : 1f;
            Span<float> xs = [0f, l * kx / it.Size.X, 1f - r * kx / it.Size.X, 1f];
            Span<float> ys = [0f, b * ky / it.Size.Y, 1f - t * ky / it.Size.Y, 1f];
            Span<float> us = [0f, border.Left / tex.Width, 1f - border.Right / tex.Width, 1f];
            Span<float> vs = [0f, border.Bottom / tex.Height, 1f - border.Top / tex.Height, 1f];
            for (int yi = 0; yi < 3; yi++)
                for (int xi = 0; xi < 3; xi++)
                {
                    if (xs[xi + 1] <= xs[xi] || ys[yi + 1] <= ys[yi]) continue;
                    QuadPart(in it, map, new Vector2(xs[xi], ys[yi]), new Vector2(xs[xi + 1], ys[yi + 1]),
                        new Vector2(us[xi], vs[yi]), new Vector2(us[xi + 1], vs[yi + 1]), st.FlipY);
                }
        }
        else QuadPart(in it, map, u0, u1, Vector2.Zero, Vector2.One, st.FlipY);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Part of the rectangle (unit coordinates, y up) showing part of the texture (unit coordinates, y up).</summary>
    void QuadPart(in UIDrawItem it, in ScreenMapping map, Vector2 a, Vector2 b, Vector2 ta, Vector2 tb, bool flipY)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Vtx(in it, map, new Vector2(a.X, b.Y), new Vector2(ta.X, tb.Y), flipY);
        Vtx(in it, map, new Vector2(a.X, a.Y), new Vector2(ta.X, ta.Y), flipY);
        Vtx(in it, map, new Vector2(b.X, a.Y), new Vector2(tb.X, ta.Y), flipY);
        Vtx(in it, map, new Vector2(b.X, b.Y), new Vector2(tb.X, tb.Y), flipY);
    }

    void Vtx(in UIDrawItem it, in ScreenMapping map, Vector2 unit, Vector2 tex, bool flipY)
    {
        Vector2 p = Px(map, it.MapUnit(unit));
        Rlgl.TexCoord2f(tex.X, flipY ? tex.Y : 1f - tex.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    void FanVertex(in UIDrawItem it, in ScreenMapping map, Vector2 unit, Vector2 u0, Vector2 u1, bool flipY)
    {
        Vector2 tex = unit;
        Vector2 inRect = u0 + (u1 - u0) * unit;
        Vector2 p = Px(map, it.MapUnit(inRect));
        Rlgl.TexCoord2f(tex.X, flipY ? tex.Y : 1f - tex.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    void DrawText(in UIDrawItem it, Text txt, in ScreenMapping map)
    {
        if (txt.Content.Length == 0) return;
        // Lay out in the label's own reference units, so animated scale and window size cost no new layout.
        float k = map.Scale * MathF.Abs(it.Scale.Y);
        float sizePx = txt.FontSize * FontScale * k;
        if (sizePx < 1f) return;
        float sx = MathF.Abs(it.Scale.X) > 1e-4f ? MathF.Abs(it.Scale.X) : 1f;
        var lay = LayoutFor(txt, txt.FontSize * FontScale, it.Size.X / sx);
        var font = sizePx > m_fontBase[1] * 1.25f && lay.Ascii && LargeFont(txt.Bold) is { } large
            ? large
            : m_fonts[(txt.Bold ? 2 : 0) + (sizePx > m_fontBase[0] * 1.25f ? 1 : 0)];
        float lineH = sizePx * 1.15f * MathF.Max(0.1f, txt.LineSpacing);
        float blockH = lineH * (lay.Lines.Count - 1) + sizePx;
        float widthPx = it.Size.X * map.Scale;
        float rectH = it.Size.Y * map.Scale;
        int align = (int)txt.Alignment;
        int col = align % 3, row = align / 3;
        float y0 = row switch { 0 => 0f, 1 => (rectH - blockH) * 0.5f, _ => rectH - blockH };
        Vector2 topLeft = Px(map, it.TopLeft);
        float rot = -it.Rotation;
        var color = Conv.ToRl(it.Color);
        for (int i = 0; i < lay.Lines.Count; i++)
        {
            float y = y0 + i * lineH;
            if (!txt.VerticalOverflow && (y < -0.5f || y + sizePx > rectH + 0.5f)) continue;
            var (ptr, w) = lay.Lines[i];
            float wPx = w * k;
            float x = col switch { 0 => 0f, 1 => (widthPx - wPx) * 0.5f, _ => widthPx - wPx };
            Raylib.DrawTextPro(font, (sbyte*)ptr, topLeft, new Vector2(-x, -y), rot, sizePx, 0f, color);
        }
    }

    /// <summary>Lines of a label at <paramref name="size"/> reference units in a box <paramref name="width"/> wide, widths in reference units.</summary>
    Layout LayoutFor(Text txt, float size, float width)
    {
        if (!m_layouts.TryGetValue(txt, out var lay))
        {
            lay = new Layout();
            m_layouts[txt] = lay;
        }
        lay.LastFrame = m_frame;
        if (string.Equals(lay.Content, txt.Content, StringComparison.Ordinal) && MathF.Abs(lay.Size - size) < 0.01f && MathF.Abs(lay.Width - width) < 0.5f
            && lay.Bold == txt.Bold && lay.Wrap == txt.Wrap)
            return lay;
        lay.Free();
        Relayouts++;
        lay.Content = txt.Content;
        lay.Size = size;
        lay.Width = width;
        lay.Bold = txt.Bold;
        lay.Wrap = txt.Wrap;
        // Measured with the large font: its advances are the closest to the true outline.
        var font = m_fonts[txt.Bold ? 3 : 1];
        string text = StripTags(txt.Content);
        lay.Ascii = System.Text.Ascii.IsValid(text);

        // Greedy word wrap; explicit line breaks always break. Lines are cut from the text as spans and encoded
        // straight into their native copies, so a label that changes mid-drive lays out without allocating.
        int start = 0;
        while (start <= text.Length)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            var para = text.AsSpan(start, end - start).TrimEnd('\r');
            if (!txt.Wrap || width <= 0f) AddLine(lay, font, para, size);
            else WrapParagraph(lay, font, para, size, width);
            if (nl < 0) break;
            start = nl + 1;
        }
        return lay;
    }

    /// <summary>
    /// Breaks a paragraph at spaces so each line fits the width. A line is the stretch of the paragraph from its
    /// first word to its last, so runs of spaces inside a line stay as written; a break drops the space it falls on.
    /// </summary>
    static void WrapParagraph(Layout lay, Font font, ReadOnlySpan<char> para, float size, float width)
    {
        if (para.Length == 0) { AddLine(lay, font, "", size); return; }
        int lineStart = -1, lineEnd = 0;
        int ws = 0;
        while (ws <= para.Length)
        {
            int sp = para[ws..].IndexOf(' ');
            int we = sp < 0 ? para.Length : ws + sp;
            bool empty = we == ws;
            if (lineStart < 0)
            {
                if (!empty) { lineStart = ws; lineEnd = we; }
            }
            else if (Measure(font, para[lineStart..we], size) <= width + 0.5f) lineEnd = we;
            else
            {
                AddLine(lay, font, para[lineStart..lineEnd], size);
                if (empty) lineStart = -1;
                else { lineStart = ws; lineEnd = we; }
            }
            if (sp < 0) break;
            ws = we + 1;
        }
        AddLine(lay, font, lineStart < 0 ? default : para[lineStart..lineEnd], size);
    }

    static void AddLine(Layout lay, Font font, ReadOnlySpan<char> line, float size)
    {
        int n = Encoding.UTF8.GetByteCount(line);
        IntPtr p = Marshal.AllocHGlobal(n + 1);
        var bytes = new Span<byte>((void*)p, n + 1);
        Encoding.UTF8.GetBytes(line, bytes);
        bytes[n] = 0;
        lay.Lines.Add((p, Measure(font, line, size)));
    }

    /// <summary>Width of one line in pixels, as raylib lays it out (advance per glyph).</summary>
    static float Measure(Font font, ReadOnlySpan<char> s, float size)
    {
        if (s.Length == 0 || font.BaseSize <= 0) return 0f;
        float scale = size / font.BaseSize, w = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = i + 1 < s.Length && char.IsSurrogatePair(s[i], s[i + 1]) ? char.ConvertToUtf32(s[i], s[++i]) : s[i];
            int gi = Raylib.GetGlyphIndex(font, cp);
            float adv = font.Glyphs[gi].AdvanceX;
            w += (adv != 0 ? adv : font.Recs[gi].Width) * scale;
        }
        return w;
    }

    /// <summary>The rich-text tags of the log console do not belong on screen.</summary>
    static string StripTags(string s) => s.IndexOf('<') < 0 ? s : Log.StripTags(s);

    // A label not drawn for a while gives its lines back (laid out again when it shows, allocating nothing); the
    // layout of a destroyed label goes.
    void DropStaleLayouts()
    {
        foreach (var (t, lay) in m_layouts)
        {
            if (!t) m_stale.Add(t);
            else if (m_frame - lay.LastFrame > 600 && lay.Lines.Count > 0)
            {
                lay.Free();
                lay.Content = "";
            }
        }
        for (int i = 0; i < m_stale.Count; i++)
        {
            m_layouts[m_stale[i]].Free();
            m_layouts.Remove(m_stale[i]);
        }
        m_stale.Clear();
    }

    /// <summary>Makes the layout record of a label before it is first drawn (its lines are made when it is).</summary>
    public void Prepare(Text txt)
    {
        if (!m_layouts.ContainsKey(txt)) m_layouts[txt] = new Layout { LastFrame = m_frame };
    }

    /// <summary>Font atlas sizes, for the timing report.</summary>
    public string FontInfo
    {
        get
        {
            var sb = new StringBuilder();
            for (int i = 0; i < 6; i++)
            {
                var t = i < 4 ? m_fonts[i].Texture : m_large[i - 4]?.Texture ?? default;
                if (t.Id == 0) continue;
                sb.Append(sb.Length == 0 ? "" : ", ").Append(t.Width).Append('x').Append(t.Height)
                  .Append(t.Format == PixelFormat.UncompressedGrayscale ? " (1 B)" : " (2 B)");
            }
            return sb.ToString();
        }
    }

    /// <summary>Draws a line of text in window pixels (developer overlays).</summary>
    public void DrawOverlayText(string text, int x, int y, int size, EColor color)
        => Raylib.DrawTextEx(m_fonts[size > 48 ? 1 : 0], text, new Vector2(x, y), size, 0f, Conv.ToRl(color));

    public void Dispose()
    {
        foreach (var (_, lay) in m_layouts) lay.Free();
        m_layouts.Clear();
        for (int i = 0; i < 4; i++)
            if (m_ownFont[i]) Raylib.UnloadFont(m_fonts[i]);
        UnloadLargeFonts();
    }
}
