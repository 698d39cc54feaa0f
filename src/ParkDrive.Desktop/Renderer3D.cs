using ParkDrive.Engine;
using Raylib_cs;
using ParkDrive.Engine.Rendering;
using EColor = ParkDrive.Engine.Color;
using EMaterial = ParkDrive.Engine.Rendering.Material;
using EMesh = ParkDrive.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace ParkDrive.Desktop;

/// <summary>
/// Draws what a world's cameras see: sky, opaque meshes, soft contact shadows, see-through meshes far to
/// near, particles. The world is left-handed, GL is right-handed: every position is drawn with Z mirrored,
/// and triangle corners are swapped at upload so the mirrored faces still wind the way GL culls.
/// </summary>
sealed unsafe class Renderer3D : IDisposable
{
    sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version = -1;
        public int VertexCapacity, IndexCapacity;
        public bool HasColors, Uploaded;
    }

    struct DrawEntry
    {
        public MeshRenderer Renderer;
        public EMaterial Material;
        public float Distance;
        public int Queue;
        public Bounds Bounds;
    }

    sealed class BackToFront : IComparer<DrawEntry>
    {
        public int Compare(DrawEntry a, DrawEntry b)
        {
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            int s = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            return s != 0 ? s : b.Distance.CompareTo(a.Distance);
        }
    }

    static readonly Matrix4x4 s_mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>One compiled variant of the lit shader and where its uniforms are.</summary>
    sealed class Variant
    {
        public string Vertex = "", Fragment = "";
        public bool Compiled;
        public Shader Shader;
        public int Color, Emission, Flags, Uv, LightDir, LightColor, AmbSky, AmbEq, AmbGround;
        public int FogColor, Fog, View, PointCount, PointPos, PointColor, PointSpot, Water;
        /// <summary>The camera pass whose frame uniforms it holds.</summary>
        public int Pass = -1;
        /// <summary>Which of the pass's lamps its light uniforms hold (bit per lamp; -1: none set yet).</summary>
        public int Lamps = -1;
        public bool Ok => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
    }

    const int VarUnlit = 1, VarAlphaTest = 2, VarPoints = 4, VarSpecular = 8, VarWater = 16, VarTwoSided = 32;

    readonly TextureCache m_textures;
    readonly Dictionary<int, GpuMesh> m_meshes = new();
    readonly HashSet<int> m_tooBig = new();
    readonly Variant?[] m_variants = new Variant?[64];
    Variant m_current = null!;
    int m_pass;
    RlMaterial m_material;
    DrawEntry[] m_transparent = new DrawEntry[256];
    DrawEntry[] m_opaque = new DrawEntry[512];
    int m_opaqueCount;
    int m_transparentCount;
    readonly BackToFront m_sorter = new();
    readonly ShadowPass m_shadows;

    // This camera pass's lighting, handed to each variant the first time it draws in the pass.
    Vector3 m_lightDirGl, m_lightColor, m_ambSky, m_ambEq, m_ambGround, m_fogColor;
    Vector2 m_fog;
    int m_pointCount;
    readonly Vector4[] m_pointPos = new Vector4[Shaders.MaxPointLights];
    readonly Vector4[] m_pointColor = new Vector4[Shaders.MaxPointLights];
    readonly Vector4[] m_pointSpot = new Vector4[Shaders.MaxPointLights];
    readonly float[] m_pointDist = new float[Shaders.MaxPointLights];
    // The same lamps in the world's own space (xyz, w range), to tell which of them reach a mesh.
    readonly Vector4[] m_pointWorld = new Vector4[Shaders.MaxPointLights];
    // One draw's lamps, in the pass's order.
    readonly Vector4[] m_drawPos = new Vector4[Shaders.MaxPointLights];
    readonly Vector4[] m_drawColor = new Vector4[Shaders.MaxPointLights];
    readonly Vector4[] m_drawSpot = new Vector4[Shaders.MaxPointLights];
    float m_waterTime;

    // This frame's camera, in GL space.
    Matrix4x4 m_view, m_proj;
    Vector3 m_eye, m_camRight, m_camUp;
    Vector3 m_camPos, m_camFwd, m_sunDir;
    float m_fogDensity;
    bool m_fogOn;
    float m_tanHalfFov, m_aspect, m_far, m_near;
    int m_vx, m_vy, m_vw, m_vh, m_targetH;

    // The picture is cut into cells; a lit mesh is drawn per group of cells with the lamps that show there.
    const int Cols = 4, Rows = 6;
    readonly int[] m_cellMask = new int[Cols * Rows];
    readonly CellRun[] m_runs = new CellRun[Cols * Rows];
    readonly Rect[] m_lampRect = new Rect[Shaders.MaxPointLights];

    /// <summary>Accumulated ticks per pass: background, opaque, shadows, transparent, particles.</summary>
    public readonly long[] PassTicks = new long[5];
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    public Renderer3D(TextureCache textures)
    {
        m_textures = textures;
        // Each variant compiles when a surface first needs it (software GL keeps every compiled program in
        // memory); its source is ready now, so compiling one mid-drive allocates nothing managed.
        for (int key = 0; key < m_variants.Length; key++)
        {
            bool unlit = (key & VarUnlit) != 0, water = (key & VarWater) != 0, twoSided = (key & VarTwoSided) != 0;
            if (unlit && (key & (VarPoints | VarSpecular | VarWater | VarTwoSided)) != 0) continue;
            m_variants[key] = new Variant
            {
                Vertex = Shaders.Vertex(unlit, water, twoSided),
                Fragment = Shaders.Fragment(unlit, (key & VarAlphaTest) != 0, (key & VarPoints) != 0, (key & VarSpecular) != 0, water, twoSided),
            };
        }
        m_current = Compiled(0);
        m_material = Raylib.LoadMaterialDefault();
        m_material.Shader = m_current.Shader;
        m_shadows = new ShadowPass();
    }

    Variant Compiled(int key)
    {
        var v = m_variants[key]!;
        if (v.Compiled) return v;
        v.Compiled = true;
        var sh = Raylib.LoadShaderFromMemory(v.Vertex, v.Fragment);
        v.Shader = sh;
        if (!v.Ok) return v;
        sh.Locs[(int)ShaderLocationIndex.VectorView] = Loc("viewPos");
        v.View = sh.Locs[(int)ShaderLocationIndex.VectorView];
        v.Color = Loc("u_color");
        v.Emission = Loc("u_emission");
        v.Flags = Loc("u_flags");
        v.Uv = Loc("u_uv");
        v.LightDir = Loc("u_lightDir");
        v.LightColor = Loc("u_lightColor");
        v.AmbSky = Loc("u_ambSky");
        v.AmbEq = Loc("u_ambEquator");
        v.AmbGround = Loc("u_ambGround");
        v.FogColor = Loc("u_fogColor");
        v.Fog = Loc("u_fog");
        v.PointCount = Loc("u_pointCount");
        v.PointPos = Loc("u_pointPos");
        v.PointColor = Loc("u_pointColor");
        v.PointSpot = Loc("u_pointSpot");
        v.Water = Loc("u_water");
        return v;

        int Loc(string name) => Raylib.GetShaderLocation(sh, name);
    }

    public bool ShaderReady => m_variants[0]!.Ok;

    /// <summary>The variant a material needs for a draw: no lighting work for unlit surfaces, the lamp loop only
    /// when a lamp reaches the mesh, the highlight only on glossy surfaces, waves only on water, the alpha test only
    /// where it is used.</summary>
    Variant Pick(EMaterial mat, int lamps)
    {
        int key = mat.Unlit ? VarUnlit : (lamps != 0 ? VarPoints : 0) | (mat.Glossy ? VarSpecular : 0)
            | (mat.Shader == EMaterial.WaterShader ? VarWater : 0) | (mat.DoubleSided ? VarTwoSided : 0);
        if (mat.AlphaTest) key |= VarAlphaTest;
        var v = Compiled(key);
        return v.Ok ? v : m_variants[0]!;
    }

    void Use(Variant v)
    {
        m_current = v;
        m_material.Shader = v.Shader;
        if (v.Pass == m_pass) return;
        v.Pass = m_pass;
        Set(v.LightDir, m_lightDirGl);
        Set(v.LightColor, m_lightColor);
        Set(v.AmbSky, m_ambSky);
        Set(v.AmbEq, m_ambEq);
        Set(v.AmbGround, m_ambGround);
        Set(v.FogColor, m_fogColor);
        Set(v.Fog, m_fog);
        Set(v.View, m_eye);
        v.Lamps = -1;
    }

    /// <summary>The lamps of this pass that reach a box: a bit per lamp whose range touches it. A lamp adds nothing
    /// to a pixel beyond its range, so the others can be left out of the mesh's loop without changing a pixel.</summary>
    int LampsReaching(in Bounds b)
    {
        int mask = 0;
        Vector3 lo = b.Center - b.Extents, hi = b.Center + b.Extents;
        for (int i = 0; i < m_pointCount; i++)
        {
            var l = m_pointWorld[i];
            var p = new Vector3(l.X, l.Y, l.Z);
            if (Vector3.DistanceSquared(Vector3.Clamp(p, lo, hi), p) <= l.W * l.W) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Hands the current variant the given lamps, in the pass's order, unless it holds them already.</summary>
    void SetLamps(Variant v, int lamps)
    {
        if (v.Lamps == lamps || v.PointPos < 0) return;
        v.Lamps = lamps;
        int n = 0;
        for (int i = 0; i < m_pointCount; i++)
        {
            if ((lamps & (1 << i)) == 0) continue;
            m_drawPos[n] = m_pointPos[i];
            m_drawColor[n] = m_pointColor[i];
            m_drawSpot[n] = m_pointSpot[i];
            n++;
        }
        Set(v.PointCount, n);
        fixed (Vector4* pp = m_drawPos) Raylib.SetShaderValueV(v.Shader, v.PointPos, pp, ShaderUniformDataType.Vec4, n);
        fixed (Vector4* pc = m_drawColor) Raylib.SetShaderValueV(v.Shader, v.PointColor, pc, ShaderUniformDataType.Vec4, n);
        if (v.PointSpot >= 0)
            fixed (Vector4* ps = m_drawSpot) Raylib.SetShaderValueV(v.Shader, v.PointSpot, ps, ShaderUniformDataType.Vec4, n);
    }

    void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(m_current.Shader, loc, &v, ShaderUniformDataType.Vec4); }
    void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(m_current.Shader, loc, &v, ShaderUniformDataType.Vec3); }
    void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(m_current.Shader, loc, &v, ShaderUniformDataType.Vec2); }
    void Set(int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(m_current.Shader, loc, &v, ShaderUniformDataType.Int); }

    /// <summary>Draws one camera into the given rectangle of the current target (pixels, origin top-left).</summary>
    public void DrawCamera(EngineWorld world, Engine.Rendering.Camera cam, int vx, int vy, int vw, int vh, int targetW, int targetH)
    {
        var rw = RenderWorld.Of(world);
        var env = rw.Environment;
        var ct = cam.Transform;
        m_camPos = ct.Position;
        m_camFwd = ct.Forward;
        m_eye = Conv.Gl(m_camPos);
        m_camRight = Conv.Gl(ct.Right);
        m_camUp = Conv.Gl(ct.Up);
        m_aspect = vw / (float)Math.Max(1, vh);
        float near = MathF.Max(0.01f, cam.NearClipPlane);
        m_near = near;
        m_vx = vx; m_vy = vy; m_vw = Math.Max(1, vw); m_vh = Math.Max(1, vh); m_targetH = targetH;
        m_far = MathF.Max(near + 0.1f, cam.FarClipPlane);
        m_tanHalfFov = cam.TanHalfFov(m_aspect);
        m_view = Matrix4x4.CreateLookAt(m_eye, m_eye + Conv.Gl(m_camFwd), m_camUp);
        m_proj = Perspective(m_tanHalfFov, m_aspect, near, m_far);

        long tp = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawBackground(cam, vx, vy, vw, vh);
        Mark(0, ref tp);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, targetH - (vy + vh), vw, vh);
        // Set and later restore the matrices directly: rlgl's push/pop share one stack between both modes.
        Matrix4x4 savedProj = Rlgl.GetMatrixProjection(), savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(m_proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(m_view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        SetFrameUniforms(rw, env);
        m_waterTime = (float)(world.Time.UnscaledTime % 10000.0);
        DrawCalls = 0;
        Triangles = 0;

        // Opaque near to far (software GL skips hidden pixels cheaply), big floors last; see-through ones
        // wait for the second pass.
        m_transparentCount = 0;
        m_opaqueCount = 0;
        var renderers = rw.Renderers;
        int mask = cam.CullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible || (mask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            var mat = r.SharedMaterials[0];
            if (mat is null || !InView(r, out float dist, out var bounds)) continue;
            if (mat.IsTransparent)
            {
                if (m_transparentCount == m_transparent.Length) Array.Resize(ref m_transparent, m_transparent.Length * 2);
                m_transparent[m_transparentCount++] = new DrawEntry { Renderer = r, Material = mat, Distance = dist, Queue = mat.ResolvedRenderQueue, Bounds = bounds };
                continue;
            }
            if (m_opaqueCount == m_opaque.Length) Array.Resize(ref m_opaque, m_opaque.Length * 2);
            float key = bounds.Extents.LengthSquared() > 900f ? float.MaxValue : dist;
            m_opaque[m_opaqueCount++] = new DrawEntry { Renderer = r, Material = mat, Distance = key, Queue = mat.ResolvedRenderQueue, Bounds = bounds };
        }
        SortFrontToBack();
        for (int i = 0; i < m_opaqueCount; i++) DrawRenderer(m_opaque[i].Renderer, m_opaque[i].Material, m_opaque[i].Bounds);
        Array.Clear(m_opaque, 0, m_opaqueCount);
        if (cam.ClearFlags == CameraClearFlags.Skybox) DrawSky(env, vy, vh);

        Mark(1, ref tp);
        // Contact shadows lie on what was just drawn.
        m_shadows.Draw(rw, env, m_textures.Get(TextureCache.Shadow).Texture, m_camPos, m_fogOn ? m_fogDensity : 0f, env.FogColor, m_sunDir);

        Mark(2, ref tp);
        SortBackToFront();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < m_transparentCount; i++)
        {
            var e = m_transparent[i];
            SetBlend(e.Material.Blend);
            if (e.Material.ZWrite) Rlgl.EnableDepthMask();
            DrawRenderer(e.Renderer, e.Material, e.Bounds);
            if (e.Material.ZWrite) Rlgl.DisableDepthMask();
        }
        Array.Clear(m_transparent, 0, m_transparentCount);
        SetBlend(Engine.Rendering.BlendMode.AlphaBlend);

        Mark(3, ref tp);
        DrawParticles(rw, env);
        Rlgl.EnableDepthMask();
        Mark(4, ref tp);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, targetW, targetH);
    }

    void SortFrontToBack()
    {
        var a = m_opaque;
        for (int i = 1; i < m_opaqueCount; i++)
        {
            var e = a[i];
            int j = i - 1;
            while (j >= 0 && (a[j].Queue > e.Queue || (a[j].Queue == e.Queue && a[j].Distance > e.Distance))) { a[j + 1] = a[j]; j--; }
            a[j + 1] = e;
        }
    }

    void Mark(int pass, ref long t)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        PassTicks[pass] += now - t;
        t = now;
    }

    // Insertion sort: the list is short and nearly sorted from frame to frame, and Array.Sort with a
    // comparer makes a delegate on every call.
    void SortBackToFront()
    {
        var a = m_transparent;
        for (int i = 1; i < m_transparentCount; i++)
        {
            var e = a[i];
            int j = i - 1;
            while (j >= 0 && m_sorter.Compare(a[j], e) > 0) { a[j + 1] = a[j]; j--; }
            a[j + 1] = e;
        }
    }

    internal static Matrix4x4 Perspective(float tanHalf, float aspect, float near, float far)
    {
        float f = 1f / tanHalf;
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    /// <summary>A plain background colour; the sky comes after the opaque meshes (<see cref="DrawSky"/>).</summary>
    static void DrawBackground(Engine.Rendering.Camera cam, int vx, int vy, int vw, int vh)
    {
        if (cam.ClearFlags == CameraClearFlags.SolidColor) Raylib.DrawRectangle(vx, vy, vw, vh, Conv.ToRl(cam.BackgroundColor));
    }

    /// <summary>
    /// The sky gradient, after the opaque meshes and behind them: drawn at the far end of the depth range with the
    /// depth test on, so only pixels nothing covers are shaded (once, without blending when it is opaque).
    /// </summary>
    void DrawSky(RenderEnvironment env, int vy, int vh)
    {
        // Where the horizon crosses the screen: straight ahead, flattened, far away.
        Vector3 flat = new(m_camFwd.X, 0f, m_camFwd.Z);
        float horizon;
        if (flat.LengthSquared() < 1e-6f) horizon = m_camFwd.Y < 0f ? vy - vh : vy + vh * 2;
        else
        {
            Vector3 p = Conv.Gl(m_camPos + Vector3.Normalize(flat) * 1000f);
            Vector4 clip = Vector4.Transform(new Vector4(p, 1f), m_view * m_proj);
            float ndcY = clip.W > 1e-5f ? clip.Y / clip.W : (m_camFwd.Y < 0f ? 4f : -4f);
            horizon = vy + (1f - ndcY) * 0.5f * vh;
        }
        var top = Conv.ToRl(env.SkyTop);
        var hor = Conv.ToRl(env.Fog ? EColor.Lerp(env.SkyHorizon, env.FogColor, 0.6f) : env.SkyHorizon);
        var bottom = Conv.ToRl(env.Fog ? env.FogColor : env.SkyBottom);
        bool opaque = top.A == 255 && hor.A == 255 && bottom.A == 255;

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (opaque) Rlgl.DisableColorBlend();
        int skyH = (int)(vh * 0.75f);
        int h0 = (int)horizon - skyH;
        Rlgl.Begin(DrawMode.Quads);
        if (h0 > vy) SkyBand(vy, h0 + 1, top, top, vy, vh);
        SkyBand(h0, h0 + skyH + 1, top, hor, vy, vh);
        int below = vy + vh - (int)horizon;
        if (below > 0) SkyBand((int)horizon, vy + vh + 1, hor, bottom, vy, vh);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (opaque) Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(m_proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(m_view));
    }

    /// <summary>A band of the sky across the view from pixel row y0 to y1, colour a above fading to b below.</summary>
    static void SkyBand(int y0, int y1, Raylib_cs.Color a, Raylib_cs.Color b, int vy, int vh)
    {
        // Rows of the view to its clip space, at the far end of the depth range (the cleared depth still passes).
        const float Far = 0.99999f;
        float t = 1f - 2f * (y0 - vy) / vh, u = 1f - 2f * (y1 - vy) / vh;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(a.R, a.G, a.B, a.A);
        Rlgl.Vertex3f(-1f, t, Far);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A);
        Rlgl.Vertex3f(-1f, u, Far);
        Rlgl.Vertex3f(1f, u, Far);
        Rlgl.Color4ub(a.R, a.G, a.B, a.A);
        Rlgl.Vertex3f(1f, t, Far);
    }

    void SetFrameUniforms(RenderWorld rw, RenderEnvironment env)
    {
        m_pass++;
        var sun = rw.MainLight;
        m_sunDir = sun is not null ? sun.Direction : Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
        m_lightDirGl = Vector3.Normalize(Conv.Gl(m_sunDir));
        m_lightColor = sun is not null ? Conv.Rgb(sun.Color) * sun.Intensity : new Vector3(0.9f);
        float ai = env.AmbientIntensity;
        m_ambSky = Conv.Rgb(env.AmbientSkyColor) * ai;
        m_ambEq = Conv.Rgb(env.AmbientEquatorColor) * ai;
        m_ambGround = Conv.Rgb(env.AmbientGroundColor) * ai;
        m_fogOn = env.Fog && env.FogDensity > 0f;
        m_fogDensity = env.FogDensity;
        m_fogColor = Conv.Rgb(env.FogColor);
        m_fog = new Vector2(env.FogDensity, m_fogOn ? 1f : 0f);

        // The few lights whose reach is in view, nearest the view's focus (a little ahead of the camera) first; none
        // leaves the light loop out of every surface.
        int n = 0;
        var lights = rw.Lights;
        Vector3 focus = m_camPos + m_camFwd * 10f;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional || l.Intensity <= 0f || l.Range <= 0f) continue;
            var reach = Reach(l.Type, l.Transform.Position, l.Direction, l.Range, l.SpotAngle);
            if (!SphereInView(new Vector3(reach.X, reach.Y, reach.Z), reach.W, out _)) continue;
            float dist = Vector3.Distance(l.Transform.Position, focus);
            int at = n;
            while (at > 0 && m_pointDist[at - 1] > dist) at--;
            if (at >= Shaders.MaxPointLights) continue;
            for (int k = Math.Min(n, Shaders.MaxPointLights - 1); k > at; k--)
            {
                m_pointDist[k] = m_pointDist[k - 1];
                m_pointWorld[k] = m_pointWorld[k - 1];
                m_pointPos[k] = m_pointPos[k - 1];
                m_pointColor[k] = m_pointColor[k - 1];
                m_pointSpot[k] = m_pointSpot[k - 1];
            }
            m_pointDist[at] = dist;
            m_pointWorld[at] = reach;
            m_pointPos[at] = new Vector4(Conv.Gl(l.Transform.Position), l.Range);
            m_pointColor[at] = new Vector4(Conv.Rgb(l.Color) * l.Intensity, 1f);
            m_pointSpot[at] = l.Type == LightType.Spot
                ? new Vector4(Vector3.Normalize(Conv.Gl(l.Direction)), SpotEdge(l.SpotAngle))
                : new Vector4(0f, -1f, 0f, -2f);
            if (n < Shaders.MaxPointLights) n++;
        }
        m_pointCount = n;
        var all = new Rect { X0 = float.MinValue, Y0 = float.MinValue, X1 = float.MaxValue, Y1 = float.MaxValue };
        for (int i = 0; i < n; i++)
        {
            var w = m_pointWorld[i];
            var half = new Vector3(w.W);
            m_lampRect[i] = ScreenRect(new Bounds(new Vector3(w.X, w.Y, w.Z), half * 2f), out var r) ? r : all;
        }
    }

    /// <summary>
    /// A ball (xyz centre, w radius, the world's space) holding every point a lamp can light: its range around it, or
    /// for a spot of a narrow enough cone the smallest ball around the cone's sector (the apex and the cap's rim lie on
    /// it), a little larger so rounding never leaves a lit pixel out.
    /// </summary>
    internal static Vector4 Reach(LightType type, Vector3 pos, Vector3 direction, float range, float spotAngle)
    {
        if (type == LightType.Spot)
        {
            float cosEdge = SpotEdge(spotAngle);
            if (cosEdge > 0.5f)
            {
                float m = range / (2f * cosEdge);
                return new Vector4(pos + Vector3.Normalize(direction) * m, m * 1.01f + 0.01f);
            }
        }
        return new Vector4(pos, range * 1.01f + 0.01f);
    }

    /// <summary>The cosine of the angle between a spot's axis and its cone's edge, as the shader takes it.</summary>
    static float SpotEdge(float spotAngle) => MathF.Cos(Math.Clamp(spotAngle, 1f, 170f) * 0.5f * Mathf.Deg2Rad);

    /// <summary>Rough view test with the mesh's bounding sphere; also gives the distance for sorting.</summary>
    bool InView(MeshRenderer r, out float distance, out Bounds b)
    {
        b = r.WorldBounds;
        return SphereInView(b.Center, b.Extents.Length(), out distance);
    }

    bool SphereInView(Vector3 centre, float radius, out float distance)
    {
        Vector3 d = centre - m_camPos;
        distance = d.Length();
        if (distance <= radius) return true;
        Vector3 v = Vector3.Transform(Conv.Gl(centre), m_view);
        float z = -v.Z;
        if (z < -radius || z - radius > m_far) return false;
        float maxY = z * m_tanHalfFov, maxX = maxY * m_aspect;
        float slackY = radius * MathF.Sqrt(1f + m_tanHalfFov * m_tanHalfFov);
        float slackX = radius * MathF.Sqrt(1f + m_tanHalfFov * m_tanHalfFov * m_aspect * m_aspect);
        return MathF.Abs(v.X) <= maxX + slackX && MathF.Abs(v.Y) <= maxY + slackY;
    }

    const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlAdd = 0x8006;

    /// <summary>
    /// Blending for the 3D passes. Alpha is combined separately (one, one minus source alpha) so see-through
    /// things drawn into an offscreen picture do not punch holes in its opacity.
    /// </summary>
    internal static void SetBlend(Engine.Rendering.BlendMode b)
    {
        switch (b)
        {
            case Engine.Rendering.BlendMode.Premultiplied: Rlgl.SetBlendFactorsSeparate(GlOne, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlAdd, GlAdd); break;
            case Engine.Rendering.BlendMode.Additive: Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOne, GlZero, GlOne, GlAdd, GlAdd); break;
            default: Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlAdd, GlAdd); break;
        }
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }

    void DrawRenderer(MeshRenderer r, EMaterial mat, in Bounds bounds)
    {
        var gm = Gpu(r.Mesh!);
        if (gm is null || gm.Mesh.TriangleCount == 0) return;
        var tex = mat.MainTexture is null ? default : m_textures.Get(mat.MainTexture);
        m_material.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.MainTexture is null ? m_textures.WhiteTexture : tex.Texture;
        int lamps = mat.Unlit || m_pointCount == 0 ? 0 : LampsReaching(bounds);
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        var model = Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix * s_mirror);
        if (lamps == 0 || !ScreenRect(bounds, out var rect)) DrawWith(gm, mat, model, lamps);
        else DrawInCells(gm, mat, model, lamps, rect);
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        Triangles += gm.Mesh.TriangleCount;
    }

    /// <summary>
    /// A lit mesh drawn part by part over the screen's cells, each part with the lamps whose reach shows in its cells
    /// (a lamp lights no pixel outside the picture of its reach); neighbouring cells with the same lamps draw together.
    /// </summary>
    void DrawInCells(GpuMesh gm, EMaterial mat, Matrix4x4 model, int lamps, Rect rect)
    {
        // The cells the mesh covers and each one's lamps.
        int c0 = CellCol(rect.X0), c1 = CellCol(rect.X1), r0 = CellRow(rect.Y0), r1 = CellRow(rect.Y1);
        int distinct = -1;
        bool one = true;
        for (int row = r0; row <= r1; row++)
            for (int col = c0; col <= c1; col++)
            {
                int m = lamps & CellLamps(col, row);
                m_cellMask[row * Cols + col] = m;
                if (distinct == -1) distinct = m;
                else if (distinct != m) one = false;
            }
        if (one) { DrawWith(gm, mat, model, distinct); return; }

        int runs = CellRuns(m_cellMask, Cols, c0, c1, r0, r1, m_runs);
        for (int i = 0; i < runs; i++)
        {
            var run = m_runs[i];
            int x0 = CellX(run.Col0), x1 = CellX(run.Col1 + 1), y0 = CellY(run.Row0), y1 = CellY(run.Row1 + 1);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, m_targetH - y1, x1 - x0, y1 - y0);
            DrawWith(gm, mat, model, run.Mask);
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>Cells from <see cref="Col0"/> to <see cref="Col1"/> and <see cref="Row0"/> to <see cref="Row1"/> (inclusive) that share one lamp mask.</summary>
    internal readonly record struct CellRun(int Col0, int Col1, int Row0, int Row1, int Mask);

    /// <summary>
    /// Cuts the cells [c0, c1] x [r0, r1] of a grid of lamp masks (row by row, <paramref name="cols"/> wide) into
    /// rectangles of equal masks: runs along a row, grown downwards while the next row holds the same run. Every cell
    /// lands in exactly one rectangle. The masks are used up (set to -1).
    /// </summary>
    internal static int CellRuns(int[] masks, int cols, int c0, int c1, int r0, int r1, CellRun[] runs)
    {
        int n = 0;
        for (int row = r0; row <= r1; row++)
            for (int col = c0; col <= c1; col++)
            {
                int m = masks[row * cols + col];
                if (m < 0) continue;
                int end = col;
                while (end < c1 && masks[row * cols + end + 1] == m) end++;
                int bottom = row;
                while (bottom < r1 && SameRun(masks, cols, bottom + 1, col, end, m)) bottom++;
                for (int rr = row; rr <= bottom; rr++)
                    for (int cc = col; cc <= end; cc++) masks[rr * cols + cc] = -1;
                runs[n++] = new CellRun(col, end, row, bottom, m);
                col = end;
            }
        return n;
    }

    static bool SameRun(int[] masks, int cols, int row, int col, int end, int m)
    {
        for (int c = col; c <= end; c++) if (masks[row * cols + c] != m) return false;
        return true;
    }

    int CellCol(float x) => Math.Clamp((int)((x - m_vx) * Cols / m_vw), 0, Cols - 1);
    int CellRow(float y) => Math.Clamp((int)((y - m_vy) * Rows / m_vh), 0, Rows - 1);
    int CellX(int col) => m_vx + m_vw * col / Cols;
    int CellY(int row) => m_vy + m_vh * row / Rows;

    /// <summary>The lamps whose reach shows in a cell (a lamp's picture rectangle overlapping it).</summary>
    int CellLamps(int col, int row)
    {
        float x0 = CellX(col), x1 = CellX(col + 1), y0 = CellY(row), y1 = CellY(row + 1);
        int mask = 0;
        for (int i = 0; i < m_pointCount; i++)
        {
            var l = m_lampRect[i];
            if (l.X0 < x1 && l.X1 > x0 && l.Y0 < y1 && l.Y1 > y0) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>A rectangle of the target in pixels, top-left origin.</summary>
    internal struct Rect { public float X0, Y0, X1, Y1; }

    /// <summary>
    /// Where a box shows on this camera's picture, a pixel larger all round: the outline of its part in front of the
    /// near plane (its corners there and where its edges cross the plane). False when none of it is in front.
    /// </summary>
    bool ScreenRect(in Bounds b, out Rect rect) => ScreenRect(b, m_view * m_proj, m_near, m_vx, m_vy, m_vw, m_vh, out rect);

    internal static bool ScreenRect(in Bounds b, in Matrix4x4 viewProj, float near, int vx, int vy, int vw, int vh, out Rect rect)
    {
        rect = new Rect { X0 = float.MaxValue, Y0 = float.MaxValue, X1 = float.MinValue, Y1 = float.MinValue };
        Vector3 lo = b.Center - b.Extents, hi = b.Center + b.Extents;
        Span<Vector4> clip = stackalloc Vector4[8];
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z);
            clip[i] = Vector4.Transform(new Vector4(Conv.Gl(p), 1f), viewProj);
        }
        bool any = false;
        for (int i = 0; i < 8; i++)
        {
            if (clip[i].W >= near) { Grow(ref rect, clip[i], near, vx, vy, vw, vh); any = true; }
            // Each edge once, from its lower corner: where it crosses the near plane.
            for (int axis = 1; axis < 8; axis <<= 1)
            {
                if ((i & axis) != 0) continue;
                Vector4 a = clip[i], c = clip[i | axis];
                if ((a.W >= near) == (c.W >= near)) continue;
                Grow(ref rect, Vector4.Lerp(a, c, (near - a.W) / (c.W - a.W)), near, vx, vy, vw, vh);
            }
        }
        rect.X0 -= 1f; rect.Y0 -= 1f; rect.X1 += 1f; rect.Y1 += 1f;
        return any;
    }

    static void Grow(ref Rect rect, Vector4 clip, float near, int vx, int vy, int vw, int vh)
    {
        float w = MathF.Max(clip.W, near);
        float x = vx + (clip.X / w + 1f) * 0.5f * vw, y = vy + (1f - clip.Y / w) * 0.5f * vh;
        rect.X0 = MathF.Min(rect.X0, x); rect.X1 = MathF.Max(rect.X1, x);
        rect.Y0 = MathF.Min(rect.Y0, y); rect.Y1 = MathF.Max(rect.Y1, y);
    }

    /// <summary>Draws a mesh with its material and the given lamps.</summary>
    void DrawWith(GpuMesh gm, EMaterial mat, Matrix4x4 model, int lamps)
    {
        var v = Pick(mat, lamps);
        Use(v);
        if (lamps != 0) SetLamps(v, lamps);
        var c = mat.Color;
        if (!mat.IsTransparent) c.A = 1f;
        Set(v.Color, Conv.Rgba(c));
        Set(v.Emission, Conv.Rgb(mat.EmissionColor));
        float blend = !mat.IsTransparent ? 0f : mat.Blend switch
        {
            Engine.Rendering.BlendMode.Premultiplied => 2f,
            Engine.Rendering.BlendMode.Additive => 3f,
            _ => 1f,
        };
        Set(v.Flags, new Vector4(0f, 0f, blend, mat.NoFog ? 1f : 0f));
        Set(v.Water, new Vector2(1f, m_waterTime));
        var s = mat.MainTextureScale;
        Set(v.Uv, new Vector4(mat.MainTextureOffset.X, mat.MainTextureOffset.Y, s.X, s.Y));
        Raylib.DrawMesh(gm.Mesh, m_material, model);
        DrawCalls++;
    }

    GpuMesh? Gpu(EMesh mesh)
    {
        if (!m_meshes.TryGetValue(mesh.Id, out var gm))
        {
            gm = new GpuMesh();
            m_meshes[mesh.Id] = gm;
        }
        if (gm.Version == mesh.Version) return gm;
        if (mesh.VertexCount > 65535)
        {
            if (m_tooBig.Add(mesh.Id)) Log.Warning($"Mesh \"{mesh.Name}\" has {mesh.VertexCount} vertices; at most 65535 can be drawn.");
            return null;
        }
        bool colors = mesh.Colors is not null;
        bool fits = gm.Uploaded && mesh.VertexCount <= gm.VertexCapacity && mesh.IndexCount <= gm.IndexCapacity && colors == gm.HasColors;
        if (!fits)
        {
            if (gm.Uploaded) Raylib.UnloadMesh(gm.Mesh);
            int vcap = mesh.IsDynamic ? Math.Max(64, mesh.VertexCount * 2) : Math.Max(1, mesh.VertexCount);
            int icap = mesh.IsDynamic ? Math.Max(96, mesh.IndexCount * 2) : Math.Max(3, mesh.IndexCount);
            var m = new RlMesh
            {
                VertexCount = vcap,
                TriangleCount = icap / 3,
                Vertices = (float*)Raylib.MemAlloc((uint)(vcap * 3 * sizeof(float))),
                Normals = (float*)Raylib.MemAlloc((uint)(vcap * 3 * sizeof(float))),
                TexCoords = (float*)Raylib.MemAlloc((uint)(vcap * 2 * sizeof(float))),
                Indices = (ushort*)Raylib.MemAlloc((uint)(icap * sizeof(ushort))),
                Colors = colors ? (byte*)Raylib.MemAlloc((uint)(vcap * 4)) : null,
            };
            gm.Mesh = m;
            gm.VertexCapacity = vcap;
            gm.IndexCapacity = icap;
            gm.HasColors = colors;
            Fill(ref gm.Mesh, mesh);
            Raylib.UploadMesh(ref gm.Mesh, mesh.IsDynamic);
            gm.Uploaded = true;
        }
        else
        {
            Fill(ref gm.Mesh, mesh);
            var rm = gm.Mesh;
            Raylib.UpdateMeshBuffer(rm, 0, rm.Vertices, mesh.VertexCount * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(rm, 1, rm.TexCoords, mesh.VertexCount * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(rm, 2, rm.Normals, mesh.VertexCount * 3 * sizeof(float), 0);
            if (colors) Raylib.UpdateMeshBuffer(rm, 3, rm.Colors, mesh.VertexCount * 4, 0);
            Raylib.UpdateMeshBuffer(rm, 6, rm.Indices, mesh.IndexCount * sizeof(ushort), 0);
        }
        gm.Mesh.TriangleCount = mesh.IndexCount / 3;
        gm.Version = mesh.Version;
        return gm;
    }

    static void Fill(ref RlMesh m, EMesh src)
    {
        int n = src.VertexCount;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = src.Vertices[i], nn = src.Normals[i];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            m.TexCoords[i * 2] = src.Uvs[i].X; m.TexCoords[i * 2 + 1] = src.Uvs[i].Y;
        }
        if (m.Colors != null && src.Colors is not null)
        {
            for (int i = 0; i < n; i++)
            {
                var c = Conv.ToRl(src.Colors[i]);
                m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
            }
        }
        // Vertices stay in the object's own (left-handed) frame; the model matrix mirrors Z. A mirrored
        // triangle keeps its on-screen winding, which GL reads as a back face: swap two corners.
        for (int t = 0; t + 2 < src.IndexCount; t += 3)
        {
            m.Indices[t] = (ushort)src.Indices[t];
            m.Indices[t + 1] = (ushort)src.Indices[t + 2];
            m.Indices[t + 2] = (ushort)src.Indices[t + 1];
        }
    }

    void DrawParticles(RenderWorld rw, RenderEnvironment env)
    {
        var effects = rw.Particles;
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            var ps = fx.Particles;
            if (ps.Length == 0) continue;
            var mat = fx.Material;
            var tint = mat?.Color ?? EColor.White;
            bool additive = mat is not null && mat.Blend == Engine.Rendering.BlendMode.Additive;
            var tex = m_textures.Get(fx.SpriteName ?? TextureCache.SoftDisc).Texture;
            SetBlend(additive ? Engine.Rendering.BlendMode.Additive : Engine.Rendering.BlendMode.AlphaBlend);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < ps.Length; i++)
            {
                ref readonly var p = ref ps[i];
                var c = p.Color * tint;
                if (m_fogOn)
                {
                    float d = Vector3.Distance(p.Position, m_camPos) * m_fogDensity;
                    float f = MathF.Exp(-d * d);
                    if (additive) c *= f;
                    else c = new EColor(env.FogColor.R + (c.R - env.FogColor.R) * f, env.FogColor.G + (c.G - env.FogColor.G) * f, env.FogColor.B + (c.B - env.FogColor.B) * f, c.A);
                }
                if (c.A <= 0.004f) continue;
                Rlgl.CheckRenderBatchLimit(4);
                Vector3 centre = Conv.Gl(p.Position);
                float h = p.Size * 0.5f;
                float cs = MathF.Cos(p.Rotation * Mathf.Deg2Rad) * h, sn = MathF.Sin(p.Rotation * Mathf.Deg2Rad) * h;
                Vector3 ax = m_camRight * cs + m_camUp * sn;
                Vector3 ay = m_camUp * cs - m_camRight * sn;
                Rlgl.Color4f(c.R, c.G, c.B, c.A);
                Quad(centre, ax, ay);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    /// <summary>A quad facing the camera (counter-clockwise in GL).</summary>
    static void Quad(Vector3 c, Vector3 ax, Vector3 ay)
    {
        Rlgl.TexCoord2f(0f, 1f); V(c - ax - ay);
        Rlgl.TexCoord2f(1f, 1f); V(c + ax - ay);
        Rlgl.TexCoord2f(1f, 0f); V(c + ax + ay);
        Rlgl.TexCoord2f(0f, 0f); V(c - ax + ay);
    }

    static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    public void Dispose()
    {
        foreach (var (_, gm) in m_meshes) if (gm.Uploaded) Raylib.UnloadMesh(gm.Mesh);
        m_meshes.Clear();
        foreach (var v in m_variants) if (v is { Compiled: true, Ok: true }) Raylib.UnloadShader(v.Shader);
        m_material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        m_material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
        Raylib.UnloadMaterial(m_material);
    }
}
