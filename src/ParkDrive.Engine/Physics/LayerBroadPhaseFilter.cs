/*
 * Decides whether two broad-phase proxies may form a pair, by looking up the collider behind each
 * and asking the physics system about the layers of their objects.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace ParkDrive.Engine.Physics;

/// <summary>Keeps contact pairs to layers that collide by the layer table.</summary>
internal sealed class LayerBroadPhaseFilter : IBroadPhaseFilter
{
    readonly PhysicsSystem m_system;
    public LayerBroadPhaseFilter(PhysicsSystem system) => m_system = system;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = PhysicsSystem.OwnerOf(proxyA);
        var b = PhysicsSystem.OwnerOf(proxyB);
        // The null tests come first, so a proxy with no owning collider is refused.
        return a is not null && b is not null && m_system.LayersCollide(a.GameObject.Layer, b.GameObject.Layer);
    }
}
