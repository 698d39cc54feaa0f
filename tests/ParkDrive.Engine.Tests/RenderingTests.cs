/*
 * Checks cameras, primitive meshes, material settings, particles, path strips and sprites by
 * reading their state after the engine has run. Both classes create a GameHost in the constructor,
 * and because xUnit builds a new instance for each test case, every case gets its own host and
 * data folder, which Dispose removes. Objects are created after the host and then advanced with
 * Step or RunSeconds. Frame counts in the asserts take one step as a sixtieth of a second.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;

namespace ParkDrive.Engine.Tests;

public sealed class RenderingTests : IDisposable
{
    /// <summary>
    /// The GUID keeps the folders apart when test classes run at the same time.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "pd-render-" + Guid.NewGuid().ToString("N"));
    readonly GameHost m_host;

    public RenderingTests()
    {
        m_host = new GameHost(new HostOptions { World = new WorldOptions { DataDir = m_dir, Seed = 1 } });
    }

    public void Dispose()
    {
        m_host.Dispose();
        // A folder that was never created also ends up in this catch, since
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The brain sits on the same object as the camera, so the pose it picks can be read from
    /// cam.Transform. The blend is in seconds, and 0 means a cut.
    /// </summary>
    static (Camera Cam, CameraBrain Brain) MakeCamera(float blend)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        var brain = go.AddComponent<CameraBrain>();
        brain.DefaultBlend = blend;
        return (cam, brain);
    }

    static VirtualCamera MakeVcam(string name, Vector3 pos, int priority)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        var v = go.AddComponent<VirtualCamera>();
        v.Priority = priority;
        return v;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Brain_switches_to_the_higher_priority_and_eases(float blend)
    {
        var (cam, brain) = MakeCamera(blend);
        var a = MakeVcam("A", new Vector3(0, 0, 0), 10);
        var b = MakeVcam("B", new Vector3(10, 0, 0), 0);
        m_host.Step(2);
        Assert.Same(a, brain.ActiveVirtualCamera);
        Assert.Equal(Vector3.Zero, cam.Transform.Position);

        b.Priority = 20;
        var xs = new List<float>();
        // A blend of 0.5 s takes 30 frames, so 40 leave ten in which the camera must stay at its
        // goal.
        for (int i = 0; i < 40; i++) { m_host.Step(); xs.Add(cam.Transform.Position.X); }
        Assert.Same(b, brain.ActiveVirtualCamera);
        Assert.True(b.IsLive);
        Assert.False(a.IsLive);
        Assert.Equal(10f, xs[^1], 4);
        if (blend == 0f)
        {
            // Without a blend the very first step after the priority change must already be at the
            // goal.
            Assert.Equal(10f, xs[0], 4);
            return;
        }
        // Eased: moves little at first, most in the middle, arrives at the blend's end and never overshoots.
        int frames = (int)MathF.Round(blend * 60f);
        // At constant speed the first step would be 10 / 30 = 0.33, so the limit of 0.2 fails a
        // linear blend.
        Assert.True(xs[0] > 0f && xs[0] < 0.2f, $"first step {xs[0]}");
        // For 30 frames this is xs[15] - xs[14]. At constant speed it would equal the first step,
        // so the factor of 3 also demands easing.
        float firstStep = xs[0], midStep = xs[frames / 2] - xs[frames / 2 - 1];
        Assert.True(midStep > firstStep * 3f, $"mid {midStep} first {firstStep}");
        // xs[27] is the 28th step and must still be short of 10, while xs[30], the 31st, must have
        // arrived. Together they pin down the length of the blend.
        Assert.True(xs[frames - 3] < 10f);
        Assert.Equal(10f, xs[frames], 3);
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] >= xs[i - 1] && xs[i] <= 10.0001f);
    }

    [Fact]
    public void Equal_priorities_go_to_the_camera_enabled_last_and_disabling_falls_back()
    {
        var (_, brain) = MakeCamera(0f);
        var a = MakeVcam("A", Vector3.Zero, 10);
        // Has the same priority as A but is created, and so enabled, later, which is what decides
        // the tie.
        var b = MakeVcam("B", Vector3.One, 10);
        m_host.Step();
        Assert.Same(b, brain.ActiveVirtualCamera);
        b.GameObject.SetActive(false);
        m_host.Step();
        Assert.Same(a, brain.ActiveVirtualCamera);
    }

    [Fact]
    public void Shake_moves_the_camera_and_decays_to_rest()
    {
        var (cam, _) = MakeCamera(0f);
        var v = MakeVcam("A", new Vector3(1, 2, 3), 10);
        var src = new GameObject("Impulse").AddComponent<CameraImpulseSource>();
        // Lets the brain place the camera before the impulse, so that the distances measured below
        // come from the shake and not from the first placement.
        m_host.Step();
        src.GenerateImpulseAt(new Vector3(1, 0, 3), new Vector3(0, 0, 3f));
        float maxOffset = 0f;
        int frames = 0;
        // The cap of 600 frames turns a shake that never ends into a failed range check instead of
        // a hanging test.
        while (CameraSystem.Current.HasImpulses && frames < 600)
        {
            m_host.Step();
            frames++;
            maxOffset = MathF.Max(maxOffset, Vector3.Distance(cam.Transform.Position, v.Transform.Position));
        }
        Assert.True(maxOffset > 0.05f, $"max offset {maxOffset}");
        // Bounds the decay from both sides: at least ten frames, and no longer than the source's
        // duration plus two frames of slack.
        Assert.InRange(frames, 10, (int)(src.Duration * 60f) + 2);
        m_host.Step();
        // Compared exactly: no remainder of the shake may be left in the camera position.
        Assert.Equal(v.Transform.Position, cam.Transform.Position);
    }

    [Fact]
    public void A_far_impulse_is_not_felt()
    {
        var (cam, _) = MakeCamera(0f);
        var v = MakeVcam("A", Vector3.Zero, 10);
        var src = new GameObject("Impulse").AddComponent<CameraImpulseSource>();
        src.ImpactRadius = 5f;
        m_host.Step();
        // The impulse is 100 units from the camera and the radius is 5, so the position must match
        // exactly in every frame, not just come close.
        src.GenerateImpulseAt(new Vector3(100, 0, 0), new Vector3(0, 3, 0));
        for (int i = 0; i < 20; i++) { m_host.Step(); Assert.Equal(v.Transform.Position, cam.Transform.Position); }
    }

    [Fact]
    public void Free_look_orbits_its_target_with_the_axis_input()
    {
        var (cam, _) = MakeCamera(0f);
        var target = new GameObject("Car").Transform;
        target.Position = new Vector3(5, 0, 5);
        var go = new GameObject("Idle");
        var fl = go.AddComponent<FreeLookCamera>();
        fl.Follow = target;
        fl.Radius = 6f;
        fl.Height = 2f;
        // At full input for 60 frames, which is one second, this speed gives a turn of 90 degrees.
        fl.XAxis.MaxSpeed = 90f;
        m_host.Step();
        // Heading zero: behind the target (target faces +Z).
        Assert.Equal(new Vector3(5, 2, -1), cam.Transform.Position);
        fl.XAxis.InputAxisValue = 1f;
        m_host.Step(60);
        Vector3 p = cam.Transform.Position;
        // The camera circles at radius 6 and height 2, so its straight distance to the target is
        // the root of 36 + 4, about 6.32, at any heading.
        Assert.Equal(Math.Sqrt(36 + 4), Vector3.Distance(p, target.Position), 3);
        // A quarter turn clockwise seen from above: from behind (-Z) to the left (-X) of the target.
        Assert.Equal(-1f, p.X, 1);
        // The target is at (5, 0, 5), so a radius of 6 to its left gives x = 5 - 6 = -1 and leaves
        // z at 5.
        Assert.Equal(5f, p.Z, 1);
        Vector3 look = cam.Transform.Forward;
        Assert.True(Vector3.Dot(look, Vector3.Normalize(target.Position - p)) > 0.999f);
    }

    public static TheoryData<PrimitiveType> AllPrimitives => new() { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Plane, PrimitiveType.Quad, PrimitiveType.Wedge };

    [Theory]
    [MemberData(nameof(AllPrimitives))]
    public void Primitive_triangles_face_outwards_and_fit_the_unit_box(PrimitiveType type)
    {
        var m = PrimitiveMeshes.Get(type);
        Assert.True(m.TriangleCount > 0);
        for (int t = 0; t < m.IndexCount; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            // The cross product follows the index order, so a positive dot product with the summed
            // normals means that winding and normals agree.
            Vector3 cross = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            Vector3 n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(cross, n) > 0f, $"{type} triangle {t / 3} winds the wrong way");
            // Only solid shapes have an inside. For them the triangle must also face away from the
            // origin, which catches a mesh whose winding and normals are both flipped. The small
            // allowance lets a face whose plane runs through the origin pass despite rounding.
            if (type is PrimitiveType.Cube or PrimitiveType.Sphere or PrimitiveType.Cylinder or PrimitiveType.Wedge)
            {
                Vector3 centre = (m.Vertices[a] + m.Vertices[b] + m.Vertices[c]) / 3f;
                Assert.True(Vector3.Dot(cross, centre) > -1e-5f, $"{type} triangle {t / 3} faces inwards");
            }
        }
        Assert.Equal(0f, m.Bounds.Center.Length(), 4);
        Assert.True(MathF.Abs(m.Bounds.Size.X - 1f) < 1e-4f);
    }

    // The modes a see-through obstacle switches between: blend factors, depth writes, keywords, queue.
    [Theory]
    [InlineData(1, 0, 1, null, -1, BlendMode.Opaque, false)]
    [InlineData(1, 0, 1, "_ALPHATEST_ON", 2450, BlendMode.Opaque, false)]
    [InlineData(5, 10, 0, "_ALPHABLEND_ON", 3000, BlendMode.AlphaBlend, true)]
    [InlineData(1, 10, 0, "_ALPHAPREMULTIPLY_ON", 3000, BlendMode.Premultiplied, true)]
    [InlineData(5, 10, 0, null, -1, BlendMode.AlphaBlend, true)]
    public void Material_blend_settings_decide_the_pass(int src, int dst, int zwrite, string? keyword, int queue, BlendMode blend, bool transparent)
    {
        // The alpha of 0.2 is the same in every row, so a faint colour alone must not make a
        // material transparent. The last row has no keyword and a queue of -1 yet expects the same
        // result as the third, so the blend factors have to be enough.
        var m = new Material("Hurdle", new Color(1, 1, 1, 0.2f));
        m.SetInt("_SrcBlend", src);
        m.SetInt("_DstBlend", dst);
        m.SetInt("_ZWrite", zwrite);
        if (keyword is not null) m.EnableKeyword(keyword);
        m.RenderQueue = queue;
        Assert.Equal(blend, m.Blend);
        Assert.Equal(transparent, m.IsTransparent);
        Assert.Equal(zwrite == 1, m.ZWrite);
    }

    [Fact]
    public void Copies_share_materials_until_one_asks_for_its_own()
    {
        var shared = new Material("Body", Color.Red);
        var tpl = GameObject.CreateTemplate("Car");
        var r = tpl.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        r.SharedMaterials = [shared, new Material("Glass")];
        var a = EngineObject.Instantiate(tpl).GetComponent<MeshRenderer>()!;
        var b = EngineObject.Instantiate(tpl).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, a.SharedMaterial);
        // Reading Material gives this renderer its own copy of the first material, so the colour
        // change must not reach the shared one. SharedMaterials on the same renderer then returns
        // that copy.
        a.Material!.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(Color.Red, b.SharedMaterial!.Color);
        Assert.Equal(Color.Blue, a.SharedMaterials[0].Color);
        // Writing back a list on one copy leaves the template and the other copy alone.
        var list = b.SharedMaterials;
        list[0] = new Material("Body2", Color.Green);
        b.SharedMaterials = list;
        Assert.Same(shared, r.SharedMaterial);
        m_host.Step();
        // Two copies were made from the template, and the template's own renderer must not be
        // registered.
        Assert.Equal(2, RenderWorld.Current.Renderers.Count);
    }

    /// <summary>
    /// Runs the setup before the build scope closes, so that the settings, such as a burst at time
    /// 0, are in place when the effect starts.
    /// </summary>
    static ParticleEffect MakeEffect(Action<ParticleEffect> setup)
    {
        var go = new GameObject("Fx");
        ParticleEffect fx;
        using (EngineWorld.Current.BeginBuild())
        {
            fx = go.AddComponent<ParticleEffect>();
            setup(fx);
        }
        return fx;
    }

    [Fact]
    public void Bursts_emit_their_count_and_stop_emitting_lets_them_finish()
    {
        var fx = MakeEffect(f =>
        {
            f.RateOverTime = 0f;
            f.Looping = false;
            f.Duration = 1f;
            f.StartLifetime = 0.5f;
            f.Bursts.Add(new ParticleBurst(0f, 12));
            f.Bursts.Add(new ParticleBurst(0.25f, 5));
        });
        m_host.Step();
        Assert.True(fx.IsPlaying);
        Assert.Equal(12, fx.ParticleCount);
        m_host.RunSeconds(0.25f);
        // Particles live for 0.5 s, so the first 12 are still there when the second burst adds 5.
        Assert.Equal(17, fx.ParticleCount);
        fx.Stop();
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsPlaying);
        // Longer than the lifetime of 0.5 s, so every particle has expired. Stop ended only the
        // emission, and the effect counts as playing until its last particle is gone.
        m_host.RunSeconds(0.6f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    [Theory]
    [InlineData(20f, 1f, 20)]
    [InlineData(60f, 0.5f, 30)]
    public void Continuous_emission_follows_the_rate(float rate, float seconds, int expected)
    {
        // The lifetime is longer than the run and the limit is far above the count, so nothing
        // expires or is held back and the count is rate times seconds, such as 60 * 0.5 = 30. One
        // particle either way allows for step rounding.
        var fx = MakeEffect(f => { f.RateOverTime = rate; f.StartLifetime = 10f; f.MaxParticles = 500; });
        m_host.RunSeconds(seconds);
        Assert.InRange(fx.ParticleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void Clear_removes_particles_and_a_stopped_effect_stays_quiet()
    {
        var fx = MakeEffect(f => { f.RateOverTime = 50f; f.StartLifetime = 5f; f.GravityModifier = 1f; });
        var child = new GameObject("Sparks", fx.Transform);
        // Keeps its default settings, so this test also relies on a plain effect emitting by
        // itself.
        var childFx = child.AddComponent<ParticleEffect>();
        m_host.RunSeconds(0.5f);
        Assert.True(fx.ParticleCount > 10 && childFx.ParticleCount > 0);
        // Stop comes first so that no new particles follow the ones Clear removes. Clear, like
        // Play further down, is called on the parent only and must reach the child too.
        fx.Stop();
        fx.Clear();
        Assert.Equal(0, fx.ParticleCount);
        Assert.Equal(0, childFx.ParticleCount);
        Assert.False(fx.IsPlaying);
        m_host.RunSeconds(0.5f);
        Assert.Equal(0, fx.ParticleCount);
        fx.Play();
        m_host.RunSeconds(0.2f);
        Assert.True(fx.ParticleCount > 0 && childFx.IsPlaying);
    }

    [Fact]
    public void Particles_fall_with_gravity_and_fade_to_the_end_colour()
    {
        var fx = MakeEffect(f =>
        {
            f.RateOverTime = 0f;
            // With no start speed and no radius, gravity is the only thing that moves the
            // particle, and the single burst makes it Particles[0].
            f.StartSpeed = 0f;
            f.ShapeRadius = 0f;
            f.GravityModifier = 1f;
            f.StartLifetime = 1f;
            f.StartColor = Color.White;
            f.EndColor = new Color(1, 0, 0, 0);
            f.Bursts.Add(new ParticleBurst(0f, 1));
        });
        // Set before the first step, so that the particle is emitted at height 10.
        fx.Transform.Position = new Vector3(0, 10, 0);
        m_host.Step();
        // Half of the one second lifetime: green and alpha run from 1 to 0 and should be near 0.5.
        // A fall at 9.81 would cover about 1.2 units by then, enough to get below 9.
        m_host.RunSeconds(0.5f);
        var p = fx.Particles[0];
        Assert.True(p.Position.Y < 9f, $"y {p.Position.Y}");
        Assert.InRange(p.Color.G, 0.4f, 0.6f);
        Assert.InRange(p.Color.A, 0.4f, 0.6f);
    }

    /// <summary>
    /// Points lie along +Z, so the length is (n - 1) * step; 6 points at step 2 give 10.
    /// </summary>
    static List<SplinePoint> Straight(int n, float step)
    {
        var list = new List<SplinePoint>();
        for (int i = 0; i < n; i++) list.Add(new SplinePoint(new Vector3(0, 0, i * step)));
        return list;
    }

    [Theory]
    [InlineData(6, 2f, 10f)]
    [InlineData(2, 0.5f, 0.5f)]
    [InlineData(11, 1f, 10f)]
    public void Path_strip_spans_the_spline(int points, float step, float length)
    {
        var go = new GameObject("Path");
        var spline = go.AddComponent<Spline>();
        var strip = new GameObject("Left").AddComponent<PathStrip>();
        strip.Spline = spline;
        strip.Width = 0.4f;
        strip.Offset = new Vector3(-0.7f, 0.1f, 0f);
        strip.UvOffset = new Vector2(0f, 0.25f);
        spline.SetPoints(Straight(points, step));
        m_host.Step();
        Assert.Equal(length, strip.Length, 3);
        var m = strip.Mesh!;
        // Each sample across the strip has two vertices. The segments share their end samples,
        // which is why only one extra sample is added for the whole path.
        Assert.Equal(((points - 1) * strip.SamplesPerSegment + 1) * 2, m.VertexCount);
        Assert.Equal(0f, m.Bounds.Min.Z, 3);
        Assert.Equal(length, m.Bounds.Max.Z, 3);
        // The strip is centred on x = -0.7 and is 0.4 wide, so its edges are at -0.9 and -0.5.
        Assert.Equal(-0.9f, m.Bounds.Min.X, 3);
        Assert.Equal(-0.5f, m.Bounds.Max.X, 3);
        Assert.Equal(0.1f, m.Bounds.Center.Y, 3);
        // V grows by one per unit of length from the offset, so a path of length 10 ends at 10.25.
        Assert.Equal(0.25f + length, m.Uvs[m.VertexCount - 1].Y, 3);
        // Triangles face up, so the strip is seen from above.
        for (int t = 0; t < m.IndexCount; t += 3)
        {
            var c = Vector3.Cross(m.Vertices[m.Indices[t + 1]] - m.Vertices[m.Indices[t]], m.Vertices[m.Indices[t + 2]] - m.Vertices[m.Indices[t]]);
            Assert.True(c.Y > 0f);
        }
    }

    [Fact]
    public void Path_strip_follows_a_curve_and_empties_with_its_spline()
    {
        var spline = new GameObject("Path").AddComponent<Spline>();
        var strip = spline.GameObject.AddComponent<PathStrip>();
        strip.Spline = spline;
        var pts = new List<SplinePoint>();
        for (int i = 0; i <= 8; i++)
        {
            // Nine points on a quarter circle of radius 10 around (10, 0, 0), running from the
            // origin to (10, 0, 10).
            float a = i / 8f * MathF.PI * 0.5f;
            pts.Add(new SplinePoint(new Vector3(10f - 10f * MathF.Cos(a), 0, 10f * MathF.Sin(a))));
        }
        spline.SetPoints(pts);
        m_host.Step();
        // A quarter of the circumference is 5 * pi, about 15.7. One decimal leaves room for the
        // curve through the points not being a true circle.
        Assert.Equal(MathF.PI * 5f, strip.Length, 1);
        spline.Clear();
        m_host.Step();
        // The mesh object stays and is only emptied, so code holding it sees zero vertices and not
        // null.
        Assert.Equal(0, strip.Mesh!.VertexCount);
        Assert.Equal(0f, strip.Length);
    }

    [Fact]
    public void Brain_particles_and_strips_do_not_allocate_per_frame()
    {
        MakeCamera(0.5f);
        var a = MakeVcam("A", Vector3.Zero, 10);
        var b = MakeVcam("B", new Vector3(5, 1, 0), 5);
        var target = new GameObject("Car").Transform;
        var fl = new GameObject("Idle").AddComponent<FreeLookCamera>();
        fl.Follow = target;
        fl.Priority = 1;
        fl.XAxis.InputAxisValue = 1f;
        var src = new GameObject("Impulse").AddComponent<CameraImpulseSource>();
        var fx = MakeEffect(f => { f.RateOverTime = 100f; f.StartLifetime = 0.5f; f.Bursts.Add(new ParticleBurst(0.1f, 10)); });
        var spline = new GameObject("Path").AddComponent<Spline>();
        var strip = spline.GameObject.AddComponent<PathStrip>();
        strip.Spline = spline;
        // Built once and passed again in every frame, so that the test itself adds nothing to the
        // measured bytes.
        var pts = Straight(10, 2f);
        // Warm-up: first-time allocations happen here, and the effect reaches its steady count,
        // about 100 * 0.5 = 50 particles, before measuring starts.
        m_host.Step(120);
        spline.SetPoints(pts);
        m_host.Step(60);

        // Counts this thread only, so the result covers the work that Step does on the calling
        // thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // Swapping the priorities every 50 frames keeps starting new blends, and the impulse
            // adds shake, so these paths are measured as well as the resting state.
            if (i % 50 == 0) { (a.Priority, b.Priority) = (b.Priority, a.Priority); src.GenerateImpulse(new Vector3(0, 2, 0)); }
            spline.SetPoints(pts);
            strip.UvOffset = new Vector2(0, i * 0.01f);
            m_host.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(fx.ParticleCount > 0);
        // Even one object of 24 bytes per frame would come to 7200 bytes over 300 frames, so the
        // limit tolerates a stray allocation but not a regular one.
        Assert.True(allocated < 1024, $"allocated {allocated} bytes in 300 frames");
    }
}

/// <summary>
/// Covers projection and the sprite registry. Nothing here steps the host; it is there so that game
/// objects have a world to live in.
/// </summary>
public sealed class CameraMathTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "pd-cam-" + Guid.NewGuid().ToString("N"));
    readonly GameHost m_host;

    public CameraMathTests() => m_host = new GameHost(new HostOptions { World = new WorldOptions { DataDir = m_dir } });

    public void Dispose()
    {
        m_host.Dispose();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    // A point seen at a viewport position lies on the ray through that position, for any camera pose.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 5f, 0f)]
    [InlineData(30f, 45f, 0f, 2f, 1f, 9f)]
    [InlineData(-10f, 200f, 15f, -3f, 4f, 2f)]
    public void Viewport_points_and_rays_agree(float pitch, float yaw, float roll, float x, float y, float z)
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Transform.Rotation = Quat.Euler(pitch, yaw, roll);
        cam.Transform.Position = new Vector3(1, 2, 3);
        // The row's offset is shrunk and moved 6 units ahead in camera space, so the point stays
        // in front for every pose. The third row gives (-0.9, 1.2, 6.6).
        var target = cam.Transform.TransformPoint(new Vector3(x, y, z) * 0.3f + new Vector3(0, 0, 6));
        const float aspect = 1080f / 1920f;
        Vector3 vp = cam.WorldToViewportPoint(target, aspect);
        Assert.True(vp.Z > 0f);
        var (origin, dir) = cam.ViewportPointToRay(new Vector2(vp.X, vp.Y), aspect);
        // Measured from the ray's own origin, so the check holds wherever along the line of sight
        // the ray begins.
        Vector3 toTarget = Vector3.Normalize(target - origin);
        Assert.True(Vector3.Dot(dir, toTarget) > 0.99999f, $"{dir} vs {toTarget}");
        // Straight ahead is the centre; above the view's top edge is above 1.
        Vector3 centre = cam.WorldToViewportPoint(cam.Transform.TransformPoint(Vec3.Forward * 10f), aspect);
        Assert.Equal(0.5f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);
        // Z is the distance ahead of the camera in world units, not a value scaled to the range 0
        // to 1.
        Assert.Equal(10f, centre.Z, 3);
        // Ten up and ten ahead is 45 degrees above the view axis, which must lie beyond the top
        // edge.
        Vector3 above = cam.WorldToViewportPoint(cam.Transform.TransformPoint(new Vector3(0f, 10f, 10f)), aspect);
        Assert.True(above.Y > 1f);
    }

    [Fact]
    public void Sprites_register_once_and_count_replacements()
    {
        // The registry is static and outlives the test, so a name used once only keeps runs in the
        // same process apart. For the same reason the version is compared with an earlier reading
        // and not with a fixed number.
        string name = "test-sprite-" + Guid.NewGuid().ToString("N");
        int v0 = Sprites.Version;
        // The pixel data is four bytes per pixel: 4 * 2 * 4 = 32 here and 8 * 8 * 4 = 256 below.
        var a = Sprites.RegisterIfMissing(name, 4, 2, () => new byte[32], SpriteBorder.All(1));
        var again = Sprites.RegisterIfMissing(name, 8, 8, () => new byte[256]);
        Assert.Same(a, again);
        Assert.True(Sprites.Version > v0);
        // Unlike RegisterIfMissing, Register replaces the entry: its version becomes 1, and a
        // lookup returns the sprite of width 8.
        var b = Sprites.Register(name, 8, 8, () => new byte[256]);
        Assert.Equal(1, b.Version);
        Assert.True(Sprites.TryGet(name, out var found) && found.Width == 8);
        Assert.False(Sprites.TryGet(null, out _));
    }
}
