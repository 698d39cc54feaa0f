using ParkDrive.Engine;
using Raylib_cs;
using ParkDrive.Engine.Audio;

namespace ParkDrive.Desktop;

/// <summary>
/// Plays the engine's voices through raylib. Each clip is loaded once; each voice is an alias of it, so one clip
/// can sound several times at once. Without a sound card it stays silent after one warning.
/// </summary>
sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    readonly Dictionary<int, Sound> m_clips = new(32);
    readonly Dictionary<int, Sound> m_voices = new(64);
    readonly Dictionary<int, bool> m_loops = new(64);
    readonly List<int> m_scratch = new(64);
    public bool Ready { get; }

    public RaylibAudio()
    {
        AlsaQuiet.Install();
        // raylib's own warning about the device is replaced by the one line below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) Log.Warning("no sound device: running silent");
    }

    Sound? ClipSound(AudioClip clip)
    {
        if (m_clips.TryGetValue(clip.Id, out var s)) return s;
        byte[] wav = clip.ToWav();
        Wave w;
        fixed (byte* p = wav)
        {
            sbyte* ext = stackalloc sbyte[5] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            w = Raylib.LoadWaveFromMemory(ext, p, wav.Length);
        }
        if (w.Data == null) { Log.Error($"Sound \"{clip.Name}\" could not be loaded."); return null; }
        s = Raylib.LoadSoundFromWave(w);
        Raylib.UnloadWave(w);
        m_clips[clip.Id] = s;
        return s;
    }

    public void Prepare(AudioClip clip)
    {
        if (Ready) ClipSound(clip);
    }

    public void Play(int voice, AudioClip clip, in AudioVoiceParams p)
    {
        if (!Ready) return;
        var baseSound = ClipSound(clip);
        if (baseSound is null) return;
        var alias = Raylib.LoadSoundAlias(baseSound.Value);
        Apply(alias, p);
        Raylib.PlaySound(alias);
        m_voices[voice] = alias;
        m_loops[voice] = p.Loop;
    }

    static void Apply(Sound s, in AudioVoiceParams p)
    {
        Raylib.SetSoundVolume(s, p.Volume);
        Raylib.SetSoundPitch(s, p.Pitch);
        // raylib pans 0 (right) .. 0.5 (centre) .. 1 (left).
        Raylib.SetSoundPan(s, Math.Clamp(0.5f - p.Pan * 0.5f, 0f, 1f));
    }

    public void Update(int voice, in AudioVoiceParams p)
    {
        if (m_voices.TryGetValue(voice, out var s)) { Apply(s, p); m_loops[voice] = p.Loop; }
    }

    public void Stop(int voice)
    {
        if (!m_voices.Remove(voice, out var s)) return;
        m_loops.Remove(voice);
        Raylib.StopSound(s);
        Raylib.UnloadSoundAlias(s);
    }

    public void SetListenerVolume(float volume)
    {
        if (Ready) Raylib.SetMasterVolume(volume);
    }

    public void EndFrame()
    {
        if (!Ready || m_loops.Count == 0) return;
        // raylib sounds do not loop by themselves: restart looped voices that ran out.
        foreach (var (voice, loop) in m_loops)
            if (loop && m_voices.TryGetValue(voice, out var s) && !Raylib.IsSoundPlaying(s)) m_scratch.Add(voice);
        for (int i = 0; i < m_scratch.Count; i++) Raylib.PlaySound(m_voices[m_scratch[i]]);
        m_scratch.Clear();
    }

    public void Dispose()
    {
        foreach (var (_, s) in m_voices) { Raylib.StopSound(s); Raylib.UnloadSoundAlias(s); }
        m_voices.Clear();
        foreach (var (_, s) in m_clips) Raylib.UnloadSound(s);
        m_clips.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
