namespace ParkDrive.Engine.Vehicle;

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
