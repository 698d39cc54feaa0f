using ParkDrive.Engine;
using Raylib_cs;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;
using EColor = ParkDrive.Engine.Color;

namespace ParkDrive.Desktop;

/// <summary>A sprite as the GPU has it.</summary>
struct SpriteTexture
{
    public Texture2D Texture;
    public SpriteBorder Border;
    public float PixelsPerUnit;
    /// <summary>Offscreen camera pictures come out upside down.</summary>
    public bool FlipY;
    public int Version;
}

/// <summary>
/// Turns registered sprites into textures on first use and keeps them. Also paints the window's own basic
/// sprites (white, discs, rings, rounded panels, the soft shadow) so the game and the effects always have them.
/// </summary>
sealed unsafe class TextureCache : IDisposable
{
    public const string White = "White";
    public const string SoftDisc = "SoftDisc";
    public const string Shadow = "Shadow";
    public const string Circle = "Circle";
    public const string Ring = "Ring";
    public const string RoundedRect = "RoundedRect";

    readonly Dictionary<string, SpriteTexture> m_textures = new(StringComparer.Ordinal);
    readonly HashSet<string> m_missing = new(StringComparer.Ordinal);
    readonly List<RenderTexture2D> m_targets = new();
    public Texture2D WhiteTexture { get; private set; }
    /// <summary>Where painted game sprites are kept between starts (none: painted every time).</summary>
    public SpriteDiskCache? DiskCache { get; set; }

    public TextureCache()
    {
        RegisterBuiltIns();
        WhiteTexture = Get(White).Texture;
    }

    static void RegisterBuiltIns()
    {
        Sprites.RegisterIfMissing(White, 4, 4, () => Paint(4, 4, (x, y) => 1f));
        Sprites.RegisterIfMissing(SoftDisc, 64, 64, () => Paint(64, 64, (x, y) =>
        {
            float d = Dist(x, y, 32f, 32f) / 32f;
            float a = Math.Clamp(1f - d, 0f, 1f);
            return a * a * (3f - 2f * a);
        }));
        Sprites.RegisterIfMissing(Shadow, 128, 128, () => Paint(128, 128, (x, y) =>
        {
            float d = Dist(x, y, 64f, 64f) / 64f;
            float a = Math.Clamp((1f - d) / 0.75f, 0f, 1f);
            return a * a * (3f - 2f * a);
        }));
        Sprites.RegisterIfMissing(Circle, 128, 128, () => Paint(128, 128, (x, y) => Math.Clamp(63.5f - Dist(x, y, 64f, 64f), 0f, 1f)));
        Sprites.RegisterIfMissing(Ring, 128, 128, () => Paint(128, 128, (x, y) =>
        {
            float d = Dist(x, y, 64f, 64f);
            return Math.Clamp(63.5f - d, 0f, 1f) * Math.Clamp(d - 47.5f, 0f, 1f);
        }));
        Sprites.RegisterIfMissing(RoundedRect, 96, 96, () => Paint(96, 96, (x, y) =>
        {
            float qx = MathF.Abs(x - 48f) - 16f, qy = MathF.Abs(y - 48f) - 16f;
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            float sd = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - 31.5f;
            return Math.Clamp(0.5f - sd, 0f, 1f);
        }), SpriteBorder.All(40f));
    }

