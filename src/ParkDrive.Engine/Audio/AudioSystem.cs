/*
 * Runs a clock for each playing voice and passes volume, pitch and pan to the backend. Emitters
 * start and stop voices here; the late update advances them, ends those that have run out or whose
 * source is inactive, and sends parameters only when they changed. Starting a voice raises its
 * source's voice count and End lowers it, and the source's IsPlaying reads that count, so voices
 * must leave the list through End.
 */
namespace ParkDrive.Engine.Audio;

/// <summary>Keeps the playing voices of one world, advances them on real time and talks to the backend.</summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>
    /// Being a struct, a voice read from the list is a copy; changes last only once it is written
    /// back to its index.
    /// </summary>
    struct Voice
    {
        public int Id;
        public AudioSource Source;
        public AudioClip Clip;
        public float Time;
        public float VolumeScale;
        public bool Loop, Main;
        public AudioVoiceParams Sent;
    }

    readonly List<Voice> m_voices = new(32);
    readonly List<AudioListener> m_listeners = new(2);
    IAudioBackend m_backend = new RecordingAudioBackend();
    float m_listenerVolume = 1f;
    int m_nextVoice;

    public static AudioSystem Current => EngineWorld.Current.GetSystem<AudioSystem>();

    /// <summary>Readies a clip in the output ahead of its first play.</summary>
    public void Prepare(AudioClip clip) => m_backend.Prepare(clip);

    public override int Order => 200;

    /// <summary>The output. Headless worlds start with a <see cref="RecordingAudioBackend"/>; the window puts in its own.</summary>
    public IAudioBackend Backend
    {
        get => m_backend;
        set
        {
            // The old output is silenced before the swap. The voices keep their ids and clocks and
            // are then handed to the new output with freshly computed parameters.
            for (int i = 0; i < m_voices.Count; i++) m_backend.Stop(m_voices[i].Id);
            m_backend = value ?? new RecordingAudioBackend();
            m_backend.SetListenerVolume(m_listenerVolume);
            for (int i = 0; i < m_voices.Count; i++)
            {
                var v = m_voices[i];
                v.Sent = Params(v);
                m_backend.Play(v.Id, v.Clip, v.Sent);
                m_voices[i] = v;
            }
        }
    }

    /// <summary>The recording backend, when that is the one in use.</summary>
    public RecordingAudioBackend? Recorder => m_backend as RecordingAudioBackend;

    public float ListenerVolume
    {
        get => m_listenerVolume;
        set
        {
            // NaN counts as silence, and an unchanged value returns before reaching the backend.
            float v = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            if (v == m_listenerVolume) return;
            m_listenerVolume = v;
            m_backend.SetListenerVolume(v);
        }
    }

    public int PlayingVoices => m_voices.Count;

    internal void Add(AudioListener l) { if (!m_listeners.Contains(l)) m_listeners.Add(l); }
    internal void Remove(AudioListener l) => m_listeners.Remove(l);

    internal int StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool loop, bool main)
    {
        // Ids start at 1, which leaves 0 free to mean "no main voice" in the source.
        var v = new Voice { Id = ++m_nextVoice, Source = source, Clip = clip, VolumeScale = volumeScale, Loop = loop, Main = main };
        v.Sent = Params(v);
        source.m_voices++;
        m_voices.Add(v);
        // The recording backend gets position, frame and time ahead of the Play call, whose
        // arguments do not carry them.
        if (m_backend is RecordingAudioBackend rec)
        {
            rec.m_nextPosition = source.Transform.Position;
            rec.m_frame = World.Time.FrameCount;
            rec.m_time = World.Time.UnscaledTime;
        }
        m_backend.Play(v.Id, clip, v.Sent);
        return v.Id;
    }

    internal float VoiceTime(int id)
    {
        for (int i = 0; i < m_voices.Count; i++) if (m_voices[i].Id == id) return m_voices[i].Time;
        return 0f;
    }

    internal void StopVoice(int id)
    {
        for (int i = 0; i < m_voices.Count; i++)
            if (m_voices[i].Id == id) { End(i); return; }
    }

    internal void StopSource(AudioSource s)
    {
        // Runs backwards because End removes the entry at i, and one-shots can give a source
        // several voices.
        for (int i = m_voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(m_voices[i].Source, s)) End(i);
    }

    void End(int index)
    {
        var v = m_voices[index];
        m_voices.RemoveAt(index);
        v.Source.m_voices--;
        if (v.Main && v.Source.m_mainVoice == v.Id) v.Source.m_mainVoice = 0;
        m_backend.Stop(v.Id);
    }

    AudioVoiceParams Params(in Voice v)
    {
        var s = v.Source;
        float vol = s.Mute ? 0f : s.Volume * v.VolumeScale;
        float pan = 0f;
        if (s.SpatialBlend > 0f)
        {
            // Without a listener, the origin and the default right axis are used; with several,
            // the first in the list counts.
            Vector3 lp = Vector3.Zero, right = Vec3.Right;
            if (m_listeners.Count > 0)
            {
                var lt = m_listeners[0].Transform;
                lp = lt.Position;
                right = lt.Right;
            }
            Vector3 d = s.Transform.Position - lp;
            float dist = d.Length();
            float min = MathF.Max(0.01f, s.MinDistance);
            // Volume falls as minimum over distance: with a minimum of 1 and a distance of 4 this
            // is 0.25, and a blend of 0.5 makes the factor 0.625. Past the maximum distance it
            // stops falling rather than reaching zero.
            float att = min / Mathf.Clamp(dist, min, MathF.Max(min, s.MaxDistance));
            vol *= 1f + (att - 1f) * Mathf.Clamp01(s.SpatialBlend);
            // The dot product is 1 for a source directly to the right and -1 to the left. A source
            // at the listener's position stays centred, since it has no direction to normalise.
            if (dist > 1e-4f) pan = Vector3.Dot(d / dist, right) * Mathf.Clamp01(s.SpatialBlend);
        }
        return new AudioVoiceParams { Volume = vol, Pitch = s.Pitch, Pan = pan, Loop = v.Loop };
    }

    protected internal override void OnLateUpdate()
    {
        float dt = World.Time.UnscaledDeltaTime;
        for (int i = m_voices.Count - 1; i >= 0; i--)
        {
            var v = m_voices[i];
            if (!v.Source || !v.Source.IsActiveAndEnabled) { End(i); continue; }
            // Counts clip seconds, not real ones: at pitch 2 a one-second clip ends after half a
            // second.
            v.Time += dt * v.Source.Pitch;
            float len = v.Clip.Length;
            if (v.Time >= len)
            {
                // The source's Loop is read again at the end of a run, so clearing it lets the
                // current pass finish first. One-shots never loop.
                v.Loop = v.Main && v.Source.Loop;
                if (!v.Loop) { End(i); continue; }
                // Keeps the overshoot: 2.1 s into a 2 s clip goes on from 0.1.
                v.Time = len > 0f ? v.Time % len : 0f;
            }
            var p = Params(v);
            if (p.Volume != v.Sent.Volume || p.Pitch != v.Sent.Pitch || p.Pan != v.Sent.Pan)
            {
                v.Sent = p;
                m_backend.Update(v.Id, p);
            }
            m_voices[i] = v;
        }
        m_backend.EndFrame();
    }

    protected internal override void OnShutdown()
    {
        // Going through End also lowers the sources' counts and tells the backend to stop each
        // voice.
        for (int i = m_voices.Count - 1; i >= 0; i--) End(i);
    }
}
