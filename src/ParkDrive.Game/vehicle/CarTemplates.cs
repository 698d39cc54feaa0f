using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;
using ParkDrive.Engine.Vehicle;

namespace GGame;

/// <summary>
/// Car templates from content/Vehicles/*.json: the physics car (rigid body, kit vehicle, four wheel colliders,
/// box colliders), the game's car controller, and a low-poly body merged into one mesh per material, with its
/// head and brake lights as light groups, smoke at the tail pipe and the camera targets.
/// </summary>
public static class CarTemplates
{
    public const string Folder = "Vehicles/";
    public static readonly string[] WheelNames = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];

    /// <summary>Teaches the world's resource store to make car templates and the car configuration asset.</summary>
    public static void Register(EngineWorld world)
    {
        var content = world.Content;
        content.RegisterLoader<GameObject>(Folder, Load);
        content.RegisterLoader<CarConfig>(CarConfig.ResourcePath, LoadConfig);
        CarSprites.Register();
    }

    /// <summary>A car template from its file; null when there is no such file, the built-in car when it is damaged.</summary>
    public static GameObject? Load(string path)
    {
        var text = Resources.Load<TextAsset>(path);
        if (text is null)
        {
            Log.Error($"<color=red> Resources加载失败 </color> car template '{path}' not found");
            return null;
        }
        string name = path.StartsWith(Folder, StringComparison.Ordinal) ? path[Folder.Length..] : path;
        if (!Json.TryFromJson<CarTemplateFile>(text.Text, out var file, out var error) || file is null)
        {
            Log.Error($"car template '{path}': {error}; using the built-in car");
            return Build(new CarTemplateFile { Name = name }, path);
        }
        if (string.IsNullOrWhiteSpace(file.Name)) file.Name = name;
        return Build(file, path);
    }

    static CarConfig? LoadConfig(string path)
    {
        var cfg = new CarConfig();
        var text = Resources.Load<TextAsset>(path);
        if (text is not null)
        {
            if (Json.TryFromJson<CarConfigFile>(text.Text, out var file, out var error) && file is not null) file.ApplyTo(cfg, path);
            else Log.Error($"car configuration '{path}': {error}; using the defaults");
        }
        else Log.Error($"<color=red> Resources加载失败 </color> car configuration '{path}' not found; using the defaults");
        cfg.CrashTemplate = CarEffects.BuildCrashTemplate();
        cfg.SplashTemplate = CarEffects.BuildSplashTemplate();
        cfg.FallDustTemplate = CarEffects.BuildFallDustTemplate();
        cfg.ResCollectorTemplate = BuildResCollectorTemplate();
        return cfg;
    }

    /// <summary>The coin magnet that rides with the car: a moving trigger around it.</summary>
    public static GameObject BuildResCollectorTemplate()
    {
        var root = GameObject.CreateTemplate("ResCollector");
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var area = root.AddComponent<BoxCollider>();
        area.IsTrigger = true;
        area.Center = new Vector3(0f, 0.8f, 0f);
        area.Size = new Vector3(4.5f, 2.5f, 6f);
        var collector = root.AddComponent<ResCollector>();
        collector.Speed = 8f;
        return root;
    }

    // ---- building ----------------------------------------------------------------------------

    /// <summary>Builds a car template; bad values are reported against <paramref name="source"/> and replaced by defaults.</summary>
    public static GameObject Build(CarTemplateFile f, string source = "car")
    {
        var d = new CarTemplateFile();
        float mass = Positive(f.Mass, d.Mass, source, "Mass");
        float wheelbase = Positive(f.Wheelbase, d.Wheelbase, source, "Wheelbase");
        float track = Positive(f.Track, d.Track, source, "Track");
        float radius = Positive(f.WheelRadius, d.WheelRadius, source, "WheelRadius");
        float width = Positive(f.WheelWidth, d.WheelWidth, source, "WheelWidth");
        float travel = Positive(f.SuspensionDistance, d.SuspensionDistance, source, "SuspensionDistance");
        float spring = Positive(f.Spring, d.Spring, source, "Spring");
        float damper = Positive(f.Damper, d.Damper, source, "Damper");

        var root = GameObject.CreateTemplate(f.Name.Length > 0 ? f.Name : "Car");

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.CenterOfMass = Vec(f.CenterOfMass, d.CenterOfMass, source, "CenterOfMass");
        rb.AngularDrag = 0.5f;
        rb.Friction = 0.3f;
        rb.CanSleep = false;

        var colliders = f.Colliders is { Count: > 0 } ? f.Colliders : [new BoxDef()];
        for (int i = 0; i < colliders.Count; i++)
        {
            var box = root.AddComponent<BoxCollider>();
            box.Center = Vec(colliders[i].Center, new BoxDef().Center, source, $"Colliders[{i}].Center");
            box.Size = Vec(colliders[i].Size, new BoxDef().Size, source, $"Colliders[{i}].Size");
        }

        var vehicle = root.AddComponent<VehicleController>();
        vehicle.Rigidbody = rb;
        vehicle.MaxSteerAngle = Positive(f.MaxSteerAngle, d.MaxSteerAngle, source, "MaxSteerAngle");
        vehicle.SteerSpeed = Positive(f.SteerSpeed, d.SteerSpeed, source, "SteerSpeed");
        vehicle.MotorForce = Positive(f.MotorForce, d.MotorForce, source, "MotorForce");
        vehicle.BrakeForce = Positive(f.BrakeForce, d.BrakeForce, source, "BrakeForce");
        vehicle.HandbrakeForce = vehicle.BrakeForce * 0.7f;
        vehicle.TopSpeed = f.StraightCarSpeed;
        if (!Enum.TryParse(f.Drive, true, out VehicleDriveType drive))
        {
            Log.Error($"{source}: Drive '{f.Drive}' is not FrontWheels, RearWheels or AllWheels; using FrontWheels");
            drive = VehicleDriveType.FrontWheels;
        }
        vehicle.DriveType = drive;

        // Wheels hang so that the car's origin sits on the ground at rest.
        float sag = Mathf.Clamp(mass * 9.81f / 4f / spring, 0f, travel * 0.9f);
        float mount = radius + travel - sag;
        float axle = Finite(f.AxleOffsetZ, 0f, source, "AxleOffsetZ");

        var steering = new GameObject("SteeringReference", root.Transform);
        steering.Transform.LocalPosition = new Vector3(0f, mount, axle + wheelbase * 0.5f);
        vehicle.SteeringReference = steering.Transform;

        var wheelMeshes = WheelMeshes(radius, width, Color.TryParseHex(f.RimColor, out var rim) ? rim : Color.Hex(d.RimColor));
        var wheels = new VehicleWheel[4];
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -0.5f : 0.5f) * track;
            float z = axle + (i < 2 ? 0.5f : -0.5f) * wheelbase;
            var go = new GameObject(WheelNames[i], root.Transform);
            go.Transform.LocalPosition = new Vector3(x, mount, z);
            var wc = go.AddComponent<WheelCollider>();
            wc.Radius = radius;
            wc.SuspensionDistance = travel;
            wc.Spring = spring;
            wc.Damper = damper;
            var model = new GameObject("Model", go.Transform);
            model.Transform.LocalPosition = new Vector3(0f, -(travel - sag), 0f);
            var spin = new GameObject("Rim", model.Transform);
            // Left wheels face their rims outwards too.
            spin.Transform.LocalRotation = i % 2 == 0 ? Quat.Euler(0f, 180f, 0f) : Quaternion.Identity;
            AddRenderer(spin, "Tyre", wheelMeshes.Tyre, CarPalette.Get("Tyre"));
            AddRenderer(spin, "Hub", wheelMeshes.Rim, CarPalette.Rim(wheelMeshes.RimColor));
            var w = go.AddComponent<VehicleWheel>();
            w.WheelCollider = wc;
            w.Model = model.Transform;
            wheels[i] = w;
        }
        vehicle.FrontLeftWheel = wheels[0];
        vehicle.FrontRightWheel = wheels[1];
        vehicle.RearLeftWheel = wheels[2];
        vehicle.RearRightWheel = wheels[3];

        // The body: one object the idle animation moves, holding a mesh per material.
        var visual = new GameObject("Visual", root.Transform);
        var kit = new CarMeshKit(source);
        foreach (var p in f.Body ?? []) kit.Add(p, CarMeshKit.BodyKey);
        foreach (var p in f.Parts ?? []) kit.Add(p, null);
        var paint = new Material(CarVisual.BodyMaterialPrefix + "_" + f.Name, Color.TryParseHex(f.BodyColor, out var bc) ? bc : Color.Hex(d.BodyColor)) { Glossy = true };
        MeshRenderer? bodyRenderer = null;
        foreach (var (key, mesh) in kit.Meshes())
        {
            var mat = key == CarMeshKit.BodyKey ? paint : CarPalette.Get(key);
            var r = AddRenderer(new GameObject(key == CarMeshKit.BodyKey ? "Body" : key, visual.Transform), key, mesh, mat);
            if (key == CarMeshKit.BodyKey) bodyRenderer = r;
        }
        bodyRenderer ??= AddRenderer(new GameObject("Body", visual.Transform), "Body", PrimitiveMeshes.Box(new Vector3(1.6f, 0.6f, 3.8f)), paint);

        var car = root.AddComponent<CarController>();
        car.startCarSpeed = NonNegative(f.StartCarSpeed, d.StartCarSpeed, source, "StartCarSpeed");
        car.straightCarSpeed = Positive(f.StraightCarSpeed, d.StraightCarSpeed, source, "StraightCarSpeed");
        car.turnedCarSpeed = Positive(f.TurnedCarSpeed, d.TurnedCarSpeed, source, "TurnedCarSpeed");
        car.CarConfig = Resources.Load<CarConfig>(CarConfig.ResourcePath) ?? new CarConfig();

        car.HeadLight = BuildLight(visual.Transform, "HeadLights", f.HeadLights, "HeadLight", source, car.CarConfig, new Color(1f, 0.95f, 0.8f), true);
        car.BrakeLight = BuildLight(visual.Transform, "BrakeLights", f.BrakeLights, "BrakeLight", source, car.CarConfig, new Color(1f, 0.15f, 0.1f), false);

        var shaft = BuildLightShaft(visual.Transform, f.HeadLights);
        car.LightShaft = shaft;

        var carVisual = root.AddComponent<CarVisual>();
        carVisual.BodyRenderer = bodyRenderer;
        carVisual.BodyAnimator = BuildBodyAnimator(root, visual.Transform);

        var exhaust = new GameObject("Exhaust", root.Transform);
        exhaust.Transform.LocalPosition = Vec(f.Exhaust, d.Exhaust, source, "Exhaust");
        exhaust.Transform.LocalRotation = Quat.Euler(-8f, 180f, 0f);
        var idle = exhaust.AddComponent<ParticleEffect>();
        CarEffects.ConfigureIdleSmoke(idle);
        var puffObj = new GameObject("StartSmoke", exhaust.Transform);
        var puff = puffObj.AddComponent<ParticleEffect>();
        CarEffects.ConfigureStartSmoke(puff);
        carVisual.IdleSmokeFx = idle;
        carVisual.StartSmokeFx = puff;

        var target = new GameObject("CameraTarget", root.Transform);
        target.Transform.LocalPosition = Vec(f.CameraTarget, d.CameraTarget, source, "CameraTarget");
        var targetStart = new GameObject("CameraTargetStart", root.Transform);
        targetStart.Transform.LocalPosition = Vec(f.CameraTargetStart, d.CameraTargetStart, source, "CameraTargetStart");
        car.CameraTarget = target.Transform;
        car.CameraTargetStart = targetStart.Transform;
        car.CarVisual = carVisual;

        root.AddComponent<CarKeyboard>();
        return root;
    }

    static MeshRenderer AddRenderer(GameObject go, string name, Mesh mesh, Material mat)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        _ = name;
        return r;
    }

    static CarLight? BuildLight(Transform parent, string name, List<PartDef>? parts, string materialKey, string source, CarConfig cfg, Color lightColor, bool front)
    {
        if (parts is null || parts.Count == 0) return null;
        var kit = new CarMeshKit(source);
        foreach (var p in parts) kit.Add(p, materialKey);
        Mesh? mesh = null;
        foreach (var (_, m) in kit.Meshes()) mesh = m;
        if (mesh is null) return null;
        var go = new GameObject(name, parent);
        var r = AddRenderer(go, name, mesh, CarPalette.Get(materialKey));
        r.CastShadows = false;
        var light = go.AddComponent<CarLight>();
        light.CarRenderer = r;
        light.MaterialIdx = 0;
        light.CarConfig = cfg;

        var bounds = mesh.Bounds;
        var lamp = new GameObject(name + " Light", go.Transform);
        lamp.Transform.LocalPosition = bounds.Center + new Vector3(0f, 0f, front ? 0.3f : -0.3f);
        // The head lamps dip toward the road so their pool lies on the ground ahead of the car.
        lamp.Transform.LocalRotation = front ? Quat.Euler(14f, 0f, 0f) : Quat.Euler(0f, 180f, 0f);
        var l = lamp.AddComponent<Light>();
        l.Type = LightType.Spot;
        l.Color = lightColor;
        l.Intensity = front ? 3f : 0.8f;
        l.Range = front ? 18f : 4f;
        l.SpotAngle = front ? 60f : 50f;
        light.Light = lamp;
        return light;
    }

    /// <summary>Soft beams ahead of the head lamps (the showcase turns them on; driving keeps them off).</summary>
    static GameObject BuildLightShaft(Transform parent, List<PartDef>? heads)
    {
        var go = new GameObject("LightShaft", parent);
        if (heads is null || heads.Count == 0) return go;
        var mat = new Material("LightShaft", new Color(1f, 0.95f, 0.75f, 0.22f));
        mat.SetInt("_SrcBlend", 5);
        mat.SetInt("_DstBlend", 1);
        mat.SetInt("_ZWrite", 0);
        mat.RenderQueue = Material.TransparentQueue;
        mat.Unlit = true;
        mat.DoubleSided = true;
        var first = heads[0];
        Vector3 c = first.Center.Length == 3 ? new Vector3(first.Center[0], first.Center[1], first.Center[2]) : new Vector3(0.6f, 0.7f, 2f);
        for (int side = -1; side <= 1; side += 2)
        {
            var beam = new GameObject("Beam", go.Transform);
            beam.Transform.LocalPosition = new Vector3(MathF.Abs(c.X) * side, c.Y - 0.15f, c.Z + 1.6f);
            beam.Transform.LocalRotation = Quat.Euler(-4f, 180f, 0f);
            var r = beam.AddComponent<MeshRenderer>();
            r.Mesh = PrimitiveMeshes.Wedge(new Vector3(0.9f, 0.45f, 3.2f));
            r.SharedMaterial = mat;
            r.CastShadows = false;
        }
        return go;
    }

    /// <summary>A faint engine shudder while the car stands or drives ("Idle", looping).</summary>
    static Animator BuildBodyAnimator(GameObject root, Transform body)
    {
        var anim = root.AddComponent<Animator>();
        var idle = anim.AddState("Idle", 0.18f, 0, loop: true);
        idle.Position(body, (0f, Vector3.Zero), (0.33f, new Vector3(0f, 0.006f, 0f)), (0.66f, new Vector3(0f, -0.003f, 0f)), (1f, Vector3.Zero));
        idle.Rotation(body, (0f, Vector3.Zero), (0.5f, new Vector3(0.12f, 0f, 0.08f)), (1f, Vector3.Zero));
        anim.DefaultState = "Idle";
        anim.Enabled = false;
        return anim;
    }

    sealed record WheelSet(Mesh Tyre, Mesh Rim, Color RimColor);

    static WheelSet WheelMeshes(float radius, float width, Color rimColor)
    {
        var tyre = new CarMeshKit("wheel");
        var axis = Quat.Euler(0f, 0f, 90f);
        tyre.AddShape("Cylinder", Vector3.Zero, new Vector3(radius * 2f, width, radius * 2f), axis, "Tyre", 18);
        tyre.AddShape("Cylinder", new Vector3(width * 0.5f + 0.004f, 0f, 0f), new Vector3(radius * 0.28f, 0.03f, radius * 0.28f), axis, "Tyre", 10);
        var rim = new CarMeshKit("wheel");
        rim.AddShape("Cylinder", new Vector3(0.006f, 0f, 0f), new Vector3(radius * 1.28f, width + 0.006f, radius * 1.28f), axis, "Rim", 14);
        for (int k = 0; k < 3; k++)
        {
            var q = Quat.Euler(k * 60f, 0f, 0f);
            rim.AddShape("Box", new Vector3(width * 0.5f + 0.01f, 0f, 0f), new Vector3(0.025f, radius * 0.16f, radius * 1.3f), q, "Rim", 0);
        }
        Mesh? t = null, r = null;
        foreach (var (_, m) in tyre.Meshes()) t = m;
        foreach (var (_, m) in rim.Meshes()) r = m;
        return new WheelSet(t!, r!, rimColor);
    }

    // ---- value checks (each bad value is named once, then the default is used) -------------

    static float Finite(float v, float fallback, string source, string field)
    {
        if (float.IsFinite(v)) return v;
        Log.Error($"{source}: {field} is not a number; using {fallback}");
        return fallback;
    }

    static float Positive(float v, float fallback, string source, string field)
    {
        if (float.IsFinite(v) && v > 0f) return v;
        Log.Error($"{source}: {field} must be above 0 (was {v}); using {fallback}");
        return fallback;
    }

    static float NonNegative(float v, float fallback, string source, string field)
    {
        if (float.IsFinite(v) && v >= 0f) return v;
        Log.Error($"{source}: {field} must not be negative (was {v}); using {fallback}");
        return fallback;
    }

    internal static Vector3 Vec(float[]? v, float[] fallback, string source, string field)
    {
        if (v is { Length: 3 } && float.IsFinite(v[0]) && float.IsFinite(v[1]) && float.IsFinite(v[2])) return new Vector3(v[0], v[1], v[2]);
        Log.Error($"{source}: {field} must be three numbers [x, y, z]; using [{fallback[0]}, {fallback[1]}, {fallback[2]}]");
        return new Vector3(fallback[0], fallback[1], fallback[2]);
    }
}

