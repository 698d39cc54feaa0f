namespace ParkDrive.Engine.Animation;

/// <summary>
/// A single-clip player (the engine's simple clip animation): play from the current time, sample a time, stop.
/// Stopping rewinds the time but leaves the pose as it is.
/// </summary>
public sealed class Animation : Behaviour
{
    AnimationClip? m_clip;
    float m_time;
    bool m_playing;
    bool m_inSystem;
    int m_playFrame = -1;

    /// <summary>The default clip.</summary>
    public AnimationClip? Clip { get => m_clip; set => m_clip = value; }
    public bool PlayAutomatically { get; set; }
    public bool UnscaledTime { get; set; }
    public float Speed { get; set; } = 1f;
    public bool IsPlaying => m_playing;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get => m_time; set => m_time = MathF.Max(0f, value); }

    public float NormalizedTime
    {
        get => m_clip is null || m_clip.Duration <= 0f ? 0f : m_time / m_clip.Duration;
        set => m_time = m_clip is null ? 0f : MathF.Max(0f, value) * m_clip.Duration;
    }

    /// <summary>Builds and sets the default clip.</summary>
    public AnimationClip SetClip(string name, float duration, bool loop = false)
    {
        m_clip = new AnimationClip(name, duration, loop);
        return m_clip;
    }

    /// <summary>Plays the clip from the current time (from the start when it had run to its end).</summary>
    public void Play()
    {
        if (m_clip is null) return;
        if (!m_clip.Loop && m_time >= m_clip.Duration && m_clip.Duration > 0f) m_time = 0f;
        m_playing = true;
        var world = EngineWorld.CurrentOrNull;
        m_playFrame = world?.FindSystem<AnimationSystem>()?.FrameIfBeforeAnimate(world) ?? -1;
    }

    public void Stop()
    {
        m_playing = false;
        m_time = 0f;
    }

    public void Rewind() => m_time = 0f;

    /// <summary>Applies the pose at the current time.</summary>
    public void Sample()
    {
        if (m_clip is null) return;
        m_clip.Sample(m_clip.Duration <= 0f ? 1f : Wrapped(m_time) / m_clip.Duration);
    }

    float Wrapped(float t)
    {
        var c = m_clip!;
        if (c.Duration <= 0f) return 0f;
        return c.Loop ? t - MathF.Floor(t / c.Duration) * c.Duration : MathF.Min(t, c.Duration);
    }

    internal void Step(float dt, int frame)
    {
        var c = m_clip;
        if (!m_playing || c is null) return;
        if (m_playFrame == frame) { dt = 0f; m_playFrame = -1; }
        float d = c.Duration;
        float prevN = d <= 0f ? 0f : m_time / d;
        m_time += dt * Speed;
        if (!c.Loop && (d <= 0f || m_time >= d))
        {
            m_time = d;
            c.Sample(1f);
            m_playing = false;
            c.FireEvents(prevN, 1f, this);
            return;
        }
        float n = m_time / d;
        c.Sample(n - MathF.Floor(n));
        if (dt > 0f)
        {
            float from = prevN;
            while (n >= 1f) { c.FireEvents(from, 1f, this); n -= 1f; from = -1f; m_time -= d; }
            c.FireEvents(from, n, this);
        }
    }

    protected internal override void OnEnable()
    {
        EngineWorld.Current.GetSystem<AnimationSystem>().Add(this);
        m_inSystem = true;
        if (PlayAutomatically) { m_time = 0f; Play(); }
    }

    protected internal override void OnDisable()
    {
        if (m_inSystem) EngineWorld.CurrentOrNull?.FindSystem<AnimationSystem>()?.Remove(this);
        m_inSystem = false;
        m_playing = false;
    }
}
