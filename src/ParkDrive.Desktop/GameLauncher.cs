using System.Reflection;
using ParkDrive.Engine;
using EColor = ParkDrive.Engine.Color;

namespace ParkDrive.Desktop;

/// <summary>Starts what the command line asked for in a fresh world: the game, or the physics sandbox.</summary>
public static class GameLauncher
{
    /// <summary>Boots the world; false (with a logged reason) when there is nothing to start.</summary>
    public static bool Boot(EngineWorld world, DesktopOptions o)
    {
        if (o.Sandbox)
        {
            DesktopSandbox.Register(world);
            world.Scenes.LoadScene(DesktopSandbox.SceneName);
            return true;
        }
        return BootGame(world, o);
    }

    // The game's entry point: GGame.GameBoot.Boot(EngineWorld), with its DevMode/FixedSeed switches.
    static bool BootGame(EngineWorld world, DesktopOptions o)
    {
        var asm = typeof(GGame.Game).Assembly;
        var boot = asm.GetType("GGame.GameBoot");
        var method = boot?.GetMethod("Boot", BindingFlags.Public | BindingFlags.Static, [typeof(EngineWorld)]);
        if (boot is null || method is null)
        {
            Log.Error("The game's start-up (GameBoot.Boot) is not part of this build yet; run with --sandbox to see the physics sandbox.");
            return false;
        }
        SetSwitch(boot, "DevMode", o.Dev);
        SetSwitch(boot, "FixedSeed", o.Seed.HasValue);
        method.Invoke(null, [world]);
        return true;
    }

    static void SetSwitch(Type t, string name, bool value)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
        if (t.GetProperty(name, flags) is { CanWrite: true } p && p.PropertyType == typeof(bool)) p.SetValue(null, value);
        else if (t.GetField(name, flags) is { } f && f.FieldType == typeof(bool) && !f.IsInitOnly) f.SetValue(null, value);
    }
}

/// <summary>A small yard to try the physics and the renderer: ground, ramp, boxes, a trigger, a drivable car.</summary>
public static class DesktopSandbox
{
    public const string SceneName = "Sandbox";

    public static void Register(EngineWorld world) => world.Scenes.Register(SceneName, _ => Build(world));

    static void Build(EngineWorld world)
    {
        SandboxVisuals.Lighting(RenderWorld.Of(world).Environment);

        var ground = new GameObject("Ground");
        var gc = ground.AddComponent<BoxCollider>();
        gc.Size = new Vector3(240f, 1f, 240f);
        gc.Center = new Vector3(0f, -0.5f, 0f);

        var park = new GameObject("ParkingBay");
        var pc = park.AddComponent<BoxCollider>();
        pc.Size = new Vector3(3f, 0.02f, 5.5f);
        park.Transform.Position = new Vector3(6f, 0.01f, 12f);

        var ramp = new GameObject("Ramp");
        var rc = ramp.AddComponent<BoxCollider>();
        rc.Size = new Vector3(4f, 0.4f, 8f);
        ramp.Transform.Position = new Vector3(-6f, 0.9f, 10f);
        ramp.Transform.Rotation = Quat.Euler(-12f, 0f, 0f);

        for (int i = 0; i < 6; i++)
        {
            var box = new GameObject($"Box{i}");
            box.Transform.Position = new Vector3(-2f + (i % 3) * 1.3f, 0.5f + (i / 3) * 1.05f, 18f);
            box.AddComponent<BoxCollider>().Size = Vector3.One;
            var rb = box.AddComponent<Rigidbody>();
            rb.Mass = 40f;
        }
        var pillar = new GameObject("Cone");
        pillar.Transform.Position = new Vector3(3.5f, 0.6f, 6f);
        pillar.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.2f, 0.5f);

        var trigger = new GameObject("TriggerZone");
        trigger.Transform.Position = new Vector3(6f, 1f, 12f);
        var tc = trigger.AddComponent<BoxCollider>();
        tc.Size = new Vector3(3.2f, 2f, 5.7f);
        tc.IsTrigger = true;

        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(0f, 0.9f, 0f);
        var body = car.AddComponent<BoxCollider>();
        body.Size = new Vector3(1.8f, 0.7f, 4.0f);
        var crb = car.AddComponent<Rigidbody>();
        crb.Mass = 1200f;
        crb.CenterOfMass = new Vector3(0f, -0.35f, 0f);
        car.AddComponent<ArrowDrive>();
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject(i < 2 ? "WheelFront" : "WheelRear", car.Transform);
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.85f : 0.85f, -0.2f, i < 2 ? 1.35f : -1.35f);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.36f;
        }

        var fx = new GameObject("Smoke", car.Transform);
        fx.Transform.LocalPosition = new Vector3(0.5f, -0.2f, -2.1f);
        fx.Transform.LocalRotation = Quat.Euler(-20f, 180f, 0f);
        var smoke = fx.AddComponent<ParticleEffect>();
        smoke.RateOverTime = 14f;
        smoke.StartLifetime = new ParticleRange(0.8f, 1.4f);
        smoke.StartSpeed = new ParticleRange(0.4f, 0.9f);
        smoke.StartSize = new ParticleRange(0.15f, 0.3f);
        smoke.EndSize = 3f;
        smoke.StartColor = new EColor(0.85f, 0.87f, 0.9f, 0.55f);
        smoke.EndColor = new EColor(0.9f, 0.92f, 0.95f, 0f);
        smoke.GravityModifier = -0.04f;

        var scene = world.Scenes.ActiveScene;
        SandboxVisuals.Decorate(scene.RootObjects, car.Transform);
        SandboxVisuals.FollowCamera(car.Transform);
    }
}

/// <summary>Arrow keys push and turn the sandbox car (a stand-in until the vehicle kit drives it).</summary>
public sealed class ArrowDrive : Behaviour
{
    public float Force = 9000f;
    public float TurnRate = 70f;
    Rigidbody? m_body;
    WheelCollider[] m_wheels = [];

    protected override void Awake()
    {
        m_body = GetComponent<Rigidbody>();
        m_wheels = GetComponentsInChildren<WheelCollider>();
    }

    protected override void FixedUpdate()
    {
        if (m_body is null) return;
        float throttle = (Input.GetKey(Key.Up) ? 1f : 0f) - (Input.GetKey(Key.Down) ? 1f : 0f);
        float steer = (Input.GetKey(Key.Right) ? 1f : 0f) - (Input.GetKey(Key.Left) ? 1f : 0f);
        var t = Transform;
        m_body.AddForce(t.Forward * throttle * Force);
        float speed = Vector3.Dot(m_body.Velocity, t.Forward);
        m_body.AddTorque(Vec3.Up * steer * TurnRate * Mathf.Clamp(speed / 3f, -1f, 1f) * m_body.Mass * 0.5f);
        for (int i = 0; i < m_wheels.Length; i++)
        {
            if (i < 2) m_wheels[i].SteerAngle = steer * 30f;
        }
    }
}
