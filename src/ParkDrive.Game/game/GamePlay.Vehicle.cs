using ParkDrive.Engine;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Vehicle;
using GGame.Vehicle;

namespace GGame.Play;

// What the controller asks of the vehicle-physics kit and the car's body.
public sealed partial class GamePlay
{
    /// <summary>The kit reads the game's own on-screen controls (its mobile input mode, controller 1).</summary>
    static void SetMobileInput() => VehicleKit.SetController(1);

    static void StopCarBody(CarController car)
    {
        var body = car.GetComponent<Rigidbody>();
        if (body is null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>After the car was put somewhere by hand, its body starts from there, at rest.</summary>
    static void SyncCarBody(CarController car)
    {
        var body = car.GetComponent<Rigidbody>();
        if (body is null) return;
        body.Teleport(car.Transform.Position, car.Transform.Rotation, true);
    }

    static void DisableKitMobileButtons(GameObject canvas)
    {
        var kit = canvas.GetComponent<ParkDrive.Engine.Vehicle.VehicleKitCanvas>();
        if (kit?.MobileButtons is not null) kit.MobileButtons.Enabled = false;
    }
}
