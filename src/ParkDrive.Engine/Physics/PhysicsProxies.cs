using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace ParkDrive.Engine.Physics;

/// <summary>A collider's box inside a Jitter body, offset and turned relative to the body's centre of mass.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;

    public ColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Owner = owner;
    }
}

/// <summary>A static collider's box: its own static body sits at the box centre, so the plain box (with its exact ray test) serves.</summary>
internal sealed class StaticBoxShape : BoxShape
{
    public readonly Collider Owner;

    public StaticBoxShape(Collider owner, JVector size) : base(size)
    {
        Owner = owner;
    }
}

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

/// <summary>Keeps contact pairs to layers that collide by the layer table.</summary>
internal sealed class LayerBroadPhaseFilter : IBroadPhaseFilter
{
    readonly PhysicsSystem m_system;
    public LayerBroadPhaseFilter(PhysicsSystem system) => m_system = system;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = PhysicsSystem.OwnerOf(proxyA);
        var b = PhysicsSystem.OwnerOf(proxyB);
        return a is not null && b is not null && m_system.LayersCollide(a.GameObject.Layer, b.GameObject.Layer);
    }
}

/// <summary>Collects tree query results into a reusable array without allocating.</summary>
internal struct ProxySink : ISink<IDynamicTreeProxy>
{
    public IDynamicTreeProxy[] Items;
    public int Count;

    public void Add(in IDynamicTreeProxy item)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = item;
    }
}

/// <summary>
/// The static proxies (colliders on no rigidbody) whose tree boxes meet <see cref="Room"/>, a box around a moving
/// trigger, as of <see cref="Version"/> of the world's static colliders.
/// </summary>
internal sealed class NearStatics
{
    public IDynamicTreeProxy[] Proxies = new IDynamicTreeProxy[8];
    public Collider[] Owners = new Collider[8];
    public int Count;
    public JBoundingBox Room;
    public int Version = -1;

    public void Add(IDynamicTreeProxy proxy, Collider owner)
    {
        if (Count == Proxies.Length)
        {
            Array.Resize(ref Proxies, Count * 2);
            Array.Resize(ref Owners, Count * 2);
        }
        Proxies[Count] = proxy;
        Owners[Count++] = owner;
    }

    public void Clear()
    {
        Array.Clear(Proxies, 0, Count);
        Array.Clear(Owners, 0, Count);
        Count = 0;
    }
}
