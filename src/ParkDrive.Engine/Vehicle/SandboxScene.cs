/*
 * Builds a small driving playground in the current engine world and hands back references to its
 * pieces. Build first creates the physics objects inside one build scope: fixed boxes through Box,
 * crates with rigidbodies, and a car through VehicleBuilder. Once that scope has closed, it passes
 * the pieces to the optional callback through Decorate. The ramp, the platform and the crate on
 * top of it are placed from the same height and angle constants, so they move together when those
 * change.
 */
using ParkDrive.Engine.Physics;

namespace ParkDrive.Engine.Vehicle;

using Physics = ParkDrive.Engine.Physics.Physics;

/// <summary>What the sandbox scene is made of, for tests and tools.</summary>
public sealed class SandboxLayout
{
    public BoxCollider Ground = null!;
    public BoxCollider Ramp = null!;
    public BoxCollider Platform = null!;
    /// <summary>
    /// Crates are held by rigidbody because they can be pushed. Blocks get only a collider. Index 3
    /// is the crate on the platform.
    /// </summary>
    public readonly List<Rigidbody> Crates = new();
    public readonly List<BoxCollider> Blocks = new();
    public BoxCollider Trigger = null!;
    public VehicleController Car = null!;
    public VehicleKitCanvas KitCanvas = null!;
}

/// <summary>
/// A physics playground: flat ground, a ramp up to a platform with an edge to fall from, a few crates and
/// blocks, a trigger box and one car driven from the keyboard. It builds physics objects only; the
/// <c>decorate</c> callback lets a window add looks to each piece (kinds: "ground", "ramp", "platform",
/// "crate", "block", "trigger", "car", "wheel").
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";
    public const int GroundLayer = 8;
    public const float PlatformHeight = 1.5f;
    /// <summary>
    /// Degrees, and must stay above zero: the ramp length divides by its sine. A smaller angle
    /// gives a longer ramp and pushes the platform further along z.
    /// </summary>
    public const float RampAngle = 10f;

    /// <summary>Registers the scene builder under <see cref="Name"/>.</summary>
    public static void Register(EngineWorld world, Action<GameObject, string>? decorate = null)
        => world.Scenes.Register(Name, _ => Build(decorate));

    public static SandboxLayout Build(Action<GameObject, string>? decorate = null)
    {
        // Layer names are shared, so a name already given to this layer is kept.
        if (LayerMask.LayerToName(GroundLayer).Length == 0) LayerMask.SetLayerName(GroundLayer, "Ground");
        var layout = new SandboxLayout();
        // Components wake when this scope ends, so values set after AddComponent, such as
        // IsTrigger or Vehicle, are in place by then.
        using (EngineWorld.Current.BeginBuild())
        {
            layout.Ground = Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(120f, 1f, 120f), Quaternion.Identity, GroundLayer);

            // Ramp from the ground at z = 10 up to the platform's edge.
            float rad = RampAngle * Mathf.Deg2Rad;
            // The height is the opposite side of the slope: 1.5 / sin 10° gives a length of about
            // 8.64 and a run of about 8.51, so the platform starts near z = 18.51.
            float length = PlatformHeight / MathF.Sin(rad);
            float run = length * MathF.Cos(rad);
            const float thickness = 0.4f;
            Quaternion rampRot = Quat.Euler(-RampAngle, 0f, 0f);
            Vector3 topMiddle = new(0f, PlatformHeight * 0.5f, 10f + run * 0.5f);
            // topMiddle lies on the driving surface, so the box centre sits half a thickness below
            // it along the ramp's own up axis. Lowering it straight down would shift the surface
            // off the line.
            Vector3 rampCenter = topMiddle - Vector3.Transform(Vector3.UnitY, rampRot) * (thickness * 0.5f);
            // The extra 0.3 runs 0.15 past each end, overlapping ground and platform so that no
            // gap opens at the joins.
            layout.Ramp = Box("Ramp", rampCenter, new Vector3(5f, thickness, length + 0.3f), rampRot, GroundLayer);

            float platformStart = 10f + run;
            layout.Platform = Box("Platform", new Vector3(0f, PlatformHeight * 0.5f, platformStart + 6f), new Vector3(12f, PlatformHeight, 12f), Quaternion.Identity, GroundLayer);

            // Crates are 0.8 wide, so a centre at 0.4 rests on the ground at y = 0. The third, at
            // 1.2, bridges the first two.
            Vector3[] crates = [new(-6f, 0.4f, 6f), new(-6f, 0.4f, 7.2f), new(-6f, 1.2f, 6.6f), new(2f, PlatformHeight + 0.4f, platformStart + 8f)];
            for (int i = 0; i < crates.Length; i++)
            {
                var go = new GameObject("Crate " + (i + 1));
                go.Transform.Position = crates[i];
                var rb = go.AddComponent<Rigidbody>();
                rb.Mass = 30f;
                go.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
                layout.Crates.Add(rb);
            }

            Vector3[] blocks = [new(4f, 0.5f, 14f), new(-4f, 0.5f, 14f), new(8f, 0.5f, -4f)];
            for (int i = 0; i < blocks.Length; i++)
                layout.Blocks.Add(Box("Block " + (i + 1), blocks[i], new Vector3(1f, 1f, 1f), Quaternion.Identity, 0));

            layout.Trigger = Box("Trigger Zone", new Vector3(7f, 1f, 6f), new Vector3(3f, 2f, 3f), Quaternion.Identity, 0);
            layout.Trigger.IsTrigger = true;

            // The car's origin is at ground level between its wheels, so it starts 0.05 above the
            // ground, facing the ramp.
            layout.Car = VehicleBuilder.Build(new VehicleDesign { Name = "Car" }, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
            layout.Car.GameObject.AddComponent<VehicleKeyboardControls>().Vehicle = layout.Car;
            layout.KitCanvas = VehicleKitCanvas.Create();
        }

        if (decorate is not null)
        {
            Decorate(decorate, layout.Ground.GameObject, "ground");
            Decorate(decorate, layout.Ramp.GameObject, "ramp");
            Decorate(decorate, layout.Platform.GameObject, "platform");
            foreach (var c in layout.Crates) Decorate(decorate, c.GameObject, "crate");
            foreach (var b in layout.Blocks) Decorate(decorate, b.GameObject, "block");
            Decorate(decorate, layout.Trigger.GameObject, "trigger");
            Decorate(decorate, layout.Car.GameObject, "car");
            foreach (var w in new[] { layout.Car.FrontLeftWheel, layout.Car.FrontRightWheel, layout.Car.RearLeftWheel, layout.Car.RearRightWheel })
                if (w?.Model is not null) Decorate(decorate, w.Model.GameObject, "wheel");
        }
        return layout;
    }

    /// <summary>
    /// A throwing callback is logged and costs only that piece its looks; the rest are still
    /// decorated and Build still returns.
    /// </summary>
    static void Decorate(Action<GameObject, string> decorate, GameObject go, string kind)
    {
        try { decorate(go, kind); }
        catch (Exception e) { Log.Error($"Sandbox decoration of \"{go.Name}\" ({kind}) failed: {e}"); }
    }

    /// <summary>
    /// The size goes on the collider and the transform's scale is left alone, so a decorator must
    /// read Size to match it.
    /// </summary>
    static BoxCollider Box(string name, Vector3 center, Vector3 size, Quaternion rotation, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetPositionAndRotation(center, rotation);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }
}
