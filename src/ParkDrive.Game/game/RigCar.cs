using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.Vehicle;
using GGame.Vehicle;

namespace GGame.Play;

/// <summary>
/// A plain car built in code on the vehicle kit: chassis, four wheels, the camera targets and the car controller.
/// It stands in when the shop has no car template for the current car, so every level can still be driven, and
/// gives tests a car of known size.
/// </summary>
public static class RigCar
{
    sealed class Cache { public GameObject? Template; }

    public static readonly VehicleDesign Design = new() { Name = "RigCar", Layer = 0 };

    public static GameObject Template()
    {
        // One template per world, built on first use.
        var cache = WorldLocal<Cache>.GetOrCreate(EngineWorld.Current, static () => new Cache());
        return cache.Template ??= Build();
    }

    public static GameObject Build(string name = "RigCar")
    {
        var design = new VehicleDesign { Name = name };
        var root = VehicleBuilder.BuildTemplate(design);
        var mat = new Material("RigCar", Color.Hex("#E8412C")) { Glossy = true };
        var vis = Primitives.Create(PrimitiveType.Cube, "Body", root.Transform, mat);
        vis.Transform.LocalPosition = design.BodyCenter;
        vis.Transform.LocalScale = design.BodySize * new Vector3(1f, 0.75f, 1f);
        var cabin = Primitives.Create(PrimitiveType.Cube, "Cabin", root.Transform, new Material("RigCarGlass", Color.Hex("#26323F")) { Glossy = true });
        cabin.Transform.LocalPosition = design.BodyCenter + new Vector3(0f, 0.5f, -0.2f);
        cabin.Transform.LocalScale = new Vector3(design.BodySize.X * 0.9f, 0.5f, design.BodySize.Z * 0.5f);
        var car = root.AddComponent<CarController>();
        var target = new GameObject("CameraTarget", root.Transform);
        target.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var targetStart = new GameObject("CameraTargetStart", root.Transform);
        targetStart.Transform.LocalPosition = new Vector3(0f, 1f, 2f);
        car.CameraTarget = target.Transform;
        car.CameraTargetStart = targetStart.Transform;
        return root;
    }
}
