using JWorld = Jitter2.World;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ParkDrive.Engine.Input;

namespace ParkDrive.Engine.Physics;

using Input = ParkDrive.Engine.Input.Input;

// Contact and trigger tracking: this step's pairs against last step's, delivered as enter, stay and exit.
public sealed partial class PhysicsSystem
{
    // ---- collision and trigger messages --------------------------------------------------------

    struct PairRecord
    {
        public long Key;
        public Collider A, B;
        public int ContactStart, ContactCount;
        public Vector3 ImpulseOnB;
    }

    struct ContactRecord
    {
        public Vector3 Point;
        public Vector3 NormalAB;
        public float Separation;
    }

    enum MessageKind : byte { Enter, Stay, Exit }

    struct EventRecord
    {
        public MessageKind Kind;
        public bool Trigger;
        public bool Previous;
        public int Index;
    }

    static long PairKey(int a, int b) => ((long)a << 32) | (uint)b;

    static ref ContactData.Contact ContactAt(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    void CollectCollisions()
    {
        m_collisionCount = 0;
        m_contactCount = 0;
        for (int i = 0; i < m_rigidbodies.Count; i++)
        {
            var body = m_rigidbodies[i].m_body;
            if (body is null) continue;
            foreach (var arbiter in body.Contacts)
            {
                ref ContactData cd = ref arbiter.Handle.Data;
                uint mask = cd.UsageMask & ContactData.MaskContactAll;
                if (mask == 0) continue;
                if (!m_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !m_shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
                if (c1 == c2) continue;
                Collider a = c1.m_binding.Id < c2.m_binding.Id ? c1 : c2;
                Collider b = a == c1 ? c2 : c1;
                bool aOnBody1 = a.m_binding.Body == arbiter.Body1;
                Vector3 b1 = arbiter.Body1.Position.ToN(), b2 = arbiter.Body2.Position.ToN();

                if (m_collisionCount == m_collisions.Length) Array.Resize(ref m_collisions, m_collisions.Length * 2);
                ref var rec = ref m_collisions[m_collisionCount++];
                rec.Key = PairKey(a.m_binding.Id, b.m_binding.Id);
                rec.A = a;
                rec.B = b;
                rec.ContactStart = m_contactCount;
                rec.ContactCount = 0;
                rec.ImpulseOnB = Vector3.Zero;
                for (int k = 0; k < 4; k++)
                {
                    if ((mask & (1u << k)) == 0) continue;
                    ref var ct = ref ContactAt(ref cd, k);
                    Vector3 p1 = b1 + ct.RelativePosition1.ToN();
                    Vector3 p2 = b2 + ct.RelativePosition2.ToN();
                    Vector3 n = ct.Normal.ToN();
                    Vector3 nab = aOnBody1 ? n : -n;
                    Vector3 pa = aOnBody1 ? p1 : p2, pb = aOnBody1 ? p2 : p1;
                    if (m_contactCount == m_contacts.Length) Array.Resize(ref m_contacts, m_contacts.Length * 2);
                    ref var cr = ref m_contacts[m_contactCount++];
                    cr.Point = (p1 + p2) * 0.5f;
                    cr.NormalAB = nab;
                    cr.Separation = Vector3.Dot(pb - pa, nab);
                    rec.ContactCount++;
                    rec.ImpulseOnB += nab * ct.Impulse;
                }
            }
        }
        SortAndDedupe(m_collisions, ref m_collisionCount);
    }

    /// <summary>Numbers every trigger collection of every world, so a box kept from an earlier one is never taken for this one's.</summary>
    static long s_triggerPass;
    long m_triggerPass;

    /// <summary>
    /// The world box of a collider that moves with a body, computed once per trigger collection (nothing moves
    /// meanwhile, and the same collider is met from several triggers).
    /// </summary>
    OrientedBox MovingBox(BoxCollider c)
    {
        if (c.m_binding.StepBoxPass != m_triggerPass)
        {
            c.m_binding.StepBox = c.WorldBox;
            c.m_binding.StepBoxPass = m_triggerPass;
        }
        return c.m_binding.StepBox;
    }

    void CollectTriggers()
    {
        m_triggerPairCount = 0;
        m_triggerPass = Interlocked.Increment(ref s_triggerPass);
        var tree = m_world.DynamicTree;
        var nodes = tree.Nodes;
        FindMoving();
        // Triggers that move with a rigidbody look for everything they touch: the static proxies near them (kept
        // from a tree query over a roomier box until the trigger leaves it or a static collider changes) and the
        // moving ones, each compared as the tree query compares (the trigger's box against the box the tree holds).
        for (int i = 0; i < m_triggers.Count; i++)
        {
            var trig = m_triggers[i];
            if (trig.m_binding.Trigger is null || trig.m_binding.Attached is null) continue;
            JBoundingBox query = trig.m_binding.Trigger.Bounds;
            var near = trig.m_binding.NearStatics ??= new NearStatics();
            if (near.Version != m_staticVersion || !TriggerProxy.Inside(query, near.Room)) FindNearStatics(near, query);
            for (int k = 0; k < near.Count; k++)
            {
                var proxy = near.Proxies[k];
                if (Overlaps(nodes, proxy, query)) TestTriggerPair(trig, near.Owners[k]);
            }
            for (int k = 0; k < m_moving.Count; k++)
            {
                var other = m_moving[k];
                // Two moving triggers: the one created first reports the pair.
                if (other.m_binding.Trigger is not null && other.m_binding.Id < trig.m_binding.Id) continue;
                if (Overlaps(nodes, m_movingProxies[k], query)) TestTriggerPair(trig, other);
            }
        }
        // Static triggers are found from the moving colliders, which are few, and are few themselves: each pair's
        // boxes are compared as the tree would compare them (the query box against the box the tree holds).
        for (int i = 0; i < m_moving.Count; i++)
        {
            var c = m_moving[i];
            if (c.m_binding.Shape is null || c is not BoxCollider box) continue;
            Bounds aabb = MovingBox(box).Aabb;
            var query = new JBoundingBox(aabb.Min.ToJ(), aabb.Max.ToJ());
            for (int k = 0; k < m_triggers.Count; k++)
            {
                var trig = m_triggers[k];
                var proxy = trig.m_binding.Trigger;
                if (proxy is null || trig.m_binding.Attached is not null) continue;
                if (Overlaps(nodes, proxy, query)) TestTriggerPair(trig, c);
            }
        }
        SortAndDedupe(m_triggerPairs, ref m_triggerPairCount);
    }

    /// <summary>Whether a proxy's box in the tree meets the query box (what a tree query reports).</summary>
    static bool Overlaps(ReadOnlySpan<DynamicTree.Node> nodes, IDynamicTreeProxy proxy, in JBoundingBox query)
    {
        int n = proxy.NodePtr;
        return (uint)n < (uint)nodes.Length && !nodes[n].ExpandedBox.Disjoint(in query);
    }

    /// <summary>
    /// The colliders that move with a body and have a proxy in the tree: few, so they are compared directly
    /// instead of through tree queries. Found again only after a proxy joined or left the tree (which is also how a
    /// collider comes to move with a body or stops doing so), not by a scan of every collider each step.
    /// </summary>
    void FindMoving()
    {
        if (m_movingKnown && !m_topologyDirty) return;
        m_movingKnown = true;
        m_moving.Clear();
        m_movingProxies.Clear();
        m_movingRayShapes.Clear();
        for (int i = 0; i < m_colliders.Count; i++)
        {
            var c = m_colliders[i];
            if (c.m_binding.Attached is null || ProxyOf(c) is not { } proxy) continue;
            m_moving.Add(c);
            m_movingProxies.Add(proxy);
            m_movingRayShapes.Add(proxy as IRayCastable);
        }
    }

    static IDynamicTreeProxy? ProxyOf(Collider c) => (IDynamicTreeProxy?)c.m_binding.Shape ?? c.m_binding.Trigger;

    /// <summary>Room kept around a moving trigger's box when looking up the static proxies near it, in metres.</summary>
    const float NearRoom = 1f;

    void FindNearStatics(NearStatics near, in JBoundingBox query)
    {
        var room = new JVector(NearRoom, NearRoom, NearRoom);
        near.Room = new JBoundingBox(query.Min - room, query.Max + room);
        near.Version = m_staticVersion;
        near.Clear();
        m_sink.Count = 0;
        m_world.DynamicTree.Query(ref m_sink, in near.Room);
        for (int k = 0; k < m_sink.Count; k++)
        {
            var proxy = m_sink.Items[k];
            m_sink.Items[k] = null!;
            var owner = OwnerOf(proxy);
            if (owner is not null && owner.m_binding.Attached is null) near.Add(proxy, owner);
        }
    }

    void TestTriggerPair(Collider trig, Collider other)
    {
        if (other == trig || other.m_binding.System != this) return;
        var rbT = trig.m_binding.Attached;
        var rbO = other.m_binding.Attached;
        if (rbT is null && rbO is null) return; // two static volumes never report
        if (rbT is not null && rbT == rbO) return;
        if (!LayersCollide(trig.GameObject.Layer, other.GameObject.Layer)) return;
        OrientedBox ob = other.m_binding.Trigger is not null || rbO is null ? other.m_binding.WorldBox : MovingBox((BoxCollider)other);
        if (!OrientedBox.Overlaps(trig.m_binding.WorldBox, ob)) return;

        if (m_triggerPairCount == m_triggerPairs.Length) Array.Resize(ref m_triggerPairs, m_triggerPairs.Length * 2);
        ref var rec = ref m_triggerPairs[m_triggerPairCount++];
        Collider a = trig.m_binding.Id < other.m_binding.Id ? trig : other;
        Collider b = a == trig ? other : trig;
        rec.Key = PairKey(a.m_binding.Id, b.m_binding.Id);
        rec.A = a;
        rec.B = b;
        rec.ContactStart = 0;
        rec.ContactCount = 0;
        rec.ImpulseOnB = Vector3.Zero;
    }

    static void SortAndDedupe(PairRecord[] items, ref int count)
    {
        // Pairs mostly come in the same order every step: records (which hold references, so every copy costs)
        // move only when out of order or after a duplicate.
        for (int i = 1; i < count; i++)
        {
            if (items[i - 1].Key <= items[i].Key) continue;
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Key > x.Key) { items[j + 1] = items[j]; j--; }
            items[j + 1] = x;
        }
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            if (w > 0 && items[w - 1].Key == items[i].Key) continue;
            if (w != i) items[w] = items[i];
            w++;
        }
        for (int i = w; i < count; i++) items[i] = default;
        count = w;
    }