/// <summary>The authored form of the car configuration asset.</summary>
public sealed class CarConfigFile
{
    public int PlaneLayer = CarConfig.DefaultPlaneLayer;
    public float CarOnHitDura1 = 0.3f;
    public float CarOnHitDura2 = 0.2f;
    public int CarOnHitCount = 5;
    public float HitDura = 0.3f;
    public float TwoHitDist = 0.8f;

    public void ApplyTo(CarConfig cfg, string source)
    {
        if (PlaneLayer is >= 0 and < 32) cfg.PlaneLayer = PlaneLayer;
        else Log.Error($"{source}: PlaneLayer must be a layer 0..31 (was {PlaneLayer}); using {cfg.PlaneLayer}");
        cfg.CarOnHitDura1 = NonNegative(CarOnHitDura1, cfg.CarOnHitDura1, source, "CarOnHitDura1");
        cfg.CarOnHitDura2 = NonNegative(CarOnHitDura2, cfg.CarOnHitDura2, source, "CarOnHitDura2");
        if (CarOnHitCount >= 0) cfg.CarOnHitCount = CarOnHitCount;
        else Log.Error($"{source}: CarOnHitCount must not be negative; using {cfg.CarOnHitCount}");
        cfg.HitDura = NonNegative(HitDura, cfg.HitDura, source, "HitDura");
        cfg.TwoHitDist = NonNegative(TwoHitDist, cfg.TwoHitDist, source, "TwoHitDist");
    }

