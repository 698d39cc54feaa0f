/*
 * Turns car description files into ready-to-use car objects. Register hooks Load and LoadConfig
 * into the resource store; a request for a car path then reaches Load, which parses the JSON and
 * hands it to Build. Build checks values against a default CarTemplateFile, assembles physics,
 * wheels, body, lights, smoke and camera points under one root, and links them to
 * VehicleController, CarController and CarVisual. It fetches the shared CarConfig through the
 * resource store, so Register has to run before cars are requested. Missing or broken data is
 * logged and replaced where possible rather than thrown.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;
using ParkDrive.Engine.Vehicle;
using GGame.Levels;

namespace GGame.Vehicle;

/// <summary>
/// Car templates from content/Vehicles/*.json: the physics car (rigid body, kit vehicle, four wheel colliders,
/// box colliders), the game's car controller, and a low-poly body merged into one mesh per material, with its
/// head and brake lights as light groups, smoke at the tail pipe and the camera targets.
/// </summary>
public static class CarTemplates
{
    /// <summary>
    /// Serves both as the path prefix the car loader is registered for and as the part Load strips
    /// to get a car's name, so the two uses must stay in step.
    /// </summary>
    public const string Folder = "Vehicles/";
    /// <summary>
    /// The order is a rule: Build derives left or right from an even or odd index and front or rear
    /// from an index below 2, then assigns the wheels to the controller by the same indices.
    /// </summary>
    public static readonly string[] WheelNames = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];

    /// <summary>Teaches the world's resource store to make car templates and the car configuration asset.</summary>
    public static void Register(EngineWorld world)
    {
        // The car loader covers a whole folder, the configuration loader a single path. Build
        // depends on the second one, since it loads CarConfig for the car it is making.
        var content = world.Content;
        content.RegisterLoader<GameObject>(Folder, Load);
        content.RegisterLoader<CarConfig>(CarConfig.ResourcePath, LoadConfig);
        CarSprites.Register();
    }

    /// <summary>A car template from its file; null when there is no such file, the built-in car when it is damaged.</summary>
    public static GameObject? Load(string path)
    {
        // Asks for the same path as text rather than as a GameObject, so the request is not for
        // the type this loader serves.
        var text = Resources.Load<TextAsset>(path);
        if (text is null)
        {
            Log.Error($"<color=red> Resources加载失败 </color> car template '{path}' not found");
            return null;
        }
        // The path without its folder is the fallback name: "Vehicles/Taxi" gives "Taxi".
        string name = path.StartsWith(Folder, StringComparison.Ordinal) ? path[Folder.Length..] : path;
        if (!Json.TryFromJson<CarTemplateFile>(text.Text, out var file, out var error) || file is null)
        {
            Log.Error($"car template '{path}': {error}; using the built-in car");
            return Build(new CarTemplateFile { Name = name }, path);
        }
        // Build reads the name's length and uses it in the paint's name, so a null or blank name
        // is replaced before the call.
        if (string.IsNullOrWhiteSpace(file.Name)) file.Name = name;
        return Build(file, path);
    }

    /// <summary>
    /// Hands back a configuration even when the file is missing or damaged; ApplyTo then never runs
    /// and the values of a new CarConfig stand.
    /// </summary>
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
        // The effect templates are built in code and set on success and failure alike, after the
        // file's values have been applied.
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
        // Kinematic and without gravity, the trigger is moved by its transform and is not pushed
        // or pulled down by physics.
        body.IsKinematic = true;
        body.UseGravity = false;
        var area = root.AddComponent<BoxCollider>();
        area.IsTrigger = true;
        // With the size below, the box reaches 2.25 to either side, 3 ahead and behind, and from
        // -0.45 to 2.05 in height, so it dips a little under the car's origin.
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
        // A fresh file object supplies the fallback for nearly every check below, so changing a
        // default in CarTemplateFile also changes what a bad value turns into.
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

        // A null or empty list still yields one default box, so the car is not left without a body
        // collider.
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
        // Derived from the brake force after its check, so a replaced value carries over: 3000
        // gives a handbrake of 2100.
        vehicle.HandbrakeForce = vehicle.BrakeForce * 0.7f;
        vehicle.TopSpeed = f.StraightCarSpeed;
        // Letter case is ignored, so "rearwheels" is accepted. A failed parse leaves the enum's
        // zero value in drive, which is why the fallback is assigned explicitly.
        if (!Enum.TryParse(f.Drive, true, out VehicleDriveType drive))
        {
            Log.Error($"{source}: Drive '{f.Drive}' is not FrontWheels, RearWheels or AllWheels; using FrontWheels");
            drive = VehicleDriveType.FrontWheels;
        }
        vehicle.DriveType = drive;

        // Wheels hang so that the car's origin sits on the ground at rest.
        float sag = Mathf.Clamp(mass * 9.81f / 4f / spring, 0f, travel * 0.9f);
        // Sag is how far a quarter of the weight compresses one spring, capped at 90% of the
        // travel. With mass 1200, spring 30000, radius 0.3 and travel 0.2 it is 0.0981, so the
        // mount sits at 0.4019. The model hangs 0.1019 below that, which puts the wheel centre at
        // 0.3, exactly one radius above the ground.
        float mount = radius + travel - sag;
        // Checked for being finite and nothing more, because zero and negative offsets are valid:
        // they leave the axles centred or shift them backwards.
        float axle = Finite(f.AxleOffsetZ, 0f, source, "AxleOffsetZ");

        // Sits midway between the front wheels, at their mount height.
        var steering = new GameObject("SteeringReference", root.Transform);
        steering.Transform.LocalPosition = new Vector3(0f, mount, axle + wheelbase * 0.5f);
        vehicle.SteeringReference = steering.Transform;

        // Built once and shared by the four wheels. A rim colour that does not parse falls back to
        // the default without a log line.
        var wheelMeshes = WheelMeshes(radius, width, Color.TryParseHex(f.RimColor, out var rim) ? rim : Color.Hex(d.RimColor));
        var wheels = new VehicleWheel[4];
        for (int i = 0; i < 4; i++)
        {
            // For a track of 1.6 and index 2, x is -0.8 and z is half a wheelbase behind the axle
            // offset: the rear left wheel.
            float x = (i % 2 == 0 ? -0.5f : 0.5f) * track;
            float z = axle + (i < 2 ? 0.5f : -0.5f) * wheelbase;
            var go = new GameObject(WheelNames[i], root.Transform);
            go.Transform.LocalPosition = new Vector3(x, mount, z);
            var wc = go.AddComponent<WheelCollider>();
            wc.Radius = radius;
            wc.SuspensionDistance = travel;
            wc.Spring = spring;
            wc.Damper = damper;
            // This is the transform handed to VehicleWheel. The left wheels' half turn goes on a
            // child instead, so it does not get mixed into the transform the wheel component
            // holds.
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
        // Pieces from Body go in under BodyKey and end up in the mesh that receives the paint;
        // Parts go in without a forced key, and their meshes take palette materials by key.
        var kit = new CarMeshKit(source);
        foreach (var p in f.Body ?? []) kit.Add(p, CarMeshKit.BodyKey);
        foreach (var p in f.Parts ?? []) kit.Add(p, null);
        // The name must begin with BodyMaterialPrefix: CarVisual.SetColour finds the material to
        // repaint by that prefix. Without it, shop colours would have no effect on the car.
        var paint = new Material(CarVisual.BodyMaterialPrefix + "_" + f.Name, Color.TryParseHex(f.BodyColor, out var bc) ? bc : Color.Hex(d.BodyColor)) { Glossy = true };
        MeshRenderer? bodyRenderer = null;
        foreach (var (key, mesh) in kit.Meshes())
        {
            var mat = key == CarMeshKit.BodyKey ? paint : CarPalette.Get(key);
            var r = AddRenderer(new GameObject(key == CarMeshKit.BodyKey ? "Body" : key, visual.Transform), key, mesh, mat);
            if (key == CarMeshKit.BodyKey) bodyRenderer = r;
        }
        // With no body mesh a plain painted box stands in, so CarVisual still gets a renderer to
        // repaint.
        bodyRenderer ??= AddRenderer(new GameObject("Body", visual.Transform), "Body", PrimitiveMeshes.Box(new Vector3(1.6f, 0.6f, 3.8f)), paint);

        var car = root.AddComponent<CarController>();
        car.startCarSpeed = NonNegative(f.StartCarSpeed, d.StartCarSpeed, source, "StartCarSpeed");
        car.straightCarSpeed = Positive(f.StraightCarSpeed, d.StraightCarSpeed, source, "StraightCarSpeed");
        car.turnedCarSpeed = Positive(f.TurnedCarSpeed, d.TurnedCarSpeed, source, "TurnedCarSpeed");
        // Has to come before the lights are built, because both receive this same configuration
        // object. A failed load gives a bare CarConfig without the effect templates.
        car.CarConfig = Resources.Load<CarConfig>(CarConfig.ResourcePath) ?? new CarConfig();

        // Lights and beams hang under the visual, so they shake with the body. Either light is
        // null when its part list gives no mesh.
        car.HeadLight = BuildLight(visual.Transform, "HeadLights", f.HeadLights, "HeadLight", source, car.CarConfig, new Color(1f, 0.95f, 0.8f), true);
        car.BrakeLight = BuildLight(visual.Transform, "BrakeLights", f.BrakeLights, "BrakeLight", source, car.CarConfig, new Color(1f, 0.15f, 0.1f), false);

        var shaft = BuildLightShaft(visual.Transform, f.HeadLights);
        car.LightShaft = shaft;

        var carVisual = root.AddComponent<CarVisual>();
        carVisual.BodyRenderer = bodyRenderer;
        carVisual.BodyAnimator = BuildBodyAnimator(root, visual.Transform);

        // Exhaust and camera targets hang from the root instead of the visual, which keeps the
        // engine shudder out of them.
        var exhaust = new GameObject("Exhaust", root.Transform);
        exhaust.Transform.LocalPosition = Vec(f.Exhaust, d.Exhaust, source, "Exhaust");
        exhaust.Transform.LocalRotation = Quat.Euler(-8f, 180f, 0f);
        var idle = exhaust.AddComponent<ParticleEffect>();
        CarEffects.ConfigureIdleSmoke(idle);
        // As a child of the exhaust, the start puff takes over its position and direction.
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

    /// <summary>
    /// Adds a renderer on each call, so an object can carry several: a wheel's rim object gets one
    /// for the tyre and one for the hub.
    /// </summary>
    static MeshRenderer AddRenderer(GameObject go, string name, Mesh mesh, Material mat)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        _ = name;
        return r;
    }

    /// <summary>
    /// Merges the lamp parts into one glowing mesh and adds a single spot light for the group.
    /// Returns null when there are no parts or they produce no mesh.
    /// </summary>
    static CarLight? BuildLight(Transform parent, string name, List<PartDef>? parts, string materialKey, string source, CarConfig cfg, Color lightColor, bool front)
    {
        if (parts is null || parts.Count == 0) return null;
        var kit = new CarMeshKit(source);
        foreach (var p in parts) kit.Add(p, materialKey);
        // The parts share one material key, so the kit has at most one mesh to give and the loop
        // simply picks it up.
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

        // The centre of the merged mesh places the lamp: a pair at x -0.6 and 0.6 gives one spot
        // at x 0, moved 0.3 outwards, forwards for head lights and backwards for brake lights.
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
        // CarLight takes the lamp's object, not its Light component.
        light.Light = lamp;
        return light;
    }

    /// <summary>Soft beams ahead of the head lamps (the showcase turns them on; driving keeps them off).</summary>
    static GameObject BuildLightShaft(Transform parent, List<PartDef>? heads)
    {
        // Returned empty when there are no head lights, so the car's LightShaft is set either way.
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
        // The first lamp alone decides both beams, and its x is mirrored, so it may be the left or
        // the right one. A centre of [-0.6, 0.7, 2] puts beams at x -0.6 and 0.6, y 0.55 and z
        // 3.6. The 1.6 shift is half the beam's length.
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
        // Both tracks start and end at zero, so the loop restarts without a jump. They move the
        // visual and not the root, which leaves the physics body undisturbed.
        idle.Position(body, (0f, Vector3.Zero), (0.33f, new Vector3(0f, 0.006f, 0f)), (0.66f, new Vector3(0f, -0.003f, 0f)), (1f, Vector3.Zero));
        idle.Rotation(body, (0f, Vector3.Zero), (0.5f, new Vector3(0.12f, 0f, 0.08f)), (1f, Vector3.Zero));
        anim.DefaultState = "Idle";
        // Stays off until CarVisual.OnIdle or OnStartRun enables it. OnStartRun plays the state by
        // the name "Idle", so the name must match there.
        anim.Enabled = false;
        return anim;
    }

    sealed record WheelSet(Mesh Tyre, Mesh Rim, Color RimColor);

    /// <summary>
    /// Models a wheel whose outer side is +X, which is why Build turns the left wheels round.
    /// </summary>
    static WheelSet WheelMeshes(float radius, float width, Color rimColor)
    {
        var tyre = new CarMeshKit("wheel");
        // Tips the cylinders from standing upright to lying along X, the axle direction.
        var axis = Quat.Euler(0f, 0f, 90f);
        tyre.AddShape("Cylinder", Vector3.Zero, new Vector3(radius * 2f, width, radius * 2f), axis, "Tyre", 18);
        tyre.AddShape("Cylinder", new Vector3(width * 0.5f + 0.004f, 0f, 0f), new Vector3(radius * 0.28f, 0.03f, radius * 0.28f), axis, "Tyre", 10);
        var rim = new CarMeshKit("wheel");
        // Slightly wider than the tyre and shifted outwards: the outer face stands 0.009 proud of
        // the tyre, while the inner face stays 0.003 inside it.
        rim.AddShape("Cylinder", new Vector3(0.006f, 0f, 0f), new Vector3(radius * 1.28f, width + 0.006f, radius * 1.28f), axis, "Rim", 14);
        for (int k = 0; k < 3; k++)
        {
            // Each bar runs across the whole hub, so three of them at 0, 60 and 120 degrees look
            // like six spokes.
            var q = Quat.Euler(k * 60f, 0f, 0f);
            rim.AddShape("Box", new Vector3(width * 0.5f + 0.01f, 0f, 0f), new Vector3(0.025f, radius * 0.16f, radius * 1.3f), q, "Rim", 0);
        }
        // Each kit was filled under a single key, so one mesh is expected from each; the
        // null-forgiving marks below rely on that.
        Mesh? t = null, r = null;
        foreach (var (_, m) in tyre.Meshes()) t = m;
        foreach (var (_, m) in rim.Meshes()) r = m;
        return new WheelSet(t!, r!, rimColor);
    }

    // ---- value checks (each bad value is named once, then the default is used) -------------

    static float Finite(float v, float fallback, string source, string field)
    {
        // Turns away NaN and both infinities; any other number passes, whatever its sign.
        if (float.IsFinite(v)) return v;
        Log.Error($"{source}: {field} is not a number; using {fallback}");
        return fallback;
    }

    /// <summary>
    /// Zero is refused as well, which matters for Spring because Build divides by it. The finite
    /// test is there for positive infinity, which would pass the comparison.
    /// </summary>
    static float Positive(float v, float fallback, string source, string field)
    {
        if (float.IsFinite(v) && v > 0f) return v;
        Log.Error($"{source}: {field} must be above 0 (was {v}); using {fallback}");
        return fallback;
    }

    /// <summary>
    /// Differs from Positive in accepting 0, so a car may start from a standstill.
    /// </summary>
    static float NonNegative(float v, float fallback, string source, string field)
    {
        if (float.IsFinite(v) && v >= 0f) return v;
        Log.Error($"{source}: {field} must not be negative (was {v}); using {fallback}");
        return fallback;
    }

    /// <summary>
    /// The vector is taken whole or not at all: one bad component, a wrong length or null discards
    /// the other numbers too. The fallback itself is not checked and must hold three entries.
    /// </summary>
    internal static Vector3 Vec(float[]? v, float[] fallback, string source, string field)
    {
        if (v is { Length: 3 } && float.IsFinite(v[0]) && float.IsFinite(v[1]) && float.IsFinite(v[2])) return new Vector3(v[0], v[1], v[2]);
        Log.Error($"{source}: {field} must be three numbers [x, y, z]; using [{fallback[0]}, {fallback[1]}, {fallback[2]}]");
        return new Vector3(fallback[0], fallback[1], fallback[2]);
    }
}
