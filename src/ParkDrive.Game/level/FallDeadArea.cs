using ParkDrive.Engine;
using ParkDrive.Engine.Physics;
using GGame.Vehicle;

namespace GGame.Levels;

/// <summary>The fall line of a level (its height); its trigger, when it has one, catches the car as well.</summary>
public sealed class FallDeadArea : Behaviour
{
    /// <summary>The area lies under a water surface (its parent's height): a fall splashes instead of raising dust.</summary>
    public bool Water;

    protected override void OnTriggerEnter(Collider other)
    {
        var car = other.GetComponent<CarController>();
        if (car is null) return;
        if (!car.IsFallDead)
        {
            var p = car.Transform.Position;
            if (Water && Transform.Parent is { } surface) p.Y = surface.Position.Y;
            car.ShowFall(p, Water);
        }
        car.OnFallDead();
    }
}
