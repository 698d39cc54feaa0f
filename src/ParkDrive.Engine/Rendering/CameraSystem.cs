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

/// <summary>
/// Sits on the real camera: shows the live virtual camera, eases over <see cref="DefaultBlend"/> seconds when the
/// live camera changes, and adds camera-shake impulses on top.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    public float DefaultBlend = 0.5f;
    /// <summary>Blend on unscaled time (keeps easing while the game is paused).</summary>
    public bool IgnoreTimeScale;
    /// <summary>Strength of the shake this camera feels.</summary>
    public float ImpulseGain = 1f;

    VirtualCamera? m_active;
    CameraState m_from, m_lastOutput;
    float m_blendElapsed, m_blendDuration;
    bool m_blending, m_hasOutput;
    Camera? m_camera;

    public VirtualCamera? ActiveVirtualCamera => m_active;
    public bool IsBlending => m_blending;
    /// <summary>The pose shown before shake was added.</summary>
    public CameraState OutputState => m_lastOutput;

    protected internal override void Awake() => m_camera = GetComponent<Camera>();
    protected internal override void OnEnable() => CameraSystem.Current.Add(this);
    protected internal override void OnDisable() => CameraSystem.Current.Remove(this);

    internal bool Shows(VirtualCamera v) => ReferenceEquals(v, m_active);

    internal void Tick(CameraSystem system, float dt, float unscaledDt)
    {
        var best = system.Best();
        if (!ReferenceEquals(best, m_active))
        {
            if (m_active is not null && best is not null && m_hasOutput && DefaultBlend > 0f)
            {
                m_from = m_lastOutput;
                m_blendElapsed = 0f;
                m_blendDuration = DefaultBlend;
                m_blending = true;
            }
            else m_blending = false;
            m_active = best;
        }
        if (m_active is null) { m_blending = false; return; }

        CameraState s = m_active.State;
        if (m_blending)
        {
            m_blendElapsed += IgnoreTimeScale ? unscaledDt : dt;
            float u = m_blendDuration <= 0f ? 1f : Mathf.Clamp01(m_blendElapsed / m_blendDuration);
            if (u >= 1f) m_blending = false;
            else s = CameraState.Lerp(m_from, s, u * u * (3f - 2f * u));
        }
        m_lastOutput = s;
        m_hasOutput = true;

        Vector3 shake = system.ImpulseAt(s.Position) * ImpulseGain;
        var t = Transform;
        t.SetPositionAndRotation(s.Position + shake, s.Rotation);
        if (m_camera is not null) m_camera.FieldOfView = s.FieldOfView;
    }
}

/// <summary>
/// Emits camera-shake impulses: a jolt along the velocity that rings for <see cref="Duration"/> seconds and
/// dies away to exactly nothing. Cameras within <see cref="ImpactRadius"/> feel it fully, further ones less.
/// </summary>
public sealed class CameraImpulseSource : Behaviour
{
    public float AmplitudeGain = 1f;
    public float FrequencyGain = 1f;
    public float Duration = 0.45f;
    public float ImpactRadius = 100f;
    public Vector3 DefaultVelocity = new(0f, -1f, 0f);

    public void GenerateImpulse() => GenerateImpulseAt(Transform.Position, DefaultVelocity);
    public void GenerateImpulse(Vector3 velocity) => GenerateImpulseAt(Transform.Position, velocity);

    public void GenerateImpulseAt(Vector3 position, Vector3 velocity)
    {
        if (!GameObject.ActiveInHierarchy) return;
        CameraSystem.Current.Emit(position, velocity * AmplitudeGain, Duration, ImpactRadius, FrequencyGain);
    }
}

/// <summary>Updates virtual cameras, brains and shake impulses after every LateUpdate.</summary>
public sealed class CameraSystem : EngineSystem
{
    struct Impulse
    {
        public Vector3 Position, Velocity;
        public float Elapsed, Duration, Radius, Frequency, Phase;
        public bool Live;
    }

    const int MaxImpulses = 16;
    /// <summary>Metres of peak displacement per unit of impulse velocity.</summary>
    const float DisplacementPerVelocity = 0.08f;
    const float BaseFrequency = 11f;

    readonly List<VirtualCamera> m_vcams = new(8);
    readonly List<CameraBrain> m_brains = new(2);
    readonly Impulse[] m_impulses = new Impulse[MaxImpulses];
    int m_stamp;
    uint m_phaseSeed = 0x9E3779B9u;

