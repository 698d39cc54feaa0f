using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using GGame;
using ParkDrive.Engine;

namespace ParkDrive.Bench;

/// <summary>What the headless game is doing while its frames are measured.</summary>
public enum GameScenario
{
    /// <summary>Level 1 on its "tap to start" cover, nobody touching.</summary>
    Cover,
    /// <summary>The autopilot driving level 1 through the on-screen controls.</summary>
    Drive,
    /// <summary>The settings pop-up open over level 1's cover.</summary>
    Popup,
}

/// <summary>The real game booted headless into level 1 and brought into one <see cref="GameScenario"/>.</summary>
public sealed class GameFrameSession : IDisposable
{
    readonly string m_dir;
    public GameHost Host { get; }
    public Autopilot? Pilot { get; private set; }
    public GameScenario Scenario { get; }

    public GameFrameSession(GameScenario scenario, bool autoAdvance = false)
    {
        Log.ConsoleEnabled = false;
        GameBoot.DevMode = false;
        Scenario = scenario;
        m_dir = Path.Combine(Path.GetTempPath(), "pd-bench-game-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HostOptions
        {
            World = new WorldOptions { DataDir = m_dir, Seed = 1 },
            Boot = w =>
            {
                w.Prefs.SetInt("LevelNum", 1);
                GameBoot.Boot(w);
            },
        });
        if (!Host.RunUntil(() => GamePlay.Instance is { IsStageReady: true } && Launch.Instance is null, 20f))
            throw new InvalidOperationException("level 1 never became ready");
        switch (scenario)
        {
            case GameScenario.Drive:
                Pilot = Autopilot.Install(Host.World);
                Pilot.AutoAdvance = autoAdvance;
                if (!Host.RunUntil(() => GamePlay.Instance?.Car is { IsStarted: true }, 10f))
                    throw new InvalidOperationException("the autopilot never started the car");
                break;
            case GameScenario.Popup:
                UIManager.Instance!.ShowSettingScreen();
                Host.Step(2);
                if (SettingScreenOpen() is false) throw new InvalidOperationException("the settings pop-up did not open");
                break;
        }
    }

    static bool SettingScreenOpen() => UIManager.Instance!.Top.GetComponentInChildren<SettingScreen>() is not null;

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
            var allocating = new List<(int Frame, long Bytes)>();
            long total = 0;
            int gcBefore = GC.CollectionCount(0);
            for (int i = 0; i < frames && s.Holds; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                s.Frame();
                double frameMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                ms.Add(frameMs);
                total += bytes;
                if (bytes > 0) allocating.Add((i, bytes));
            }
            int gcs = GC.CollectionCount(0) - gcBefore;
            if (ms.Count == 0) { Console.WriteLine($"{scenario}: no frames measured"); ok = false; continue; }
            var sorted = ms.ToArray();
            Array.Sort(sorted);
            double mean = ms.Average();
            double median = sorted[sorted.Length / 2];
            double p95 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
            Console.WriteLine($"{scenario,-6}: {ms.Count} frames after {warmUp} warm-up: mean {mean:0.000} ms, median {median:0.000} ms, p95 {p95:0.000} ms; " +
                              $"{(double)total / ms.Count:0.#} B/frame ({total} B in {allocating.Count} frames, {gcs} gen-0 GCs)");
            if (verbose)
                foreach (var (f, b) in allocating.Take(40)) Console.WriteLine($"    frame {f,5}: {b} B");
            if (total != 0) ok = false;
        }
        Console.WriteLine(ok ? "targets met (0 B/frame)" : "TARGET MISSED (0 B/frame)");
        return ok ? 0 : 1;
    }
}
