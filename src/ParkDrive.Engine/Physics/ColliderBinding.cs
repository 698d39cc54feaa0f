using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace ParkDrive.Engine.Physics;

/// <summary>
/// The physics system's record of one collider: where it is registered, the Jitter body and shape that stand
/// for it, and what they were last built from. Only <see cref="PhysicsSystem"/> reads and writes it.
/// </summary>
internal sealed class ColliderBinding
{
    public PhysicsSystem? System;
    public int Id;
    public Rigidbody? Attached;
    public RigidBody? Body;
    public RigidBodyShape? Shape;
    public TriggerProxy? Trigger;
    public bool OwnsBody;
    public bool ShapeDirty;
    public bool BuiltTrigger;
    public int BuiltVersion = -1;
    public Vector3 BuiltScale;
    public Vector3 BuiltLocalPosition;
    public Quaternion BuiltLocalRotation;
    public Vector3 BuiltLocalScale;
    public OrientedBox WorldBox;
    // Pose of the box relative to the attached rigidbody's origin and rotation.
    public Vector3 RelPosition;
    public Quaternion RelRotation = Quaternion.Identity;
    // A moving collider's world box during one trigger collection (the pass it was computed in).
    public OrientedBox StepBox;
    public long StepBoxPass;
    // A moving trigger's static neighbours, kept between steps.
    public NearStatics? NearStatics;

    /// <summary>A copied collider's record: out of any physics world, with the built values it was copied with.</summary>
    public ColliderBinding CopyForClone()
    {
        var copy = (ColliderBinding)MemberwiseClone();
        copy.System = null;
        copy.Id = 0;
        copy.Attached = null;
        copy.Body = null;
        copy.Shape = null;
        copy.Trigger = null;
        copy.OwnsBody = false;
        copy.ShapeDirty = false;
        copy.BuiltVersion = -1;
        copy.StepBoxPass = 0;
        copy.NearStatics = null;
        return copy;
    }
}
