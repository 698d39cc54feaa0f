/*
 * Runs the physics system in a headless game host and checks resting bodies, collision and trigger
 * messages, ray casts and collider geometry. Each test makes its own PhysicsFixture, which owns
 * the host and a temporary data directory and removes both when disposed. A test places boxes
 * through the fixture, adds a MessageProbe where it needs to hear messages, advances time with
 * Steps or RunSeconds, and then reads the bodies or the probe. Time moves in those calls alone, at
 * about 60 physics steps a second, which is where the expected step counts come from. Queries may
 * be made without a step in between.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Physics;

namespace ParkDrive.Engine.Tests;

using Physics = ParkDrive.Engine.Physics.Physics;

/// <summary>A headless world with helpers to put boxes in it.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    /// <summary>
    /// Differs from the default layer 0 of the other boxes, so a test can tell the ground by its
    /// layer or switch off collisions with it.
    /// </summary>
    public const int GroundLayer = 8;
    readonly string m_dir;
    public GameHost Host { get; }

    public PhysicsFixture()
    {
        // The Guid gives each fixture a directory of its own, so fixtures alive at the same time
        // do not share data.
        m_dir = Path.Combine(Path.GetTempPath(), "pd-phys-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HostOptions { World = new WorldOptions { DataDir = m_dir, Seed = 1 } });
    }

    /// <summary>
    /// Looks the system up on each access. In the tests f.Physics is this instance, while a bare
    /// Physics is the static class named by the using alias above.
    /// </summary>
    public PhysicsSystem Physics => Host.World.GetSystem<PhysicsSystem>();

    /// <summary>
    /// Makes a collider without a Rigidbody, which is what makes it static. Size holds full edge
    /// lengths: a box 0.5 deep at z = 2 has its face at 1.75. No build scope is open here, so Size
    /// and IsTrigger are set on a collider that is already in place.
    /// </summary>
    public BoxCollider StaticBox(string name, Vector3 center, Vector3 size, int layer = 0, Quaternion? rotation = null, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetPositionAndRotation(center, rotation ?? Quaternion.Identity);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>
    /// The slab is 1 m thick and centred at y = -0.5, which puts its top at y = 0. A unit box at
    /// rest therefore has its centre at 0.5, the number behind most height checks below.
    /// </summary>
    public BoxCollider Ground(float size = 100f) => StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(size, 1f, size), GroundLayer);

    public Rigidbody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 10f, bool kinematic = false, int layer = 0)
    {
        // Held until the method returns, so the body and its collider wake together, with mass,
        // kinematic flag and size already set.
        using var _ = Host.World.BeginBuild();
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return rb;
    }

    /// <summary>A trigger box on a kinematic body, with a probe hearing its messages.</summary>
    public (BoxCollider Volume, MessageProbe Probe) KinematicTrigger(string name)
    {
        using var _ = Host.World.BeginBuild();
        var go = new GameObject(name);
        // The body is needed for the trigger to hear static colliders, since two colliders without
        // a body never report each other. Being kinematic, it stays where the test puts it.
        go.AddComponent<Rigidbody>().IsKinematic = true;
        var volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        return (volume, go.AddComponent<MessageProbe>());
    }

    public void Steps(int n) => Host.Step(n);

    public void Dispose()
    {
        // The host goes first, so it has finished with the directory before the delete. A failed
        // delete is swallowed, because leftover files should not fail a test.
        Host.Dispose();
        try { Directory.Delete(m_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Counts physics messages and keeps the last collision's data.</summary>
internal sealed class MessageProbe : Behaviour
{
    /// <summary>
    /// Plain counts of messages received. Stay messages arrive once per step, so their counts
    /// double as a measure of how long a contact lasted.
    /// </summary>
    public int CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit;
    /// <summary>
    /// Holds enter and exit messages in order, as "CE:", "CX:", "TE:" or "TX:" plus the other
    /// collider's name. Stays are left out, so a test can compare the whole list.
    /// </summary>
    public readonly List<string> Log = new();
    /// <summary>
    /// Set by both kinds of enter and left alone by exits, so it still names the other side after a
    /// contact has ended.
    /// </summary>
    public Collider? LastOther;
    public Vector3 EnterImpulse;
    public ContactPoint[] EnterContacts = [];
    public int EnterContactCount;
    /// <summary>
    /// Stays at -1, which is no valid layer, until a collision enter arrives.
    /// </summary>
    public int OtherLayer = -1;

    protected internal override void OnCollisionEnter(Collision c)
    {
        CollisionEnter++;
        Log.Add("CE:" + c.Collider.Name);
        LastOther = c.Collider;
        EnterImpulse = c.Impulse;
        EnterContactCount = c.ContactCount;
        // Sized to the exact count and filled from the message, so the test can look at the
        // contacts after the step is over.
        EnterContacts = new ContactPoint[c.ContactCount];
        c.GetContacts(EnterContacts);
        OtherLayer = c.GameObject.Layer;
    }

    protected internal override void OnCollisionStay(Collision c) { CollisionStay++; }
    protected internal override void OnCollisionExit(Collision c) { CollisionExit++; Log.Add("CX:" + c.Collider.Name); }
    protected internal override void OnTriggerEnter(Collider other) { TriggerEnter++; LastOther = other; Log.Add("TE:" + other.Name); }
    protected internal override void OnTriggerStay(Collider other) { TriggerStay++; }
    protected internal override void OnTriggerExit(Collider other) { TriggerExit++; Log.Add("TX:" + other.Name); }
}

public class PhysicsTests
{
    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_ground_and_the_transform_follows()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // The underside starts 2.5 m above the ground and lands after about 0.7 s, which leaves
        // more than two seconds to settle.
        var box = f.DynamicBox("Box", new Vector3(1, 3, 2), Vector3.One);
        f.Host.RunSeconds(3f);
        var p = box.Transform.Position;
        Assert.InRange(p.Y, 0.47f, 0.52f);
        Assert.Equal(1f, p.X, 2);
        Assert.Equal(2f, p.Z, 2);
        Assert.True(box.Velocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(0f, 0f)]
    public void Gravity_per_body_scales_the_fall(float scale, float expectedRatio)
    {
        using var f = new PhysicsFixture();
        var free = f.DynamicBox("Free", new Vector3(0, 100, 0), Vector3.One);
        var custom = f.DynamicBox("Custom", new Vector3(5, 100, 0), Vector3.One);
        // With built-in gravity off, the force from ScaledGravity is the body's only pull, so
        // Scale alone sets its fall.
        custom.UseGravity = false;
        custom.GameObject.AddComponent<ScaledGravity>().Scale = scale;
        f.Host.RunSeconds(1f);
        float dropFree = 100f - free.Position.Y;
        float dropCustom = 100f - custom.Position.Y;
        // Half of 9.81 times one second squared is 4.9 m; the range leaves room for the error of
        // stepping.
        Assert.InRange(dropFree, 4.5f, 5.3f);
        // Dividing the two drops cancels the stepping error they share, so the ratio can be held
        // to two decimals. At scale 0 the body must not move at all.
        Assert.Equal(expectedRatio, dropCustom / dropFree, 2);
    }

    /// <summary>
    /// Acceleration mode leaves mass out of the result. The 9.81 has to match the world's own
    /// gravity for scale 1 to give a ratio of 1.
    /// </summary>
    sealed class ScaledGravity : Behaviour
    {
        public float Scale = 1f;
        protected internal override void FixedUpdate()
            => GetComponent<Rigidbody>()!.AddForce(new Vector3(0, -9.81f * Scale, 0), ForceMode.Acceleration);
    }

    [Fact]
    public void Landing_gives_one_enter_then_stays_then_one_exit_with_contacts_on_the_ground_surface()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // The underside falls 1 m in about 0.45 s, so some 90 of the 120 steps are spent in
        // contact; the check for more than 60 stays rests on that.
        var box = f.DynamicBox("Box", new Vector3(0, 1.5f, 0), Vector3.One, mass: 10f);
        var probe = box.GameObject.AddComponent<MessageProbe>();
        f.Host.RunSeconds(2f);

        Assert.Equal(1, probe.CollisionEnter);
        Assert.Equal("Ground", probe.LastOther!.Name);
        Assert.Equal(PhysicsFixture.GroundLayer, probe.OtherLayer);
        Assert.True(probe.EnterContactCount > 0);
        foreach (var c in probe.EnterContacts)
        {
            Assert.InRange(c.Point.Y, -0.05f, 0.05f);
            Assert.True(c.Normal.Y > 0.99f, "normal points from the ground towards the box");
            Assert.Same(box.GetComponent<BoxCollider>(), c.ThisCollider);
        }
        Assert.True(probe.EnterImpulse.Y > 0f, "the landing impulse pushes the box up");
        Assert.True(probe.CollisionStay > 60);
        Assert.Equal(0, probe.CollisionExit);

        // Lifts the box clear of the ground with its motion stopped. In the two steps that follow
        // it falls less than a centimetre, so the exit cannot be followed by a second enter.
        box.Teleport(new Vector3(0, 5, 0), Quaternion.Identity, stop: true);
        f.Steps(2);
        Assert.Equal(1, probe.CollisionExit);
        Assert.Equal(1, probe.CollisionEnter);
    }

    [Fact]
    public void The_static_side_also_hears_about_the_collision()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        // The probe sits on the object without a body. Each side gets the collision from its own
        // point of view, so impulse and normal have the opposite sign to those in the landing
        // test.
        var probe = ground.GameObject.AddComponent<MessageProbe>();
        f.DynamicBox("Box", new Vector3(0, 1f, 0), Vector3.One);
        f.Host.RunSeconds(1f);
        Assert.Equal(1, probe.CollisionEnter);
        Assert.Equal("Box", probe.LastOther!.Name);
        Assert.True(probe.EnterImpulse.Y < 0f, "on the ground's side the impulse points down");
        Assert.True(probe.EnterContacts[0].Normal.Y < -0.99f);
    }

    [Fact]
    public void Stay_listeners_added_or_removed_during_an_overlap_are_heard_from_the_next_step()
    {
        using var f = new PhysicsFixture();
        var trigger = f.StaticBox("Gate", new Vector3(0, 0, 0), new Vector3(4, 4, 4), trigger: true);
        var box = f.DynamicBox("Resting", new Vector3(0, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // Without gravity the box stays at the centre of the trigger, so the overlap never breaks
        // during the test.
        box.UseGravity = false;
        f.Host.RunSeconds(0.5f); // staying, with nobody on either side listening

        var first = trigger.GameObject.AddComponent<MessageProbe>();
        var second = trigger.GameObject.AddComponent<MessageProbe>();
        var boxSide = box.GameObject.AddComponent<MessageProbe>();
        f.Host.RunSeconds(0.5f);
        // Half a second is about 30 steps; the range allows for the step at which listening
        // begins.
        foreach (var p in new[] { first, second, boxSide }) Assert.InRange(p.TriggerStay, 28, 31);

        // One of two listeners on an object goes: the other still hears every step.
        EngineObject.Destroy(first);
        // The destruction is deferred, so a few steps pass before the baseline counts are taken.
        // Counting from here on separates the destroyed listener from the one that stays.
        f.Host.RunSeconds(0.1f);
        int firstHeard = first.TriggerStay, secondHeard = second.TriggerStay;
        f.Host.RunSeconds(0.5f);
        Assert.Equal(firstHeard, first.TriggerStay);
        Assert.InRange(second.TriggerStay - secondHeard, 28, 31);
        // The overlap began before any probe was added, and a late listener is not sent the enter
        // it missed.
        Assert.Equal(0, first.TriggerEnter + second.TriggerEnter + boxSide.TriggerEnter);
    }

    [Fact]
    public void A_trigger_reports_enter_stay_per_step_and_exit_without_pushing()
    {
        using var f = new PhysicsFixture();
        var trigger = f.StaticBox("Gate", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true);
        var trigProbe = trigger.GameObject.AddComponent<MessageProbe>();
        var box = f.DynamicBox("Mover", new Vector3(0, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        box.UseGravity = false;
        var boxProbe = box.GameObject.AddComponent<MessageProbe>();
        box.Velocity = new Vector3(0, 0, 3f);
        // At 3 m/s the box meets the gate when its centre is at z = 3.75, after 1.25 s, and leaves
        // it at 6.25, after about 2.1 s; 4 s covers both with time to spare.
        f.Host.RunSeconds(4f);

        Assert.Equal(1, trigProbe.TriggerEnter);
        Assert.Equal(1, trigProbe.TriggerExit);
        Assert.Equal("Mover", trigProbe.LastOther!.Name);
        Assert.Equal(1, boxProbe.TriggerEnter);
        Assert.Equal(1, boxProbe.TriggerExit);
        // Inside for (2 + 0.5) m at 3 m/s: about 50 steps of stay.
        Assert.InRange(trigProbe.TriggerStay, 45, 53);
        // Unchanged speed to three decimals shows that the trigger neither pushes nor slows what
        // passes through it.
        Assert.Equal(3f, box.Velocity.Z, 3);
        Assert.Equal(0, boxProbe.CollisionEnter);
        Assert.Equal(new[] { "TE:Gate", "TX:Gate" }, boxProbe.Log);
    }

    [Fact]
    public void A_trigger_resized_every_frame_meets_what_it_grows_into_and_allocates_nothing()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        var (volume, probe) = f.KinematicTrigger("Volume");
        // Moving the centre by half the length keeps the near face at z = 0, so the volume grows
        // in one direction and its far face lies at z = len.
        void Reach(float len)
        {
            volume.Center = new Vector3(0, 0, len / 2f);
            volume.Size = new Vector3(1, 1, len);
            f.Steps(1);
        }
        // Short of the wall, then into it, then back: one enter, one exit.
        for (int i = 0; i < 120; i++) Reach(2f + (i % 60) * 0.05f);
        // The 120 steps above went through the same lengths twice, so first-use allocations are
        // done before counting begins. The counter covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Reach(2f + i * 0.05f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, probe.TriggerEnter);

        // The wall's near face is at z = 9.5: a length of 9.4 falls short and 9.6 reaches it.
        // Growing on to 11.8, past the far side, must not bring a second enter.
        for (int i = 0; i < 20; i++) Reach(8f + i * 0.2f);
        Assert.Equal(1, probe.TriggerEnter);
        // Ray casts hit triggers by default, and the volume's face at z = 0 is nearer than the
        // wall.
        Assert.True(Physics.Raycast(new Vector3(0, 0, -1), Vector3.UnitZ, out var hit));
        Assert.Equal("Volume", hit.Collider.Name);
        for (int i = 0; i < 10; i++) Reach(5f);
        Assert.Equal(1, probe.TriggerExit);
    }

    [Fact]
    public void A_trigger_moved_in_small_steps_reports_and_is_hit_by_its_exact_box()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        var (volume, probe) = f.KinematicTrigger("Volume");
        volume.Size = Vector3.One;
        // Creeping 2 cm a step towards the wall face at z = 9.5: the volume's face reaches it at z = 9.
        int enteredAt = -1;
        // Ends at the first enter. If none came, enteredAt would stay -1, giving z = 4.98, and the
        // range check below would fail.
        for (int i = 0; i < 300 && enteredAt < 0; i++)
        {
            volume.Transform.Position = new Vector3(0, 0, 5f + i * 0.02f);
            f.Steps(1);
            if (probe.TriggerEnter > 0) enteredAt = i;
            if (i % 25 == 0)
            {
                // A ray passing 0.2 m beside the volume misses it; one through it hits it.
                float z = volume.Transform.Position.Z;
                // The unit volume reaches 0.5 m to each side, so x = 0.7 passes beside it and x =
                // 0.3 goes through. A hit on a box enlarged to cover small moves would show up
                // here.
                Assert.False(Physics.Raycast(new Vector3(0.7f, 5f, z), -Vector3.UnitY, out _, 10f));
                Assert.True(Physics.Raycast(new Vector3(0.3f, 5f, z), -Vector3.UnitY, out var hit, 10f));
                Assert.Same(volume, hit.Collider);
            }
        }
        // The exact meeting point, z = 9, is reached at i = 200; the range allows a step or so of
        // delay.
        Assert.InRange(5f + enteredAt * 0.02f, 8.99f, 9.03f);
        Assert.Equal(1, probe.TriggerEnter);
    }

    [Fact]
    public void A_still_moving_trigger_hears_static_colliders_that_appear_move_in_and_out_or_go()
    {
        // The volume sits still, so only changes on the static side can bring anything into it or out of it.
        using var f = new PhysicsFixture();
        // The volume is centred on the origin and will span -1 to 1 on each axis, which decides
        // what counts as in or out below.
        var (volume, probe) = f.KinematicTrigger("Volume");
        volume.Size = new Vector3(2, 2, 2);
        var far = f.StaticBox("Far", new Vector3(30, 0, 0), Vector3.One);
        var farZone = f.StaticBox("Far zone", new Vector3(0, 0, -30), Vector3.One, trigger: true);
        f.Steps(5);
        Assert.Empty(probe.Log);

        var born = f.StaticBox("Born", new Vector3(0.5f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        f.Steps(2);
        // The unit box now reaches in to x = 0.7, inside the volume. At 1.8 further down its near
        // face is at 1.3, so it has left again.
        far.Transform.Position = new Vector3(1.2f, 0, 0);
        f.Steps(2);
        // Both colliders are triggers here and the enter is still reported, because the volume has
        // a body.
        farZone.Transform.Position = new Vector3(0, 0, -1.2f);
        f.Steps(2);
        far.Transform.Position = new Vector3(1.8f, 0, 0);
        f.Steps(2);
        // A collider leaving the world sends no exit; coming back, it enters again.
        born.GameObject.SetActive(false);
        f.Steps(2);
        born.GameObject.SetActive(true);
        f.Steps(2);
        Assert.Equal(new[] { "TE:Born", "TE:Far", "TE:Far zone", "TX:Far", "TE:Born" }, probe.Log);
    }

    [Fact]
    public void Two_static_volumes_never_report_each_other()
    {
        using var f = new PhysicsFixture();
        var trig = f.StaticBox("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var probe = trig.GameObject.AddComponent<MessageProbe>();
        f.StaticBox("Wall", Vector3.Zero, Vector3.One);
        f.Steps(10);
        Assert.Equal(0, probe.TriggerEnter);
    }

    [Fact]
    public void Ray_casts_skip_masked_layers_and_fill_at_most_the_buffer_nearest_first()
    {
        using var f = new PhysicsFixture();
        // Near faces lie at z = 1.75, 3.75, 5.75, 7.75 and 9.75. Odd walls are on layer 9 and even
        // ones on layer 0, so a mask can pick out either group.
        for (int i = 0; i < 5; i++) f.StaticBox("Wall" + i, new Vector3(0, 0, 2 + 2 * i), new Vector3(4, 4, 0.5f), layer: i % 2 == 0 ? 0 : 9);
        var hits = new RaycastHit[3];
        // The ray crosses five walls but the buffer holds three; the nearest three must be kept,
        // in order of distance.
        int n = f.Physics.RaycastNonAlloc(new Vector3(0, 0, 0), Vector3.UnitZ, hits, 100f);
        Assert.Equal(3, n);
        Assert.Equal(new[] { "Wall0", "Wall1", "Wall2" }, hits.Select(h => h.Collider.Name));
        Assert.Equal(1.75f, hits[0].Distance, 3);
        Assert.Equal(-1f, hits[0].Normal.Z, 3);

        var big = new RaycastHit[10];
        // The mask has one bit per layer, and inverting bit 9 lets every layer but that one
        // through.
        n = f.Physics.RaycastNonAlloc(new Vector3(0, 0, 0), Vector3.UnitZ, big, 100f, ~(1 << 9));
        Assert.Equal(new[] { "Wall0", "Wall2", "Wall4" }, big.Take(n).Select(h => h.Collider.Name));

        // The direction has length 5, so callers need not pass a unit vector.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 0), new Vector3(0, 0, 5), out var hit, 100f, 1 << 9));
        Assert.Equal("Wall1", hit.Collider.Name);
        Assert.False(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, 1.5f));
        // A zero direction gives no ray to follow, and the answer is no hits rather than an error.
        Assert.Equal(0, f.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.Zero, big));
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_hit_it_and_triggers_follow_the_query_setting()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Inside", Vector3.Zero, new Vector3(2, 2, 2));
        f.StaticBox("Zone", new Vector3(0, 0, 4), new Vector3(2, 2, 2), trigger: true);
        f.StaticBox("Back", new Vector3(0, 0, 8), new Vector3(2, 2, 2));
        // The ray starts within "Inside" and passes out of it without a hit, so the trigger zone
        // beyond is the first result. Ignoring triggers then leaves "Back", whose face is 7 m
        // away.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Zone", hit.Collider.Name);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Back", hit.Collider.Name);
        Assert.Equal(7f, hit.Distance, 3);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // Set before the boxes exist, so no contact has formed yet. The check below asks with the
        // layers swapped, because the setting holds for the pair in either order.
        Physics.IgnoreLayerCollision(PhysicsFixture.GroundLayer, 10);
        Assert.True(Physics.GetIgnoreLayerCollision(10, PhysicsFixture.GroundLayer));
        var ghost = f.DynamicBox("Ghost", new Vector3(0, 1, 0), Vector3.One, layer: 10);
        var solid = f.DynamicBox("Solid", new Vector3(3, 1, 0), Vector3.One);
        f.Host.RunSeconds(1.5f);
        // Free fall for 1.5 s covers about 11 m, so a ghost that missed the ground is far below
        // -3.
        Assert.True(ghost.Position.Y < -3f);
        Assert.InRange(solid.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Moving_a_static_collider_by_its_transform_moves_it_in_the_world()
    {
        using var f = new PhysicsFixture();
        var wall = f.StaticBox("Wall", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        // No step runs between the move and the next query, so the query itself has to see the new
        // transform.
        wall.Transform.Position = new Vector3(10, 0, 5);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        // Centred on x = 10 and 30 m wide, the wall now spans -5 to 25 and crosses the ray at x =
        // 0 again.
        wall.Size = new Vector3(30, 1, 1);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
    }

    [Fact]
    public void A_kinematic_body_moved_by_MovePosition_arrives_and_pushes_a_dynamic_box()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var pusher = f.DynamicBox("Pusher", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), kinematic: true);
        var crate = f.DynamicBox("Crate", new Vector3(0, 0.5f, 1.6f), Vector3.One, mass: 5f);
        var probe = crate.GameObject.AddComponent<MessageProbe>();
        var mover = pusher.GameObject.AddComponent<KinematicMover>();
        mover.Speed = 2f;
        f.Host.RunSeconds(1.5f);
        // 2 m/s for 1.5 s is 3 m. Unchanged height on the next line shows that gravity does not
        // move a kinematic body.
        Assert.Equal(3f, pusher.Position.Z, 1);
        Assert.Equal(0.5f, pusher.Position.Y, 3);
        // The gap was 0.6 m at the start, so the crate is met after about 0.3 s and ends up ahead
        // of the pusher.
        Assert.True(crate.Position.Z > 3.3f, $"crate at {crate.Position.Z}");
        Assert.Contains("CE:Pusher", probe.Log);
    }

    sealed class KinematicMover : Behaviour
    {
        public float Speed;
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            // Inside FixedUpdate, DeltaTime is the length of the physics step, so the distance
            // covered follows Speed whatever the step rate.
            rb.MovePosition(rb.Position + new Vector3(0, 0, Speed * Time.DeltaTime));
        }
    }

    /// <summary>
    /// Points in the goal's own space, whose half sizes are 1.5, 0.5 and 2.5. Points on the surface
    /// count as inside.
    /// </summary>
    public static TheoryData<Vector3, bool> GoalPoints => new()
    {
        { new Vector3(0, 0, 0), true },
        { new Vector3(1.5f, 0, 2.5f), true },        // a corner of the footprint
        { new Vector3(1.5f, 0, 0), true },           // on the side face
        { new Vector3(1.501f, 0, 0), false },        // 1 mm outside
        { new Vector3(0, 0, -2.501f), false },
    };

    [Theory]
    [MemberData(nameof(GoalPoints))]
    public void ClosestPoint_of_a_turned_box_returns_inside_points_unchanged(Vector3 local, bool inside)
    {
        using var f = new PhysicsFixture();
        // The turn takes the box off the world axes, so a test against its enclosing axis-aligned
        // bounds would give wrong answers near the corners.
        var rot = Quat.Euler(0, 37f, 0);
        var goal = f.StaticBox("Goal", new Vector3(10, 0.5f, -4), new Vector3(3, 1, 5), rotation: rot, trigger: true);
        Vector3 world = goal.Transform.TransformPoint(local);
        Vector3 closest = goal.ClosestPoint(world);
        // 1e-10 squared metres is a distance of 0.01 mm: enough for rounding on inside points, and
        // far below the 1 mm of the outside ones.
        Assert.Equal(inside, Vector3.DistanceSquared(closest, world) < 1e-10f);
        if (!inside) Assert.InRange(Vector3.Distance(closest, world), 0.0009f, 0.0011f);
    }

    [Fact]
    public void Bounds_of_a_scaled_turned_box_enclose_its_corners()
    {
        using var f = new PhysicsFixture();
        var box = f.StaticBox("B", new Vector3(1, 2, 3), new Vector3(2, 1, 1), rotation: Quat.Euler(0, 90, 0));
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        // The offset is scaled too: 0.5 becomes 1 m along local x, which points to world -z after
        // the turn, so the centre moves from z = 3 to z = 2.
        box.Center = new Vector3(0.5f, 0, 0);
        var b = box.Bounds;
        // Turned a quarter about Y: local x (4 m long after scale) runs along world -z.
        Assert.Equal(1f, b.Size.X, 3);
        Assert.Equal(4f, b.Size.Z, 3);
        Assert.Equal(1f, b.Center.X, 3);
        Assert.Equal(2f, b.Center.Z, 3);
    }

    [Fact]
    public void An_instantiated_template_gets_its_own_body()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var template = GameObject.CreateTemplate("Crate");
        var rb = template.AddComponent<Rigidbody>();
        rb.Mass = 3f;
        template.AddComponent<BoxCollider>();
        // The copies start at different heights and places, so bodies shared between them would
        // show as wrong positions.
        var a = EngineObject.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(3, 4, 0), Quaternion.Identity);
        f.Host.RunSeconds(2f);
        Assert.InRange(a.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(3f, b.Transform.Position.X, 2);
        // The template is a pattern for copies; its own body must stay out of the simulation.
        Assert.False(rb.IsInWorld);
    }

    [Fact]
    public void The_pair_table_grows_with_many_contacts_and_shrinks_back_without_losing_a_pair()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.Steps(1);
        // The table's size with next to nothing in it, and the size it must return to at the end.
        Assert.Equal(64, f.Physics.BroadPhasePairTable.Slots);

        var boxes = new List<Rigidbody>();
        // 48 unit boxes on a 3 m grid, too far apart to touch each other, so each one adds a pair
        // with the ground.
        for (int x = 0; x < 8; x++)
            for (int z = 0; z < 6; z++)
                boxes.Add(f.DynamicBox($"Box{x}_{z}", new Vector3(x * 3f - 10f, 0.6f, z * 3f - 8f), Vector3.One));
        f.Host.RunSeconds(1f);
        Assert.True(f.Physics.BroadPhasePairTable.Pairs >= boxes.Count);
        Assert.True(f.Physics.BroadPhasePairTable.Slots > 64);

        var probe = boxes[0].GameObject.AddComponent<MessageProbe>();
        // Leaves the first four boxes. The half second after it lets the deferred destruction
        // happen and the table shrink.
        for (int i = 4; i < boxes.Count; i++) EngineObject.Destroy(boxes[i].GameObject);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(64, f.Physics.BroadPhasePairTable.Slots);

        // The pairs kept through the shrink still hold the boxes up and still report.
        int stays = probe.CollisionStay;
        f.Host.RunSeconds(1f);
        // One second is 60 steps, with one allowed for rounding. A pair lost in the shrink would
        // stop the stays or drop the box.
        Assert.True(probe.CollisionStay - stays >= 59);
        for (int i = 0; i < 4; i++) Assert.InRange(boxes[i].Transform.Position.Y, 0.47f, 0.52f);
        // A box added after the shrink shows that the smaller table still takes new pairs.
        var late = f.DynamicBox("Late", new Vector3(20f, 2f, 20f), Vector3.One);
        f.Host.RunSeconds(2f);
        Assert.InRange(late.Transform.Position.Y, 0.47f, 0.52f);
    }

    [Fact]
    public void Disabling_an_object_takes_it_out_of_the_world()
    {
        using var f = new PhysicsFixture();
        var wall = f.StaticBox("Wall", new Vector3(0, 0, 5), Vector3.One);
        wall.GameObject.SetActive(false);
        // No step runs between the changes and the queries in this test, so leaving and rejoining
        // the world must take effect at once.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        wall.GameObject.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        EngineObject.DestroyImmediate(wall.GameObject);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
    }

    [Fact]
    public void A_child_collider_moves_with_its_parent_rigidbody()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        GameObject root;
        // Keeps the body from waking until the child and its collider exist. The scope has to
        // close before time runs.
        using (f.Host.World.BeginBuild())
        {
            root = new GameObject("Cart");
            root.Transform.Position = new Vector3(0, 2, 0);
            root.AddComponent<Rigidbody>().Mass = 20f;
            var child = new GameObject("Hull", root.Transform);
            child.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            child.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        }
        f.Host.RunSeconds(2f);
        var rb = root.GetComponent<Rigidbody>()!;
        // The hull is 1 m high and centred 0.5 m above the root, so its underside is level with
        // the root and the root settles at y = 0.
        Assert.InRange(root.Transform.Position.Y, -0.05f, 0.05f);
        Assert.Same(rb, root.Transform.GetChild(0).GameObject.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The mass sits where the child's collider is, not at the root's origin.
        Assert.Equal(0.5f, rb.CenterOfMass.Y, 3);
    }

    [Fact]
    public void Colliders_with_non_finite_poses_are_left_out_with_a_warning_and_the_world_keeps_running()
    {
        using var f = new PhysicsFixture();
        // Opened before the bad collider is made, so the warning is caught whether it comes at
        // creation or at a later step.
        using var log = new LogCapture();
        f.Ground();
        var bad = f.StaticBox("Bad", new Vector3(float.NaN, 0, 0), Vector3.One);
        var box = f.DynamicBox("Box", new Vector3(0, 2, 0), Vector3.One);
        f.Host.RunSeconds(1.5f);
        Assert.True(log.Contains("non-finite", LogLevel.Warning));
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
        // The ray runs above the resting box and clear of the ground, so a hit could come only
        // from the bad collider having entered the world.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 5), Vector3.UnitX, 100f));

        // The same failure on a body already in the world: it must keep a finite position and not
        // take over the infinite one.
        box.Transform.Position = new Vector3(float.PositiveInfinity, 0, 0);
        f.Steps(2);
        Assert.True(float.IsFinite(box.Position.X));
        _ = bad;
    }

    [Fact]
    public void A_new_collider_knows_its_rigidbody_before_the_first_step()
    {
        using var f = new PhysicsFixture();
        var rb = f.DynamicBox("Box", Vector3.Zero, Vector3.One);
        // DynamicBox has closed its build scope, and no step has run, so the link must have been
        // made on waking.
        Assert.Same(rb, rb.GetComponent<BoxCollider>()!.AttachedRigidbody);
        var template = GameObject.CreateTemplate("T");
        var trb = template.AddComponent<Rigidbody>();
        // A template's components stay out of the world, yet the collider must still find the body
        // beside it.
        Assert.Same(trb, template.AddComponent<BoxCollider>().AttachedRigidbody);
    }
}
