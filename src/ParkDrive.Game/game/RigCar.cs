using ParkDrive.Engine;

namespace GGame;

/// <summary>
/// A plain car built in code: body box, four wheel colliders and the camera targets. It stands in when the shop
/// has no car template, and gives level tests a car of known size.
/// </summary>
public static class RigCar
{
    public const float WheelBase = 2.6f, Track = 1.6f, WheelRadius = 0.35f;
    static GameObject? s_template;
    static EngineWorld? s_world;

    public static GameObject Template()
    {
        if (s_template is not null && s_world == EngineWorld.CurrentOrNull) return s_template;
        s_world = EngineWorld.CurrentOrNull;
        s_template = Build();
        return s_template;
    }

    public static GameObject Build(string name = "RigCar")
    {
        var root = GameObject.CreateTemplate(name);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.65f, 0f);
        box.Size = new Vector3(1.8f, 1.3f, 4.2f);
        var mat = new Material("RigCar", Color.Hex("#E8412C"));
        var vis = Primitives.Create(PrimitiveType.Cube, "Body", root.Transform, mat);
        vis.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        vis.Transform.LocalScale = new Vector3(1.8f, 0.8f, 4.2f);
        var wheels = new GameObject("Wheels", root.Transform);
        float[] xs = [-Track / 2f, Track / 2f];
        float[] zs = [WheelBase / 2f, -WheelBase / 2f];
        string[] names = ["FL", "FR", "RL", "RR"];
        int k = 0;
        foreach (float z in zs)
            foreach (float x in xs)
            {
                var w = new GameObject("Wheel_" + names[k++], wheels.Transform);
                w.Transform.LocalPosition = new Vector3(x, WheelRadius, z);
                var wc = w.AddComponent<WheelCollider>();
                wc.Radius = WheelRadius;
            }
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
