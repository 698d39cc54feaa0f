/*
 * Mirrors rigidbodies and box colliders into the Jitter world and keeps each collider tied to the
 * right body. Registering only records an object and sets m_topologyDirty; EnsureTopology later
 * runs ResolveTopology, which pairs colliders with rigidbodies and rebuilds what changed through
 * DetachShape and AttachShape. Those changes set m_massDirty on the bodies concerned, and
 * UpdateMass clears it when it recomputes mass centre and inertia. Attaching and detaching also
 * bump m_staticVersion and reset m_movingKnown, so that the trigger code drops its cached lists. A
 * body's position is its centre of mass, not the transform's origin, so each pose written here
 * adds the rotated m_com.
 */
using JWorld = Jitter2.World;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ParkDrive.Engine.Physics;

// Bodies: registering rigidbodies and colliders, the topology between them, shapes and mass.
public sealed partial class PhysicsSystem
{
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
        // Provisional: without an explicit centre, the origin serves until UpdateMass has attached
        // shapes to weigh.
        rb.m_com = rb.CenterOfMassSet ? rb.ExplicitCenterOfMass : Vector3.Zero;
        var t = rb.Transform;
        body.Orientation = t.Rotation.ToJ();
        // With m_com (0, 0.5, 0), a transform at (10, 0, 0) turned 90 degrees about Z puts the
        // body at (9.5, 0, 0).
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

    /// <summary>
    /// Colliders on this body lose their shapes but stay registered; the dirty flag lets the next
    /// resolve tie them to a rigidbody further up or make them static. Detaching comes before
    /// m_body is cleared because DetachShape compares against it.
    /// </summary>
    internal void Unregister(Rigidbody rb)
    {
        if (rb.m_system != this) return;
        if (!m_disposed)
        {
            for (int i = 0; i < m_colliders.Count; i++)
            {
                var c = m_colliders[i];
                if (c.m_binding.Attached != rb) continue;
                DetachShape(c);
                c.m_binding.Attached = null;
            }
            rb.CacheVelocities();
            if (rb.m_body is not null) m_world.Remove(rb.m_body);
        }
        rb.m_body = null;
        rb.m_system = null;
        m_rigidbodies.Remove(rb);
        m_topologyDirty = true;
    }

    /// <summary>
    /// Builds no shape yet. With Shape and Trigger both null, ResolveTopology sees the collider as
    /// unbuilt and attaches it. Ids come from the same counter as rigidbodies, and contact pairs
    /// are ordered by them.
    /// </summary>
    internal void Register(Collider c)
    {
        if (m_disposed || c.m_binding.System == this) return;
        c.m_binding.System = this;
        c.m_binding.Id = m_nextId++;
        c.m_binding.Attached = null;
        m_colliders.Add(c);
        m_topologyDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.m_binding.System != this) return;
        var rb = c.m_binding.Attached;
        if (!m_disposed) DetachShape(c);
        // The remaining colliders now share the mass differently, though none of them changes
        // body, so the topology stays valid.
        if (rb is not null) rb.m_massDirty = true;
        m_colliders.RemoveReference(c);
        // Also makes IsAlive fail for pairs held from the last step, so a later diff queues no
        // exit for them.
        c.m_binding.System = null;
        c.m_binding.Attached = null;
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

