/*
 * Builds the visible side of the physics sandbox from primitive shapes, sized from each object's
 * BoxCollider or wheel radius so that picture and physics agree. Decorate takes one object at a
 * time and picks its looks by the kind string; for a car it also attaches PathPreview. Stage works
 * on the whole world: it sets the light at once, then waits for the sandbox scene to load before
 * it makes the cameras, because they hang on the car. PathPreview runs by itself after that,
 * making a spline and two strips in Awake and redrawing the curve from the car's pose and steering
 * in LateUpdate.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;
using ParkDrive.Engine.Vehicle;
using EColor = ParkDrive.Engine.Color;
using EMaterial = ParkDrive.Engine.Rendering.Material;

namespace ParkDrive.Desktop;

/// <summary>
/// Gives the physics sandbox something to look at: boxes the size of its colliders, a painted car with a
/// cabin and lights, tyres on the wheel models the kit turns, see-through triggers, a sun, fog and a camera
/// that follows the car.
/// </summary>
public static class SandboxVisuals
{
    static readonly EColor[] s_palette =
    [
        EColor.Hex("#FF7A45"), EColor.Hex("#FFC53D"), EColor.Hex("#36CFC9"), EColor.Hex("#597EF7"),
        EColor.Hex("#9254DE"), EColor.Hex("#F759AB"), EColor.Hex("#73D13D"),
    ];

    /// <summary>
    /// These materials are shared static objects, so changing a property on one at run time changes
    /// everything painted with it.
    /// </summary>
    public static readonly EMaterial Ground = new("Ground", EColor.Hex("#84BF63"));
    public static readonly EMaterial Asphalt = new("Asphalt", EColor.Hex("#6B7684"));
    public static readonly EMaterial Ramp = new("Ramp", EColor.Hex("#F6C453"));
    public static readonly EMaterial Paint = new("Body", EColor.Hex("#E8363C"));
    public static readonly EMaterial Glass = new("Glass", EColor.Hex("#2B3A55"));
    public static readonly EMaterial Tyre = new("Tyre", EColor.Hex("#23252B"));
    public static readonly EMaterial Rim = new("Rim", EColor.Hex("#D9D9D9"));
    public static readonly EMaterial TriggerZone = MakeTrigger();

    static EMaterial MakeTrigger()
    {
        // The alpha of 0.35 keeps whatever stands inside the zone visible, and drawing both sides
        // keeps the walls there when they are seen from within.
        var m = EMaterial.Transparent("Trigger", new EColor(0.25f, 0.85f, 0.45f, 0.35f));
        m.EmissionColor = new EColor(0.05f, 0.2f, 0.08f);
        m.DoubleSided = true;
        return m;
    }

    /// <summary>Gives one piece of the sandbox its looks (the sandbox's decorate hook).</summary>
    public static void Decorate(GameObject go, string kind)
    {
        // Cars and wheels return early because one cube cannot stand for them; the other kinds
        // drop through to the box below. A car without a BoxCollider gets no body but still gets
        // its guide strips.
        switch (kind)
        {
            case "car":
                var body = go.GetComponent<BoxCollider>();
                if (body is not null) AddCarBody(body);
                go.AddComponent<PathPreview>();
                return;
            case "wheel":
                AddTyre(go.Transform);
                return;
        }
        // The box collider is the only source of size here, so an object without one stays
        // undecorated, whatever its kind.
        var box = go.GetComponent<BoxCollider>();
        if (box is null) return;
        // A kind not listed gets a material of its own, named after the object, in the next
        // palette colour.
        EMaterial mat = kind switch
        {
            "ground" => Ground,
            "ramp" => Ramp,
            "platform" => Asphalt,
            "trigger" => TriggerZone,
            "crate" => Crate,
            _ => new EMaterial(go.Name, s_palette[s_colour++ % s_palette.Length]),
        };
        // The visual is a child of the collider's object, so the collider's local centre and size
        // serve directly as local position and scale, and the parent's rotation and scale act on
        // both alike.
        var v = Primitives.Create(PrimitiveType.Cube, "Visual", go.Transform, mat);
        v.Transform.LocalPosition = box.Center;
        v.Transform.LocalScale = box.Size;
        var r = v.GetComponent<MeshRenderer>()!;
        if (kind is "trigger" or "ground") r.CastShadows = false;
        if (kind == "ground") AddGroundMarks(go.Transform);
    }

    /// <summary>
    /// Counts the palette colours handed out. It is static and not reset when a scene loads, so
    /// colours carry on from where they stopped; with seven in the palette, the eighth object gets
    /// the first colour again.
    /// </summary>
    static int s_colour;
    public static readonly EMaterial Crate = new("Crate", EColor.Hex("#E0A050"));
    public static readonly EMaterial Marking = new("Marking", EColor.Hex("#F5F7FA"));

    /// <summary>
    /// Positions here are in world space but scales are relative to the ground object, so the marks
    /// have the sizes written only while the ground's own scale is one.
    /// </summary>
    static void AddGroundMarks(Transform ground)
    {
        // A parking bay and a few lane marks so the yard reads as a car park.
        for (int i = 0; i < 6; i++)
        {
            var m = Primitives.Create(PrimitiveType.Cube, "Mark", ground, Marking);
            // The centres run from z = -10 to z = 10 in steps of 4, and each mark is 2 long, which
            // leaves gaps of 2. At a height of 0.005 and a thickness of 0.01 a mark fills y = 0 to
            // 0.01, just proud of a ground surface at zero.
            m.Transform.Position = new Vector3(-3.5f, 0.005f, -10f + i * 4f);
            m.Transform.LocalScale = new Vector3(0.15f, 0.01f, 2f);
            m.GetComponent<MeshRenderer>()!.CastShadows = false;
        }
        // Three lines make a bay 3 by 3: the end line at z = 4.5 from x = 5.5 to 8.5, and two
        // sides from z = 4.5 to 7.5. The side towards larger z stays open for driving in.
        var bay = new[] { (new Vector3(7f, 0.005f, 4.5f), new Vector3(3f, 0.01f, 0.15f)), (new Vector3(5.5f, 0.005f, 6f), new Vector3(0.15f, 0.01f, 3f)), (new Vector3(8.5f, 0.005f, 6f), new Vector3(0.15f, 0.01f, 3f)) };
        foreach (var (p, s) in bay)
        {
            var m = Primitives.Create(PrimitiveType.Cube, "Bay", ground, Marking);
            m.Transform.Position = p;
            m.Transform.LocalScale = s;
            m.GetComponent<MeshRenderer>()!.CastShadows = false;
        }
    }

    static void AddTyre(Transform model)
    {
        // The radius comes from the wheel component at or above the model, so the tyre matches the
        // physics wheel; 0.32 is used when no wheel or wheel collider is found.
        var wheel = model.GetComponentInParent<VehicleWheel>()?.WheelCollider;
        float radius = wheel?.Radius ?? 0.32f;
        var t = Primitives.Create(PrimitiveType.Cylinder, "Tyre", model, Tyre);
        // The quarter turn lays the cylinder's axis across the car, so x and z of the scale are
        // the tyre's diameter.
        t.Transform.LocalRotation = Quat.Euler(0, 0, 90);
        t.Transform.LocalScale = new Vector3(radius * 2f, 0.3f, radius * 2f);
        var hub = Primitives.Create(PrimitiveType.Cylinder, "Hub", model, Rim);
        hub.Transform.LocalRotation = Quat.Euler(0, 0, 90);
        // Slightly longer than the tyre, so the hub's ends stand out instead of sharing a plane
        // with the tyre's.
        hub.Transform.LocalScale = new Vector3(radius * 1.1f, 0.32f, radius * 1.1f);
        hub.GetComponent<MeshRenderer>()!.CastShadows = false;
        // A spoke, so the turning shows.
        var spoke = Primitives.Create(PrimitiveType.Cube, "Spoke", model, Tyre);
        spoke.Transform.LocalScale = new Vector3(0.33f, radius * 1.0f, 0.06f);
        spoke.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    static void AddCarBody(BoxCollider body)
    {
        Vector3 s = body.Size, c = body.Center;
        var lower = Primitives.Create(PrimitiveType.Cube, "Body", body.Transform, Paint);
        // Narrower than the track and clear of the ground, so the tyres show.
        lower.Transform.LocalPosition = c + new Vector3(0f, -s.Y * 0.15f, 0f);
        // In fractions of the collider's height from its centre, this box spans -0.40 to 0.10. The
        // cabin spans 0.06 to 0.50, so the two overlap by 0.04 and no gap shows between them; keep
        // that overlap when changing either.
        lower.Transform.LocalScale = new Vector3(s.X * 0.9f, s.Y * 0.5f, s.Z);
        AddCabin(body);
    }

    /// <summary>Puts the camera behind the sandbox car once the scene is up.</summary>
    public static void Stage(EngineWorld world)
    {
        Lighting(RenderWorld.Of(world).Environment);
        // The handler is not removed, so each later load of the sandbox scene gets fresh cameras
        // for its new car. Call this once per world, before the scene loads: a second call would
        // build everything twice.
        world.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name != SandboxScene.Name) return;
            var car = world.FindObjectOfType<VehicleController>();
            if (car is null) return;
            FollowCamera(car.Transform);
            CarPortrait(car.Transform);
        };
    }

    static void AddCabin(BoxCollider body)
    {
        Vector3 s = body.Size;
        var cabin = Primitives.Create(PrimitiveType.Cube, "Cabin", body.Transform, Glass);
        cabin.Transform.LocalPosition = body.Center + new Vector3(0, s.Y * 0.28f, -s.Z * 0.06f);
        cabin.Transform.LocalScale = new Vector3(s.X * 0.84f, s.Y * 0.44f, s.Z * 0.52f);
        var roof = Primitives.Create(PrimitiveType.Cube, "Roof", cabin.Transform, Paint);
        roof.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        // The roof is a child of the cabin, so these are fractions of the cabin's size: 4% wider
        // and longer, 12% of its height, and centred on its top face.
        roof.Transform.LocalScale = new Vector3(1.04f, 0.12f, 1.04f);
        // Head and brake lights glow a little.
        var head = new EMaterial("HeadLight", EColor.Hex("#FFF6D5")) { EmissionColor = new EColor(0.6f, 0.58f, 0.45f) };
        var brake = new EMaterial("BrakeLight", EColor.Hex("#B01020")) { EmissionColor = new EColor(0.3f, 0.02f, 0.02f) };
        // The step of 2 visits only -1 and 1, the left and right lamps.
        for (int side = -1; side <= 1; side += 2)
        {
            var h = Primitives.Create(PrimitiveType.Cube, "HeadLight", body.Transform, head);
            // Centred on the end face at half the length, so half of the 0.04 thickness stands out
            // of the paint. Positive z is the front; the brake lights mirror this at the back.
            h.Transform.LocalPosition = body.Center + new Vector3(side * s.X * 0.32f, -s.Y * 0.12f, s.Z * 0.5f);
            h.Transform.LocalScale = new Vector3(s.X * 0.2f, s.Y * 0.22f, 0.04f);
            h.GetComponent<MeshRenderer>()!.CastShadows = false;
            var b = Primitives.Create(PrimitiveType.Cube, "BrakeLight", body.Transform, brake);
            b.Transform.LocalPosition = body.Center + new Vector3(side * s.X * 0.34f, -s.Y * 0.12f, -s.Z * 0.5f);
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
        // The same colour as the sky's horizon below, so distant ground fades into the sky without
        // an edge; change the two together.
        env.FogColor = EColor.Hex("#CFE3F5");
        env.FogDensity = 0.024f;
        env.SkyTopColor = EColor.Hex("#4A90E2");
        env.SkyHorizonColor = EColor.Hex("#CFE3F5");
    }

    /// <summary>
    /// A small live picture of the car in the top corner: an offscreen camera (as the shop's icons are made)
    /// shown by a UI image under the camera's picture name.
    /// </summary>
    static void CarPortrait(Transform car)
    {
        // Being a child of the car, this camera keeps its view without any per-frame code. The
        // position is set before LookAt, which aims from where the camera stands.
        var camGo = new GameObject("PortraitCamera", car);
        camGo.Transform.LocalPosition = new Vector3(3.2f, 2.2f, 4.2f);
        camGo.Transform.LookAt(car.TransformPoint(new Vector3(0f, 0.6f, 0f)));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.Depth = -10f;
        cam.ClearFlags = CameraClearFlags.Nothing;
        cam.TargetTexture = "SandboxCarPortrait";
        // A square target, because the picture is shown square: the 300 frame less a 16 border on
        // both sides leaves 268 by 268.
        cam.TargetWidth = cam.TargetHeight = 256;

        var canvasGo = new GameObject("PortraitCanvas") { Layer = 5 };
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>().SortingOrder = 10;
        var frame = new GameObject("Frame", canvasGo.Transform) { Layer = 5 };
        var fr = frame.AddComponent<RectTransform>();
        fr.AnchorMin = fr.AnchorMax = new Vector2(1f, 1f);
        fr.Pivot = new Vector2(1f, 1f);
        fr.AnchoredPosition = new Vector2(-30f, -30f);
        fr.SizeDelta = new Vector2(300f, 300f);
        var bg = frame.AddComponent<Image>();
        bg.Sprite = "RoundedRect";
        bg.Type = ImageType.Sliced;
        bg.Color = new EColor(1f, 1f, 1f, 0.85f);
        var pic = new GameObject("Picture", frame.Transform) { Layer = 5 };
        var pr = pic.AddComponent<RectTransform>();
        pr.AnchorMin = Vector2.Zero;
        pr.AnchorMax = Vector2.One;
        pr.OffsetMin = new Vector2(16f, 16f);
        pr.OffsetMax = new Vector2(-16f, -16f);
        // The texture name is what links the image to the camera, so it is read from the camera
        // and not typed again.
        pic.AddComponent<Image>().Sprite = cam.TargetTexture;
        var label = new GameObject("Label", frame.Transform) { Layer = 5 };
        var lr = label.AddComponent<RectTransform>();
        lr.AnchorMin = new Vector2(0f, 0f);
        lr.AnchorMax = new Vector2(1f, 0f);
        lr.Pivot = new Vector2(0.5f, 1f);
        // The anchors stretch along the frame's bottom edge, so zero here means the frame's full
        // width. With the pivot at its top, the label hangs 6 below the frame.
        lr.SizeDelta = new Vector2(0f, 60f);
        lr.AnchoredPosition = new Vector2(0f, -6f);
        var text = label.AddComponent<Text>();
        text.Content = "Sandbox car";
        text.FontSize = 40f;
        text.Bold = true;
        text.Color = EColor.Hex("#2B3A55");
    }

    /// <summary>The main camera with a brain, and a follow camera behind <paramref name="target"/>.</summary>
    public static Camera FollowCamera(Transform target)
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        camGo.AddComponent<CameraBrain>();
        camGo.AddComponent<AudioListener>();
        var vc = new GameObject("FollowCam").AddComponent<VirtualCamera>();
        vc.Follow = target;
        vc.LookAt = target;
        // Over the right shoulder, looking a little ahead: the car sits low in the portrait view.
        vc.FollowOffset = new Vector3(2.2f, 6.5f, -9.5f);
        vc.LookAtOffset = new Vector3(0.6f, 0.3f, 3.5f);
        vc.FollowDamping = 0.25f;
        vc.FieldOfView = 62f;
        return cam;
    }
}

/// <summary>
/// Two guide strips ahead of the sandbox car, bending with the front wheels and scrolling with the speed:
/// a try-out of splines and path strips as the drive guide uses them.
/// </summary>
public sealed class PathPreview : Behaviour
{
    const string Sprite = "PathDash";
    Spline? m_spline;
    PathStrip? m_left, m_right;
    VehicleController? m_car;
    /// <summary>
    /// Kept between frames and refilled each time, so that LateUpdate need not make a new list.
    /// </summary>
    readonly List<SplinePoint> m_points = new(16);

    protected override void Awake()
    {
        m_car = GetComponent<VehicleController>();
        // The width and height must match the buffer PaintDash fills, 32 by 64 pixels of four
        // bytes.
        Sprites.RegisterIfMissing(Sprite, 32, 64, PaintDash);
        // The guide objects are not parented to the car, since the curve's points are computed in
        // world space. The spline has to exist before the Strip calls, which hand it to both
        // strips.
        var go = new GameObject("PathGuide");
        m_spline = go.AddComponent<Spline>();
        var mat = EMaterial.Transparent("PathGuide", new EColor(1f, 1f, 1f, 0.85f));
        mat.Unlit = true;
        mat.DoubleSided = true;
        mat.MainTexture = Sprite;
        m_left = Strip("Left", -0.73f, mat);
        m_right = Strip("Right", 0.73f, mat);
    }

    PathStrip Strip(string name, float side, EMaterial mat)
    {
        var go = new GameObject("PathGuide " + name);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = mat;
        var s = go.AddComponent<PathStrip>();
        s.Spline = m_spline;
        s.Width = 0.28f;
        // The side offset puts the strips 1.46 apart between centres, and the small lift holds
        // them clear of the painted ground marks.
        s.Offset = new Vector3(side, 0.03f, 0f);
        s.UvScale = new Vector2(1f, 0.8f);
        return s;
    }

    static byte[] PaintDash()
    {
        var b = new byte[32 * 64 * 4];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 32; x++)
            {
                int i = (y * 32 + x) * 4;
                // Fades the alpha over about six pixels at either side: column 0 gets 0.5 / 6,
                // about 0.08, and columns 6 to 25 are at full strength.
                float edge = Math.Clamp(MathF.Min(x + 0.5f, 31.5f - x) / 6f, 0f, 1f);
                // The first 40 of 64 rows are the dash and the rest keep 15%, an alpha of 38, so a
                // faint line joins the dashes.
                float dash = y < 40 ? 1f : 0.15f;
                b[i] = b[i + 1] = b[i + 2] = 255;
                b[i + 3] = (byte)(255 * edge * dash);
            }
        return b;
    }

    protected override void LateUpdate()
    {
        if (m_spline is null || m_car is null) return;
        var t = Transform;
        // The front left wheel stands for the steering of both; with no wheel or collider the
        // guide runs straight.
        float steer = m_car.FrontLeftWheel?.WheelCollider?.SteerAngle ?? 0f;
        Vector3 p = t.TransformPoint(new Vector3(0f, 0f, 1.3f));
        // A fixed height, and below a flattened heading, keep the guide level near y = 0 even when
        // the car is tilted or on a ramp.
        p.Y = 0.02f;
        Vector3 d = Vec3.ProjectOnPlane(t.Forward, Vec3.Up).Normalized();
        // The bend for one step: at 20 degrees of steer the heading turns 7 degrees per point.
        Quaternion turn = Quat.Euler(0f, steer * 0.35f, 0f);
        m_points.Clear();
        // Eight points 1.5 apart give a guide 10.5 long. The opacity falls by an eighth per point,
        // from 1 at the car to 0.125 at the far end.
        for (int i = 0; i < 8; i++)
        {
            float shade = 1f - i / 8f;
            m_points.Add(new SplinePoint(p, new EColor(1f, 1f, 1f, shade), Vec3.Up, 1f));
            p += d * 1.5f;
            d = Vector3.Transform(d, turn);
        }
        m_spline.SetPoints(m_points);
        // Scroll the dashes with the car's speed.
        float v = m_car.GetComponent<Rigidbody>() is { } rb ? Vector3.Dot(rb.Velocity, t.Forward) : 0f;
        // At a speed of 10 and a 0.02 s frame the offset moves by 0.16. The remainder keeps it
        // between -1 and 1 so that it does not grow and lose precision, and reversing scrolls the
        // other way. Both strips take the left one's value, which keeps their dashes level.
        float off = (m_left!.UvOffset.Y - v * Time.DeltaTime * 0.8f) % 1f;
        m_left.UvOffset = new Vector2(0f, off);
        m_right!.UvOffset = new Vector2(0f, off);
    }
}
