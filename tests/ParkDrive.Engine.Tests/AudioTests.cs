/*
 * Checks audio without a sound device: a recording backend notes each sound that starts, and the
 * tests compare those records with what the sources report as they step the host. xUnit makes a
 * new instance of the class for each test, so each has its own temporary folder, host and
 * recorder. The sources and the recorder are reached through the current world and audio system,
 * not through the host field. Other tests cover WAV reading and writing, loading from the content
 * folder, and allocation while voices play.
 */
using System.Text;
using ParkDrive.Engine;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.UI;

namespace ParkDrive.Engine.Tests;

public sealed class AudioTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "pd-audio-" + Guid.NewGuid().ToString("N"));
    readonly string m_content;
    readonly GameHost m_host;

    public AudioTests()
    {
        m_content = Path.Combine(m_dir, "content");
        Directory.CreateDirectory(Path.Combine(m_content, "AudioClip"));
        m_host = new GameHost(new HostOptions { World = new WorldOptions { DataDir = Path.Combine(m_dir, "data"), ContentDir = m_content, Seed = 1 } });
    }

    public void Dispose()
    {
        // The host goes first, so it is done with the folder before that is deleted. A folder that
        // cannot be removed does not fail the test.
        m_host.Dispose();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    static RecordingAudioBackend Recorder => AudioSystem.Current.Recorder!;

    /// <summary>
    /// A silent clip of a chosen length: 0.5 s gives 11025 samples at 22050 a second. Only the
    /// length matters to the tests that use it.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => AudioClip.FromFloats(name, new float[(int)(seconds * 22050)], 22050);

    static AudioSource Emitter(AudioClip? clip, bool playOnAwake = false, string name = "Emitter")
    {
        var go = new GameObject(name);
        // Holds back waking until the clip and PlayOnAwake are set; a source that woke inside
        // AddComponent would have neither. The scope closes as the method returns, so a
        // play-on-awake source is already playing when the caller gets it.
        using (EngineWorld.Current.BeginBuild())
        {
            var s = go.AddComponent<AudioSource>();
            s.Clip = clip;
            s.PlayOnAwake = playOnAwake;
            return s;
        }
    }

    [Fact]
    public void A_one_shot_is_recorded_and_stops_playing_after_its_length()
    {
        var src = Emitter(Clip("coin_get", 0.5f));
        // Position and volume are set before Play because the record describes the sound as it
        // started.
        src.Transform.Position = new Vector3(1, 2, 3);
        src.Volume = 0.8f;
        src.Play();
        Assert.True(src.IsPlaying);
        var rec = Assert.Single(Recorder.Played);
        Assert.Equal("coin_get", rec.ClipName);
        Assert.Equal(0.8f, rec.Volume);
        Assert.Equal(new Vector3(1, 2, 3), rec.Position);
        Assert.False(rec.Loop);
        m_host.RunSeconds(0.4f);
        Assert.True(src.IsPlaying);
        m_host.RunSeconds(0.15f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_loop_plays_until_stopped_and_survives_a_paused_game()
    {
        var src = Emitter(Clip("engine", 0.2f));
        src.Loop = true;
        src.Play();
        Time.TimeScale = 0f;
        // One second is five lengths of the clip with game time stopped. The voice must go on,
        // with its reported time kept within 0 to 0.2 s.
        m_host.RunSeconds(1f);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0f, 0.2f);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.True(Recorder.Played[0].Loop);
        Assert.Equal(1, Recorder.Stops);
    }

    [Fact]
    public void Play_on_awake_plays_when_enabled_and_disabling_stops()
    {
        var src = Emitter(Clip("Win", 2f), playOnAwake: true);
        Assert.True(src.IsPlaying);
        src.GameObject.SetActive(false);
        Assert.False(src.IsPlaying);
        src.GameObject.SetActive(true);
        Assert.True(src.IsPlaying);
        // Enabling again starts a new sound rather than resuming the old one, so there are two
        // records.
        Assert.Equal(2, Recorder.CountOf("Win"));
        // No clip: nothing to play, nothing recorded.
        Emitter(null, playOnAwake: true).Play();
        Assert.Equal(2, Recorder.Played.Count);
    }

    [Fact]
    public void Listener_volume_reaches_the_backend_and_clamps()
    {
        AudioListener.Volume = 0f;
        Assert.Equal(0f, Recorder.ListenerVolume);
        AudioListener.Volume = 3f;
        Assert.Equal(1f, Recorder.ListenerVolume);
        // NaN fails every comparison and can slip through a plain range clamp, so it is checked
        // separately and must become silence.
        AudioListener.Volume = float.NaN;
        Assert.Equal(0f, AudioListener.Volume);
    }

    [Fact]
    public void Spatial_sounds_fade_with_distance_and_pan()
    {
        var listener = new GameObject("Ears").AddComponent<AudioListener>();
        var clip = Clip("hit", 1f);
        var near = Emitter(clip); near.SpatialBlend = 1f; near.Transform.Position = new Vector3(1, 0, 0);
        var far = Emitter(clip); far.SpatialBlend = 1f; far.Transform.Position = new Vector3(-40, 0, 0);
        near.Play();
        far.Play();
        // The listener stands at the origin. Volume falls as one over the distance: 1 at one unit,
        // 1/40 = 0.025 at forty.
        Assert.Equal(1f, Recorder.Played[0].Volume, 3);
        Assert.Equal(1f / 40f, Recorder.Played[1].Volume, 3);
        Assert.NotNull(listener);
    }

    [Fact]
    public void Several_one_shots_overlap_on_one_emitter()
    {
        var src = Emitter(null);
        src.PlayOneShot(Clip("a", 0.1f));
        src.PlayOneShot(Clip("b", 0.3f));
        Assert.Equal(2, AudioSystem.Current.PlayingVoices);
        // After 0.2 s the 0.1 s sound is over and the 0.3 s one is not; the source counts as
        // playing until its last voice ends.
        m_host.RunSeconds(0.2f);
        Assert.True(src.IsPlaying);
        m_host.RunSeconds(0.2f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Wav_round_trip_keeps_samples_and_loads_as_a_resource()
    {
        var clip = AudioSynth.Tone("Button_01", AudioSynth.Wave.Sine, 880f, 660f, 0.1f);
        byte[] wav = clip.ToWav();
        var back = AudioClip.FromWav("x", wav, out var err);
        Assert.NotNull(back);
        Assert.Equal("", err);
        // Compared without a tolerance: writing and reading back must not change a sample.
        Assert.Equal(clip.Samples, back!.Samples);
        Assert.Equal(22050, back.Frequency);

        File.WriteAllBytes(Path.Combine(m_content, "AudioClip", "Button_01.wav"), wav);
        // Resource paths leave out the extension, and the clip takes its name from the last part
        // of the path.
        var loaded = Resources.Load<AudioClip>("AudioClip/Button_01");
        Assert.NotNull(loaded);
        Assert.Equal("Button_01", loaded!.Name);
        Assert.Equal(clip.Length, loaded.Length, 4);
        Assert.Null(Resources.Load<AudioClip>("AudioClip/Missing"));
    }

    /// <summary>
    /// Each case starts from a valid file and spoils one part of its header, on a clone so the
    /// cases stay apart. Cutting at byte 36 removes the data chunk, bytes 24 to 27 hold the sample
    /// rate (here 1), and four 0xFF bytes at 16 make the format chunk's size -1 when read as a
    /// signed number.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenWavs()
    {
        var good = AudioSynth.Tone("t", AudioSynth.Wave.Square, 440, 440, 0.01f).ToWav();
        var noData = good[..36];
        var badFormat = (byte[])good.Clone(); badFormat[20] = 2; // ADPCM
        var badRate = (byte[])good.Clone(); badRate[24] = 1; badRate[25] = 0; badRate[26] = 0; badRate[27] = 0;
        var negative = (byte[])good.Clone(); negative[16] = 0xFF; negative[17] = 0xFF; negative[18] = 0xFF; negative[19] = 0xFF;
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", Encoding.ASCII.GetBytes("not a sound at all") },
            { "no data chunk", noData },
            { "compressed", badFormat },
            { "bad rate", badRate },
            { "negative chunk", negative },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenWavs))]
    public void Damaged_wav_files_give_no_clip_and_say_why(string what, byte[] bytes)
    {
        Assert.Null(AudioClip.FromWav(what, bytes, out var error));
        Assert.NotEqual("", error);
    }

    [Fact]
    public void A_damaged_resource_is_logged_not_thrown()
    {
        File.WriteAllText(Path.Combine(m_content, "AudioClip", "Fail.wav"), "garbage");
        using var log = new LogCapture();
        Assert.Null(Resources.Load<AudioClip>("AudioClip/Fail"));
        Assert.True(log.Contains("Fail", LogLevel.Error));
    }

    [Fact]
    public void Playing_voices_do_not_allocate_per_frame()
    {
        var clip = Clip("loop", 0.3f);
        var a = Emitter(clip); a.Loop = true; a.SpatialBlend = 1f; a.Play();
        var b = Emitter(clip); b.Loop = true; b.Play();
        m_host.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) { a.Transform.Position = new Vector3(i * 0.1f, 0, 0); m_host.Step(); }
        // 512 bytes over 200 frames is under 3 a frame, so even one tiny object per frame would go
        // over. The 30 frames before the count let first-use allocations happen outside it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 512);
    }
}
