/*
 * Plays whole attempts in a hosted game and looks at the layout of the UI in each state on the
 * way. AttemptScreens.Visit boots the game, drives it with finger taps, wheel moves and direct
 * calls, and hands each named state to a callback at the moment it is on screen. ScreenLayoutTests
 * passes a callback that gathers the faults from ScreenLayout.Problems over the early levels, and
 * separately checks when the lever hint appears. The steps in Visit depend on their order, since
 * each one starts from the screen the previous one left open.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using GGame.Play;
using GGame.Scenes;
using GGame.Shop;
using GGame.UI;
using GGame.UI.Kit;
using GGame.Vehicle;

namespace GameTests;

/// <summary>
/// Walks one attempt of a level through every screen it shows (the cover and the garage opened from it, the
/// countdown, the driving view with each of its hints and the whole first-level lesson on level 1, a hit, the
/// pause and settings pop-ups, the failure pop-up and the reward) in a window of the given shape, and hands
/// each state to a check such as <see cref="ScreenLayout.Problems"/>.
/// </summary>
public static class AttemptScreens
{
    /// <summary>
    /// The check runs synchronously between host steps, so it must read what it needs from the
    /// world at once: the next step changes the picture. A stage that does not arrive within its
    /// time limit fails an assertion here, before any later state is checked.
    /// </summary>
    public static void Visit(int level, int width, int height, Action<string, EngineWorld> check)
    {
        Log.ConsoleEnabled = false;
        // A fresh directory per visit keeps saved progress of one run out of the next; the finally
        // block deletes it.
        string dir = Path.Combine(Path.GetTempPath(), "pd-layout-" + Guid.NewGuid().ToString("N"));
        var ads = new FakeAds { Auto = (true, true) };
        try
        {
            using var host = new GameHost(new HostOptions
            {
                World = new WorldOptions { DataDir = dir, Seed = 1, ScreenWidth = width, ScreenHeight = height },
                Boot = w =>
                {
                    // Preferences go in before GameBoot.Boot, so the boot already finds the chosen
                    // level.
                    w.Prefs.SetInt("LevelNum", level);
                    // A player past level 1 has done its lesson.
                    if (level > 1) w.Prefs.SetInt("FirstGuide", 0);
                    // The override is static, so it is set before the boot and cleared at the end
                    // of the visit.
                    AdCalls.Override = ads;
                    GameBoot.Boot(w);
                },
            });
            var w = host.World;
            // Both conditions matter: the stage has to be ready and the launch screen gone, or the
            // first check would look at a picture still being replaced.
            Assert.True(host.RunUntil(() => GamePlay.Instance is { IsStageReady: true } && Launch.Instance is null, 12f), "never ready");
            var play = GamePlay.Instance!;
            var screen = UIManager.Instance!.GameScreen;
            host.RunSeconds(1f);
            check("cover", w);

            Finger.Tap(host, screen.BtnSkin);
            host.RunSeconds(1.5f);
            check("garage", w);
            var shop = FindInScenes<ShopScreen>(w);
            // Without a shop in the scenes only the "garage" check is made, and the wait below
            // then needs just the start cover.
            if (shop is not null)
            {
                // A car that unlocks by video, with no video ready yet.
                var item = shop.ShopItems.Find(i => i.Ad.ActiveInHierarchy);
                if (item is not null)
                {
                    Finger.Tap(host, item.GameObject);
                    host.RunSeconds(0.5f);
                    check("garage, a video car picked", w);
                }
                shop.OnClickClose();
            }
            // The next tap aims at the start cover, so it has to be back and the shop gone first.
            Assert.True(host.RunUntil(() => screen.StartScreen.ActiveInHierarchy && FindInScenes<ShopScreen>(w) is null, 5f), "the garage did not close");
            host.RunSeconds(0.5f);

            Finger.Tap(host, screen.StartScreen);
            string? last = null;
            // The condition doubles as a sampler: it is evaluated again and again while the host
            // runs, and calls the check only when the digit changes. Seeing "3", "3", "2" gives
            // two checks, for "3" and "2". The wait ends when the car reports that it has started.
            Assert.True(host.RunUntil(() =>
            {
                var digit = ShownDigit(screen);
                if (digit is not null && digit != last) { last = digit; check("countdown " + digit, w); }
                return play.Car is { IsStarted: true };
            }, 8f), "the countdown never ended");
            host.RunSeconds(0.2f);
            check("driving", w);

            var finger = new Finger(host, screen);
            if (screen.Guide.IsFirstLevelGuideRunning) FollowLesson(host, play, screen, finger, check);
            else
            {
                finger.HoldWheel();
                host.RunSeconds(1.5f);
                check("holding the wheel", w);
                finger.TurnWheel(0.2f);
                host.RunSeconds(0.5f);
                check("steering", w);
                finger.Release();
                host.RunSeconds(0.5f);
            }

            // Following the lesson can finish the stage. The game has then left the Gaming state,
            // and the visit goes straight to waiting for the reward.
            if (play.GameState == GameState.Gaming)
            {
                // Taking a heart away directly shows the hit without having to steer the car into
                // something.
                play.Heart -= 1;
                host.Step(3);
                check("hit", w);
                host.RunSeconds(1f);

                UIManager.Instance!.ShowPausedScreen();
                host.Step(20);
                check("paused", w);
                // The pop-up is closed through its own handler, so that the settings are looked at
                // without it.
                var paused = UIManager.Instance.Popup.GetComponentInChildren<PausedScreen>();
                if (paused is not null) paused.OnClick();
                host.Step(5);

                UIManager.Instance.ShowSettingScreen();
                host.Step(30);
                check("settings", w);
                var settings = UIManager.Instance.Top.GetComponentInChildren<SettingScreen>();
                if (settings is not null) settings.OnClickClose();
                host.Step(5);

                // No hearts left brings up the failure pop-up. The revive handler is then called
                // and success forced, because the reward is the last screen to look at.
                play.Heart = 0;
                Assert.True(host.RunUntil(() => FailScreen.Instance is not null, 4f), "no failure pop-up");
                host.RunSeconds(0.8f);
                check("failure pop-up", w);
                FailScreen.Instance!.OnClickVideoRevive();
                host.Step(5);
                play.GameSuccess();
            }
            // Every fifth level offers a car instead of plain coins.
            Assert.True(host.RunUntil(() => w.Scenes.GetSceneByName(GamePlay.CoinRewardSceneName) is { IsLoaded: true }
                || w.Scenes.GetSceneByName(GamePlay.SkinRewardSceneName) is { IsLoaded: true }, 8f), "no reward");
            host.RunSeconds(1.5f);
            check("reward", w);
            AdCalls.Override = null;
        }
        finally
        {
            // The host is disposed when the try block is left, before this delete runs. A
            // directory that still can't be removed is left behind, so cleanup doesn't turn a
            // passing visit into a failure or hide the real exception.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Searches the roots scene by scene and returns the first match, or null when there is none.
    /// </summary>
    static T? FindInScenes<T>(EngineWorld w) where T : Component
    {
        for (int i = 0; i < w.Scenes.SceneCount; i++)
        {
            var scene = w.Scenes.GetSceneAt(i);
            for (int r = 0; r < scene.RootCount; r++)
            {
                var c = scene.RootObjects[r].GetComponentInChildren<T>();
                if (c is not null) return c;
            }
        }
        return null;
    }

    /// <summary>
    /// The digit is the name of the first active child of the countdown; null means the countdown
    /// is hidden or shows no child.
    /// </summary>
    static string? ShownDigit(GameScreen screen)
    {
        if (!screen.Coundown.GameObject.ActiveInHierarchy) return null;
        var t = screen.Coundown.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.ActiveSelf) return t.GetChild(i).GameObject.Name;
        return null;
    }

    // The lesson as a player follows it, looked at once each hint is up and again while it is being done.
    static void FollowLesson(GameHost host, GamePlay play, GameScreen screen, Finger finger, Action<string, EngineWorld> check)
    {
        // State kept between evaluations of the condition below: the hint last handled, and
        // whether the finger is still on the wheel because of it.
        var guide = screen.Guide;
        string? seen = null;
        bool down = false;
        // The work happens inside the condition, which itself runs the host further. The result is
        // ignored: after 90 seconds the lesson is simply left, and the caller goes on from the
        // state it finds.
        host.RunUntil(() =>
        {
            if (play.GameState != GameState.Gaming) return true;
            // When several hints are active the tick wins over the gear hint, and that over the
            // wheel, whose animation state names the move asked for.
            string? hint = guide.Guide1Tick.GameObject.ActiveInHierarchy ? "tick"
                : guide.GearGuide.ActiveInHierarchy ? "Gear"
                : guide.GuideWheel.GameObject.ActiveInHierarchy ? guide.GuideWheel.GetCurrentStateName() : null;
            // Only a change of hint is acted on. A gap resets the memory to null, so "Drive",
            // nothing, "Drive" is handled twice.
            if (hint == seen) return false;
            // The finger lets go before the next hint is answered, also when the hint merely
            // disappears.
            if (down) { finger.Release(); down = false; }
            seen = hint;
            if (hint is null) return false;
            host.RunSeconds(0.4f);
            check("lesson " + hint, host.World);
            switch (hint)
            {
                // Shifting leaves nothing held, so the flag stays false. A "tick" has no case: it
                // is checked and needs no answer.
                case "Gear": finger.Shift(Gear.R); break;
                case "Drive" or "Reverse": finger.HoldWheel(); down = true; break;
                case "TurnRight" or "TurnLeft":
                    finger.HoldWheel();
                    finger.TurnWheel(hint == "TurnRight" ? 0.3f : -0.3f);
                    down = true;
                    check("lesson " + hint + " turning", host.World);
                    break;
            }
            return false;
        }, 90f);
    }
}

public class ScreenLayoutTests
{
    /// <summary>
    /// Level 1 is the one whose lesson is not marked as done, and level 5 is the first to offer a
    /// car as its reward.
    /// </summary>
    public static TheoryData<int> EarlyLevels() => new() { 1, 2, 3, 4, 5, 6 };

    [Theory]
    [MemberData(nameof(EarlyLevels))]
    public void Nothing_on_screen_covers_another_text_or_a_button(int level)
    {
        var faults = new List<string>();
        AttemptScreens.Visit(level, 720, 1280, (state, w) =>
        {
            foreach (var f in ScreenLayout.Problems(w)) faults.Add($"{state}: {f}");
        });
        // Faults of all states are collected before asserting, so one failure lists them together;
        // Distinct drops a line repeated within the same state.
        Assert.True(faults.Count == 0, $"level {level}:\n" + string.Join("\n", faults.Distinct()));
    }

    // Level 4's bay is behind the start, level 6's ahead: the lever hint is for the car driving away from its bay,
    // alone with its hand, and goes once R is chosen.
    [Theory]
    [InlineData(4, true)]
    [InlineData(6, false)]
    public void The_lever_hint_shows_only_while_the_car_drives_away_from_its_bay(int level, bool shows)
    {
        // FirstGuide is set to 0 so that the first-level lesson counts as done.
        using var h = new GameTestHost(w => { w.Prefs.SetInt("LevelNum", level); w.Prefs.SetInt("FirstGuide", 0); });
        h.RunUntilReady();
        var screen = UIManager.Instance!.GameScreen;
        Finger.Tap(h.Host, screen.StartScreen);
        Assert.False(screen.GearGuide.ActiveSelf);
        Assert.True(h.Host.RunUntil(() => h.Play.Car is { IsStarted: true }, 8f));
        // For level 6 running out of time is the expected result: a full second passes without the
        // hint.
        bool shown = h.Host.RunUntil(() => screen.GearGuide.ActiveInHierarchy, 1f);
        Assert.Equal(shows, shown);
        if (!shows) return;
        Assert.False(screen.Guide.GuideWheel.GameObject.ActiveInHierarchy);
        new Finger(h.Host, screen).Shift(Gear.R);
        h.Host.Step(2);
        Assert.False(screen.GearGuide.ActiveInHierarchy);
    }
}