    bool IsAlive(in PairRecord p)
        => p.A.m_binding.System == this && p.B.m_binding.System == this && PairKey(p.A.m_binding.Id, p.B.m_binding.Id) == p.Key;

    void AddEvent(MessageKind kind, bool trigger, bool previous, int index)
    {
        if (m_eventCount == m_events.Length) Array.Resize(ref m_events, m_events.Length * 2);
        m_events[m_eventCount++] = new EventRecord { Kind = kind, Trigger = trigger, Previous = previous, Index = index };
    }

    void BuildEvents()
    {
        m_eventCount = 0;
        Diff(m_collisions, m_collisionCount, m_prevCollisions, m_prevCollisionCount, false);
        Diff(m_triggerPairs, m_triggerPairCount, m_prevTriggerPairs, m_prevTriggerPairCount, true);
    }

    void Diff(PairRecord[] cur, int curCount, PairRecord[] prev, int prevCount, bool trigger)
    {
        int i = 0, j = 0;
        while (i < curCount || j < prevCount)
        {
            if (j >= prevCount || (i < curCount && cur[i].Key < prev[j].Key)) { AddEvent(MessageKind.Enter, trigger, false, i); i++; }
            else if (i >= curCount || prev[j].Key < cur[i].Key)
            {
                if (IsAlive(prev[j])) AddEvent(MessageKind.Exit, trigger, true, j);
                j++;
            }
            else { AddEvent(MessageKind.Stay, trigger, false, i); i++; j++; }
        }
    }

