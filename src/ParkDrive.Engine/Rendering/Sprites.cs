using System.Collections.Concurrent;

namespace ParkDrive.Engine.Rendering;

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
