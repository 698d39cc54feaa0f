using ParkDrive.Engine;

namespace GGame.Levels;

/// <summary>Spins at a fixed rate (degrees per second about x, y, z).</summary>
public sealed class RotateSample : Behaviour
{
    public Vector3 dir;

    protected override void Update()
    {
        Vector3 e = Transform.LocalEulerAngles + dir * Time.DeltaTime;
        Transform.LocalEulerAngles = new Vector3(e.X % 360f, e.Y % 360f, e.Z % 360f);
    }
}
