namespace ParkDrive.Engine.Audio;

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
