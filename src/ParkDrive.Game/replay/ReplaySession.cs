using System.Globalization;
using ParkDrive.Engine;
using ParkDrive.Engine.Input;
using GGame.Play;
using GGame.Scenes;

namespace GGame.Replay;

/// <summary>
/// Plays a replay back in a world of its own: the game boots with the recorded profile in a throwaway data dir,
/// opens the recorded level, and from the moment it starts loading gets the recorded frames one by one (their
/// times and input events), so it drives exactly as the attempt did. The world shows no ads and sends no
/// analytics; its recorder notes how the re-run ends, which <see cref="Verdict"/> compares with the file.
/// </summary>
public sealed class ReplaySession : IDisposable
{
    readonly string m_dataDir;
    readonly ReplayFrameReader m_reader;
    readonly Action<GamePlay> m_onLoading;
    bool m_disposed;

    public GameHost Host { get; }
    public ReplayFile File { get; }
    public ReplayRecorder Recorder { get; }
    /// <summary>The re-run's own record of the attempt, once it ended.</summary>
    public ReplayFile? Result { get; private set; }
    /// <summary>True once the level has begun loading and recorded frames are being fed.</summary>
    public bool Started { get; private set; }
    /// <summary>True when every recorded frame has been played.</summary>
    public bool Done { get; private set; }
    public int FramesPlayed => m_reader.FramesRead;
    /// <summary>The recorded time of the frame played last.</summary>
    public float LastFrameTime => m_reader.DeltaTime;

    ReplaySession(ReplayFile file, bool headless, string dataDir, Action<EngineWorld>? beforeBoot)
    {
        File = file;
        m_dataDir = dataDir;
        m_reader = new ReplayFrameReader(file);
        m_onLoading = OnLevelLoading;
        var h = file.Header;
        GamePlay.LevelLoading += m_onLoading;
        // The replay boots like the game that opened it, on the recorded level.
        var options = GameBoot.Options with { StartLevel = h.Level };
        Host = new GameHost(new HostOptions
        {
            FrameTime = h.FixedDeltaTime,
            World = new WorldOptions
            {
                DataDir = dataDir, Seed = h.Seed, Headless = headless, Replay = true,
                ScreenWidth = h.ScreenWidth, ScreenHeight = h.ScreenHeight,
            },
            Boot = w =>
            {
                w.Time.FixedDeltaTime = h.FixedDeltaTime;
                beforeBoot?.Invoke(w);
                GameBoot.Boot(w, options);
            },
        });
        Recorder = Host.World.GetSystem<ReplayRecorder>();
        Recorder.Finished += f => Result ??= f;
    }

    /// <summary>Opens a world for the replay; null with the reason when its profile cannot be laid down.
    /// <paramref name="beforeBoot"/> sets the world up as the recording one was (a level that is not in the table).</summary>
    public static ReplaySession? Open(ReplayFile file, out string error, bool headless = true, Action<EngineWorld>? beforeBoot = null)
    {
        error = "";
        string dir = Path.Combine(Path.GetTempPath(), "pd-replay-" + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture)[..12]);
        try
        {
            Directory.CreateDirectory(dir);
            if (file.Header.Profile.Length > 0) System.IO.File.WriteAllText(Path.Combine(dir, "prefs.json"), file.Header.Profile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"a scratch folder for the replay could not be made ({e.Message})";
            return null;
        }
        var current = EngineWorld.CurrentOrNull;
        try { return new ReplaySession(file, headless, dir, beforeBoot); }
        finally { current?.MakeCurrent(); }
    }

    void OnLevelLoading(GamePlay gp)
    {
        // The host is still being made while the world boots; the level loads frames later.
        GameHost? host = Host;
        if (Started || host is null || EngineWorld.CurrentOrNull != host.World) return;
        Started = true;
        var h = File.Header;
        var w = host.World;
        // The state of the recording world at this moment that the drive depends on.
        w.Time.FixedAccumulator = h.StartAccumulator;
        w.Random.State = (h.Rng0, h.Rng1);
        // The re-run always boots; the splash covers its first level only if it covered the recorded one.
        if (!h.BootSplash && Launch.Instance is not null && Launch.Instance) Launch.Instance.Close();
        for (int i = 0; i < h.HeldKeys.Count; i++)
            if (h.HeldKeys[i] > 0 && h.HeldKeys[i] <= (int)Key.F12) w.Input.QueueKey((Key)h.HeldKeys[i], true);
        if (h.PadConnected)
        {
            w.Input.QueuePadConnected(true);
            for (int a = 0; a < h.PadAxes.Length && a <= (int)PadAxis.RightTrigger; a++) w.Input.QueuePadAxis((PadAxis)a, h.PadAxes[a]);
            foreach (int b in h.PadHeld)
                if (b >= 0 && b <= (int)PadButton.DpadRight) w.Input.QueuePadButton((PadButton)b, true);
        }
    }

