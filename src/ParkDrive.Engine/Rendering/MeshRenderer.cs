using ParkDrive.Engine.Content;

namespace ParkDrive.Engine.Rendering;

/// <summary>
/// Draws a mesh with one material per part (a single mesh uses the first material; the rest are kept for
/// code that looks materials up by name). Materials are shared with every copy of a template until
/// <see cref="Material"/> is asked for, which gives this renderer its own copy of the first one.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh;
    Material[] m_materials = [];
    bool m_ownsFirst;
    internal bool m_inRenderWorld;

    /// <summary>Draw a soft contact shadow on the ground under this object.</summary>
    public bool CastShadows = true;
    /// <summary>Scale of the contact shadow relative to the object's footprint.</summary>
    public float ShadowScale = 1f;
    /// <summary>Draw order among equal render queues (higher later).</summary>
    public int SortingOrder;

    /// <summary>The materials as the renderer shares them. Setting writes the list back (a copy of the array is kept).</summary>
    public Material[] SharedMaterials
    {
        get => m_materials;
        set { m_materials = value is null ? [] : (Material[])value.Clone(); m_ownsFirst = false; }
    }

    /// <summary>Same as <see cref="SharedMaterials"/>; the list is the renderer's own, the materials in it may be shared.</summary>
    public Material[] Materials { get => m_materials; set => SharedMaterials = value; }

    public Material? SharedMaterial
    {
        get => m_materials.Length > 0 ? m_materials[0] : null;
        set
        {
            if (value is null) { m_materials = []; return; }
            if (m_materials.Length == 0) m_materials = [value];
            else { m_materials = (Material[])m_materials.Clone(); m_materials[0] = value; }
            m_ownsFirst = false;
        }
    }

    /// <summary>This renderer's own copy of its first material (made on first use), so changes stay local.</summary>
    public Material? Material
    {
        get
        {
            if (m_materials.Length == 0) return null;
            if (!m_ownsFirst)
            {
                m_materials = (Material[])m_materials.Clone();
                m_materials[0] = new Material(m_materials[0]);
                m_ownsFirst = true;
            }
            return m_materials[0];
        }
        set
        {
            SharedMaterial = value;
            m_ownsFirst = value is not null;
        }
    }

    /// <summary>World-space bounds of the mesh (a box around the transformed local bounds).</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (Mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
            var lb = Mesh.Bounds;
            var m = Transform.LocalToWorldMatrix;
            Vector3 c = Vector3.Transform(lb.Center, m);
            Vector3 e = lb.Extents;
            // Extent of a transformed box: sum of the absolute axis contributions.
            Vector3 ax = new Vector3(m.M11, m.M12, m.M13) * e.X;
            Vector3 ay = new Vector3(m.M21, m.M22, m.M23) * e.Y;
            Vector3 az = new Vector3(m.M31, m.M32, m.M33) * e.Z;
            Vector3 ext = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
            return new Bounds(c, ext * 2f);
        }
    }

    /// <summary>Visible this frame: enabled on an active object with a mesh and a material.</summary>
    public bool IsVisible => m_inRenderWorld && Mesh is not null && m_materials.Length > 0;

    protected internal override void OnEnable() => RenderWorld.Current.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.Remove(this);

    protected internal override void OnCloned(CloneMap map)
    {
        // The copy shares the template's materials, like any other user of them, but not its own copy.
        m_inRenderWorld = false;
        m_materials = (Material[])m_materials.Clone();
        if (m_ownsFirst && m_materials.Length > 0) m_materials[0] = new Material(m_materials[0]);
    }
}