    static float NonNegative(float v, float fallback, string source, string field)
    {
        if (float.IsFinite(v) && v >= 0f) return v;
        Log.Error($"{source}: {field} must not be negative (was {v}); using {fallback}");
        return fallback;
    }
}

/// <summary>The shared materials of car parts, by name.</summary>
public static class CarPalette
{
    // One material per colour and world (worlds run side by side in tests).
    sealed class Cache : Dictionary<string, Material> { public Cache() : base(StringComparer.OrdinalIgnoreCase) { } }
    static Cache s_materials => WorldLocal<Cache>.GetOrCreate(EngineWorld.Current, static () => new Cache());

    static readonly Dictionary<string, string> s_colors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Glass"] = "#27384A",
        ["Trim"] = "#2C3036",
        ["Black"] = "#15171A",
        ["Chrome"] = "#CBD1D9",
        ["Plate"] = "#F1F1EC",
        ["Interior"] = "#1E2227",
        ["Sign"] = "#FFD54A",
        ["Tyre"] = "#1A1B1E",
        ["Rim"] = "#D5D9DF",
        ["HeadLight"] = "#FFF6DA",
        ["BrakeLight"] = "#C4161C",
        ["Indicator"] = "#FF9C1A",
        ["White"] = "#F4F5F2",
    };

    static readonly HashSet<string> s_glossy = new(StringComparer.OrdinalIgnoreCase) { "Glass", "Chrome", "Rim", "HeadLight" };

    public static Material Get(string key)
    {
        if (s_materials.TryGetValue(key, out var m)) return m;
        Color c = s_colors.TryGetValue(key, out var hex) ? Color.Hex(hex) : Color.TryParseHex(key, out var direct) ? direct : Color.Hex("#2C3036");
        m = new Material("Car" + key.TrimStart('#'), c) { Glossy = s_glossy.Contains(key) };
        s_materials[key] = m;
        return m;
    }

    public static Material Rim(Color c) => Get("#" + Hex(c));

    static string Hex(Color c) => $"{(int)MathF.Round(c.R * 255f):X2}{(int)MathF.Round(c.G * 255f):X2}{(int)MathF.Round(c.B * 255f):X2}";
}

