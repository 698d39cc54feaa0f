using GGame.Vehicle;

namespace GGame.Levels;

public sealed class LevelFile
{
    public string Name = "";
    /// <summary>Height of the fall line; a car below it has fallen off. Null: the level has none.</summary>
    public float? FallLine;
    /// <summary>Optional square of walls around the lot: edge length and centre (x, z).</summary>
    public BoundsDef? Bounds;
    public List<PoseDef> Spawn = new();
    public List<PoseDef> Revive = new();
    public GoalDef? Goal;
    public List<PieceDef> Pieces = new();
    public List<float[]> Coins = new();
    public List<WaypointDef> Solution = new();
}

public sealed class BoundsDef
{
    public float Size = 40f;
    public float[]? Center;
}

public sealed class PoseDef
{
    public float[]? Pos;
    public float Yaw;
}

public sealed class GoalDef
{
    public float[]? Pos;
    public float Yaw;
    /// <summary>Width and length of the bay.</summary>
    public float[]? Size;
    public bool Arrow = true;
}

public sealed class PieceDef
{
    public string Kind = "";
    public float[]? Pos;
    public float Yaw;
    public float[]? Size;
    public string? Color;
    /// <summary>Gate type: "normal", "spike" or "teaching".</summary>
    public string? Type;
    /// <summary>Platform edges: any of the letters L, R, F, B.</summary>
    public string? Edges;
    /// <summary>Platform surface: "planks" (a boardwalk) or "tiles" (roof membrane); plain when unset.</summary>
    public string? Look;
    /// <summary>Parked cars: alarm on hit, flashing lights on hit.</summary>
    public bool Alarm = true;
    public bool Lights = true;
    /// <summary>Scenery model name.</summary>
    public string? Model;
    /// <summary>Scenery that the car can hit.</summary>
    public bool Solid;
    /// <summary>Cones, barriers and solid barrels are loose light bodies unless fixed to the ground.</summary>
    public bool Fixed;
    /// <summary>Scenery that slides along its forward: [speed m/s, length m] or [speed, length, phase m]; it starts again after length.</summary>
    public float[]? Move;
}

public sealed class WaypointDef
{
    public float X, Z;
    /// <summary>"D" drives forward to the point, "R" reverses to it.</summary>
    public string Gear = "D";
    /// <summary>Wanted speed on the way to the point, km/h (0: the autopilot's default).</summary>
    public float Speed;
}

/// <summary>A solution waypoint as the autopilot reads it.</summary>
public readonly record struct SolutionPoint(Vector2 Position, Gear Gear, float Speed);

/// <summary>The authored drive that wins a level.</summary>
public sealed class LevelSolution
{
    public readonly List<SolutionPoint> Points = new();
}
