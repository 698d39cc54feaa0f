using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using ParkDrive.Engine;
using ParkDrive.Engine.Storage;
using GGame;
using GGame.Play;
using GGame.Scenes;
using GGame.UI;

namespace ParkDrive.Bench;

/// <summary>What the headless game is doing while its frames are measured.</summary>
public enum GameScenario
{
    /// <summary>Level 1 on its "tap to start" cover, nobody touching.</summary>
    Cover,
    /// <summary>The autopilot driving level 1 through the on-screen controls (a replay: lists and pools have their sizes).</summary>
    Drive,
    /// <summary>The settings pop-up open over level 1's cover.</summary>
    Popup,
}

/// <summary>
/// The real game booted headless into level 1 and brought into one <see cref="GameScenario"/>. The first-play
/// guide is marked done (a one-off tutorial whose steps log analytics events) and the vibration switch is off
/// (a vibration builds the plugin's call objects afresh each time): both are events, not steady frames.
/// </summary>
public sealed class GameFrameSession : IDisposable
{
    /// <summary>
    /// Game seconds on the cover before the scenario starts: the ad stand-ins load their first ads over the
    /// first ten seconds or so, and each load runs a few callbacks on the main thread.
    /// </summary>
    public const float SettleSeconds = 12f;

    readonly string m_dir;
    public GameHost Host { get; }
    public Autopilot? Pilot { get; private set; }
    public GameScenario Scenario { get; }

    public GameFrameSession(GameScenario scenario, bool autoAdvance = false)
    {
        Log.ConsoleEnabled = false;
        Scenario = scenario;
        m_dir = Path.Combine(Path.GetTempPath(), "pd-bench-game-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HostOptions
        {
            World = new WorldOptions { DataDir = m_dir, Seed = 1 },
            Boot = w =>
            {
                w.Prefs.SetInt("LevelNum", 1);
                w.Prefs.SetInt("FirstGuide", 0);
                w.Prefs.SetInt(AttrName.VibratorEnable, 0);
                GameBoot.Boot(w);
            },
        });
        if (!Host.RunUntil(() => GamePlay.Instance is { IsStageReady: true } && Launch.Instance is null, 20f))
            throw new InvalidOperationException("level 1 never became ready");
        Settle(Host);
        switch (scenario)
        {
            case GameScenario.Drive:
                var pilot = Pilot = Autopilot.Install(Host.World);
                pilot.AutoAdvance = autoAdvance;
                if (!autoAdvance) ReplayLevelOne(Host, pilot);
                if (!Host.RunUntil(() => GamePlay.Instance is { GameState: GameState.Gaming, IsStageReady: true, Car.IsStarted: true }, 10f))
                    throw new InvalidOperationException("the autopilot never started the car");
                break;
            case GameScenario.Popup:
                UIManager.Instance!.ShowSettingScreen();
                Host.Step(2);
                if (UIManager.Instance!.Top.GetComponentInChildren<SettingScreen>() is null)
                    throw new InvalidOperationException("the settings pop-up did not open");
                break;
        }
    }

    /// <summary>
    /// Lets the boot-time callbacks come in first: the ads' first loads (game time) and the social SDK's start
    /// (real time, on a worker thread), each of which runs a little code on the main thread.
    /// </summary>
    public static void Settle(GameHost host)
    {
        host.RunSeconds(Math.Max(0f, SettleSeconds - host.Elapsed));
        var sw = Stopwatch.StartNew();
        while (!ParkDrive.Platform.Social.SocialSdk.IsInitialized && sw.ElapsedMilliseconds < 5000)
        {
            Thread.Sleep(5);
            host.Step();
        }
        host.Step(2);
    }

    /// <summary>Drives level 1 once to its result, closes the coin reward and starts level 1 again.</summary>
    public static void ReplayLevelOne(GameHost host, Autopilot pilot)
    {
        if (!host.RunUntil(() => pilot.LevelsWon + pilot.LevelsLost > 0, 60f))
            throw new InvalidOperationException("the first drive was never decided");
        if (!host.RunUntil(() => host.World.Scenes.GetSceneByName(GamePlay.CoinRewardSceneName) is not null, 10f))
            throw new InvalidOperationException("the coin reward never opened");
        host.Step(2);
        GamePlay.Instance!.CloseCoinReward();
        host.Step(2);
        GamePlay.Instance!.Play(1);
        host.Step(2);
    }

