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
