using System.Runtime.InteropServices;
using ParkDrive.Engine;
using Raylib_cs;

namespace ParkDrive.Desktop;

/// <summary>
/// Font atlases as one byte per texel. The font loader uploads its atlas as grey and alpha, two bytes a texel,
/// though the grey is white everywhere: the six atlases come to some 36 MB with their mipmaps, which software GL
/// keeps in the process's own memory. Kept as the alpha alone, read through a swizzle that gives white with that
/// alpha, they draw the same for half of it. Where the swizzle cannot be set the atlas stays as it was.
/// </summary>
static unsafe class FontAtlasAlpha
{
    const uint GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46, GlOne = 1, GlRed = 0x1903;

    static bool s_resolved;
    static delegate* unmanaged<uint, uint, int*, void> s_texParameteriv;

    /// <summary>Glyph padding of the atlas, as the font loader lays its atlases out.</summary>
    const int GlyphPadding = 4;

    /// <summary>
    /// Loads a font file rasterised at <paramref name="size"/> with its atlas made straight as the alpha alone: no
    /// two-byte texture, no read-back and no copies of the glyph bitmaps on the way (together some 20 MB of the
    /// start's peak for the four atlases). The atlas is laid out exactly as the font loader lays it. Where the alpha
    /// alone cannot stand (no swizzle, a grey that is not white), the font loader's own way is taken.
    /// </summary>
    public static Font Load(string path, int size, int[] codepoints)
    {
        if (!Resolve()) return Fallback(path, size, codepoints);
        int fileSize = 0;
        byte* file = Raylib.LoadFileData(path, ref fileSize);
        if (file == null || fileSize <= 0) return Fallback(path, size, codepoints);
        GlyphInfo* glyphs;
        fixed (int* cps = codepoints) glyphs = Raylib.LoadFontData(file, fileSize, size, cps, codepoints.Length, FontType.Default);
        Raylib.UnloadFileData(file);
        if (glyphs == null) return Fallback(path, size, codepoints);
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        // The glyph bitmaps are in the atlas now; texts draw from it, its rectangles and the metrics alone.
        for (int i = 0; i < codepoints.Length; i++)
        {
            if (glyphs[i].Image.Data == null) continue;
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var tex = atlas.Data != null && atlas.Format == PixelFormat.UncompressedGrayAlpha ? UploadAlpha(atlas) : default;
        Raylib.UnloadImage(atlas);
        if (tex.Id == 0)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) Raylib.MemFree(recs);
            return Fallback(path, size, codepoints);
        }
        return new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Texture = tex, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>The font loader's own atlas, then the alpha kept alone where that can be done.</summary>
    static Font Fallback(string path, int size, int[] codepoints)
    {
        var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        for (int i = 0; i < f.GlyphCount && f.Glyphs != null; i++)
        {
            ref var g = ref f.Glyphs[i];
            if (g.Image.Data == null) continue;
            Raylib.UnloadImage(g.Image);
            g.Image = default;
        }
        ToAlphaOnly(ref f);
        return f;
    }

    /// <summary>A grey-and-alpha atlas whose grey is white uploaded as its alpha alone (no texture when it is not).</summary>
    static Texture2D UploadAlpha(Image img)
    {
        int n = img.Width * img.Height;
        var alpha = (byte*)Raylib.MemAlloc((uint)n);
        if (alpha == null) return default;
        var src = (byte*)img.Data;
        bool whiteOnly = true;
        for (int i = 0; i < n; i++)
        {
            byte a = src[i * 2 + 1];
            alpha[i] = a;
            if (a != 0 && src[i * 2] != 255) whiteOnly = false;
        }
        var packed = new Image { Data = alpha, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        Texture2D tex = whiteOnly ? Raylib.LoadTextureFromImage(packed) : default;
        Raylib.UnloadImage(packed);
        if (tex.Id != 0) Swizzle(tex);
        return tex;
    }

    static void Swizzle(Texture2D tex)
    {
        int* swizzle = stackalloc int[4] { (int)GlOne, (int)GlOne, (int)GlOne, (int)GlRed };
        Rlgl.EnableTexture(tex.Id);
        s_texParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
        Rlgl.DisableTexture();
    }

    /// <summary>Replaces the atlas of <paramref name="font"/> by its alpha alone; false leaves it untouched.</summary>
    static bool ToAlphaOnly(ref Font font)
    {
        if (font.Texture.Id == 0 || font.Texture.Format != PixelFormat.UncompressedGrayAlpha || !Resolve()) return false;
        var img = Raylib.LoadImageFromTexture(font.Texture);
        if (img.Data == null) return false;
        if (img.Format != PixelFormat.UncompressedGrayAlpha || img.Width != font.Texture.Width || img.Height != font.Texture.Height)
        {
            Raylib.UnloadImage(img);
            return false;
        }
        int n = img.Width * img.Height;
        var alpha = (byte*)Raylib.MemAlloc((uint)n);
        if (alpha == null)
        {
            Raylib.UnloadImage(img);
            return false;
        }
        var src = (byte*)img.Data;
        bool whiteOnly = true;
        for (int i = 0; i < n; i++)
        {
            byte a = src[i * 2 + 1];
            alpha[i] = a;
            // A grey that is not white would be lost by the swizzle: keep such an atlas as it is.
            if (a != 0 && src[i * 2] != 255) whiteOnly = false;
        }
        var packed = new Image { Data = alpha, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        Texture2D tex = whiteOnly ? Raylib.LoadTextureFromImage(packed) : default;
        Raylib.UnloadImage(packed);
        Raylib.UnloadImage(img);
        if (tex.Id == 0) return false;
        Swizzle(tex);
        Raylib.UnloadTexture(font.Texture);
        font.Texture = tex;
        return true;
    }

    static bool Resolve()
    {
        if (s_resolved) return s_texParameteriv != null;
        s_resolved = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glTexParameteriv", out var fn))
            {
                s_texParameteriv = (delegate* unmanaged<uint, uint, int*, void>)fn;
                return true;
            }
        }
        Log.Info("OpenGL's texture swizzle was not found; font atlases keep two bytes a texel.");
        return false;
    }
}