    /// <summary>True while the scenario still holds (the drive ends with the level).</summary>
    public bool Holds => Scenario != GameScenario.Drive || Pilot!.AutoAdvance || GamePlay.Instance is { GameState: GameState.Gaming };

    public void Frame() => Host.Step();

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(m_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Frame cost and managed allocation of the real game, headless. Targets: 0 bytes per frame in every scenario.
/// Quick mode: `dotnet run -c Release --project bench/ParkDrive.Bench -- game-frame [frames] [-v]`
/// (-v lists the frames that allocated).
/// </summary>
[MemoryDiagnoser]
public class GameFrameBench
{
    GameFrameSession m_session = null!;

    [Params(GameScenario.Cover, GameScenario.Drive, GameScenario.Popup)]
    public GameScenario Scenario;

    [GlobalSetup]
    public void Setup()
    {
        // The drive goes on from level to level, so it lasts as long as the benchmark wants frames.
        m_session = new GameFrameSession(Scenario, autoAdvance: true);
        m_session.Host.Step(300);
    }

    [GlobalCleanup]
    public void Cleanup() => m_session.Dispose();

    [Benchmark]
    public void Frame() => m_session.Frame();

    static Vector3 CarPosition() => GamePlay.Instance?.Car is { } car ? car.Transform.Position : Vector3.Zero;

    static string Moved(GameFrameSession s, Vector3 from) => s.Scenario == GameScenario.Drive ? $", car moved {Vector3.Distance(from, CarPosition()):0.0} m" : "";

    public static int Quick(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 600;
        bool verbose = args.Contains("-v");
        const int warmUp = 120;

        // One whole drive of level 1 first, so the measured sessions run compiled, optimised code.
        using (var warm = new GameFrameSession(GameScenario.Drive))
            warm.Host.RunUntil(() => !warm.Holds, 120f);
        Thread.Sleep(300);

        bool ok = true;
        foreach (var scenario in Enum.GetValues<GameScenario>())
        {
            using var s = new GameFrameSession(scenario);
            s.Host.Step(warmUp);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();

            var ms = new List<double>(frames);
            var allocating = new List<(int Frame, float Time, long Bytes)>();
            long total = 0;
            int gcBefore = GC.CollectionCount(0);
            var p0 = CarPosition();
            for (int i = 0; i < frames && s.Holds; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                s.Frame();
                double frameMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (!s.Holds) break; // the frame that decided the level is not a driving frame
                ms.Add(frameMs);
                total += bytes;
                if (bytes > 0) allocating.Add((i, s.Host.Elapsed, bytes));
            }
            int gcs = GC.CollectionCount(0) - gcBefore;
            if (ms.Count == 0) { Console.WriteLine($"{scenario}: no frames measured"); ok = false; continue; }
            var sorted = ms.ToArray();
            Array.Sort(sorted);
            double mean = ms.Average();
            double median = sorted[sorted.Length / 2];
            double p95 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
            Console.WriteLine($"{scenario,-6}: {ms.Count} frames after {warmUp} warm-up (to t={s.Host.Elapsed:0.0} s{Moved(s, p0)}): mean {mean:0.000} ms, median {median:0.000} ms, p95 {p95:0.000} ms; " +
                              $"{(double)total / ms.Count:0.#} B/frame ({total} B in {allocating.Count} frames, {gcs} gen-0 GCs)");
            if (verbose)
                foreach (var (f, t, b) in allocating.Take(40)) Console.WriteLine($"    frame {f,5} (t={t:0.00} s): {b} B");
            if (total != 0) ok = false;
        }
        Console.WriteLine(ok ? "targets met (0 B/frame)" : "TARGET MISSED (0 B/frame)");
        return ok ? 0 : 1;
    }
}