    public static CameraSystem Current => EngineWorld.Current.GetSystem<CameraSystem>();

    public override int Order => 50;

    public IReadOnlyList<VirtualCamera> VirtualCameras => m_vcams;

    internal void Add(VirtualCamera v)
    {
        v.m_activationStamp = ++m_stamp;
        if (!m_vcams.Contains(v)) m_vcams.Add(v);
    }
    internal void Remove(VirtualCamera v) => m_vcams.Remove(v);
    internal void Add(CameraBrain b) { if (!m_brains.Contains(b)) m_brains.Add(b); }
    internal void Remove(CameraBrain b) => m_brains.Remove(b);

    /// <summary>The enabled virtual camera with the highest priority; the most recently enabled wins ties.</summary>
    public VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < m_vcams.Count; i++)
        {
            var v = m_vcams[i];
            if (best is null || v.Priority > best.Priority || (v.Priority == best.Priority && v.m_activationStamp > best.m_activationStamp))
                best = v;
        }
        return best;
    }

    internal bool IsLive(VirtualCamera v)
    {
        for (int i = 0; i < m_brains.Count; i++) if (m_brains[i].Shows(v)) return true;
        return false;
    }

    internal void Emit(Vector3 position, Vector3 velocity, float duration, float radius, float frequencyGain)
    {
        if (velocity.LengthSquared() < 1e-12f || duration <= 0f) return;
        int slot = 0;
        float oldest = -1f;
        for (int i = 0; i < m_impulses.Length; i++)
        {
            if (!m_impulses[i].Live) { slot = i; oldest = float.MaxValue; break; }
            if (m_impulses[i].Elapsed > oldest) { oldest = m_impulses[i].Elapsed; slot = i; }
        }
        m_phaseSeed ^= m_phaseSeed << 13; m_phaseSeed ^= m_phaseSeed >> 17; m_phaseSeed ^= m_phaseSeed << 5;
        m_impulses[slot] = new Impulse
        {
            Position = position,
            Velocity = velocity,
            Duration = duration,
            Radius = MathF.Max(0.01f, radius),
            Frequency = BaseFrequency * MathF.Max(0.01f, frequencyGain),
            Phase = (m_phaseSeed & 0xFFFF) / 65535f * 0.5f,
            Live = true,
        };
    }

    /// <summary>True while any impulse is still ringing.</summary>
    public bool HasImpulses
    {
        get
        {
            for (int i = 0; i < m_impulses.Length; i++) if (m_impulses[i].Live) return true;
            return false;
        }
    }

    /// <summary>The displacement a camera at <paramref name="listener"/> feels right now.</summary>
    public Vector3 ImpulseAt(Vector3 listener)
    {
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < m_impulses.Length; i++)
        {
            ref var im = ref m_impulses[i];
            if (!im.Live) continue;
            float u = im.Elapsed / im.Duration;
            float attack = MathF.Min(1f, im.Elapsed / 0.03f);
            float decay = (1f - u) * (1f - u);
            float wave = MathF.Sin(2f * MathF.PI * (im.Frequency * im.Elapsed + im.Phase) + 0.5f * MathF.PI);
            float dist = Vector3.Distance(listener, im.Position);
            float atten = dist <= im.Radius ? 1f : MathF.Max(0f, 1f - (dist - im.Radius) / im.Radius);
            sum += im.Velocity * (DisplacementPerVelocity * attack * decay * wave * atten);
        }
        return sum;
    }

    protected internal override void OnLateUpdate()
    {
        var time = World.Time;
        float dt = time.DeltaTime;
        for (int i = 0; i < m_impulses.Length; i++)
        {
            ref var im = ref m_impulses[i];
            if (!im.Live) continue;
            im.Elapsed += dt;
            if (im.Elapsed >= im.Duration) im.Live = false;
        }
        for (int i = 0; i < m_vcams.Count; i++) m_vcams[i].UpdateState(dt);
        for (int i = 0; i < m_brains.Count; i++) m_brains[i].Tick(this, dt, time.UnscaledDeltaTime);
        CamerasPlaced?.Invoke();
    }

    /// <summary>Raised each frame once every camera stands where it is drawn from (things sized by their view hook on here).</summary>
    public event Action? CamerasPlaced;
}
