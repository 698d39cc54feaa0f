/*
 * Tests the on-screen controls: the steering wheel, the gear lever, the two pedals, and the keys
 * that work through them. Most tests use a CarTestWorld and call a control's own methods with
 * chosen finger points and frame times, so the expected angles and inputs can be worked out by
 * hand. The gear lever is built from bare rectangles by BuildLever. The last two tests start the
 * whole game instead and press keys, to show that key, control, car and guide agree.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using GGame.UI;
using GGame.Vehicle;

namespace GameTests;

public class ControlsTests
{
    static readonly Vector2 Centre = new(540f, 400f);

    /// <summary>A point on a circle around the wheel's centre, <paramref name="degrees"/> clockwise from the top.</summary>
    static Vector2 At(float degrees, float radius = 120f)
    {
        // Sine goes to X and cosine to Y, the reverse of the usual order, so that 0 is straight up
        // and angles grow clockwise: At(90) is 120 to the right of the centre, at (660, 400).
        float a = degrees * Mathf.Deg2Rad;
        return Centre + new Vector2(MathF.Sin(a), MathF.Cos(a)) * radius;
    }

    /// <summary>
    /// Puts the wheel in the pressed state without going through input. The stored direction must
    /// be that of the finger's starting point, because turning is measured from the last direction;
    /// a stale one would make the first move jump.
    /// </summary>
    static UISteeringWheel PressedWheel(CarTestWorld w, Vector2 at)
    {
        var wheel = w.Wheel;
        wheel.steeringWheelCenter = Centre;
        wheel.steeringWheelPressed = true;
        wheel.steeringWheelTempAngle = wheel.FingerDirection(at);
        return wheel;
    }

    /// <summary>Moves the finger from <paramref name="from"/> to <paramref name="to"/> degrees in steps of 10.</summary>
    static void Circle(UISteeringWheel wheel, float from, float to)
    {
        // The loop starts one step past the start, where the finger already is, and includes the
        // end, so 0 to 90 makes nine calls. Small steps keep the sense of rotation clear, which a
        // change of 180 degrees or more would not.
        float step = to > from ? 10f : -10f;
        for (float a = from + step; step > 0 ? a <= to : a >= to; a += step) wheel.SteeringWheelControlling(At(a), 1f / 60f);
    }

    [Fact]
    public void A_full_clockwise_circle_stops_at_270_and_turning_back_lowers_at_once()
    {
        using var w = new CarTestWorld();
        var wheel = PressedWheel(w, At(0f));
        Circle(wheel, 0f, 90f);
        Assert.Equal(90f, wheel.steeringWheelAngle, 2);
        Circle(wheel, 90f, 360f);
        Assert.Equal(270f, wheel.steeringWheelAngle, 2);
        // The finger has gone 90 degrees past the stop. Those are not stored: the first 10 degrees
        // back take the wheel from 270 to 260. The input is then 260 / 270 = 0.963, rounded to
        // 0.96.
        Circle(wheel, 360f, 350f);
        Assert.Equal(260f, wheel.steeringWheelAngle, 2);
        wheel.ApplyOutput();
        Assert.Equal(0.96f, wheel.input, 3);
    }

    [Fact]
    public void Inside_the_dead_zone_the_wheel_holds_and_leaving_it_does_not_jump()
    {
        using var w = new CarTestWorld();
        var wheel = PressedWheel(w, At(0f));
        Circle(wheel, 0f, 30f);
        float before = wheel.steeringWheelAngle;
        wheel.SteeringWheelControlling(Centre + new Vector2(3f, -3f), 1f / 60f);  // 135° but 4 px out
        Assert.Equal(before, wheel.steeringWheelAngle, 3);
        // The finger's direction changed from 30 to 135 degrees while it was inside the dead zone.
        // Those 105 degrees must not be added when it comes out again, so the angle stays as it
        // was.
        wheel.SteeringWheelControlling(At(135f), 1f / 60f);                      // same direction, outside
        Assert.Equal(before, wheel.steeringWheelAngle, 3);
    }

    // angle / 270 x 100 is 0.5, 1.5, 2.5, 1.0 ...
    [Theory]
    [InlineData(1.35f, 0f)]
    [InlineData(4.05f, 0.02f)]
    [InlineData(6.75f, 0.02f)]
    [InlineData(2.7f, 0.01f)]
    [InlineData(-6.75f, -0.02f)]
    [InlineData(-1.35f, 0f)]
    [InlineData(135f, 0.5f)]
    [InlineData(270f, 1f)]
    [InlineData(-270f, -1f)]
    public void The_input_is_rounded_to_hundredths_halves_to_even(float angle, float expected)
    {
        // Halves go to the even hundredth: 4.05 degrees gives 1.5 and becomes 0.02, and 6.75 gives
        // 2.5 and also becomes 0.02. Rounding halves away from zero would give 0.03 for the
        // second.
        Assert.Equal(expected, UISteeringWheel.InputFor(angle, 270f), 5);
    }

    // lock, direction of the circle (+1 clockwise), expected sign of the angle (0: held at 0)
    [Theory]
    [InlineData("right", 1, 0)]
    [InlineData("right", -1, -1)]
    [InlineData("left", -1, 0)]
    [InlineData("left", 1, 1)]
    [InlineData("none", 1, 1)]
    public void Steering_locks_hold_one_side(string locked, int direction, int expectedSign)
    {
        using var w = new CarTestWorld();
        w.Play.CannotTurRight = locked == "right";
        w.Play.CannotTurnLeft = locked == "left";
        var wheel = PressedWheel(w, At(0f));
        Circle(wheel, 0f, 120f * direction);
        // Rounding first lets a tiny float remainder count as 0, as Math.Sign would otherwise
        // report it as a side.
        Assert.Equal(expectedSign, Math.Sign(MathF.Round(wheel.steeringWheelAngle, 3)));
    }

    [Fact]
    public void A_press_while_turning_is_locked_does_not_grab_and_the_wheel_keeps_returning()
    {
        using var w = new CarTestWorld();
        var wheel = w.Wheel;
        wheel.steeringWheelAngle = 100f;
        w.Play.CanTurn = false;
        wheel.OnPress();
        Assert.False(wheel.steeringWheelPressed);
        // A finger position is passed, but as the press was refused the wheel takes its release
        // path and returns by 20 degrees in this frame, from 100 to 80.
        wheel.SteeringWheelControlling(At(90f), 1f / 60f);
        Assert.Equal(80f, wheel.steeringWheelAngle);
    }

    [Fact]
    public void Released_at_full_lock_the_wheel_is_centred_in_14_frames()
    {
        using var w = new CarTestWorld();
        var wheel = w.Wheel;
        wheel.steeringWheelAngle = -270f;
        // Thirteen frames of 20 degrees bring -270 to -10. A full fourteenth step would overshoot
        // to +10, so the wheel must stop exactly at 0.
        for (int i = 0; i < 13; i++) wheel.SteeringWheelControlling(Centre, 1f / 60f);
        Assert.Equal(-10f, wheel.steeringWheelAngle, 3);
        wheel.SteeringWheelControlling(Centre, 1f / 60f);
        Assert.Equal(0f, wheel.steeringWheelAngle);
    }

    [Fact]
    public void The_wheel_picture_turns_clockwise_for_a_right_turn_and_is_reset_when_enabled()
    {
        using var w = new CarTestWorld();
        var img = new GameObject("WheelImage");
        var rect = img.UIRect();
        w.Wheel.wheelRect = rect;
        w.Wheel.steeringWheelAngle = 90f;
        w.Wheel.ApplyOutput();
        // A clockwise turn is negative about Z, so 90 degrees to the right is -90, which the Euler
        // angle reports as 270.
        Assert.Equal(270f, rect.Transform.LocalRotation.ToEuler().Z, 2);
        w.Wheel.Enabled = false;
        w.Wheel.Enabled = true;
        Assert.Equal(0f, w.Wheel.steeringWheelAngle);
        Assert.Equal(Quaternion.Identity, rect.Transform.LocalRotation);
    }

    // ---- the gear lever ---------------------------------------------------------------------

    sealed class Lever
    {
        public GearButton Button = null!;
        public readonly List<Gear> Raised = new();
        public Vector2 Origin;
        /// <summary>
        /// Local heights of the gear positions, indexed by the value of Gear, so the order must be
        /// P, R, N, D. They are 130 apart, which puts the borders between neighbours at 130, 0 and
        /// -130.
        /// </summary>
        public static readonly float[] Rest = [195f, 65f, -65f, -195f];

        public float StickY => Button.Stick!.AnchoredPosition.Y;
    }

    /// <summary>
    /// Builds a lever with its rail, labels and knob under a fresh canvas. The knob starts at P,
    /// and the tests then choose a starting gear with SetGear.
    /// </summary>
    static Lever BuildLever(CarTestWorld w)
    {
        var lever = new Lever();
        var canvasObj = new GameObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.UIRect();
        var container = new GameObject("GearLever", canvasObj.Transform).UIRect();
        lever.Origin = new Vector2(300f, 600f);
        container.Place(new Vector2(0f, 0f), lever.Origin, new Vector2(330f, 560f));
        // With the pivot in the middle and the position set again, Origin is the centre of the
        // container, which Screen relies on when it adds local offsets to it.
        container.Pivot = new Vector2(0.5f, 0.5f);
        container.AnchoredPosition = lever.Origin;
        var button = container.GameObject.AddComponent<GearButton>();
        button.Container = container;
        for (int i = 0; i < 4; i++)
        {
            var pos = new GameObject("Pos" + i, container.Transform).UIRect();
            pos.Place(new Vector2(0.5f, 0.5f), new Vector2(55f, Lever.Rest[i]), new Vector2(10f, 10f));
            button.GearPosList.Add(pos);
            button.GearTexts.Add(new GameObject("Label" + i, container.Transform));
        }
        button.GearP = button.GearPosList[0];
        button.GearD = button.GearPosList[3];
        var stick = new GameObject("Stick", container.Transform).UIRect();
        stick.Place(new Vector2(0.5f, 0.5f), new Vector2(55f, Lever.Rest[0]), new Vector2(150f, 150f));
        button.Stick = stick;
        // This listener only records the gear. It does not call SetGear back, so unless a test
        // adds another listener, a change is reported but not accepted.
        button.OnGearChanged.AddListener(lever.Raised.Add);
        lever.Button = button;
        _ = w;
        return lever;
    }

    /// <summary>
    /// Turns a height on the rail into a finger point. The x of 55 is that of the gear positions,
    /// so 195 becomes (355, 795).
    /// </summary>
    Vector2 Screen(Lever l, float localY) => l.Origin + new Vector2(55f, localY);

    // local y where the finger is dropped, expected gear
    [Theory]
    [InlineData(195f, Gear.P)]
    [InlineData(130f, Gear.P)]    // exactly between P and R: the lower index
    [InlineData(0f, Gear.R)]      // exactly between R and N
    [InlineData(-10f, Gear.N)]
    [InlineData(-140f, Gear.D)]
    [InlineData(-400f, Gear.D)]   // below the rail: held at D
    [InlineData(600f, Gear.P)]
    public void Dropping_the_knob_picks_the_nearest_gear(float localY, Gear expected)
    {
        // Starts at N, so the row that drops at N expects no event while the others expect exactly
        // one. NearestGear is given a height already clamped to the rail, but Release gets the raw
        // one and has to hold it on the rail itself.
        using var w = new CarTestWorld();
        var l = BuildLever(w);
        l.Button.SetGear(Gear.N);
        Assert.Equal(Gear.N, l.Button.MoveGearPos(Screen(l, -65f)));
        Assert.Equal(expected, l.Button.NearestGear(Math.Clamp(localY, -195f, 195f)));
        l.Button.Release(Screen(l, localY));
        Assert.Equal(expected == Gear.N ? [] : new List<Gear> { expected }, l.Raised);
        Assert.True(l.Button.GearTexts[(int)expected].ActiveSelf);
        w.RunSeconds(0.25f);
        Assert.Equal(Lever.Rest[(int)expected], l.StickY, 2);
    }

    [Fact]
    public void Dragging_follows_the_finger_on_the_rail_and_only_the_release_commits()
    {
        using var w = new CarTestWorld();
        var l = BuildLever(w);
        l.Button.SetGear(Gear.D);
        // 50 is 15 away from R at 65 and 115 away from N, so R is reported, yet the knob stays
        // under the finger at 50 and does not snap.
        Assert.Equal(Gear.R, l.Button.MoveGearPos(Screen(l, 50f)));
        Assert.Equal(50f, l.StickY, 2);
        Assert.Equal(Gear.P, l.Button.MoveGearPos(Screen(l, 999f)));
        Assert.Equal(195f, l.StickY, 2);
        Assert.Empty(l.Raised);
        Assert.True(l.Button.GearTexts[0].ActiveSelf);
        Assert.False(l.Button.GearTexts[3].ActiveSelf);
    }

    [Fact]
    public void A_release_on_the_same_gear_raises_nothing_and_the_knob_glides_back()
    {
        using var w = new CarTestWorld();
        var l = BuildLever(w);
        l.Button.SetGear(Gear.D);
        l.Button.Release(Screen(l, -150f));
        Assert.Empty(l.Raised);
        // -150 is nearest to D. The knob is still where it was dropped, since no frame has run.
        // After 0.1 seconds it must be on its way, and after 0.25 it must be at rest at -195.
        Assert.Equal(-150f, l.StickY, 2);
        w.RunSeconds(0.1f);
        Assert.InRange(l.StickY, -194f, -151f);
        w.RunSeconds(0.15f);
        Assert.Equal(-195f, l.StickY, 2);
    }

    [Fact]
    public void An_accepted_change_snaps_the_knob_through_the_cars_gear_call()
    {
        using var w = new CarTestWorld();
        var l = BuildLever(w);
        l.Button.SetGear(Gear.D);
        // The listener accepts at once, as the in-game screen does through the car.
        l.Button.OnGearChanged.AddListener(g => l.Button.SetGear(g));
        l.Button.Release(Screen(l, 40f));
        // No frame has run since the release, so the knob got to 65 through the SetGear call made
        // inside the event and not by gliding.
        Assert.Equal(Lever.Rest[1], l.StickY, 2);
        Assert.Equal(Gear.R, l.Button.CurrentGear);
    }

    [Fact]
    public void A_refused_change_leaves_the_lever_showing_the_new_gear()
    {
        using var w = new CarTestWorld();
        var l = BuildLever(w);
        l.Button.SetGear(Gear.D);
        l.Button.Release(Screen(l, 195f));
        Assert.Equal([Gear.P], l.Raised);
        w.RunSeconds(0.3f);
        Assert.Equal(Gear.P, l.Button.CurrentGear);
        Assert.True(l.Button.GearTexts[0].ActiveSelf);
        // A value outside the four gears is ignored and the lever keeps P.
        l.Button.SetGear((Gear)(-1));
        Assert.Equal(Gear.P, l.Button.CurrentGear);
    }

    [Fact]
    public void Keys_pick_gears_through_the_change_event()
    {
        using var w = new CarTestWorld();
        var l = BuildLever(w);
        l.Button.SetGear(Gear.D);
        l.Button.SelectByKey(Gear.R);
        // The lever is already at R, so the second press raises nothing and the list holds a
        // single R.
        l.Button.SelectByKey(Gear.R);
        Assert.Equal([Gear.R], l.Raised);
    }

    // ---- pedals ------------------------------------------------------------------------------

    // rise and fall rate (per second), frames pressed, frames released after, expected input
    [Theory]
    [InlineData(6f, 5, 0, 0.5f)]
    [InlineData(6f, 10, 0, 1f)]
    [InlineData(6f, 30, 0, 1f)]
    [InlineData(6f, 10, 3, 0.7f)]
    [InlineData(100f, 1, 0, 1f)]  // the defaults: full within a hundredth of a second
    [InlineData(100f, 1, 1, 0f)]
    public void Pedals_rise_and_fall_at_the_cars_rates(float rate, int pressedFrames, int releasedFrames, float expected)
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        car.UIButtonSensitivity = rate;
        car.UIButtonGravity = rate;
        var pedal = w.Throttle;
        // Clears what the frames run by SpawnCar may have left. No host frame follows, so the
        // input comes from the Step calls below alone.
        pedal.Reset();
        pedal.pressing = true;
        // A rate of 6 per second is 0.1 per frame of 1/60 second: five frames give 0.5, thirty are
        // capped at 1, and ten followed by three released ones give 0.7. A rate of 100 would add
        // 1.67 in one frame, so a single frame reaches either end.
        for (int i = 0; i < pressedFrames; i++) pedal.Step(1f / 60f);
        pedal.pressing = false;
        for (int i = 0; i < releasedFrames; i++) pedal.Step(1f / 60f);
        Assert.Equal(expected, pedal.input, 3);
    }

    [Fact]
    public void A_pedal_that_is_not_interactable_reads_zero_even_while_pressed()
    {
        using var w = new CarTestWorld();
        w.SpawnCar();
        var go = new GameObject("Pedal");
        // The Button must be on the object before the pedal is added, because the pedal picks it
        // up from there.
        var button = go.AddComponent<Button>();
        var pedal = go.AddComponent<CarControllerButton>();
        Assert.Same(button, pedal.button);
        pedal.pressing = true;
        pedal.Step(1f / 60f);
        Assert.Equal(1f, pedal.input);
        button.Interactable = false;
        pedal.Step(1f / 60f);
        Assert.Equal(0f, pedal.input);
        Assert.False(pedal.pressing);
    }

    [Fact]
    public void Without_a_car_the_pedals_do_not_move_and_disabling_resets_them()
    {
        using var w = new CarTestWorld();
        var pedal = w.Brake;
        pedal.pressing = true;
        // The rise rate comes from the car, so with none present even a long press of half a
        // second adds nothing.
        pedal.Step(0.5f);
        Assert.Equal(0f, pedal.input);
        w.SpawnCar();
        pedal.pressing = true;
        pedal.Step(0.5f);
        Assert.Equal(1f, pedal.input);
        pedal.Enabled = false;
        Assert.Equal(0f, pedal.input);
        Assert.False(pedal.pressing);
    }

    // ---- the keyboard, through the same controls -----------------------------------------------

    [Fact]
    public void Keys_drive_through_the_on_screen_controls()
    {
        using var g = new GameTestHost(w => { w.Prefs.SetInt("FirstGuide", 0); TestLevels.Only(TestLevels.Straight)(w); });
        g.RunUntilReady();
        var screen = UIManager.Instance!.GameScreen;
        g.Host.Tap(new Vector2(540f, 1100f));
        Assert.True(g.Host.RunUntil(() => screen.GameView.GameObject.ActiveSelf, 6f), "the countdown never ended");
        g.Host.RunSeconds(0.4f);
        var car = g.Play.Car!;

        // The right arrow takes the wheel as a finger would, turns it, and lets go with the key.
        g.Host.KeyDown(Key.Right);
        g.Host.RunSeconds(0.3f);
        Assert.True(g.Play.IsHolding);
        // An input of 0.3 to 0.6 is a wheel angle of 81 to 162 degrees. At 20 degrees per frame
        // the return after the key is let go takes at most nine frames, well within the wait
        // below.
        Assert.InRange(screen.UISteeringWheel.input, 0.3f, 0.6f);
        Assert.Equal(screen.UISteeringWheel.input, car.SteeringWheelInput, 2);
        Assert.True(g.Play.DriveHelper!.IsShown);
        g.Host.KeyUp(Key.Right);
        g.Host.RunSeconds(0.3f);
        Assert.False(g.Play.IsHolding);
        Assert.Equal(0f, screen.UISteeringWheel.input);

        // Up holds the throttle button; the creep gives way to it.
        g.Host.KeyDown(Key.Up);
        // A few frames let the key reach the button and the button's input reach the vehicle
        // before TopSpeed is read.
        g.Host.Step(3);
        Assert.Equal(1f, screen.ThrottleButton.input);
        Assert.Equal(car.straightCarSpeed, car.Vehicle!.TopSpeed);
        g.Host.KeyUp(Key.Up);
        g.Host.KeyDown(Key.Down);
        g.Host.Step(3);
        Assert.Equal(0f, screen.ThrottleButton.input);
        Assert.Equal(1f, screen.BrakeButton.input);
        g.Host.KeyUp(Key.Down);

        // R picks reverse through the lever's change event: the lever and the car agree.
        g.Host.PressKey(Key.R);
        Assert.Equal(Gear.R, car.Gear);
        Assert.Equal(Gear.R, screen.GearButtons.CurrentGear);
        // While gear changes are locked the lever reports and the car keeps its gear.
        g.Play.CanSetGear = false;
        g.Host.PressKey(Key.D);
        Assert.Equal(Gear.R, car.Gear);
    }

    [Fact]
    public void Keys_cannot_take_the_wheel_while_the_guide_forbids_it()
    {
        using var g = new GameTestHost(w => { w.Prefs.SetInt("FirstGuide", 0); TestLevels.Only(TestLevels.Straight)(w); });
        g.RunUntilReady();
        var screen = UIManager.Instance!.GameScreen;
        g.Host.Tap(new Vector2(540f, 1100f));
        Assert.True(g.Host.RunUntil(() => screen.GameView.GameObject.ActiveSelf, 6f));
        // Two different blocks are compared. CanMove stops the wheel from being taken at all, so
        // IsHolding stays false. CannotTurnLeft lets it be taken but holds the angle at 0. The
        // input is 0 in both cases, so IsHolding is what tells them apart.
        screen.Guide.CanMove = false;
        g.Host.KeyDown(Key.Left);
        g.Host.RunSeconds(0.3f);
        Assert.False(g.Play.IsHolding);
        Assert.Equal(0f, screen.UISteeringWheel.input);
        // The key is let go first so that the next KeyDown counts as a new press under the changed
        // rules.
        g.Host.KeyUp(Key.Left);
        screen.Guide.CanMove = true;
        g.Play.CannotTurnLeft = true;
        g.Host.KeyDown(Key.Left);
        g.Host.RunSeconds(0.3f);
        Assert.True(g.Play.IsHolding);
        Assert.Equal(0f, screen.UISteeringWheel.input); // held, but the lock keeps it straight
    }
}
