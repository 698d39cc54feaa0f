using Jitter2.Dynamics;

namespace ParkDrive.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next step.</summary>
    Force = 0,
    /// <summary>m/s², applied over the next step regardless of mass.</summary>
    Acceleration = 1,
    /// <summary>N·s, applied at once at the next step.</summary>
    Impulse = 2,
    /// <summary>m/s, applied at once at the next step regardless of mass.</summary>
    VelocityChange = 3,
}

/// <summary>
/// Puts an object under the physics: dynamic (forces, gravity, collisions move it) or kinematic (moved by
/// code, pushes dynamic bodies). Colliders on the object and its children move with it. After every step
/// the body's pose is written to the transform; a transform moved by code teleports the body.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    float m_mass = 1f;
    bool m_isKinematic;
    bool m_useGravity = true;
    float m_drag;
    float m_angularDrag = 0.05f;
    float m_friction = 0.5f;
    float m_bounciness;
    bool m_canSleep = true;
    bool m_continuous;
    Vector3 m_velocity;
    Vector3 m_angularVelocity;
    Vector3 m_centerOfMass;
    bool m_centerOfMassSet;

    // World bookkeeping; reset on copies.
    internal PhysicsSystem? m_system;
    internal RigidBody? m_body;
    internal int m_id;
    internal int m_writtenVersion = -1;
    internal bool m_massDirty;
    internal Vector3 m_com;
    // Inertia tensor about the centre of mass in the object's frame (symmetric 3x3 in the upper-left).
    internal Matrix4x4 m_inertiaLocal = Matrix4x4.Identity;
    internal Matrix4x4 m_invInertiaLocal = Matrix4x4.Identity;
    internal Vector3 m_forceAcc, m_torqueAcc, m_linImpulseAcc, m_angImpulseAcc;
    internal bool m_hasMovePosition, m_hasMoveRotation, m_kinematicStepVelocity;
    internal Vector3 m_movePosition;
    // The static proxies near this body's wheels, kept between steps.
    internal NearStatics? m_wheelNear;
    internal Quaternion m_moveRotation;

    public bool IsInWorld => m_body is not null;

    public float Mass
    {
        get => m_mass;
        set
        {
            float m = float.IsFinite(value) ? MathF.Max(value, 1e-4f) : 1f;
            if (m == m_mass) return;
            m_mass = m;
            m_massDirty = true;
        }
    }

    public bool IsKinematic
    {
        get => m_isKinematic;
        set
        {
            if (m_isKinematic == value) return;
            m_isKinematic = value;
            if (m_body is not null)
            {
                Vector3 v = Velocity, w = AngularVelocity;
                m_body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { m_body.Velocity = default; m_body.AngularVelocity = default; }
                else { m_body.Velocity = v.ToJ(); m_body.AngularVelocity = w.ToJ(); }
                m_massDirty = true;
            }
        }
    }

    public bool UseGravity
    {
        get => m_useGravity;
        set { m_useGravity = value; if (m_body is not null) m_body.AffectedByGravity = value; }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag
    {
        get => m_drag;
        set { m_drag = MathF.Max(0f, value); ApplyDamping(); }
    }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag
    {
        get => m_angularDrag;
        set { m_angularDrag = MathF.Max(0f, value); ApplyDamping(); }
    }

    public float Friction
    {
        get => m_friction;
        set { m_friction = MathF.Max(0f, value); if (m_body is not null) m_body.Friction = m_friction; }
    }

    public float Bounciness
    {
        get => m_bounciness;
        set { m_bounciness = Mathf.Clamp01(value); if (m_body is not null) m_body.Restitution = m_bounciness; }
    }

    /// <summary>False keeps the body awake at rest (the player car: a sleeping body stops reporting contacts).</summary>
    public bool CanSleep
    {
        get => m_canSleep;
        set { m_canSleep = value; if (m_body is not null) { ApplySleepRule(); if (!value) m_body.SetActivationState(true); } }
    }

    /// <summary>Sweeps fast bodies so they do not pass through thin colliders.</summary>
    public bool ContinuousCollision
    {
        get => m_continuous;
        set { m_continuous = value; if (m_body is not null) m_body.EnableCcd = value; }
    }

    public Vector3 Velocity
    {
        get => m_body is not null ? m_body.Velocity.ToN() : m_velocity;
        set
        {
            m_velocity = value;
            if (m_body is not null && !m_isKinematic) m_body.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => m_body is not null ? m_body.AngularVelocity.ToN() : m_angularVelocity;
        set
        {
            m_angularVelocity = value;
            if (m_body is not null && !m_isKinematic) m_body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>Centre of mass in the object's local frame. Unless set, the middle of the attached boxes.</summary>
    public Vector3 CenterOfMass
    {
        get => m_centerOfMassSet ? m_centerOfMass : m_com;
        set { m_centerOfMass = value; m_centerOfMassSet = true; m_massDirty = true; }
    }

    public void ResetCenterOfMass() { m_centerOfMassSet = false; m_massDirty = true; }
    internal bool CenterOfMassSet => m_centerOfMassSet;
    internal Vector3 ExplicitCenterOfMass => m_centerOfMass;

    public Vector3 WorldCenterOfMass => m_body is not null ? m_body.Position.ToN() : Transform.TransformPoint(CenterOfMass);

    /// <summary>Position of the object (not the centre of mass).</summary>
    public Vector3 Position
    {
        get
        {
            if (m_body is null) return Transform.Position;
            var q = m_body.Orientation.ToN();
            return m_body.Position.ToN() - Vector3.Transform(m_com, q);
        }
        set => Teleport(value, Rotation);
    }

    public Quaternion Rotation
    {
        get => m_body is not null ? m_body.Orientation.ToN() : Transform.Rotation;
        set => Teleport(Position, value);
    }

    public bool IsSleeping => m_body is not null && !m_body.IsActive;

    public void Sleep() => m_body?.SetActivationState(false);
    public void WakeUp() => m_body?.SetActivationState(true);

    /// <summary>Puts body and transform at a pose at once; velocities stay unless <paramref name="stop"/>.</summary>
    public void Teleport(Vector3 position, Quaternion rotation, bool stop = false)
    {
        Transform.SetPositionAndRotation(position, rotation);
        m_hasMovePosition = m_hasMoveRotation = false;
        if (stop) { Velocity = Vector3.Zero; AngularVelocity = Vector3.Zero; }
        m_system?.TeleportBody(this);
    }

    /// <summary>Kinematic: moves there during the next step, pushing what is in the way. Dynamic: a teleport at the next step.</summary>
    public void MovePosition(Vector3 position)
    {
        m_movePosition = position;
        m_hasMovePosition = true;
        if (!m_hasMoveRotation) m_moveRotation = Rotation;
    }

    public void MoveRotation(Quaternion rotation)
    {
        m_moveRotation = Quaternion.Normalize(rotation);
        m_hasMoveRotation = true;
        if (!m_hasMovePosition) m_movePosition = Position;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: m_forceAcc += force; break;
            case ForceMode.Acceleration: m_forceAcc += force * m_mass; break;
            case ForceMode.Impulse: m_linImpulseAcc += force; break;
            case ForceMode.VelocityChange: m_linImpulseAcc += force * m_mass; break;
        }
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Torque in N·m (or angular impulse / acceleration by mode), world space.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: m_torqueAcc += torque; break;
            case ForceMode.Impulse: m_angImpulseAcc += torque; break;
            // Mass-independent modes: scale by the inertia so the change in spin is the asked one.
            case ForceMode.Acceleration: m_torqueAcc += ApplyInertia(torque); break;
            case ForceMode.VelocityChange: m_angImpulseAcc += ApplyInertia(torque); break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position)) return;
        Vector3 r = position - WorldCenterOfMass;
        float k = mode is ForceMode.Acceleration or ForceMode.VelocityChange ? m_mass : 1f;
        Vector3 f = force * k;
        Vector3 t = Vector3.Cross(r, f);
        if (mode is ForceMode.Force or ForceMode.Acceleration) { m_forceAcc += f; m_torqueAcc += t; }
        else { m_linImpulseAcc += f; m_angImpulseAcc += t; }
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Change of angular velocity an angular impulse (world space) would cause.</summary>
    public Vector3 ApplyInverseInertia(Vector3 angularImpulse)
    {
        if (m_isKinematic) return Vector3.Zero;
        Quaternion q = Rotation;
        Vector3 l = Vector3.Transform(angularImpulse, Quaternion.Conjugate(q));
        return Vector3.Transform(Vector3.TransformNormal(l, m_invInertiaLocal), q);
    }

    Vector3 ApplyInertia(Vector3 angularAcceleration)
    {
        Quaternion q = Rotation;
        Vector3 l = Vector3.Transform(angularAcceleration, Quaternion.Conjugate(q));
        return Vector3.Transform(Vector3.TransformNormal(l, m_inertiaLocal), q);
    }

    public float InverseMass => m_isKinematic ? 0f : 1f / m_mass;

    /// <summary>Sets both velocities at once (used by the vehicle kit inside a step).</summary>
    internal void SetVelocitiesDirect(Vector3 velocity, Vector3 angularVelocity)
    {
        m_velocity = velocity;
        m_angularVelocity = angularVelocity;
        if (m_body is null || m_isKinematic) return;
        m_body.Velocity = velocity.ToJ();
        m_body.AngularVelocity = angularVelocity.ToJ();
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal void ApplySettingsToBody()
    {
        if (m_body is null) return;
        m_body.MotionType = m_isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        m_body.AffectedByGravity = m_useGravity;
        m_body.Friction = m_friction;
        m_body.Restitution = m_bounciness;
        m_body.EnableCcd = m_continuous;
        ApplyDamping();
        ApplySleepRule();
    }

    void ApplyDamping()
    {
        if (m_body is null) return;
        float dt = EngineWorld.CurrentOrNull?.Time.FixedDeltaTime ?? TimeState.DefaultFixedDeltaTime;
        float lin = Mathf.Clamp01(m_drag * dt / (1f + m_drag * dt));
        float ang = Mathf.Clamp01(m_angularDrag * dt / (1f + m_angularDrag * dt));
        m_body.Damping = (lin, ang);
    }

    void ApplySleepRule()
    {
        if (m_body is null) return;
        m_body.DeactivationTime = m_canSleep ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(3650);
    }

    internal void CacheVelocities()
    {
        if (m_body is null) return;
        m_velocity = m_body.Velocity.ToN();
        m_angularVelocity = m_body.AngularVelocity.ToN();
    }

    protected internal override void OnEnable() => EngineWorld.Current.GetSystem<PhysicsSystem>().Register(this);

    protected internal override void OnDisable() => m_system?.Unregister(this);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        m_system = null;
        m_body = null;
        m_id = 0;
        m_writtenVersion = -1;
        m_massDirty = false;
        m_forceAcc = m_torqueAcc = m_linImpulseAcc = m_angImpulseAcc = Vector3.Zero;
        m_hasMovePosition = m_hasMoveRotation = m_kinematicStepVelocity = false;
        m_wheelNear = null;
    }
}
