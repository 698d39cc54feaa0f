using JWorld = Jitter2.World;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ParkDrive.Engine;

/// <summary>Code that runs inside every physics step, after the bodies are synced and before the solver (the vehicle kit).</summary>
public interface IPhysicsStepHandler
{
    void OnPhysicsPreStep(float dt);
}

/// <summary>
/// The physics world of one engine world, over Jitter2. Steps once per fixed step on the main thread,
/// single-threaded and in deterministic solve mode, then writes body poses to the transforms and delivers
/// collision and trigger messages in a stable order (by collider creation order).
/// </summary>
public sealed class PhysicsSystem : EngineSystem
{
    /// <summary>Jitter2 asks for steps of at most 1/60 s; longer fixed steps are split.</summary>
    const float MaxStep = 1f / 60f;

    JWorld m_world = null!;
    PairSetSize? m_pairSet;
    bool m_disposed;
    bool m_inStep;
    bool m_topologyDirty;
    int m_nextId = 1;
    Vector3 m_gravity = new(0f, -9.81f, 0f);
    readonly uint[] m_layerCollisions = new uint[32];

    readonly List<Rigidbody> m_rigidbodies = new(64);
    readonly List<Collider> m_colliders = new(256);
    readonly List<Collider> m_triggers = new(32);
    readonly List<IPhysicsStepHandler> m_handlers = new(8);
    readonly Dictionary<ulong, Collider> m_shapeOwners = new(256);

    // Message bookkeeping: this step's pairs, last step's pairs, and the events between them.
    PairRecord[] m_collisions = new PairRecord[64], m_prevCollisions = new PairRecord[64];
    int m_collisionCount, m_prevCollisionCount;
    PairRecord[] m_triggerPairs = new PairRecord[64], m_prevTriggerPairs = new PairRecord[64];
    int m_triggerPairCount, m_prevTriggerPairCount;
    ContactRecord[] m_contacts = new ContactRecord[256];
    int m_contactCount;
    EventRecord[] m_events = new EventRecord[128];
    int m_eventCount;
    readonly Collision m_collision = new();
    readonly List<Behaviour> m_targets = new(16);
    ProxySink m_sink = new() { Items = new IDynamicTreeProxy[64] };

    // Ray cast state read by the cached filters.
    readonly DynamicTree.RayCastFilterPre m_rayPre;
    readonly DynamicTree.RayCastFilterPost m_rayPostNearest;
    readonly DynamicTree.RayCastFilterPost m_rayPostCollect;
    readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> m_treeFilter;
    int m_rayMask;
    bool m_rayTriggers;
    bool m_rayAcceptInside;
    Rigidbody? m_rayIgnore;
    RawHit[] m_rawHits = new RawHit[32];
    int m_rawHitCount;

    public PhysicsSystem()
    {
        m_rayPre = RayPreFilter;
        m_rayPostNearest = RayPostNearest;
        m_rayPostCollect = RayPostCollect;
        m_treeFilter = TreeFilter;
        Array.Fill(m_layerCollisions, uint.MaxValue);
    }

    /// <summary>Physics runs before the other systems' fixed-step work.</summary>
    public override int Order => -100;

    /// <summary>Raised once per fixed step after the messages were delivered (tests, tools).</summary>
    public int StepCount { get; private set; }

