using ParkDrive.Engine.Content;

namespace ParkDrive.Engine.Audio;

/// <summary>What a backend is told about one playing voice.</summary>
public struct AudioVoiceParams
{
    /// <summary>0..1, the source's volume with distance fall-off (the listener volume is applied by the backend).</summary>
    public float Volume;
    public float Pitch;
    /// <summary>-1 left .. +1 right.</summary>
    public float Pan;
    public bool Loop;
}

/// <summary>
/// Sound output. The window plays through the sound card; headless worlds record what was played.
/// Voice ids are handed out by the engine; a backend maps them to whatever it plays with.
/// </summary>
public interface IAudioBackend
{
    void Play(int voice, AudioClip clip, in AudioVoiceParams p);
    void Update(int voice, in AudioVoiceParams p);
    void Stop(int voice);
    void SetListenerVolume(float volume);
    /// <summary>Called once per frame after the voices were updated (streaming, clean-up).</summary>
    void EndFrame() { }
    /// <summary>Gets a clip ready ahead of its first play (decoded and handed to the device), so playing it allocates nothing.</summary>
    void Prepare(AudioClip clip) { }
}

/// <summary>One sound that was started, as the recording backend saw it.</summary>
public readonly record struct PlayedSound(string ClipName, AudioClip Clip, float Volume, float Pitch, bool Loop, Vector3 Position, int Frame, float Time);

/// <summary>Plays nothing and remembers what was asked for (headless runs and tests).</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    /// <summary>Older entries are dropped beyond this, so a long run does not grow without end.</summary>
    public const int Capacity = 4096;

    readonly List<PlayedSound> m_played = new(64);
    internal Vector3 m_nextPosition;
    internal int m_frame;
    internal float m_time;

    public IReadOnlyList<PlayedSound> Played => m_played;
    public float ListenerVolume { get; private set; } = 1f;
    public int Stops { get; private set; }

    public void Play(int voice, AudioClip clip, in AudioVoiceParams p)
    {
        if (m_played.Count >= Capacity) m_played.RemoveRange(0, Capacity / 2);
        m_played.Add(new PlayedSound(clip.Name, clip, p.Volume, p.Pitch, p.Loop, m_nextPosition, m_frame, m_time));
    }

    public void Update(int voice, in AudioVoiceParams p) { }
    public void Stop(int voice) => Stops++;
    public void SetListenerVolume(float volume) => ListenerVolume = volume;
    public void Clear() => m_played.Clear();

    public int CountOf(string clipName)
    {
        int n = 0;
        for (int i = 0; i < m_played.Count; i++) if (m_played[i].ClipName == clipName) n++;
        return n;
    }
}

/// <summary>
/// A sound emitter on an object: plays <see cref="Clip"/> once or looped at the object's position.
/// <see cref="IsPlaying"/> turns false when a one-shot clip has run its length (on real time: pausing the game
/// does not stop sounds). Disabling the emitter stops it; with <see cref="PlayOnAwake"/> enabling plays it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public bool PlayOnAwake = true;
    public bool Loop;
    public bool Mute;
    /// <summary>0: heard the same everywhere; 1: fades with distance from the listener and pans.</summary>
    public float SpatialBlend;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;

    float m_volume = 1f, m_pitch = 1f;
    internal int m_voices;
    internal int m_mainVoice;

    public float Volume { get => m_volume; set => m_volume = Mathf.Clamp01(value); }
    public float Pitch { get => m_pitch; set => m_pitch = Mathf.Clamp(value, 0.05f, 3f); }

    /// <summary>True from <see cref="Play"/> until the clip ends or <see cref="Stop"/> (one-shots count too).</summary>
    public bool IsPlaying => m_voices > 0;

    /// <summary>Playback position of the main clip in seconds.</summary>
    public float Time => m_mainVoice != 0 ? AudioSystem.Current.VoiceTime(m_mainVoice) : 0f;

    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled) return;
        var sys = AudioSystem.Current;
        if (m_mainVoice != 0) sys.StopVoice(m_mainVoice);
        m_mainVoice = sys.StartVoice(this, Clip, 1f, Loop, true);
    }

    /// <summary>Plays a clip over whatever this emitter plays, once, at <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        AudioSystem.Current.StartVoice(this, clip, volumeScale, false, false);
    }

    public void Stop()
    {
        if (m_voices == 0) return;
        AudioSystem.Current.StopSource(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnCloned(CloneMap map)
    {
        m_voices = 0;
        m_mainVoice = 0;
    }
}

/// <summary>Where sounds are heard from (usually on the camera). The global volume silences every emitter at once.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The global listener volume, 0..1.</summary>
    public static float Volume
    {
        get => AudioSystem.Current.ListenerVolume;
        set => AudioSystem.Current.ListenerVolume = value;
    }

    protected internal override void OnEnable() => AudioSystem.Current.Add(this);
    protected internal override void OnDisable() => AudioSystem.Current.Remove(this);
}

/// <summary>Keeps the playing voices of one world, advances them on real time and talks to the backend.</summary>
public sealed class AudioSystem : EngineSystem
{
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
        var v = new Voice { Id = ++m_nextVoice, Source = source, Clip = clip, VolumeScale = volumeScale, Loop = loop, Main = main };
        v.Sent = Params(v);
        source.m_voices++;
        m_voices.Add(v);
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
            float att = min / Mathf.Clamp(dist, min, MathF.Max(min, s.MaxDistance));
            vol *= 1f + (att - 1f) * Mathf.Clamp01(s.SpatialBlend);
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
            v.Time += dt * v.Source.Pitch;
            float len = v.Clip.Length;
            if (v.Time >= len)
            {
                v.Loop = v.Main && v.Source.Loop;
                if (!v.Loop) { End(i); continue; }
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
        for (int i = m_voices.Count - 1; i >= 0; i--) End(i);
    }
}
