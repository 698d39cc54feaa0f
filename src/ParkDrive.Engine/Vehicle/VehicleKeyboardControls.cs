/*
 * Polls the keyboard each frame and overwrites pedals, steering and handbrake in the kit's shared
 * input record, while gear changes go straight to a vehicle as requests.
 */
using System.Globalization;
using System.Text;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;

namespace ParkDrive.Engine.Vehicle;

using Input = ParkDrive.Engine.Input.Input;

/// <summary>Keyboard driving for the sandbox and developers: arrows or WASD, space for the handbrake, R/F for reverse/forward.</summary>
public sealed class VehicleKeyboardControls : Behaviour
{
    public VehicleController? Vehicle;

    protected internal override void Update()
    {
        var kit = VehicleKit.System;
        // Returning here leaves the record untouched, so values written by the on-screen buttons
        // survive.
        if (kit.ControllerType != VehicleControllerType.Keyboard || !Input.HasKeyboard) return;
        var r = kit.Inputs;
        bool up = Input.GetKey(Key.W) || Input.GetKey(Key.Up);
        bool down = Input.GetKey(Key.S) || Input.GetKey(Key.Down);
        bool left = Input.GetKey(Key.A) || Input.GetKey(Key.Left);
        bool right = Input.GetKey(Key.D) || Input.GetKey(Key.Right);
        r.Throttle = up ? 1f : 0f;
        r.Brake = down ? 1f : 0f;
        // Opposite keys cancel: both give 1 - 1 = 0, left alone 0 - 1 = -1.
        r.Steer = (right ? 1f : 0f) - (left ? 1f : 0f);
        r.Handbrake = Input.GetKey(Key.Space) ? 1f : 0f;
        // Only the gear requests need a vehicle; the record is already written by now.
        var v = Vehicle ?? kit.ActivePlayerVehicle;
        if (v is null) return;
        if (Input.GetKeyDown(Key.R)) v.RequestGear(-1);
        if (Input.GetKeyDown(Key.F)) v.RequestGear(0);
    }
}
