namespace ParkDrive.Engine.Rendering;

/// <summary>An input-driven angle: <see cref="InputAxisValue"/> (-1..1) turns <see cref="Value"/> at up to <see cref="MaxSpeed"/> degrees per second.</summary>
public struct AxisState
{
    public float Value;
    public float InputAxisValue;
    public float MaxSpeed;

    public AxisState(float maxSpeed) { Value = 0f; InputAxisValue = 0f; MaxSpeed = maxSpeed; }

    public void Update(float dt)
    {
        Value += Mathf.Clamp(InputAxisValue, -1f, 1f) * MaxSpeed * dt;
        Value %= 360f;
        if (Value < 0f) Value += 360f;
    }
}

/// <summary>
/// Orbits the follow target at <see cref="Radius"/> and <see cref="Height"/>, turned by the horizontal axis
/// <see cref="XAxis"/>, and looks at the look-at target (or the follow target). The orbit's zero heading is
/// the target's heading when it was assigned, so an untouched orbit starts behind the target.
/// </summary>
public sealed class FreeLookCamera : VirtualCamera
{
    public AxisState XAxis = new(30f);
    public float Radius = 8f;
    public float Height = 3f;
    /// <summary>When false, heading 0 is world +Z instead of the target's heading.</summary>
    public bool HeadingFromTarget = true;

    Transform? m_boundTarget;
    float m_baseYaw;

    protected override void ComputeState(float dt, ref CameraState state, bool hasPrevious)
    {
        XAxis.Update(dt);
        if (!Follow) { base.ComputeState(dt, ref state, hasPrevious); return; }
        var target = Follow!;
        if (!ReferenceEquals(target, m_boundTarget))
        {
            m_boundTarget = target;
            Vector3 f = target.Forward;
            m_baseYaw = HeadingFromTarget && (f.X * f.X + f.Z * f.Z) > 1e-8f ? MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg : 0f;
        }
        Quaternion yaw = Quat.Euler(0f, m_baseYaw + XAxis.Value, 0f);
        Vector3 pos = target.Position + Vector3.Transform(new Vector3(0f, Height, -Radius), yaw);
        Vector3 look = LookPoint(LookAt ? LookAt! : target);
        Vector3 d = look - pos;
        Quaternion rot = d.LengthSquared() > 1e-8f ? Quat.LookRotation(d) : yaw;
        Transform.SetPositionAndRotation(pos, rot);
        state = new CameraState(pos, rot, FieldOfView);
    }
}
