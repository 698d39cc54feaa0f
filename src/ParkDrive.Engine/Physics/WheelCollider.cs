namespace ParkDrive.Engine.Physics;

/// <summary>Where a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Collider Collider;
    /// <summary>Suspension load this step (N).</summary>
    public float Force;
    /// <summary>Sideways and lengthways slip speeds at the contact (m/s).</summary>
    public float SidewaysSlip;
    public float ForwardSlip;
}

/// <summary>
/// A wheel probed by a ray along the suspension. The transform's position is the wheel centre at full
/// compression; the wheel hangs up to <see cref="SuspensionDistance"/> below it. The vehicle kit reads the
/// ground under it every physics step and turns spring, damper and grip into forces on the rigidbody.
/// </summary>
public sealed class WheelCollider : Collider
{
    public float Radius = 0.32f;
    public float SuspensionDistance = 0.25f;
    /// <summary>Spring stiffness (N/m) and damper (N·s/m) of the suspension.</summary>
    public float Spring = 35000f;
    public float Damper = 4500f;
    public float Mass = 15f;

    // Set by the vehicle kit each step.
    internal float m_compression;
    internal bool m_grounded;
    internal WheelHit m_hit;

    /// <summary>Steering angle in degrees about the wheel's up axis (positive turns right).</summary>
    public float SteerAngle { get; set; }
    /// <summary>Roll angle of the wheel in degrees, for drawing.</summary>
    public float SpinAngle { get; set; }
    /// <summary>Rolling speed in revolutions per minute.</summary>
    public float Rpm { get; internal set; }
    public bool IsGrounded => m_grounded;
    /// <summary>How far the suspension is pushed in from full extension (m).</summary>
    public float Compression => m_compression;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = m_hit;
        return m_grounded;
    }

    internal override bool HasShape => false;

    /// <summary>Wheel centre at the current suspension travel.</summary>
    public Vector3 WheelCenter => Transform.Position - Transform.Up * (SuspensionDistance - m_compression);

    /// <summary>Centre and rotation of the drawn wheel: travel, steering and roll applied.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        position = WheelCenter;
        rotation = Transform.Rotation * Quat.Euler(SpinAngle, SteerAngle, 0f);
    }

    public override Bounds Bounds => new(WheelCenter, new Vector3(Radius * 2f, Radius * 2f, Radius * 2f));

    public override Vector3 ClosestPoint(Vector3 position)
    {
        Vector3 c = WheelCenter;
        Vector3 d = position - c;
        float m = d.Length();
        return m <= Radius ? position : c + d * (Radius / m);
    }
}
