namespace GGame.Vehicle;

/// <summary>
/// A car template as authored under content/Vehicles/ (the format is described there): measurements and tuning of the
/// physics car, the colliders, and the low-poly body as parts (boxes, wedges, tapered boxes, cylinders) grouped by
/// material. Vectors are [x, y, z] in metres in the car's frame: x right, y up, z forward, origin on the ground
/// midway between the axles.
/// </summary>
public sealed class CarTemplateFile
{
    public string Name = "";
    /// <summary>The paint shown before a shop colour is applied.</summary>
    public string BodyColor = "#E53935";

    public float Mass = 1100f;
    public float[] CenterOfMass = [0f, 0.42f, 0.05f];
    public float Wheelbase = 2.5f;
    public float Track = 1.48f;
    /// <summary>Moves both axles forward (positive) or back, for bodies longer at one end.</summary>
    public float AxleOffsetZ;
    public float WheelRadius = 0.31f;
    public float WheelWidth = 0.22f;
    public string RimColor = "#D5D9DF";
    public float SuspensionDistance = 0.22f;
    public float Spring = 36000f;
    public float Damper = 4600f;
    public float MaxSteerAngle = 36f;
    public float SteerSpeed = 150f;
    public float MotorForce = 3600f;
    public float BrakeForce = 9500f;
    public string Drive = "FrontWheels";

    public float StartCarSpeed = 5f;
    public float StraightCarSpeed = 12f;
    public float TurnedCarSpeed = 8f;

    public List<BoxDef> Colliders = new();
    /// <summary>Painted in the body colour (one mesh, its material named "Body...").</summary>
    public List<PartDef> Body = new();
    /// <summary>Everything else, by material: glass, trim, chrome, plates, signs.</summary>
    public List<PartDef> Parts = new();
    public List<PartDef> HeadLights = new();
    public List<PartDef> BrakeLights = new();
    /// <summary>Tail pipe end, where the smoke comes out.</summary>
    public float[] Exhaust = [0.45f, 0.28f, -2f];
    public float[] CameraTarget = [0f, 1f, 0f];
    public float[] CameraTargetStart = [0f, 1f, 2f];
}

/// <summary>A box collider of the car.</summary>
public sealed class BoxDef
{
    public float[] Center = [0f, 0.8f, 0f];
    public float[] Size = [1.7f, 0.9f, 3.9f];
}

/// <summary>
/// One body part. Shapes: "Box"; "Wedge" (slope rising towards +z); "Taper" (a box whose top face is
/// <see cref="Top"/> times the bottom in x and z, moved by <see cref="TopShift"/> in z); "Cylinder" (axis along y,
/// size = diameter, height, diameter); "Cabin" (a Taper of glass with body-coloured roof and pillars).
/// </summary>
public sealed class PartDef
{
    public string Shape = "Box";
    public float[] Center = [0f, 0f, 0f];
    public float[] Size = [1f, 1f, 1f];
    /// <summary>Euler angles in degrees.</summary>
    public float[]? Rotation;
    /// <summary>Glass, Trim, Black, Chrome, Plate, Interior, Sign, Light, Tyre, Rim, or a colour "#RRGGBB".</summary>
    public string Material = "Trim";
    /// <summary>Also adds the part mirrored across the car's centre line.</summary>
    public bool Mirror;
    public float[]? Top;
    public float TopShift;
    public int Segments = 16;
    /// <summary>Cabin only: thickness of the pillars and the roof (m).</summary>
    public float Pillar = 0.07f;
    /// <summary>Cabin only: extra side pillars, as fractions from the back (0) to the front (1) of the cabin.</summary>
    public float[]? Pillars;
}
