using ParkDrive.Engine.Physics;

namespace ParkDrive.Engine.Vehicle;

using Physics = ParkDrive.Engine.Physics.Physics;

/// <summary>Measurements and tuning of a car built by <see cref="VehicleBuilder"/>. The defaults are a small hatchback.</summary>
public sealed class VehicleDesign
{
    public string Name = "Car";
    public int Layer;
    public float Mass = 1100f;
    /// <summary>Chassis box, in the car's frame (origin on the ground between the wheels).</summary>
    public Vector3 BodySize = new(1.7f, 1.0f, 3.9f);
    public Vector3 BodyCenter = new(0f, 0.85f, 0f);
    /// <summary>Kept low and slightly forward: a planted car that does not tip in tight turns.</summary>
    public Vector3 CenterOfMass = new(0f, 0.42f, 0.05f);
    public float Wheelbase = 2.5f;
    public float Track = 1.46f;
    /// <summary>Height of the wheel mounts (wheel centres at full compression).</summary>
    public float WheelMountHeight = 0.5f;
    public float WheelRadius = 0.32f;
    public float SuspensionDistance = 0.25f;
    public float Spring = 35000f;
    public float Damper = 4500f;
    public float MaxSteerAngle = 35f;
    public float TopSpeed = 20f;
    public float MotorForce = 3600f;
    public float BrakeForce = 9000f;
    public VehicleDriveType DriveType = VehicleDriveType.FrontWheels;
}

/// <summary>Builds a drivable car: rigidbody, chassis box, four wheels with colliders and models, the kit vehicle.</summary>
public static class VehicleBuilder
{
    public static readonly string[] WheelNames = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];

    /// <summary>A live car at a pose. The components wake once everything is set.</summary>
    public static VehicleController Build(VehicleDesign design, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using var _ = EngineWorld.Current.BeginBuild();
        var root = parent is null ? new GameObject(design.Name) : new GameObject(design.Name, parent);
        root.Transform.SetPositionAndRotation(position, rotation);
        return Fill(root, design);
    }

    /// <summary>A car template standing at the origin, for <see cref="EngineObject.Instantiate(GameObject, Vector3, Quaternion, Transform?)"/>.</summary>
    public static GameObject BuildTemplate(VehicleDesign design)
    {
        var root = GameObject.CreateTemplate(design.Name);
        Fill(root, design);
        return root;
    }

    static VehicleController Fill(GameObject root, VehicleDesign design)
    {
        root.Layer = design.Layer;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = design.Mass;
        rb.CenterOfMass = design.CenterOfMass;
        rb.AngularDrag = 0.5f;
        rb.Friction = 0.3f;
        rb.CanSleep = false;

        var body = root.AddComponent<BoxCollider>();
        body.Center = design.BodyCenter;
        body.Size = design.BodySize;

        var vehicle = root.AddComponent<VehicleController>();
        vehicle.Rigidbody = rb;
        vehicle.MaxSteerAngle = design.MaxSteerAngle;
        vehicle.TopSpeed = design.TopSpeed;
        vehicle.MotorForce = design.MotorForce;
        vehicle.BrakeForce = design.BrakeForce;
        vehicle.DriveType = design.DriveType;

        var steering = new GameObject("SteeringReference", root.Transform) { Layer = design.Layer };
        steering.Transform.LocalPosition = new Vector3(0f, design.WheelMountHeight, design.Wheelbase * 0.5f);
        vehicle.SteeringReference = steering.Transform;

        var wheels = new VehicleWheel[4];
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -0.5f : 0.5f) * design.Track;
            float z = (i < 2 ? 0.5f : -0.5f) * design.Wheelbase;
            var go = new GameObject(WheelNames[i], root.Transform) { Layer = design.Layer };
            go.Transform.LocalPosition = new Vector3(x, design.WheelMountHeight, z);
            var wc = go.AddComponent<WheelCollider>();
            wc.Radius = design.WheelRadius;
            wc.SuspensionDistance = design.SuspensionDistance;
            wc.Spring = design.Spring;
            wc.Damper = design.Damper;
            var model = new GameObject("Model", go.Transform) { Layer = design.Layer };
            model.Transform.LocalPosition = new Vector3(0f, -design.SuspensionDistance * 0.7f, 0f);
            var w = go.AddComponent<VehicleWheel>();
            w.WheelCollider = wc;
            w.Model = model.Transform;
            wheels[i] = w;
        }
        vehicle.FrontLeftWheel = wheels[0];
        vehicle.FrontRightWheel = wheels[1];
        vehicle.RearLeftWheel = wheels[2];
        vehicle.RearRightWheel = wheels[3];
        return vehicle;
    }
}
