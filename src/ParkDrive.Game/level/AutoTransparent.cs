/*
 * Switches an obstacle's materials between opaque and see-through. Start gathers them into m_mats,
 * and AutoTransparentMgr calls EnableTransparent and DisableTransparent as the obstacle's collider
 * enters and leaves its trigger. Both walk that list through SwitchMode, which rewrites a
 * material's blend settings. While the list is empty, they change only CurrentBlocked.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;

namespace GGame.Levels;

/// <summary>An obstacle that turns see-through while it stands between the camera and the car.</summary>
public sealed class AutoTransparent : Behaviour
{
    public enum BlendMode { Opaque = 0, Cutout = 1, Fade = 2, Transparent = 3 }

    public List<MeshRenderer> hurdleRenderer = new();
    public bool CurrentBlocked;
    public List<Material> m_mats = new();
    public float Alpha = 0.2f;

    protected override void Start()
    {
        // Start rebuilds the list from the renderers, so materials put in m_mats beforehand are
        // dropped.
        m_mats.Clear();
        // The object's own renderer is a fallback for an empty list; with neither, m_mats stays
        // empty.
        if (hurdleRenderer.Count == 0)
        {
            var own = GetComponent<MeshRenderer>();
            if (own is not null) hurdleRenderer.Add(own);
        }
        for (int i = 0; i < hurdleRenderer.Count; i++)
        {
            var r = hurdleRenderer[i];
            if (r is null) continue;
            var m = r.SharedMaterial;
            // Renderers that share a material add it once each; switching it again just sets the
            // same values.
            if (m is not null) m_mats.Add(m);
        }
    }

    public void EnableTransparent()
    {
        CurrentBlocked = true;
        for (int i = 0; i < m_mats.Count; i++)
        {
            var m = m_mats[i];
            SwitchMode(m, BlendMode.Transparent);
            m.Color = m.Color.WithAlpha(Alpha);
        }
    }

    public void DisableTransparent()
    {
        CurrentBlocked = false;
        for (int i = 0; i < m_mats.Count; i++) SwitchMode(m_mats[i], BlendMode.Opaque);
    }

    public static void SwitchMode(Material material, BlendMode mode)
    {
        switch (mode)
        {
            case BlendMode.Opaque:
                Set(material, 1, 0, 1, false, false, false, -1);
                break;
            case BlendMode.Cutout:
                Set(material, 1, 0, 1, true, false, false, 2450);
                break;
            case BlendMode.Fade:
                Set(material, 5, 10, 0, false, true, false, 3000);
                break;
            case BlendMode.Transparent:
                Set(material, 1, 10, 0, false, false, true, 3000);
                break;
        }
    }

    /// <summary>
    /// Writes all seven settings for each mode, switching unused keywords off explicitly, so
    /// nothing lingers from the previous mode. No mode turns on more than one of the three
    /// keywords.
    /// </summary>
    static void Set(Material m, int src, int dst, int zwrite, bool alphaTest, bool alphaBlend, bool premultiply, int queue)
    {
        m.SetInt("_SrcBlend", src);
        m.SetInt("_DstBlend", dst);
        m.SetInt("_ZWrite", zwrite);
        Keyword(m, "_ALPHATEST_ON", alphaTest);
        Keyword(m, "_ALPHABLEND_ON", alphaBlend);
        Keyword(m, "_ALPHAPREMULTIPLY_ON", premultiply);
        m.RenderQueue = queue;
    }

    static void Keyword(Material m, string k, bool on)
    {
        if (on) m.EnableKeyword(k);
        else m.DisableKeyword(k);
    }
}
