/*
 * Assembles level objects from boxes, cylinders and wedges, and gives them colliders and
 * behaviours. Build makes a placed root for one piece, looks its type up through Find and passes
 * that type a PieceBuild; the shape builders then work in the root's local space, with X across, Y
 * up and Z forward. BuildCoin, BuildGoal and BuildBounds are separate entry points that take a
 * parent and make their own root. The builders here share only constant colours and keep nothing
 * between calls. Positions are taken as present, a rule that LevelValidator enforces.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using GGame.Play;

namespace GGame.Levels;

/// <summary>Builds each kind of level piece out of primitives, with the level components it needs.</summary>
public static partial class LevelPieces
{
    /// <summary>
    /// Palette shared by the builders, so one change recolours several pieces: Curb, for example,
    /// paints platform edges, wall stripes, pillar bands, the gate box and the stopper's top.
    /// </summary>
    static readonly Color Concrete = Color.Hex("#8E949C");
    static readonly Color Curb = Color.Hex("#F2C230");
    static readonly Color Dark = Color.Hex("#2E3238");
    static readonly Color White = Color.Hex("#F4F4F0");
    static readonly Color RedStripe = Color.Hex("#E03A3A");
    static readonly Color Orange = Color.Hex("#FF7A1A");
    static readonly Color Gold = Color.Hex("#FFC933");

    public static void Build(PieceKit kit, Transform parent, PieceDef p, int index)
    {
        string name = p.Kind + "_" + index;
        var go = PieceKit.Empty(name, parent, PieceKit.V(p.Pos!), p.Yaw);
        var t = go.Transform;
        // A missing colour is passed on as null rather than replaced here, so the type's own
        // builder sees that none was given.
        Color? color = p.Color is not null ? Color.Hex(p.Color) : null;
        // A kind that Find does not know leaves just the empty root; LevelValidator reports such a
        // piece as bad.
        if (Find(p.Kind) is { } type) type.Build(new PieceBuild(kit, t, p, color, type.DefaultSize));
        // Runs after the shape is built, because LightProp.Make expects the object to carry its
        // colliders already. Fixed pieces and those with a mass of 0 get no loose body.
        if (!p.Fixed && LooseMass(p) is float mass and > 0f) LightProp.Make(go, mass);
    }

    // Pieces a car knocks over and pushes aside, by weight in kg; 0 for everything that stands firm.
    static float LooseMass(PieceDef p) => p.Kind switch
    {
        PieceKinds.Cone => 4f,
        PieceKinds.Barrier => 12f,
        PieceKinds.Scenery when p.Solid && p.Model == "barrel" && p.Move is null => 25f,
        _ => 0f,
    };

    /// <summary>
    /// Takes the piece's size only when it has exactly three numbers, otherwise the defaults in d,
    /// which must hold at least three. With no size and d = {2, 1, 4} the result is (2, 1, 4).
    /// </summary>
    static Vector3 Size(PieceDef p, float[] d) => p.Size is { Length: 3 } ? new Vector3(p.Size[0], p.Size[1], p.Size[2]) : new Vector3(d[0], d[1], d[2]);

    // The top of a platform is at its position; edges are low curbs that count as obstacles.
    static void Platform(PieceKit kit, Transform t, Vector3 s, Color color, string? edges)
    {
        // The box is centred half its thickness down, so a slab 1 m thick has its centre at -0.5
        // and its top at 0.
        kit.Box("Slab", t, new Vector3(0f, -s.Y / 2f, 0f), s, color, true, GameLayers.Ground);
        t.GameObject.AddComponent<ShoreFoam>().Size = s;
        if (string.IsNullOrEmpty(edges)) return;
        const float h = 0.3f, w = 0.3f;
        // Curbs lie inside the slab's outline: with s.X = 4, 'L' is centred at -1.85 and covers -2
        // to -1.7. A letter other than L, R or F lands on the back edge, so the validator's limit
        // to L, R, F and B matters here.
        foreach (char e in edges)
        {
            (Vector3 pos, Vector3 size) = e switch
            {
                'L' => (new Vector3(-s.X / 2f + w / 2f, h / 2f, 0f), new Vector3(w, h, s.Z)),
                'R' => (new Vector3(s.X / 2f - w / 2f, h / 2f, 0f), new Vector3(w, h, s.Z)),
                'F' => (new Vector3(0f, h / 2f, s.Z / 2f - w / 2f), new Vector3(s.X, h, w)),
                _ => (new Vector3(0f, h / 2f, -s.Z / 2f + w / 2f), new Vector3(s.X, h, w)),
            };
            // Solid like the slab, but made without the Ground layer, which is what sets an edge
            // apart from the surface to drive on.
            kit.Box("Edge_" + e, t, pos, size, Curb, true);
        }
    }

    // Rises by size.y over size.z along the piece's forward; the bottom edge is at the piece's position.
    static void Ramp(PieceKit kit, Transform t, Vector3 s, Color color)
    {
        // The wedge is only what is seen; the turned box under "Slope" does the colliding, so a
        // change to one must be matched in the other.
        var vis = Primitives.Create(PrimitiveType.Wedge, "Ramp", t, kit.Mat(color));
        vis.Transform.LocalPosition = new Vector3(0f, s.Y / 2f, s.Z / 2f);
        vis.Transform.LocalScale = s;
        // Length and pitch of the sloping face, from the right triangle of rise and run: a rise of
        // 3 over a run of 4 gives a length of 5 and an angle of about 36.9 degrees.
        float len = MathF.Sqrt(s.Y * s.Y + s.Z * s.Z);
        float angle = MathF.Atan2(s.Y, s.Z) * Mathf.Rad2Deg;
        const float thick = 0.4f;
        // Placed at the middle of the sloping face, so that after turning, the box reaches half of
        // len towards the bottom edge and half towards the top.
        var slope = PieceKit.Empty("Slope", t, new Vector3(0f, s.Y / 2f, s.Z / 2f));
        slope.Layer = GameLayers.Ground;
        // The angle is negated because a positive turn about X would dip the forward end instead
        // of raising it.
        slope.Transform.LocalRotation = Quat.Euler(-angle, 0f, 0f);
        // Lower the box by half its thickness so its top face is the slope.
        PieceKit.Collider(slope, new Vector3(0f, -thick / 2f, 0f), new Vector3(s.X, thick, len), false);
    }

    static void Wall(PieceKit kit, Transform t, Vector3 s, Color color)
    {
        // Wall and Pillar, the two pieces handed to SeeThrough, take their material from OwnMat
        // and not from kit.Mat.
        var wall = kit.Box("Wall", t, new Vector3(0f, s.Y / 2f, 0f), s, color, true, GameLayers.Default, PieceKit.OwnMat(color));
        // A child of the scaled wall, so these numbers are fractions of the wall: the stripe
        // covers 0.05 to 0.13 of its height, or 0.1 to 0.26 m on a 2 m wall. Scales just above 1
        // push it out past the wall's faces, which would otherwise flicker against it.
        kit.Box("Stripe", wall.Transform, new Vector3(0f, -0.45f + 0.04f, 0f), new Vector3(1.002f, 0.08f, 1.02f), Curb, false);
        // Only walls taller than 1.5 m get the see-through behaviour; lower ones stay as they are.
        if (s.Y > 1.5f) SeeThrough(wall);
    }

    static void Barrier(PieceKit kit, Transform t, Vector3 s)
    {
        var root = PieceKit.Empty("Barrier", t, Vector3.Zero).Transform;
        // Picks the whole number of segments closest to 0.6 m each, then stretches them to fill
        // the width: 3 m gives 5 of 0.6 m, 1 m gives 2 of 0.5 m. The minimum of two keeps both
        // colours on show.
        int n = Math.Max(2, (int)MathF.Round(s.X / 0.6f));
        float seg = s.X / n;
        for (int i = 0; i < n; i++)
        {
            // Centre of segment i: for a 3 m barrier with 5 segments the first sits at -1.5 + 0.3
            // = -1.2.
            float x = -s.X / 2f + seg * (i + 0.5f);
            kit.Box("Seg" + i, root, new Vector3(x, s.Y * 0.65f, 0f), new Vector3(seg, s.Y * 0.35f, s.Z * 0.5f), i % 2 == 0 ? RedStripe : White, false);
        }
        // The feet reach up to half the height while the striped board starts at 0.475 of it, so
        // the two overlap slightly and no gap shows.
        kit.Box("FootL", root, new Vector3(-s.X / 2f + 0.15f, s.Y * 0.25f, 0f), new Vector3(0.2f, s.Y * 0.5f, s.Z), Dark, false);
        kit.Box("FootR", root, new Vector3(s.X / 2f - 0.15f, s.Y * 0.25f, 0f), new Vector3(0.2f, s.Y * 0.5f, s.Z), Dark, false);
        // One box stands in for the whole barrier, gap under the board included; the visible parts
        // are made without colliders of their own.
        PieceKit.Collider(root.GameObject, new Vector3(0f, s.Y / 2f, 0f), s, false);
    }

    static void Post(PieceKit kit, Transform t, Vector3 s, Color color)
    {
        // The cylinder is one unit tall before scaling, so a Y scale of s.Y with its centre at s.Y
        // / 2 stands it on the ground.
        var post = kit.Shape(PrimitiveType.Cylinder, "Post", t, new Vector3(0f, s.Y / 2f, 0f), s, color);
        // Child of the scaled post: 0.3 above the centre is 80% of the way up, whatever the post's
        // height.
        kit.Shape(PrimitiveType.Cylinder, "Band", post.Transform, new Vector3(0f, 0.3f, 0f), new Vector3(1.05f, 0.12f, 1.05f), Dark);
        // Collision uses a box on the piece's root, so the corners reach beyond the round post.
        PieceKit.Collider(t.GameObject, new Vector3(0f, s.Y / 2f, 0f), s, false);
    }

    static void Pillar(PieceKit kit, Transform t, Vector3 s, Color color)
    {
        var p = kit.Box("Pillar", t, new Vector3(0f, s.Y / 2f, 0f), s, color, true, GameLayers.Default, PieceKit.OwnMat(color));
        // Dividing by s.Y undoes the parent's scale, so the band is 1.2 m tall from the ground on
        // any pillar. For a 3 m pillar the centre is -0.3 and the height 0.4, which covers 0 to
        // 1.2 m.
        kit.Box("Band", p.Transform, new Vector3(0f, -0.5f + 0.6f / s.Y, 0f), new Vector3(1.02f, 1.2f / s.Y, 1.02f), Curb, false);
        SeeThrough(p);
    }

    /// <summary>
    /// The dimensions are fixed and ignore the piece's size. The parts are stacked without gaps:
    /// base to 0.06, lower to 0.34, band to 0.46 and tip to 0.66 m.
    /// </summary>
    static void Cone(PieceKit kit, Transform t)
    {
        kit.Box("Base", t, new Vector3(0f, 0.03f, 0f), new Vector3(0.45f, 0.06f, 0.45f), Orange, false);
        kit.Shape(PrimitiveType.Cylinder, "Lower", t, new Vector3(0f, 0.2f, 0f), new Vector3(0.32f, 0.28f, 0.32f), Orange);
        kit.Shape(PrimitiveType.Cylinder, "Band", t, new Vector3(0f, 0.4f, 0f), new Vector3(0.24f, 0.12f, 0.24f), White);
        kit.Shape(PrimitiveType.Cylinder, "Tip", t, new Vector3(0f, 0.56f, 0f), new Vector3(0.14f, 0.2f, 0.14f), Orange);
        // One box, a little narrower than the base, sits on the root because that is where Build
        // puts the loose body.
        PieceKit.Collider(t.GameObject, new Vector3(0f, 0.35f, 0f), new Vector3(0.4f, 0.7f, 0.4f), false);
    }

    /// <summary>A parked car: body, cabin, wheels; flashes its lights and sounds its alarm when hit.</summary>
    public static void ParkedCar(PieceKit kit, Transform t, Color color, bool alarm, bool lights)
    {
        // The visible parts carry no colliders; one box on the root, added further down, covers
        // the whole car.
        var body = kit.Box("Body", t, new Vector3(0f, 0.62f, 0f), new Vector3(1.8f, 0.62f, 4.1f), color, false);
        kit.Box("Cabin", t, new Vector3(0f, 1.2f, -0.25f), new Vector3(1.58f, 0.55f, 2.1f), PieceKit.Shade(color, 0.9f), false);
        // Slightly wider than the cabin but shorter and lower, so glass shows only along the
        // sides, framed by the cabin's colour.
        kit.Box("Glass", t, new Vector3(0f, 1.22f, -0.25f), new Vector3(1.62f, 0.42f, 1.9f), Color.Hex("#26323F"), false);
        float[] xs = [-0.82f, 0.82f];
        float[] zs = [-1.3f, 1.3f];
        foreach (float x in xs)
            foreach (float z in zs)
            {
                var w = kit.Shape(PrimitiveType.Cylinder, "Wheel", t, new Vector3(x, 0.34f, z), new Vector3(0.68f, 0.24f, 0.68f), Color.Hex("#1C1C1E"));
                // The cylinder's axis is Y, so a quarter turn about Z lays it along the axle. The
                // centre height of 0.34 is half the 0.68 diameter, which puts the tyre on the
                // ground.
                w.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
            }
        // Lamps are grouped under one object per end, so that CarOnHit can be given a single
        // object to switch for each pair.
        var head = PieceKit.Empty("HeadLights", t, Vector3.Zero);
        var brake = PieceKit.Empty("BrakeLights", t, Vector3.Zero);
        foreach (float x in xs)
        {
            kit.Box("Head", head.Transform, new Vector3(x * 0.8f, 0.72f, 2.06f), new Vector3(0.36f, 0.16f, 0.05f), Color.Hex("#FFF6C8"), false, GameLayers.Default, kit.Mat(Color.Hex("#FFF6C8"), true));
            // Reaches back to -2.085, past the dim tail lamp's -2.072 in the same place, so a lit
            // brake lamp hides it.
            kit.Box("Brake", brake.Transform, new Vector3(x * 0.8f, 0.78f, -2.06f), new Vector3(0.36f, 0.14f, 0.05f), Color.Hex("#FF2A2A"), false, GameLayers.Default, kit.Mat(Color.Hex("#FF2A2A"), true));
        }
        // Both groups start dark and are handed to CarOnHit below.
        head.SetActive(false);
        brake.SetActive(false);
        // Dim tail lamps always show, so the flash reads as the lamps lighting up.
        foreach (float x in xs)
            kit.Box("Tail", t, new Vector3(x * 0.8f, 0.78f, -2.052f), new Vector3(0.34f, 0.12f, 0.04f), Color.Hex("#7A1616"), false);
        // Covers heights 0.1 to 1.4 over the body's full footprint, which leaves a small gap above
        // the ground.
        PieceKit.Collider(t.GameObject, new Vector3(0f, 0.75f, 0f), new Vector3(1.8f, 1.3f, 4.1f), false);
        var onHit = t.GameObject.AddComponent<CarOnHit>();
        onHit.LightFlash = lights;
        onHit.breakLights = brake;
        onHit.headLights = head;
        // Without an alarm the car gets neither an AudioSource nor a clip.
        if (alarm)
        {
            t.GameObject.AddComponent<AudioSource>();
            onHit.hitAlarm = Resources.Load<AudioClip>("AudioClip/car_alarm");
        }
        _ = body;
    }

    /// <summary>A gate across the road: posts, an arm that lifts on "Open", and a trigger across the gap.</summary>
    static void Gate(PieceKit kit, Transform t, float width, string type)
    {
        // Types other than "spike" and "teaching", null included, give a plain gate.
        bool spike = type == "spike";
        bool teaching = type == "teaching";
        kit.Box("PostL", t, new Vector3(-width / 2f - 0.2f, 0.6f, 0f), new Vector3(0.35f, 1.2f, 0.35f), Dark, true);
        kit.Box("Box", t, new Vector3(width / 2f + 0.25f, 0.55f, 0f), new Vector3(0.5f, 1.1f, 0.5f), spike ? RedStripe : Curb, true);
        // The hinge sits at the right-hand end of the gap, 1 m up. The arm is moved back by half
        // the width so that it is centred on the gap, yet swings about its end when the pivot
        // turns.
        var pivot = PieceKit.Empty("ArmPivot", t, new Vector3(width / 2f, 1f, 0f));
        var arm = PieceKit.Empty("Arm", pivot.Transform, new Vector3(-width / 2f, 0f, 0f));
        // Same fitting as the barrier, with 0.7 m as the target: a 4 m gate gets 6 segments of
        // about 0.67 m.
        int n = Math.Max(2, (int)MathF.Round(width / 0.7f));
        float seg = width / n;
        for (int i = 0; i < n; i++)
            kit.Box("Seg" + i, arm.Transform, new Vector3(-width / 2f + seg * (i + 0.5f), 0f, 0f), new Vector3(seg, 0.14f, 0.1f), i % 2 == 0 ? RedStripe : White, false);
        var body = arm.AddComponent<Rigidbody>();
        // Kinematic, so the animation moves the arm and collisions cannot push it off its hinge.
        body.IsKinematic = true;
        PieceKit.Collider(arm, Vector3.Zero, new Vector3(width, 0.3f, 0.3f), false);
        if (spike)
        {
            var strip = PieceKit.Empty("Spikes", t, Vector3.Zero);
            kit.Box("Base", strip.Transform, new Vector3(0f, 0.04f, 0f), new Vector3(width, 0.08f, 0.6f), Dark, false);
            // Rounds down, with at least three spikes: a 4 m gate gets 11, spaced 4 / 11 = 0.36 m
            // apart, the first half a space in from the edge.
            int k = Math.Max(3, (int)(width / 0.35f));
            for (int i = 0; i < k; i++)
            {
                var sp = kit.Shape(PrimitiveType.Wedge, "Spike", strip.Transform, new Vector3(-width / 2f + width * (i + 0.5f) / k, 0.18f, 0f), new Vector3(0.18f, 0.22f, 0.3f), Color.Hex("#C8CDD4"));
                _ = sp;
            }
            PieceKit.Collider(strip, new Vector3(0f, 0.15f, 0f), new Vector3(width, 0.3f, 0.6f), false);
        }

        var anim = pivot.AddComponent<Animator>();
        // The two states mirror each other, so each starts at the angle where the other ends and
        // the arm does not jump between them.
        anim.AddState("Close", 0.5f).Rotation(pivot.Transform, (0f, new Vector3(0f, 0f, 80f)), (1f, Vector3.Zero));
        anim.AddState("Open", 0.6f).Rotation(pivot.Transform, (0f, Vector3.Zero), (1f, new Vector3(0f, 0f, 80f)));
        anim.AddBool("guide");
        var gate = t.GameObject.AddComponent<ParkingGate>();
        gate.anim = anim;
        gate.spikeHurdles = spike;
        gate.StopGuide = teaching;
        // The trigger reaches 1.5 m either side of the arm, so a car is noticed before it touches
        // the arm. It sits on the root with ParkingGate, and only the root is moved to the Trigger
        // layer.
        PieceKit.Collider(t.GameObject, new Vector3(0f, 1f, 0f), new Vector3(width, 2f, 3f), true);
        t.GameObject.Layer = GameLayers.Trigger;
    }

    static void Stopper(Transform t, Vector3 s)
    {
        var go = Primitives.Create(PrimitiveType.Cube, "Stopper", t, new Material("Stopper", Dark));
        go.Transform.LocalPosition = new Vector3(0f, s.Y / 2f, 0f);
        go.Transform.LocalScale = s;
        var r = go.GetComponent<MeshRenderer>()!;
        // Two material slots replace the single one given at creation: dark first, yellow second.
        // The same renderer is handed to CarStopperHurdle, so keep the slot order.
        r.SharedMaterials = [new Material("StopperBase", Dark), new Material("StopperTop", Curb)];
        go.AddComponent<BoxCollider>();
        go.AddComponent<CarStopperHurdle>().meshRenderer = r;
        var hit = go.AddComponent<CarOnHit>();
        // Flashing is switched off because a stopper has no lamp objects to hand over.
        hit.LightFlash = false;
    }

    static void Water(PieceKit kit, Transform t, Vector3 s, Color color)
    {
        // The surface sits at the piece's height; anything that sinks below it has fallen.
        var sea = Material.Transparent("Water", color.WithAlpha(0.88f));
        sea.Shader = Material.WaterShader;
        // The sheet's top is level with the piece's position, and it has no collider, so things
        // sink through it to the trigger below.
        kit.Box("Surface", t, new Vector3(0f, -0.05f, 0f), new Vector3(s.X, 0.1f, s.Z), color.WithAlpha(0.88f), false, GameLayers.Default, sea)
            .GetComponent<MeshRenderer>()!.CastShadows = false;
        // A band of foam where the water meets the edge of the pool.
        var foam = Material.Transparent("Foam", Color.White.WithAlpha(0.55f));
        foam.Shader = Material.WaterShader;
        // Four strips of this width lie just inside the edges, from 0 to 0.02 m high, so they show
        // above the water's surface. They share one material.
        const float band = 0.5f;
        kit.Box("FoamL", t, new Vector3(-s.X / 2f + band / 2f, 0.01f, 0f), new Vector3(band, 0.02f, s.Z), Color.White, false, GameLayers.Default, foam);
        kit.Box("FoamR", t, new Vector3(s.X / 2f - band / 2f, 0.01f, 0f), new Vector3(band, 0.02f, s.Z), Color.White, false, GameLayers.Default, foam);
        kit.Box("FoamF", t, new Vector3(0f, 0.01f, s.Z / 2f - band / 2f), new Vector3(s.X, 0.02f, band), Color.White, false, GameLayers.Default, foam);
        kit.Box("FoamB", t, new Vector3(0f, 0.01f, -s.Z / 2f + band / 2f), new Vector3(s.X, 0.02f, band), Color.White, false, GameLayers.Default, foam);
        // The trigger's top lies 0.3 m below the surface: with s.Y = 2 it covers -2.3 to -0.3.
        // Touching the water is not yet a fall; sinking into it is.
        var trig = PieceKit.Empty("Drop", t, new Vector3(0f, -s.Y / 2f - 0.3f, 0f));
        trig.Layer = GameLayers.Trigger;
        PieceKit.Collider(trig, Vector3.Zero, new Vector3(s.X, s.Y, s.Z), true);
        // This flag sets a fall into water apart from one into a plain Drop area, which leaves it
        // unset.
        trig.AddComponent<FallDeadArea>().Water = true;
    }

    // The box stands on the piece's position; entering it counts as a fall.
    static void Drop(Transform t, Vector3 s)
    {
        // Nothing is drawn, so the root itself serves as the trigger and no kit is needed.
        t.GameObject.Layer = GameLayers.Trigger;
        PieceKit.Collider(t.GameObject, new Vector3(0f, s.Y / 2f, 0f), s, true);
        t.GameObject.AddComponent<FallDeadArea>();
    }

    /// <summary>
    /// Registers only the renderer on the given object; children such as the stripe or band are not
    /// added to the list.
    /// </summary>
    static void SeeThrough(GameObject visual)
    {
        var at = visual.AddComponent<AutoTransparent>();
        var r = visual.GetComponent<MeshRenderer>();
        if (r is not null) at.hurdleRenderer.Add(r);
    }

    public static void BuildCoin(PieceKit kit, Transform parent, Vector3 pos, int index)
    {
        var go = PieceKit.Empty("Coin_" + index, parent, pos);
        go.Layer = GameLayers.Coin;
        // Spinning happens on a child, so the trigger on the coin's root stays still.
        var spin = PieceKit.Empty("Spin", go.Transform, new Vector3(0f, 0.6f, 0f));
        var disc = kit.Shape(PrimitiveType.Cylinder, "Disc", spin.Transform, Vector3.Zero, new Vector3(0.7f, 0.08f, 0.7f), Gold, kit.Mat(Gold, true));
        // Stands the flat disc on its edge, so that turning about the vertical shows its faces in
        // turn.
        disc.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        spin.AddComponent<RotateSample>().dir = new Vector3(0f, 120f, 0f);
        // Larger than the 0.7 m disc and reaching down to the ground, so a car need not touch the
        // disc itself to collect the coin.
        PieceKit.Collider(go, new Vector3(0f, 0.6f, 0f), new Vector3(1f, 1.2f, 1f), true);
        go.AddComponent<GameResource>().Sparkle = kit.CoinSparkle(parent);
    }

    /// <summary>The parking bay: a painted outline, yellow and green fills, an arrow and the goal volume.</summary>
    public static void BuildGoal(PieceKit kit, Transform parent, GoalDef g)
    {
        // Width and length come from the same test, so a bay uses either both given numbers or the
        // default 2.8 by 5.4 m.
        float w = g.Size is { Length: 2 } ? g.Size[0] : 2.8f;
        float l = g.Size is { Length: 2 } ? g.Size[1] : 5.4f;
        var go = PieceKit.Empty("Goal", parent, PieceKit.V(g.Pos!), g.Yaw);
        go.Layer = GameLayers.Trigger;
        var t = go.Transform;
        const float line = 0.14f, lift = 0.02f;
        kit.Box("LineL", t, new Vector3(-w / 2f, lift, 0f), new Vector3(line, 0.02f, l), White, false);
        kit.Box("LineR", t, new Vector3(w / 2f, lift, 0f), new Vector3(line, 0.02f, l), White, false);
        // Longer by one line width, because the side lines are centred on the bay's edges; this
        // fills the corners. A 2.8 m bay gets 2.94 m.
        kit.Box("LineF", t, new Vector3(0f, lift, l / 2f), new Vector3(w + line, 0.02f, line), White, false);
        kit.Box("LineB", t, new Vector3(0f, lift, -l / 2f), new Vector3(w + line, 0.02f, line), White, false);
        kit.Box("Base", t, new Vector3(0f, lift * 0.5f, 0f), new Vector3(w, 0.01f, l), Color.Hex("#3FA9F5").WithAlpha(0.45f), false);
        var yellow = kit.Box("Yellow", t, new Vector3(0f, lift * 0.75f, 0f), new Vector3(w, 0.012f, l), Color.Hex("#FFD21F").WithAlpha(0.7f), false);
        var green = kit.Box("Green", t, new Vector3(0f, lift * 0.8f, 0f), new Vector3(w, 0.013f, l), Color.Hex("#34D058").WithAlpha(0.75f), false);
        // Both fills start hidden; LevelFinish receives them below.
        yellow.SetActive(false);
        green.SetActive(false);

        // Stays null when the goal asks for no arrow, and LevelFinish is then given null.
        GameObject? arrow = null;
        if (g.Arrow)
        {
            arrow = PieceKit.Empty("Arrow", t, new Vector3(0f, 2.6f, 0f));
            var spin = PieceKit.Empty("Spin", arrow.Transform, Vector3.Zero);
            spin.AddComponent<RotateSample>().dir = new Vector3(0f, 90f, 0f);
            var mat = kit.Mat(Color.Hex("#FFD21F"), true);
            // A shaft over a chevron, pointing down into the bay.
            kit.Box("Shaft", spin.Transform, new Vector3(0f, 0.75f, 0f), new Vector3(0.32f, 1.1f, 0.32f), Color.White, false, GameLayers.Default, mat);
            // The two halves lean opposite ways and meet near the middle at their lower ends,
            // about 0.32 m below the arrow's origin, which forms the tip.
            var left = kit.Box("HeadL", spin.Transform, new Vector3(-0.28f, 0.02f, 0f), new Vector3(0.3f, 0.95f, 0.32f), Color.White, false, GameLayers.Default, mat);
            left.Transform.LocalRotation = Quat.Euler(0f, 0f, 45f);
            var right = kit.Box("HeadR", spin.Transform, new Vector3(0.28f, 0.02f, 0f), new Vector3(0.3f, 0.95f, 0.32f), Color.White, false, GameLayers.Default, mat);
            right.Transform.LocalRotation = Quat.Euler(0f, 0f, -45f);
            arrow.AddComponent<GoalMarkerFade>();
        }

        // The shorter side is passed, so the light column fits within the bay both ways.
        var beacon = BuildBeacon(kit, t, MathF.Min(w, l));

        var fxObj = PieceKit.Empty("Fx", t, new Vector3(0f, 0.3f, 0f));
        var fx = fxObj.AddComponent<ParticleEffect>();
        Effects.ConfigureConfetti(fx);

        var finish = go.AddComponent<LevelFinish>();
        // The goal volume reaches a metre below the floor and two above it, so the wheel centres of a car on it
        // are inside whatever its suspension does; its own trigger raises the checks.
        finish.GoalVolume = PieceKit.Collider(go, new Vector3(0f, 0.5f, 0f), new Vector3(w, 3f, l), true);
        finish.Yellow = yellow;
        finish.Green = green;
        finish.Arrow = arrow;
        finish.Beacon = beacon;
        finish.fx = fx;
    }

    /// <summary>Height of the beacon's light column over the bay.</summary>
    public const float BeaconHeight = 14f;

    // A column of light and a bobbing pin, tall enough to show over walls and from the far side of a level.
    static GameObject BuildBeacon(PieceKit kit, Transform goal, float bayWidth)
    {
        var beacon = PieceKit.Empty("Beacon", goal, Vector3.Zero);
        var columnColor = Color.Hex("#FFCC1A").WithAlpha(0.42f);
        var columnMat = Material.Transparent("Level", columnColor);
        // These settings change the material itself, so the column has one of its own instead of
        // one from kit.Mat.
        columnMat.Unlit = true;
        columnMat.NoFog = true;
        // Takes 70% of the bay's shorter side, capped at 2.2 m: a 2.8 m bay gives 1.96 m, and the
        // cap applies from about 3.15 m.
        float across = MathF.Min(2.2f, bayWidth * 0.7f);
        var column = kit.Shape(PrimitiveType.Cylinder, "Column", beacon.Transform, new Vector3(0f, BeaconHeight / 2f, 0f),
            new Vector3(across, BeaconHeight, across), columnColor, columnMat);
        var columnRenderer = column.GetComponent<MeshRenderer>()!;
        columnRenderer.CastShadows = false;

        // Pin and Spin are separate nodes, so GoalBeacon can work on the pin while the turning
        // stays on the child.
        var pin = PieceKit.Empty("Pin", beacon.Transform, new Vector3(0f, 5.2f, 0f));
        var spin = PieceKit.Empty("Spin", pin.Transform, Vector3.Zero);
        spin.AddComponent<RotateSample>().dir = new Vector3(0f, 60f, 0f);
        var mat = kit.Mat(Color.Hex("#FFD21F"), true);
        // A shaft over a chevron pointing down into the bay, twice the size of the bay's own arrow.
        Shadowless(kit.Box("Shaft", spin.Transform, new Vector3(0f, 1.5f, 0f), new Vector3(0.6f, 2.2f, 0.6f), Color.White, false, GameLayers.Default, mat));
        var left = kit.Box("HeadL", spin.Transform, new Vector3(-0.56f, 0.04f, 0f), new Vector3(0.6f, 1.9f, 0.6f), Color.White, false, GameLayers.Default, mat);
        left.Transform.LocalRotation = Quat.Euler(0f, 0f, 45f);
        var right = kit.Box("HeadR", spin.Transform, new Vector3(0.56f, 0.04f, 0f), new Vector3(0.6f, 1.9f, 0.6f), Color.White, false, GameLayers.Default, mat);
        right.Transform.LocalRotation = Quat.Euler(0f, 0f, -45f);
        Shadowless(left);
        Shadowless(right);
        pin.AddComponent<GoalMarkerFade>();

        var b = beacon.AddComponent<GoalBeacon>();
        b.Column = columnRenderer;
        b.Pin = pin.Transform;
        return beacon;
    }

    static void Shadowless(GameObject go)
    {
        var r = go.GetComponent<MeshRenderer>();
        // Objects without a MeshRenderer are passed over quietly.
        if (r is not null) r.CastShadows = false;
    }

    public static void BuildBounds(PieceKit kit, Transform parent, BoundsDef b)
    {
        // The two numbers are x and z, not x and y; without them the bound is centred on the
        // origin.
        var c = b.Center is { Length: 2 } ? new Vector3(b.Center[0], 0f, b.Center[1]) : Vector3.Zero;
        var root = PieceKit.Empty("EnvBound", parent, c);
        var bound = root.AddComponent<EnvBound>();
        bound.Size = b.Size;
        Color wall = Color.Hex("#B7BCC6");
        // Unit pieces: ResetSize scales them to the bound.
        bound.Wall_L = Unit(kit, root.Transform, "Wall_L", wall);
        bound.Wall_R = Unit(kit, root.Transform, "Wall_R", wall);
        bound.Wall_F = Unit(kit, root.Transform, "Wall_F", wall);
        bound.Wall_B = Unit(kit, root.Transform, "Wall_B", wall);
        // Must come after the size and all four walls are set, since it works from them.
        bound.ResetSize();
        // Walls are as tall as the square is wide there; keep them a low rim instead.
        foreach (var w in new[] { bound.Wall_L, bound.Wall_R, bound.Wall_F, bound.Wall_B })
        {
            var s = w!.LocalScale;
            // Only the length along Z is kept from ResetSize; thickness and height become 0.4 and
            // 1.2 m.
            w.LocalScale = new Vector3(0.4f, 1.2f, s.Z);
            // Raised by half the new height, so a wall centred on the ground stands on it.
            w.LocalPosition += new Vector3(0f, 0.6f, 0f);
        }
    }

    /// <summary>
    /// Makes a solid cube of size one at the parent's origin and returns its transform, ready to be
    /// scaled.
    /// </summary>
    static Transform Unit(PieceKit kit, Transform parent, string name, Color c)
    {
        var go = kit.Box(name, parent, Vector3.Zero, Vector3.One, c, true);
        return go.Transform;
    }
}
