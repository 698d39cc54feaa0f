/*
 * Supplies car materials by name or hex colour, creating each on first request and keeping it in
 * the current world's cache. Rim turns its colour into a hex key and takes the same path through
 * Get. Since materials are shared, changing one alters everything drawn with it.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;
using ParkDrive.Engine.Vehicle;

namespace GGame.Vehicle;

/// <summary>The shared materials of car parts, by name.</summary>
public static class CarPalette
{
    // One material per colour and world (worlds run side by side in tests).
    sealed class Cache : Dictionary<string, Material> { public Cache() : base(StringComparer.OrdinalIgnoreCase) { } }
    static Cache s_materials => WorldLocal<Cache>.GetOrCreate(EngineWorld.Current, static () => new Cache());

    static readonly Dictionary<string, string> s_colors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Glass"] = "#27384A",
        ["Trim"] = "#2C3036",
        ["Black"] = "#15171A",
        ["Chrome"] = "#CBD1D9",
        ["Plate"] = "#F1F1EC",
        ["Interior"] = "#1E2227",
        ["Sign"] = "#FFD54A",
        ["Tyre"] = "#1A1B1E",
        ["Rim"] = "#D5D9DF",
        ["HeadLight"] = "#FFF6DA",
        ["BrakeLight"] = "#C4161C",
        ["Indicator"] = "#FF9C1A",
        ["White"] = "#F4F5F2",
    };

    static readonly HashSet<string> s_glossy = new(StringComparer.OrdinalIgnoreCase) { "Glass", "Chrome", "Rim", "HeadLight" };

    public static Material Get(string key)
    {
        if (s_materials.TryGetValue(key, out var m)) return m;
        // The named table comes first, then the key read as hex, then trim grey; an unknown key is
        // still cached under its own name.
        Color c = s_colors.TryGetValue(key, out var hex) ? Color.Hex(hex) : Color.TryParseHex(key, out var direct) ? direct : Color.Hex("#2C3036");
        m = new Material("Car" + key.TrimStart('#'), c) { Glossy = s_glossy.Contains(key) };
        s_materials[key] = m;
        return m;
    }

    public static Material Rim(Color c) => Get("#" + Hex(c));

    /// <summary>
    /// Alpha is dropped, and channels must lie in 0..1 to give two digits each: 0.5 rounds to 128,
    /// written "80".
    /// </summary>
    static string Hex(Color c) => $"{(int)MathF.Round(c.R * 255f):X2}{(int)MathF.Round(c.G * 255f):X2}{(int)MathF.Round(c.B * 255f):X2}";
}
