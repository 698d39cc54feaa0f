/*
 * Advances the physics world by one fixed step and keeps transforms and Jitter2 bodies in
 * agreement on both sides of it. OnFixedStep syncs transforms to bodies, turns queued moves and
 * forces into velocities, runs the step handlers, solves in substeps and writes poses back, then
 * gathers pairs and delivers messages. Transform version numbers tie the halves together:
 * WriteBack records the version it produced, so the next SyncTransforms treats only a different
 * version as an outside move. SyncTransforms also runs outside the step, ahead of queries.
 */
using System.Diagnostics;
using JWorld = Jitter2.World;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ParkDrive.Engine.Physics;

// The step: transforms synced to bodies, pending motion, the solver, poses written back.
public sealed partial class PhysicsSystem
{
    // ---- syncing transforms to bodies ----------------------------------------------------------

    /// <summary>Makes the world match the transforms: moved objects, changed colliders, new or removed bodies.</summary>
    public void SyncTransforms()
    {
        if (m_disposed) return;
        if (m_topologyDirty) ResolveTopology();
        // A version other than the one WriteBack recorded means something else moved the
        // transform, so the body has to jump to it.
        for (int i = 0; i < m_rigidbodies.Count; i++)
        {
            var rb = m_rigidbodies[i];
            if (rb.Transform.Version != rb.m_writtenVersion) TeleportBody(rb);
        }
        for (int i = 0; i < m_colliders.Count; i++)
        {
            // Most colliders are unchanged and unmoved: that is told from the record without the call.
            var c = m_colliders[i];
            var b = c.m_binding;
            if (!b.ShapeDirty && c.IsTrigger == b.BuiltTrigger && c.Transform.Version == b.BuiltVersion) continue;
            SyncCollider(c);
        }
        // Mass comes last because SyncCollider marks it dirty when it rebuilds a shape on a body.
        for (int i = 0; i < m_rigidbodies.Count; i++)
        {
            var rb = m_rigidbodies[i];
            if (rb.m_massDirty) UpdateMass(rb);
        }
    }

    /// <summary>
    /// Picks the cheapest update that suffices: nothing, moving the existing proxy or body, or
    /// detaching and building the shape anew.
    /// </summary>
    void SyncCollider(Collider c)
    {
        if (!c.HasShape) return;
        var t = c.Transform;
        bool rebuild = c.m_binding.ShapeDirty || c.IsTrigger != c.m_binding.BuiltTrigger;
        // A built trigger that only changed its box is resized in place below (the camera's view volume does so
        // every frame; a rebuild would allocate a new proxy each time).
        bool resize = rebuild && c.m_binding.Trigger is not null && c.IsTrigger && c.m_binding.BuiltTrigger && IsFinite(((BoxCollider)c).WorldBox);
        if (resize) { c.m_binding.ShapeDirty = false; rebuild = false; }
        if (!rebuild && !resize && t.Version == c.m_binding.BuiltVersion) return;
        var rb = c.m_binding.Attached;
        if (!rebuild)
        {
            // Static colliders and triggers can be moved in place, so only a changed scale forces
            // a rebuild.
            if (rb is null || c.IsTrigger)
            {
                if (t.LossyScale != c.m_binding.BuiltScale) rebuild = true;
            }
            else if (c.GameObject != rb.GameObject)
            {
                // A child collider riding on its body gets a new version with every move, but its
                // shape only goes stale when its pose or scale relative to its parent changes.
                rebuild = t.LocalPosition != c.m_binding.BuiltLocalPosition || t.LocalRotation != c.m_binding.BuiltLocalRotation || t.LocalScale != c.m_binding.BuiltLocalScale;
            }
        }
        if (rebuild)
        {
            DetachShape(c);
            AttachShape(c);
            if (rb is not null) rb.m_massDirty = true;
            return;
        }
        c.m_binding.BuiltVersion = t.Version;
        if (c.m_binding.Trigger is not null)
        {
            c.m_binding.WorldBox = ((BoxCollider)c).WorldBox;
            if (c.m_binding.Trigger.SetBox(c.m_binding.WorldBox)) m_world.DynamicTree.Update(c.m_binding.Trigger);
            // A new static version makes moving triggers and wheel probes look up their static
            // neighbours again instead of using the kept list.
            if (rb is null) m_staticVersion++;
        }
        else if (c.m_binding.OwnsBody && c.m_binding.Body is not null)
        {
            m_staticVersion++;
            c.m_binding.WorldBox = ((BoxCollider)c).WorldBox;
            c.m_binding.Body.Position = c.m_binding.WorldBox.Center.ToJ();
            c.m_binding.Body.Orientation = c.m_binding.WorldBox.Rotation.ToJ();
        }
    }

    // ---- the step ------------------------------------------------------------------------------

