/*
 * Runs AudioManager on a test host and checks its pool of emitters, its registry of clips by name
 * and the wav files the game ships. CreateManager builds a manager with the given clips and steps
 * one frame so start-up is over before a test uses it. Tests then ask for sounds, let host time
 * pass and compare three records: the manager's own lists, the plays noted by the recording
 * backend and the captured log. The last tests leave the manager aside and hold the wav files
 * against what SoundBank generates.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.UI;
using GGame.Audio;

namespace GameTests;

public class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own host and
    /// log.
    /// </summary>
    readonly FrameworkTestHost m_t = new();
    readonly LogCapture m_log = new();
    public void Dispose() { m_log.Dispose(); m_t.Dispose(); }

    /// <summary>
    /// At 1000 samples a second one sample lasts a millisecond: 0.1 s gives 100 zero samples.
    /// </summary>
    static AudioClip Silent(string name, float seconds) => AudioClip.FromFloats(name, new float[(int)(seconds * 1000)], 1000);

    AudioManager CreateManager(params AudioClip[] clips)
    {
        AudioManager m;
        // The clips are assigned within the build scope and before the first step, because
        // start-up copies them into audioClipDic.
        using (m_t.World.BeginBuild())
        {
            m = new GameObject("AudioManager").AddComponent<AudioManager>();
            m.audioClips = clips;
        }
        m_t.Host.Step();
        return m;
    }

    RecordingAudioBackend Recorder => AudioSystem.Current.Recorder!;

    [Fact]
    public void StartUpMakesAQuietTemplateEmitterAndRegistersTheClips()
    {
        var m = CreateManager(Silent("a", 0.1f), Silent("b", 0.1f));
        Assert.Same(m, AudioManager.Instance);
        Assert.True(m_log.Contains("[AudioManager] Awake"));
        Assert.Equal("BaseAudioSource", m.baseSource.GameObject.Name);
        Assert.Same(m.Transform, m.baseSource.Transform.Parent);
        Assert.True(m.baseSource.PlayOnAwake);
        Assert.False(m.baseSource.Loop);
        Assert.Equal(["a", "b"], m.audioClipDic.Keys.Order());
        // Ten frames give a play-on-awake emitter time to sound, so an empty record shows the
        // template stays quiet although PlayOnAwake is true.
        m_t.Host.Step(10);
        Assert.Empty(Recorder.Played);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(6, 5)]
    public void OverlappingSoundsGrowThePoolAndItThinsWhenOneFinishes(int overlapping, int poolAfter)
    {
        var m = CreateManager(Silent("short", 0.1f), Silent("long", 1f));
        m.PlaySound("short", 1f);
        for (int i = 1; i < overlapping; i++) m.PlaySound("long", 1f);
        Assert.Equal(overlapping, m.audioSourceList.Count);
        var first = m.audioSourceList[0];
        // 0.3 s is past the end of the short clip and well inside the long one, so exactly one
        // emitter is idle. With 4 overlapping it is removed and 3 remain; with 3 it stays in the
        // list.
        m_t.Host.RunSeconds(0.3f);
        // Above three emitters every idle one goes; at three or fewer the idle one stays for reuse.
        Assert.Equal(poolAfter, m.audioSourceList.Count);
        Assert.Equal(overlapping - 1, m.BusyCount);
        // The cast asks whether the engine object is still alive. The variable keeps its reference
        // even after the emitter is destroyed.
        Assert.Equal(overlapping <= 3, (bool)first);
        Assert.Equal(overlapping, Recorder.Played.Count);
    }

    [Fact]
    public void SoundsEndingInTheSameFrameAreAllReleased()
    {
        // Three of five emitters fall idle together. Five is above the limit, so all three go and
        // 2 remain; rechecking the count after each removal would stop at 3.
        var m = CreateManager(Silent("short", 0.1f), Silent("long", 1f));
        m.PlaySound("short", 1f);
        m.PlaySound("long", 1f);
        m.PlaySound("short", 1f);
        m.PlaySound("long", 1f);
        m.PlaySound("short", 1f);
        m_t.Host.RunSeconds(0.3f);
        Assert.Equal(2, m.audioSourceList.Count);
        Assert.Equal(2, m.BusyCount);
    }

    [Fact]
    public void AFinishedEmitterIsReusedByTheNextSound()
    {
        var m = CreateManager(Silent("s", 0.1f), Silent("t", 0.1f));
        m.PlaySound("s", new Vector3(1, 2, 3), 1f);
        var src = m.audioSourceList[0];
        Assert.True(src.Enabled);
        m_t.Host.RunSeconds(0.2f);
        // A finished emitter is disabled but kept, and the next play has to enable it again.
        Assert.False(src.Enabled);
        m.PlaySound("t", new Vector3(4, 5, 6), 0.5f);
        Assert.Single(m.audioSourceList);
        Assert.Same(src, m.audioSourceList[0]);
        Assert.True(src.Enabled && src.IsPlaying);
        Assert.Equal(["s", "t"], Recorder.Played.Select(p => p.ClipName));
        // The second play must overwrite the position and volume left by the first one.
        Assert.Equal(new Vector3(4, 5, 6), Recorder.Played[1].Position);
        Assert.Equal(0.5f, Recorder.Played[1].Volume);
        Assert.False(Recorder.Played[1].Loop);
    }

    [Fact]
    public void ALoopedSoundKeepsItsEmitterUntilTheCallerStopsIt()
    {
        var m = CreateManager(Silent("loop", 0.1f));
        var src = m.PlaySoundLoop("loop", 1f)!;
        Assert.True(src.Loop);
        m_t.Host.RunSeconds(2f);
        Assert.True(src.Enabled && src.IsPlaying);
        // Only the source is stopped here; the manager notices on its next frame and disables the
        // emitter.
        src.Stop();
        m_t.Host.Step();
        Assert.False(src.Enabled);
        // An unknown name gives null, so callers must check the result before they stop it.
        Assert.Null(m.PlaySoundLoop("nothing", 1f));
    }

    [Fact]
    public void AClipFromTheResourceFolderIsLoadedOnceThenServedFromTheRegistry()
    {
        var m = CreateManager();
        // The registry starts without this clip, so the first lookup logs the miss, loads the clip
        // and stores it under its name. The second lookup finds it there, which is why the log
        // count stays at 1.
        var clip = m.GetClipByName("coin_get");
        Assert.NotNull(clip);
        Assert.Same(clip, m.audioClipDic["coin_get"]);
        Assert.Equal(1, m_log.Lines.Count(l => l.Text == "<color=blue> 未序列化该音效 </color>coin_get"));
        Assert.Same(clip, m.GetClipByName("coin_get"));
        Assert.Equal(1, m_log.Lines.Count(l => l.Text.Contains("未序列化该音效")));
        m.PlayButtonSound();
        Assert.Equal("Button_01", Recorder.Played[^1].ClipName);
    }

    [Fact]
    public void PreloadedClipsPlayWithoutLoadingOrLogging()
    {
        var m = CreateManager(Silent("coin_get", 0.1f));
        var own = m.audioClipDic["coin_get"];
        m.PreloadClips();
        // The second call meets names that are already registered and must pass over them without
        // failing.
        m.PreloadClips();
        // The registered clip keeps its name; the folder fills in the rest.
        Assert.Same(own, m.audioClipDic["coin_get"]);
        Assert.Contains("park", m.audioClipDic.Keys);
        Assert.Contains("car_contact", m.audioClipDic.Keys);
        Assert.NotNull(m.GetClipByName("park"));
        Assert.DoesNotContain(m_log.Lines, l => l.Text.Contains("未序列化该音效"));
    }

    [Fact]
    public void AMissingClipLogsOnceAndPlaysNothing()
    {
        var m = CreateManager();
        m.PlaySound("no_such_sound", 1f);
        // Both overloads share the memory of a failed name: three requests leave one line for the
        // miss and one for the failed load.
        m.PlaySound("no_such_sound", Vector3.One, 1f);
        m.PlaySound("no_such_sound", 1f);
        Assert.Equal(1, m_log.Lines.Count(l => l.Text == "<color=blue> 未序列化该音效 </color>no_such_sound"));
        Assert.Equal(1, m_log.Lines.Count(l => l.Text == "<color=red> Resources加载失败 </color>no_such_sound"));
        Assert.Empty(m.audioSourceList);
        Assert.Empty(Recorder.Played);
        // The cast picks the AudioClip overload; a bare null would fit the string one as well.
        m.PlaySound((AudioClip?)null, Vector3.Zero, 1f);
        Assert.Empty(m.audioSourceList);
    }

    [Fact]
    public void WithoutAResourceFolderOnlyTheRegistryCounts()
    {
        var m = CreateManager();
        m.clipResourcePath = "";
        // This clip does load with the default path, so the null comes from the path set above.
        Assert.Null(m.GetClipByName("coin_get"));
        Assert.True(m_log.Contains("<color=blue> Resources路径为空 </color>coin_get"));
    }

    [Fact]
    public void DestroyingTheManagerClearsItsInstance()
    {
        var m = CreateManager();
        EngineObject.Destroy(m.GameObject);
        // The instance is checked after a frame, once the destruction has been carried out.
        m_t.Host.Step();
        Assert.Null(AudioManager.Instance);
    }

    // ---- the shipped sounds ---------------------------------------------------------------------

    public static TheoryData<string> ClipNames => new(SoundBank.Names);

    [Theory, MemberData(nameof(ClipNames))]
    public void EveryGameSoundShipsAsAShortCleanWavFile(string name)
    {
        string file = Path.Combine(m_t.World.Content.Root, "AudioClip", name + ".wav");
        Assert.True(File.Exists(file), file + " is missing");
        // A bad file shows up as a null clip with the reason in error, which becomes the failure
        // message.
        var clip = AudioClip.FromWav(name, File.ReadAllBytes(file), out var error);
        Assert.True(clip is not null, error);
        Assert.Equal(1, clip!.Channels);
        Assert.Equal(SoundBank.Rate, clip.Frequency);
        Assert.InRange(clip.Length, 0.05f, 2f);
        // Widening to int first matters at -32768, whose absolute value does not fit in 16 bits.
        int peak = clip.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 8000, 26000); // audible, with headroom, never clipped
        // A sound that starts or ends far from zero is heard as a click.
        Assert.InRange(Math.Abs((int)clip.Samples[0]), 0, 200);
        Assert.InRange(Math.Abs((int)clip.Samples[^1]), 0, 200);

        // The shipped file is what the generator makes (within rounding across machines).
        var made = SoundBank.Make(name)!;
        // Equal lengths are checked first so that the loop can index both arrays.
        Assert.Equal(made.Samples.Length, clip.Samples.Length);
        int worst = 0;
        for (int i = 0; i < made.Samples.Length; i++) worst = Math.Max(worst, Math.Abs(made.Samples[i] - clip.Samples[i]));
        Assert.InRange(worst, 0, 4);
    }

    /// <summary>Run with PARKDRIVE_WRITE_SOUNDS set to the repository's content folder to render the sounds again.</summary>
    [Fact]
    public void RegenerateSoundsWhenAsked()
    {
        string? target = Environment.GetEnvironmentVariable("PARKDRIVE_WRITE_SOUNDS");
        // Without the variable the test passes and writes nothing, so ordinary runs leave the
        // content folder alone.
        if (string.IsNullOrWhiteSpace(target)) return;
        SoundBank.WriteAll(Path.Combine(target, "AudioClip"));
        foreach (var n in SoundBank.Names) Assert.True(File.Exists(Path.Combine(target, "AudioClip", n + ".wav")));
    }
}
