/*
 * Builds the themed decorations and adds the looks and movement that go with them. Build is the
 * way in from Scenery: it settles size and colour defaults, then hands over to one private method
 * per model, which places primitives through PieceKit relative to the given transform, with y = 0
 * as the model's base. Turn and Glow are small helpers those methods wrap round a part. Surface
 * and AddMotion are separate entry points, for a platform's top and for sliding scenery, and
 * CheckMove tests the same move field that AddMotion reads.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;

namespace GGame.Levels;

/// <summary>
/// Scenery models of the water, rooftop, train and truck themes, made of primitives like the others in
/// <see cref="Scenery"/>. Sizes come from the piece's size where a model has one (towers, rails, trains).
/// </summary>
public static class ThemeScenery
{
    /// <summary>
    /// PieceKinds.SceneryModels appends this list to its own names, and the entries match the cases
    /// in Build one for one. A new model needs both, or it is either listed without being built or
    /// built without being listed.
    /// </summary>
    public static readonly string[] Models =
    [
        "palm", "boat", "buoy", "lighthouse", "parasol",
        "tower", "acUnit", "waterTank", "antenna", "helipad", "billboard",
        "rails", "train", "signal", "canopy", "crossingSign",
        "truck", "trailer", "truckCab", "warehouse", "pallet", "barrel",
    ];

    static readonly Color Steel = Color.Hex("#5A616B");
    static readonly Color DarkSteel = Color.Hex("#30343B");
    static readonly Color Glass = Color.Hex("#2C3E55");
    static readonly Color Tyre = Color.Hex("#1C1C1E");
    static readonly Color Off = Color.Hex("#F1F1EC");

    /// <summary>
    /// Returns true once a model is built and false for an unknown name, in which case nothing has
    /// been added under t. Models whose method takes no solid argument, such as buoy, lighthouse
    /// and rails, get no collider even when the piece is marked solid.
    /// </summary>
    public static bool Build(PieceKit kit, Transform t, string model, Color? color, bool solid, float[]? size)
    {
        // Size counts only when it has exactly three numbers; with null or any other length s
        // stays null and the model's own default applies.
        Vector3? s = size is { Length: 3 } ? new Vector3(size[0], size[1], size[2]) : null;
        switch (model)
        {
            case "palm": Palm(kit, t, color ?? Color.Hex("#3DB04B"), solid); return true;
            case "boat": Boat(kit, t, color ?? Color.Hex("#F4F4F0"), solid); return true;
            case "buoy": Buoy(kit, t, color ?? Color.Hex("#E8412C")); return true;
            case "lighthouse": Lighthouse(kit, t, color ?? Color.Hex("#E03A3A")); return true;
            case "parasol": Parasol(kit, t, color ?? Color.Hex("#FF8A3D")); return true;
            case "tower": Tower(kit, t, s ?? new Vector3(12f, 30f, 12f), color ?? Color.Hex("#C9CED6"), solid); return true;
            case "acUnit": AcUnit(kit, t, color ?? Color.Hex("#D5D9DE"), solid); return true;
            case "waterTank": WaterTank(kit, t, color ?? Color.Hex("#9C6B45"), solid); return true;
            // Some models read a single axis of the size: Y is the antenna's height, X the
            // helipad's diameter and Z the length of the rails. The other two numbers are ignored.
            case "antenna": Antenna(kit, t, s?.Y ?? 8f); return true;
            case "helipad": Helipad(kit, t, s?.X ?? 9f, color ?? Color.Hex("#3C4048")); return true;
            case "billboard": Billboard(kit, t, color ?? Color.Hex("#2F9BFF"), solid); return true;
            case "rails": Rails(kit, t, s?.Z ?? 40f); return true;
            // For a train, Z is a number of cars and not a length in metres. It is rounded and
            // held to 1 to 8, so 4.6 gives five cars, 0 gives one and 40 gives eight; without a
            // size there are three.
            case "train": Train(kit, t, (int)Math.Clamp(MathF.Round(s?.Z ?? 3f), 1f, 8f), color ?? Color.Hex("#D93B3B"), solid); return true;
            case "signal": Signal(kit, t, color ?? Color.Hex("#36E05A")); return true;
            case "canopy": Canopy(kit, t, s ?? new Vector3(6f, 3.6f, 20f), color ?? Color.Hex("#2F6FD0"), solid); return true;
            case "crossingSign": CrossingSign(kit, t); return true;
            case "truck": Truck(kit, t, color ?? Color.Hex("#2F6FD0"), solid); return true;
            case "trailer": Trailer(kit, t, Vector3.Zero, color ?? Color.Hex("#ECEFF2"), solid); return true;
            case "truckCab": TruckCab(kit, t, Vector3.Zero, color ?? Color.Hex("#E53935"), solid); return true;
            case "warehouse": Warehouse(kit, t, s ?? new Vector3(30f, 9f, 16f), color ?? Color.Hex("#B8C0C8"), solid); return true;
            case "pallet": Pallet(kit, t, color ?? Color.Hex("#C89A5B"), solid); return true;
            case "barrel": Barrel(kit, t, color ?? Color.Hex("#2F6FD0"), solid); return true;
        }
        return false;
    }

    /// <summary>
    /// Sets the local rotation in degrees and hands the same object back, so it can wrap the call
    /// that creates the part. It replaces any rotation already there and does not add to it.
    /// </summary>
    static GameObject Turn(GameObject go, float x, float y, float z)
    {
        go.Transform.LocalRotation = Quat.Euler(x, y, z);
        return go;
    }

    /// <summary>
    /// The kit shares this unlit, emissive material between parts of the same colour, so changing
    /// it at run time would change them all. A part that needs to change alone should take
    /// PieceKit.OwnMat.
    /// </summary>
    static Material Glow(PieceKit kit, Color c) => kit.Mat(c, true);

    // ---- water ---------------------------------------------------------------------------------

    static void Palm(PieceKit kit, Transform t, Color leaf, bool solid)
    {
        // Segments are 2.1 m long but set 2 m apart, so they overlap and hide the joints as the
        // lean grows from 5 to 11 degrees. The last one is centred at x = 0.36, y = 5.1, which
        // puts its upper end near the crown's position at (0.55, 6.2).
        var trunk = Color.Hex("#8A6A45");
        // A leaning trunk of three segments, each set a little further out.
        for (int i = 0; i < 3; i++)
            Turn(kit.Shape(PrimitiveType.Cylinder, "Trunk" + i, t, new Vector3(0.18f * i, 1.1f + i * 2f, 0f), new Vector3(0.42f - i * 0.06f, 2.1f, 0.42f - i * 0.06f), PieceKit.Shade(trunk, 1f - i * 0.06f)), 0f, 0f, -5f - i * 3f);
        var top = PieceKit.Empty("Crown", t, new Vector3(0.55f, 6.2f, 0f)).Transform;
        kit.Shape(PrimitiveType.Sphere, "Nuts", top, new Vector3(0f, -0.15f, 0f), new Vector3(0.6f, 0.5f, 0.6f), Color.Hex("#6B4E2E"));
        for (int i = 0; i < 7; i++)
        {
            // Each frond hangs on its own empty, turned in steps of about 51.4 degrees. The leaf
            // is offset along that arm's Z, so turning the arm swings it round the crown, while
            // its own 22 degree tilt makes the tip droop.
            var arm = PieceKit.Empty("Frond" + i, top, Vector3.Zero, i * 360f / 7f).Transform;
            Turn(kit.Box("Leaf", arm, new Vector3(0f, -0.35f, 1.5f), new Vector3(0.75f, 0.08f, 3.1f), i % 2 == 0 ? leaf : PieceKit.Shade(leaf, 0.85f), false), 22f, 0f, 0f);
        }
        // An upright box round the lower 3 m stands in for the trunk and ignores its lean; the
        // fronds have no collider.
        if (solid) PieceKit.Collider(t.GameObject, new Vector3(0f, 1.5f, 0f), new Vector3(0.5f, 3f, 0.5f), false);
    }

    static void Boat(PieceKit kit, Transform t, Color hull, bool solid)
    {
        // The hull runs from z = -2.7 to 1.9, exactly where the 1.4 m bow begins, so moving or
        // resizing one means adjusting the other.
        kit.Box("Hull", t, new Vector3(0f, 0.45f, -0.4f), new Vector3(2.4f, 0.9f, 4.6f), hull, false);
        // Flipped wedge: flat deck on top, the hull rising towards the stem.
        Turn(kit.Shape(PrimitiveType.Wedge, "Bow", t, new Vector3(0f, 0.45f, 2.6f), new Vector3(2.4f, 0.9f, 1.4f), hull), 0f, 180f, 180f);
        kit.Box("Stripe", t, new Vector3(0f, 0.62f, -0.4f), new Vector3(2.44f, 0.14f, 4.62f), Color.Hex("#1F6FE0"), false);
        kit.Box("Deck", t, new Vector3(0f, 0.92f, -0.4f), new Vector3(2.2f, 0.06f, 4.4f), Color.Hex("#C89A5B"), false);
        kit.Box("Cabin", t, new Vector3(0f, 1.45f, -0.6f), new Vector3(1.6f, 1f, 1.8f), Off, false);
        kit.Box("Window", t, new Vector3(0f, 1.6f, 0.31f), new Vector3(1.5f, 0.4f, 0.05f), Glass, false);
        kit.Shape(PrimitiveType.Cylinder, "Mast", t, new Vector3(0f, 3f, -0.6f), new Vector3(0.1f, 2.2f, 0.1f), Steel);
        // One box covers hull and cabin from the waterline at y = 0 up to 1.8 m, which is why the
        // parts themselves are created without colliders.
        if (solid) PieceKit.Collider(t.GameObject, new Vector3(0f, 0.9f, 0f), new Vector3(2.4f, 1.8f, 6f), false);
    }

    static void Buoy(PieceKit kit, Transform t, Color c)
    {
        // The three drums overlap in height (0 to 0.6, 0.5 to 0.8, 0.75 to 1.25), so no gap shows
        // between them as they narrow.
        kit.Shape(PrimitiveType.Cylinder, "Float", t, new Vector3(0f, 0.3f, 0f), new Vector3(0.9f, 0.6f, 0.9f), c);
        kit.Shape(PrimitiveType.Cylinder, "Band", t, new Vector3(0f, 0.65f, 0f), new Vector3(0.6f, 0.3f, 0.6f), Off);
        kit.Shape(PrimitiveType.Cylinder, "Top", t, new Vector3(0f, 1.0f, 0f), new Vector3(0.4f, 0.5f, 0.4f), c);
        kit.Shape(PrimitiveType.Sphere, "Lamp", t, new Vector3(0f, 1.35f, 0f), new Vector3(0.22f, 0.22f, 0.22f), Color.Hex("#FFE27A"), Glow(kit, Color.Hex("#FFE27A")));
    }

    static void Lighthouse(PieceKit kit, Transform t, Color band)
    {
        kit.Shape(PrimitiveType.Cylinder, "Base", t, new Vector3(0f, 0.6f, 0f), new Vector3(5f, 1.2f, 5f), Color.Hex("#8C8A84"));
        // The first ring spans 1.2 to 3.6 m and so starts on top of the base; the fifth ends at
        // 13.2 m, just below the gallery. Diameters shrink from 3 to 2.2 m, and the piece's colour
        // goes on the second and fourth rings.
        for (int i = 0; i < 5; i++)
            kit.Shape(PrimitiveType.Cylinder, "Band" + i, t, new Vector3(0f, 2.4f + i * 2.4f, 0f), new Vector3(3f - i * 0.2f, 2.4f, 3f - i * 0.2f), i % 2 == 0 ? Off : band);
        kit.Shape(PrimitiveType.Cylinder, "Gallery", t, new Vector3(0f, 13.4f, 0f), new Vector3(2.8f, 0.25f, 2.8f), DarkSteel);
        kit.Shape(PrimitiveType.Cylinder, "Lamp", t, new Vector3(0f, 14.3f, 0f), new Vector3(1.6f, 1.6f, 1.6f), Color.Hex("#FFF2B0"), Glow(kit, Color.Hex("#FFF2B0")));
        kit.Shape(PrimitiveType.Sphere, "Cap", t, new Vector3(0f, 15.2f, 0f), new Vector3(2f, 1.2f, 2f), band);
    }

    static void Parasol(PieceKit kit, Transform t, Color c)
    {
        kit.Shape(PrimitiveType.Cylinder, "Pole", t, new Vector3(0f, 1.2f, 0f), new Vector3(0.08f, 2.4f, 0.08f), Off);
        kit.Shape(PrimitiveType.Sphere, "Shade", t, new Vector3(0f, 2.45f, 0f), new Vector3(2.6f, 0.5f, 2.6f), c);
        kit.Shape(PrimitiveType.Cylinder, "Rim", t, new Vector3(0f, 2.38f, 0f), new Vector3(2.5f, 0.06f, 2.5f), Off);
    }

    // ---- rooftop -------------------------------------------------------------------------------

    /// <summary>A tall block standing on its position: window bands on every side and a rim on the roof.</summary>
    static void Tower(PieceKit kit, Transform t, Vector3 s, Color c, bool solid)
    {
        kit.Box("Block", t, new Vector3(0f, s.Y / 2f, 0f), s, c, solid);
        var win = PieceKit.Shade(Color.Hex("#6E93BD"), 1f);
        // One window band per 3.2 m of height, at least 1 and at most 24. The default 30 m tower
        // gets 9, the last at 27.6 m. Beyond about 77 m the cap holds, and the wall above stays
        // plain.
        int floors = Math.Clamp((int)(s.Y / 3.2f), 1, 24);
        for (int f = 0; f < floors; f++)
        {
            float y = 2f + f * 3.2f;
            // Matters only for blocks under 3 m, where the minimum of one floor would put a band
            // too near or above the roof; such a block gets no windows.
            if (y > s.Y - 1f) break;
            // One box serves two opposite faces: it is 0.06 m deeper than the block, so it shows
            // 0.03 m on either side, and at 90% of the width it leaves the corners bare. Every
            // fourth floor is drawn brighter.
            kit.Box("WinZ" + f, t, new Vector3(0f, y, 0f), new Vector3(s.X * 0.9f, 1.3f, s.Z + 0.06f), f % 4 == 3 ? PieceKit.Shade(win, 1.2f) : win, false);
            kit.Box("WinX" + f, t, new Vector3(0f, y, 0f), new Vector3(s.X + 0.06f, 1.3f, s.Z * 0.9f), PieceKit.Shade(win, 0.85f), false);
        }
        kit.Box("Rim", t, new Vector3(0f, s.Y + 0.25f, 0f), new Vector3(s.X + 0.3f, 0.5f, s.Z + 0.3f), PieceKit.Shade(c, 0.75f), false);
    }

    static void AcUnit(PieceKit kit, Transform t, Color c, bool solid)
    {
        kit.Box("Case", t, new Vector3(0f, 0.6f, 0f), new Vector3(1.6f, 1.2f, 1.2f), c, solid);
        kit.Shape(PrimitiveType.Cylinder, "Fan", t, new Vector3(0f, 1.22f, 0f), new Vector3(0.9f, 0.06f, 0.9f), DarkSteel);
        // Both blades hang on this empty, so a single RotateSample turns them as one cross. At 240
        // degrees per second a full turn takes 1.5 seconds.
        var blades = PieceKit.Empty("Blades", t, new Vector3(0f, 1.27f, 0f));
        kit.Box("Blade", blades.Transform, Vector3.Zero, new Vector3(0.8f, 0.03f, 0.12f), Steel, false);
        Turn(kit.Box("Blade2", blades.Transform, Vector3.Zero, new Vector3(0.8f, 0.03f, 0.12f), Steel, false), 0f, 90f, 0f);
        blades.AddComponent<RotateSample>().dir = new Vector3(0f, 240f, 0f);
    }

    static void WaterTank(PieceKit kit, Transform t, Color wood, bool solid)
    {
        for (int i = 0; i < 4; i++)
        {
            // The index picks the corner: 0 is (-1, -1), 1 is (1, -1), 2 is (-1, 1) and 3 is (1,
            // 1) in x and z.
            float x = i % 2 == 0 ? -1f : 1f, z = i < 2 ? -1f : 1f;
            kit.Box("Leg" + i, t, new Vector3(x, 1.5f, z), new Vector3(0.2f, 3f, 0.2f), DarkSteel, false);
        }
        kit.Shape(PrimitiveType.Cylinder, "Tank", t, new Vector3(0f, 4.5f, 0f), new Vector3(3f, 3f, 3f), wood);
        kit.Shape(PrimitiveType.Cylinder, "Hoop", t, new Vector3(0f, 4f, 0f), new Vector3(3.05f, 0.12f, 3.05f), DarkSteel);
        kit.Shape(PrimitiveType.Cylinder, "Hoop2", t, new Vector3(0f, 5.2f, 0f), new Vector3(3.05f, 0.12f, 3.05f), DarkSteel);
        kit.Shape(PrimitiveType.Sphere, "Roof", t, new Vector3(0f, 6f, 0f), new Vector3(3.2f, 1.4f, 3.2f), PieceKit.Shade(wood, 0.7f));
        // The box fills the whole space between the legs up to the tank's underside at 3 m, so a
        // car cannot pass beneath. The tank itself has no collider.
        if (solid) PieceKit.Collider(t.GameObject, new Vector3(0f, 1.5f, 0f), new Vector3(2.4f, 3f, 2.4f), false);
    }

    static void Antenna(PieceKit kit, Transform t, float h)
    {
        // The mast is centred at half its height so that it stands on y = 0. Bar and tip follow h:
        // the default 8 m puts them at 5.6 and 8.1 m.
        kit.Shape(PrimitiveType.Cylinder, "Mast", t, new Vector3(0f, h / 2f, 0f), new Vector3(0.18f, h, 0.18f), Steel);
        kit.Box("Bar", t, new Vector3(0f, h * 0.7f, 0f), new Vector3(1.6f, 0.08f, 0.08f), Steel, false);
        kit.Shape(PrimitiveType.Sphere, "Tip", t, new Vector3(0f, h + 0.1f, 0f), new Vector3(0.35f, 0.35f, 0.35f), Color.Hex("#FF3030"), Glow(kit, Color.Hex("#FF3030")));
    }

    static void Helipad(PieceKit kit, Transform t, float d, Color c)
    {
        var pad = kit.Shape(PrimitiveType.Cylinder, "Pad", t, new Vector3(0f, 0.01f, 0f), new Vector3(d, 0.02f, d), c);
        pad.GetComponent<MeshRenderer>()!.CastShadows = false;
        // The discs are stacked 2 mm apart so their tops don't flicker. The ring is a full disc at
        // 80% of the diameter with a pad-coloured one at 72% laid over it, which leaves a 0.36 m
        // yellow band on the default 9 m pad.
        kit.Shape(PrimitiveType.Cylinder, "Ring", t, new Vector3(0f, 0.012f, 0f), new Vector3(d * 0.8f, 0.02f, d * 0.8f), Color.Hex("#F2C230")).GetComponent<MeshRenderer>()!.CastShadows = false;
        kit.Shape(PrimitiveType.Cylinder, "Inner", t, new Vector3(0f, 0.014f, 0f), new Vector3(d * 0.72f, 0.02f, d * 0.72f), c).GetComponent<MeshRenderer>()!.CastShadows = false;
        // The letter scales with the pad. For 9 m, h is 2.7, the uprights stand at x = -1.08 and
        // 1.08, and the 2.16 m crossbar reaches from the middle of one to the middle of the other.
        float h = d * 0.3f;
        kit.Box("H1", t, new Vector3(-h * 0.4f, 0.02f, 0f), new Vector3(0.35f, 0.02f, h), Off, false);
        kit.Box("H2", t, new Vector3(h * 0.4f, 0.02f, 0f), new Vector3(0.35f, 0.02f, h), Off, false);
        kit.Box("H3", t, new Vector3(0f, 0.02f, 0f), new Vector3(h * 0.8f, 0.02f, 0.35f), Off, false);
    }

    static void Billboard(PieceKit kit, Transform t, Color c, bool solid)
    {
        kit.Box("LegL", t, new Vector3(-2.5f, 2f, 0f), new Vector3(0.25f, 4f, 0.25f), DarkSteel, false);
        kit.Box("LegR", t, new Vector3(2.5f, 2f, 0f), new Vector3(0.25f, 4f, 0.25f), DarkSteel, false);
        // The picture is layered towards -Z, the side it is seen from: board face at -0.1, art at
        // -0.145, sun and band at -0.175. Changing a thickness or offset can bury the next layer.
        kit.Box("Board", t, new Vector3(0f, 5.2f, 0f), new Vector3(7.5f, 3f, 0.2f), Off, false);
        kit.Box("Art", t, new Vector3(0f, 5.2f, -0.12f), new Vector3(7f, 2.6f, 0.05f), c, false);
        kit.Box("Sun", t, new Vector3(-2f, 5.6f, -0.15f), new Vector3(1.2f, 1.2f, 0.05f), Color.Hex("#FFD21F"), false);
        kit.Box("Band", t, new Vector3(1f, 4.6f, -0.15f), new Vector3(4f, 0.5f, 0.05f), Off, false);
        // A single wall from leg to leg closes the gap between them up to 4 m; most of the board
        // above it is left without a collider.
        if (solid) PieceKit.Collider(t.GameObject, new Vector3(0f, 2f, 0f), new Vector3(5.3f, 4f, 0.3f), false);
    }

    // ---- train ---------------------------------------------------------------------------------

    /// <summary>A straight track along the model's forward, centred on its position.</summary>
    static void Rails(PieceKit kit, Transform t, float length)
    {
        var bed = kit.Box("Ballast", t, new Vector3(0f, 0.06f, 0f), new Vector3(3.2f, 0.12f, length), Color.Hex("#8B8378"), false);
        bed.GetComponent<MeshRenderer>()!.CastShadows = false;
        // The sleeper count comes from a spacing of about 1.2 m, then the spacing is stretched to
        // fill the length exactly. For 40 m that is 33 sleepers 1.21 m apart, each in the middle
        // of its share, so none hangs over an end. Above 240 m the cap of 200 widens the gaps
        // instead of adding objects.
        int n = Math.Clamp((int)(length / 1.2f), 1, 200);
        float step = length / n;
        var wood = Color.Hex("#6B4E33");
        for (int i = 0; i < n; i++)
            kit.Box("Sleeper" + i, t, new Vector3(0f, 0.15f, -length / 2f + step * (i + 0.5f)), new Vector3(2.5f, 0.08f, 0.3f), wood, false).GetComponent<MeshRenderer>()!.CastShadows = false;
        kit.Box("RailL", t, new Vector3(-0.72f, 0.25f, 0f), new Vector3(0.1f, 0.14f, length), Color.Hex("#B9BEC6"), false).GetComponent<MeshRenderer>()!.CastShadows = false;
        kit.Box("RailR", t, new Vector3(0.72f, 0.25f, 0f), new Vector3(0.1f, 0.14f, length), Color.Hex("#B9BEC6"), false).GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    /// <summary>A locomotive leading <c>cars - 1</c> carriages backwards from its position, on rails at its height.</summary>
    static void Train(PieceKit kit, Transform t, int cars, Color c, bool solid)
    {
        const float len = 14f, gap = 0.8f;
        for (int i = 0; i < cars; i++)
        {
            // Cars are 14.8 m apart, counted backwards from the locomotive, whose centre is the
            // model's position. With three cars the last is centred at -29.6 and the train ends at
            // -36.6.
            float z = -i * (len + gap);
            var car = PieceKit.Empty(i == 0 ? "Loco" : "Carriage" + i, t, new Vector3(0f, 0f, z)).Transform;
            // The colours swap along the train: the locomotive is painted in the piece's colour
            // with a pale stripe, while carriages are pale with a stripe in that colour.
            Color body = i == 0 ? c : Off;
            kit.Box("Body", car, new Vector3(0f, 2.1f, 0f), new Vector3(2.9f, 2.8f, len), body, false);
            kit.Box("Skirt", car, new Vector3(0f, 0.85f, 0f), new Vector3(2.7f, 0.5f, len - 1f), DarkSteel, false);
            kit.Box("Stripe", car, new Vector3(0f, 1.3f, 0f), new Vector3(2.94f, 0.3f, len + 0.02f), i == 0 ? Off : c, false);
            // The locomotive's glass is shorter and shifted back, from z = -5 to 3, to keep the
            // side of the driver's end plain; carriages have 12 m of it, centred.
            kit.Box("Windows", car, new Vector3(0f, 2.5f, i == 0 ? -1f : 0f), new Vector3(2.95f, 0.8f, i == 0 ? len - 6f : len - 2f), Glass, false);
            kit.Box("Roof", car, new Vector3(0f, 3.6f, 0f), new Vector3(2.6f, 0.25f, len - 0.6f), PieceKit.Shade(body, 0.85f), false);
            for (int b = -1; b <= 1; b += 2)
                kit.Box("Bogie", car, new Vector3(0f, 0.45f, b * (len / 2f - 2.5f)), new Vector3(2.2f, 0.6f, 2.6f), Tyre, false);
            if (i == 0)
            {
                // The driver's end: a sloped nose, a windscreen and lamps.
                // The driver's end: a raked windscreen over a short nose, and lamps.
                Turn(kit.Shape(PrimitiveType.Wedge, "Screen", car, new Vector3(0f, 2.85f, len / 2f + 0.6f), new Vector3(2.9f, 1.5f, 1.2f), Glass), 0f, 180f, 0f);
                kit.Box("Nose", car, new Vector3(0f, 1.45f, len / 2f + 0.6f), new Vector3(2.9f, 1.3f, 1.2f), c, false);
                kit.Box("LampL", car, new Vector3(-0.9f, 1.4f, len / 2f + 1.21f), new Vector3(0.4f, 0.25f, 0.06f), Color.Hex("#FFF6C8"), false, GameLayers.Default, Glow(kit, Color.Hex("#FFF6C8")));
                kit.Box("LampR", car, new Vector3(0.9f, 1.4f, len / 2f + 1.21f), new Vector3(0.4f, 0.25f, 0.06f), Color.Hex("#FFF6C8"), false, GameLayers.Default, Glow(kit, Color.Hex("#FFF6C8")));
            }
            // Every car carries its own collider on its own object, so the 0.8 m gaps between cars
            // stay open.
            if (solid) PieceKit.Collider(car.GameObject, new Vector3(0f, 2f, 0f), new Vector3(2.9f, 3.8f, len), false);
        }
    }

    static void Signal(PieceKit kit, Transform t, Color lit)
    {
        kit.Shape(PrimitiveType.Cylinder, "Pole", t, new Vector3(0f, 2f, 0f), new Vector3(0.16f, 4f, 0.16f), DarkSteel);
        kit.Box("Head", t, new Vector3(0f, 4.2f, 0f), new Vector3(0.5f, 1.2f, 0.35f), Color.Hex("#202226"), false);
        // This lamp is a dark, ordinary material and looks switched off. Only the lower one glows,
        // in the colour passed in, and both face +Z.
        kit.Shape(PrimitiveType.Sphere, "Red", t, new Vector3(0f, 4.55f, 0.16f), new Vector3(0.28f, 0.28f, 0.1f), Color.Hex("#5A1A1A"));
        kit.Shape(PrimitiveType.Sphere, "Lit", t, new Vector3(0f, 3.95f, 0.16f), new Vector3(0.28f, 0.28f, 0.1f), lit, Glow(kit, lit));
    }

    /// <summary>A platform roof on two rows of posts; size is width, height and length.</summary>
    static void Canopy(PieceKit kit, Transform t, Vector3 s, Color c, bool solid)
    {
        // At least two posts are needed because the spacing below divides by n - 1. The default 20
        // m roof gets four, at about -9.5, -3.17, 3.17 and 9.5, so the end posts stay 0.5 m inside
        // the edges. They stand in one line at x = 0, and only they can be solid.
        int n = Math.Max(2, (int)(s.Z / 6f) + 1);
        for (int i = 0; i < n; i++)
        {
            float z = -s.Z / 2f + 0.5f + (s.Z - 1f) * i / (n - 1);
            kit.Box("Post" + i, t, new Vector3(0f, s.Y / 2f, z), new Vector3(0.25f, s.Y, 0.25f), DarkSteel, solid);
        }
        kit.Box("Roof", t, new Vector3(0f, s.Y + 0.15f, 0f), new Vector3(s.X, 0.3f, s.Z), c, false);
        kit.Box("Fascia", t, new Vector3(0f, s.Y - 0.05f, 0f), new Vector3(s.X + 0.1f, 0.2f, s.Z + 0.1f), Off, false);
    }

    static void CrossingSign(PieceKit kit, Transform t)
    {
        kit.Shape(PrimitiveType.Cylinder, "Pole", t, new Vector3(0f, 1.4f, 0f), new Vector3(0.12f, 2.8f, 0.12f), Off);
        Turn(kit.Box("Bar1", t, new Vector3(0f, 2.6f, -0.08f), new Vector3(1.3f, 0.22f, 0.04f), Color.Hex("#E03A3A"), false), 0f, 0f, 35f);
        // Set 0.02 m in front of the first bar, so the faces don't coincide where the two cross.
        Turn(kit.Box("Bar2", t, new Vector3(0f, 2.6f, -0.1f), new Vector3(1.3f, 0.22f, 0.04f), Color.Hex("#E03A3A"), false), 0f, 0f, -35f);
        kit.Box("Lamps", t, new Vector3(0f, 1.9f, -0.08f), new Vector3(0.9f, 0.2f, 0.1f), DarkSteel, false);
        kit.Shape(PrimitiveType.Sphere, "LampL", t, new Vector3(-0.35f, 1.9f, -0.15f), new Vector3(0.22f, 0.22f, 0.08f), Color.Hex("#FF3030"), Glow(kit, Color.Hex("#FF3030")));
    }

    // ---- truck ---------------------------------------------------------------------------------

    /// <summary>A tractor unit with its box trailer; the trailer's rear is 8 m behind the position, the cab 8 m ahead.</summary>
    static void Truck(PieceKit kit, Transform t, Color c, bool solid)
    {
        // Both halves are built with solid off because one box below covers the whole truck;
        // passing solid on would add overlapping colliders. The trailer body ends at z = 4.4 and
        // the cab's sleeper begins at 4.8, leaving a 0.4 m gap. The piece's colour goes on the cab
        // only.
        TruckCab(kit, t, new Vector3(0f, 0f, 5.8f), c, false);
        Trailer(kit, t, new Vector3(0f, 0f, -1.6f), Off, false);
        if (solid) PieceKit.Collider(t.GameObject, new Vector3(0f, 2f, 0.2f), new Vector3(2.6f, 4f, 16.4f), false);
    }

    /// <summary>A box trailer 12 m long; its centre is at the offset.</summary>
    static void Trailer(PieceKit kit, Transform t, Vector3 at, Color c, bool solid)
    {
        // Parts and collider hang on this empty, so the offset moves them together and the same
        // method serves both the lone trailer and the truck.
        var r = PieceKit.Empty("Trailer", t, at).Transform;
        kit.Box("Box", r, new Vector3(0f, 2.45f, 0f), new Vector3(2.55f, 2.9f, 12f), c, false);
        kit.Box("Chassis", r, new Vector3(0f, 0.85f, 0f), new Vector3(2.2f, 0.3f, 12f), DarkSteel, false);
        kit.Box("Stripe", r, new Vector3(0f, 1.3f, 0f), new Vector3(2.58f, 0.25f, 12.02f), Color.Hex("#E03A3A"), false);
        kit.Box("Doors", r, new Vector3(0f, 2.45f, -6.01f), new Vector3(2.3f, 2.7f, 0.04f), PieceKit.Shade(c, 0.88f), false);
        // Two axles at z = -4.6 and -3.4 with a wheel on either side. A cylinder stands upright by
        // default, so the 90 degree turn lays its axis across the trailer; the scale then reads as
        // 1 m diameter and 0.4 m width, and a centre at 0.5 puts it on the ground.
        for (int i = 0; i < 2; i++)
            for (int side = -1; side <= 1; side += 2)
                Turn(kit.Shape(PrimitiveType.Cylinder, "Wheel", r, new Vector3(side * 1.05f, 0.5f, -4.6f + i * 1.2f), new Vector3(1f, 0.4f, 1f), Tyre), 0f, 0f, 90f);
        if (solid) PieceKit.Collider(r.GameObject, new Vector3(0f, 2f, 0f), new Vector3(2.6f, 4f, 12f), false);
    }

    /// <summary>A tractor cab about 4 m long; its centre is at the offset.</summary>
    static void TruckCab(PieceKit kit, Transform t, Vector3 at, Color c, bool solid)
    {
        var r = PieceKit.Empty("Cab", t, at).Transform;
        kit.Box("Cab", r, new Vector3(0f, 2.2f, 0.8f), new Vector3(2.5f, 2.4f, 2.2f), c, false);
        kit.Box("Sleeper", r, new Vector3(0f, 2.4f, -0.6f), new Vector3(2.4f, 2.1f, 0.8f), PieceKit.Shade(c, 0.85f), false);
        // The cab's front face is at z = 1.9, so the screen and grille at 1.91 stand slightly
        // proud of it. Changing the cab's depth means moving these, the bumper and the lamps too.
        kit.Box("Screen", r, new Vector3(0f, 2.75f, 1.91f), new Vector3(2.2f, 0.9f, 0.05f), Glass, false);
        kit.Box("Grille", r, new Vector3(0f, 1.45f, 1.91f), new Vector3(1.5f, 0.8f, 0.05f), Steel, false);
        kit.Box("Bumper", r, new Vector3(0f, 0.75f, 1.95f), new Vector3(2.5f, 0.35f, 0.2f), DarkSteel, false);
        kit.Box("Chassis", r, new Vector3(0f, 0.8f, -0.4f), new Vector3(2.1f, 0.4f, 4.4f), DarkSteel, false);
        kit.Box("LampL", r, new Vector3(-0.95f, 1.35f, 1.93f), new Vector3(0.35f, 0.2f, 0.04f), Color.Hex("#FFF6C8"), false, GameLayers.Default, Glow(kit, Color.Hex("#FFF6C8")));
        kit.Box("LampR", r, new Vector3(0.95f, 1.35f, 1.93f), new Vector3(0.35f, 0.2f, 0.04f), Color.Hex("#FFF6C8"), false, GameLayers.Default, Glow(kit, Color.Hex("#FFF6C8")));
        kit.Shape(PrimitiveType.Cylinder, "Stack", r, new Vector3(1.15f, 3.3f, -0.9f), new Vector3(0.18f, 1.6f, 0.18f), Color.Hex("#C8CDD4"));
        float[] zs = [1.1f, -1.6f];
        foreach (float z in zs)
            for (int side = -1; side <= 1; side += 2)
                Turn(kit.Shape(PrimitiveType.Cylinder, "Wheel", r, new Vector3(side * 1.05f, 0.5f, z), new Vector3(1f, 0.4f, 1f), Tyre), 0f, 0f, 90f);
        if (solid) PieceKit.Collider(r.GameObject, new Vector3(0f, 1.8f, 0f), new Vector3(2.5f, 3.6f, 4.2f), false);
    }

    /// <summary>A shed with loading-bay doors on its front (the model's -Z side faces the yard).</summary>
    static void Warehouse(PieceKit kit, Transform t, Vector3 s, Color c, bool solid)
    {
        kit.Box("Shed", t, new Vector3(0f, s.Y / 2f, 0f), s, c, solid);
        kit.Box("Roof", t, new Vector3(0f, s.Y + 0.2f, 0f), new Vector3(s.X + 0.6f, 0.4f, s.Z + 0.6f), PieceKit.Shade(c, 0.7f), false);
        // One bay per full 5 m of width, never fewer than one, spread evenly. The default 30 m
        // front gets six doors, centred from x = -12.5 to 12.5 in 5 m steps.
        int doors = Math.Max(1, (int)(s.X / 5f));
        for (int i = 0; i < doors; i++)
        {
            float x = -s.X / 2f + s.X * (i + 0.5f) / doors;
            kit.Box("Door" + i, t, new Vector3(x, 1.9f, -s.Z / 2f - 0.03f), new Vector3(3.4f, 3.6f, 0.06f), Color.Hex("#6E7781"), false);
            kit.Box("Lamp" + i, t, new Vector3(x, 4.1f, -s.Z / 2f - 0.1f), new Vector3(0.6f, 0.2f, 0.2f), Color.Hex("#FFE9A8"), false, GameLayers.Default, Glow(kit, Color.Hex("#FFE9A8")));
        }
        // The sign takes 60% of the front but stops at 12 m: a 10 m shed gets 6 m, while the
        // default 30 m one would reach 18 and is held to 12.
        kit.Box("Sign", t, new Vector3(0f, s.Y - 1.2f, -s.Z / 2f - 0.05f), new Vector3(Math.Min(12f, s.X * 0.6f), 1.4f, 0.06f), Color.Hex("#E53935"), false);
    }

    static void Pallet(PieceKit kit, Transform t, Color wood, bool solid)
    {
        kit.Box("Deck", t, new Vector3(0f, 0.12f, 0f), new Vector3(1.2f, 0.24f, 1.2f), wood, false);
        // Only the load can be solid; the low deck, which sticks out 0.05 m round it, has no
        // collider.
        kit.Box("Load", t, new Vector3(0f, 0.7f, 0f), new Vector3(1.1f, 0.9f, 1.1f), Color.Hex("#C9A26B"), solid);
        kit.Box("Wrap", t, new Vector3(0f, 0.7f, 0f), new Vector3(1.12f, 0.2f, 1.12f), Color.Hex("#3C7DD9"), false);
    }

    static void Barrel(PieceKit kit, Transform t, Color c, bool solid)
    {
        kit.Shape(PrimitiveType.Cylinder, "Drum", t, new Vector3(0f, 0.45f, 0f), new Vector3(0.6f, 0.9f, 0.6f), c);
        kit.Shape(PrimitiveType.Cylinder, "Rib", t, new Vector3(0f, 0.3f, 0f), new Vector3(0.62f, 0.05f, 0.62f), PieceKit.Shade(c, 0.7f));
        kit.Shape(PrimitiveType.Cylinder, "Rib2", t, new Vector3(0f, 0.6f, 0f), new Vector3(0.62f, 0.05f, 0.62f), PieceKit.Shade(c, 0.7f));
        // The collider is a square box as wide as the drum, so its corners reach a little past the
        // round side.
        if (solid) PieceKit.Collider(t.GameObject, new Vector3(0f, 0.45f, 0f), new Vector3(0.6f, 0.9f, 0.6f), false);
    }

    // ---- surfaces ------------------------------------------------------------------------------

    /// <summary>Seams painted on a platform's top: boards across a pier, or a grid of roof tiles. Looks only.</summary>
    public static void Surface(PieceKit kit, Transform t, Vector3 s, Color c, string? look)
    {
        // Null means a plain top and adds nothing. Any other unknown look still creates the empty
        // root below, but no seams.
        if (look is null) return;
        // Half the seams' 0.012 m thickness, so they rest on the platform's top at y = 0 and don't
        // sink into it.
        var root = PieceKit.Empty("Surface", t, new Vector3(0f, 0.006f, 0f)).Transform;
        if (look == "planks")
        {
            var seam = PieceKit.Shade(c, 0.62f);
            int n = Math.Clamp((int)(s.Z / 0.9f), 1, 120);
            // Starting at 1 draws seams between boards only, none along the two ends. A 10 m pier
            // gives 11 boards of about 0.91 m and 10 seams; a platform of one board gets none.
            for (int i = 1; i < n; i++)
                Flat(kit.Box("Seam" + i, root, new Vector3(0f, 0f, -s.Z / 2f + s.Z * i / n), new Vector3(s.X - 0.02f, 0.012f, 0.07f), seam, false));
            // Two long stringers show where the boards are nailed down.
            for (int k = -1; k <= 1; k += 2)
                Flat(kit.Box("Nails" + k, root, new Vector3(k * s.X * 0.3f, 0.001f, 0f), new Vector3(0.06f, 0.012f, s.Z - 0.02f), PieceKit.Shade(c, 0.75f), false));
        }
        else if (look == "tiles")
        {
            var seam = PieceKit.Shade(c, 1.16f);
            const float step = 3f;
            // Tiles are about 3 m and stretched to fit, with at most 40 a side to limit the number
            // of boxes. A 20 by 10 m roof becomes 6 by 3 tiles, drawn with 5 seams one way and 2
            // the other.
            int nx = Math.Clamp((int)(s.X / step), 1, 40), nz = Math.Clamp((int)(s.Z / step), 1, 40);
            for (int i = 1; i < nx; i++)
                Flat(kit.Box("SeamX" + i, root, new Vector3(-s.X / 2f + s.X * i / nx, 0f, 0f), new Vector3(0.08f, 0.012f, s.Z - 0.02f), seam, false));
            for (int i = 1; i < nz; i++)
                Flat(kit.Box("SeamZ" + i, root, new Vector3(0f, 0f, -s.Z / 2f + s.Z * i / nz), new Vector3(s.X - 0.02f, 0.012f, 0.08f), seam, false));
        }
    }

    /// <summary>
    /// Turns shadows off for thin, painted-on parts. The object must have a MeshRenderer, otherwise
    /// this throws.
    /// </summary>
    static void Flat(GameObject go) => go.GetComponent<MeshRenderer>()!.CastShadows = false;

    // ---- motion --------------------------------------------------------------------------------

    /// <summary>Makes scenery slide (a passing train, a drifting boat) when the piece asks for it.</summary>
    public static void AddMotion(GameObject go, PieceDef p)
    {
        // A missing or too short move field leaves the object still, with no component added. The
        // values are not tested here; CheckMove does that.
        if (p.Move is not { Length: >= 2 } m) return;
        var mover = go.AddComponent<SceneryMover>();
        // SceneryMover.Start works out the first position from Length and Phase, so they have to
        // be set before it runs. A move of [12, 200, 50] begins 50 along the object's forward,
        // travels at 12 per second and starts over at 200.
        mover.Speed = m[0];
        mover.Length = m[1];
        mover.Phase = m.Length >= 3 ? m[2] : 0f;
    }

    /// <summary>Checks a piece's move field; null when fine.</summary>
    public static string? CheckMove(PieceDef p)
    {
        // Reports the first problem only. The count comes first because the later tests index into
        // the array, and a piece without a move field passes at once. A negative speed is
        // accepted, as SceneryMover wraps in both directions.
        if (p.Move is null) return null;
        var m = p.Move;
        if (m.Length is < 2 or > 3) return "move: expected [speed, length] or [speed, length, phase]";
        for (int i = 0; i < m.Length; i++) if (!float.IsFinite(m[i])) return "move: expected numbers";
        // SceneryMover does nothing for a length that is not above zero, so the piece would simply
        // stand still.
        if (!(m[1] > 0f)) return "move: the length must be positive";
        if (p.Solid) return "move: moving scenery cannot be solid";
        // An empty kind passes as well as scenery.
        if (p.Kind != PieceKinds.Scenery && p.Kind != "") return "move: only scenery can move";
        return null;
    }
}