    protected internal override void OnFixedStep(float dt)
    {
        if (m_disposed || dt <= 0f) return;
        var whole = Profile;
        var prof = whole is { TimeParts: true } ? whole : null;
        long bytes0 = whole is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        long start = whole is null ? 0 : Stopwatch.GetTimestamp(), t = start;
        // While this is set, ray casts and overlaps made by step handlers skip SyncTransforms.
        m_inStep = true;
        try
        {
            SyncTransforms();
            Mark(prof, PhysicsPhase.Sync, ref t);
            ApplyPendingMotion(dt);
            Mark(prof, PhysicsPhase.Motion, ref t);
            // The count is taken up front, so a handler added during the loop waits for the next
            // step; the second bound guards against handlers removing themselves.
            for (int i = 0, n = m_handlers.Count; i < n && i < m_handlers.Count; i++)
            {
                // One failing handler is logged and the others still run.
                try { m_handlers[i].OnPhysicsPreStep(dt); }
                catch (Exception e) { Log.Error($"Physics step handler {m_handlers[i].GetType().Name} failed: {e}"); }
            }
            Mark(prof, PhysicsPhase.Handlers, ref t);
            m_world.Gravity = m_gravity.ToJ();
            // At most 1/60 s per substep: dt 0.02 gives 1.2, so two substeps of 0.01. The small
            // subtraction keeps rounding from splitting a dt of exactly 1/60 in two.
            int sub = Math.Max(1, (int)MathF.Ceiling(dt / MaxStep - 1e-4f));
            float h = dt / sub;
            for (int i = 0; i < sub; i++) m_world.Step(h, false);
            m_pairSet?.Trim();
            Mark(prof, PhysicsPhase.Solver, ref t);
            WriteBack();
            Mark(prof, PhysicsPhase.WriteBack, ref t);
        }
        finally
        {
            m_inStep = false;
        }
        // Runs with the in-step flag already cleared, so queries made from message receivers sync
        // transforms first.
        CollectCollisions();
        Mark(prof, PhysicsPhase.Collisions, ref t);
        CollectTriggers();
        Mark(prof, PhysicsPhase.Triggers, ref t);
        BuildEvents();
        DispatchEvents();
        // This must follow dispatch, since events are built from the difference between this
        // step's pairs and the last step's.
        SwapPairs();
        StepCount++;
        if (whole is null) return;
        Mark(prof, PhysicsPhase.Messages, ref t);
        long end = prof is null ? Stopwatch.GetTimestamp() : t;
        whole.EndStep(end - start, GC.GetAllocatedBytesForCurrentThread() - bytes0);
    }

    /// <summary>Times the phase that ends now when a profile is set.</summary>
    static void Mark(PhysicsStepProfile? prof, PhysicsPhase phase, ref long t)
    {
        if (prof is null) return;
        long now = Stopwatch.GetTimestamp();
        prof.Add(phase, now - t);
        // Each phase starts where the previous one ended, so no time falls between them.
        t = now;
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
                    // A kinematic body is driven by the velocity that covers the distance in
                    // exactly one step: 0.1 m in 0.02 s is 5 m/s.
                    Vector3 v = (target - rb.Position) / dt;
                    Quaternion dq = Quaternion.Normalize(targetRot * Quaternion.Conjugate(rb.Rotation));
                    // A quaternion and its negative are the same rotation; a non-negative W
                    // selects the turn of at most 180 degrees.
                    if (dq.W < 0f) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
                    float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
                    // W is the cosine of half the angle and s its sine. A 90 degree turn has W
                    // 0.707, giving 1.571 rad, or 78.5 rad/s at dt 0.02. Near zero s the axis is
                    // undefined, so no spin is set.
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
                // Forces and impulses on a kinematic body are dropped, not saved for when it
                // becomes dynamic.
                rb.m_forceAcc = rb.m_torqueAcc = rb.m_linImpulseAcc = rb.m_angImpulseAcc = Vector3.Zero;
                continue;
            }
            // Forces act over the step and are scaled by dt; impulses already are momentum changes
            // and go in whole.
            Vector3 lin = rb.m_forceAcc * dt + rb.m_linImpulseAcc;
            Vector3 ang = rb.m_torqueAcc * dt + rb.m_angImpulseAcc;
            rb.m_forceAcc = rb.m_torqueAcc = rb.m_linImpulseAcc = rb.m_angImpulseAcc = Vector3.Zero;
            // Leaving here without a push lets a sleeping body stay asleep.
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
            // The velocity was meant for this step only; left in place, it would carry the body
            // past its target in the next one.
            if (rb.m_kinematicStepVelocity)
            {
                rb.m_kinematicStepVelocity = false;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            Vector3 p = body.Position.ToN();
            Quaternion q = body.Orientation.ToN();
            // One NaN or infinite component makes the whole sum non-finite, so a single test
            // covers all seven.
            if (!float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W))
            {
                Log.Error($"Physics: body of \"{rb.Name}\" blew up; put back at its last pose and stopped.");
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                // The transform has not been written yet, so it still holds the last good pose.
                TeleportBody(rb);
                continue;
            }
            var t = rb.Transform;
            if (rb.m_writtenVersion == t.Version && !body.IsActive) continue;
            // The body's position is its centre of mass; taking off the rotated offset gives the
            // object's origin.
            t.SetPositionAndRotation(p - Vector3.Transform(rb.m_com, q), q);
            rb.m_writtenVersion = t.Version;
        }
        // Triggers riding on moved bodies follow them before the overlap tests.
        for (int i = 0; i < m_triggers.Count; i++)
        {
            var c = m_triggers[i];
            if (c.Transform.Version == c.m_binding.BuiltVersion || c.m_binding.Trigger is null) continue;
            // A new scale needs a rebuild, which the next SyncTransforms does; until then the
            // trigger keeps its old box.
            if (c.Transform.LossyScale != c.m_binding.BuiltScale) { c.m_binding.ShapeDirty = true; continue; }
            c.m_binding.BuiltVersion = c.Transform.Version;
            c.m_binding.WorldBox = ((BoxCollider)c).WorldBox;
            if (c.m_binding.Trigger.SetBox(c.m_binding.WorldBox)) m_world.DynamicTree.Update(c.m_binding.Trigger);
            if (c.m_binding.Attached is null) m_staticVersion++;
        }
    }
}
