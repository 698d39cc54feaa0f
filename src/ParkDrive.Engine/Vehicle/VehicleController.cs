using System.Runtime.Intrinsics;
using ParkDrive.Engine.Physics;

namespace ParkDrive.Engine.Vehicle;

using Physics = ParkDrive.Engine.Physics.Physics;

public enum VehicleDriveType
{
    FrontWheels = 0,
    RearWheels = 1,
    AllWheels = 2,
}

/// <summary>
/// The kit's vehicle: four raycast wheels with spring-damper suspension and tyre grip, engine drive held to a
/// top speed, brakes, handbrake, Ackermann steering up to a lock angle, and a gearbox with reverse whose
/// changes take a shifting delay. It reads its input record every step and works inside the physics step,
/// computing all wheel forces from one snapshot of the body so they cannot fight each other.
/// </summary>
public sealed class VehicleController : Behaviour, IPhysicsStepHandler
{
    // ---- parts -------------------------------------------------------------------------------
    public Rigidbody? Rigidbody;
    public VehicleWheel? FrontLeftWheel, FrontRightWheel, RearLeftWheel, RearRightWheel;
    /// <summary>Turns with the steered front wheels; created as a child when not set.</summary>
    public Transform? SteeringReference;

    // ---- tuning ------------------------------------------------------------------------------
    public VehicleDriveType DriveType = VehicleDriveType.FrontWheels;
    /// <summary>Top speed in km/h; the engine never drives the car faster (the game writes it every frame).</summary>
    public float TopSpeed = 20f;
    /// <summary>Speed in km/h the gear ratios are laid out for.</summary>
    public float MaxSpeed = 120f;
    /// <summary>Drive force at full throttle, summed over the driven wheels (N).</summary>
    public float MotorForce = 3600f;
    /// <summary>Brake force at full brake, summed over all four wheels (N).</summary>
    public float BrakeForce = 9000f;
    /// <summary>Handbrake force, summed over the rear wheels (N).</summary>
    public float HandbrakeForce = 6000f;
    /// <summary>Steering lock of the front wheels in degrees.</summary>
    public float MaxSteerAngle = 35f;
    /// <summary>How fast the front wheels turn, degrees per second.</summary>
    public float SteerSpeed = 160f;
    /// <summary>Tyre friction coefficient: grip force per unit of wheel load.</summary>
    public float TyreGrip = 1f;
    /// <summary>Rolling resistance as a fraction of wheel load.</summary>
    public float RollingResistance = 0.015f;
    /// <summary>Extra drag, as a fraction of load, while in gear without throttle.</summary>
    public float EngineBraking = 0.04f;
    /// <summary>Anti-roll bar stiffness per axle (N/m of compression difference).</summary>
    public float AntiRollStiffness = 9000f;
    public bool UseBoost;
    public float BoostMultiplier = 1.5f;

    // ---- gearbox -----------------------------------------------------------------------------
    public int GearCount = 5;
    /// <summary>Seconds a gear change takes; the wheels are not driven meanwhile.</summary>
    public float ShiftDelay = 0.25f;
    /// <summary>Shifts between the forward gears by speed; reverse only on request.</summary>
    public bool SemiAutomaticGear;
    /// <summary>While on, the selected gear does not drive the wheels.</summary>
    public bool NeutralGear;
    /// <summary>Off suppresses the sound of gear changes.</summary>
    public bool ShiftSoundEnabled = true;

    // ---- engine sound levels (the audio layer reads them) ------------------------------------
    public float IdleEngineVolume = 0.35f;
    public float MinEngineVolume = 0.4f;
    public float MaxEngineVolume = 1f;
    public float IdleRpm = 800f;
    public float MaxRpm = 6500f;

    // ---- control -----------------------------------------------------------------------------
    /// <summary>Registers as the kit's player vehicle while enabled.</summary>
    public bool IsPlayerVehicle = true;
    /// <summary>Off: inputs are ignored (the car coasts).</summary>
    public bool CanControl = true;
    /// <summary>Reads this record instead of the kit's shared one.</summary>
    public VehicleInputs? InputOverride;

    /// <summary>Raised when a gear change takes effect (new gear: -1 reverse, 0.. forward).</summary>
    public event Action<VehicleController, int>? GearChanged;
    /// <summary>Raised when a gear change starts and the shift sound is allowed.</summary>
    public event Action<VehicleController>? ShiftSound;

