/*
 * Gives a start pose: the object's own rotation, and its position raised by OffsetY along world Y,
 * 0.5 by default.
 */
using ParkDrive.Engine;

namespace GGame.Levels;

/// <summary>A place the car may start from.</summary>
public sealed class CarSpawnPoint : Behaviour
{
    public bool ShowGizmos = true;
    public Color Color = Color.Green;
    public Vector3 Size = new(2.2f, 1.8f, 4.2f);
    public float OffsetY = 0.5f;

    public Vector3 Position => Transform.Position + OffsetY * Vector3.UnitY;
    public Quaternion Rotation => Transform.Rotation;
}
