using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using GGame.Levels;
using GGame.Play;
using GGame.Shop;
using GGame.UI;
using GGame.Vehicle;

namespace GameTests;

/// <summary>
/// A new player on level 1 doing exactly what the guide shows: a tap on the cover, then touches and drags only
/// while a hint asks for them, and nothing between hints.
/// </summary>
public class TutorialTests
{
    public readonly record struct Run(bool Won, int Hearts, bool GoalReached, string Log);

    /// <param name="turn">How far the player turns the wheel when asked to (-1..1 of its travel).</param>
    /// <param name="pause">Seconds the player takes to react to each new hint.</param>
    /// <param name="car">Index in the car catalogue the player drives (bought and chosen before the first level).</param>
    public static Run FollowTheGuide(float turn, float pause, int car = 0)
    {
        var log = new System.Text.StringBuilder();
        using var h = new GameTestHost(w =>
        {
            if (car == 0) return;
            var save = new ShopData.SaveData();
            for (int i = 0; i <= car; i++) save.Datas.Add(new ShopItemData.Save { Index = i, Used = i == car, Lock = false });
            w.Prefs.SetString("ShopCars", Json.ToJson(save));
        });
        h.RunUntilReady();
        var ui = UIManager.Instance!;
        var screen = ui.GameScreen;
        var guide = screen.Guide;
        var finger = new Finger(h.Host, screen);
        Finger.Tap(h.Host, screen.StartScreen);

        string? acting = null;
        float seenAt = 0f;
        bool down = false;
        bool done = h.Host.RunUntil(() =>
        {
            if (h.Play.GameState != GameState.Gaming) return true;
            string? hint = ShownHint(guide);
            if (hint != acting)
            {
                if (down) { finger.Release(); down = false; }
                acting = hint;
                seenAt = h.Host.Elapsed;
                var c = h.Play.Car!.Transform;
                log.Append(System.FormattableString.Invariant($"{h.Host.Elapsed:0.0}s {hint ?? "-"} at ({c.Position.X:0.00},{c.Position.Z:0.00}) y{c.EulerAngles.Y:0.0}; "));
                return false;
            }
            if (hint is null || h.Host.Elapsed - seenAt < pause) return false;
            switch (hint)
            {
                case "Gear":
                    finger.Shift(Gear.R);
                    acting = "shifted";
                    break;
                case "Drive" or "Reverse":
                    if (!down) { finger.HoldWheel(); down = true; }
                    break;
                case "TurnRight" or "TurnLeft":
                    if (!down)
                    {
                        finger.HoldWheel();
                        finger.TurnWheel(hint == "TurnRight" ? turn : -turn);
                        down = true;
                    }
                    break;
            }
            return false;
        }, 90f);

        var finish = h.Play.Level!.GetComponentInChildren<LevelFinish>();
        return new Run(done && h.Play.GameState == GameState.Result && h.Play.Heart > 0, h.Play.Heart,
            finish is not null && finish.m_finish, log.ToString());
    }

    /// <summary>The hint the guide shows right now, by the wheel hint's state or the lever hint.</summary>
    static string? ShownHint(GuideScreen guide)
    {
        if (guide.Guide1Tick.GameObject.ActiveInHierarchy) return null;
        if (guide.GearGuide.ActiveInHierarchy) return "Gear";
        if (!guide.GuideWheel.GameObject.ActiveInHierarchy) return null;
        return guide.GuideWheel.GetCurrentStateName();
    }

    // Players turn the wheel by different amounts and take their time; each must end in the bay.
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 0.2f)]
    [InlineData(0.08f, 1.5f)]
    public void Doing_what_the_guide_says_parks_the_car(float turn, float pause)
    {
        var r = FollowTheGuide(turn, pause);
        Assert.True(r.Won, $"not won (hearts {r.Hearts}): {r.Log}");
        Assert.True(r.GoalReached, "won without the bay: " + r.Log);
        Assert.Equal(3, r.Hearts);
    }

    // A player who unlocked another car from the cover before starting gets the same lesson: its turns follow
    // one circle whatever the car's wheelbase and steering lock.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void The_lesson_parks_every_shop_car(int car)
    {
        var r = FollowTheGuide(0.3f, 0.3f, car);
        Assert.True(r.Won && r.GoalReached, $"car {car} not parked (hearts {r.Hearts}): {r.Log}");
        Assert.Equal(3, r.Hearts);
    }
}
