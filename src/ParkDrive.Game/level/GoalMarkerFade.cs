using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;

namespace GGame.Levels;

/// <summary>
/// Keeps a goal marker (the arrow over the bay, the beacon's pin) readable but small on screen: it keeps its size
/// while the camera is far, shrinks so that it never looks larger than <see cref="MaxAngle"/> once the camera comes
/// close, and fades out before the camera could reach it, so a camera swinging past never shows a screen of yellow.
/// </summary>
public sealed class GoalMarkerFade : Behaviour
{
    /// <summary>Largest half size on screen, as an angle seen from the camera (radians).</summary>
    public float MaxAngle = 0.07f;
    /// <summary>Camera distances over which the marker fades out (gone at <see cref="HideDistance"/>).</summary>
    public float HideDistance = 2.5f, ShowDistance = 5f;

    Material[] m_mats = [];
    Color[] m_colors = [];
    Vector3 m_scale = Vector3.One;
    float m_radius = 1f;
    float m_alpha = 1f;

    /// <summary>How opaque the marker is now (0 hidden, 1 solid).</summary>
    public float Alpha => m_alpha;

    protected override void Awake()
    {
        m_scale = Transform.LocalScale;
        var renderers = GetComponentsInChildren<MeshRenderer>(true);
        var copies = new Dictionary<Material, Material>();
        var p = Transform.Position;
        float r = 0.1f;
        foreach (var mr in renderers)
        {
            // Own copies: the fade must not reach the coins or other levels sharing the colour.
            var mats = mr.SharedMaterials;
            for (int i = 0; i < mats.Length; i++)
            {
                if (!copies.TryGetValue(mats[i], out var copy)) copies[mats[i]] = copy = new Material(mats[i]);
                mats[i] = copy;
            }
            mr.SharedMaterials = mats;
            var b = mr.WorldBounds;
            r = MathF.Max(r, Vector3.Distance(b.Center, p) + b.Extents.Length());
        }
        // The radius at the marker's own scale, measured once while it stands as authored.
        float s = MathF.Max(1e-3f, MathF.Max(m_scale.X, MathF.Max(m_scale.Y, m_scale.Z)));
        m_radius = r / s;
        m_mats = new Material[copies.Count];
        m_colors = new Color[copies.Count];
        int k = 0;
        foreach (var c in copies.Values)
        {
            m_mats[k] = c; m_colors[k] = c.Color; k++;
            // The keyword set makes its storage on first use: let that be now, not on the first fade in play.
            if (!c.IsKeywordEnabled("_ALPHABLEND_ON")) { c.EnableKeyword("_ALPHABLEND_ON"); c.DisableKeyword("_ALPHABLEND_ON"); }
        }
    }

    Action? m_onCameras;

    protected override void OnEnable()
    {
        m_onCameras ??= Follow;
        CameraSystem.Current.CamerasPlaced += m_onCameras;
    }

    protected override void OnDisable()
    {
        if (m_onCameras is not null) CameraSystem.Current.CamerasPlaced -= m_onCameras;
    }

    // Runs once the cameras have moved this frame, so the size fits the view that is drawn.
    void Follow()
    {
        var cam = Camera.Main;
        if (cam is null || !cam) return;
        float d = Vector3.Distance(cam.Transform.Position, Transform.Position);
        float scale = MathF.Min(1f, d * MaxAngle / (m_radius * MathF.Max(m_scale.X, MathF.Max(m_scale.Y, m_scale.Z))));
        Transform.LocalScale = m_scale * MathF.Max(0.01f, scale);
        SetAlpha(Mathf.InverseLerp(HideDistance, ShowDistance, d));
    }

    void SetAlpha(float a)
    {
        if (a == m_alpha) return;
        m_alpha = a;
        for (int i = 0; i < m_mats.Length; i++)
        {
            var m = m_mats[i];
            m.Color = m_colors[i].WithAlpha(m_colors[i].A * a);
            // Solid while fully shown (drawn with the opaque pass, writing depth); blended while fading.
            bool blend = a < 1f;
            m.SetInt("_SrcBlend", blend ? 5 : 1);
            m.SetInt("_DstBlend", blend ? 10 : 0);
            m.SetInt("_ZWrite", blend ? 0 : 1);
            if (blend) m.EnableKeyword("_ALPHABLEND_ON");
            else m.DisableKeyword("_ALPHABLEND_ON");
        }
    }
}
