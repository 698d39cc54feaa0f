using System.Collections.Concurrent;

namespace ParkDrive.Engine.Rendering;

/// <summary>Edges of a sprite that keep their size when the sprite is stretched (nine-slice), in pixels.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public static SpriteBorder All(float v) => new(v, v, v, v);
    public bool IsZero => Left <= 0f && Bottom <= 0f && Right <= 0f && Top <= 0f;
}

/// <summary>
/// A named picture for UI images and textured materials: its size and the code that paints its pixels
/// (straight-alpha RGBA, row 0 at the top). The paint runs once, when a window first draws the sprite, so
/// headless runs never paint.
/// </summary>
public sealed class SpriteDefinition
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Func<byte[]>? Paint { get; }
    public SpriteBorder Border { get; }
    /// <summary>Drawn from a camera's offscreen picture instead of painted pixels.</summary>
    public bool IsRenderTarget { get; }
    /// <summary>
    /// Sprite pixels per UI reference unit: decides how large the nine-slice edges draw. A sprite painted at
    /// half the size it is shown at has 0.5.
    /// </summary>
    public float PixelsPerUnit { get; init; } = 1f;
    /// <summary>Bumped when the sprite was registered again under the same name.</summary>
    public int Version { get; internal set; }

    public SpriteDefinition(string name, int width, int height, Func<byte[]>? paint, SpriteBorder border = default, bool renderTarget = false)
    {
        Name = name;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Paint = paint;
        Border = border;
        IsRenderTarget = renderTarget;
    }
}

/// <summary>
/// Every sprite the program can draw, by name. The game registers its painted sprites here; the window turns
/// them into textures on first use. Shared by the whole process (sprites do not belong to one world).
/// </summary>
public static class Sprites
{
    static readonly ConcurrentDictionary<string, SpriteDefinition> s_sprites = new(StringComparer.Ordinal);
    static int s_version;

    /// <summary>Raised for each new or replaced sprite (possibly on another thread).</summary>
    public static event Action<SpriteDefinition>? Registered;

    /// <summary>Changes whenever a sprite is added or replaced.</summary>
    public static int Version => Volatile.Read(ref s_version);

    public static SpriteDefinition Register(string name, int width, int height, Func<byte[]> paint, SpriteBorder border = default, float pixelsPerUnit = 1f)
        => Register(new SpriteDefinition(name, width, height, paint, border) { PixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 1f });

    public static SpriteDefinition Register(SpriteDefinition def)
    {
        if (s_sprites.TryGetValue(def.Name, out var old)) def.Version = old.Version + 1;
        s_sprites[def.Name] = def;
        Interlocked.Increment(ref s_version);
        Registered?.Invoke(def);
        return def;
    }

    /// <summary>Registers only when the name is still free; returns the sprite under that name.</summary>
    public static SpriteDefinition RegisterIfMissing(string name, int width, int height, Func<byte[]> paint, SpriteBorder border = default)
    {
        if (s_sprites.TryGetValue(name, out var d)) return d;
        return Register(name, width, height, paint, border);
    }

    public static bool TryGet(string? name, out SpriteDefinition def)
    {
        if (name is null) { def = null!; return false; }
        return s_sprites.TryGetValue(name, out def!);
    }

    public static bool Contains(string name) => s_sprites.ContainsKey(name);

    public static ICollection<SpriteDefinition> All => s_sprites.Values;
}