    /// <summary>
    /// Tests registration in this world rather than Enabled, so a nearer rigidbody that is not
    /// registered here is passed over in favour of one higher up.
    /// </summary>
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
            // A new collider without a rigidbody has null on both sides of the comparison below,
            // so this flag is what gets it built. A box that was left out earlier also counts as
            // unbuilt and is tried again on each resolve.
            bool built = c.m_binding.Shape is not null || c.m_binding.Trigger is not null || !c.HasShape;
            if (rb == c.m_binding.Attached && built) continue;
            var old = c.m_binding.Attached;
            DetachShape(c);
            c.m_binding.Attached = rb;
            AttachShape(c);
            // Both bodies need new mass data: one loses the collider's volume, the other gains it.
            if (old is not null) old.m_massDirty = true;
            if (rb is not null) rb.m_massDirty = true;
        }
    }

    /// <summary>
    /// Leaves Attached alone, so callers change it afterwards; the test for a shared body needs the
    /// old value. With nothing attached, only the caches are invalidated.
    /// </summary>
    void DetachShape(Collider c)
    {
        // Any proxy leaving the tree (or changing from static to moving) sends moving triggers looking afresh.
        m_staticVersion++;
        m_movingKnown = false;
        if (c.m_binding.Trigger is not null)
        {
            m_world.DynamicTree.RemoveProxy(c.m_binding.Trigger);
            c.m_binding.Trigger = null;
            m_triggers.RemoveReference(c);
        }
        if (c.m_binding.Shape is not null)
        {
            m_shapeOwners.Remove(c.m_binding.Shape.ShapeId);
            // A static collider's own body goes along with its shape. On a rigidbody only the
            // shape goes, and Preserve leaves the mass data for UpdateMass to replace.
            if (c.m_binding.OwnsBody) { if (c.m_binding.Body is not null) m_world.Remove(c.m_binding.Body); }
            else if (c.m_binding.Body is not null && c.m_binding.Attached?.m_body == c.m_binding.Body) c.m_binding.Body.RemoveShape(c.m_binding.Shape, MassInertiaUpdateMode.Preserve);
            c.m_binding.Shape = null;
        }
        c.m_binding.Body = null;
        c.m_binding.OwnsBody = false;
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
        m_staticVersion++;
        m_movingKnown = false;
        var t = c.Transform;
        // Records the state this build is based on before any early return, so a collider that
        // ends up without a shape has it too.
        c.m_binding.ShapeDirty = false;
        c.m_binding.BuiltTrigger = c.IsTrigger;
        c.m_binding.BuiltVersion = t.Version;
        c.m_binding.BuiltScale = t.LossyScale;
        c.m_binding.BuiltLocalPosition = t.LocalPosition;
        c.m_binding.BuiltLocalRotation = t.LocalRotation;
        c.m_binding.BuiltLocalScale = t.LocalScale;
        if (c is not BoxCollider box) return;

        OrientedBox ob = box.WorldBox;
        c.m_binding.WorldBox = ob;
        if (!IsFinite(ob.Center) || !IsFinite(ob.Half) || !IsFinite(ob.Rotation))
        {
            Log.Warning($"Physics: collider on \"{c.Name}\" has a non-finite pose or size and is left out.");
            return;
        }
        // A trigger is only a proxy in the tree, with no body or shape, so it adds no mass and
        // overlaps are found by CollectTriggers.
        if (c.IsTrigger)
        {
            var proxy = new TriggerProxy(c);
            proxy.SetBox(ob);
            m_world.DynamicTree.AddProxy(proxy, false);
            c.m_binding.Trigger = proxy;
            m_triggers.Add(c);
            return;
        }

        // Keeps each side at least a millimetre: half sizes (1, 0, 1) give a box of (2, 0.001, 2).
        Vector3 full = Vector3.Max(ob.Half * 2f, new Vector3(1e-3f));
        var inner = new BoxShape(full.ToJ());
        var rb = c.m_binding.Attached;
        RigidBodyShape shape;
        // Without a rigidbody the collider gets a static body of its own, and the pose goes on
        // that body instead of the shape.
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
            c.m_binding.Body = body;
            c.m_binding.OwnsBody = true;
        }
        else
        {
            // Pose relative to the rigidbody's own origin and rotation; the centre-of-mass shift comes on top.
            var rt = rb.Transform;
            // The conjugate is the inverse for a unit rotation. For a body at (10, 0, 0) turned 90
            // degrees about Y, a box centred at (10, 0, -2) gets RelPosition (2, 0, 0).
            Quaternion inv = Quaternion.Conjugate(rt.Rotation);
            c.m_binding.RelPosition = Vector3.Transform(ob.Center - rt.Position, inv);
            c.m_binding.RelRotation = Quaternion.Normalize(inv * ob.Rotation);
            shape = new ColliderShape(c, inner, (c.m_binding.RelPosition - rb.m_com).ToJ(), c.m_binding.RelRotation.ToJMatrix());
            rb.m_body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.m_binding.Body = rb.m_body;
            c.m_binding.OwnsBody = false;
            rb.m_massDirty = true;
        }
        c.m_binding.Shape = shape;
        // CollectCollisions uses this map to get from the shape ids in a contact back to
        // colliders.
        m_shapeOwners[shape.ShapeId] = c;
    }

    /// <summary>
    /// Spreads the mass over the attached solid boxes by volume, as if of one density. The first
    /// pass finds the centre of mass, which the second needs for inertia and shape offsets.
    /// </summary>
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
            if (c.m_binding.Attached != rb || c.m_binding.Shape is null) continue;
            Vector3 s = c.m_binding.WorldBox.Half * 2f;
            // The minimum keeps the total above zero once any shape is attached, so the division
            // by it below is defined even for a flat box.
            float vol = MathF.Max(s.X * s.Y * s.Z, 1e-9f);
            totalVolume += vol;
            centroid += c.m_binding.RelPosition * vol;
        }
        // An explicit centre wins. Otherwise volumes 1 at x = 0 and 3 at x = 4 give 12 / 4 = 3.
        Vector3 com = rb.CenterOfMassSet ? rb.ExplicitCenterOfMass : totalVolume > 0f ? centroid / totalVolume : Vector3.Zero;

        // Inertia about the centre of mass: each box's own tensor turned into the body frame, plus the parallel-axis term.
        Matrix4x4 inertia = default;
        for (int i = 0; i < m_colliders.Count; i++)
        {
            var c = m_colliders[i];
            if (c.m_binding.Attached != rb || c.m_binding.Shape is not ColliderShape shape) continue;
            Vector3 s = c.m_binding.WorldBox.Half * 2f;
            float vol = MathF.Max(s.X * s.Y * s.Z, 1e-9f);
            float m = mass * vol / totalVolume;
            // Solid box about its own centre: m = 12 and sides (1, 2, 3) give (13, 10, 5).
            Vector3 d = new(m / 12f * (s.Y * s.Y + s.Z * s.Z), m / 12f * (s.X * s.X + s.Z * s.Z), m / 12f * (s.X * s.X + s.Y * s.Y));
            AddOuter(ref inertia, Vector3.Transform(Vector3.UnitX, c.m_binding.RelRotation), d.X);
            AddOuter(ref inertia, Vector3.Transform(Vector3.UnitY, c.m_binding.RelRotation), d.Y);
            AddOuter(ref inertia, Vector3.Transform(Vector3.UnitZ, c.m_binding.RelRotation), d.Z);
            Vector3 r = c.m_binding.RelPosition - com;
            float rr = r.LengthSquared();
            // Together with the negative outer product below, this adds m(|r|² I - r rᵀ): m = 2
            // and r = (3, 0, 0) add 18 to M22 and M33 and nothing to M11.
            inertia.M11 += m * rr; inertia.M22 += m * rr; inertia.M33 += m * rr;
            AddOuter(ref inertia, r, -m);
            // Shapes are placed relative to the centre of mass, so each offset must follow when it
            // moves.
            shape.Translation = (c.m_binding.RelPosition - com).ToJ();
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
        // Left at zero, the fourth diagonal entry would make the matrix singular; at 1, the upper
        // 3x3 part of the inverse is the inverse inertia.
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

        // The body's position means the centre of mass, so it shifts with it to keep the
        // transform's origin in place. The velocity is put back afterwards so that the shift does
        // not count as motion.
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

    /// <summary>
    /// Adds k times a aᵀ to the upper 3x3 part; a negative k subtracts. For a = (1, 2, 0) and k =
    /// 3, M11 gains 3, M12 and M21 gain 6, and M22 gains 12.
    /// </summary>
    static void AddOuter(ref Matrix4x4 m, Vector3 a, float k)
    {
        m.M11 += k * a.X * a.X; m.M12 += k * a.X * a.Y; m.M13 += k * a.X * a.Z;
        m.M21 += k * a.Y * a.X; m.M22 += k * a.Y * a.Y; m.M23 += k * a.Y * a.Z;
        m.M31 += k * a.Z * a.X; m.M32 += k * a.Z * a.Y; m.M33 += k * a.Z * a.Z;
    }

    /// <summary>
    /// Does nothing while the flag is clear, so many registrations in a row cost a single resolve.
    /// </summary>
    internal void EnsureTopology()
    {
        if (m_topologyDirty && !m_disposed) ResolveTopology();
    }

    /// <summary>
    /// Puts the body at the transform's pose while a non-kinematic body keeps its linear and
    /// angular velocity.
    /// </summary>
    internal void TeleportBody(Rigidbody rb)
    {
        var body = rb.m_body;
        if (body is null) return;
        var t = rb.Transform;
        if (!IsFinite(t.Position) || !IsFinite(t.Rotation))
        {
            Log.Warning($"Physics: \"{rb.Name}\" was moved to a non-finite pose; the move is ignored.");
            // Marks this version as dealt with even though the body stays where it was.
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
}
