using System.Collections;
using ParkDrive.Engine;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.Vehicle;
using GGame.Analytics;
using GGame.Audio;
using GGame.Levels;
using GGame.Play;
using GGame.Scenes;
using GGame.Shop;
using GGame.UI;

namespace GGame.Vehicle;

/// <summary>The gear lever's positions; the values index the lever's position list.</summary>
public enum Gear { P = 0, R = 1, N = 2, D = 3 }

/// <summary>
/// The game's layer on the player car. The vehicle kit on the same object does the physics; this decides what
/// the kit is fed every frame (throttle, brake, steer, handbrake, top speed) from the on-screen controls, the
/// gear and the game state, owns the gear rules, turns hits and falls into lost hearts, and drives the car's
/// looks and the path guide. A fresh car is made for every level load, so all of this lives for one attempt.
/// </summary>
public partial class CarController : Behaviour
{
    public CarVisual? CarVisual;
    public GameObject? LightShaft;
    public VehicleInputs? inputs;
    public Transform? CameraTargetStart, CameraTarget;

    /// <summary>Top speed (km/h) while the car creeps on its own.</summary>
    public float startCarSpeed = 5f;
    /// <summary>Top speed (km/h) under the throttle button with the wheel centred.</summary>
    public float straightCarSpeed = 12f;
    /// <summary>Top speed (km/h) under the throttle button while steering.</summary>
    public float turnedCarSpeed = 8f;

    float throttleInput, brakeInput, steeringWheelInput, handbrakeInput;
    readonly float boostInput = 1f;

    public float UIButtonSensitivity = 100f;
    public float UIButtonGravity = 100f;
    public CarConfig CarConfig = new();
    public CarLight? HeadLight, BrakeLight;

    float m_lastHitTime;
    Vector3 m_lastHitPos;
    bool m_isNearLastHitPos;
    float m_lastHitDist;
    public bool IsFallDead;
    VehicleController? m_vehicle;
    bool m_lastIsRun;
    float m_wheelbase = 2.5f;

    public Vector3 PathLocalFrontStartPos;
    public float FrontWheelMargin;
    public Vector3 PathLocalBackStartPos;
    public float BackWheelMargin;

    public ShopCarData? ShopCarData;
    BoxCollider? m_mainCollider;
    public CarControllerButton? BrakeButton, ThrottleButton;
    /// <summary>The wheel control read every frame; the in-game screen's own when there is one.</summary>
    public UISteeringWheel? SteeringWheel;

    Gear m_gear = Gear.P;
    public float Decelerate = 1f;
    /// <summary>Speed (m/s) the car must roll against its gear before the decelerating brake comes on.</summary>
    public const float AgainstSpeed = 0.05f;
    float m_decelerateBrake;
    public bool IsStarted;
    public bool CanAutoMove;
    float m_autoThrottle;

    readonly List<BoxCollider> m_boxes = new(4);
    readonly Vector3[] m_contactPoints = new Vector3[8];
    // The crash effect (one per contact point of a hit) and the fall effects, made with the level.
    EffectPool? m_crashFx, m_splashFx, m_fallDustFx;

    /// <summary>How often a hit asked the guide to point at the gear lever.</summary>
    public int GearGuideRequests { get; private set; }

    public float sensitivity => UIButtonSensitivity;
    public float gravity => UIButtonGravity;
    public VehicleController? Vehicle => m_vehicle;
    public bool IsGearP => m_gear == Gear.P;
    public bool IsGearD => m_gear == Gear.D;

    public Gear Gear
    {
        get => m_gear;
        set => m_gear = value;
    }

    // Read by tests, the trace and the dashboard.
    public float ThrottleInput => throttleInput;
    public float BrakeInput => brakeInput;
    public float SteeringWheelInput => steeringWheelInput;
    public float HandbrakeInput => handbrakeInput;
    public float AutoThrottle => m_autoThrottle;
    public float DecelerateBrake => m_decelerateBrake;
    public bool IsRunning => m_lastIsRun;
    public BoxCollider? MainCollider => m_mainCollider;
    public bool IsNearLastHitPos => m_isNearLastHitPos;

