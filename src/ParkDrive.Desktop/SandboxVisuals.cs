using ParkDrive.Engine;
using EColor = ParkDrive.Engine.Color;
using EMaterial = ParkDrive.Engine.Material;

namespace ParkDrive.Desktop;

/// <summary>
/// Gives a physics-only scene something to look at: every box collider gets a box of its size, every wheel a
/// tyre that turns and steers with it, triggers are see-through, and the scene gets a sun, fog and a camera
/// that follows the car.
/// </summary>
public static class SandboxVisuals
{
    static readonly EColor[] s_palette =
    [
        EColor.Hex("#FF7A45"), EColor.Hex("#FFC53D"), EColor.Hex("#36CFC9"), EColor.Hex("#597EF7"),
        EColor.Hex("#9254DE"), EColor.Hex("#F759AB"), EColor.Hex("#73D13D"),
    ];

    public static readonly EMaterial Ground = new("Ground", EColor.Hex("#84BF63"));
    public static readonly EMaterial Asphalt = new("Asphalt", EColor.Hex("#5B6370"));
    public static readonly EMaterial Ramp = new("Ramp", EColor.Hex("#C7CFDA"));
    public static readonly EMaterial Paint = new("Body", EColor.Hex("#E8363C"));
    public static readonly EMaterial Glass = new("Glass", EColor.Hex("#2B3A55"));
    public static readonly EMaterial Tyre = new("Tyre", EColor.Hex("#23252B"));
    public static readonly EMaterial Rim = new("Rim", EColor.Hex("#D9D9D9"));
    public static readonly EMaterial TriggerZone = MakeTrigger();

    static EMaterial MakeTrigger()
    {
        var m = EMaterial.Transparent("Trigger", new EColor(0.25f, 0.85f, 0.45f, 0.35f));
        m.EmissionColor = new EColor(0.05f, 0.2f, 0.08f);
        m.DoubleSided = true;
        return m;
    }

    /// <summary>Decorates every collider under <paramref name="roots"/>; <paramref name="car"/> (if any) gets paint and the follow camera.</summary>
    public static void Decorate(IReadOnlyList<GameObject> roots, Transform? car)
    {
        var boxes = new List<BoxCollider>();
        var wheels = new List<WheelCollider>();
        int colour = 0;
        foreach (var root in roots)
        {
            root.GetComponentsInChildren(true, boxes);
            foreach (var b in boxes)
            {
                if (b.GetComponent<MeshRenderer>() is not null || b.Transform.Find("Visual") is not null) continue;
                bool isCar = car is not null && b.Transform.IsChildOf(car);
                EMaterial mat = b.IsTrigger ? TriggerZone
                    : isCar ? Paint
                    : b.Name.Contains("Ground", StringComparison.OrdinalIgnoreCase) ? Ground
                    : b.Name.Contains("Road", StringComparison.OrdinalIgnoreCase) || b.Name.Contains("Park", StringComparison.OrdinalIgnoreCase) ? Asphalt
                    : b.Name.Contains("Ramp", StringComparison.OrdinalIgnoreCase) ? Ramp
                    : new EMaterial(b.Name, s_palette[colour++ % s_palette.Length]);
                var v = Primitives.Create(PrimitiveType.Cube, "Visual", b.Transform, mat);
                v.Transform.LocalPosition = b.Center;
                v.Transform.LocalScale = b.Size;
                if (b.IsTrigger) v.GetComponent<MeshRenderer>()!.CastShadows = false;
                if (isCar) AddCabin(b);
            }
            root.GetComponentsInChildren(true, wheels);
            foreach (var w in wheels)
            {
                if (w.Transform.Find("Tyre") is not null) continue;
                var tyre = new GameObject("Tyre", w.Transform);
                var wv = tyre.AddComponent<WheelVisual>();
                wv.Wheel = w;
                var t = Primitives.Create(PrimitiveType.Cylinder, "Rubber", tyre.Transform, Tyre);
                t.Transform.LocalRotation = Quat.Euler(0, 0, 90);
                t.Transform.LocalScale = new Vector3(w.Radius * 2f, 0.24f, w.Radius * 2f);
                var hub = Primitives.Create(PrimitiveType.Cylinder, "Hub", tyre.Transform, Rim);
                hub.Transform.LocalRotation = Quat.Euler(0, 0, 90);
                hub.Transform.LocalScale = new Vector3(w.Radius * 1.1f, 0.26f, w.Radius * 1.1f);
                hub.GetComponent<MeshRenderer>()!.CastShadows = false;
            }
        }
    }

