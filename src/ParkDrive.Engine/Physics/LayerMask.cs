/*
 * Wraps a 32-bit layer mask that converts to and from int, and keeps one static table of 32 layer
 * names for the whole process. Names are set and looked up under a lock, and GetMask turns them
 * into bits through NameToLayer.
 */
namespace ParkDrive.Engine.Physics;

/// <summary>Layer numbers by name and masks of layers. Names are project-wide settings.</summary>
public struct LayerMask
{
    static readonly string[] s_names = CreateNames();
    static readonly object s_lock = new();

    public int Value;

    public LayerMask(int value) => Value = value;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    static string[] CreateNames()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        return n;
    }

    /// <summary>Names a layer (game set-up). Returns false for layers outside 0..31.</summary>
    public static bool SetLayerName(int layer, string name)
    {
        // As uint a negative number becomes huge, so one comparison refuses both -1 and 32.
        if ((uint)layer > 31) return false;
        lock (s_lock) s_names[layer] = name ?? "";
        return true;
    }

    public static string LayerToName(int layer)
    {
        if ((uint)layer > 31) return "";
        lock (s_lock) return s_names[layer];
    }

    /// <summary>-1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (s_lock)
        {
            // When two layers share a name, the lowest number wins.
            for (int i = 0; i < 32; i++) if (s_names[i] == name) return i;
        }
        return -1;
    }

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            // Unknown names add no bit. With the starting names, "Water" and "UI" give 16 | 32 =
            // 48.
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
