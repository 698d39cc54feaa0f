/*
 * Advances a material's texture offset by scroll speed times frame time, starting from the offset
 * the material already has, and does nothing when no material was found.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;

namespace GGame.Levels;

#pragma warning disable CS8981 // the texture scroller keeps its authored name
/// <summary>Scrolls the main texture of its renderer's material.</summary>
public sealed class animation : Behaviour
#pragma warning restore CS8981
{
    public Vector2 scrollSpeed = new(0.05f, 0.05f);
    public Vector2 m_offset;
    public Material? m_mat;
    public MeshRenderer? m_render;

    protected override void Start()
    {
        m_render ??= GetComponent<MeshRenderer>();
        m_mat = m_render?.SharedMaterial;
        if (m_mat is not null) m_offset = m_mat.MainTextureOffset;
    }

    protected override void Update()
    {
        if (m_mat is null) return;
        m_offset += Time.DeltaTime * scrollSpeed;
        // Keeps the fraction with its sign, so 0.98 + 0.05 becomes 0.03 and the offset never grows
        // large.
        m_offset = new Vector2(m_offset.X % 1f, m_offset.Y % 1f);
        m_mat.MainTextureOffset = m_offset;
    }
}
