using ParkDrive.Engine;

namespace GGame;

// Placeholder with the members other subsystems call; the level owner replaces this file.
public partial class Level : Behaviour
{
    public bool CheckFallDead(float y) => false;
    public CarSpawnPoint? GetCarSpawnPos() => null;
    public void OnMove() { }
}

public partial class CarSpawnPoint : Behaviour
{
    public float OffsetY = 0.5f;
    public Vector3 Position => Transform.Position + OffsetY * Vector3.UnitY;
    public Quaternion Rotation => Transform.Rotation;
}

public partial class RevivePoint : Behaviour { }
