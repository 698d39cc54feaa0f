/*
 * Keeps the registered virtual cameras and brains plus a fixed pool of shake impulses, and
 * advances them together in OnLateUpdate. Each pass ages the impulses, then updates the virtual
 * cameras, then ticks the brains, and raises CamerasPlaced last, so each stage works from this
 * frame's results of the one before. Emit fills a pool slot, ImpulseAt sums the live slots into
 * one offset for a listener position, and Best chooses by priority and activation stamp.
 */
namespace ParkDrive.Engine.Rendering;

/// <summary>Updates virtual cameras, brains and shake impulses after every LateUpdate.</summary>
public sealed class CameraSystem : EngineSystem
{
    struct Impulse
    {
        public Vector3 Position, Velocity;
        public float Elapsed, Duration, Radius, Frequency, Phase;
        public bool Live;
    }

    const int MaxImpulses = 16;
    /// <summary>Metres of peak displacement per unit of impulse velocity.</summary>
    const float DisplacementPerVelocity = 0.08f;
    const float BaseFrequency = 11f;

    readonly List<VirtualCamera> m_vcams = new(8);
    readonly List<CameraBrain> m_brains = new(2);
    readonly Impulse[] m_impulses = new Impulse[MaxImpulses];
    int m_stamp;
    uint m_phaseSeed = 0x9E3779B9u;

    public static CameraSystem Current => EngineWorld.Current.GetSystem<CameraSystem>();

    public override int Order => 50;

    public IReadOnlyList<VirtualCamera> VirtualCameras => m_vcams;

    internal void Add(VirtualCamera v)
    {
        // Adding a camera that is already listed makes no second entry but still renews its stamp,
        // so it then wins ties at equal priority.
        v.m_activationStamp = ++m_stamp;
        if (!m_vcams.Contains(v)) m_vcams.Add(v);
    }
    internal void Remove(VirtualCamera v) => m_vcams.Remove(v);
    internal void Add(CameraBrain b) { if (!m_brains.Contains(b)) m_brains.Add(b); }
    internal void Remove(CameraBrain b) => m_brains.Remove(b);

    /// <summary>The enabled virtual camera with the highest priority; the most recently enabled wins ties.</summary>
    public VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < m_vcams.Count; i++)
        {
            var v = m_vcams[i];
            if (best is null || v.Priority > best.Priority || (v.Priority == best.Priority && v.m_activationStamp > best.m_activationStamp))
                best = v;
        }
        return best;
    }

    internal bool IsLive(VirtualCamera v)
    {
        for (int i = 0; i < m_brains.Count; i++) if (m_brains[i].Shows(v)) return true;
        return false;
    }

    /// <summary>
    /// Ignores a near-zero velocity or a non-positive duration, which lets ImpulseAt divide by
    /// Duration. With all 16 slots live, the one with the greatest Elapsed is overwritten, however
    /// much of its Duration remains.
    /// </summary>
    internal void Emit(Vector3 position, Vector3 velocity, float duration, float radius, float frequencyGain)
    {
        if (velocity.LengthSquared() < 1e-12f || duration <= 0f) return;
        int slot = 0;
        float oldest = -1f;
        for (int i = 0; i < m_impulses.Length; i++)
        {
            if (!m_impulses[i].Live) { slot = i; oldest = float.MaxValue; break; }
            if (m_impulses[i].Elapsed > oldest) { oldest = m_impulses[i].Elapsed; slot = i; }
        }
        // One xorshift step; a non-zero seed never becomes zero, so the phases keep varying. The
        // low 16 bits give a Phase of 0 to 0.5 cycles.
        m_phaseSeed ^= m_phaseSeed << 13; m_phaseSeed ^= m_phaseSeed >> 17; m_phaseSeed ^= m_phaseSeed << 5;
        m_impulses[slot] = new Impulse
        {
            Position = position,
            Velocity = velocity,
            Duration = duration,
            Radius = MathF.Max(0.01f, radius),
            Frequency = BaseFrequency * MathF.Max(0.01f, frequencyGain),
            Phase = (m_phaseSeed & 0xFFFF) / 65535f * 0.5f,
            Live = true,
        };
    }

    /// <summary>True while any impulse is still ringing.</summary>
    public bool HasImpulses
    {
        get
        {
            for (int i = 0; i < m_impulses.Length; i++) if (m_impulses[i].Live) return true;
            return false;
        }
    }

    /// <summary>The displacement a camera at <paramref name="listener"/> feels right now.</summary>
    public Vector3 ImpulseAt(Vector3 listener)
    {
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < m_impulses.Length; i++)
        {
            ref var im = ref m_impulses[i];
            if (!im.Live) continue;
            float u = im.Elapsed / im.Duration;
            // Ramps up over the first 0.03 seconds, because the wave below is a cosine that can
            // start at its peak and would otherwise jump.
            float attack = MathF.Min(1f, im.Elapsed / 0.03f);
            // Halfway through, u is 0.5 and a quarter of the strength is left.
            float decay = (1f - u) * (1f - u);
            float wave = MathF.Sin(2f * MathF.PI * (im.Frequency * im.Elapsed + im.Phase) + 0.5f * MathF.PI);
            float dist = Vector3.Distance(listener, im.Position);
            // Full strength within Radius, then linear down to zero at twice Radius: with Radius
            // 10, a distance of 15 gives 0.5.
            float atten = dist <= im.Radius ? 1f : MathF.Max(0f, 1f - (dist - im.Radius) / im.Radius);
            sum += im.Velocity * (DisplacementPerVelocity * attack * decay * wave * atten);
        }
        return sum;
    }

    protected internal override void OnLateUpdate()
    {
        var time = World.Time;
        float dt = time.DeltaTime;
        for (int i = 0; i < m_impulses.Length; i++)
        {
            // Taken by reference because Impulse is a struct: a plain local would age a copy and
            // leave the slot unchanged.
            ref var im = ref m_impulses[i];
            if (!im.Live) continue;
            im.Elapsed += dt;
            if (im.Elapsed >= im.Duration) im.Live = false;
        }
        for (int i = 0; i < m_vcams.Count; i++) m_vcams[i].UpdateState(dt);
        for (int i = 0; i < m_brains.Count; i++) m_brains[i].Tick(this, dt, time.UnscaledDeltaTime);
        CamerasPlaced?.Invoke();
    }

    /// <summary>Raised each frame once every camera stands where it is drawn from (things sized by their view hook on here).</summary>
    public event Action? CamerasPlaced;
}