    static void AddCabin(BoxCollider body)
    {
        Vector3 s = body.Size;
        var cabin = Primitives.Create(PrimitiveType.Cube, "Cabin", body.Transform, Glass);
        cabin.Transform.LocalPosition = body.Center + new Vector3(0, s.Y * 0.5f + s.Y * 0.3f, -s.Z * 0.08f);
        cabin.Transform.LocalScale = new Vector3(s.X * 0.82f, s.Y * 0.6f, s.Z * 0.5f);
        var roof = Primitives.Create(PrimitiveType.Cube, "Roof", cabin.Transform, Paint);
        roof.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        roof.Transform.LocalScale = new Vector3(1.04f, 0.12f, 1.04f);
        // Head and brake lights glow a little.
        var head = new EMaterial("HeadLight", EColor.Hex("#FFF6D5")) { EmissionColor = new EColor(0.6f, 0.58f, 0.45f) };
        var brake = new EMaterial("BrakeLight", EColor.Hex("#B01020")) { EmissionColor = new EColor(0.3f, 0.02f, 0.02f) };
        for (int side = -1; side <= 1; side += 2)
        {
            var h = Primitives.Create(PrimitiveType.Cube, "HeadLight", body.Transform, head);
            h.Transform.LocalPosition = body.Center + new Vector3(side * s.X * 0.32f, s.Y * 0.15f, s.Z * 0.5f);
            h.Transform.LocalScale = new Vector3(s.X * 0.2f, s.Y * 0.22f, 0.04f);
            h.GetComponent<MeshRenderer>()!.CastShadows = false;
            var b = Primitives.Create(PrimitiveType.Cube, "BrakeLight", body.Transform, brake);
            b.Transform.LocalPosition = body.Center + new Vector3(side * s.X * 0.34f, s.Y * 0.15f, -s.Z * 0.5f);
            b.Transform.LocalScale = new Vector3(s.X * 0.18f, s.Y * 0.2f, 0.04f);
            b.GetComponent<MeshRenderer>()!.CastShadows = false;
        }
    }

    /// <summary>A bright day: sun from behind the left shoulder, soft sky light, light haze.</summary>
    public static void Lighting(RenderEnvironment env)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = EColor.Hex("#FFF4E0");
        sun.Intensity = 0.8f;
        sun.Transform.Rotation = Quat.Euler(53f, 50f, 0f);
        env.AmbientSkyColor = EColor.Hex("#B8D4F0");
        env.AmbientEquatorColor = EColor.Hex("#A8B4C0");
        env.AmbientGroundColor = EColor.Hex("#6E7A62");
        env.AmbientIntensity = 0.42f;
        env.Fog = true;
        env.FogColor = EColor.Hex("#CFE3F5");
        env.FogDensity = 0.018f;
        env.SkyTopColor = EColor.Hex("#4A90E2");
        env.SkyHorizonColor = EColor.Hex("#CFE3F5");
    }

    /// <summary>The main camera with a brain, and a follow camera behind <paramref name="target"/>.</summary>
    public static Camera FollowCamera(Transform target)
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        camGo.AddComponent<CameraBrain>();
        camGo.AddComponent<AudioListener>();
        var vc = new GameObject("FollowCam").AddComponent<VirtualCamera>();
        vc.Follow = target;
        vc.LookAt = target;
        vc.FollowOffset = new Vector3(0f, 5.5f, -9f);
        vc.LookAtOffset = new Vector3(0f, 0.6f, 0f);
        vc.FollowDamping = 0.25f;
        vc.FieldOfView = 55f;
        return cam;
    }
}

/// <summary>Places a tyre where its wheel collider has it: suspension travel, steering and spin.</summary>
public sealed class WheelVisual : Behaviour
{
    public WheelCollider? Wheel;

    protected override void LateUpdate()
    {
        if (Wheel is null || !Wheel) return;
        Transform.Position = Wheel.WheelCenter;
        Transform.LocalRotation = Quat.Euler(Wheel.SpinAngle, Wheel.SteerAngle, 0f);
    }
}
