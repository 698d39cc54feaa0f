using ParkDrive.Engine.Content;

namespace ParkDrive.Engine.Rendering;

public enum ParticleShape { Cone, Sphere }
public enum ParticleSimulationSpace { World, Local }
public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>A random range; equal ends give a constant.</summary>
public struct ParticleRange
{
    public float Min, Max;
    public ParticleRange(float value) { Min = value; Max = value; }
    public ParticleRange(float min, float max) { Min = min; Max = max; }
    public readonly float Lerp(float t) => Min + (Max - Min) * t;
    public static implicit operator ParticleRange(float v) => new(v);
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;
    public ParticleBurst(float time, int count) { Time = time; Count = count; }
}

/// <summary>One live particle, in world space, with this frame's size and colour.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age, Lifetime;
    public float StartSize, Size;
    public Color Color;
    /// <summary>The particle's own colour at birth (one of the palette's, or the start colour).</summary>
    public Color BaseColor;
    public float Rotation;
}

/// <summary>
/// A particle emitter: continuous emission (<see cref="RateOverTime"/>) and bursts, within a cone or sphere,
/// with random lifetime, speed and size, colour fading from <see cref="StartColor"/> to <see cref="EndColor"/>
/// and size scaling to <see cref="EndSize"/> over each particle's life, and gravity. Particles live in a fixed
/// array of <see cref="MaxParticles"/>; a window draws them as camera-facing soft discs (or
/// <see cref="SpriteName"/>). <see cref="Play"/>, <see cref="Stop"/> and <see cref="Clear"/> act on child
/// effects too unless told otherwise.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    // Main
    public float Duration = 1f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public float StartDelay;
    public ParticleRange StartLifetime = new(1f, 1.5f);
    public ParticleRange StartSpeed = new(1f, 2f);
    public ParticleRange StartSize = new(0.3f, 0.5f);
    public ParticleRange StartRotation = new(0f, 360f);
    public Color StartColor = Color.White;
    /// <summary>Colour at the end of each particle's life (multiplied over it from <see cref="StartColor"/>).</summary>
    public Color EndColor = new(1f, 1f, 1f, 0f);
    /// <summary>When set, each particle is born in one of these colours (picked at random) and fades to <see cref="EndColor"/>'s alpha in it.</summary>
    public Color[]? Palette;
    /// <summary>Size at the end of life, as a factor of the start size.</summary>
    public float EndSize = 1f;
    public float GravityModifier;
    /// <summary>Velocity lost per second (0..1 of it).</summary>
    public float Drag;
    public int MaxParticles = 200;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.World;
    public bool UseUnscaledTime;

    // Emission
    public float RateOverTime = 10f;
    public List<ParticleBurst> Bursts = new();

    // Shape
    public ParticleShape Shape = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees (0: straight along forward).</summary>
    public float ShapeAngle = 25f;
    /// <summary>Radius of the cone's base or of the sphere.</summary>
    public float ShapeRadius = 0.1f;

    // Drawing
    /// <summary>Tint and blending of the particles (null: alpha blended white).</summary>
    public Material? Material;
    public string? SpriteName;

    Particle[]? m_particles;
    int m_count;
    bool m_playing, m_emitting;
    float m_time, m_emitCarry, m_delayLeft;
    int m_nextBurst;
    uint m_rng;
    Vector3 m_lastPosition;
    bool m_hasLastPosition;
    internal bool m_inRenderWorld;

    // Seeds count up per world, so a world's effects vary the same way on every run.
    sealed class SeedCounter { public int Last = 1; }
    [ThreadStatic] static List<ParticleEffect>? t_family;

    /// <summary>Emitting, or still showing particles from its last emission.</summary>
    public bool IsPlaying => m_playing;
    public bool IsEmitting => m_emitting;
    public int ParticleCount => m_count;
    public ReadOnlySpan<Particle> Particles => m_particles is null ? default : m_particles.AsSpan(0, m_count);

    protected internal override void Awake()
    {
        m_particles = new Particle[Math.Max(1, MaxParticles)];
        var seeds = WorldLocal<SeedCounter>.GetOrCreate(EngineWorld.Current, static () => new SeedCounter());
        m_rng = (uint)++seeds.Last * 2654435761u | 1u;
    }

    protected internal override void OnEnable()
    {
        RenderWorld.Current.Add(this);
        m_hasLastPosition = false;
        if (PlayOnAwake) { ClearSelf(); PlaySelf(); }
    }

    protected internal override void OnDisable()
    {
        RenderWorld.Current.Remove(this);
        m_playing = false;
        m_emitting = false;
        m_count = 0;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        m_particles = null;
        m_count = 0;
        m_playing = m_emitting = false;
    }

    public void Play(bool withChildren = true)
    {
        if (!withChildren) { PlaySelf(); return; }
        var family = Family();
        for (int i = 0; i < family.Count; i++) family[i].PlaySelf();
        family.Clear();
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        if (!withChildren) { StopSelf(behavior); return; }
        var family = Family();
        for (int i = 0; i < family.Count; i++) family[i].StopSelf(behavior);
        family.Clear();
    }

    public void Clear(bool withChildren = true)
    {
        if (!withChildren) { ClearSelf(); return; }
        var family = Family();
        for (int i = 0; i < family.Count; i++) family[i].ClearSelf();
        family.Clear();
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (!GameObject.ActiveInHierarchy) return;
        for (int i = 0; i < count; i++) Spawn();
        if (m_count > 0) m_playing = true;
    }

    List<ParticleEffect> Family()
    {
        var list = t_family ??= new List<ParticleEffect>(8);
        GetComponentsInChildren(false, list);
        return list;
    }

    void PlaySelf()
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (m_emitting) return;
        if ((m_particles is null || m_particles.Length != Math.Max(1, MaxParticles)) && m_count == 0)
            m_particles = new Particle[Math.Max(1, MaxParticles)];
        m_playing = true;
        m_emitting = true;
        m_time = 0f;
        m_emitCarry = 0f;
        m_nextBurst = 0;
        m_delayLeft = StartDelay;
    }

    void StopSelf(ParticleStopBehavior behavior)
    {
        m_emitting = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) ClearSelf();
        if (m_count == 0) m_playing = false;
    }

    void ClearSelf()
    {
        m_count = 0;
        if (!m_emitting) m_playing = false;
    }

    internal void Simulate(float dt)
    {
        if (m_particles is null || dt <= 0f) return;
        var t = Transform;
        Vector3 pos = t.Position;
        if (SimulationSpace == ParticleSimulationSpace.Local && m_hasLastPosition)
        {
            Vector3 moved = pos - m_lastPosition;
            if (moved != Vector3.Zero)
                for (int i = 0; i < m_count; i++) m_particles[i].Position += moved;
        }
        m_lastPosition = pos;
        m_hasLastPosition = true;

        // Age and move the live ones; the dead are replaced by the last in the array.
        Vector3 gravity = new Vector3(0f, -9.81f, 0f) * GravityModifier;
        float drag = Mathf.Clamp01(Drag * dt);
        for (int i = 0; i < m_count;)
        {
            ref var p = ref m_particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                m_particles[i] = m_particles[--m_count];
                continue;
            }
            p.Velocity += gravity * dt;
            if (drag > 0f) p.Velocity *= 1f - drag;
            p.Position += p.Velocity * dt;
            float u = p.Age / p.Lifetime;
            p.Size = p.StartSize * (1f + (EndSize - 1f) * u);
            p.Color = Palette is { Length: > 0 } ? p.BaseColor.WithAlpha(p.BaseColor.A + (EndColor.A - p.BaseColor.A) * u) : Color.Lerp(StartColor, EndColor, u);
            i++;
        }

        if (m_emitting)
        {
            if (m_delayLeft > 0f)
            {
                m_delayLeft -= dt;
                if (m_delayLeft > 0f) { FinishFrame(); return; }
                dt = -m_delayLeft;
                m_delayLeft = 0f;
            }
            float before = m_time;
            m_time += dt;
            float duration = MathF.Max(0.0001f, Duration);
            // Bursts whose time was passed this frame (wrapping into the next cycle when looping).
            while (true)
            {
                while (m_nextBurst < Bursts.Count && Bursts[m_nextBurst].Time <= m_time && Bursts[m_nextBurst].Time <= duration)
                {
                    int n = Bursts[m_nextBurst].Count;
                    for (int k = 0; k < n; k++) Spawn();
                    m_nextBurst++;
                }
                if (m_time < duration) break;
                if (!Looping) { m_emitting = false; break; }
                m_time -= duration;
                m_nextBurst = 0;
                if (m_time < 0f) { m_time = 0f; break; }
            }
            float span = m_emitting ? dt : MathF.Max(0f, duration - before);
            m_emitCarry += RateOverTime * span;
            int emit = (int)m_emitCarry;
            m_emitCarry -= emit;
            for (int k = 0; k < emit; k++) Spawn();
        }
        FinishFrame();
    }

    void FinishFrame()
    {
        if (!m_emitting && m_count == 0) m_playing = false;
    }

    float Rand()
    {
        uint x = m_rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        m_rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    void Spawn()
    {
        if (m_particles is null || m_count >= m_particles.Length) return;
        var t = Transform;
        Vector3 scale = t.LossyScale;
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        Vector3 localPos, localDir;
        if (Shape == ParticleShape.Sphere)
        {
            Vector3 d;
            do d = new Vector3(Rand() * 2f - 1f, Rand() * 2f - 1f, Rand() * 2f - 1f);
            while (d.LengthSquared() > 1f || d.LengthSquared() < 1e-6f);
            localDir = Vector3.Normalize(d);
            localPos = d * ShapeRadius;
        }
        else
        {
            float a = Rand() * 2f * MathF.PI;
            float r = MathF.Sqrt(Rand());
            var ring = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            localPos = ring * (r * ShapeRadius);
            float spread = MathF.Tan(Mathf.Clamp(ShapeAngle, 0f, 89f) * Mathf.Deg2Rad) * r;
            localDir = Vector3.Normalize(new Vector3(0f, 0f, 1f) + ring * spread);
        }
        ref var p = ref m_particles[m_count++];
        p.Position = t.Position + t.TransformDirection(localPos * s);
        p.Velocity = t.TransformDirection(localDir) * (StartSpeed.Lerp(Rand()) * s);
        p.Age = 0f;
        p.Lifetime = MathF.Max(0.01f, StartLifetime.Lerp(Rand()));
        p.StartSize = StartSize.Lerp(Rand()) * s;
        p.Size = p.StartSize;
        p.BaseColor = Palette is { Length: > 0 } pal ? pal[Math.Min(pal.Length - 1, (int)(Rand() * pal.Length))] : StartColor;
        p.Color = p.BaseColor;
        p.Rotation = StartRotation.Lerp(Rand());
    }
}
