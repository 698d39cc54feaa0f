using System.Diagnostics;
using ParkDrive.Engine;
using ParkDrive.Platform.Social;
using ParkDrive.Engine.Storage;
using GGame;
using GGame.Play;
using GGame.UI;

namespace GameTests;

/// <summary>
/// Steady frames of the real game allocate nothing on the main thread (memory only; the bench measures time).
/// Worker threads of the SDK stand-ins are not counted: the count is the current thread's.
/// They run on their own, after the rest: on a busy machine the stand-ins' worker threads answer late, and the
/// frames that follow a late answer (a new ad request) are events, not steady frames.
/// </summary>
[Collection(Quiet.Name)]
public class SteadyStateAllocationTests
{
    /// <summary>
    /// Level 1 again, after its first-play guide (a one-off tutorial that logs analytics events), with the
    /// vibration switch off: a vibration builds the plugin's call objects afresh each time, by that interface.
    /// </summary>
    static void Replay(EngineWorld w)
    {
        w.Prefs.SetInt("LevelNum", 1);
        w.Prefs.SetInt("FirstGuide", 0);
        w.Prefs.SetInt(AttrName.VibratorEnable, 0);
    }

    /// <summary>Lets boot-time callbacks arrive first: the ads' first loads and the social SDK's start.</summary>
    static void Settle(GameTestHost h)
    {
        h.RunUntilReady();
        h.Host.RunSeconds(Math.Max(0f, 12f - h.Host.Elapsed));
        var sw = Stopwatch.StartNew();
        while (!SocialSdk.IsInitialized && sw.ElapsedMilliseconds < 5000)
        {
            Thread.Sleep(5);
            h.Host.Step();
        }
        h.Host.Step(2);
    }

    /// <summary>Steps up to <paramref name="frames"/> frames while <paramref name="holds"/>; bytes and the frames that allocated.</summary>
    static (long Bytes, int Frames, string Report) Measure(GameTestHost h, int frames, Func<bool> holds)
    {
        var allocating = new List<(float Time, long Bytes)>();
        long total = 0;
        int n = 0;
        h.World.MakeCurrent();
        for (; n < frames && holds(); n++)
        {
            long posted = h.World.PostedRunCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.World.Frame(h.Host.FrameTime);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A frame that handled a callback from an SDK thread (an ad loaded late on a busy machine) is an
            // event, not a steady frame.
            if (h.World.PostedRunCount != posted) continue;
            if (bytes == 0) continue;
            total += bytes;
            allocating.Add((h.Host.Elapsed, bytes));
        }
        string report = $"{total} B in {allocating.Count} of {n} frames: " +
                        string.Join(", ", allocating.Take(20).Select(a => $"t={a.Time:0.00} s {a.Bytes} B"));
        return (total, n, report);
    }

    static bool Gaming() => GamePlay.Instance is { GameState: GameState.Gaming };

    [Fact]
    public void Driving_level_one_allocates_nothing_per_frame()
    {
        using var h = new GameTestHost(Replay);
        Settle(h);
        var pilot = Autopilot.Install(h.World);
        pilot.AutoAdvance = false;
        // One whole drive first, so every list and pool has its size; the replay is measured.
        Assert.True(h.Host.RunUntil(() => pilot.LevelsWon + pilot.LevelsLost > 0, 60f), "the first drive was never decided");
        Assert.True(h.Host.RunUntil(() => h.World.Scenes.GetSceneByName(GamePlay.CoinRewardSceneName) is not null, 10f), "no coin reward");
        h.Host.Step(2);
        h.Play.CloseCoinReward();
        h.Host.Step(2);
        h.Play.Play(1);
        Assert.True(h.Host.RunUntil(() => GamePlay.Instance is { GameState: GameState.Gaming, IsStageReady: true, Car.IsStarted: true }, 10f),
            "the replay never started");
        h.Host.Step(30);
        var from = h.Play.Car!.Transform.Position;

        var (bytes, frames, report) = Measure(h, 240, Gaming);

        Assert.True(frames >= 200, $"the drive ended after {frames} frames");
        Assert.True(Vector3.Distance(from, h.Play.Car!.Transform.Position) > 3f, "the car did not drive");
        Assert.True(bytes == 0, report);
    }

