using ParkDrive.Engine;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using GGame.Play;
using GGame.UI;

namespace GameTests;

public class GamepadTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)] // the first level that needs reverse: the shoulder buttons step the lever
    public void A_pad_alone_drives_a_level_to_a_win(int level)
    {
        Log.ConsoleEnabled = false;
        string dir = Path.Combine(Path.GetTempPath(), "pd-pad-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = AutopilotRunner.RunLevel(level, dir, keepTrace: true, usePad: true);
            Assert.True(r.Won, $"level {level} not won with the pad after {r.GameSeconds:0.0} s, hearts {r.HeartsLeft}\n{r.Trace}");
            Assert.False(r.WroteControls);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static GameTestHost Playing()
    {
        // Past the tutorial levels, whose guide locks the wheel at times.
        var t = new GameTestHost(w => { w.Prefs.SetInt("LevelNum", 3); w.Input.QueuePadConnected(true); });
        t.RunUntilReady();
        return t;
    }

    static void Press(GameTestHost t, PadButton b)
    {
        t.World.Input.QueuePadButton(b, true);
        t.Host.Step();
        t.World.Input.QueuePadButton(b, false);
        t.Host.Step(2);
    }

    [Fact]
    public void The_stick_turns_the_wheel_to_where_it_points_within_the_lock_and_it_springs_back_when_let_go()
    {
        using var t = Playing();
        var gp = t.Play;
        var wheel = UIManager.Instance!.GameScreen.UISteeringWheel;
        Press(t, PadButton.A);
        Assert.True(t.Host.RunUntil(() => gp.Car!.IsStarted, 6f), "A did not tap the start cover");
        t.Host.Step(30);

        // (stick, wheel angle it settles at): inside the dead zone nothing; past it the travel is spread over the lock.
        foreach (var (stick, angle) in new[] { (0.1f, 0f), (0.575f, 135f), (1f, 270f), (-1f, -270f) })
        {
            t.World.Input.QueuePadAxis(PadAxis.LeftX, stick);
            t.Host.Step(90);
            Assert.Equal(angle, wheel.steeringWheelAngle, 1);
            Assert.Equal(angle != 0f, gp.IsHoldingWheel);
            // The picture turns with it.
            Assert.True(MathF.Abs(Quaternion.Dot(Quat.Euler(0f, 0f, -angle), wheel.wheelRect!.Transform.LocalRotation)) > 0.9999f, $"wheel picture not at {angle}");
        }
        t.World.Input.QueuePadAxis(PadAxis.LeftX, 0f);
        t.Host.Step(30);
        Assert.Equal(0f, wheel.steeringWheelAngle);
        Assert.False(gp.IsHolding);
    }

    [Fact]
    public void Triggers_press_the_pedals_as_far_as_they_are_pulled_at_the_pedals_own_rates()
    {
        using var t = Playing();
        var screen = UIManager.Instance!.GameScreen;
        Press(t, PadButton.A);
        Assert.True(t.Host.RunUntil(() => t.Play.Car!.IsStarted, 6f));
        t.Host.Step(30);
        t.World.Input.QueuePadAxis(PadAxis.RightTrigger, 0.525f); // half the travel past the dead zone
        t.Host.Step(120);
        // Held half way, the pedal stays half way (a key or a finger would take it all the way).
        Assert.Equal(0.5f, screen.ThrottleButton.input, 2);
        t.World.Input.QueuePadAxis(PadAxis.RightTrigger, 0f);
        t.World.Input.QueuePadAxis(PadAxis.LeftTrigger, 1f);
        t.Host.Step(120);
        Assert.Equal(0f, screen.ThrottleButton.input);
        Assert.Equal(1f, screen.BrakeButton.input, 2);
    }

    [Fact]
    public void Start_pauses_B_resumes_and_plugging_or_pulling_the_pad_pauses_like_losing_the_focus()
    {
        using var t = Playing();
        Press(t, PadButton.A);
        Assert.True(t.Host.RunUntil(() => t.Play.Car!.IsStarted, 6f));
        Press(t, PadButton.Start);
        Assert.NotNull(PausedScreen.Instance);
        Press(t, PadButton.B);
        t.Host.Step(5);
        Assert.Null(PausedScreen.Instance);

        t.World.Input.QueuePadConnected(false);
        t.Host.Step(2);
        Assert.NotNull(PausedScreen.Instance);
        Press(t, PadButton.Start); // nothing: the pad is gone
        Assert.NotNull(PausedScreen.Instance);
    }

    [Fact]
    public void The_d_pad_walks_every_button_of_home_settings_and_shop_and_A_presses_the_focused_one()
    {
        using var t = Playing();
        var ui = UIManager.Instance!;
        var focus = PadFocus.Instance!;

        // Home: every button once, in reading order, round to the first again.
        ui.GameScreen.OnClickBack();
        t.Host.Step(5);
        var home = focus.Candidates().ToList();
        Assert.Contains(home, b => b.GameObject.Name == "BtnPlay");
        Assert.Contains(home, b => b.GameObject.Name == "BtnSetting");
        Assert.DoesNotContain(home, b => b.GameObject.Name == "BtnSkin"); // on the in-game screen, which is away
        var seen = new List<Button>();
        for (int i = 0; i < home.Count; i++)
        {
            Press(t, PadButton.DpadDown);
            seen.Add(focus.Focused!);
        }
        Assert.Equal(home, seen);
        for (int i = 1; i < seen.Count; i++)
            Assert.True(seen[i - 1].GameObject.UIRect().ScreenRect.Center.Y >= seen[i].GameObject.UIRect().ScreenRect.Center.Y - 60f, "not in reading order");

        // Settings opens on A, its own buttons replace the home screen's, B closes it.
        while (focus.Focused!.GameObject.Name != "BtnSetting") Press(t, PadButton.DpadDown);
        int top = ui.Top.ChildCount;
        Press(t, PadButton.A);
        Assert.Equal(top + 1, ui.Top.ChildCount);
        var settings = focus.Candidates().ToList();
        Assert.DoesNotContain(settings, b => b.GameObject.Name == "BtnPlay");
        Assert.Contains(settings, b => b.GameObject.Name == "BtnClose");
        Press(t, PadButton.B);
        t.Host.Step(30);
        Assert.Equal(top, ui.Top.ChildCount);

        // Back in a level, the garage opens from the start cover's button and closes with B.
        while (focus.Focused is null || focus.Focused.GameObject.Name != "BtnPlay") Press(t, PadButton.DpadDown);
        Press(t, PadButton.A);
        t.RunUntilReady();
        var cover = focus.Candidates().ToList();
        Assert.Contains(cover, b => b.GameObject.Name == "BtnSkin");
        while (focus.Focused is null || focus.Focused.GameObject.Name != "BtnSkin") Press(t, PadButton.DpadDown);
        Press(t, PadButton.A);
        t.Host.Step(30);
        var shop = focus.Candidates().ToList();
        Assert.Contains(shop, b => b.GameObject.Name == "BtnClose");
        Assert.DoesNotContain(shop, b => b.GameObject.Name == "BtnSkin");
        Press(t, PadButton.B);
        t.Host.Step(30);
        Assert.Contains(focus.Candidates(), b => b.GameObject.Name == "BtnSkin");
    }
}
