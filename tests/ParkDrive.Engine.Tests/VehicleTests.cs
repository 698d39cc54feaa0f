/*
 * Tests a simulated car end to end: tests set throttle, brake, steering or gears, step the host,
 * then check pose, speed, events or sound. Tests that need a car on flat ground build a
 * DriveFixture, which lays the ground and any scenery before placing the car and hands the car an
 * input record the test can write to at any time. The sandbox and template tests use a
 * PhysicsFixture alone or a host of their own. Nothing moves unless a test steps the host, so most
 * checks follow a settling run. FitCircle, ScriptedDrive and ProbeStep hold the longer
 * measurements for the turning, repeatability and wheel ray tests.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.UI;
using ParkDrive.Engine.Vehicle;

namespace ParkDrive.Engine.Tests;

using Physics = ParkDrive.Engine.Physics.Physics;

/// <summary>Flat ground and one car whose controls the test writes.</summary>
internal sealed class DriveFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// ground and the car are made. The fixture owns it, and Dispose ends it.
    /// </summary>
    public readonly PhysicsFixture World = new();
    public readonly VehicleController Car;
    /// <summary>
    /// The car holds this same object, so a value written here reaches it without being assigned
    /// again.
    /// </summary>
    public readonly VehicleInputs Inputs = new();

    /// <summary>
    /// The scenery callback runs after the ground and before the car, so shapes are in place when
    /// the car appears. With no position given the car starts 0.1 m above the origin and drops onto
    /// its wheels; with no rotation it faces +z, so forward travel shows up as growing Z.
    /// </summary>
    public DriveFixture(float topSpeed = 20f, Action<PhysicsFixture>? scenery = null, Vector3? position = null, Quaternion? rotation = null)
    {
        World.Ground(400f);
        scenery?.Invoke(World);
        Car = VehicleBuilder.Build(new VehicleDesign { TopSpeed = topSpeed }, position ?? new Vector3(0, 0.1f, 0), rotation ?? Quaternion.Identity);
        // With an override set the car reads this record; with null it reads the shared
        // VehicleKit.Inputs, so tests of the shared record clear it.
        Car.InputOverride = Inputs;
    }

    public GameHost Host => World.Host;
    public Vector3 Position => Car.Transform.Position;
    public void Run(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Requests a gear and waits until it is in.</summary>
    public void Shift(int gear)
    {
        Car.RequestGear(gear);
        // The old gear stays current during the shift delay, hence the wait. Simulated time passes
        // and the car may roll meanwhile; a shift not done within 2 s fails the test.
        Assert.True(Host.RunUntil(() => Car.CurrentGear == gear && !Car.IsShifting, 2f));
    }

    /// <summary>
    /// Midpoint of the rear axle. In a slow turn this is the point that follows the radius
    /// wheelbase / tan(steer angle); the car's origin or nose would trace a different circle.
    /// </summary>
    public Vector3 RearAxle => (Car.RearLeftWheel!.Transform.Position + Car.RearRightWheel!.Transform.Position) * 0.5f;

    public void Dispose() => World.Dispose();
}

public class VehicleTests
{
    /// <summary>
    /// After 2 s of settling, the largest distance from the settled position over 600 steps is
    /// kept. A final distance alone would miss jitter that swings out and back.
    /// </summary>
    [Fact]
    public void At_rest_on_flat_ground_the_car_neither_creeps_nor_jitters()
    {
        using var d = new DriveFixture();
        d.Run(2f);
        Vector3 start = d.Position;
        float worst = 0f;
        for (int i = 0; i < 600; i++)
        {
            d.Host.Step();
            worst = MathF.Max(worst, Vector3.Distance(start, d.Position));
        }
        Assert.True(worst < 0.01f, $"moved {worst * 100f:F3} cm");
        Assert.Equal(4, d.Car.GroundedWheelCount);
        Assert.True(Vec3.Angle(Vector3.UnitY, d.Car.Transform.Up) < 1f);
        Assert.InRange(d.Position.Y, -0.05f, 0.05f);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(12f)]
    [InlineData(20f)]
    public void Full_throttle_in_drive_reaches_and_holds_the_top_speed_without_exceeding_it(float topSpeed)
    {
        using var d = new DriveFixture(topSpeed);
        d.Run(1f);
        d.Inputs.Throttle = 1f;
        float max = 0f;
        for (int i = 0; i < 600; i++)
        {
            d.Host.Step();
            max = MathF.Max(max, d.Car.Speed);
        }
        // For 20 km/h the final speed must lie in 19 to 20. The peak is checked separately, as an
        // overshoot in mid-run would be gone by the end; its tolerance of 0.05 % allows 20.01.
        Assert.InRange(d.Car.Speed, topSpeed * 0.95f, topSpeed);
        Assert.True(max <= topSpeed * 1.0005f, $"peaked at {max} km/h");
        Assert.True(d.Car.ForwardSpeed > 0f);
        // Driving straight along +z must not drift sideways, to two decimals of a metre.
        Assert.Equal(0f, d.Position.X, 2);
    }

    [Fact]
    public void In_reverse_it_drives_backwards()
    {
        using var d = new DriveFixture(8f);
        d.Run(0.5f);
        // The shift finishes before any throttle is given, so no forward travel has to be undone.
        d.Shift(-1);
        d.Inputs.Throttle = 1f;
        d.Run(3f);
        // 8 km/h is 2.22 m/s, so 3 s covers at most 6.7 m; asking for 3 m leaves room for getting
        // up to speed.
        Assert.True(d.Position.Z < -3f, $"z = {d.Position.Z}");
        Assert.True(d.Car.ForwardSpeed < -2f);
        Assert.True(d.Car.IsReverse);
        Assert.Equal("R", d.Car.GearLabel);
    }

    [Fact]
    public void Braking_from_15_kmh_stops_within_a_short_realistic_distance_and_stays_stopped()
    {
        using var d = new DriveFixture(15f);
        d.Run(0.5f);
        d.Inputs.Throttle = 1f;
        // Waits for 14.9 and not 15, since the limit may be approached from below without being
        // reached. That is about 4.1 m/s, the v in the distance estimate below.
        Assert.True(d.Host.RunUntil(() => d.Car.Speed > 14.9f, 10f));
        float z0 = d.Position.Z;
        d.Inputs.Throttle = 0f;
        d.Inputs.Brake = 1f;
        Assert.True(d.Host.RunUntil(() => d.Car.Speed < 0.05f, 3f));
        float distance = d.Position.Z - z0;
        // v²/2a with a = 5..10 m/s²: between about 0.9 and 1.8 m.
        Assert.InRange(distance, 0.8f, 2f);
        // The brake stays fully on for these 2 s, so this also shows that holding it after the
        // stop neither lets the car creep nor backs it up.
        d.Run(2f);
        Assert.Equal(z0 + distance, d.Position.Z, 2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Full_steering_lock_drives_a_circle_of_the_wheelbase_over_tan_lock_radius(float steer)
    {
        using var d = new DriveFixture(6f);
        d.Run(0.5f);
        d.Inputs.Throttle = 1f;
        d.Inputs.Steer = steer;
        // Four seconds let speed and steering settle, so the run-in, which is not part of the
        // circle, stays out of the samples.
        d.Run(4f);
        var points = new List<Vector2>();
        for (int i = 0; i < 60 * 14; i++)
        {
            d.Host.Step();
            // One sample every 6 steps gives 140 points from 840 steps.
            if (i % 6 == 0) points.Add(new Vector2(d.RearAxle.X, d.RearAxle.Z));
        }
        var (center, radius) = FitCircle(points);
        // Low-speed turning geometry: a wheelbase of 2.5 m and a lock of 35°, say, would give 2.5
        // / 0.70 = 3.57 m. The top speed of 6 km/h keeps tyre slip small enough for the 3 %
        // tolerance.
        float expected = d.Car.Wheelbase / MathF.Tan(d.Car.MaxSteerAngle * Mathf.Deg2Rad);
        Assert.Equal(expected, radius, expected * 0.03f);
        // A fitted radius averages over the path, so a slow spiral could still match it. Holding
        // each sample within 5 cm of the circle rules that out.
        foreach (var p in points) Assert.Equal(radius, Vector2.Distance(p, center), 0.05f);
        // Turning right circles around a centre on the right-hand side (+x) of the start.
        Assert.Equal(MathF.Sign(steer), MathF.Sign(center.X));
    }

    /// <summary>
    /// Fits a circle by solving the 3x3 normal equations for D, E and F. The centre is (-D/2, -E/2)
    /// and the radius is sqrt(cx² + cy² - F). For x² + y² - 2x = 0, D = -2 and E = F = 0, which
    /// gives centre (1, 0) and radius 1. It needs at least three points that are not on one line;
    /// otherwise the determinant is zero and the result is meaningless. Vector2.Y carries the world
    /// Z here.
    /// </summary>
    static (Vector2 Center, float Radius) FitCircle(List<Vector2> pts)
    {
        // Least squares on x² + y² + Dx + Ey + F = 0.
        double sxx = 0, sxy = 0, syy = 0, sx = 0, sy = 0, n = pts.Count, sxr = 0, syr = 0, sr = 0;
        foreach (var p in pts)
        {
            double x = p.X, y = p.Y, r2 = x * x + y * y;
            sxx += x * x; sxy += x * y; syy += y * y; sx += x; sy += y; sxr += x * r2; syr += y * r2; sr += r2;
        }
        // The matrix holds the sums of products of x, y and 1. The right side is negative because
        // x² + y² moves across the equals sign.
        double[,] a = { { sxx, sxy, sx }, { sxy, syy, sy }, { sx, sy, n } };
        double[] b = { -sxr, -syr, -sr };
        static double Det(double[,] m) => m[0, 0] * (m[1, 1] * m[2, 2] - m[1, 2] * m[2, 1]) - m[0, 1] * (m[1, 0] * m[2, 2] - m[1, 2] * m[2, 0]) + m[0, 2] * (m[1, 0] * m[2, 1] - m[1, 1] * m[2, 0]);
        double det = Det(a);
        var sol = new double[3];
        for (int k = 0; k < 3; k++)
        {
            // Cramer's rule: column k is replaced by b, and the ratio of determinants gives
            // unknown k. Working on a clone keeps the matrix intact for the next column.
            var m = (double[,])a.Clone();
            for (int i = 0; i < 3; i++) m[i, k] = b[i];
            sol[k] = Det(m) / det;
        }
        double cx = -sol[0] / 2, cy = -sol[1] / 2;
        return (new Vector2((float)cx, (float)cy), (float)Math.Sqrt(cx * cx + cy * cy - sol[2]));
    }

    [Theory]
    [InlineData(8f, true)]
    [InlineData(-8f, true)]
    [InlineData(8f, false)]
    public void In_park_or_neutral_with_the_brake_on_it_stays_put_on_a_gentle_ramp(float slopeDegrees, bool neutral)
    {
        // The sign of the slope decides whether the car faces up or down the ramp. Ramp and car
        // share the rotation, so the car starts parallel to the surface.
        var rot = Quat.Euler(-slopeDegrees, 0f, 0f);
        using var d = new DriveFixture(10f,
            w => w.StaticBox("Ramp", new Vector3(0, 0, 30), new Vector3(10, 1, 30), rotation: rot),
            new Vector3(0, 0.6f, 30), rot);
        // With false the car stays in gear and the brake has to hold it there too.
        d.Car.NeutralGear = neutral;
        d.Inputs.Brake = 1f;
        d.Run(1.5f);
        Vector3 start = d.Position;
        d.Run(5f);
        Assert.True(Vector3.Distance(start, d.Position) < 0.01f, $"slid {Vector3.Distance(start, d.Position) * 100f:F2} cm");
        Assert.Equal(4, d.Car.GroundedWheelCount);

        // Without the brake it rolls down.
        d.Inputs.Brake = 0f;
        // Each case ends in neutral, so the gear has no part in the roll. On 8° gravity pulls at
        // about 1.4 m/s², or 2.7 m in 2 s without resistance, so 1 m is a modest demand.
        d.Car.NeutralGear = true;
        d.Run(2f);
        Assert.True(Vector3.Distance(start, d.Position) > 1f);
    }

    [Fact]
    public void A_full_lock_turn_at_top_speed_does_not_flip_it()
    {
        using var d = new DriveFixture(20f);
        d.Run(0.5f);
        d.Inputs.Throttle = 1f;
        Assert.True(d.Host.RunUntil(() => d.Car.Speed > 19.9f, 10f));
        d.Inputs.Steer = 1f;
        float minUp = 1f;
        int minGrounded = 4;
        for (int i = 0; i < 600; i++)
        {
            d.Host.Step();
            // The Y part of the up vector is the cosine of the tilt. Its minimum over the run,
            // like the lowest wheel count, catches a brief lift that the final pose would hide;
            // the 6° limit is a cosine of 0.9945.
            minUp = MathF.Min(minUp, d.Car.Transform.Up.Y);
            minGrounded = Math.Min(minGrounded, d.Car.GroundedWheelCount);
        }
        Assert.True(minUp > MathF.Cos(6f * Mathf.Deg2Rad), $"rolled to {MathF.Acos(minUp) * Mathf.Rad2Deg:F1}°");
        Assert.Equal(4, minGrounded);
    }

    [Fact]
    public void Gear_requests_take_effect_after_the_shifting_delay_and_neutral_does_not_drive()
    {
        using var d = new DriveFixture(10f);
        var changes = new List<int>();
        int sounds = 0;
        // Both counters are attached before the first request, so an event too many shows up as
        // well as a missing one.
        d.Car.GearChanged += (_, g) => changes.Add(g);
        d.Car.ShiftSound += _ => sounds++;
        d.Run(0.5f);
        // Gear 0 is the first forward gear, shown as "1" on the dashboard, and -1 is reverse.
        // Neutral is a separate flag, not a gear number.
        Assert.Equal(0, d.Car.CurrentGear);

        d.Car.RequestGear(0); // already in: nothing happens
        Assert.False(d.Car.IsShifting);
        d.Car.RequestGear(-1);
        Assert.True(d.Car.IsShifting);
        // Checks at half the delay and again at one and a half times it, so neither lands on the
        // step where the gear changes.
        d.Run(d.Car.ShiftDelay * 0.5f);
        Assert.Equal(0, d.Car.CurrentGear);
        d.Run(d.Car.ShiftDelay);
        Assert.Equal(-1, d.Car.CurrentGear);
        Assert.Equal(new[] { -1 }, changes);
        Assert.Equal(1, sounds);

        // Turning the sound off silences only ShiftSound; GearChanged still has to report the
        // shift.
        d.Car.ShiftSoundEnabled = false;
        d.Shift(0);
        Assert.Equal(1, sounds);
        Assert.Equal(new[] { -1, 0 }, changes);

        d.Car.NeutralGear = true;
        d.Inputs.Throttle = 1f;
        d.Run(2f);
        Assert.True(d.Car.Speed < 0.1f);
        Assert.Equal("N", d.Car.GearLabel);
        // Clearing the flag is enough to drive again. The gear beneath was kept, so no new request
        // is needed.
        d.Car.NeutralGear = false;
        d.Run(2f);
        Assert.True(d.Car.Speed > 9f);
    }

    [Fact]
    public void The_semi_automatic_gearbox_shifts_up_with_speed()
    {
        using var d = new DriveFixture(80f);
        d.Car.SemiAutomaticGear = true;
        d.Car.MotorForce = 9000f;
        d.Run(0.5f);
        d.Inputs.Throttle = 1f;
        // Nothing here calls RequestGear, so reaching gear 2, and falling back to 0 under braking,
        // is the gearbox's own doing.
        Assert.True(d.Host.RunUntil(() => d.Car.CurrentGear >= 2, 20f));
        d.Inputs.Throttle = 0f;
        d.Inputs.Brake = 1f;
        Assert.True(d.Host.RunUntil(() => d.Car.CurrentGear == 0 && d.Car.Speed < 1f, 10f));
    }

    [Fact]
    public void The_steering_reference_turns_with_the_front_wheels()
    {
        using var d = new DriveFixture();
        d.Run(0.5f);
        Assert.True(Vec3.Angle(d.Car.Forward, d.Car.SteeringForward) < 0.1f);
        d.Inputs.Steer = 1f;
        d.Run(0.5f);
        Assert.Equal(d.Car.MaxSteerAngle, d.Car.SteerAngle, 3);
        // SteerAngle is one angle for the whole car, while each front wheel has its own, larger on
        // the inside of the turn. The steering reference must follow the former.
        Assert.Equal(d.Car.MaxSteerAngle, Vec3.SignedAngle(d.Car.Forward, d.Car.SteeringForward, d.Car.Transform.Up), 1);
        // The inner (right) wheel turns further than the outer one.
        Assert.True(d.Car.FrontRightWheel!.WheelCollider!.SteerAngle > d.Car.FrontLeftWheel!.WheelCollider!.SteerAngle);
        d.Car.FrontLeftWheel.WheelCollider.GetWorldPose(out var pos, out var rot);
        // A rolling wheel also pitches its pose, so Y is dropped to leave only the heading. The
        // car stands still here, so the wheel has not spun far enough to turn that axis round.
        Assert.Equal(d.Car.FrontLeftWheel.WheelCollider.SteerAngle, Vec3.SignedAngle(d.Car.Forward, Vector3.Transform(Vector3.UnitZ, rot).WithY(0), Vector3.UnitY), 1);
        Assert.True(pos.Y > 0.2f && pos.Y < 0.45f, $"wheel centre at {pos.Y}");
    }

    [Fact]
    public void Driving_into_a_box_gives_one_enter_with_contacts_on_its_face_stays_while_pushing_and_one_exit_after_backing_off()
    {
        using var d = new DriveFixture(8f, w => w.StaticBox("Block", new Vector3(0, 0.75f, 10), new Vector3(3, 1.5f, 1)));
        var probe = d.Car.GameObject.AddComponent<MessageProbe>();
        d.Run(0.5f);
        d.Inputs.Throttle = 1f;
        // 5 s at 8 km/h covers at most 11 m. The nose meets the face at z = 9.5 before that, and
        // the remaining time is spent pushing.
        d.Run(5f);
        // The car has stood on the ground all along, yet only the block counts: the wheels feel
        // the ground through rays, which raise no collision messages.
        Assert.Equal(1, probe.CollisionEnter);
        Assert.Equal("Block", probe.LastOther!.Name);
        Assert.True(probe.EnterContactCount > 0);
        foreach (var c in probe.EnterContacts)
        {
            Assert.InRange(c.Point.Z, 9.45f, 9.55f); // the block's near face
            Assert.True(c.Normal.Z < -0.99f, "the normal pushes the car back");
        }
        Assert.True(probe.EnterImpulse.Z < -100f, $"impulse {probe.EnterImpulse}");
        Assert.True(probe.CollisionStay > 30);
        Assert.Equal(0, probe.CollisionExit);

        // Throttle goes off before the shift, then on again to back away. Enter must still be 1
        // afterwards, so the contact may not break and return while the gear changes.
        d.Inputs.Throttle = 0f;
        d.Shift(-1);
        d.Inputs.Throttle = 1f;
        d.Run(2f);
        Assert.Equal(1, probe.CollisionExit);
        Assert.Equal(1, probe.CollisionEnter);
        Assert.Equal(0, probe.OtherLayer);
    }

    [Fact]
    public void Ground_contact_is_told_apart_by_layer_when_the_car_lands()
    {
        // Dropped from 3 m with a 30° roll, the body itself strikes the ground and not just the
        // wheels; only that gives a collision message.
        using var d = new DriveFixture(10f, position: new Vector3(0, 3f, 0), rotation: Quat.Euler(0, 0, 30));
        var probe = d.Car.GameObject.AddComponent<MessageProbe>();
        d.Run(3f);
        Assert.True(probe.CollisionEnter >= 1);
        Assert.Equal(PhysicsFixture.GroundLayer, probe.OtherLayer);
        // The ray starts above the car and points down through it. The one-layer mask makes it
        // pass the body and report the ground.
        Assert.True(Physics.Raycast(d.Position + Vector3.UnitY * 3f, -Vector3.UnitY, out var hit, 10f, 1 << PhysicsFixture.GroundLayer));
        Assert.Equal(PhysicsFixture.GroundLayer, hit.Collider.GameObject.Layer);
    }

    [Fact]
    public void Driving_through_a_trigger_reports_enter_stays_and_exit_and_does_not_slow_the_car()
    {
        using var d = new DriveFixture(10f, w => w.StaticBox("Zone", new Vector3(0, 1, 12), new Vector3(4, 2, 2), trigger: true));
        var probe = d.Car.GameObject.AddComponent<MessageProbe>();
        d.Run(0.5f);
        d.Inputs.Throttle = 1f;
        // The zone starts at z = 11, so measuring from z = 2 leaves out the run-up but covers the
        // whole way through.
        Assert.True(d.Host.RunUntil(() => d.Position.Z > 2f, 10f));
        float slowest = float.MaxValue;
        while (d.Position.Z < 22f)
        {
            d.Host.Step();
            slowest = MathF.Min(slowest, d.Car.Speed);
        }
        Assert.Equal(1, probe.TriggerEnter);
        Assert.Equal(1, probe.TriggerExit);
        // The 3.9 m car overlaps the 2 m zone for 5.9 m at 10 km/h: about 2.1 s of steps.
        Assert.InRange(probe.TriggerStay, 110, 135);
        Assert.True(slowest > 9.9f);
        Assert.Equal(0, probe.CollisionEnter);
    }

    [Fact]
    public void The_same_scripted_drive_twice_gives_bit_identical_poses()
    {
        var a = ScriptedDrive();
        var b = ScriptedDrive();
        Assert.Equal(a.Count, b.Count);
        // Compares with no tolerance: a difference in the last bit of one component fails. Index i
        // stands for step 10 × i.
        for (int i = 0; i < a.Count; i++) Assert.True(a[i] == b[i], $"pose {i} differs: {a[i]} vs {b[i]}");
    }

    /// <summary>
    /// Runs a fixed 14 s drive in a fresh host and returns 84 poses, one per 10 steps. Each holds
    /// the car's position and rotation and the first crate's position, so a loose body is compared
    /// as well.
    /// </summary>
    static List<(Vector3, Quaternion, Vector3)> ScriptedDrive()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pd-det-" + Guid.NewGuid().ToString("N"));
        // A fixed seed and a new empty folder for each run keep chance and earlier saves from
        // making the runs differ. The host comes before SandboxScene.Build, which is given no
        // world to build in.
        var host = new GameHost(new HostOptions { World = new WorldOptions { DataDir = dir, Seed = 7 } });
        var layout = SandboxScene.Build();
        var car = layout.Car;
        var inputs = new VehicleInputs();
        car.InputOverride = inputs;
        var poses = new List<(Vector3, Quaternion, Vector3)>();
        for (int f = 0; f < 60 * 14; f++)
        {
            // Time comes from the step number and not from a clock, so both runs get the same
            // inputs at the same steps.
            float t = f / 60f;
            inputs.Throttle = t > 0.5f ? 1f : 0f;
            inputs.Steer = MathF.Sin(t * 0.9f);
            inputs.Brake = t > 11f ? 1f : 0f;
            // Reverse is requested once, at 8 s, with the throttle still open. From 11 s brake and
            // throttle are on together, so the script also covers mixed inputs.
            if (f == 60 * 8) car.RequestGear(-1);
            host.Step();
            if (f % 10 == 0)
            {
                poses.Add((car.Transform.Position, car.Transform.Rotation, layout.Crates[0].Position));
            }
        }
        host.Dispose(); // shutting down saves into the folder, so the folder goes after
        // A folder that can't be deleted is left in the temp directory and doesn't fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return poses;
    }

    [Fact]
    public void The_sandbox_car_can_climb_the_ramp_and_fall_off_the_platform_edge()
    {
        using var w = new PhysicsFixture();
        var layout = SandboxScene.Build();
        var car = layout.Car;
        var inputs = new VehicleInputs { Throttle = 1f };
        car.InputOverride = inputs;
        car.TopSpeed = 12f;
        float highest = 0f;
        // The condition also records the highest point as the run goes on. Reaching z = 34 alone
        // would not show that the car went over the platform.
        Assert.True(w.Host.RunUntil(() => { highest = MathF.Max(highest, car.Transform.Position.Y); return car.Transform.Position.Z > 34f; }, 30f));
        Assert.True(highest > SandboxScene.PlatformHeight - 0.1f, $"highest {highest}");
        w.Host.RunSeconds(2f);
        Assert.True(car.Transform.Position.Y < 0.5f, "it came down off the edge");
    }

    [Fact]
    public void The_registry_tells_whether_a_player_vehicle_is_active()
    {
        using var d = new DriveFixture();
        Assert.True(VehicleKit.HasActivePlayerVehicle);
        Assert.Same(d.Car, VehicleKit.ActivePlayerVehicle);
        // Switching the object off takes the car out of the registry at once, whereas the check
        // after Destroy comes one step later.
        d.Car.GameObject.SetActive(false);
        Assert.False(VehicleKit.HasActivePlayerVehicle);
        d.Car.GameObject.SetActive(true);
        EngineObject.Destroy(d.Car.GameObject);
        d.Host.Step();
        Assert.False(VehicleKit.HasActivePlayerVehicle);
    }

    [Fact]
    public void The_player_vehicle_reads_the_kits_shared_input_record()
    {
        using var d = new DriveFixture(6f);
        // Without an override the car falls back to the kit's record, so the fixture's own Inputs
        // no longer drives it.
        d.Car.InputOverride = null;
        Assert.Same(VehicleKit.Inputs, d.Car.Inputs);
        d.Run(0.5f);
        VehicleKit.Inputs.Throttle = 1f;
        d.Run(3f);
        Assert.True(d.Car.Speed > 5.5f);
    }

    [Fact]
    public void An_instantiated_car_template_drives_like_a_built_one()
    {
        using var w = new PhysicsFixture();
        w.Ground();
        var template = VehicleBuilder.BuildTemplate(new VehicleDesign { TopSpeed = 10f });
        // Turned by 90° the copy faces +x, so progress shows in X and sideways drift in Z. 4 s at
        // 10 km/h allows about 11 m from the start at x = 5.
        var copy = EngineObject.Instantiate(template, new Vector3(5, 0.1f, 0), Quat.Euler(0, 90, 0));
        var car = copy.GetComponent<VehicleController>()!;
        car.InputOverride = new VehicleInputs { Throttle = 1f };
        w.Host.RunSeconds(4f);
        Assert.True(car.Transform.Position.X > 10f, $"x = {car.Transform.Position.X}");
        Assert.Equal(0f, car.Transform.Position.Z, 1);
        // The copy must point to its own wheels; a reference still leading to the template would
        // steer or turn the wrong ones.
        Assert.NotSame(template.GetComponent<VehicleController>()!.FrontLeftWheel, car.FrontLeftWheel);
    }

    [Fact]
    public void The_kit_canvas_has_the_named_children_and_the_dashboard_shows_the_player_vehicle_in_developer_mode()
    {
        using var d = new DriveFixture(10f);
        var canvas = VehicleKitCanvas.Create();
        foreach (var name in new[] { "TEST BUTTONS", "Dashboard", "Controller Buttons", "Event Dispatch", "Customizer Example", "Mobile Drag", "Info Label" })
            Assert.NotNull(canvas.Transform.Find(name));
        Assert.True(canvas.TestButtons!.Transform.ChildCount > 0);
        Assert.True(canvas.ControllerButtons!.Transform.ChildCount > 0);
        Assert.NotNull(canvas.MobileButtons);
        Assert.Same(VehicleKit.Inputs, canvas.MobileButtons!.Inputs);

        // Hidden as the game hides it: the dashboard stays quiet until developer mode.
        for (int i = 0; i < canvas.Dashboard!.Transform.ChildCount; i++) canvas.Dashboard.Transform.GetChild(i).GameObject.SetActive(false);
        d.Inputs.Throttle = 1f;
        d.Run(3f);
        Assert.False(canvas.DashboardDisplay!.IsShown);
        Assert.Equal("", canvas.DashboardDisplay.Text);

        VehicleKit.DeveloperMode = true;
        // The flag takes effect on the next step, when the dashboard shows its hidden children
        // again and fills in the texts.
        d.Host.Step();
        Assert.True(canvas.DashboardDisplay.IsShown);
        Assert.True(canvas.Dashboard.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal("10 km/h", canvas.DashboardDisplay.SpeedText);
        Assert.Equal("1", canvas.DashboardDisplay.GearText);
        // Only the start of the text is fixed, so more values may follow without breaking the
        // test.
        Assert.StartsWith("T 1.00  B 0.00  S 0.00", canvas.DashboardDisplay.InputText);
        Assert.Equal("10 km/h", canvas.Dashboard.Transform.Find(VehicleDashboard.SpeedLabelName)!.GameObject.GetComponent<VehicleDashboardLabel>()!.Text);
    }

    [Fact]
    public void Mobile_buttons_feed_the_shared_record_only_on_mobile_controls_and_while_enabled()
    {
        using var d = new DriveFixture();
        var canvas = VehicleKitCanvas.Create();
        var buttons = canvas.MobileButtons!;
        buttons.ThrottleButton = 1f;
        buttons.RightButton = 1f;
        d.Host.Step();
        Assert.Equal(0f, VehicleKit.Inputs.Throttle);
        // The buttons were held all along; selecting controller 1 is what lets them write to the
        // shared record.
        VehicleKit.SetController(1);
        d.Host.Step();
        Assert.Equal(1f, VehicleKit.Inputs.Throttle);
        Assert.Equal(1f, VehicleKit.Inputs.Steer);
        // Cleared by hand because the held button had set it to 1. If the disabled component still
        // ran, it would write 1 again on the next step.
        VehicleKit.Inputs.Throttle = 0f;
        buttons.Enabled = false;
        d.Host.Step();
        Assert.Equal(0f, VehicleKit.Inputs.Throttle);
    }

    [Fact]
    public void Engine_sound_levels_follow_the_throttle_between_the_set_volumes()
    {
        using var d = new DriveFixture(10f);
        d.Car.IdleEngineVolume = 0.2f;
        d.Car.MinEngineVolume = 0.3f;
        d.Car.MaxEngineVolume = 0.9f;
        d.Run(0.2f);
        Assert.Equal(0.2f, d.Car.EngineVolume, 3);
        d.Inputs.Throttle = 1f;
        d.Run(0.2f);
        Assert.Equal(0.9f, d.Car.EngineVolume, 3);
        // With the throttle still open and all three volumes at zero, the level must be exactly 0,
        // with no remainder from fading.
        d.Car.IdleEngineVolume = d.Car.MinEngineVolume = d.Car.MaxEngineVolume = 0f;
        d.Run(0.1f);
        Assert.Equal(0f, d.Car.EngineVolume);
    }

    [Fact]
    public void Bad_input_values_are_clamped_or_ignored()
    {
        using var d = new DriveFixture(10f);
        // NaN needs a case of its own: comparisons with it are false, so a plain range clamp can
        // let it through. The finite position at the end shows that it did not reach the physics.
        d.Inputs.Throttle = float.NaN;
        d.Inputs.Steer = 7f;
        d.Inputs.Brake = -3f;
        d.Run(1f);
        Assert.Equal(0f, d.Car.ThrottleInput);
        Assert.Equal(1f, d.Car.SteerInput);
        Assert.Equal(0f, d.Car.BrakeInput);
        Assert.True(float.IsFinite(d.Position.X));
    }

    [Fact]
    public void The_sandbox_loads_by_name_and_hands_every_piece_to_the_decorate_hook()
    {
        using var w = new PhysicsFixture();
        var kinds = new List<(string Name, string Kind)>();
        SandboxScene.Register(w.Host.World, (go, kind) => kinds.Add((go.Name, kind)));
        w.Host.World.Scenes.LoadScene(SandboxScene.Name, LoadSceneMode.Single);
        // The steps let the requested load take place before the objects are looked up.
        w.Host.Step(2);
        Assert.NotNull(GameObject.Find("Car"));
        Assert.NotNull(GameObject.Find("Trigger Zone"));
        foreach (var kind in new[] { "ground", "ramp", "platform", "crate", "block", "trigger", "car", "wheel" })
            Assert.Contains(kinds, k => k.Kind == kind);
        // An exact count, so the hook must be called once for each wheel.
        Assert.Equal(4, kinds.Count(k => k.Kind == "wheel"));
        Assert.Equal(SandboxScene.GroundLayer, GameObject.Find("Ground")!.Layer);
        Assert.Equal("Ground", LayerMask.LayerToName(SandboxScene.GroundLayer));
    }

    [Fact]
    public void Wheel_rays_tested_against_the_shapes_gathered_near_the_car_hit_exactly_what_the_trees_ray_cast_hits()
    {
        // Ground, a turned box, a ramp, two tops at the same height (a tie), a trigger, a loose box, the car itself.
        using var d = new DriveFixture(scenery: w =>
        {
            w.StaticBox("Turned", new Vector3(2f, 0.1f, 1f), new Vector3(1.2f, 0.2f, 0.8f), rotation: Quat.Euler(0, 37f, 0));
            w.StaticBox("Ramp", new Vector3(-2.5f, 0f, -1f), new Vector3(2f, 0.4f, 3f), rotation: Quat.Euler(12f, 0, 5f));
            // The two curbs span x = 0 to 1 and 1 to 2 with tops at 0.1 m, so rays at x = 1 fall
            // on their shared edge. Both methods must pick the same collider there.
            w.StaticBox("Curb A", new Vector3(0.5f, 0.05f, -2.5f), new Vector3(1f, 0.1f, 1f));
            w.StaticBox("Curb B", new Vector3(1.5f, 0.05f, -2.5f), new Vector3(1f, 0.1f, 1f));
            w.StaticBox("Zone", new Vector3(0f, 0.5f, 2.5f), new Vector3(2f, 1f, 2f), trigger: true);
            w.DynamicBox("Loose", new Vector3(-1f, 0.25f, 3f), new Vector3(0.5f, 0.5f, 0.5f));
        });
        d.Run(0.2f);
        var phys = d.World.Physics;
        var wheel = d.Car.FrontLeftWheel!.WheelCollider!;
        var rays = new List<(Vector3 Origin, Vector3 Direction, float Length)>();
        // The fixed seed gives the same rays on each run, so a failing ray number can be looked up
        // again.
        var rng = new Random(5);
        for (int i = 0; i < 2000; i++)
        {
            // Origins lie between 0.1 m below and 1.1 m above height 0, and lengths run from 0.2
            // to 1.2 m, so some rays start inside shapes and some end short. Misses are compared
            // as well as hits.
            var o = new Vector3(-4f + 8f * rng.NextSingle(), -0.1f + 1.2f * rng.NextSingle(), -4f + 8f * rng.NextSingle());
            var dir = Vector3.Normalize(new Vector3(0.3f * (rng.NextSingle() - 0.5f), -1f, 0.3f * (rng.NextSingle() - 0.5f)));
            rays.Add((o, dir, 0.2f + rng.NextSingle()));
        }
        // Straight down onto the tied tops and the seam between them.
        foreach (float x in new[] { 0.5f, 1f, 1.5f }) rays.Add((new Vector3(x, 0.6f, -2.5f), -Vector3.UnitY, 1f));

        // Gathered inside a step (static neighbours kept between steps) and outside one (a tree query).
        var inStep = new ProbeStep(phys, wheel, rays);
        phys.AddStepHandler(inStep);
        d.Host.Step(3);
        phys.RemoveStepHandler(inStep);
        var (want, outside) = ProbeStep.Cast(phys, wheel, rays);

        // Makes sure the comparison has something to compare: had no ray hit these shapes, equal
        // results would prove little. Triggers and the car's own body must not be hit at all.
        Assert.Contains(want, x => x.Item1 && x.h.Collider.Name == "Turned");
        Assert.Contains(want, x => x.Item1 && x.h.Collider.Name == "Ramp");
        Assert.Contains(want, x => x.Item1 && x.h.Collider.Name == "Loose");
        Assert.DoesNotContain(want, x => x.Item1 && (x.h.Collider.Name == "Zone" || x.h.Collider.AttachedRigidbody == d.Car.Rigidbody));
        Assert.Equal(3, inStep.Steps);
        foreach (var (tree, got) in new[] { (inStep.Tree, inStep.Gathered), (want, outside) })
            for (int i = 0; i < rays.Count; i++)
            {
                var (a, b) = (tree[i], got[i]);
                // Equals on floats treats NaN as equal to NaN and otherwise asks for the same
                // value, so no tolerance hides a difference between the two methods.
                Assert.True(a.Item1 == b.Item1 && a.h.Collider == b.h.Collider && a.h.Distance.Equals(b.h.Distance) && a.h.Point.Equals(b.h.Point) && a.h.Normal.Equals(b.h.Normal),
                    $"ray {i} from {rays[i].Origin}: tree {a.h.Collider?.Name} at {a.h.Distance}, gathered {b.h.Collider?.Name} at {b.h.Distance}");
            }
    }

    /// <summary>Casts the rays through the tree and through wheel probes inside physics steps, as the vehicle does (the last step's hits kept).</summary>
    sealed class ProbeStep(PhysicsSystem phys, WheelCollider wheel, List<(Vector3 Origin, Vector3 Direction, float Length)> rays) : IPhysicsStepHandler
    {
        public List<(bool, RaycastHit h)> Tree = new(), Gathered = new();
        public int Steps;

        /// <summary>
        /// Called within the physics step. Each call replaces both lists, and Steps lets the test
        /// confirm that the handler ran on all three steps.
        /// </summary>
        public void OnPhysicsPreStep(float dt)
        {
            Steps++;
            (Tree, Gathered) = Cast(phys, wheel, rays);
        }

        /// <summary>
        /// Casts the same rays twice, first with no probe session open and then between
        /// BeginWheelProbes and EndWheelProbes. The order matters, since the same CastWheelRay call
        /// serves both and only the open session tells them apart.
        /// </summary>
        public static (List<(bool, RaycastHit h)> Tree, List<(bool, RaycastHit h)> Gathered) Cast(PhysicsSystem phys, WheelCollider wheel, List<(Vector3 Origin, Vector3 Direction, float Length)> rays)
        {
            var tree = rays.Select(r => (phys.CastWheelRay(wheel, r.Origin, r.Direction, r.Length, out var h), h)).ToList();
            // The box has to enclose the rays completely, or shapes they could hit would not be
            // gathered. Origins stay within ±4 m and lean sideways by less than 0.2 m; the lowest
            // end is -0.1 - 1.2 = -1.3 m.
            phys.BeginWheelProbes(wheel, new Vector3(-5f, -1.5f, -5f), new Vector3(5f, 1.5f, 5f));
            // ToList is needed because Select is lazy: without it the rays would be cast only when
            // the list is read, after the session has ended.
            var gathered = rays.Select(r => (phys.CastWheelRay(wheel, r.Origin, r.Direction, r.Length, out var h), h)).ToList();
            phys.EndWheelProbes();
            return (tree, gathered);
        }
    }
}
