using System.Collections;
using ParkDrive.Engine;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.Content;

namespace GGame.Audio;

/// <summary>
/// Plays the game's one-shot sounds by clip name from a pool of emitters. Muting is the listener volume's
/// job (the sound switch), not this manager's.
/// </summary>
public class AudioManager : Behaviour
{
    /// <summary>The current world's sound manager (the latest one woken).</summary>
    public static AudioManager? Instance => WorldLocal<AudioManager>.Current;

    public AudioClip[]? audioClips;
    public string clipResourcePath = "AudioClip";
    public int emptySourceCount = 3;
    public AudioSource baseSource = null!;
    public readonly List<AudioSource> audioSourceList = new();
    public readonly Dictionary<string, AudioClip> audioClipDic = new(StringComparer.Ordinal);
    readonly HashSet<string> m_unavailable = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        Log.Info("[AudioManager] Awake");
        WorldLocal<AudioManager>.Set(EngineWorld.Current, this);
    }

    bool m_ready;

    protected override void Start() => Setup();

    void Setup()
    {
        if (m_ready) return;
        m_ready = true;
        var go = new GameObject("BaseAudioSource", Transform);
        baseSource = go.AddComponent<AudioSource>();
        baseSource.PlayOnAwake = true;
        baseSource.Loop = false;
        if (audioClips is not null)
            foreach (var clip in audioClips)
                if (clip is not null) audioClipDic[clip.Name] = clip;
    }

    /// <summary>
    /// Loads every clip of the clip folder (once) and readies it in the output, so playing one later reads no
    /// file, decodes nothing and logs nothing; and fills the pool up to <see cref="emptySourceCount"/> idle
    /// emitters, so the first sounds of a drive make no emitter.
    /// </summary>
    public void PreloadClips()
    {
        Setup();
        for (int i = audioSourceList.Count; i < emptySourceCount; i++)
        {
            var idle = Instantiate(baseSource.GameObject, Transform).GetComponent<AudioSource>()!;
            idle.Enabled = false;
            audioSourceList.Add(idle);
        }
        if (string.IsNullOrEmpty(clipResourcePath)) return;
        var world = EngineWorld.Current;
        var audio = world.FindSystem<AudioSystem>();
        foreach (var path in world.Content.List(clipResourcePath))
        {
            string name = path[(path.LastIndexOf('/') + 1)..];
            if (!audioClipDic.TryGetValue(name, out var clip))
            {
                clip = Resources.Load<AudioClip>(path);
                if (clip is null) continue;
                audioClipDic[name] = clip;
            }
            audio?.Prepare(clip);
        }
    }

    protected override void OnEnable() => StartCoroutine(ReleaseCo());

    protected override void OnDestroy()
    {
        if (baseSource) Destroy(baseSource);
        WorldLocal<AudioManager>.Release(EngineWorld.Current, this);
    }

    public void PlayButtonSound() => PlaySound("Button_01", 1f);

    public void PlaySound(string clipName, float volume) => PlaySound(GetClipByName(clipName), Vector3.Zero, volume);

    public void PlaySound(string clipName, Vector3 position, float volume) => PlaySound(GetClipByName(clipName), position, volume);

    public void PlaySound(AudioClip? clip, Vector3 position, float volume)
    {
        if (clip is null) return;
        Play(clip, position, volume, false);
    }

    /// <summary>Plays a clip once at a pitch (1 as recorded; 2 an octave up).</summary>
    public void PlaySound(AudioClip? clip, Vector3 position, float volume, float pitch)
    {
        if (clip is null) return;
        Play(clip, position, volume, false).Pitch = pitch;
    }

    /// <summary>Plays a clip looped; the caller stops it through the returned emitter. Null when the clip is unknown.</summary>
    public AudioSource? PlaySoundLoop(string clipName, float volume) => PlaySoundLoop(clipName, Vector3.Zero, volume);

    public AudioSource? PlaySoundLoop(string clipName, Vector3 position, float volume)
    {
        var clip = GetClipByName(clipName);
        return clip is null ? null : Play(clip, position, volume, true);
    }

    /// <summary>The registered clip, else the clip resource under <see cref="clipResourcePath"/> (then registered).</summary>
    public AudioClip? GetClipByName(string clipName)
    {
        if (audioClipDic.TryGetValue(clipName, out var clip)) return clip;
        if (m_unavailable.Contains(clipName)) return null; // reported once; every play would repeat it
        Log.Info("<color=blue> 未序列化该音效 </color>" + clipName);
        if (string.IsNullOrEmpty(clipResourcePath))
        {
            Log.Info("<color=blue> Resources路径为空 </color>" + clipName);
            return null;
        }
        clip = Resources.Load<AudioClip>(clipResourcePath + "/" + clipName);
        if (clip is not null)
        {
            audioClipDic[clipName] = clip;
            return clip;
        }
        Log.Error("<color=red> Resources加载失败 </color>" + clipName);
        m_unavailable.Add(clipName);
        return null;
    }

    AudioSource Play(AudioClip clip, Vector3 position, float volume, bool loop)
    {
        Setup(); // a sound may be asked for before the manager's first frame
        AudioSource? src = null;
        for (int i = 0; i < audioSourceList.Count; i++)
        {
            var s = audioSourceList[i];
            if (s && !s.Enabled) { src = s; break; }
        }
        bool reused = src is not null;
        if (src is null)
        {
            var copy = Instantiate(baseSource.GameObject, Transform);
            src = copy.GetComponent<AudioSource>()!;
            audioSourceList.Add(src);
        }
        src.Transform.Position = position;
        src.Loop = loop;
        src.Clip = clip;
        src.Volume = volume;
        src.Pitch = 1f;
        // An idle emitter plays as it is switched on (it plays when activated); a new one is started here.
        if (reused) src.Enabled = true;
        else src.Play();
        return src;
    }

    /// <summary>At the end of every frame: emitters whose sound has stopped become idle, then the pool is thinned.</summary>
    IEnumerator ReleaseCo()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            bool released = false;
            for (int i = 0; i < audioSourceList.Count; i++)
            {
                var s = audioSourceList[i];
                if (!s || !s.Enabled || s.IsPlaying) continue;
                s.Enabled = false;
                released = true;
            }
            if (released) ThinPool();
        }
    }

    void ThinPool()
    {
        if (audioSourceList.Count <= emptySourceCount) return;
        for (int i = audioSourceList.Count - 1; i >= 0; i--)
        {
            var s = audioSourceList[i];
            if (!s) { audioSourceList.RemoveAt(i); continue; }
            if (s.Enabled) continue;
            Destroy(s.GameObject);
            audioSourceList.RemoveAt(i);
        }
    }

    /// <summary>Busy emitters in the pool (tests and the trace).</summary>
    public int BusyCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < audioSourceList.Count; i++) if (audioSourceList[i] && audioSourceList[i].Enabled) n++;
            return n;
        }
    }
}
