namespace ParkDrive.Engine.Physics;

/// <summary>
/// Base of every collider. A collider joins the physics world while it is enabled and active; it belongs to
/// the nearest enabled <see cref="Rigidbody"/> on its object or a parent, or else stands as a static body.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger;

    /// <summary>Sliding friction against other bodies (static colliders; a rigidbody has its own).</summary>
    public float Friction = 0.5f;

    /// <summary>Restitution of static colliders, 0 = no bounce.</summary>
    public float Bounciness;

    // The physics system's record of this collider (its body, shape and what they were built from).
    internal ColliderBinding m_binding = new();

    /// <summary>The rigidbody this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            var system = m_binding.System;
            if (system is null) return PhysicsSystem.FindRigidbodyFor(this);
            system.EnsureTopology();
            return m_binding.Attached;
        }
    }

    /// <summary>World-space axis-aligned bounds, from the current transform.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The point of the collider's volume nearest to <paramref name="position"/>; a point inside is its own answer.</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    /// <summary>Colliders that are pure ray probes (wheels) have no shape in the world.</summary>
    internal virtual bool HasShape => true;

    protected internal sealed override void OnEnable()
    {
        EngineWorld.Current.GetSystem<PhysicsSystem>().Register(this);
    }

    protected internal sealed override void OnDisable()
    {
        m_binding.System?.Unregister(this);
    }

    internal void MarkShapeDirty() => m_binding.ShapeDirty = true;

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        // The copy shares the template's record until here: it gets its own, out of the physics world.
        m_binding = m_binding.CopyForClone();
    }
}

/// <summary>One contact of a collision, in world space.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 Normal;
    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float Separation;
    public Collider ThisCollider;
    public Collider OtherCollider;
}

/// <summary>What a collision message tells the receiver about the other side. Reused between messages: copy what you keep.</summary>
public sealed class Collision
{
    internal readonly ContactPoint[] m_contacts = new ContactPoint[8];

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other collider's rigidbody, or null when it is static.</summary>
    public Rigidbody? Rigidbody { get; internal set; }
    /// <summary>Total impulse of the contact this step (N·s), pushing the receiver away from the other collider.</summary>
    public Vector3 Impulse { get; internal set; }
    /// <summary>Velocity of the other side minus the receiver's, after the step.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    public int ContactCount { get; internal set; }
    public ContactPoint GetContact(int index) => m_contacts[index];

    /// <summary>Copies the contacts into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, ContactCount);
        Array.Copy(m_contacts, buffer, n);
        return n;
    }
}
