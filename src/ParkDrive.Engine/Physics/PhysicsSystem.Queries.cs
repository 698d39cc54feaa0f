using JWorld = Jitter2.World;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ParkDrive.Engine.Physics;

// Queries: ray casts, wheel rays and box overlaps against the broad-phase tree.
public sealed partial class PhysicsSystem
{
    // ---- queries -------------------------------------------------------------------------------

    struct RawHit
    {
        public Collider Collider;
        public float Distance;
        public Vector3 Normal;
    }

    internal static Collider? OwnerOf(IDynamicTreeProxy? proxy) => proxy switch
    {
        StaticBoxShape s => s.Owner,
        ColliderShape cs => cs.Owner,
        TriggerProxy tp => tp.Owner,
        _ => null,
    };

    // Triggers never pair up for contacts, and neither do two static boxes: keep them out of the pair list.
    bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        => a is not TriggerProxy && b is not TriggerProxy && !(a is StaticBoxShape && b is StaticBoxShape) && JWorld.DefaultDynamicTreeFilter(a, b);

    bool RayPreFilter(IDynamicTreeProxy proxy) => OwnerOf(proxy) is { } c && RayFilter(c);

    bool RayFilter(Collider c)
    {
        if (c.m_binding.System != this) return false;
        if ((m_rayMask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        if (c.m_binding.Trigger is not null && !m_rayTriggers) return false;
        if (m_rayIgnore is not null && c.m_binding.Attached == m_rayIgnore) return false;
        return true;
    }

    // A ray that starts inside a collider does not hit it (except wheel probes, which must see sunk ground).
    bool RayPostNearest(DynamicTree.RayCastResult r)
        => m_rayAcceptInside || r.Lambda > 0f || r.Normal.LengthSquared() > 0f;

    bool RayPostCollect(DynamicTree.RayCastResult r)
    {
        if (!RayPostNearest(r)) return false;
        var c = OwnerOf(r.Entity);
        if (c is null) return false;
        if (m_rawHitCount == m_rawHits.Length) Array.Resize(ref m_rawHits, m_rawHits.Length * 2);
        m_rawHits[m_rawHitCount++] = new RawHit { Collider = c, Distance = r.Lambda, Normal = r.Normal.ToN() };
        return false;
    }

    bool PrepareRay(ref Vector3 direction, ref float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!m_inStep) SyncTransforms();
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len) || !(maxDistance > 0f)) return false;
        direction /= len;
        if (!float.IsFinite(maxDistance)) maxDistance = 1e7f;
        m_rayMask = layerMask;
        m_rayTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        m_rayAcceptInside = false;
        m_rayIgnore = null;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (m_disposed || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        if (!PrepareRay(ref direction, ref maxDistance, layerMask, triggers)) return false;
        return CastNearest(origin, direction, maxDistance, out hit);
    }

