using ParkDrive.Engine.Content;

namespace ParkDrive.Engine.Audio;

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
