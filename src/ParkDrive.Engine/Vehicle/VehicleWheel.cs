using ParkDrive.Engine.Physics;

namespace ParkDrive.Engine.Vehicle;

using Physics = ParkDrive.Engine.Physics.Physics;

/// <summary>One of a vehicle's four wheel references: the physics wheel collider and the drawn wheel it poses.</summary>
public sealed class VehicleWheel : Behaviour
{
    public WheelCollider? WheelCollider;
    /// <summary>The drawn wheel, posed from the collider every frame (optional).</summary>
    public Transform? Model;

    protected internal override void Awake()
    {
        WheelCollider ??= GetComponent<WheelCollider>();
    }

    protected internal override void LateUpdate() => PoseModel();

    internal void PoseModel()
    {
        if (Model is null || WheelCollider is null) return;
        WheelCollider.GetWorldPose(out var p, out var q);
        Model.SetPositionAndRotation(p, q);
    }
}
