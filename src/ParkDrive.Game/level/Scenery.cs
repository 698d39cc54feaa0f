/*
 * Builds one decoration under a given transform by switching on the model name and adding
 * primitives through PieceKit, which shares materials by colour. Offsets are local to that
 * transform, with y = 0 as the ground the model stands on; the slab instead hangs below it. Names
 * without a case here go on to ThemeScenery. The case names match the list written out in
 * PieceKinds.SceneryModels, so the two have to change together.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;

namespace GGame.Levels;

/// <summary>Decoration models made of primitives: trees, buildings, lamps, crates, containers, cranes and the like.</summary>
public static class Scenery
{
    /// <summary>
    /// A null color picks the model's own default. The solid flag adds colliders only in the cases
    /// that read it: bush, bollardLight, sign and rock add none whatever it says. Of the models
    /// built here, only slab reads size.
    /// </summary>
    public static void Build(PieceKit kit, Transform t, string model, Color? color, bool solid, float[]? size = null)
    {
        switch (model)
        {
            case "slab":
            {
                // A plain block of backdrop (a quay, a rooftop across the street); its top is at the position.
                var s = size is { Length: 3 } ? new Vector3(size[0], size[1], size[2]) : new Vector3(20f, 2f, 20f);
                // Half the height is taken off so the top lands at y = 0: the default 2 m block is
                // centred at -1 and reaches down to -2. A solid slab goes on the Ground layer, a
                // plain one stays on Default.
                kit.Box("Slab", t, new Vector3(0f, -s.Y / 2f, 0f), s, color ?? Color.Hex("#8E949C"), solid, solid ? GameLayers.Ground : GameLayers.Default);
                break;
            }
            case "tree":
                kit.Shape(PrimitiveType.Cylinder, "Trunk", t, new Vector3(0f, 1f, 0f), new Vector3(0.35f, 2f, 0.35f), Color.Hex("#7A5230"));
                kit.Shape(PrimitiveType.Sphere, "Crown", t, new Vector3(0f, 2.9f, 0f), new Vector3(2.4f, 2.6f, 2.4f), color ?? Color.Hex("#3FAE4A"));
                kit.Shape(PrimitiveType.Sphere, "Crown2", t, new Vector3(0.5f, 3.6f, 0.2f), new Vector3(1.5f, 1.5f, 1.5f), PieceKit.Shade(color ?? Color.Hex("#3FAE4A"), 1.12f));
                // Only the trunk blocks, as a box from the ground to 2 m; the crowns get no
                // collider.
                if (solid) PieceKit.Collider(t.GameObject, new Vector3(0f, 1f, 0f), new Vector3(0.5f, 2f, 0.5f), false);
                break;
            case "bush":
                kit.Shape(PrimitiveType.Sphere, "Bush", t, new Vector3(0f, 0.45f, 0f), new Vector3(1.4f, 0.9f, 1.4f), color ?? Color.Hex("#4CBF56"));
                break;
            case "building":
            {
                Color c = color ?? Color.Hex("#E8D9C0");
                kit.Box("Block", t, new Vector3(0f, 6f, 0f), new Vector3(10f, 12f, 8f), c, solid);
                Color win = Color.Hex("#5B7FA6");
                // The bands sit at 2, 4.8, 7.6 and 10.4 m, within the 12 m block. The wall's front
                // face is at z = -4, so centring them at -4.01 leaves them 0.035 m proud of it.
                // Only the -Z side gets windows.
                for (int floor = 0; floor < 4; floor++)
                    kit.Box("Windows" + floor, t, new Vector3(0f, 2f + floor * 2.8f, -4.01f), new Vector3(8.6f, 1.1f, 0.05f), win, false);
                kit.Box("Roof", t, new Vector3(0f, 12.15f, 0f), new Vector3(10.4f, 0.3f, 8.4f), PieceKit.Shade(c, 0.8f), false);
                break;
            }
            case "lamp":
            {
                kit.Shape(PrimitiveType.Cylinder, "Pole", t, new Vector3(0f, 2.5f, 0f), new Vector3(0.16f, 5f, 0.16f), Color.Hex("#454A52"));
                kit.Box("Arm", t, new Vector3(0f, 4.95f, 0.5f), new Vector3(0.12f, 0.12f, 1.1f), Color.Hex("#454A52"), false);
                Color glow = color ?? Color.Hex("#FFE9A8");
                // Box would fall back to the plain material for this colour, so the emissive one
                // is passed in to make the head look lit. It casts no light itself; the point
                // light below does that.
                kit.Box("Head", t, new Vector3(0f, 4.85f, 1f), new Vector3(0.45f, 0.12f, 0.6f), glow, false, GameLayers.Default, kit.Mat(glow, true));
                var lightObj = PieceKit.Empty("Light", t, new Vector3(0f, 4.6f, 1f));
                var light = lightObj.AddComponent<Light>();
                light.Type = LightType.Point;
                light.Color = glow;
                light.Range = 12f;
                light.Intensity = 1.2f;
                // The box wraps the lower 3 m of the pole only, leaving the arm and head without a
                // collider.
                if (solid) PieceKit.Collider(t.GameObject, new Vector3(0f, 1.5f, 0f), new Vector3(0.3f, 3f, 0.3f), false);
                break;
            }
            case "bollardLight":
            {
                Color glow = color ?? Color.Hex("#9FE8FF");
                kit.Shape(PrimitiveType.Cylinder, "Body", t, new Vector3(0f, 0.45f, 0f), new Vector3(0.22f, 0.9f, 0.22f), Color.Hex("#3A3F47"));
                kit.Shape(PrimitiveType.Cylinder, "Glow", t, new Vector3(0f, 0.8f, 0f), new Vector3(0.24f, 0.12f, 0.24f), glow, kit.Mat(glow, true));
                break;
            }
            case "crate":
                kit.Box("Crate", t, new Vector3(0f, 0.6f, 0f), new Vector3(1.2f, 1.2f, 1.2f), color ?? Color.Hex("#B5834A"), solid);
                // Being 0.02 m wider than the crate puts the band 0.01 m outside its faces, so the
                // two surfaces don't flicker against each other.
                kit.Box("Band", t, new Vector3(0f, 0.6f, 0f), new Vector3(1.22f, 0.15f, 1.22f), Color.Hex("#8A5F30"), false);
                break;
            case "container":
            {
                Color c = color ?? Color.Hex("#D9483B");
                kit.Box("Box", t, new Vector3(0f, 1.3f, 0f), new Vector3(2.44f, 2.6f, 6.1f), c, solid);
                // Seven ribs run from z = -2.7 to 2.7 in steps of 0.9, on the +X side only,
                // standing 0.03 m out from the wall at 1.22.
                for (int i = 0; i < 7; i++)
                    kit.Box("Rib" + i, t, new Vector3(1.23f, 1.3f, -2.7f + i * 0.9f), new Vector3(0.04f, 2.5f, 0.12f), PieceKit.Shade(c, 0.8f), false);
                break;
            }
            case "crane":
            {
                Color c = color ?? Color.Hex("#F2B705");
                // Only the legs can be solid. They leave 7.3 m clear between their inner faces,
                // and the beam, boom and cab overhead have no colliders.
                kit.Box("LegL", t, new Vector3(-4f, 7f, 0f), new Vector3(0.7f, 14f, 0.7f), c, solid);
                kit.Box("LegR", t, new Vector3(4f, 7f, 0f), new Vector3(0.7f, 14f, 0.7f), c, solid);
                kit.Box("Beam", t, new Vector3(0f, 14f, 0f), new Vector3(9.4f, 1f, 1f), c, false);
                kit.Box("Boom", t, new Vector3(0f, 14.8f, -6f), new Vector3(1f, 0.8f, 22f), c, false);
                kit.Box("Cab", t, new Vector3(0f, 13f, 1.5f), new Vector3(2f, 1.6f, 2f), Color.Hex("#E9EEF2"), false);
                break;
            }
            case "sign":
            {
                kit.Shape(PrimitiveType.Cylinder, "Pole", t, new Vector3(0f, 1.2f, 0f), new Vector3(0.1f, 2.4f, 0.1f), Color.Hex("#9AA1AA"));
                kit.Box("Plate", t, new Vector3(0f, 2.4f, 0f), new Vector3(0.9f, 0.9f, 0.06f), color ?? Color.Hex("#1F6FE0"), false);
                // A white "P" made of two bars and a bowl.
                kit.Box("P1", t, new Vector3(-0.15f, 2.4f, -0.04f), new Vector3(0.12f, 0.6f, 0.02f), Color.White, false);
                kit.Box("P2", t, new Vector3(0.02f, 2.62f, -0.04f), new Vector3(0.3f, 0.1f, 0.02f), Color.White, false);
                kit.Box("P3", t, new Vector3(0.02f, 2.42f, -0.04f), new Vector3(0.3f, 0.1f, 0.02f), Color.White, false);
                kit.Box("P4", t, new Vector3(0.15f, 2.52f, -0.04f), new Vector3(0.1f, 0.26f, 0.02f), Color.White, false);
                break;
            }
            case "fence":
            {
                Color c = color ?? Color.Hex("#E6E6E6");
                for (int i = 0; i < 5; i++)
                    kit.Box("Picket" + i, t, new Vector3(-2f + i, 0.5f, 0f), new Vector3(0.1f, 1f, 0.1f), c, false);
                kit.Box("Rail", t, new Vector3(0f, 0.8f, 0f), new Vector3(4.2f, 0.1f, 0.06f), c, false);
                kit.Box("Rail2", t, new Vector3(0f, 0.35f, 0f), new Vector3(4.2f, 0.1f, 0.06f), c, false);
                // One box spans the full 4.2 m, so the gaps between the pickets block as well and
                // five separate colliders aren't needed.
                if (solid) PieceKit.Collider(t.GameObject, new Vector3(0f, 0.5f, 0f), new Vector3(4.2f, 1f, 0.2f), false);
                break;
            }
            case "rock":
                kit.Shape(PrimitiveType.Sphere, "Rock", t, new Vector3(0f, 0.35f, 0f), new Vector3(1.6f, 0.8f, 1.2f), color ?? Color.Hex("#8C8A84"));
                break;
            default:
                // The returned bool is dropped, so a name unknown there too adds nothing and
                // raises no error.
                ThemeScenery.Build(kit, t, model, color, solid, size);
                break;
        }
    }
}
