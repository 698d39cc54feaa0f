namespace ParkDrive.Engine.Rendering;

/// <summary>Pose and lens of a camera at one moment.</summary>
public struct CameraState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;

    public CameraState(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        Position = position;
        Rotation = rotation;
        FieldOfView = fieldOfView;
    }

    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Slerp(a.Rotation, b.Rotation, t),
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
}

/// <summary>
/// A camera position the real camera can take. The live one is the enabled virtual camera with the highest
/// <see cref="Priority"/> (ties go to the one enabled last). With <see cref="Follow"/> it keeps
/// <see cref="FollowOffset"/> from the target (in the target's heading frame), with <see cref="LookAt"/> it turns
/// to the target; without them it takes its own transform.
/// </summary>
public class VirtualCamera : Behaviour
{
    public int Priority = 10;
    public Transform? Follow;
    public Transform? LookAt;
    public Vector3 FollowOffset = new(0, 3, -8);
    /// <summary>Seconds to catch up with the follow target (0: rigid).</summary>
    public float FollowDamping;
    /// <summary>Added to the look-at target's position, in the target's heading frame (y is always up).</summary>
    public Vector3 LookAtOffset;
    public float FieldOfView = 60f;

    internal int m_activationStamp;
    internal bool m_hasState;
    CameraState m_state;

    /// <summary>Where this camera is this frame (after the camera system updated it).</summary>
    public CameraState State => m_state;

    /// <summary>The look-at target's position plus <see cref="LookAtOffset"/> turned with the target's heading.</summary>
    protected Vector3 LookPoint(Transform target)
    {
        if (LookAtOffset == Vector3.Zero) return target.Position;
        return target.Position + Vector3.Transform(LookAtOffset, HeadingOf(target));
    }

    protected static Quaternion HeadingOf(Transform target)
    {
        Vector3 heading = Vec3.ProjectOnPlane(target.Forward, Vec3.Up);
        return heading.LengthSquared() > 1e-8f ? Quat.LookRotation(heading) : Quaternion.Identity;
    }

    /// <summary>True while a brain shows this camera (or blends into it).</summary>
    public bool IsLive => CameraSystem.Current.IsLive(this);

    protected internal override void OnEnable()
    {
        m_hasState = false;
        CameraSystem.Current.Add(this);
    }

    protected internal override void OnDisable() => CameraSystem.Current.Remove(this);

    /// <summary>Snaps to the targets on the next update, without damping (after a teleport).</summary>
    public void ResetDamping() => m_hasState = false;

    internal void UpdateState(float dt)
    {
        ComputeState(dt, ref m_state, m_hasState);
        m_hasState = true;
    }

    /// <summary>Fills in this frame's state; <paramref name="hasPrevious"/> is false on the first frame (no damping).</summary>
    protected virtual void ComputeState(float dt, ref CameraState state, bool hasPrevious)
    {
        var t = Transform;
        Vector3 pos = t.Position;
        if (Follow)
        {
            Vector3 wanted = Follow!.Position + Vector3.Transform(FollowOffset, HeadingOf(Follow));
            if (hasPrevious && FollowDamping > 0f && dt > 0f)
                pos = Vector3.Lerp(state.Position, wanted, 1f - MathF.Exp(-dt / FollowDamping));
            else pos = wanted;
        }
        Quaternion rot = t.Rotation;
        if (LookAt)
        {
            Vector3 d = LookPoint(LookAt!) - pos;
            if (d.LengthSquared() > 1e-8f) rot = Quat.LookRotation(d);
        }
        if (Follow || LookAt) t.SetPositionAndRotation(pos, rot);
        state = new CameraState(pos, rot, FieldOfView);
    }
}