    static GamePlay? Play => GamePlay.Instance;
    static GameScreen? Screen => UIManager.Instance && UIManager.Instance!.GameScreen ? UIManager.Instance.GameScreen : null;

    // ---- creation --------------------------------------------------------------------------

    protected override void Awake()
    {
        m_vehicle = GetComponent<VehicleController>();
        if (HeadLight is not null && !HeadLight) HeadLight = null;
        if (BrakeLight is not null && !BrakeLight) BrakeLight = null;
        if (HeadLight?.Light) HeadLight!.Light!.SetActive(false);
        if (BrakeLight?.Light) BrakeLight!.Light!.SetActive(false);

        var kit = VehicleKit.Settings;
        kit.UseLightProjectors = false;
        kit.UseVertexLights = true;
        if (LightShaft) LightShaft!.SetActive(false);

        MeasureWheels();
        var helper = Play?.DriveHelper;
        if (helper) helper!.ResetCar(this);
    }

    /// <summary>The guide's start points, as offsets in the car's own frame, from where the wheels hang.</summary>
    void MeasureWheels()
    {
        var v = m_vehicle;
        if (v is null) return;
        var fl = v.FrontLeftWheel?.WheelCollider;
        var fr = v.FrontRightWheel?.WheelCollider;
        var rl = v.RearLeftWheel?.WheelCollider;
        var rr = v.RearRightWheel?.WheelCollider;
        if (fl is not null && fr is not null)
        {
            Vector3 a = Transform.InverseTransformPoint(GetWheelDownPos(fl));
            Vector3 b = Transform.InverseTransformPoint(GetWheelDownPos(fr));
            PathLocalFrontStartPos = (a + b) / 2f;
            FrontWheelMargin = MathF.Abs(b.X - a.X);
        }
        if (rl is not null && rr is not null)
        {
            Vector3 a = Transform.InverseTransformPoint(GetWheelDownPos(rl));
            Vector3 b = Transform.InverseTransformPoint(GetWheelDownPos(rr));
            PathLocalBackStartPos = (a + b) / 2f;
            BackWheelMargin = MathF.Abs(b.X - a.X);
        }
        if (fl is not null && rl is not null)
            m_wheelbase = MathF.Max(0.5f, Vector3.Distance(fl.Transform.Position, rl.Transform.Position));
    }

    /// <summary>The point under a wheel at full suspension extension.</summary>
    public Vector3 GetWheelDownPos(WheelCollider wheel)
        => wheel.Transform.Position - Vec3.Up * (wheel.Radius + wheel.SuspensionDistance);

    protected override void Start()
    {
        // At night the head lamps light the road ahead.
        if (HeadLight?.Light) HeadLight!.Light!.SetActive(WorldMood.IsNight);
        IsFallDead = false;
        inputs = VehicleKit.Inputs;
        var screen = Screen;
        if (screen is not null)
        {
            BrakeButton = screen.BrakeButton;
            ThrottleButton = screen.ThrottleButton;
            SteeringWheel = screen.UISteeringWheel;
        }

        if (m_vehicle is not null)
        {
            m_vehicle.SemiAutomaticGear = true;
            m_vehicle.ShiftSoundEnabled = false;
        }
        SetGear(Gear.D);
        if (m_vehicle is not null)
        {
            m_vehicle.IdleEngineVolume = 0f;
            m_vehicle.MinEngineVolume = 0f;
            m_vehicle.MaxEngineVolume = 0f;
        }
        StartCoroutine(EnableShiftingSoundCo());

        AttachResCollector();
        MakeEffects();

        m_lastIsRun = false;
        CarVisual?.OnIdle();
        SetupMainCollider();
    }

