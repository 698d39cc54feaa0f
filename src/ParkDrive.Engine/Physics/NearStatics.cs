using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace ParkDrive.Engine.Physics;

/// <summary>
/// The static proxies (colliders on no rigidbody) whose tree boxes meet <see cref="Room"/>, a box around a moving
/// trigger, as of <see cref="Version"/> of the world's static colliders.
/// </summary>
internal sealed class NearStatics
{
    public IDynamicTreeProxy[] Proxies = new IDynamicTreeProxy[8];
    public Collider[] Owners = new Collider[8];
    /// <summary>Each proxy as a shape a ray can test, or null (found once here, not by a cast on every probe).</summary>
    public IRayCastable?[] RayShapes = new IRayCastable?[8];
    public int Count;
    public JBoundingBox Room;
    public int Version = -1;

    public void Add(IDynamicTreeProxy proxy, Collider owner)
    {
        if (Count == Proxies.Length)
        {
            Array.Resize(ref Proxies, Count * 2);
            Array.Resize(ref Owners, Count * 2);
            Array.Resize(ref RayShapes, Count * 2);
        }
        Proxies[Count] = proxy;
        RayShapes[Count] = proxy as IRayCastable;
        Owners[Count++] = owner;
    }

    public void Clear()
    {
        Array.Clear(Proxies, 0, Count);
        Array.Clear(Owners, 0, Count);
        Array.Clear(RayShapes, 0, Count);
        Count = 0;
    }
}
