using ParkDrive.Engine;
using ParkDrive.Engine.Audio;
using GGame.Play;

namespace GGame.Audio;

/// <summary>
/// Plays the background music of the current world's theme family, quietly under the effects. It ducks while a
/// full-screen ad or the pause pop-up holds the game, goes silent with the player's music switch (the sound switch
/// silences it with everything else), and crossfades when a level of another family loads. The tracks are made on
/// a worker thread the first time a family is needed. A headless world (which only records sounds) plays none.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public static MusicPlayer? Instance => WorldLocal<MusicPlayer>.Current;

    /// <summary>Music volume with nothing in the way (effects play at 1).</summary>
    public float BaseVolume = 0.3f;
    /// <summary>Share of the volume left under a full-screen ad and under the pause pop-up.</summary>
    public float AdDuck = 0.1f, PauseDuck = 0.35f;
    /// <summary>Volume change per real second.</summary>
    public float FadeSpeed = 0.6f;

    AudioSource? m_source;
    readonly Dictionary<MusicFamily, AudioClip> m_clips = new();
    Task<AudioClip>? m_making;
    MusicFamily m_makingFamily;
    readonly HashSet<MusicFamily> m_failed = new();
    string? m_world;
    float m_volume;

    /// <summary>The family the current world asks for.</summary>
    public MusicFamily Family { get; private set; }
    /// <summary>The volume the music is heading for now (0 when switched off).</summary>
    public float TargetVolume { get; private set; }
    /// <summary>The volume the music plays at now (it fades toward the target).</summary>
    public float Volume => m_volume;
    /// <summary>The track on the emitter (null until one is made, and always in a headless world).</summary>
    public AudioClip? Playing => m_source?.Clip;

    protected override void Awake()
    {
        WorldLocal<MusicPlayer>.Set(EngineWorld.Current, this);
        m_source = GameObject.AddComponent<AudioSource>();
        m_source.PlayOnAwake = false;
        m_source.Loop = true;
        m_source.Volume = 0f;
    }

    protected override void OnDestroy()
    {
        WorldLocal<MusicPlayer>.Release(EngineWorld.Current, this);
    }

    protected override void Update()
    {
        string? world = GamePlay.Instance?.LevelData.World;
        if (!ReferenceEquals(world, m_world))
        {
            m_world = world;
            Family = MusicBank.FamilyOf(world);
        }

        float target = Game.User.MusicEnable.Value ? BaseVolume : 0f;
        if (GamePause.IsHeldBy(PauseReason.FullScreenAd)) target *= AdDuck;
        else if (GamePause.IsHeldBy(PauseReason.PausePopup)) target *= PauseDuck;
        TargetVolume = target;

        // A new family fades the old track out before the new one comes in.
        bool switching = m_source is not null && m_source.Clip is not null && m_source.Clip.Name != MusicBank.ClipName(Family);
        float wanted = switching ? 0f : target;
        float step = FadeSpeed * Time.UnscaledDeltaTime;
        m_volume = m_volume < wanted ? MathF.Min(wanted, m_volume + step) : MathF.Max(wanted, m_volume - step);

        if (m_source is null) return;
        m_source.Volume = m_volume;
        if (AudioSystem.Current.Recorder is not null) return; // headless: no sound at all
        if (switching && m_volume <= 0f) m_source.Stop();
        if (m_source.IsPlaying && !switching) return;
        if (!m_clips.TryGetValue(Family, out var clip))
        {
            Make(Family);
            return;
        }
        if (target <= 0f && m_volume <= 0f && !switching) return;
        m_source.Clip = clip;
        m_source.Play();
    }

    void Make(MusicFamily f)
    {
        if (m_making is not null)
        {
            if (!m_making.IsCompleted) return;
            if (m_making.IsCompletedSuccessfully) m_clips[m_makingFamily] = m_making.Result;
            else
            {
                // Logged once; that family stays silent rather than trying again every frame.
                Log.Error("music: the " + m_makingFamily + " track could not be made: " + m_making.Exception?.GetBaseException().Message);
                m_failed.Add(m_makingFamily);
            }
            m_making = null;
            if (m_clips.ContainsKey(f)) return;
        }
        if (m_failed.Contains(f)) return;
        m_makingFamily = f;
        m_making = Task.Run(() => MusicBank.Make(f));
    }
}
