using ParkDrive.Engine.Physics;

namespace GGame.Levels;

public static class Util
{
    /// <summary>The first contact point of a collision, or the default when it has none.</summary>
    public static Vector3 GetContactPoint(Collision collision, Vector3 defaultPos)
        => collision.ContactCount > 0 ? collision.GetContact(0).Point : defaultPos;
}
