using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace ParkDrive.Engine.Physics;

/// <summary>A static collider's box: its own static body sits at the box centre, so the plain box (with its exact ray test) serves.</summary>
internal sealed class StaticBoxShape : BoxShape
{
    public readonly Collider Owner;

    public StaticBoxShape(Collider owner, JVector size) : base(size)
    {
        Owner = owner;
    }
}
