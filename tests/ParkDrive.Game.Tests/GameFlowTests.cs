/*
 * Runs the game in a test host and checks its flow from boot through play, failure, success,
 * revive and car swap. Each test builds its own GameTestHost, moves it on by frames or until a
 * condition holds, then reads the state from GamePlay, the UI and the loaded scenes. Saved
 * progress, levels and cars a test needs go in through the host's constructor. Delays are checked
 * as ranges because time advances a frame at a time. Static events outlive a host, so their
 * handlers are removed in finally blocks.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using ParkDrive.Engine.Vehicle;
using GGame;
using GGame.Analytics;
using GGame.Play;
using GGame.UI;
using GGame.Vehicle;

namespace GameTests;

public class GameFlowTests
{
    [Fact]
    public void Boot_loads_main_once_while_the_boot_object_lives_and_the_boot_object_goes_half_a_second_later()
    {
        using var h = new GameTestHost();
        int mainLoads = 0;
        // Starts below zero so that a main scene that never loads also fails the range check on
        // its load time.
        float mainAt = -1f;
        h.World.Scenes.SceneLoaded += (s, _) => { if (s.Name == GamePlay.MainSceneName) { mainLoads++; mainAt = h.World.Time.UnscaledTime; } };
        Assert.NotNull(Launch.Instance);
        // A second boot object removes itself and asks for nothing.
        var second = new GameObject("Launch2").AddComponent<Launch>();
        // Destruction completes during a step; the object then converts to false, which is what
        // the next check reads.
        h.Host.Step();
        Assert.False(second);

        Assert.True(h.Host.RunUntil(() => GamePlay.Instance is not null, 2f));
        Assert.InRange(mainAt, 0.5f, 0.6f);
        Assert.NotNull(Launch.Instance);
        Assert.True(h.Host.RunUntil(() => Launch.Instance is null, 2f));
        // Measured from the main scene's load and not from boot: a load at 0.5 s puts the boot
        // object's end at about 1.0 s.
        Assert.InRange(h.World.Time.UnscaledTime - mainAt, 0.5f, 0.6f);
        // The extra second gives a late second load the chance to show up in the count.
        h.Host.RunSeconds(1f);
        Assert.Equal(1, mainLoads);
    }

    [Fact]
    public void Opening_lands_in_gaming_on_the_profile_level_and_touches_wait_for_the_stage()
    {
        // Progress is stored before the game starts, so the opening must read it from the prefs.
        using var h = new GameTestHost(w => w.Prefs.SetInt("LevelNum", 1));
        Assert.True(h.Host.RunUntil(() => GamePlay.Instance is not null, 2f));
        var gp = h.Play;
        h.Host.Step();
        Assert.Equal(GameState.Gaming, gp.GameState);
        Assert.Equal(Game.User.LevelNum, gp.CurrentLevel);
        Assert.False(gp.IsStageReady);
        var cover = UIManager.Instance!.LoadingScreen;
        Assert.True(cover.ActiveSelf);
        Assert.True(h.Host.RunUntil(() => !cover.ActiveSelf, 2f));
        Assert.NotNull(gp.Level);
        Assert.NotNull(gp.Car);
        // The stage becomes ready about 0.3 s after the cover goes, so the clock is read as soon
        // as the cover is seen inactive.
        float coverGone = h.World.Time.UnscaledTime;
        Assert.False(gp.IsStageReady);
        Assert.True(h.Host.RunUntil(() => gp.IsStageReady, 2f));
        Assert.InRange(h.World.Time.UnscaledTime - coverGone, 0.29f, 0.32f);
        Assert.Equal(3, gp.Heart);
        Assert.Equal("World_Pillars", gp.LevelData.World);

        // The vehicle kit's own canvas stays hidden: the game drives through its own controls.
        var kit = gp.VehicleKitCanvas!.GetComponent<VehicleKitCanvas>()!;
        // Only the children of these groups are checked; the group objects themselves may stay
        // active.
        foreach (var group in new[] { kit.TestButtons!, kit.Dashboard!, kit.ControllerButtons! })
            for (int i = 0; i < group.Transform.ChildCount; i++) Assert.False(group.Transform.GetChild(i).GameObject.ActiveSelf);
        Assert.False(kit.EventDispatch!.ActiveSelf);
        Assert.False(kit.MobileDrag!.ActiveSelf);
        Assert.False(kit.InfoLabel!.ActiveSelf);
        Assert.False(kit.MobileButtons!.Enabled);
        Assert.Equal("Idle", gp.LiveCameraName);
    }

    /// <summary>
    /// Gives the wheel's centre as a pointer position by dropping Z. UIManager must already exist
    /// when this is called.
    /// </summary>
    static Vector2 WheelCentre()
    {
        var rect = UIManager.Instance!.GameScreen.SteeringWheelRect;
        var p = rect.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_finger_before_the_stage_is_ready_holds_nothing_and_lifting_it_does_not_buzz()
    {
        using var h = new GameTestHost();
        // Stops as soon as the car exists, which is before the stage is ready; a longer wait would
        // miss the window under test.
        Assert.True(h.Host.RunUntil(() => GamePlay.Instance?.Car is not null, 3f));
        var gp = h.Play;
        Assert.False(gp.IsStageReady);
        int buzz = 0;
        // Kept in a variable so that the same delegate that was added can be removed from the
        // static event.
        Action<ParkDrive.Platform.Vibration.VibrationRecord> onBuzz = _ => buzz++;
        ParkDrive.Platform.Vibration.VibrationPlugin.Vibrated += onBuzz;
        try
        {
            // The touch pad hands every finger to the controller; before the stage is ready it holds nothing.
            h.World.Input.QueuePointer(PointerEventKind.Move, WheelCentre() + new Vector2(100f, 0f));
            h.Host.Step();
            gp.OnFingerDown(null);
            Assert.False(gp.IsHolding);
            gp.OnFingerUp(null);
            h.Host.Step();
            Assert.Equal(0, buzz);

            // Ready: tap the start cover, wait out the countdown, then take the wheel as a player would.
            h.RunUntilReady();
            h.Host.Tap(new Vector2(540f, 1100f));
            // The car counts as started only after the countdown, and the wheel is pressed after
            // that.
            Assert.True(h.Host.RunUntil(() => gp.Car!.IsStarted, 6f));
            h.Host.PointerDown(WheelCentre() + new Vector2(100f, 0f));
            h.Host.Step();
            Assert.True(gp.IsHolding, $"wheel at {WheelCentre()}, pointer {Input.PointerPosition}");
            Assert.True(gp.IsHoldingWheel);
            h.Host.PointerUp(WheelCentre() + new Vector2(100f, 0f));
            // Twelve frames let the release take effect. The total of one buzz covers the whole
            // test, so the early lift must have added none.
            h.Host.Step(12);
            Assert.False(gp.IsHolding);
            Assert.Equal(1, buzz);
        }
        finally { ParkDrive.Platform.Vibration.VibrationPlugin.Vibrated -= onBuzz; }
    }

    [Fact]
    public void Three_hits_start_one_failure_and_the_pop_up_opens_a_frame_and_a_half_second_later()
    {
        using var h = new GameTestHost();
        h.RunUntilReady();
        var gp = h.Play;
        int results = 0;
        // Only this game's results: other tests' games run side by side.
        var mine = h.Play;
        Action<GamePlay, GameState> count = (p, s) => { if (p == mine && s == GameState.Result) results++; };
        GamePlay.StateChanged += count;
        try
        {
            // Hearts go 3, 2, 1, 0. The state is read straight after each change with no step
            // between, so the setter itself must start the failure.
            gp.Heart -= 1;
            gp.Heart -= 1;
            Assert.Equal(GameState.Gaming, gp.GameState);
            gp.Heart -= 1;
            float failedAt = h.World.Time.CurrentTime;
            Assert.Equal(GameState.Result, gp.GameState);
            // A further hit at zero must leave the count at 0, and neither it nor the direct
            // GameFail call below may start a second failure.
            gp.Heart -= 1;
            Assert.Equal(0, gp.Heart);
            gp.GameFail();
            Assert.True(h.Host.RunUntil(() => FailScreen.Instance is not null, 3f));
            float delay = h.World.Time.CurrentTime - failedAt;
            // At 60 frames a second this allows one to three frames beyond 1.5 s, roughly 1.516 to
            // 1.55 s; the 0.001 absorbs float rounding.
            Assert.InRange(delay, 1.5f + 1f / 60f - 0.001f, 1.5f + 3f / 60f);
            h.Host.RunSeconds(2f);
            Assert.Equal(1, results);
        }
        finally { GamePlay.StateChanged -= count; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_won_level_opens_the_coin_reward_and_advances_the_level_once(bool skipping)
    {
        using var h = new GameTestHost();
        h.RunUntilReady();
        var gp = h.Play;
        int before = Game.User.LevelNum;
        gp.IsSkipping = skipping;
        gp.GameSuccess();
        // The repeated call must have no effect: the level number may rise by one only, both now
        // and after another second.
        gp.GameSuccess();
        float wonAt = h.World.Time.CurrentTime;
        Assert.True(h.Host.RunUntil(() => h.World.Scenes.GetSceneByName(GamePlay.CoinRewardSceneName) is not null, 3f));
        float delay = h.World.Time.CurrentTime - wonAt;
        // Skipping drops the wait before the reward scene; otherwise it takes about 1.2 s.
        if (skipping) Assert.True(delay < 0.1f, $"skipping waited {delay} s");
        else Assert.InRange(delay, 1.2f, 1.3f);
        Assert.False(UIManager.Instance!.GameObject.ActiveSelf);
        Assert.Equal(before + 1, Game.User.LevelNum);
        h.Host.RunSeconds(1f);
        Assert.Equal(before + 1, Game.User.LevelNum);
        // Closing the reward brings the UI back at once and leads into the next level, which needs
        // time to become ready again.
        gp.CloseCoinReward();
        Assert.True(UIManager.Instance.GameObject.ActiveSelf);
        h.RunUntilReady();
        Assert.Equal(before + 1, gp.CurrentLevel);
        Assert.Null(h.World.Scenes.GetSceneByName(GamePlay.CoinRewardSceneName));
        Assert.Equal(GameState.Gaming, gp.GameState);
    }

    [Fact]
    public void Replaying_an_old_level_keeps_the_players_progress_and_moves_on_from_the_replayed_level()
    {
        using var h = new GameTestHost(w => w.Prefs.SetInt("LevelNum", 5));
        h.RunUntilReady();
        var gp = h.Play;
        Assert.Equal(5, gp.CurrentLevel);
        // Level 2 is below the saved progress of 5, so this is a replay; Restart must then stay on
        // 2 and not jump to 5.
        gp.Play(2);
        h.RunUntilReady();
        Assert.Equal(2, gp.CurrentLevel);
        Assert.Equal(2, gp.LevelData.LevelID);
        gp.Restart();
        h.RunUntilReady();
        Assert.Equal(2, gp.CurrentLevel);
        // Skipping removes the wait before the reward, so the 0.3 s run below is enough to reach
        // it.
        gp.IsSkipping = true;
        gp.GameSuccess();
        h.Host.RunSeconds(0.3f);
        // Winning level 2 leaves progress at 5, while the next level played is 2 + 1 = 3.
        Assert.Equal(5, Game.User.LevelNum);
        gp.CloseCoinReward();
        h.RunUntilReady();
        Assert.Equal(3, gp.CurrentLevel);
        // Asking for a level beyond the player's progress plays the player's level.
        gp.Play(9);
        h.RunUntilReady();
        Assert.Equal(5, gp.CurrentLevel);
        gp.IsSkipping = true;
        gp.GameSuccess();
        h.Host.RunSeconds(0.3f);
        // This win was on the player's own level, so progress moves from 5 to 6.
        Assert.Equal(6, Game.User.LevelNum);
    }

    [Fact]
    public void With_the_interstitial_switch_off_the_success_sequence_asks_for_no_interstitial()
    {
        using var h = new GameTestHost();
        h.RunUntilReady();
        // Opened once the stage is ready, so the trace holds only what the success sequence
        // writes.
        using var trace = GameTrace.InMemory(h.World);
        h.Play.GameSuccess();
        h.Host.RunSeconds(2f);
        Assert.False(GAWrapper.InterstitialBeforeResult);
        Assert.DoesNotContain(trace.Lines, l => l.Contains("inter:request"));
        // Shows that the sequence ran through to the reward; without this, the missing request
        // could just mean that nothing happened.
        Assert.NotNull(h.World.Scenes.GetSceneByName(GamePlay.CoinRewardSceneName));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Revive_puts_the_car_back_with_three_hearts(bool withRevivePoints)
    {
        // The replaced text must match the level's JSON exactly, spaces included, because Replace
        // returns the string unchanged when it finds no match.
        string json = withRevivePoints ? TestLevels.Straight : TestLevels.Straight.Replace("\"revive\": [ { \"pos\": [0, 0, 2] }, { \"pos\": [0, 0, 40] } ],", "");
        using var h = new GameTestHost(TestLevels.Only(json));
        h.RunUntilReady();
        var gp = h.Play;
        var car = gp.Car!;
        var rb = car.GetComponent<Rigidbody>()!;
        // At z 12 the car is past the revive point at z 2 and short of the one at z 40. The first
        // is also nearer, about 10.4 units against 28.2, and is the one expected.
        rb.Teleport(new Vector3(3f, 0.05f, 12f), Quat.Euler(0f, 30f, 0f), false);
        h.Host.Step();
        rb.Velocity = new Vector3(0f, 0f, 2f);
        gp.Heart = 0;
        Assert.Equal(GameState.Result, gp.GameState);
        h.Host.RunSeconds(2f);
        // Read after the two seconds, as the car may still move once it has failed. Without revive
        // points it must stay at this spot.
        Vector3 before = car.Transform.Position;
        gp.Revive();
        Assert.Equal(3, gp.Heart);
        Assert.Equal(GameState.Gaming, gp.GameState);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Gear.D, car.Gear);
        Assert.False(car.IsFallDead);
        if (withRevivePoints) Assert.True(Vector3.Distance(car.Transform.Position, new Vector3(0f, 0f, 2f)) < 0.01f);
        else Assert.True(Vector3.Distance(car.Transform.Position, before) < 0.01f);
        // Revive reuses the existing car, so references to it stay valid.
        Assert.Same(car, gp.Car);
    }

    [Fact]
    public void A_car_swap_keeps_the_pose_and_the_same_car_is_not_made_again()
    {
        using var h = new GameTestHost(TestCars.Register);
        h.RunUntilReady();
        var gp = h.Play;
        var first = gp.Car!;
        Assert.Equal("Hatchback", first.GameObject.Name);
        // An offset and a turned heading make the pose differ from the start, so a swap that put
        // the new car at the start would be noticed.
        first.GetComponent<Rigidbody>()!.Teleport(new Vector3(2f, 0f, 6f), Quat.Euler(0f, 45f, 0f), true);
        h.Host.Step();
        Vector3 pos = first.Transform.Position;
        Quaternion rot = first.Transform.Rotation;
        // Index 0 is the car already in play, so the instance must be kept; index 1 gives a new
        // one within the call.
        gp.OnCarSkinChanged(0);
        Assert.Same(first, gp.Car);
        gp.OnCarSkinChanged(1);
        Assert.Equal("Sedan", gp.Car!.GameObject.Name);
        Assert.True(Vector3.Distance(pos, gp.Car.Transform.Position) < 0.001f);
        Assert.True(Quat.Angle(rot, gp.Car.Transform.Rotation) < 0.01f);
        // The old car is gone after a step. The follow camera must aim at the new car's target by
        // then, or it would follow a destroyed object.
        h.Host.Step();
        Assert.False(first);
        Assert.Same(gp.Car.CameraTarget, gp.SmoothFollowCamera.target);
    }

    [Fact]
    public void Opening_traces_states_levels_hearts_and_analytics_in_order()
    {
        GameTrace? trace = null;
        // The trace is created in the constructor callback so that it catches the opening states,
        // which are over by the time the host is ready.
        using var h = new GameTestHost(w => trace = GameTrace.InMemory(w));
        using var owned = trace;
        h.RunUntilReady();
        h.Play.Heart -= 1;
        h.Host.Step();
        var lines = trace!.Lines;
        // Returns the first line holding the text, or -1. The chain below needs hall to be at
        // least 0 and each later index to be larger, so a missing entry fails it too.
        int Index(string s) { for (int i = 0; i < lines.Count; i++) if (lines[i].Contains(s)) return i; return -1; }
        int hall = Index("\"state\":\"Hall\"");
        int level = Index("\"ev\":\"level\"");
        int gaming = Index("\"state\":\"Gaming\"");
        int start = Index("Start:game:level:");
        int enter = Index("homepage:enter");
        int heart = Index("\"from\":3,\"to\":2");
        Assert.True(hall >= 0 && level > hall && gaming > level && start > gaming && enter > start && heart > enter,
            string.Join("\n", lines));
        // Each trace line must parse on its own as a JSON object with an "ev" property.
        foreach (var l in lines) Assert.True(System.Text.Json.JsonDocument.Parse(l).RootElement.TryGetProperty("ev", out _), l);
    }

    [Fact]
    public void Cameras_switch_by_priority_the_start_view_hands_over_and_a_hit_shakes()
    {
        using var h = new GameTestHost();
        h.RunUntilReady();
        var gp = h.Play;
        Assert.Equal("Idle", gp.LiveCameraName);
        h.Host.Step();
        // The idle camera's axis gets an input of 1 while it is live and must drop to 0 once
        // another view takes over.
        Assert.Equal(1f, gp.IdleCam!.XAxis.InputAxisValue);
        gp.SetStartCamera();
        Assert.Equal("Start", gp.LiveCameraName);
        h.Host.Step();
        Assert.Equal(0f, gp.IdleCam.XAxis.InputAxisValue);
        // The start view lasts StartCameraDura; the extra 0.05 s is about three frames of slack
        // for the handover.
        h.Host.RunSeconds(gp.StartCameraDura + 0.05f);
        Assert.Equal("Default", gp.LiveCameraName);
        gp.SetGarageCamera();
        Assert.Equal("Garage", gp.LiveCameraName);
        // The live camera is the one with the highest priority: the chosen one has 10 and the
        // default one is down at 0.
        Assert.Equal(10, gp.GarageCam!.Priority);
        Assert.Equal(0, gp.DefaultCam!.Priority);
        gp.SetNormalCamera();
        var cams = h.World.GetSystem<CameraSystem>();
        Assert.False(cams.HasImpulses);
        // Shake without arguments adds no impulse; only the call with a position and a force does.
        gp.Shake();
        Assert.False(cams.HasImpulses);
        gp.Shake(gp.Car!.Transform.Position, new Vector3(0f, 0f, 50f));
        Assert.True(cams.HasImpulses);
    }
}
