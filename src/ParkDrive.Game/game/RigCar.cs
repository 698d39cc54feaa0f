using ParkDrive.Engine;

namespace GGame;

/// <summary>
/// A plain car built in code on the vehicle kit: chassis, four wheels, the camera targets and a small driver that
/// feeds the kit from the on-screen controls. It stands in when the shop has no car template for the current car,
/// so every level can be driven, and gives level tests a car of known size.
/// </summary>
public static class RigCar
{
    static GameObject? s_template;
    static EngineWorld? s_world;

    public static readonly VehicleDesign Spec = new() { Name = "RigCar", Layer = 0 };

    public static GameObject Template()
    {
        if (s_template is not null && s_world == EngineWorld.CurrentOrNull) return s_template;
        s_world = EngineWorld.CurrentOrNull;
        s_template = Build();
        return s_template;
    }

    public static GameObject Build(string name = "RigCar")
    {
        var spec = new VehicleDesign { Name = name };
        var root = VehicleBuilder.BuildTemplate(spec);
        var mat = new Material("RigCar", Color.Hex("#E8412C"));
        var vis = Primitives.Create(PrimitiveType.Cube, "Body", root.Transform, mat);
        vis.Transform.LocalPosition = spec.BodyCenter;
        vis.Transform.LocalScale = spec.BodySize * new Vector3(1f, 0.75f, 1f);
        var cabin = Primitives.Create(PrimitiveType.Cube, "Cabin", root.Transform, new Material("RigCarGlass", Color.Hex("#26323F")));
        cabin.Transform.LocalPosition = spec.BodyCenter + new Vector3(0f, 0.5f, -0.2f);
        cabin.Transform.LocalScale = new Vector3(spec.BodySize.X * 0.9f, 0.5f, spec.BodySize.Z * 0.5f);
        var car = root.AddComponent<CarController>();
        var target = new GameObject("CameraTarget", root.Transform);
        target.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var targetStart = new GameObject("CameraTargetStart", root.Transform);
        targetStart.Transform.LocalPosition = new Vector3(0f, 1f, 2f);
        car.CameraTarget = target.Transform;
        car.CameraTargetStart = targetStart.Transform;
        root.AddComponent<RigDriver>();
        return root;
    }
}

/// <summary>
/// Feeds the kit from the on-screen controls the way the player car does: creeping in D or R once the start
/// countdown is over, the pedals overriding the creep, braking against the selected direction, the handbrake
/// once the level is decided. Only the stand-in car carries it.
/// </summary>
public sealed class RigDriver : Behaviour
{
    public float StartCarSpeed = 5f, StraightCarSpeed = 12f, TurnedCarSpeed = 8f;
    const float Sensitivity = 100f, Decelerate = 1f;

    CarController? m_car;
    VehicleController? m_vehicle;
    Gear m_appliedGear = (Gear)(-1);
    float m_autoThrottle, m_decelerateBrake;
    float m_lastHitTime = -10f;

    /// <summary>Counted hits (tests read it to see which obstacle a drive touched).</summary>
    public int Hits { get; private set; }
    public string LastHit { get; private set; } = "";

    /// <summary>Anything that is not the road costs a heart, at most one per 0.3 s.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        var gp = GamePlay.Instance;
        if (gp is null || !gp.IsPlaying) return;
        if (collision.GameObject.Layer == gp.CarConfig.PlaneLayer) return;
        if (Time.CurrentTime - m_lastHitTime < 0.3f) return;
        m_lastHitTime = Time.CurrentTime;
        Hits++;
        LastHit = collision.GameObject.Name + "@" + collision.GameObject.Transform.Position;
        gp.Heart -= 1;
    }

    protected override void Awake()
    {
        m_car = GetComponent<CarController>();
        m_vehicle = GetComponent<VehicleController>();
    }

    protected override void Start()
    {
        if (m_vehicle is not null) m_vehicle.SemiAutomaticGear = true;
        m_car?.SetGear(Gear.D);
    }

    protected override void Update()
    {
        if (m_car is null || m_vehicle is null) return;
        var gear = m_car.Gear;
        if (gear != m_appliedGear)
        {
            m_appliedGear = gear;
            m_autoThrottle = 0f;
            bool drive = gear == Gear.D || gear == Gear.R;
            m_vehicle.NeutralGear = !drive;
            m_vehicle.RequestGear(gear == Gear.R ? -1 : 0);
            if (drive) m_decelerateBrake = 0f;
        }

        var gp = GamePlay.Instance;
        var screen = UIManager.Instance ? UIManager.Instance!.GameScreen : null;
        float throttleBtn = screen ? screen!.ThrottleButton.input : 0f;
        float brakeBtn = screen ? screen!.BrakeButton.input : 0f;
        float steer = screen ? screen!.UISteeringWheel.input : 0f;
        float dt = Time.DeltaTime;

        float vz = m_vehicle.ForwardSpeed;
        bool against = gear switch { Gear.R => vz > 0.05f, Gear.D => vz < -0.05f, _ => true };
        m_decelerateBrake = against && brakeBtn <= 0f ? Mathf.Clamp01(m_decelerateBrake + dt * Decelerate) : 0f;

        bool canAuto = gear == Gear.D || gear == Gear.R;
        bool auto = !(throttleBtn > 0f || brakeBtn > 0f || !(m_car.IsStarted && canAuto));
        m_autoThrottle = auto ? Mathf.Clamp01(m_autoThrottle + dt * Sensitivity) : 0f;

        m_vehicle.TopSpeed = auto ? StartCarSpeed : MathF.Abs(steer) > 0.01f ? TurnedCarSpeed : StraightCarSpeed;
        if (!VehicleKit.HasActivePlayerVehicle) return;
        var inputs = VehicleKit.Inputs;
        inputs.Throttle = throttleBtn + (auto ? m_autoThrottle : 0f);
        inputs.Brake = brakeBtn + m_decelerateBrake;
        inputs.Steer = steer;
        inputs.Handbrake = gp is not null && gp.GameState == GameState.Result ? 1f : 0f;
        inputs.Boost = 1f;

        // Falling off the level costs every heart, once.
        if (gp?.Level is not null && !m_car.IsFallDead && gp.Level.CheckFallDead(Transform.Position.Y))
        {
            m_car.IsFallDead = true;
            gp.Heart -= 1; gp.Heart -= 1; gp.Heart -= 1;
        }
    }
}
