using System.Globalization;
using System.Text;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;

namespace ParkDrive.Engine.Vehicle;

using Input = ParkDrive.Engine.Input.Input;

/// <summary>
/// The kit's on-screen driving buttons. While enabled and the kit is on mobile controls, it writes the button
/// values (set by the UI layer) into the kit's shared input record every frame.
/// </summary>
public sealed class VehicleMobileButtons : Behaviour
{
    public float ThrottleButton, BrakeButton, LeftButton, RightButton, HandbrakeButton;

    /// <summary>The record the kit's player vehicle reads.</summary>
    public VehicleInputs Inputs => VehicleKit.Inputs;

    protected internal override void Update()
    {
        var kit = VehicleKit.System;
        if (kit.ControllerType != VehicleControllerType.Mobile) return;
        var r = kit.Inputs;
        r.Throttle = Mathf.Clamp01(ThrottleButton);
        r.Brake = Mathf.Clamp01(BrakeButton);
        r.Steer = Mathf.Clamp(RightButton - LeftButton, -1f, 1f);
        r.Handbrake = Mathf.Clamp01(HandbrakeButton);
    }
}
