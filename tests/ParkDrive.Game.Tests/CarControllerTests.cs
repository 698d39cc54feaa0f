/*
 * Checks how CarController turns gear, pedals, steering and rolling direction into throttle, brake
 * and top speed, and how contacts and falls cost hearts. Each test opens its own CarTestWorld,
 * spawns a car, sets the pedals, wheel or play state by hand and steps simulated time. Hit tests
 * mostly call OnContact directly to control point, layer and timing, while the wall and landing
 * tests let the physics produce the contacts. The last tests check the axle measures and the
 * choice of the main collider.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.Vehicle;
using GGame.Play;
using GGame.Vehicle;

namespace GameTests;

public class CarControllerTests
{
    /// <summary>
    /// Length of one simulated frame. The mixing test derives the brake ramp of a single step from
    /// it, so it must match the step of the test world.
    /// </summary>
    const float Frame = 1f / 60f;

    // gear, throttle button, brake button, forward speed (m/s), countdown over,
    // expected throttle, whether the automatic brake ramps, expected top speed ("start", "straight", "turned").
    public static TheoryData<Gear, float, float, float, bool, float, bool, string> MixingCases => new()
    {
        { Gear.D, 0f, 0f, 1f, true, 1f, false, "start" },      // creeping forward
        { Gear.D, 0f, 0f, -1f, true, 1f, true, "start" },      // rolling back on a slope: brake ramps, creep pushes
        { Gear.D, 0f, 0f, 1f, false, 0f, false, "straight" },  // before the countdown: no creep
        { Gear.D, 1f, 0f, 1f, true, 1f, false, "straight" },   // throttle button replaces the creep
        { Gear.D, 0f, 1f, 1f, true, 0f, false, "straight" },   // brake button cancels creep and automatic brake
        { Gear.D, 0f, 1f, -1f, true, 0f, false, "straight" },
        { Gear.R, 0f, 0f, -1f, true, 1f, false, "start" },     // creeping backwards
        { Gear.R, 0f, 0f, 1f, true, 1f, true, "start" },       // shifted to R while rolling forward
        { Gear.R, 1f, 0f, 1f, true, 1f, true, "straight" },
        { Gear.P, 0f, 0f, 0f, true, 0f, true, "straight" },
        { Gear.N, 0f, 0f, 0.5f, true, 0f, true, "straight" },
        { Gear.N, 1f, 0f, 0f, true, 1f, true, "straight" },
        { Gear.P, 0f, 1f, 0f, true, 0f, false, "straight" },
    };

    [Theory]
    [MemberData(nameof(MixingCases))]
    public void Inputs_mix_gear_pedals_and_rolling_direction(Gear gear, float throttle, float brake, float forwardSpeed, bool started,
        float expectedThrottle, bool brakeRamps, string expectedTop)
    {
        // Example: in D at -1 m/s with nothing pressed, the creep gives throttle 1, the brake is 0
        // plus one frame of ramp, and the top speed is startCarSpeed. In these cases the ramp is
        // absent whenever the brake button is down, and the start speed applies only while the car
        // creeps.
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        car.SetGear(gear);
        car.IsStarted = started;
        w.Throttle.input = throttle; w.Throttle.pressing = throttle > 0f;
        w.Brake.input = brake; w.Brake.pressing = brake > 0f;
        // The speed is set on the body directly, so the single step below sees the wanted rolling
        // direction before pedals or ground can change it.
        car.Vehicle!.Rigidbody!.Velocity = car.Transform.Forward * forwardSpeed;

        w.Step();

        Assert.Equal(expectedThrottle, car.ThrottleInput, 3);
        // One step adds the frame time multiplied by Decelerate, on top of what the brake button
        // gives.
        float ramp = brakeRamps ? Frame * car.Decelerate : 0f;
        Assert.Equal(brake + ramp, car.BrakeInput, 3);
        float top = expectedTop switch { "start" => car.startCarSpeed, "turned" => car.turnedCarSpeed, _ => car.straightCarSpeed };
        Assert.Equal(top, car.Vehicle.TopSpeed);
    }

    [Theory]
    [InlineData(0f, "straight")]
    [InlineData(2.7f, "straight")]   // 0.01: the smallest steering the wheel gives
    [InlineData(5.4f, "turned")]     // 0.02
    [InlineData(-5.4f, "turned")]
    public void Throttle_button_top_speed_follows_the_steering(float wheelAngle, string expected)
    {
        // 2.7 degrees count as 0.01, so the wheel's angle is divided by 270. The limit for the
        // turned speed lies between 0.01 and 0.02, and the sign does not matter.
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        w.Throttle.input = 1f; w.Throttle.pressing = true;
        w.Wheel.steeringWheelPressed = true; // pointer on the centre: the angle stays where it is put
        w.Wheel.steeringWheelAngle = wheelAngle;
        w.Step(2);
        Assert.Equal(expected == "turned" ? car.turnedCarSpeed : car.straightCarSpeed, car.Vehicle!.TopSpeed);
    }

    [Fact]
    public void In_P_the_automatic_brake_reaches_full_after_one_second_and_stays()
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        car.SetGear(Gear.P);
        w.RunSeconds(0.5f);
        // The ramp is linear: about half the brake after half a second.
        Assert.InRange(car.BrakeInput, 0.45f, 0.55f);
        w.RunSeconds(0.55f);
        // Exact equality holds because the ramp is clamped at 1; without the clamp the value would
        // be above 1 by now and go on growing.
        Assert.Equal(1f, car.BrakeInput);
        w.RunSeconds(2f);
        Assert.Equal(1f, car.BrakeInput);
    }

    [Fact]
    public void The_car_creeps_at_the_start_speed_and_stops_in_P()
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        car.IsStarted = true;
        w.RunSeconds(2f);
        // The band lies around the start speed of 5, which limits the car while no pedal is
        // pressed.
        Assert.InRange(car.Vehicle!.Speed, 4.5f, 5.2f);
        Assert.True(car.Transform.Position.Z > 1f);
        car.SetGear(Gear.R);
        // The car is still rolling forward when R is chosen, so the automatic brake has to stop it
        // before the creep can push it back. Three seconds leave time for both.
        w.RunSeconds(3f);
        Assert.True(car.Vehicle.ForwardSpeed < -1f, $"reversing at {car.Vehicle.ForwardSpeed} m/s");
        car.SetGear(Gear.P);
        // The brake needs about a second to reach full, so the car gets a little longer than that
        // to stand still.
        w.RunSeconds(1.5f);
        Assert.True(car.Vehicle.Speed < 0.05f);
    }

    [Fact]
    public void Start_puts_the_car_in_D_with_silent_engine_and_shift_sound_back_after_a_moment()
    {
        using var w = new CarTestWorld();
        // Without settling, the car is seen before its shift sound has come back, which takes less
        // than 0.15 s.
        var car = w.SpawnCar(settle: false);
        Assert.Equal(Gear.D, car.Gear);
        Assert.True(car.CanAutoMove);
        var v = car.Vehicle!;
        Assert.True(v.SemiAutomaticGear);
        Assert.Equal(0f, v.IdleEngineVolume);
        Assert.Equal(0f, v.MaxEngineVolume);
        Assert.False(v.ShiftSoundEnabled);
        w.RunSeconds(0.15f);
        Assert.True(v.ShiftSoundEnabled);
        // The same mute can be asked for later and ends by itself in the same way.
        car.DisableShiftingSoundOnce();
        Assert.False(v.ShiftSoundEnabled);
        w.RunSeconds(0.15f);
        Assert.True(v.ShiftSoundEnabled);
    }

    [Theory]
    [InlineData(Gear.R, false, -1)]
    [InlineData(Gear.D, false, 0)]
    [InlineData(Gear.N, true, 0)]
    [InlineData(Gear.P, true, 0)]
    public void Gears_reach_the_kit(Gear gear, bool neutral, int kitGear)
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        car.SetGear(gear);
        // Half a second lets the kit finish its shift. D, N and P then all read as kit gear 0, so
        // only the neutral flag tells D from the other two.
        w.RunSeconds(0.5f);
        Assert.Equal(neutral, car.Vehicle!.NeutralGear);
        Assert.Equal(kitGear, car.Vehicle.CurrentGear);
        Assert.Equal(gear is Gear.R or Gear.D, car.CanAutoMove);
    }

    [Fact]
    public void The_kit_record_gets_the_mixed_inputs_and_handbrake_in_the_result_state()
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        w.Throttle.input = 1f; w.Throttle.pressing = true;
        w.Step();
        // The record is fetched once and read again after the next step, so the controller must
        // update this same object and not replace it.
        var rec = VehicleKit.Inputs;
        Assert.Equal(1f, rec.Throttle);
        Assert.Equal(1f, rec.Boost);
        Assert.Equal(0f, rec.Handbrake);
        w.Play.GameState = GameState.Result;
        w.Step();
        Assert.Equal(1f, rec.Handbrake);
    }

    // ---- hits -----------------------------------------------------------------------------

    // seconds between the two contacts, metres the car moved away in between, hearts lost in all
    [Theory]
    [InlineData(0.2f, 0f, 1)]
    [InlineData(0.2f, 2f, 1)]    // moved away, but too soon
    [InlineData(0.32f, 0f, 1)]   // late enough, but still at the same spot
    [InlineData(0.32f, 0.5f, 1)]
    [InlineData(0.32f, 1.0f, 2)]
    [InlineData(0.6f, 2f, 2)]
    public void One_obstacle_costs_one_heart(float gap, float moveAway, int heartsLost)
    {
        // A second hit counts only when both limits are passed, HitDura (0.3 s) and TwoHitDist
        // (0.8 m). 0.2 s with 2 m fails on time, 0.32 s with 0.5 m fails on distance, and 0.32 s
        // with 1.0 m passes both and costs a second heart.
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        var body = car.Vehicle!.Rigidbody!;
        // Both contacts use this same world point, so only the time and the car's own move can
        // make the second one count.
        Vector3 hit = car.Transform.Position + new Vector3(0f, 0.6f, 2f);

        car.OnContact(0, [hit], Vector3.UnitZ);
        Assert.True(car.IsNearLastHitPos);
        // The car is stopped as it is moved, so that leftover speed adds no distance during the
        // gap.
        if (moveAway > 0f) body.Teleport(car.Transform.Position - car.Transform.Forward * moveAway, car.Transform.Rotation, stop: true);
        w.RunSeconds(gap);
        car.OnContact(0, [hit], Vector3.UnitZ);

        Assert.Equal(3 - heartsLost, w.Play.Heart);
    }

    [Theory]
    [InlineData(CarConfig.DefaultPlaneLayer, 0)]
    [InlineData(0, 1)]
    [InlineData(11, 1)]
    public void Only_contacts_off_the_ground_layer_are_hits(int layer, int heartsLost)
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        // The large upward vector is the same in all rows, so the layer alone decides whether a
        // heart is lost.
        car.OnContact(layer, [car.Transform.Position], Vector3.UnitY * 5000f);
        Assert.Equal(3 - heartsLost, w.Play.Heart);
    }

    [Fact]
    public void Landing_hard_on_the_ground_costs_nothing()
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar(position: new Vector3(0f, 6f, 0f), settle: false);
        w.RunSeconds(3f);
        // Shows that the car did come down; otherwise the heart check would pass without any
        // contact.
        Assert.True(car.Transform.Position.Y < 0.3f);
        Assert.Equal(3, w.Play.Heart);
    }

    [Fact]
    public void Driving_into_a_wall_costs_one_heart_and_leaves_a_crash_effect()
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        w.Wall(new Vector3(0f, 1f, 6f), new Vector3(6f, 2f, 0.5f));
        w.Throttle.input = 1f; w.Throttle.pressing = true;
        // RunUntil ends as soon as a heart is gone, or gives false after 5 s.
        Assert.True(w.Host.RunUntil(() => w.Play.Heart < 3, 5f), "the car never reached the wall");
        w.Step();
        Assert.Equal(2, w.Play.Heart);
        Assert.Contains(RenderWorld.Of(w.World).Particles, p => p.GameObject.Name == "CarCrash");
        w.RunSeconds(1f); // pushing on against the same wall
        Assert.Equal(2, w.Play.Heart);
    }

    [Fact]
    public void A_contact_without_points_still_costs_a_heart_but_arms_nothing()
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        // With no points there is no place for an effect and none to remember as the last hit, but
        // the heart is still taken. Reading the first point unchecked would throw here.
        car.OnContact(0, ReadOnlySpan<Vector3>.Empty, Vector3.Zero);
        Assert.Equal(2, w.Play.Heart);
        Assert.False(car.IsNearLastHitPos);
        Assert.DoesNotContain(RenderWorld.Of(w.World).Particles, p => p.GameObject.Name == "CarCrash");
    }

    [Fact]
    public void Hits_in_the_result_state_change_nothing()
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        w.Play.GameState = GameState.Result;
        car.OnContact(0, [car.Transform.Position], Vector3.One);
        Assert.Equal(3, w.Play.Heart);
        // The result state stops the whole hit, including the memory of where it happened.
        Assert.False(car.IsNearLastHitPos);
    }

    // level, gear, whether the gear hint is asked for
    [Theory]
    [InlineData(1, Gear.D, true)]
    [InlineData(5, Gear.D, true)]
    [InlineData(6, Gear.D, false)]
    [InlineData(5, Gear.R, false)]
    public void A_hit_points_at_the_gear_lever_in_early_levels_in_D(int level, Gear gear, bool shown)
    {
        // The hint needs both level 5 or lower and gear D. Levels 5 and 6 mark the border, and the
        // last row shows that R alone suppresses it.
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        w.Play.CurrentLevel = level;
        car.SetGear(gear);
        car.OnContact(0, [car.Transform.Position], Vector3.One);
        Assert.Equal(shown ? 1 : 0, car.GearGuideRequests);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(2, 2)]
    public void A_fall_takes_every_heart_once(int heartsBefore, int falls)
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        w.Play.Heart = heartsBefore;
        // A fall takes up to three hearts. From 2 hearts the lower bound below is -1, so a second
        // fall that took three more would end at -4 and fail.
        for (int i = 0; i < falls; i++) car.OnFallDead();
        Assert.True(car.IsFallDead);
        Assert.True(w.Play.Heart <= 0, "a fall ends the level");
        Assert.True(w.Play.Heart >= heartsBefore - 3, "a fall is counted once");
    }

    [Fact]
    public void Driving_with_the_path_guide_allocates_nothing_per_frame()
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        car.IsStarted = true;
        w.Play.IsHolding = true;
        w.Wheel.steeringWheelPressed = true;
        w.Wheel.steeringWheelAngle = 120f;
        w.Throttle.pressing = true;
        // These frames let one-time work such as JIT compilation and first-use buffers finish
        // before the count begins.
        w.Step(240);
        // The guide must really be on show, or a count of zero would prove nothing about it.
        Assert.True(w.Helper.IsShown);
        // The counter covers this thread only, so allocations elsewhere do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes over 300 frames");
    }

    // ---- creation ---------------------------------------------------------------------------

    [Fact]
    public void Creation_measures_the_axles_and_the_main_collider_is_the_biggest_box()
    {
        using var w = new CarTestWorld();
        // A car turned by 90 degrees swaps world X and Z, so measures taken along world axes
        // instead of the car's own would come out wrong.
        var car = w.SpawnCar(yaw: 90f);
        var v = car.Vehicle!;
        Assert.Equal(v.TrackWidth, car.FrontWheelMargin, 3);
        Assert.Equal(v.TrackWidth, car.BackWheelMargin, 3);
        Assert.Equal(v.Wheelbase, car.PathLocalFrontStartPos.Z - car.PathLocalBackStartPos.Z, 3);
        var r = v.FrontLeftWheel!.WheelCollider!;
        // The path starts at the lowest point of the tyre: wheel centre, less the radius, less the
        // full suspension travel.
        Assert.Equal(r.Transform.LocalPosition.Y - r.Radius - r.SuspensionDistance, car.PathLocalFrontStartPos.Y, 3);

        var main = car.MainCollider!;
        foreach (var b in car.GetComponentsInChildren<BoxCollider>())
            Assert.True(Volume(b) <= Volume(main));
        var rect = car.GetRect();
        // The rectangle is in world space, its X holds the centre and not a corner, and its Height
        // is the extent along Z.
        Assert.Equal(main.Bounds.Center.X, rect.X, 3);
        Assert.Equal(main.Bounds.Size.Z, rect.Height, 3);
    }

    static float Volume(BoxCollider b) => MathF.Abs(b.Size.X * b.Size.Y * b.Size.Z);

    [Fact]
    public void A_single_flat_box_is_still_the_main_collider()
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        // The other boxes are disabled to leave the flat one as the only candidate. Its volume is
        // 1 * 0 * 1 = 0, so a search that accepts only volumes above zero would find nothing.
        foreach (var b in car.GetComponentsInChildren<BoxCollider>()) b.Enabled = false;
        var flat = car.GameObject.AddComponent<BoxCollider>();
        flat.Size = new Vector3(1f, 0f, 1f);
        // The spawn has already chosen a collider, so the choice must be made again after the
        // boxes change.
        car.SetupMainCollider();
        Assert.Same(flat, car.MainCollider);
    }
}
