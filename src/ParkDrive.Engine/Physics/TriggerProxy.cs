using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace ParkDrive.Engine.Physics;

/// <summary>
/// A trigger volume in the broad-phase tree. It never takes part in contact solving (the tree filter keeps it
/// out of every pair); the physics system tests overlaps with it itself after each step, and ray casts see it.
/// </summary>
internal sealed class TriggerProxy : IDynamicTreeProxy, IRayCastable
{
    public readonly Collider Owner;
    public OrientedBox Box;
    JBoundingBox m_aabb;

    public TriggerProxy(Collider owner) => Owner = owner;

    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;

    /// <summary>
    /// What the tree holds: the exact box when placed, and once the trigger moves, a box with room around it, so a
    /// trigger that follows the camera or the car is not re-inserted into the tree on every step. Every use of
    /// the tree is a coarse pass followed by an exact test, so the room changes no result.
    /// </summary>
    public JBoundingBox WorldBoundingBox => m_fat;

    /// <summary>The exact axis-aligned bounds of the box.</summary>
    public JBoundingBox Bounds => m_aabb;

    /// <summary>Room kept around a moving trigger's box in the tree, in metres.</summary>
    public const float MovingMargin = 0.5f;

    JBoundingBox m_fat;
    bool m_placed;

    /// <summary>Sets the box; true when the tree must be told because the box left the room kept for it.</summary>
    public bool SetBox(in OrientedBox box)
    {
        Box = box;
        Bounds a = box.Aabb;
        m_aabb = new JBoundingBox(a.Min.ToJ(), a.Max.ToJ());
        if (!m_placed)
        {
            m_placed = true;
            m_fat = m_aabb;
            return true;
        }
        if (Inside(m_aabb, m_fat)) return false;
        var room = new JVector(MovingMargin, MovingMargin, MovingMargin);
        m_fat = new JBoundingBox(m_aabb.Min - room, m_aabb.Max + room);
        return true;
    }

    internal static bool Inside(in JBoundingBox a, in JBoundingBox b)
        => a.Min.X >= b.Min.X && a.Min.Y >= b.Min.Y && a.Min.Z >= b.Min.Z
        && a.Max.X <= b.Max.X && a.Max.Y <= b.Max.Y && a.Max.Z <= b.Max.Z;

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        bool hit = Box.RayCast(origin.ToN(), direction.ToN(), out lambda, out Vector3 n);
        normal = n.ToJ();
        return hit;
    }
}