/// <summary>Collects body parts into one mesh per material (flat-shaded, in the car's frame).</summary>
public sealed class CarMeshKit
{
    public const string BodyKey = "Body";

    readonly string m_source;
    readonly Dictionary<string, MeshBuilder> m_builders = new(StringComparer.OrdinalIgnoreCase);
    readonly List<string> m_order = new();

    public CarMeshKit(string source) => m_source = source;

    public IEnumerable<(string Key, Mesh Mesh)> Meshes()
    {
        foreach (var key in m_order) yield return (key, m_builders[key].ToMesh(key));
    }

    MeshBuilder For(string key)
    {
        if (!m_builders.TryGetValue(key, out var b))
        {
            b = new MeshBuilder();
            m_builders[key] = b;
            m_order.Add(key);
        }
        return b;
    }

    /// <summary>Adds an authored part (and its mirror image when asked); <paramref name="forceKey"/> overrides its material.</summary>
    public void Add(PartDef p, string? forceKey)
    {
        if (p is null) return;
        string key = forceKey ?? (string.IsNullOrWhiteSpace(p.Material) ? "Trim" : p.Material);
        Vector3 c = CarTemplates.Vec(p.Center, [0f, 0f, 0f], m_source, "part Center");
        Vector3 s = CarTemplates.Vec(p.Size, [1f, 1f, 1f], m_source, "part Size");
        Vector3 e = p.Rotation is null ? Vector3.Zero : CarTemplates.Vec(p.Rotation, [0f, 0f, 0f], m_source, "part Rotation");
        AddOne(p, key, c, s, e);
        if (p.Mirror) AddOne(p, key, new Vector3(-c.X, c.Y, c.Z), s, new Vector3(e.X, -e.Y, -e.Z));
    }

