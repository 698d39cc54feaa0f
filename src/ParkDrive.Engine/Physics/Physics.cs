/*
 * Forwards static calls to the PhysicsSystem of the current engine world, so game code can cast
 * rays, test overlaps and change settings without holding a reference to it. It keeps no state of
 * its own: gravity, the trigger setting and the ignored layer pairs are read from and written to
 * that system.
 */
namespace ParkDrive.Engine.Physics;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>Static access to the current world's physics.</summary>
public static class Physics
{
    /// <summary>
    /// -1 has all 32 bits set, one for each layer.
    /// </summary>
    public const int AllLayers = -1;
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    /// <summary>
    /// A mask with the value 4, not the layer number 2; don't pass it where a layer number is
    /// expected.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>
    /// Looked up on each use, so calls follow EngineWorld.Current when it changes; a reference kept
    /// by the caller would not.
    /// </summary>
    public static PhysicsSystem System => EngineWorld.Current.GetSystem<PhysicsSystem>();

    public static Vector3 Gravity { get => System.Gravity; set => System.Gravity = value; }

    /// <summary>
    /// Decides for queries that pass UseGlobal, which is the default of the methods below.
    /// </summary>
    public static bool QueriesHitTriggers { get => System.QueriesHitTriggers; set => System.QueriesHitTriggers = value; }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => System.IgnoreLayerCollision(layerA, layerB, ignore);
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => System.GetIgnoreLayerCollision(layerA, layerB);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => System.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The same cast with the hit discarded, for callers that only need a yes or no.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => System.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// The caller supplies the array, so it can be reused from one cast to the next.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => System.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, triggers);

    /// <summary>
    /// Unlike the ray casts, this defaults to AllLayers, so colliders on "Ignore Raycast" are
    /// included unless the caller passes a narrower mask. It takes half extents: a 2 metre cube is
    /// (1, 1, 1).
    /// </summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => System.OverlapBox(center, halfExtents, results, orientation, layerMask, triggers);

    /// <summary>Applies moved transforms and changed colliders to the world now (queries do this by themselves).</summary>
    public static void SyncTransforms() => System.SyncTransforms();
}