    void DispatchEvents()
    {
        for (int e = 0; e < m_eventCount; e++)
        {
            var ev = m_events[e];
            PairRecord p = ev.Trigger
                ? (ev.Previous ? m_prevTriggerPairs[ev.Index] : m_triggerPairs[ev.Index])
                : (ev.Previous ? m_prevCollisions[ev.Index] : m_collisions[ev.Index]);
            if (ev.Trigger)
            {
                SendTrigger(ev.Kind, p.A, p.B);
                SendTrigger(ev.Kind, p.B, p.A);
            }
            else
            {
                SendCollision(ev.Kind, p, true);
                SendCollision(ev.Kind, p, false);
            }
        }
    }

    void SwapPairs()
    {
        (m_prevCollisions, m_collisions) = (m_collisions, m_prevCollisions);
        m_prevCollisionCount = m_collisionCount;
        Array.Clear(m_collisions, 0, m_collisionCount);
        m_collisionCount = 0;
        (m_prevTriggerPairs, m_triggerPairs) = (m_triggerPairs, m_prevTriggerPairs);
        m_prevTriggerPairCount = m_triggerPairCount;
        Array.Clear(m_triggerPairs, 0, m_triggerPairCount);
        m_triggerPairCount = 0;
        m_eventCount = 0;
    }

