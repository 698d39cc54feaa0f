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
