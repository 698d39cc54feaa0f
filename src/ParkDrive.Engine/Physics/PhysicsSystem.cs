using JWorld = Jitter2.World;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ParkDrive.Engine.Physics;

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
public sealed partial class PhysicsSystem : EngineSystem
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
    // This step's colliders on rigidbodies that have a proxy in the tree (trigger collection).
    readonly List<Collider> m_moving = new(16);
    // The tree proxy of each of m_moving, and that proxy as a ray shape (or null), in the same order.
    readonly List<IDynamicTreeProxy> m_movingProxies = new(16);
    readonly List<IRayCastable?> m_movingRayShapes = new(16);
    // Cleared by every proxy that joins or leaves the tree, the only ways the set can change.
    bool m_movingKnown;
    // Moves on whenever a static collider's proxy appears, goes or moves: moving triggers then look up their
    // static neighbours afresh.
    int m_staticVersion;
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

    /// <summary>While set, every step's parts are timed into it (benchmarks).</summary>
    public PhysicsStepProfile? Profile { get; set; }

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
        foreach (var c in m_colliders) { c.m_binding.Body = null; c.m_binding.Shape = null; c.m_binding.Trigger = null; c.m_binding.System = null; c.m_binding.Attached = null; }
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
}
