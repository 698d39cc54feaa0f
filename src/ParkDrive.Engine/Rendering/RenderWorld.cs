namespace ParkDrive.Engine.Rendering;

/// <summary>
/// Everything a window needs to draw one world: cameras, renderers, lights, particle effects and the environment.
/// Components add themselves while enabled, so a window walks these lists instead of the scene tree.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    readonly List<Camera> m_cameras = new(4);
    readonly List<MeshRenderer> m_renderers = new(512);
    readonly List<Light> m_lights = new(16);
    readonly List<ParticleEffect> m_particles = new(64);
    readonly List<PathStrip> m_strips = new(4);

    public RenderEnvironment Environment { get; } = new();

    /// <summary>Enabled cameras, in ascending depth (drawn in this order).</summary>
    public IReadOnlyList<Camera> Cameras => m_cameras;
    public IReadOnlyList<MeshRenderer> Renderers => m_renderers;
    public IReadOnlyList<Light> Lights => m_lights;
    public IReadOnlyList<ParticleEffect> Particles => m_particles;
    public IReadOnlyList<PathStrip> PathStrips => m_strips;

    /// <summary>Particle effects simulate after the tweens, so they start from where animation put them.</summary>
    public override int Order => 100;

    public static RenderWorld Of(EngineWorld w) => w.GetSystem<RenderWorld>();
    public static RenderWorld Current => EngineWorld.Current.GetSystem<RenderWorld>();

    internal void Add(Camera c)
    {
        if (m_cameras.ContainsReference(c)) return;
        int i = 0;
        while (i < m_cameras.Count && m_cameras[i].Depth <= c.Depth) i++;
        m_cameras.Insert(i, c);
    }
    internal void Remove(Camera c) => m_cameras.RemoveReference(c);
    internal void DepthChanged(Camera c)
    {
        if (!m_cameras.RemoveReference(c)) return;
        Add(c);
    }
    internal void Add(MeshRenderer r) { if (!r.m_inRenderWorld) { r.m_inRenderWorld = true; m_renderers.Add(r); } }
    internal void Remove(MeshRenderer r)
    {
        if (!r.m_inRenderWorld) return;
        r.m_inRenderWorld = false;
        // Searched from the end: a level unload takes its renderers away newest first, so each is found at once
        // and nothing after it moves (a front-first search made the unload quadratic). Order is kept.
        int i = m_renderers.LastIndexOfReference(r);
        if (i >= 0) m_renderers.RemoveAt(i);
    }
    internal void Add(Light l) { if (!m_lights.ContainsReference(l)) m_lights.Add(l); }
    internal void Remove(Light l) => m_lights.RemoveReference(l);
    internal void Add(ParticleEffect p) { if (!m_particles.ContainsReference(p)) m_particles.Add(p); }
    internal void Remove(ParticleEffect p) => m_particles.RemoveReference(p);
    internal void Add(PathStrip s) { if (!m_strips.ContainsReference(s)) m_strips.Add(s); }
    internal void Remove(PathStrip s) => m_strips.RemoveReference(s);

    /// <summary>The strongest enabled directional light, or null.</summary>
    public Light? MainLight
    {
        get
        {
            Light? best = null;
            for (int i = 0; i < m_lights.Count; i++)
            {
                var l = m_lights[i];
                if (l.Type != LightType.Directional) continue;
                if (best is null || l.Intensity > best.Intensity) best = l;
            }
            return best;
        }
    }

    /// <summary>The camera tagged "MainCamera", else the first enabled one.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < m_cameras.Count; i++)
                if (m_cameras[i].GameObject.Tag == "MainCamera") return m_cameras[i];
            return m_cameras.Count > 0 ? m_cameras[0] : null;
        }
    }

    protected internal override void OnAnimate(float deltaTime, float unscaledDeltaTime)
    {
        for (int i = 0; i < m_particles.Count; i++)
            m_particles[i].Simulate(m_particles[i].UseUnscaledTime ? unscaledDeltaTime : deltaTime);
    }

    protected internal override void OnLateUpdate()
    {
        // Strips follow their splines after every script had its say this frame.
        for (int i = 0; i < m_strips.Count; i++) m_strips[i].Rebuild();
    }
}
