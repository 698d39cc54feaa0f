namespace ParkDrive.Engine.Vehicle;

/// <summary>Project-wide switches of the vehicle kit (read by whoever draws the lights).</summary>
public sealed class VehicleKitSettings
{
    /// <summary>Projected light textures for head and brake lights.</summary>
    public bool UseLightProjectors = true;
    /// <summary>Draw vehicle lights as cheap per-vertex lights.</summary>
    public bool UseVertexLights;
}
