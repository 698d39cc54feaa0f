using ParkDrive.Engine;
using Raylib_cs;

namespace ParkDrive.Desktop;

/// <summary>
/// Big texts (titles, the countdown, the start prompt) drawn from an atlas rasterised at a large size, so they stay
/// sharp in a big or high-density window instead of being blown up from the 96-pixel atlas. Made on first need,
/// one per weight, holding only the printable ASCII characters such texts are written in.
/// </summary>
sealed unsafe partial class UiPainter
{
    const int LargeBase = 256;
    readonly Font?[] m_large = new Font?[2];
    readonly bool[] m_largeTried = new bool[2];

    /// <summary>The large atlas of a weight, or null when it could not be made (the 96-pixel one stands in).</summary>
    Font? LargeFont(bool bold)
    {
        int i = bold ? 1 : 0;
        if (m_largeTried[i]) return m_large[i];
        m_largeTried[i] = true;
        if (!m_ownFont[bold ? 3 : 1]) return null; // raylib's built-in font: nothing to rasterise
        string? path = bold ? FindFont("DejaVuSans-Bold.ttf", "DejaVu Sans:style=Bold") : FindFont("DejaVuSans.ttf", "DejaVu Sans");
        if (path is null) return null;
        var codepoints = new int[95];
        for (int c = 0; c < codepoints.Length; c++) codepoints[c] = 32 + c;
        var f = FontAtlasAlpha.Load(path, LargeBase, codepoints);
        if (f.Texture.Id == 0 || f.GlyphCount == 0)
        {
            if (f.Texture.Id != 0) Raylib.UnloadFont(f);
            Log.Warning($"The large text atlas ({LargeBase} px) could not be made; big texts are scaled up from the smaller one.");
            return null;
        }
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        m_large[i] = f;
        return f;
    }

    /// <summary>
    /// Makes the bold large atlas now: a drive's big texts (the countdown, the praise on parking) are bold, and the
    /// first of them would make it mid-drive. The regular one waits for a big regular text: no screen of play shows
    /// one, and its 2048 x 2048 atlas with mipmaps is 5.3 MB held for nothing.
    /// </summary>
    public void PrepareLargeText() => LargeFont(true);

    /// <summary>Width in pixels of a line drawn with <see cref="DrawOverlayText"/>.</summary>
    public float MeasureOverlayText(string text, int size) => Raylib.MeasureTextEx(m_fonts[size > 48 ? 1 : 0], text, size, 0f).X;

    void UnloadLargeFonts()
    {
        for (int i = 0; i < 2; i++)
            if (m_large[i] is { } f) { Raylib.UnloadFont(f); m_large[i] = null; }
    }
}
