namespace ParkDrive.Engine;

/// <summary>Base of every collider. The physics layer fills in shapes and body links.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger;
}

/// <summary>One contact of a collision, in world space.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 Normal;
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
    /// <summary>Total impulse of the contact this step (N·s).</summary>
    public Vector3 Impulse { get; internal set; }
    public Vector3 RelativeVelocity { get; internal set; }
    public int ContactCount { get; internal set; }
    public ContactPoint GetContact(int index) => m_contacts[index];
}
