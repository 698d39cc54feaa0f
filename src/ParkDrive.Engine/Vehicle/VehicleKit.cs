/*
 * Forwards to the vehicle kit system of whichever world is current, looked up on every access and
 * never stored, so values set here belong to that world alone.
 */
namespace ParkDrive.Engine.Vehicle;

/// <summary>Static access to the current world's vehicle kit.</summary>
public static class VehicleKit
{
    public static VehicleKitSystem System => EngineWorld.Current.GetSystem<VehicleKitSystem>();

    public static VehicleInputs Inputs => System.Inputs;
    public static VehicleKitSettings Settings => System.Settings;
    public static VehicleController? ActivePlayerVehicle => System.ActivePlayerVehicle;
    public static bool HasActivePlayerVehicle => System.HasActivePlayerVehicle;

    /// <summary>
    /// The keyboard and on-screen button components compare this with their own type each update
    /// and write the inputs only on a match, so they don't overwrite each other.
    /// </summary>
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
