using ParkDrive.Engine;

namespace GGame.Levels;

/// <summary>A place a revived car is put back to.</summary>
public sealed class RevivePoint : Behaviour
{
    public bool ShowGizmos = true;
    public Color Color = Color.Green;
    public Vector3 Size = new(2.2f, 1.8f, 4.2f);
}