    // A coin on the way, a loose cone to knock (a hit: a heart, a vibration, the crash effect, the light flash) and
    // a normal gate that opens when the wheel is first taken, then the goal.
    const string CoinHitGateGoal = """
        {
          "spawn": [ { "pos": [0, 0, 0] } ],
          "goal": { "pos": [0, 0, 26], "size": [3, 5.6] },
          "pieces": [
            { "kind": "gate", "pos": [0, 0, 7], "size": [4.2], "type": "normal" },
            { "kind": "cone", "pos": [0, 0, 13] }
          ],
          "coins": [ [0, 0, 4] ],
          "solution": [ { "x": 0, "z": 26 } ]
        }
        """;

    [Fact]
    public void The_first_drive_through_a_coin_a_gate_and_a_hit_allocates_nothing_but_the_hit_and_the_goal()
    {
        using var h = new GameTestHost(w =>
        {
            TestLevels.Only(CoinHitGateGoal)(w);
            w.Prefs.SetInt("FirstGuide", 0);
        });
        Settle(h);
        var pilot = Autopilot.Install(h.World);
        pilot.AutoAdvance = false;
        Assert.True(h.Host.RunUntil(() => GamePlay.Instance is { GameState: GameState.Gaming, IsStageReady: true, Car.IsStarted: true }, 10f),
            "the drive never started");

        // Every frame from the car's start until the level is decided, but the hit's frame, the frame that reaches
        // the goal (the celebration's routine) and what the physics library makes for new contact pairs (a knocked
        // cone tumbling): the world's allocation watch tells that piece apart.
        var allocating = new List<string>();
        var watch = new AllocationWatch();
        int frames = 0, heart = h.Play.Heart;
        h.World.MakeCurrent();
        while (frames < 60 * 40 && GamePlay.Instance is { GameState: GameState.Gaming })
        {
            watch.Clear();
            h.World.AllocationWatch = watch;
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.World.Frame(h.Host.FrameTime);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            h.World.AllocationWatch = null;
            frames++;
            bool hit = h.Play.Heart != heart, decided = h.Play.GameState != GameState.Gaming;
            heart = h.Play.Heart;
            if (bytes == 0 || hit || decided) continue;
            bool contacts = watch.Count > 0 && watch.Attributed == bytes;
            for (int k = 0; k < watch.Count; k++) contacts &= watch[k].What is ParkDrive.Engine.Physics.PhysicsSystem;
            if (!contacts) allocating.Add($"t={h.Host.Elapsed:0.00} s {bytes} B (coins {h.Play.CoinCollected})");
        }

        Assert.Equal(GameState.Result, h.Play.GameState);
        Assert.Equal(1, h.Play.CoinCollected);
        Assert.Equal(GamePlay.FullHearts - 1, h.Play.Heart);
        Assert.True(frames > 120, $"the drive took only {frames} frames");
        Assert.True(allocating.Count == 0, $"{allocating.Count} of {frames} driving frames allocated: {string.Join(", ", allocating.Take(20))}");
    }

    public static TheoryData<string> IdleScreens => new() { "cover", "settings pop-up" };

    [Theory]
    [MemberData(nameof(IdleScreens))]
    public void Idling_in_level_one_allocates_nothing_per_frame(string screen)
    {
        using var h = new GameTestHost(Replay);
        Settle(h);
        if (screen == "settings pop-up")
        {
            UIManager.Instance!.ShowSettingScreen();
            h.Host.Step(2);
            Assert.NotNull(UIManager.Instance!.Top.GetComponentInChildren<SettingScreen>());
        }
        h.Host.Step(60);

        var (bytes, frames, report) = Measure(h, 300, () => true);

        Assert.Equal(300, frames);
        Assert.True(bytes == 0, report);
    }
}