    VehicleInputs m_ownInputs = new();
    readonly VehicleWheel?[] m_wheels = new VehicleWheel?[4];
    readonly Vector3[] m_mountLocal = new Vector3[4];
    readonly float[] m_steerAngles = new float[4];
    // The last steering turn of each wheel and the angle it was built from (NaN bits: none yet).
    readonly Quaternion[] m_steerRotations = new Quaternion[4];
    readonly int[] m_steerRotationAngleBits = [-1, -1, -1, -1];
    readonly WheelState[] m_state = new WheelState[4];
    PhysicsSystem? m_physics;
    VehicleKitSystem? m_kit;
    float m_steer;
    int m_gear;
    int m_targetGear;
    bool m_isShifting;
    float m_shiftTimer;
    float m_wheelbase = 2.5f, m_track = 1.5f;

    struct WheelState
    {
        public bool Grounded;
        public float Compression;
        public float Load;
        public Vector3 Point, Normal, Mount;
        public Rigidbody? Ground;
        public Collider? GroundCollider;
        public Vector3 Forward, Lateral, Arm, GroundVelocity;
        public float MassForward, MassLateral;
        public float MotorMax, BrakeMax, GripMax, Target;
        public float AccMotor, AccBrake, AccLateral;
        /// <summary>Whether a push of no impulse at this wheel adds only zeros (everything it multiplies is finite).</summary>
        public bool ZeroPushIsNoop;
    }

    // ---- read-only state ---------------------------------------------------------------------
    public VehicleInputs Inputs => InputOverride ?? (IsPlayerVehicle && m_kit is not null ? m_kit.Inputs : m_ownInputs);
    public float ThrottleInput { get; private set; }
    public float BrakeInput { get; private set; }
    public float SteerInput { get; private set; }
    public float HandbrakeInput { get; private set; }
    public float ClutchInput { get; private set; }
    public float BoostInput { get; private set; }

    /// <summary>Speed along the car's heading, m/s, positive forwards: the wheels' rolling speed, like a speedometer (the body's when airborne).</summary>
    public float ForwardSpeed { get; private set; }
    /// <summary>Speed in km/h (never negative).</summary>
    public float Speed => MathF.Abs(ForwardSpeed) * 3.6f;
    /// <summary>-1 reverse, 0.. forward gears.</summary>
    public int CurrentGear => m_gear;
    public bool IsShifting => m_isShifting;
    public bool IsReverse => m_gear < 0;
    public int ShiftSoundCount { get; private set; }
    /// <summary>Steering angle of the virtual middle front wheel, degrees (positive right).</summary>
    public float SteerAngle => m_steer;
    public float EngineRpm { get; private set; }
    /// <summary>Engine sound volume the audio layer should play now.</summary>
    public float EngineVolume { get; private set; }
    public float EnginePitch { get; private set; } = 1f;
    public int GroundedWheelCount { get; private set; }
    public bool IsGrounded => GroundedWheelCount > 0;
    public float Wheelbase => m_wheelbase;
    public float TrackWidth => m_track;
    public Vector3 Forward => Transform.Forward;
    /// <summary>Heading of the steered front wheels.</summary>
    public Vector3 SteeringForward => SteeringReference is not null ? SteeringReference.Forward : Transform.Forward;

    /// <summary>Short gear name for displays: "R", "N", "1".."n".</summary>
    public string GearLabel => NeutralGear ? "N" : m_gear < 0 ? "R" : s_gearNames[Math.Min(m_gear, s_gearNames.Length - 1)];
    static readonly string[] s_gearNames = ["1", "2", "3", "4", "5", "6", "7", "8"];

    /// <summary>Asks for a gear: -1 reverse, 0 the first forward gear. It takes effect after <see cref="ShiftDelay"/>.</summary>
    public void RequestGear(int gear)
    {
        gear = Math.Clamp(gear, -1, Math.Max(0, GearCount - 1));
        if (m_isShifting ? gear == m_targetGear : gear == m_gear) return;
        StartShift(gear);
    }

    void StartShift(int gear)
    {
        m_targetGear = gear;
        m_isShifting = true;
        m_shiftTimer = MathF.Max(0f, ShiftDelay);
        if (ShiftSoundEnabled)
        {
            ShiftSoundCount++;
            try { ShiftSound?.Invoke(this); }
            catch (Exception e) { Log.Error($"ShiftSound handler failed: {e}"); }
        }
        if (m_shiftTimer <= 0f) FinishShift();
    }