    void MakeEffects()
    {
        var parent = Play?.Level is { } level && level ? level.Transform : null;
        if (CarConfig.CrashTemplate is { } crash) (m_crashFx ??= new EffectPool(crash, m_contactPoints.Length)).Fill(parent);
        if (CarConfig.SplashTemplate is { } splash) (m_splashFx ??= new EffectPool(splash, 1)).Fill(parent);
        if (CarConfig.FallDustTemplate is { } dust) (m_fallDustFx ??= new EffectPool(dust, 1)).Fill(parent);
    }

    void AttachResCollector()
    {
        var level = Play?.Level;
        var template = CarConfig.ResCollectorTemplate;
        if (!level || template is null || level!.GetComponentInChildren<GameResource>(true) is null) return;
        var go = Instantiate(template, level.Transform);
        go.GetComponent<ResCollector>()?.Setup(Transform, template.Transform.LocalPosition);
    }

    IEnumerator EnableShiftingSoundCo()
    {
        yield return new WaitForSeconds(0.1f);
        if (m_vehicle is not null) m_vehicle.ShiftSoundEnabled = true;
    }

    // ---- gears -----------------------------------------------------------------------------

    public void SetGear(Gear gear)
    {
        // The lever's click, unless the shift sound is held back (at the car's start and after a revive).
        if (gear != m_gear && (m_vehicle is null || m_vehicle.ShiftSoundEnabled))
        {
            var audio = AudioManager.Instance;
            if (audio) audio!.PlaySound("gear_shift", 1f);
        }
        m_gear = gear;
        var v = m_vehicle;
        if (v is not null) v.SemiAutomaticGear = true;
        m_autoThrottle = 0f;
        switch (gear)
        {
            case Gear.R:
                if (v is not null) { v.NeutralGear = false; v.RequestGear(-1); }
                m_decelerateBrake = 0f;
                CanAutoMove = true;
                break;
            case Gear.D:
                if (v is not null) { v.NeutralGear = false; v.RequestGear(0); }
                m_decelerateBrake = 0f;
                CanAutoMove = true;
                HeadLight?.SetNoLight();
                BrakeLight?.SetNoLight();
                break;
            default:
                if (v is not null) { v.NeutralGear = true; v.RequestGear(0); }
                CanAutoMove = false;
                break;
        }
        Screen?.OnSetGear(gear);
    }

    public void DisableShiftingSoundOnce()
    {
        if (m_vehicle is not null) m_vehicle.ShiftSoundEnabled = false;
        StartCoroutine(EnableShiftingSoundCo());
    }

    // ---- every frame -----------------------------------------------------------------------

