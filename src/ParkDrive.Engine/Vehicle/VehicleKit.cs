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

/// <summary>Project-wide switches of the vehicle kit (read by whoever draws the lights).</summary>
public sealed class VehicleKitSettings
{
    /// <summary>Projected light textures for head and brake lights.</summary>
    public bool UseLightProjectors = true;
    /// <summary>Draw vehicle lights as cheap per-vertex lights.</summary>
    public bool UseVertexLights;
}

/// <summary>Which controls feed the shared input record: the keyboard or the on-screen buttons.</summary>
public enum VehicleControllerType
{
    Keyboard = 0,
    Mobile = 1,
}

/// <summary>The kit's per-world state: the shared input record, the player-vehicle registry and the settings.</summary>
public sealed class VehicleKitSystem : EngineSystem
{
    readonly List<VehicleController> m_players = new(4);
    readonly List<VehicleController> m_vehicles = new(8);

    public VehicleInputs Inputs { get; } = new();
    public VehicleKitSettings Settings { get; } = new();
    public VehicleControllerType ControllerType { get; set; } = VehicleControllerType.Keyboard;
    /// <summary>Shows the kit's developer dashboard (speed, gear, inputs).</summary>
    public bool DeveloperMode { get; set; }

    /// <summary>The most recently enabled player vehicle that is still enabled, or null.</summary>
    public VehicleController? ActivePlayerVehicle => m_players.Count > 0 ? m_players[^1] : null;
    public bool HasActivePlayerVehicle => m_players.Count > 0;
    public IReadOnlyList<VehicleController> Vehicles => m_vehicles;

    internal void Register(VehicleController v)
    {
        if (!m_vehicles.Contains(v)) m_vehicles.Add(v);
        if (v.IsPlayerVehicle && !m_players.Contains(v)) m_players.Add(v);
    }

    internal void Unregister(VehicleController v)
    {
        m_vehicles.Remove(v);
        m_players.Remove(v);
    }

    protected internal override void OnShutdown()
    {
        m_players.Clear();
        m_vehicles.Clear();
    }
}

/// <summary>Static access to the current world's vehicle kit.</summary>
public static class VehicleKit
{
    public static VehicleKitSystem System => EngineWorld.Current.GetSystem<VehicleKitSystem>();

    public static VehicleInputs Inputs => System.Inputs;
    public static VehicleKitSettings Settings => System.Settings;
    public static VehicleController? ActivePlayerVehicle => System.ActivePlayerVehicle;
    public static bool HasActivePlayerVehicle => System.HasActivePlayerVehicle;

    public static VehicleControllerType ControllerType
    {
        get => System.ControllerType;
        set => System.ControllerType = value;
    }

    /// <summary>Selects the controls by index: 0 keyboard, 1 on-screen (mobile) buttons.</summary>
    public static void SetController(int index)
        => System.ControllerType = index == 1 ? VehicleControllerType.Mobile : VehicleControllerType.Keyboard;

    public static bool DeveloperMode
    {
        get => System.DeveloperMode;
        set => System.DeveloperMode = value;
    }
}