    void FinishShift()
    {
        m_isShifting = false;
        m_gear = m_targetGear;
        try { GearChanged?.Invoke(this, m_gear); }
        catch (Exception e) { Log.Error($"GearChanged handler failed: {e}"); }
    }

    // ---- lifecycle ---------------------------------------------------------------------------

    protected internal override void Awake()
    {
        Rigidbody ??= GetComponent<Rigidbody>();
        // A sleeping body stops reporting contacts and triggers; the car must stay awake at rest.
        if (Rigidbody is not null) Rigidbody.CanSleep = false;
        FindWheels();
        if (SteeringReference is null)
        {
            var go = new GameObject("SteeringReference", Transform);
            SteeringReference = go.Transform;
        }
        MeasureGeometry();
    }

    protected internal override void OnEnable()
    {
        m_physics = EngineWorld.Current.GetSystem<PhysicsSystem>();
        m_physics.AddStepHandler(this);
        m_kit = EngineWorld.Current.GetSystem<VehicleKitSystem>();
        m_kit.Register(this);
    }

    protected internal override void OnDisable()
    {
        m_physics?.RemoveStepHandler(this);
        m_kit?.Unregister(this);
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        m_physics = null;
        m_kit = null;
        m_ownInputs = new VehicleInputs();
        m_isShifting = false;
        m_steer = 0f;
    }

    void FindWheels()
    {
        if (FrontLeftWheel is null || FrontRightWheel is null || RearLeftWheel is null || RearRightWheel is null)
        {
            // Wheels not wired up: take them from the children by where they sit.
            var all = GetComponentsInChildren<VehicleWheel>(true);
            foreach (var w in all)
            {
                Vector3 l = Transform.InverseTransformPoint(w.Transform.Position);
                bool front = l.Z >= 0f, left = l.X < 0f;
                if (front && left) FrontLeftWheel ??= w;
                else if (front) FrontRightWheel ??= w;
                else if (left) RearLeftWheel ??= w;
                else RearRightWheel ??= w;
            }
        }
        m_wheels[0] = FrontLeftWheel;
        m_wheels[1] = FrontRightWheel;
        m_wheels[2] = RearLeftWheel;
        m_wheels[3] = RearRightWheel;
        for (int i = 0; i < 4; i++)
        {
            var w = m_wheels[i];
            if (w is not null) w.WheelCollider ??= w.GetComponent<WheelCollider>();
        }
    }

    void MeasureGeometry()
    {
        Quaternion inv = Quaternion.Conjugate(Transform.Rotation);
        Vector3 origin = Transform.Position;
        for (int i = 0; i < 4; i++)
        {
            var wc = m_wheels[i]?.WheelCollider;
            m_mountLocal[i] = wc is null ? Vector3.Zero : Vector3.Transform(wc.Transform.Position - origin, inv);
        }
        Vector3 front = (m_mountLocal[0] + m_mountLocal[1]) * 0.5f;
        Vector3 rear = (m_mountLocal[2] + m_mountLocal[3]) * 0.5f;
        m_wheelbase = MathF.Max(0.1f, front.Z - rear.Z);
        m_track = MathF.Max(0.1f, MathF.Abs(m_mountLocal[1].X - m_mountLocal[0].X));
    }

    bool IsDriven(int i) => DriveType switch
    {
        VehicleDriveType.FrontWheels => i < 2,
        VehicleDriveType.RearWheels => i >= 2,
        _ => true,
    };

    // ---- per step: inputs, gearbox, steering --------------------------------------------------

    void ReadInputs()
    {
        var r = Inputs;
        if (!CanControl)
        {
            ThrottleInput = BrakeInput = SteerInput = HandbrakeInput = ClutchInput = BoostInput = 0f;
            return;
        }
        ThrottleInput = Clamp01Finite(r.Throttle);
        BrakeInput = Clamp01Finite(r.Brake);
        SteerInput = float.IsFinite(r.Steer) ? Mathf.Clamp(r.Steer, -1f, 1f) : 0f;
        HandbrakeInput = Clamp01Finite(r.Handbrake);
        ClutchInput = Clamp01Finite(r.Clutch);
        BoostInput = Clamp01Finite(r.Boost);
    }

