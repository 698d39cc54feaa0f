using ParkDrive.Engine;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;

namespace GGame.Levels;

/// <summary>Small helpers to make visible, solid pieces out of primitives, sharing a material per colour.</summary>
public sealed class PieceKit
{
    readonly Dictionary<(int, bool), Material> m_materials = new();
    ParticleEffect? m_coinSparkle;

    /// <summary>The sparkle shown where a coin was picked up: one per level, moved and replayed, so a pick-up makes nothing new.</summary>
    public ParticleEffect CoinSparkle(Transform coins)
    {
        if (m_coinSparkle is not null) return m_coinSparkle;
        var go = Empty("CoinSparkle", coins, Vector3.Zero);
        m_coinSparkle = go.AddComponent<ParticleEffect>();
        Effects.ConfigureCoinSparkle(m_coinSparkle);
        return m_coinSparkle;
    }

    public Material Mat(Color c, bool emissive = false)
    {
        int key = HashCode.Combine(c.R, c.G, c.B, c.A);
        if (m_materials.TryGetValue((key, emissive), out var m)) return m;
        m = c.A < 1f ? Material.Transparent("Level", c) : new Material("Level", c);
        if (emissive) { m.EmissionColor = c; m.Unlit = true; }
        m_materials[(key, emissive)] = m;
        return m;
    }

    /// <summary>A material of its own (pieces that change their material at run time).</summary>
    public static Material OwnMat(Color c) => new("Level", c);

    public static GameObject Empty(string name, Transform parent, Vector3 localPos, float yaw = 0f)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
        return go;
    }

    /// <summary>A visible box centred at <paramref name="localPos"/>; optionally solid.</summary>
    public GameObject Box(string name, Transform parent, Vector3 localPos, Vector3 size, Color color, bool solid, int layer = GameLayers.Default, Material? material = null)
    {
        var go = Primitives.Create(PrimitiveType.Cube, name, parent, material ?? Mat(color));
        go.Layer = layer;
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalScale = size;
        if (solid) go.AddComponent<BoxCollider>();
        return go;
    }

    public GameObject Shape(PrimitiveType type, string name, Transform parent, Vector3 localPos, Vector3 scale, Color color, Material? material = null)
    {
        var go = Primitives.Create(type, name, parent, material ?? Mat(color));
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalScale = scale;
        return go;
    }

    /// <summary>An invisible solid or trigger box.</summary>
    public static BoxCollider Collider(GameObject go, Vector3 center, Vector3 size, bool trigger)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Center = center;
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public static Vector3 V(float[] a) => new(a[0], a[1], a[2]);
}
