namespace ParkDrive.Engine.Vehicle;

/// <summary>
/// The controls a vehicle reads every frame. The player vehicle reads the kit's shared record
/// (<see cref="VehicleKit.Inputs"/>); whoever drives writes it.
/// </summary>
public sealed class VehicleInputs
{
    /// <summary>0..1</summary>
    public float Throttle;
    /// <summary>0..1</summary>
    public float Brake;
    /// <summary>-1 (full left) .. 1 (full right)</summary>
    public float Steer;
    /// <summary>0..1; 1 disengages the engine from the wheels.</summary>
    public float Clutch;
    /// <summary>0..1, rear wheels.</summary>
    public float Handbrake;
    /// <summary>Only used by vehicles with <see cref="VehicleController.UseBoost"/>.</summary>
    public float Boost;
    /// <summary>Left as the kit leaves it; the drivers of this game never write it.</summary>
    public int Gear;

    public void Reset()
    {
        Throttle = Brake = Steer = Clutch = Handbrake = Boost = 0f;
        Gear = 0;
    }
}