    void AddOne(PartDef p, string key, Vector3 c, Vector3 s, Vector3 euler)
    {
        var q = Quat.Euler(euler);
        string shape = p.Shape ?? "Box";
        if (shape.Equals("Cabin", StringComparison.OrdinalIgnoreCase))
        {
            AddCabin(p, c, s, q);
            return;
        }
        if (shape.Equals("Taper", StringComparison.OrdinalIgnoreCase))
        {
            Vector2 top = p.Top is { Length: 2 } ? new Vector2(p.Top[0], p.Top[1]) : new Vector2(0.8f, 0.8f);
            AddTaper(For(key), c, s, top, p.TopShift, q, true);
            return;
        }
        AddShape(shape, c, s, q, key, p.Segments);
    }

    public void AddShape(string shape, Vector3 c, Vector3 s, Quaternion q, string key, int segments)
    {
        Mesh src;
        Vector3 scale = Vector3.One;
        switch (shape.ToLowerInvariant())
        {
            case "wedge": src = PrimitiveMeshes.Wedge(s); break;
            case "cylinder": src = PrimitiveMeshes.Cylinder(0.5f, 1f, Math.Clamp(segments, 6, 48)); scale = s; break;
            case "box": src = PrimitiveMeshes.Box(s); break;
            default:
                Log.Error($"{m_source}: unknown part shape '{shape}'; drawn as a box");
                src = PrimitiveMeshes.Box(s);
                break;
        }
        Append(For(key), src, c, q, scale);
    }