    public Vector3 Gravity
    {
        get => m_gravity;
        set { if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)) m_gravity = value; }
    }

    /// <summary>Whether ray casts see triggers when the caller does not say.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int RigidbodyCount => m_rigidbodies.Count;

    /// <summary>Slots and pairs of the broad phase's candidate-pair table (diagnostics and tests).</summary>
    public (int Slots, int Pairs) BroadPhasePairTable => m_pairSet?.Info ?? (0, 0);
    public int ColliderCount => m_colliders.Count;

    protected internal override void OnAttach()
    {
        m_world = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = m_gravity.ToJ(),
            BroadPhaseFilter = new LayerBroadPhaseFilter(this),
        };
        m_world.DynamicTree.Filter = m_treeFilter;
        // The tree's incremental re-balancing takes a proxy out and puts it back every step; with the few dozen
        // proxies of a level the insertion heuristic alone keeps the tree good, and that work was a tenth of
        // the step.
        m_world.DynamicTree.EnableAutomaticOptimization = false;
        m_pairSet = new PairSetSize(m_world.DynamicTree);
        m_pairSet.Trim();
    }

    protected internal override void OnShutdown()
    {
        if (m_disposed) return;
        m_disposed = true;
        foreach (var rb in m_rigidbodies) { rb.CacheVelocities(); rb.m_body = null; rb.m_system = null; }
        foreach (var c in m_colliders) { c.m_jbody = null; c.m_shape = null; c.m_trigger = null; c.m_system = null; c.m_attached = null; }
        m_rigidbodies.Clear();
        m_colliders.Clear();
        m_triggers.Clear();
        m_handlers.Clear();
        m_shapeOwners.Clear();
        m_world.Dispose();
    }

    // ---- layers ------------------------------------------------------------------------------

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31)
        {
            Log.Warning($"IgnoreLayerCollision: layers must be 0..31 (got {layerA}, {layerB}).");
            return;
        }
        if (ignore)
        {
            m_layerCollisions[layerA] &= ~(1u << layerB);
            m_layerCollisions[layerB] &= ~(1u << layerA);
        }
        else
        {
            m_layerCollisions[layerA] |= 1u << layerB;
            m_layerCollisions[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
        => (uint)layerA <= 31 && (uint)layerB <= 31 && (m_layerCollisions[layerA] & (1u << layerB)) == 0;

    internal bool LayersCollide(int a, int b) => (m_layerCollisions[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>The mask of layers that collide with <paramref name="layer"/>.</summary>
    public int GetLayerCollisionMask(int layer) => (int)m_layerCollisions[layer & 31];

    // ---- step handlers -----------------------------------------------------------------------

    public void AddStepHandler(IPhysicsStepHandler handler)
    {
        if (!m_handlers.Contains(handler)) m_handlers.Add(handler);
    }

    public void RemoveStepHandler(IPhysicsStepHandler handler) => m_handlers.Remove(handler);

    // ---- registration ------------------------------------------------------------------------

    internal void Register(Rigidbody rb)
    {
        if (m_disposed || rb.m_system == this) return;
        // Values set before the body existed carry over.
        Vector3 v0 = rb.Velocity, w0 = rb.AngularVelocity;
        rb.m_system = this;
        rb.m_id = m_nextId++;
        var body = m_world.CreateRigidBody();
        body.Tag = rb;
        rb.m_body = body;
        rb.m_com = rb.CenterOfMassSet ? rb.ExplicitCenterOfMass : Vector3.Zero;
        var t = rb.Transform;
        body.Orientation = t.Rotation.ToJ();
        body.Position = (t.Position + Vector3.Transform(rb.m_com, t.Rotation)).ToJ();
        rb.ApplySettingsToBody();
        body.SetMassInertia(rb.Mass);
        if (!rb.IsKinematic)
        {
            if (v0 != Vector3.Zero) body.Velocity = v0.ToJ();
            if (w0 != Vector3.Zero) body.AngularVelocity = w0.ToJ();
        }
        rb.m_writtenVersion = t.Version;
        rb.m_massDirty = true;
        m_rigidbodies.Add(rb);
        m_topologyDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.m_system != this) return;
        if (!m_disposed)
        {
            for (int i = 0; i < m_colliders.Count; i++)
            {
                var c = m_colliders[i];
                if (c.m_attached != rb) continue;
                DetachShape(c);
                c.m_attached = null;
            }
            rb.CacheVelocities();
            if (rb.m_body is not null) m_world.Remove(rb.m_body);
        }
        rb.m_body = null;
        rb.m_system = null;
        m_rigidbodies.Remove(rb);
        m_topologyDirty = true;
    }

    internal void Register(Collider c)
    {
        if (m_disposed || c.m_system == this) return;
        c.m_system = this;
        c.m_id = m_nextId++;
        c.m_attached = null;
        m_colliders.Add(c);
        m_topologyDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.m_system != this) return;
        var rb = c.m_attached;
        if (!m_disposed) DetachShape(c);
        if (rb is not null) rb.m_massDirty = true;
        m_colliders.Remove(c);
        c.m_system = null;
        c.m_attached = null;
    }

    /// <summary>The nearest enabled rigidbody on the collider's object or a parent (for colliders outside the world).</summary>
    internal static Rigidbody? FindRigidbodyFor(Collider c)
    {
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.Enabled) return rb;
        }
        return null;
    }

    Rigidbody? FindRegisteredRigidbody(Collider c)
    {
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.m_system == this) return rb;
        }
        return null;
    }

    void ResolveTopology()
    {
        m_topologyDirty = false;
        for (int i = 0; i < m_colliders.Count; i++)
        {
            var c = m_colliders[i];
            var rb = FindRegisteredRigidbody(c);
            bool built = c.m_shape is not null || c.m_trigger is not null || !c.HasShape;
            if (rb == c.m_attached && built) continue;
            var old = c.m_attached;
            DetachShape(c);
            c.m_attached = rb;
            AttachShape(c);
            if (old is not null) old.m_massDirty = true;
            if (rb is not null) rb.m_massDirty = true;
        }
    }

    void DetachShape(Collider c)
    {
        if (c.m_trigger is not null)
        {
            m_world.DynamicTree.RemoveProxy(c.m_trigger);
            c.m_trigger = null;
            m_triggers.Remove(c);
        }
        if (c.m_shape is not null)
        {
            m_shapeOwners.Remove(c.m_shape.ShapeId);
            if (c.m_ownsBody) { if (c.m_jbody is not null) m_world.Remove(c.m_jbody); }
            else if (c.m_jbody is not null && c.m_attached?.m_body == c.m_jbody) c.m_jbody.RemoveShape(c.m_shape, MassInertiaUpdateMode.Preserve);
            c.m_shape = null;
        }
        c.m_jbody = null;
        c.m_ownsBody = false;
    }

    void AttachShape(Collider c)
    {
        try { AttachShapeUnchecked(c); }
        catch (Exception e)
        {
            // Jitter refuses some boxes (non-finite, absurdly large); the collider then stays out of the world.
            Log.Error($"Physics: collider on \"{c.Name}\" could not join the world: {e.Message}");
            DetachShape(c);
        }
    }

    void AttachShapeUnchecked(Collider c)
    {
        var t = c.Transform;
        c.m_shapeDirty = false;
        c.m_builtTrigger = c.IsTrigger;
        c.m_builtVersion = t.Version;
        c.m_builtScale = t.LossyScale;
        c.m_builtLocalPosition = t.LocalPosition;
        c.m_builtLocalRotation = t.LocalRotation;
        c.m_builtLocalScale = t.LocalScale;
        if (c is not BoxCollider box) return;

        OrientedBox ob = box.WorldBox;
        c.m_worldBox = ob;
        if (!IsFinite(ob.Center) || !IsFinite(ob.Half) || !IsFinite(ob.Rotation))
        {
            Log.Warning($"Physics: collider on \"{c.Name}\" has a non-finite pose or size and is left out.");
            return;
        }
        if (c.IsTrigger)
        {
            var proxy = new TriggerProxy(c);
            proxy.SetBox(ob);
            m_world.DynamicTree.AddProxy(proxy, false);
            c.m_trigger = proxy;
            m_triggers.Add(c);
            return;
        }

        Vector3 full = Vector3.Max(ob.Half * 2f, new Vector3(1e-3f));
        var inner = new BoxShape(full.ToJ());
        var rb = c.m_attached;
        RigidBodyShape shape;
        if (rb?.m_body is null)
        {
            shape = new StaticBoxShape(c, full.ToJ());
            var body = m_world.CreateRigidBody();
            body.Tag = c;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            body.Position = ob.Center.ToJ();
            body.Orientation = ob.Rotation.ToJ();
            body.Friction = MathF.Max(0f, c.Friction);
            body.Restitution = Mathf.Clamp01(c.Bounciness);
            c.m_jbody = body;
            c.m_ownsBody = true;
        }
        else
        {
            // Pose relative to the rigidbody's own origin and rotation; the centre-of-mass shift comes on top.
            var rt = rb.Transform;
            Quaternion inv = Quaternion.Conjugate(rt.Rotation);
            c.m_relPosition = Vector3.Transform(ob.Center - rt.Position, inv);
            c.m_relRotation = Quaternion.Normalize(inv * ob.Rotation);
            shape = new ColliderShape(c, inner, (c.m_relPosition - rb.m_com).ToJ(), c.m_relRotation.ToJMatrix());
            rb.m_body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.m_jbody = rb.m_body;
            c.m_ownsBody = false;
            rb.m_massDirty = true;
        }
        c.m_shape = shape;
        m_shapeOwners[shape.ShapeId] = c;
    }

    void UpdateMass(Rigidbody rb)
    {
        rb.m_massDirty = false;
        var body = rb.m_body;
        if (body is null) return;
        float mass = rb.Mass;

        float totalVolume = 0f;
        Vector3 centroid = Vector3.Zero;
        for (int i = 0; i < m_colliders.Count; i++)
        {
            var c = m_colliders[i];
            if (c.m_attached != rb || c.m_shape is null) continue;
            Vector3 s = c.m_worldBox.Half * 2f;
            float vol = MathF.Max(s.X * s.Y * s.Z, 1e-9f);
            totalVolume += vol;
            centroid += c.m_relPosition * vol;
        }
        Vector3 com = rb.CenterOfMassSet ? rb.ExplicitCenterOfMass : totalVolume > 0f ? centroid / totalVolume : Vector3.Zero;

        // Inertia about the centre of mass: each box's own tensor turned into the body frame, plus the parallel-axis term.
        Matrix4x4 inertia = default;
        for (int i = 0; i < m_colliders.Count; i++)
        {
            var c = m_colliders[i];
            if (c.m_attached != rb || c.m_shape is not ColliderShape shape) continue;
            Vector3 s = c.m_worldBox.Half * 2f;
            float vol = MathF.Max(s.X * s.Y * s.Z, 1e-9f);
            float m = mass * vol / totalVolume;
            Vector3 d = new(m / 12f * (s.Y * s.Y + s.Z * s.Z), m / 12f * (s.X * s.X + s.Z * s.Z), m / 12f * (s.X * s.X + s.Y * s.Y));
            AddOuter(ref inertia, Vector3.Transform(Vector3.UnitX, c.m_relRotation), d.X);
            AddOuter(ref inertia, Vector3.Transform(Vector3.UnitY, c.m_relRotation), d.Y);
            AddOuter(ref inertia, Vector3.Transform(Vector3.UnitZ, c.m_relRotation), d.Z);
            Vector3 r = c.m_relPosition - com;
            float rr = r.LengthSquared();
            inertia.M11 += m * rr; inertia.M22 += m * rr; inertia.M33 += m * rr;
            AddOuter(ref inertia, r, -m);
            shape.Translation = (c.m_relPosition - com).ToJ();
        }
        if (totalVolume <= 0f)
        {
            float k = 0.1f * mass; // a solid ball of half a metre radius
            inertia.M11 = inertia.M22 = inertia.M33 = k;
        }
        float floor = 1e-4f * mass;
        inertia.M11 = MathF.Max(inertia.M11, floor);
        inertia.M22 = MathF.Max(inertia.M22, floor);
        inertia.M33 = MathF.Max(inertia.M33, floor);
        inertia.M44 = 1f;
        if (!Matrix4x4.Invert(inertia, out var invInertia))
        {
            inertia = Matrix4x4.CreateScale(0.1f * mass);
            Matrix4x4.Invert(inertia, out invInertia);
        }
        rb.m_inertiaLocal = inertia;
        rb.m_invInertiaLocal = invInertia;
        var j = new JSymmetricMatrix(inertia.M11, inertia.M12, inertia.M13, inertia.M22, inertia.M23, inertia.M33);
        try { body.SetMassInertia(in j, mass); }
        catch (ArgumentException e) { Log.Error($"Physics: mass of \"{rb.Name}\" rejected ({e.Message}); using a plain one."); body.SetMassInertia(mass); }

        if (com != rb.m_com)
        {
            rb.m_com = com;
            var t = rb.Transform;
            var v = body.Velocity;
            body.Position = (t.Position + Vector3.Transform(com, t.Rotation)).ToJ();
            if (!rb.IsKinematic) body.Velocity = v;
        }
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
    static bool IsFinite(in OrientedBox b) => IsFinite(b.Center) && IsFinite(b.Half) && IsFinite(b.Rotation);

    static void AddOuter(ref Matrix4x4 m, Vector3 a, float k)
    {
        m.M11 += k * a.X * a.X; m.M12 += k * a.X * a.Y; m.M13 += k * a.X * a.Z;
        m.M21 += k * a.Y * a.X; m.M22 += k * a.Y * a.Y; m.M23 += k * a.Y * a.Z;
        m.M31 += k * a.Z * a.X; m.M32 += k * a.Z * a.Y; m.M33 += k * a.Z * a.Z;
    }

    internal void EnsureTopology()
    {
        if (m_topologyDirty && !m_disposed) ResolveTopology();
    }

    internal void TeleportBody(Rigidbody rb)
    {
        var body = rb.m_body;
        if (body is null) return;
        var t = rb.Transform;
        if (!IsFinite(t.Position) || !IsFinite(t.Rotation))
        {
            Log.Warning($"Physics: \"{rb.Name}\" was moved to a non-finite pose; the move is ignored.");
            rb.m_writtenVersion = t.Version;
            return;
        }
        var v = body.Velocity;
        var w = body.AngularVelocity;
        body.Orientation = t.Rotation.ToJ();
        body.Position = (t.Position + Vector3.Transform(rb.m_com, t.Rotation)).ToJ();
        if (!rb.IsKinematic) { body.Velocity = v; body.AngularVelocity = w; }
        rb.m_writtenVersion = t.Version;
    }

    // ---- syncing transforms to bodies ----------------------------------------------------------

    /// <summary>Makes the world match the transforms: moved objects, changed colliders, new or removed bodies.</summary>
    public void SyncTransforms()
    {
        if (m_disposed) return;
        if (m_topologyDirty) ResolveTopology();
        for (int i = 0; i < m_rigidbodies.Count; i++)
        {
            var rb = m_rigidbodies[i];
            if (rb.Transform.Version != rb.m_writtenVersion) TeleportBody(rb);
        }
        for (int i = 0; i < m_colliders.Count; i++) SyncCollider(m_colliders[i]);
        for (int i = 0; i < m_rigidbodies.Count; i++)
        {
            var rb = m_rigidbodies[i];
            if (rb.m_massDirty) UpdateMass(rb);
        }
    }

    void SyncCollider(Collider c)
    {
        if (!c.HasShape) return;
        var t = c.Transform;
        bool rebuild = c.m_shapeDirty || c.IsTrigger != c.m_builtTrigger;
        // A built trigger that only changed its box is resized in place below (the camera's view volume does so
        // every frame; a rebuild would allocate a new proxy each time).
        bool resize = rebuild && c.m_trigger is not null && c.IsTrigger && c.m_builtTrigger && IsFinite(((BoxCollider)c).WorldBox);
        if (resize) { c.m_shapeDirty = false; rebuild = false; }
        if (!rebuild && !resize && t.Version == c.m_builtVersion) return;
        var rb = c.m_attached;
        if (!rebuild)
        {
            if (rb is null || c.IsTrigger)
            {
                if (t.LossyScale != c.m_builtScale) rebuild = true;
            }
            else if (c.GameObject != rb.GameObject)
            {
                rebuild = t.LocalPosition != c.m_builtLocalPosition || t.LocalRotation != c.m_builtLocalRotation || t.LocalScale != c.m_builtLocalScale;
            }
        }
        if (rebuild)
        {
            DetachShape(c);
            AttachShape(c);
            if (rb is not null) rb.m_massDirty = true;
            return;
        }
        c.m_builtVersion = t.Version;
        if (c.m_trigger is not null)
        {
            c.m_worldBox = ((BoxCollider)c).WorldBox;
            if (c.m_trigger.SetBox(c.m_worldBox)) m_world.DynamicTree.Update(c.m_trigger);
        }
        else if (c.m_ownsBody && c.m_jbody is not null)
        {
            c.m_worldBox = ((BoxCollider)c).WorldBox;
            c.m_jbody.Position = c.m_worldBox.Center.ToJ();
            c.m_jbody.Orientation = c.m_worldBox.Rotation.ToJ();
        }
    }

    // ---- the step ------------------------------------------------------------------------------

    protected internal override void OnFixedStep(float dt)
    {
        if (m_disposed || dt <= 0f) return;
        m_inStep = true;
        try
        {
            SyncTransforms();
            ApplyPendingMotion(dt);
            for (int i = 0, n = m_handlers.Count; i < n && i < m_handlers.Count; i++)
            {
                try { m_handlers[i].OnPhysicsPreStep(dt); }
                catch (Exception e) { Log.Error($"Physics step handler {m_handlers[i].GetType().Name} failed: {e}"); }
            }
            m_world.Gravity = m_gravity.ToJ();
            int sub = Math.Max(1, (int)MathF.Ceiling(dt / MaxStep - 1e-4f));
            float h = dt / sub;
            for (int i = 0; i < sub; i++) m_world.Step(h, false);
            m_pairSet?.Trim();
            WriteBack();
        }
        finally
        {
            m_inStep = false;
        }
        CollectCollisions();
        CollectTriggers();
        BuildEvents();
        DispatchEvents();
        SwapPairs();
        StepCount++;
    }

    void ApplyPendingMotion(float dt)
    {
        for (int i = 0; i < m_rigidbodies.Count; i++)
        {
            var rb = m_rigidbodies[i];
            var body = rb.m_body;
            if (body is null) continue;
            if (rb.m_hasMovePosition || rb.m_hasMoveRotation)
            {
                Vector3 target = rb.m_movePosition;
                Quaternion targetRot = rb.m_moveRotation;
                rb.m_hasMovePosition = rb.m_hasMoveRotation = false;
                if (rb.IsKinematic)
                {
                    Vector3 v = (target - rb.Position) / dt;
                    Quaternion dq = Quaternion.Normalize(targetRot * Quaternion.Conjugate(rb.Rotation));
                    if (dq.W < 0f) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
                    float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
                    Vector3 w = s > 1e-6f ? new Vector3(dq.X, dq.Y, dq.Z) / s * (2f * MathF.Acos(Mathf.Clamp(dq.W, -1f, 1f)) / dt) : Vector3.Zero;
                    // The body turns about its centre of mass, so the origin's travel needs the lever arm taken out.
                    Vector3 arm = Vector3.Transform(rb.m_com, rb.Rotation);
                    body.Velocity = (v + Vector3.Cross(w, arm)).ToJ();
                    body.AngularVelocity = w.ToJ();
                    rb.m_kinematicStepVelocity = true;
                }
                else
                {
                    rb.Transform.SetPositionAndRotation(target, targetRot);
                    TeleportBody(rb);
                }
            }
            if (rb.IsKinematic)
            {
                rb.m_forceAcc = rb.m_torqueAcc = rb.m_linImpulseAcc = rb.m_angImpulseAcc = Vector3.Zero;
                continue;
            }
            Vector3 lin = rb.m_forceAcc * dt + rb.m_linImpulseAcc;
            Vector3 ang = rb.m_torqueAcc * dt + rb.m_angImpulseAcc;
            rb.m_forceAcc = rb.m_torqueAcc = rb.m_linImpulseAcc = rb.m_angImpulseAcc = Vector3.Zero;
            if (lin == Vector3.Zero && ang == Vector3.Zero) continue;
            if (!body.IsActive) body.SetActivationState(true);
            body.Velocity = (body.Velocity.ToN() + lin / rb.Mass).ToJ();
            body.AngularVelocity = (body.AngularVelocity.ToN() + rb.ApplyInverseInertia(ang)).ToJ();
        }
    }

    void WriteBack()
    {
        for (int i = 0; i < m_rigidbodies.Count; i++)
        {
            var rb = m_rigidbodies[i];
            var body = rb.m_body;
            if (body is null) continue;
            if (rb.m_kinematicStepVelocity)
            {
                rb.m_kinematicStepVelocity = false;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            Vector3 p = body.Position.ToN();
            Quaternion q = body.Orientation.ToN();
            if (!float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W))
            {
                Log.Error($"Physics: body of \"{rb.Name}\" blew up; put back at its last pose and stopped.");
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                TeleportBody(rb);
                continue;
            }
            var t = rb.Transform;
            if (rb.m_writtenVersion == t.Version && !body.IsActive) continue;
            t.SetPositionAndRotation(p - Vector3.Transform(rb.m_com, q), q);
            rb.m_writtenVersion = t.Version;
        }
        // Triggers riding on moved bodies follow them before the overlap tests.
        for (int i = 0; i < m_triggers.Count; i++)
        {
            var c = m_triggers[i];
            if (c.Transform.Version == c.m_builtVersion || c.m_trigger is null) continue;
            if (c.Transform.LossyScale != c.m_builtScale) { c.m_shapeDirty = true; continue; }
            c.m_builtVersion = c.Transform.Version;
            c.m_worldBox = ((BoxCollider)c).WorldBox;
            if (c.m_trigger.SetBox(c.m_worldBox)) m_world.DynamicTree.Update(c.m_trigger);
        }
    }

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
                Collider a = c1.m_id < c2.m_id ? c1 : c2;
                Collider b = a == c1 ? c2 : c1;
                bool aOnBody1 = a.m_jbody == arbiter.Body1;
                Vector3 b1 = arbiter.Body1.Position.ToN(), b2 = arbiter.Body2.Position.ToN();

                if (m_collisionCount == m_collisions.Length) Array.Resize(ref m_collisions, m_collisions.Length * 2);
                ref var rec = ref m_collisions[m_collisionCount++];
                rec.Key = PairKey(a.m_id, b.m_id);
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

    void CollectTriggers()
    {
        m_triggerPairCount = 0;
        var tree = m_world.DynamicTree;
        // Triggers that move with a rigidbody look for everything they touch.
        for (int i = 0; i < m_triggers.Count; i++)
        {
            var trig = m_triggers[i];
            if (trig.m_trigger is null || trig.m_attached is null) continue;
            JBoundingBox query = trig.m_trigger.Bounds;
            m_sink.Count = 0;
            tree.Query(ref m_sink, in query);
            for (int k = 0; k < m_sink.Count; k++)
            {
                var other = OwnerOf(m_sink.Items[k]);
                m_sink.Items[k] = null!;
                // Two moving triggers: the one created first reports the pair.
                if (other is null || (other.m_trigger is not null && other.m_attached is not null && other.m_id < trig.m_id)) continue;
                TestTriggerPair(trig, other);
            }
        }
        // Static triggers are found from the moving colliders, which are few.
        for (int i = 0; i < m_colliders.Count; i++)
        {
            var c = m_colliders[i];
            if (c.m_attached is null || c.m_shape is null || c is not BoxCollider box) continue;
            Bounds aabb = box.WorldBox.Aabb;
            var query = new JBoundingBox(aabb.Min.ToJ(), aabb.Max.ToJ());
            m_sink.Count = 0;
            tree.Query(ref m_sink, in query);
            for (int k = 0; k < m_sink.Count; k++)
            {
                var proxy = m_sink.Items[k];
                m_sink.Items[k] = null!;
                if (proxy is TriggerProxy tp && tp.Owner.m_attached is null) TestTriggerPair(tp.Owner, c);
            }
        }
        SortAndDedupe(m_triggerPairs, ref m_triggerPairCount);
    }

    void TestTriggerPair(Collider trig, Collider other)
    {
        if (other == trig || other.m_system != this) return;
        var rbT = trig.m_attached;
        var rbO = other.m_attached;
        if (rbT is null && rbO is null) return; // two static volumes never report
        if (rbT is not null && rbT == rbO) return;
        if (!LayersCollide(trig.GameObject.Layer, other.GameObject.Layer)) return;
        OrientedBox ob = other.m_trigger is not null || rbO is null ? other.m_worldBox : ((BoxCollider)other).WorldBox;
        if (!OrientedBox.Overlaps(trig.m_worldBox, ob)) return;

        if (m_triggerPairCount == m_triggerPairs.Length) Array.Resize(ref m_triggerPairs, m_triggerPairs.Length * 2);
        ref var rec = ref m_triggerPairs[m_triggerPairCount++];
        Collider a = trig.m_id < other.m_id ? trig : other;
        Collider b = a == trig ? other : trig;
        rec.Key = PairKey(a.m_id, b.m_id);
        rec.A = a;
        rec.B = b;
        rec.ContactStart = 0;
        rec.ContactCount = 0;
        rec.ImpulseOnB = Vector3.Zero;
    }

    static void SortAndDedupe(PairRecord[] items, ref int count)
    {
        for (int i = 1; i < count; i++)
        {
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Key > x.Key) { items[j + 1] = items[j]; j--; }
            items[j + 1] = x;
        }
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            if (w > 0 && items[w - 1].Key == items[i].Key) continue;
            items[w++] = items[i];
        }
        for (int i = w; i < count; i++) items[i] = default;
        count = w;
    }

    bool IsAlive(in PairRecord p)
        => p.A.m_system == this && p.B.m_system == this && PairKey(p.A.m_id, p.B.m_id) == p.Key;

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
        if (self.m_system != this) return;
        Deliver(self.GameObject, kind, true, other);
        var rb = self.m_attached;
        if (rb is not null && rb.GameObject != self.GameObject && self.m_system == this) Deliver(rb.GameObject, kind, true, other);
    }

    void SendCollision(MessageKind kind, in PairRecord p, bool selfIsA)
    {
        Collider self = selfIsA ? p.A : p.B;
        Collider other = selfIsA ? p.B : p.A;
        if (self.m_system != this) return;
        var col = m_collision;
        col.Collider = other;
        col.Rigidbody = other.m_attached;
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
        Vector3 vSelf = self.m_attached?.Velocity ?? Vector3.Zero;
        Vector3 vOther = other.m_attached?.Velocity ?? Vector3.Zero;
        col.RelativeVelocity = vOther - vSelf;
        Deliver(self.GameObject, kind, false, other);
        var rb = self.m_attached;
        if (rb is not null && rb.GameObject != self.GameObject && self.m_system == this) Deliver(rb.GameObject, kind, false, other);
    }

    void Deliver(GameObject go, MessageKind kind, bool trigger, Collider other)
    {
        if (!go.ActiveInHierarchy) return;
        // The object's live behaviours as they are now (what GetComponents gives, without its generic type test).
        m_targets.Clear();
        for (int i = 0, n = go.ComponentCount; i < n; i++)
            if (go.ComponentAt(i) is Behaviour b && !b.m_destroyed) m_targets.Add(b);
        for (int i = 0; i < m_targets.Count; i++)
        {
            var b = m_targets[i];
            if (!b.IsActiveAndEnabled) continue;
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
        }
        m_targets.Clear();
    }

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

    bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        if (c is null || c.m_system != this) return false;
        if ((m_rayMask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        if (c.m_trigger is not null && !m_rayTriggers) return false;
        if (m_rayIgnore is not null && c.m_attached == m_rayIgnore) return false;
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
            while (j >= 0 && (m_rawHits[j].Distance > x.Distance || (m_rawHits[j].Distance == x.Distance && m_rawHits[j].Collider.m_id > x.Collider.m_id)))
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
        m_rayMask = (int)m_layerCollisions[wheel.GameObject.Layer & 31];
        m_rayTriggers = false;
        m_rayAcceptInside = true;
        m_rayIgnore = wheel.m_attached;
        bool ok = CastNearest(origin, direction, length, out hit);
        m_rayAcceptInside = false;
        return ok;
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
            if (c is null || c.m_system != this || n >= results.Length) continue;
            if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) continue;
            if (c.m_trigger is not null && !hitTriggers) continue;
            OrientedBox ob = c.m_trigger is not null || c.m_attached is null ? c.m_worldBox : ((BoxCollider)c).WorldBox;
            if (!OrientedBox.Overlaps(box, ob)) continue;
            results[n++] = c;
        }
        for (int i = 1; i < n; i++)
        {
            var x = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].m_id > x.m_id) { results[j + 1] = results[j]; j--; }
            results[j + 1] = x;
        }
        return n;
    }
}