    static float Clamp01Finite(float v) => float.IsFinite(v) ? Mathf.Clamp01(v) : 0f;

    protected internal override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        ReadInputs();
        UpdateGearbox(dt);
        UpdateSteering(dt);
    }

    protected internal override void Update()
    {
        ReadInputs();
        UpdateEngineSound();
    }

    protected internal override void LateUpdate()
    {
        for (int i = 0; i < 4; i++) m_wheels[i]?.PoseModel();
    }

    void UpdateGearbox(float dt)
    {
        if (m_isShifting)
        {
            m_shiftTimer -= dt;
            if (m_shiftTimer <= 0f) FinishShift();
            return;
        }
        if (!SemiAutomaticGear || m_gear < 0 || NeutralGear || GearCount <= 1) return;
        float speed = Speed;
        float band = MathF.Max(1f, MaxSpeed) / GearCount;
        if (m_gear < GearCount - 1 && speed > band * (m_gear + 1) * 0.92f) StartShift(m_gear + 1);
        else if (m_gear > 0 && speed < band * m_gear * 0.75f) StartShift(m_gear - 1);
    }

    void UpdateSteering(float dt)
    {
        float lockAngle = Mathf.Clamp(MaxSteerAngle, 0f, 80f);
        m_steer = Mathf.MoveTowards(m_steer, SteerInput * lockAngle, MathF.Max(1f, SteerSpeed) * dt);
        // Ackermann: both front wheels point at one centre on the rear axle line.
        float inner = m_steer, outer = m_steer;
        float a = MathF.Abs(m_steer);
        if (a > 0.01f)
        {
            float radius = m_wheelbase / MathF.Tan(a * Mathf.Deg2Rad);
            inner = MathF.Atan(m_wheelbase / MathF.Max(0.05f, radius - m_track * 0.5f)) * Mathf.Rad2Deg * MathF.Sign(m_steer);
            outer = MathF.Atan(m_wheelbase / (radius + m_track * 0.5f)) * Mathf.Rad2Deg * MathF.Sign(m_steer);
        }
        bool right = m_steer > 0f;
        m_steerAngles[0] = right ? outer : inner; // front left
        m_steerAngles[1] = right ? inner : outer; // front right
        m_steerAngles[2] = m_steerAngles[3] = 0f;
        for (int i = 0; i < 4; i++)
        {
            var wc = m_wheels[i]?.WheelCollider;
            if (wc is not null) wc.SteerAngle = m_steerAngles[i];
        }
        if (SteeringReference is not null) SteeringReference.LocalRotation = Quat.Euler(0f, m_steer, 0f);
    }

    void UpdateEngineSound()
    {
        float band = MathF.Max(1f, MaxSpeed) / Math.Max(1, GearCount);
        int g = Math.Max(0, m_gear);
        float lo = band * g, hi = band * (g + 1);
        float t = NeutralGear || m_isShifting ? ThrottleInput * 0.5f : Mathf.InverseLerp(lo * 0.6f, hi, Speed);
        EngineRpm = Mathf.Lerp(IdleRpm, MaxRpm, t);
        EnginePitch = 0.8f + 0.9f * (EngineRpm - IdleRpm) / MathF.Max(1f, MaxRpm - IdleRpm);
        EngineVolume = ThrottleInput > 0.01f ? Mathf.Lerp(MinEngineVolume, MaxEngineVolume, ThrottleInput) : IdleEngineVolume;
    }

    // ---- the physics step --------------------------------------------------------------------

    public void OnPhysicsPreStep(float dt)
    {
        var rb = Rigidbody;
        var phys = m_physics;
        if (rb is null || phys is null || !rb.IsInWorld || rb.IsKinematic || !IsActiveAndEnabled)
        {
            GroundedWheelCount = 0;
            return;
        }

        Quaternion q = rb.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, q);
        Vector3 origin = rb.Position;
        Vector3 com = rb.WorldCenterOfMass;
        Vector3 v = rb.Velocity;
        Vector3 w = rb.AngularVelocity;
        float invMass = rb.InverseMass;
        // World inverse inertia as three columns, so the inner loop is plain multiply-adds.
        Vector3 ix = rb.ApplyInverseInertia(Vector3.UnitX), iy = rb.ApplyInverseInertia(Vector3.UnitY), iz = rb.ApplyInverseInertia(Vector3.UnitZ);
        ForwardSpeed = Vector3.Dot(v, fwd);

        int grounded = CastSuspension(phys, q, up, origin, com, v, w, dt);
        GroundedWheelCount = grounded;
        ApplyAntiRoll();
        ApplySuspensionLoads(ref v, ref w, up, com, invMass, ix, iy, iz, dt);

        // Predict gravity so the grip below holds the car against it this very step (no creep on slopes).
        Vector3 gdt = rb.UseGravity ? phys.Gravity * dt : Vector3.Zero;
        v += gdt;

        if (grounded > 0) SolveGrip(ref v, ref w, q, com, invMass, ix, iy, iz, dt, rb);

        rb.SetVelocitiesDirect(v - gdt, w);

        SpinWheels(v, w, gdt, com, dt);
    }

    /// <summary>Suspension: one ray per wheel along the car's down axis; the spring and damper load of each wheel on the ground.</summary>
    int CastSuspension(PhysicsSystem phys, Quaternion q, Vector3 up, Vector3 origin, Vector3 com, Vector3 v, Vector3 w, float dt)
    {
        // Where the four rays reach, so what lies there is looked up once for all of them.
        WheelCollider? first = null;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            ref var s = ref m_state[i];
            s.Grounded = false;
            s.Load = 0f;
            s.Ground = null;
            s.GroundCollider = null;
            var wc = m_wheels[i]?.WheelCollider;
            if (wc is null || !wc.IsActiveAndEnabled) continue;
            float length = MathF.Max(0.01f, wc.SuspensionDistance) + MathF.Max(0.01f, wc.Radius);
            s.Mount = origin + Vector3.Transform(m_mountLocal[i], q);
            Vector3 end = s.Mount - up * length;
            min = Vector3.Min(min, Vector3.Min(s.Mount, end));
            max = Vector3.Max(max, Vector3.Max(s.Mount, end));
            first ??= wc;
        }
        if (first is null) return 0;
        // Room around the rays' box: the exact ray tests decide, the box only has to hold every ray.
        var room = new Vector3(0.25f);
        phys.BeginWheelProbes(first, min - room, max + room);
        try { return CastWheels(phys, up, com, v, w, dt); }
        finally { phys.EndWheelProbes(); }
    }

    int CastWheels(PhysicsSystem phys, Vector3 up, Vector3 com, Vector3 v, Vector3 w, float dt)
    {
        int grounded = 0;
        for (int i = 0; i < 4; i++)
        {
            ref var s = ref m_state[i];
            var wc = m_wheels[i]?.WheelCollider;
            if (wc is null || !wc.IsActiveAndEnabled) continue;
            float travel = MathF.Max(0.01f, wc.SuspensionDistance);
            float radius = MathF.Max(0.01f, wc.Radius);
            float length = travel + radius;
            if (!phys.CastWheelRay(wc, s.Mount, -up, length, out var hit))
            {
                wc.m_grounded = false;
                wc.m_compression = Mathf.MoveTowards(wc.m_compression, 0f, travel * 8f * dt);
                continue;
            }
            s.Grounded = true;
            grounded++;
            s.Compression = length - hit.Distance;
            s.Point = hit.Point;
            s.Normal = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : up;
            s.GroundCollider = hit.Collider;
            var groundRb = hit.Collider.AttachedRigidbody;
            s.Ground = groundRb is not null && groundRb.IsInWorld ? groundRb : null;

            Vector3 vg = s.Ground?.GetPointVelocity(s.Point) ?? Vector3.Zero;
            Vector3 vp = v + Vector3.Cross(w, s.Mount - com) - vg;
            float compressionSpeed = -Vector3.Dot(vp, up);
            float x = MathF.Min(s.Compression, travel);
            float force = wc.Spring * x + wc.Damper * compressionSpeed;
            if (s.Compression > travel)
            {
                // Bump stop: far stiffer than the spring, so the body does not sink through the wheel.
                force += (s.Compression - travel) * wc.Spring * 10f;
            }
            s.Load = MathF.Max(0f, force);
            wc.m_grounded = true;
            wc.m_compression = x;
        }
        return grounded;
    }

    /// <summary>Anti-roll bars move load from the more compressed side to the other.</summary>
    void ApplyAntiRoll()
    {
        for (int axle = 0; axle < 4; axle += 2)
        {
            ref var l = ref m_state[axle];
            ref var r = ref m_state[axle + 1];
            if (!l.Grounded || !r.Grounded) continue;
            float f = (l.Compression - r.Compression) * AntiRollStiffness;
            l.Load = MathF.Max(0f, l.Load + f);
            r.Load = MathF.Max(0f, r.Load - f);
        }
    }

    /// <summary>Each grounded wheel's load pushes the body up at its mount.</summary>
    void ApplySuspensionLoads(ref Vector3 v, ref Vector3 w, Vector3 up, Vector3 com, float invMass, Vector3 ix, Vector3 iy, Vector3 iz, float dt)
    {
        for (int i = 0; i < 4; i++)
        {
            ref var s = ref m_state[i];
            if (!s.Grounded) continue;
            ApplyImpulse(ref v, ref w, up * (s.Load * dt), s.Mount - com, invMass, ix, iy, iz);
        }
    }

    /// <summary>Ground bodies get the opposite push; wheels spin with the ground speed (free wheels slow down).</summary>
    void SpinWheels(Vector3 v, Vector3 w, Vector3 gdt, Vector3 com, float dt)
    {
        float rollSum = 0f;
        int rollCount = 0;
        for (int i = 0; i < 4; i++)
        {
            ref var s = ref m_state[i];
            var wc = m_wheels[i]?.WheelCollider;
            if (wc is null) continue;
            float rollSpeed;
            if (s.Grounded)
            {
                Vector3 vg = s.Ground?.GetPointVelocity(s.Point) ?? Vector3.Zero;
                Vector3 vp = v - gdt + Vector3.Cross(w, s.Point - com) - vg;
                rollSpeed = Vector3.Dot(vp, s.Forward);
                rollSum += rollSpeed;
                rollCount++;
                wc.m_hit = new WheelHit
                {
                    Point = s.Point,
                    Normal = s.Normal,
                    Collider = s.GroundCollider!,
                    Force = s.Load,
                    ForwardSlip = 0f,
                    SidewaysSlip = Vector3.Dot(vp, s.Lateral),
                };
                if (s.Ground is not null && !s.Ground.IsKinematic)
                {
                    Vector3 j = s.Normal * (s.Load * dt) + s.Forward * (s.AccMotor + s.AccBrake) + s.Lateral * s.AccLateral;
                    s.Ground.AddForceAtPosition(-j, s.Point, ForceMode.Impulse);
                }
            }
            else
            {
                rollSpeed = wc.Rpm / 60f * MathF.Tau * wc.Radius * 0.98f;
            }
            float radius = MathF.Max(0.01f, wc.Radius);
            wc.Rpm = rollSpeed / (MathF.Tau * radius) * 60f;
            wc.SpinAngle = (wc.SpinAngle + rollSpeed / radius * Mathf.Rad2Deg * dt) % 360f;
        }
        if (rollCount > 0) ForwardSpeed = rollSum / rollCount;
    }

    void SolveGrip(ref Vector3 v, ref Vector3 w, Quaternion q, Vector3 com, float invMass, Vector3 ix, Vector3 iy, Vector3 iz, float dt, Rigidbody rb)
    {
        bool driveOn = !NeutralGear && !m_isShifting && CanControl && ClutchInput < 0.99f;
        int drivenGrounded = 0;
        for (int i = 0; i < 4; i++) if (m_state[i].Grounded && IsDriven(i)) drivenGrounded++;
        float boost = UseBoost ? 1f + (BoostMultiplier - 1f) * BoostInput : 1f;
        float motorTotal = driveOn && drivenGrounded > 0 ? ThrottleInput * (1f - ClutchInput) * MotorForce * boost : 0f;
        float direction = m_gear < 0 ? -1f : 1f;
        float target = direction * MathF.Max(0f, TopSpeed) / 3.6f;
        bool engineBrake = driveOn && ThrottleInput <= 0.01f;

        for (int i = 0; i < 4; i++)
        {
            ref var s = ref m_state[i];
            if (!s.Grounded) continue;
            Quaternion wheelRot = q * SteerRotation(i);
            Vector3 f = Vector3.Transform(Vector3.UnitZ, wheelRot);
            f -= s.Normal * Vector3.Dot(f, s.Normal);
            s.Forward = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.Transform(Vector3.UnitZ, q);
            s.Lateral = Vector3.Normalize(Vector3.Cross(s.Normal, s.Forward));
            s.Arm = s.Point - com;
            s.MassForward = EffectiveMass(s.Arm, s.Forward, invMass, ix, iy, iz);
            s.MassLateral = EffectiveMass(s.Arm, s.Lateral, invMass, ix, iy, iz);
            s.GripMax = MathF.Max(0f, TyreGrip) * s.Load * dt;
            s.MotorMax = IsDriven(i) && motorTotal > 0f ? MathF.Min(motorTotal / drivenGrounded * dt, s.GripMax) : 0f;
            float brake = BrakeInput * BrakeForce * 0.25f;
            if (i >= 2) brake += HandbrakeInput * HandbrakeForce * 0.5f;
            float resist = RollingResistance + (engineBrake ? EngineBraking : 0f);
            s.BrakeMax = (brake + resist * s.Load) * dt;
            s.Target = target;
            s.AccMotor = s.AccBrake = s.AccLateral = 0f;
        }

        // A few sweeps of sequential impulses over the wheel constraints on a private copy of the velocity (the
        // ground's own velocity does not change meanwhile). The velocities and the inertia columns are carried as
        // Vector4 with a zero fourth lane: the JIT keeps Vector3 locals of a loop like this in memory, stored in
        // halves and read back whole, which stalled every constraint. Lanes add and multiply on their own, and
        // the dots and crosses are Vector3 ones, so the arithmetic is the same as in Vector3.
        Vector4 lv = new(v, 0f), lw = new(w, 0f);
        Vector4 cx = new(ix, 0f), cy = new(iy, 0f), cz = new(iz, 0f);
        bool finiteBody = float.IsFinite(invMass) && IsFinite(ix) && IsFinite(iy) && IsFinite(iz);
        for (int i = 0; i < 4; i++)
        {
            ref var s = ref m_state[i];
            s.GroundVelocity = s.Grounded ? s.Ground?.GetPointVelocity(s.Point) ?? Vector3.Zero : Vector3.Zero;
            s.ZeroPushIsNoop = finiteBody && IsFinite(s.Arm) && IsFinite(s.Forward) && IsFinite(s.Lateral);
        }
        // The grounded wheels in order, so a sweep's loop has no wheels to pass over.
        Span<int> order = stackalloc int[4];
        int groundedCount = 0;
        for (int i = 0; i < 4; i++) if (m_state[i].Grounded) order[groundedCount++] = i;
        // A constraint whose impulse did not change pushes nothing: its push would add zeros, which leave every
        // lane as it is unless the lane itself is zero (-0 + 0 is +0), so the push is skipped only when no lane is.
        // That keeps the arithmetic the same, and a clamped constraint (most brakes, many motors) no longer holds up
        // the next one, which needs only the velocities, not this one's result.
        for (int iter = 0; iter < 10; iter++)
        {
            // A sweep that changes no accumulated impulse leaves the velocities as they are, so every later
            // sweep would repeat it exactly: stop there.
            bool changed = false;
            for (int k = 0; k < groundedCount; k++)
            {
                ref var s = ref m_state[order[k]];
                Vector3 vg = s.GroundVelocity;
                Vector3 arm = s.Arm, forward = s.Forward, lateral = s.Lateral;
                float motor0 = s.AccMotor, brake0 = s.AccBrake, lateral0 = s.AccLateral;
                float accMotor = motor0, accBrake = brake0, accLateral = lateral0;

                {
                    // Worked out for every wheel and kept only where the motor drives: the JIT keeps the velocities
                    // in registers through a sweep only without a branch around a whole constraint.
                    float vf = SweepDot(lv.AsVector3() + Vector3.Cross(lw.AsVector3(), arm) - vg, forward);
                    float old = accMotor;
                    float acc = Mathf.Clamp(old + (s.Target - vf) * s.MassForward, -s.MotorMax, s.MotorMax);
                    bool driven = s.MotorMax > 0f;
                    if (driven) accMotor = acc;
                    float change = accMotor - old;
                    if (driven && (change != 0f || !s.ZeroPushIsNoop || HasZeroLane(lv, lw)))
                        Push(ref lv, ref lw, forward * change, arm, invMass, cx, cy, cz);
                }

                {
                    float vf = SweepDot(lv.AsVector3() + Vector3.Cross(lw.AsVector3(), arm) - vg, forward);
                    float old = accBrake;
                    float acc = Mathf.Clamp(old - vf * s.MassForward, -s.BrakeMax, s.BrakeMax);
                    float total = Mathf.Clamp(accMotor + acc, -s.GripMax, s.GripMax);
                    accBrake = total - accMotor;
                    float change = accBrake - old;
                    if (change != 0f || !s.ZeroPushIsNoop || HasZeroLane(lv, lw))
                        Push(ref lv, ref lw, forward * change, arm, invMass, cx, cy, cz);
                }

                {
                    float vl = SweepDot(lv.AsVector3() + Vector3.Cross(lw.AsVector3(), arm) - vg, lateral);
                    float lon = accMotor + accBrake;
                    float latMax = MathF.Sqrt(MathF.Max(0f, s.GripMax * s.GripMax - lon * lon));
                    float old = accLateral;
                    accLateral = Mathf.Clamp(old - vl * s.MassLateral, -latMax, latMax);
                    float change = accLateral - old;
                    if (change != 0f || !s.ZeroPushIsNoop || HasZeroLane(lv, lw))
                        Push(ref lv, ref lw, lateral * change, arm, invMass, cx, cy, cz);
                }
                s.AccMotor = accMotor;
                s.AccBrake = accBrake;
                s.AccLateral = accLateral;
                changed |= accMotor != motor0 || accBrake != brake0 || accLateral != lateral0;
            }
            if (!changed) break;
        }
        v = lv.AsVector3();
        w = lw.AsVector3();
        _ = rb;
    }

    /// <summary>
    /// <see cref="Vector3.Dot"/> summed as the x64 dot-product instruction sums it (the two first products, then the
    /// third plus the zero of the unused lane), so the bits are the same, but without that instruction's long
    /// latency, which every constraint of a sweep waits on.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static float SweepDot(Vector3 a, Vector3 b)
    {
        Vector3 p = a * b;
        return (p.X + p.Y) + (p.Z + 0f);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Whether a velocity lane (of the three in use) is zero of either sign.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool HasZeroLane(Vector4 v, Vector4 w)
    {
        uint zeros = Vector128.ExtractMostSignificantBits(Vector128.Equals(v.AsVector128(), Vector128<float>.Zero))
            | Vector128.ExtractMostSignificantBits(Vector128.Equals(w.AsVector128(), Vector128<float>.Zero));
        return (zeros & 0b111) != 0;
    }

    /// <summary><see cref="ApplyImpulse"/> on velocities carried in Vector4 (fourth lane unused).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static void Push(ref Vector4 v, ref Vector4 w, Vector3 impulse, Vector3 arm, float invMass, Vector4 ix, Vector4 iy, Vector4 iz)
    {
        v += new Vector4(impulse * invMass, 0f);
        Vector3 t = Vector3.Cross(arm, impulse);
        w += ix * t.X + iy * t.Y + iz * t.Z;
    }

    /// <summary>The wheel's steering turn about its up axis, built again only when its angle changed (the rear wheels never do).</summary>
    Quaternion SteerRotation(int i)
    {
        float angle = m_steerAngles[i];
        if (BitConverter.SingleToInt32Bits(angle) != m_steerRotationAngleBits[i])
        {
            m_steerRotations[i] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Mathf.Deg2Rad);
            m_steerRotationAngleBits[i] = BitConverter.SingleToInt32Bits(angle);
        }
        return m_steerRotations[i];
    }

    static float EffectiveMass(Vector3 arm, Vector3 dir, float invMass, Vector3 ix, Vector3 iy, Vector3 iz)
    {
        Vector3 rn = Vector3.Cross(arm, dir);
        Vector3 irn = ix * rn.X + iy * rn.Y + iz * rn.Z;
        float k = invMass + Vector3.Dot(rn, irn);
        return k > 1e-9f ? 1f / k : 0f;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static void ApplyImpulse(ref Vector3 v, ref Vector3 w, Vector3 impulse, Vector3 arm, float invMass, Vector3 ix, Vector3 iy, Vector3 iz)
    {
        v += impulse * invMass;
        Vector3 t = Vector3.Cross(arm, impulse);
        w += ix * t.X + iy * t.Y + iz * t.Z;
    }
}