    static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    /// <summary>White pixels with the alpha of <paramref name="alpha"/> sampled at pixel centres.</summary>
    static byte[] Paint(int w, int h, Func<float, float, float> alpha)
    {
        var b = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                b[i] = b[i + 1] = b[i + 2] = 255;
                b[i + 3] = (byte)Math.Clamp((int)MathF.Round(alpha(x + 0.5f, y + 0.5f) * 255f), 0, 255);
            }
        return b;
    }

    /// <summary>The texture of a sprite; an unknown name gives plain white (and one warning).</summary>
    public SpriteTexture Get(string? name)
    {
        if (name is null) return m_textures.TryGetValue(White, out var w) ? w : default;
        if (m_textures.TryGetValue(name, out var t))
        {
            if (!Sprites.TryGet(name, out var d) || d.Version == t.Version || d.IsRenderTarget) return t;
            Raylib.UnloadTexture(t.Texture);
            m_textures.Remove(name);
        }
        if (Sprites.TryGet(name, out var def) && !def.IsRenderTarget)
        {
            var tex = Upload(def);
            m_textures[name] = tex;
            return tex;
        }
        if (m_missing.Add(name)) Log.Warning($"Sprite \"{name}\" is not registered; drawing it plain.");
        return name == White ? default : Get(White);
    }

    /// <summary>Textures held and their pixel bytes (mipmaps not counted).</summary>
    public (int Count, long Bytes) Usage
    {
        get
        {
            long b = 0;
            foreach (var (_, t) in m_textures) b += (long)t.Texture.Width * t.Texture.Height * 4;
            return (m_textures.Count, b);
        }
    }

    public bool Has(string name) => m_textures.ContainsKey(name) || Sprites.Contains(name);

    SpriteTexture Upload(SpriteDefinition def)
    {
        byte[]? px = null;
        try { px = DiskCache is { } cache ? cache.Paint(def) : def.Paint?.Invoke(); }
        catch (Exception e) { Log.Error($"Painting sprite \"{def.Name}\" failed: {e.Message}"); }
        if (px is null || px.Length < def.Width * def.Height * 4)
        {
            if (px is not null) Log.Error($"Sprite \"{def.Name}\" painted {px.Length} bytes, expected {def.Width * def.Height * 4}.");
            px = new byte[def.Width * def.Height * 4];
            Array.Fill(px, (byte)255);
        }
        Texture2D tex;
        fixed (byte* p = px)
        {
            var img = new Raylib_cs.Image { Data = p, Width = def.Width, Height = def.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        // Large pictures are painted through big scratch buffers: give them back before the next one is painted,
        // so the first screens do not stack them up in memory.
        if (px.Length >= 1 << 20) { px = null; GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false); }
        Raylib.GenTextureMipmaps(ref tex);
        // Every texel of the white sprite is the same, so nearest sampling gives the same colour for far less work
        // in software GL: it stands in for the texture of every untextured surface and UI rectangle.
        Raylib.SetTextureFilter(tex, def.Name == White ? TextureFilter.Point : TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return new SpriteTexture { Texture = tex, Border = def.Border, PixelsPerUnit = def.PixelsPerUnit, Version = def.Version };
    }

    /// <summary>An offscreen picture that UI images can show under <paramref name="name"/>.</summary>
    public RenderTexture2D RenderTarget(string name, int width, int height)
    {
        width = Math.Clamp(width, 8, 2048);
        height = Math.Clamp(height, 8, 2048);
        for (int i = 0; i < m_targets.Count; i++)
        {
            var rt = m_targets[i];
            if (m_textures.TryGetValue(name, out var st) && st.Texture.Id == rt.Texture.Id)
            {
                if (rt.Texture.Width == width && rt.Texture.Height == height) return rt;
                Raylib.UnloadRenderTexture(rt);
                m_targets.RemoveAt(i);
                break;
            }
        }
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        m_targets.Add(target);
        m_textures[name] = new SpriteTexture { Texture = target.Texture, FlipY = true, PixelsPerUnit = 1f };
        if (!Sprites.TryGet(name, out var d) || !d.IsRenderTarget)
            Sprites.Register(new SpriteDefinition(name, width, height, null, default, renderTarget: true));
        return target;
    }

    public void Dispose()
    {
        foreach (var rt in m_targets) Raylib.UnloadRenderTexture(rt);
        foreach (var (_, t) in m_textures)
        {
            if (t.FlipY) continue;
            Raylib.UnloadTexture(t.Texture);
        }
        m_targets.Clear();
        m_textures.Clear();
    }
}

static class Conv
{
    public static Raylib_cs.Color ToRl(EColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);
    public static Vector4 Rgba(EColor c) => new(c.R, c.G, c.B, c.A);
    /// <summary>The left-handed world seen in GL's right-handed space: Z mirrored.</summary>
    public static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);
}