    void SendTrigger(MessageKind kind, Collider self, Collider other)
    {
        if (self.m_binding.System != this) return;
        if (kind == MessageKind.Stay && !WantsStay(self, FrameCalls.TriggerStay)) return;
        Deliver(self.GameObject, kind, true, other);
        var rb = self.m_binding.Attached;
        if (rb is not null && rb.GameObject != self.GameObject && self.m_binding.System == this) Deliver(rb.GameObject, kind, true, other);
    }

    /// <summary>Whether a behaviour on the object (or the body it is attached to) takes this stay message.</summary>
    static bool WantsStay(Collider self, FrameCalls call)
    {
        if (Takes(self.GameObject, call)) return true;
        var rb = self.m_binding.Attached;
        return rb is not null && rb.GameObject != self.GameObject && Takes(rb.GameObject, call);
    }

    static bool Takes(GameObject go, FrameCalls call) => (go.m_behaviourCalls & call) != 0;

    void SendCollision(MessageKind kind, in PairRecord p, bool selfIsA)
    {
        Collider self = selfIsA ? p.A : p.B;
        Collider other = selfIsA ? p.B : p.A;
        if (self.m_binding.System != this) return;
        if (kind == MessageKind.Stay && !WantsStay(self, FrameCalls.CollisionStay)) return;
        var col = m_collision;
        col.Collider = other;
        col.Rigidbody = other.m_binding.Attached;
        int n = kind == MessageKind.Exit ? 0 : Math.Min(p.ContactCount, col.m_contacts.Length);
        col.ContactCount = n;
        col.Impulse = kind == MessageKind.Exit ? Vector3.Zero : (selfIsA ? -p.ImpulseOnB : p.ImpulseOnB);
        for (int i = 0; i < n; i++)
        {
            ref readonly var cr = ref m_contacts[p.ContactStart + i];
            col.m_contacts[i] = new ContactPoint
            {
                Point = cr.Point,
                Normal = selfIsA ? -cr.NormalAB : cr.NormalAB,
                Separation = cr.Separation,
                ThisCollider = self,
                OtherCollider = other,
            };
        }
        Vector3 vSelf = self.m_binding.Attached?.Velocity ?? Vector3.Zero;
        Vector3 vOther = other.m_binding.Attached?.Velocity ?? Vector3.Zero;
        col.RelativeVelocity = vOther - vSelf;
        Deliver(self.GameObject, kind, false, other);
        var rb = self.m_binding.Attached;
        if (rb is not null && rb.GameObject != self.GameObject && self.m_binding.System == this) Deliver(rb.GameObject, kind, false, other);
    }

    void Deliver(GameObject go, MessageKind kind, bool trigger, Collider other)
    {
        if (!go.ActiveInHierarchy) return;
        // The object's live behaviours as they are now (what GetComponents gives, without its generic type test).
        m_targets.Clear();
        var only = kind != MessageKind.Stay ? FrameCalls.None : trigger ? FrameCalls.TriggerStay : FrameCalls.CollisionStay;
        for (int i = 0, n = go.ComponentCount; i < n; i++)
            if (go.ComponentAt(i) is Behaviour b && !b.m_destroyed && (only == FrameCalls.None || (b.m_frameCalls & only) != 0)) m_targets.Add(b);
        for (int i = 0; i < m_targets.Count; i++)
        {
            var b = m_targets[i];
            if (!b.IsActiveAndEnabled) continue;
            var span = World.AllocationWatch?.Begin() ?? default;
            try
            {
                if (trigger)
                {
                    if (kind == MessageKind.Enter) b.OnTriggerEnter(other);
                    else if (kind == MessageKind.Stay) b.OnTriggerStay(other);
                    else b.OnTriggerExit(other);
                }
                else
                {
                    if (kind == MessageKind.Enter) b.OnCollisionEnter(m_collision);
                    else if (kind == MessageKind.Stay) b.OnCollisionStay(m_collision);
                    else b.OnCollisionExit(m_collision);
                }
            }
            catch (Exception e)
            {
                Log.Error($"{b.GetType().Name} physics message on \"{b.Name}\" failed: {e}");
            }
            World.AllocationWatch?.End(span, b, trigger ? "trigger message" : "collision message");
        }
        m_targets.Clear();
    }
}