    static void Append(MeshBuilder b, Mesh src, Vector3 c, Quaternion q, Vector3 scale)
    {
        int start = b.Count;
        for (int i = 0; i < src.VertexCount; i++)
        {
            Vector3 p = Vector3.Transform(src.Vertices[i] * scale, q) + c;
            Vector3 n = Vector3.Transform(new Vector3(src.Normals[i].X / scale.X, src.Normals[i].Y / scale.Y, src.Normals[i].Z / scale.Z), q).Normalized();
            b.Vertex(p, n, src.Uvs[i]);
        }
        for (int i = 0; i + 2 < src.IndexCount; i += 3)
            b.TriangleFacing(start + src.Indices[i], start + src.Indices[i + 1], start + src.Indices[i + 2]);
    }

    /// <summary>A box whose top is scaled by <paramref name="top"/> (x, z) and shifted in z: bonnets, cabins, bumpers.</summary>
    static void AddTaper(MeshBuilder b, Vector3 c, Vector3 s, Vector2 top, float shift, Quaternion q, bool bottom)
    {
        Span<Vector3> v = stackalloc Vector3[8];
        Corners(s, top, shift, v);
        Vector3 mid = Vector3.Zero;
        for (int i = 0; i < 8; i++) { v[i] = Vector3.Transform(v[i], q) + c; mid += v[i] / 8f; }
        // 0..3 bottom (-x-z, +x-z, +x+z, -x+z), 4..7 top in the same order.
        Face(b, mid, v[4], v[5], v[6], v[7]);
        if (bottom) Face(b, mid, v[0], v[3], v[2], v[1]);
        Face(b, mid, v[3], v[7], v[6], v[2]); // front
        Face(b, mid, v[0], v[1], v[5], v[4]); // back
        Face(b, mid, v[1], v[2], v[6], v[5]); // right
        Face(b, mid, v[0], v[4], v[7], v[3]); // left
    }