    protected override void Update()
    {
        var play = Play;
        var guide = Screen?.Guide;
        float dt = Time.DeltaTime;

        bool run = play is not null && play.IsHolding && play.IsPlaying && !(guide is not null && guide.StopCarByGuide);
        if (run != m_lastIsRun)
        {
            var helper = play?.DriveHelper;
            if (run)
            {
                CarVisual?.OnStartRun();
                if (helper) helper!.Show();
            }
            else
            {
                CarVisual?.OnIdle();
                if (helper) helper!.Hide();
            }
            m_lastIsRun = run;
        }

        float vz = 0f;
        var body = m_vehicle?.Rigidbody;
        if (body is not null)
        {
            Vector3 local = Transform.InverseTransformDirection(body.Velocity);
            vz = local.Z;
        }
        // A car held still by this brake settles with a speed of a few mm/s either way; counting that as rolling
        // against the gear kept the brake on for good (the creep never started), so only a real roll counts.
        bool against = m_gear switch
        {
            Gear.R => vz > AgainstSpeed,
            Gear.D => vz < -AgainstSpeed,
            _ => true,
        };

        float brakeButton = BrakeButton ? BrakeButton!.input : 0f;
        float throttleButton = ThrottleButton ? ThrottleButton!.input : 0f;
        // The first-level lesson stands the car still between its steps: no creep, no throttle, full brake.
        bool heldByGuide = guide is not null && guide.HoldCar;
        if (heldByGuide)
        {
            throttleButton = 0f;
            brakeButton = 1f;
        }

        if (against && !(brakeButton > 0f)) m_decelerateBrake = Mathf.Clamp01(m_decelerateBrake + dt * Decelerate);
        else m_decelerateBrake = 0f;

        bool auto;
        if (throttleButton > 0f || brakeButton > 0f || !(IsStarted && CanAutoMove))
        {
            m_autoThrottle = 0f;
            auto = false;
        }
        else
        {
            m_autoThrottle = Mathf.Clamp01(m_autoThrottle + dt * UIButtonSensitivity);
            auto = true;
        }

        throttleInput = throttleButton + (auto ? m_autoThrottle : 0f);
        brakeInput = brakeButton + m_decelerateBrake;
        handbrakeInput = play is not null && play.GameState == GameState.Result ? 1f : 0f;
        steeringWheelInput = SteeringWheel ? SteeringWheel!.input : 0f;
        // The lesson's turns are the same for every player and car: any turn of the wheel follows the lesson's circle.
        if (guide is not null && guide.GuideTurnRadius > 0f && MathF.Abs(steeringWheelInput) > 0.01f && m_vehicle is not null && m_vehicle.MaxSteerAngle > 0f)
        {
            float angle = MathF.Atan(m_wheelbase / guide.GuideTurnRadius) * Mathf.Rad2Deg;
            steeringWheelInput = MathF.Sign(steeringWheelInput) * MathF.Min(1f, angle / m_vehicle.MaxSteerAngle);
        }
        if (play is not null && play.GameState == GameState.Hall)
        {
            // Behind the home screen the attempt is over: the car stands, whatever the controls or the creep say.
            throttleInput = steeringWheelInput = m_autoThrottle = 0f;
            auto = false;
            brakeInput = handbrakeInput = 1f;
        }

        if (m_vehicle is not null)
            m_vehicle.TopSpeed = auto ? startCarSpeed : MathF.Abs(steeringWheelInput) > 0.01f ? turnedCarSpeed : straightCarSpeed;

        FeedVehicleInputs();

        var level = play?.Level;
        if (level && level!.CheckFallDead(Transform.Position.Y))
        {
            if (!IsFallDead) ShowFall(Transform.Position, false);
            OnFallDead();
        }

        if (m_isNearLastHitPos && MathF.Abs(Vector3.Distance(m_lastHitPos, Transform.Position) - m_lastHitDist) > CarConfig.TwoHitDist)
            m_isNearLastHitPos = false;

        var drive = play?.DriveHelper;
        if (drive) drive!.UpdateHelper(this);
    }

    void FeedVehicleInputs()
    {
        if (!VehicleKit.HasActivePlayerVehicle || inputs is null) return;
        inputs.Throttle = throttleInput;
        inputs.Brake = brakeInput;
        inputs.Steer = steeringWheelInput;
        inputs.Handbrake = handbrakeInput;
        inputs.Boost = boostInput;
    }

    // ---- hits and falls --------------------------------------------------------------------

    protected override void OnCollisionEnter(Collision collision)
    {
        int n = Math.Min(collision.ContactCount, m_contactPoints.Length);
        for (int i = 0; i < n; i++) m_contactPoints[i] = collision.GetContact(i).Point;
        // A loose piece still moving from the hit that cost its heart costs nothing more.
        var prop = collision.GameObject.GetComponentInParent<LightProp>();
        if (prop is not null && prop.Counted) return;
        if (OnContact(collision.GameObject.Layer, m_contactPoints.AsSpan(0, n), collision.Impulse) && prop is not null) prop.MarkCounted();
    }

    /// <summary>The car's body started touching something on <paramref name="otherLayer"/> at these points; true when it cost a heart.</summary>
    internal bool OnContact(int otherLayer, ReadOnlySpan<Vector3> contacts, Vector3 impulse)
    {
        if (otherLayer == CarConfig.PlaneLayer || m_isNearLastHitPos) return false;
        return OnHited(contacts, impulse);
    }

