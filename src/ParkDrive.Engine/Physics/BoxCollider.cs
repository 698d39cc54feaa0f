namespace ParkDrive.Engine.Physics;

/// <summary>A box-shaped collider: <see cref="Center"/> and <see cref="Size"/> in the object's local space (scaled by its transform).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 m_center;
    Vector3 m_size = Vector3.One;

    public Vector3 Center
    {
        get => m_center;
        set { if (m_center != value) { m_center = value; MarkShapeDirty(); } }
    }

    public Vector3 Size
    {
        get => m_size;
        set { if (m_size != value) { m_size = value; MarkShapeDirty(); } }
    }

    /// <summary>The box in world space, computed from the current transform.</summary>
    internal OrientedBox WorldBox => OrientedBox.FromTransform(Transform, m_center, m_size);

    public override Bounds Bounds => WorldBox.Aabb;

    public override Vector3 ClosestPoint(Vector3 position) => WorldBox.ClosestPoint(position);
}