    static void Corners(Vector3 s, Vector2 top, float shift, Span<Vector3> v)
    {
        float hx = s.X * 0.5f, hy = s.Y * 0.5f, hz = s.Z * 0.5f;
        float tx = hx * top.X, tz = hz * top.Y;
        v[0] = new Vector3(-hx, -hy, -hz); v[1] = new Vector3(hx, -hy, -hz); v[2] = new Vector3(hx, -hy, hz); v[3] = new Vector3(-hx, -hy, hz);
        v[4] = new Vector3(-tx, hy, shift - tz); v[5] = new Vector3(tx, hy, shift - tz); v[6] = new Vector3(tx, hy, shift + tz); v[7] = new Vector3(-tx, hy, shift + tz);
    }

    /// <summary>A flat quad facing away from the shape's middle (the shapes are convex).</summary>
    static void Face(MeshBuilder b, Vector3 mid, Vector3 a, Vector3 bb, Vector3 c, Vector3 d)
    {
        Vector3 n = Vector3.Cross(c - a, d - bb);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (a + bb + c + d) * 0.25f - mid) < 0f) n = -n;
        b.Face4(a, bb, c, d, n);
    }

    /// <summary>A glasshouse: tinted glass all round, a body-coloured roof, corner and side pillars.</summary>
    void AddCabin(PartDef p, Vector3 c, Vector3 s, Quaternion q)
    {
        Vector2 top = p.Top is { Length: 2 } ? new Vector2(p.Top[0], p.Top[1]) : new Vector2(0.82f, 0.62f);
        float shift = p.TopShift;
        float t = Math.Clamp(p.Pillar, 0.02f, 0.3f);
        AddTaper(For("Glass"), c, s, top, shift, q, false);

        Span<Vector3> v = stackalloc Vector3[8];
        Corners(s, top, shift, v);
        var body = For(BodyKey);
        // Roof slab a little proud of the glass.
        var roofSize = new Vector3(s.X * top.X + t, t, s.Z * top.Y + t);
        var roofCenter = new Vector3(0f, s.Y * 0.5f + t * 0.35f, shift);
        AddTaper(body, Vector3.Transform(roofCenter, q) + c, roofSize, new Vector2(0.94f, 0.92f), 0f, q, true);
        // Corner pillars.
        for (int i = 0; i < 4; i++) Pillar(body, v[i], v[i + 4], t, c, q);
        if (p.Pillars is { } extra)
        {
            float hz = s.Z * 0.5f, tz = hz * top.Y;
            foreach (float fr in extra)
            {
                float k = Mathf.Clamp01(fr);
                for (int side = -1; side <= 1; side += 2)
                {
                    var a = new Vector3(side * s.X * 0.5f, -s.Y * 0.5f, -hz + k * 2f * hz);
                    var b2 = new Vector3(side * s.X * 0.5f * top.X, s.Y * 0.5f, shift - tz + k * 2f * tz);
                    Pillar(body, a, b2, t, c, q);
                }
            }
        }
    }

    static void Pillar(MeshBuilder b, Vector3 from, Vector3 to, float t, Vector3 c, Quaternion q)
    {
        Vector3 dir = to - from;
        float len = dir.Length();
        if (len < 1e-4f) return;
        // Pushed out slightly so the pillar covers the glass edge.
        Vector3 mid = (from + to) * 0.5f;
        Vector3 outward = new Vector3(MathF.Sign(mid.X) * t * 0.3f, 0f, 0f);
        var rot = q * Quat.FromToRotation(Vec3.Up, dir / len);
        var src = PrimitiveMeshes.Box(new Vector3(t, len + t * 0.5f, t));
        Append(b, src, Vector3.Transform(mid + outward, q) + c, rot, Vector3.One);
    }
}