    bool OnHited(ReadOnlySpan<Vector3> contacts, Vector3 impulse)
    {
        var play = Play;
        // Hits count while a level is being played, not behind the home screen.
        if (play is null || play.GameState != GameState.Gaming) return false;
        float now = Time.CurrentTime;
        if (now - m_lastHitTime < CarConfig.HitDura) return false;

        if (contacts.Length > 0)
        {
            m_lastHitPos = contacts[0];
            m_lastHitDist = Vector3.Distance(m_lastHitPos, Transform.Position);
            m_isNearLastHitPos = true;
        }
        m_lastHitTime = now;

        HeadLight?.SetRedLight();
        BrakeLight?.SetRedLight();
        play.Heart -= 1;
        GAWrapper.PE_HeartHitTimes(play.CurrentLevel);
        Vibrator.VibratorMedium();
        var audio = AudioManager.Instance;
        if (audio) audio!.PlaySound(audio.GetClipByName("car_contact"), Transform.Position, 1f);

        for (int i = 0; i < contacts.Length; i++)
        {
            Vector3 point = contacts[i];
            if (m_crashFx is not null) m_crashFx.Play(point, Quaternion.Identity);
            else if (CarConfig.CrashTemplate is not null) Destroy(Instantiate(CarConfig.CrashTemplate, point, Quaternion.Identity), CarEffects.CrashLifetime);
            if (i == 0) play.Shake(point, impulse);
        }
        play.Shake();

        if (play.CurrentLevel <= 5 && m_gear == Gear.D)
        {
            GearGuideRequests++;
            Screen?.Guide?.ShowGearGuide();
        }
        return true;
    }

    /// <summary>A splash where the car drops into water, or a cloud of dust where it drops off an edge.</summary>
    public void ShowFall(Vector3 at, bool water)
    {
        var play = Play;
        if (play is null || play.GameState != GameState.Gaming) return;
        var pool = water ? m_splashFx : m_fallDustFx;
        var template = water ? CarConfig.SplashTemplate : CarConfig.FallDustTemplate;
        if (pool is not null) pool.Play(at);
        else if (template is not null) Destroy(Instantiate(template, at, template.Transform.Rotation), CarEffects.FallLifetime);
        var audio = AudioManager.Instance;
        if (audio) audio!.PlaySound(audio.GetClipByName(water ? "splash" : "fall"), at, 1f);
    }

    public void OnFallDead()
    {
        if (IsFallDead) return;
        var play = Play;
        if (play is not null && play.GameState == GameState.Hall) return;
        IsFallDead = true;
        if (play is null) return;
        play.Heart -= 1;
        play.Heart -= 1;
        play.Heart -= 1;
        GAWrapper.PE_HeartHitTimes(play.CurrentLevel);
    }

    // ---- the main collider -----------------------------------------------------------------

    public void SetupMainCollider()
    {
        m_mainCollider = null;
        m_boxes.Clear();
        GetComponentsInChildren(false, m_boxes);
        float best = -1f;
        for (int i = 0; i < m_boxes.Count; i++)
        {
            var b = m_boxes[i];
            if (!b.IsActiveAndEnabled) continue;
            Vector3 s = b.Size * b.Transform.LocalScale;
            float volume = MathF.Abs(s.X * s.Y * s.Z);
            if (volume > best)
            {
                best = volume;
                m_mainCollider = b;
            }
        }
        m_boxes.Clear();
    }

    /// <summary>The main collider's footprint on the ground: centre x, centre z, width, length.</summary>
    public Rect GetRect()
    {
        if (m_mainCollider is null || !m_mainCollider) return new Rect(0f, 0f, 0f, 0f);
        var b = m_mainCollider.Bounds;
        return new Rect(b.Center.X, b.Center.Z, b.Size.X, b.Size.Z);
    }
}