    bool CastNearest(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        bool ok = m_world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, m_rayPre, m_rayPostNearest,
            out var proxy, out var normal, out float lambda);
        m_rayIgnore = null;
        if (!ok) return false;
        var c = OwnerOf(proxy);
        if (c is null) return false;
        hit = new RaycastHit(c, origin + direction * lambda, normal.ToN(), lambda);
        return true;
    }

    /// <summary>All hits along the ray, nearest first, into <paramref name="results"/>; returns how many were written.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (m_disposed || results is null || results.Length == 0 || !float.IsFinite(origin.X + origin.Y + origin.Z)) return 0;
        if (!PrepareRay(ref direction, ref maxDistance, layerMask, triggers)) return 0;
        m_rawHitCount = 0;
        m_world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, m_rayPre, m_rayPostCollect, out _, out _, out _);
        // Nearest first; ties keep creation order so the result is stable.
        for (int i = 1; i < m_rawHitCount; i++)
        {
            var x = m_rawHits[i];
            int j = i - 1;
            while (j >= 0 && (m_rawHits[j].Distance > x.Distance || (m_rawHits[j].Distance == x.Distance && m_rawHits[j].Collider.m_binding.Id > x.Collider.m_binding.Id)))
            {
                m_rawHits[j + 1] = m_rawHits[j];
                j--;
            }
            m_rawHits[j + 1] = x;
        }
        int n = Math.Min(m_rawHitCount, results.Length);
        for (int i = 0; i < n; i++)
        {
            var r = m_rawHits[i];
            results[i] = new RaycastHit(r.Collider, origin + direction * r.Distance, r.Normal, r.Distance);
        }
        Array.Clear(m_rawHits, 0, m_rawHitCount);
        m_rawHitCount = 0;
        return n;
    }

    /// <summary>The wheel's ground probe: skips its own car and triggers, sees ground it starts inside of.</summary>
    internal bool CastWheelRay(WheelCollider wheel, Vector3 origin, Vector3 direction, float length, out RaycastHit hit)
    {
        hit = default;
        if (m_disposed) return false;
        int mask = (int)m_layerCollisions[wheel.GameObject.Layer & 31];
        if (m_probing && m_probeBody == wheel.m_binding.Attached && m_probeMask == mask && CastProbes(origin, direction, length, out hit))
            return hit.Collider is not null;
        m_rayMask = mask;
        m_rayTriggers = false;
        m_rayAcceptInside = true;
        m_rayIgnore = wheel.m_binding.Attached;
        bool ok = CastNearest(origin, direction, length, out hit);
        m_rayAcceptInside = false;
        return ok;
    }

    // ---- wheel probes ----------------------------------------------------------------------------
    // A car's wheel rays all reach into the same small box under it. The shapes there that a wheel ray may hit
    // are found with one tree query and the wheel ray's filter, and each ray then tests only those, not the tree.

    IRayCastable[] m_probeShapes = new IRayCastable[16];
    Collider[] m_probeOwners = new Collider[16];
    int m_probeCount;
    Rigidbody? m_probeBody;
    int m_probeMask;
    bool m_probing;

    /// <summary>
    /// Finds what the rays of <paramref name="wheel"/>'s car can meet inside the box from <paramref name="min"/> to
    /// <paramref name="max"/> (which must hold every ray's whole length); <see cref="CastWheelRay"/> then tests only
    /// those, until <see cref="EndWheelProbes"/>. Nothing may move in between.
    /// </summary>
    internal void BeginWheelProbes(WheelCollider wheel, Vector3 min, Vector3 max)
    {
        EndWheelProbes();
        if (m_disposed || wheel.m_binding.Attached is null || !IsFinite(min) || !IsFinite(max)) return;
        var body = wheel.m_binding.Attached;
        m_rayMask = (int)m_layerCollisions[wheel.GameObject.Layer & 31];
        m_rayTriggers = false;
        m_rayIgnore = body;
        var query = new JBoundingBox(min.ToJ(), max.ToJ());
        if (m_inStep)
        {
            // Inside a step: the static proxies near the car are kept between steps (as for moving triggers) and
            // the moving ones compared directly; each is taken when its tree box meets the query box, as the tree
            // query would take it.
            FindMoving();
            var near = body.m_wheelNear ??= new NearStatics();
            if (near.Version != m_staticVersion || !TriggerProxy.Inside(query, near.Room)) FindNearStatics(near, query);
            var nodes = m_world.DynamicTree.Nodes;
            for (int k = 0; k < near.Count; k++)
                if (near.RayShapes[k] is { } shape && Overlaps(nodes, near.Proxies[k], query)) AddProbe(shape, near.Owners[k]);
            for (int k = 0; k < m_moving.Count; k++)
            {
                // The car's own colliders (the ray skips them) and triggers (wheel rays never take them) need no box test.
                var c = m_moving[k];
                if (c.m_binding.Attached == body || c.m_binding.Trigger is not null || m_movingRayShapes[k] is not { } shape) continue;
                if (Overlaps(nodes, m_movingProxies[k], query)) AddProbe(shape, c);
            }
        }
        else
        {
            m_sink.Count = 0;
            m_world.DynamicTree.Query(ref m_sink, in query);
            for (int k = 0; k < m_sink.Count; k++)
            {
                AddProbe(m_sink.Items[k]);
                m_sink.Items[k] = null!;
            }
        }
        m_probeMask = m_rayMask;
        m_probeBody = m_rayIgnore;
        m_rayIgnore = null;
        m_probing = true;
    }

    void AddProbe(IDynamicTreeProxy proxy)
    {
        if (proxy is IRayCastable shape && OwnerOf(proxy) is { } owner) AddProbe(shape, owner);
    }

    /// <summary>Takes a shape (a proxy owned by <paramref name="owner"/>) when the wheel ray's filter lets it through.</summary>
    void AddProbe(IRayCastable shape, Collider owner)
    {
        if (!RayFilter(owner)) return;
        if (m_probeCount == m_probeShapes.Length)
        {
            Array.Resize(ref m_probeShapes, m_probeCount * 2);
            Array.Resize(ref m_probeOwners, m_probeCount * 2);
        }
        m_probeShapes[m_probeCount] = shape;
        m_probeOwners[m_probeCount++] = owner;
    }

    internal void EndWheelProbes()
    {
        m_probing = false;
        m_probeBody = null;
        Array.Clear(m_probeShapes, 0, m_probeCount);
        Array.Clear(m_probeOwners, 0, m_probeCount);
        m_probeCount = 0;
    }

    /// <summary>
    /// The nearest probe shape the ray hits short of <paramref name="length"/>, tested as the tree's ray cast tests
    /// a shape (a wheel ray accepts every hit, even from inside); hit.Collider stays null on a miss. False when
    /// two hits (or a hit and the end of the ray) lie at exactly the same distance: which one the tree's walk
    /// would take is left to the tree.
    /// </summary>
    bool CastProbes(Vector3 origin, Vector3 direction, float length, out RaycastHit hit)
    {
        hit = default;
        JVector o = origin.ToJ(), d = direction.ToJ();
        float best = length;
        int found = -1;
        bool tie = false;
        JVector normal = default;
        for (int i = 0; i < m_probeCount; i++)
        {
            if (!m_probeShapes[i].RayCast(in o, in d, out JVector n, out float lambda)) continue;
            if (!(lambda < best))
            {
                tie |= lambda == best;
                continue;
            }
            best = lambda;
            found = i;
            normal = n;
            tie = false;
        }
        if (tie) return false;
        if (found >= 0) hit = new RaycastHit(m_probeOwners[found], origin + direction * best, normal.ToN(), best);
        return true;
    }

    /// <summary>Colliders overlapping a box, in creation order, into <paramref name="results"/>; returns how many were written.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (m_disposed || results is null || results.Length == 0) return 0;
        if (!m_inStep) SyncTransforms();
        bool hitTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        var box = new OrientedBox(center, Quaternion.Normalize(orientation), halfExtents);
        Bounds a = box.Aabb;
        var query = new JBoundingBox(a.Min.ToJ(), a.Max.ToJ());
        m_sink.Count = 0;
        m_world.DynamicTree.Query(ref m_sink, in query);
        int n = 0;
        for (int k = 0; k < m_sink.Count; k++)
        {
            var c = OwnerOf(m_sink.Items[k]);
            m_sink.Items[k] = null!;
            if (c is null || c.m_binding.System != this || n >= results.Length) continue;
            if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) continue;
            if (c.m_binding.Trigger is not null && !hitTriggers) continue;
            OrientedBox ob = c.m_binding.Trigger is not null || c.m_binding.Attached is null ? c.m_binding.WorldBox : ((BoxCollider)c).WorldBox;
            if (!OrientedBox.Overlaps(box, ob)) continue;
            results[n++] = c;
        }
        for (int i = 1; i < n; i++)
        {
            var x = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].m_binding.Id > x.m_binding.Id) { results[j + 1] = results[j]; j--; }
            results[j + 1] = x;
        }
        return n;
    }
}