    /// <summary>Steps the boot until the level begins loading; false if it never does.</summary>
    public bool RunToStart(float maxSeconds = 20f)
    {
        var w = Host.World;
        w.MakeCurrent();
        float end = w.Time.UnscaledTime + maxSeconds;
        while (!Started && w.Time.UnscaledTime < end) w.Frame(File.Header.FixedDeltaTime);
        return Started;
    }

    /// <summary>Plays the next recorded frame; false once they are all played.</summary>
    public bool StepFrame()
    {
        if (Done || !Started) return false;
        if (!m_reader.Next())
        {
            Done = true;
            return false;
        }
        var w = Host.World;
        w.MakeCurrent();
        var pointers = m_reader.Pointers;
        for (int i = 0; i < pointers.Count; i++) w.Input.QueuePointer(pointers[i]);
        var keys = m_reader.Keys;
        for (int i = 0; i < keys.Count; i++) w.Input.QueueKey(keys[i].Key, keys[i].Down);
        var pad = m_reader.Pad;
        for (int i = 0; i < pad.Count; i++) w.Input.QueuePadEvent(pad[i]);
        w.Frame(m_reader.DeltaTime);
        if (m_reader.FramesRead >= File.Header.Frames) Done = true;
        return true;
    }

    /// <summary>Re-simulates the whole attempt and says whether it ended exactly as recorded.</summary>
    public ReplayVerdict Check()
    {
        if (!RunToStart()) return new ReplayVerdict(false, "the recorded level never began loading in the re-run");
        while (StepFrame()) { }
        // An attempt recorded as left ends on the load that followed it; let that frame's recorder close it.
        return Verdict();
    }

    /// <summary>Compares how the re-run ended with the recording.</summary>
    public ReplayVerdict Verdict()
    {
        var want = File.Header;
        // The attempt's file is made at the start of the frame after its end; the re-run has no such frame.
        Host.World.MakeCurrent();
        Recorder.Complete();
        var got = Result?.Header;
        if (got is null)
            return new ReplayVerdict(false, $"the re-run did not end: recorded {Describe(want)}, re-run still playing after {FramesPlayed} frames");
        bool same = got.Outcome == want.Outcome && got.Hearts == want.Hearts && got.Steps == want.Steps
                    && got.Frames == want.Frames && got.Coins == want.Coins && SamePose(got.EndPose, want.EndPose);
        string text = same
            ? $"reproduced exactly: {Describe(want)}"
            : $"not reproduced: recorded {Describe(want)}; re-run {Describe(got)}";
        return new ReplayVerdict(same, text);
    }

    static bool SamePose(float[] a, float[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (BitConverter.SingleToInt32Bits(a[i]) != BitConverter.SingleToInt32Bits(b[i])) return false;
        return true;
    }

    public static string Describe(ReplayHeader h)
    {
        var c = CultureInfo.InvariantCulture;
        string outcome = h.Outcome switch { ReplayOutcome.Won => "won", ReplayOutcome.Lost => "lost", _ => "left" };
        return string.Create(c, $"level {h.Level} {outcome}, {h.Hearts} heart(s), {h.Coins} coin(s), {h.Seconds:0.000} s, end at ({h.EndPose[0]:0.000}, {h.EndPose[1]:0.000}, {h.EndPose[2]:0.000})");
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        GamePlay.LevelLoading -= m_onLoading;
        var current = EngineWorld.CurrentOrNull;
        Host.World.MakeCurrent();
        Host.Dispose();
        if (current is not null && current != Host.World) current.MakeCurrent();
        try { Directory.Delete(m_dataDir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

public readonly record struct ReplayVerdict(bool Reproduced, string Message);
