/*
 * Checks the guide path that DriveHelper lays on the ground for a car: its length, bend, starting
 * axle, colours and visibility. Each test builds its own CarTestWorld and spawns a car before
 * using the helper. The geometry tests call Show, pose the steering reference with PointWheels,
 * then call UpdateHelper and read Points, with no step in between. The others step the world and
 * compare the helper or its strips with the running game.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;
using GGame.Vehicle;

namespace GameTests;

public class DriveHelperTests
{
    /// <summary>
    /// Adds up the straight distances between neighbouring points, so points at 0, 2 and 3 m give
    /// 3. A path of fewer than two points measures 0.
    /// </summary>
    static float PathLength(DriveHelper h)
    {
        float len = 0f;
        for (int i = 1; i < h.Points.Count; i++) len += Vector3.Distance(h.Points[i - 1].Position, h.Points[i].Position);
        return len;
    }

    /// <summary>Turns the steering reference (the front wheels' heading) without stepping the kit.</summary>
    static void PointWheels(CarController car, float degrees)
        => car.Vehicle!.SteeringReference!.LocalRotation = Quat.Euler(0f, degrees, 0f);

    /// <summary>
    /// The point counts need LengthCurve to leave the length nearly whole at ratio 0: 20 m in 2 m
    /// segments is 10 segments, hence 11 points.
    /// </summary>
    [Theory]
    [InlineData(20f, 2f, 11)]    // ten segments of 2 m
    [InlineData(21f, 2f, 12)]    // the last segment is 1 m
    [InlineData(5f, 0.5f, 11)]
    public void Straight_ahead_the_path_is_a_straight_line_of_the_full_length(float length, float segment, int points)
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        var h = w.Helper;
        h.Lenght = length;
        h.MinSegLength = segment;
        h.Show();
        PointWheels(car, 0f);
        h.UpdateHelper(car);
        Assert.Equal(points, h.Points.Count);
        Assert.Equal(length * h.LengthCurve.Evaluate(0f), PathLength(h), 2);
        for (int i = 1; i < h.Points.Count; i++)
        {
            Assert.Equal(h.Points[0].Position.X, h.Points[i].Position.X, 3);
            Assert.True(h.Points[i].Position.Z > h.Points[i - 1].Position.Z);
        }
        // Only the first segment is measured, because the last one may be a shorter remainder, as
        // in the 21 m row.
        Assert.Equal(segment, h.Points[1].Position.Z - h.Points[0].Position.Z, 3);
    }

    // wheel angle (degrees), steering ratio the length curve is read at
    [Theory]
    [InlineData(17.25f, 0.5f)]
    [InlineData(34.5f, 1f)]
    [InlineData(-34.5f, 1f)]
    [InlineData(50f, 1f)]
    public void Turned_wheels_shorten_the_path_by_the_length_curve_and_bend_it(float wheels, float ratio)
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        var h = w.Helper;
        h.Show();
        PointWheels(car, wheels);
        h.UpdateHelper(car);
        // The ratio ignores the sign and stops at 1: 17.25 is half of 34.5 and reads the curve at
        // 0.5, while -34.5 and 50 both read it at 1.
        Assert.Equal(h.Lenght * h.LengthCurve.Evaluate(ratio), PathLength(h), 2);
        // The second segment turns by the wheel angle relative to the first.
        Vector3 a = h.Points[1].Position - h.Points[0].Position, b = h.Points[2].Position - h.Points[1].Position;
        // The signed angle checks direction as well as size. The 50 degree row shows that the bend
        // keeps growing after the length ratio has reached its cap.
        Assert.InRange(Vec3.SignedAngle(a, b, Vec3.Up), wheels - 0.1f, wheels + 0.1f);
    }

    [Theory]
    [InlineData(Gear.R)]
    [InlineData(Gear.N)]
    [InlineData(Gear.P)]
    public void Out_of_D_the_path_starts_at_the_rear_axle_and_runs_backwards(Gear gear)
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        car.SetGear(gear);
        var h = w.Helper;
        h.Show();
        PointWheels(car, 0f);
        h.UpdateHelper(car);
        Vector3 rear = car.Transform.TransformPoint(car.PathLocalBackStartPos);
        Assert.Equal(rear.Z, h.Points[0].Position.Z, 3);
        Assert.Equal(0f, h.Points[0].Position.Y, 3); // on the ground under the axle
        // The spawned car faces +Z, so a path running backwards must end at a clearly smaller Z
        // than the axle.
        Assert.True(h.Points[^1].Position.Z < rear.Z - 5f);
    }

    // gear, wheel angle: the path bends the way the car then really goes
    [Theory]
    [InlineData(Gear.D, 30f)]
    [InlineData(Gear.D, -30f)]
    [InlineData(Gear.R, 30f)]
    [InlineData(Gear.R, -30f)]
    public void The_path_bends_the_way_the_car_then_goes(Gear gear, float wheels)
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        car.SetGear(gear);
        var h = w.Helper;
        h.Show();
        PointWheels(car, wheels);
        h.UpdateHelper(car);
        // Taken while the car still stands at its spawn point, so it is a true prediction for the
        // drive that follows.
        float predicted = h.Points[^1].Position.X - h.Points[0].Position.X;

        // From here the car is steered through the steering wheel input; its angle has the same
        // sign as the posed front wheels.
        w.Wheel.steeringWheelPressed = true;
        w.Wheel.steeringWheelAngle = wheels > 0f ? 270f : -270f;
        car.IsStarted = true;
        // The path starts at the axle the car moves from; follow that axle.
        Vector3 axle = gear == Gear.D ? car.PathLocalFrontStartPos : car.PathLocalBackStartPos;
        float x0 = car.Transform.TransformPoint(axle).X;
        w.RunSeconds(3f);
        float driven = car.Transform.TransformPoint(axle).X - x0;
        // Both shifts must be clearly off zero, or the sign comparison below could pass or fail on
        // rounding noise.
        Assert.True(MathF.Abs(predicted) > 1f && MathF.Abs(driven) > 0.5f, $"path {predicted}, car {driven}");
        Assert.Equal(MathF.Sign(driven), MathF.Sign(predicted));
    }

    [Fact]
    public void A_probe_that_only_meets_the_car_starts_at_the_axle_point()
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        var h = w.Helper;
        h.Show();
        // With the ground off, the downward probe has nothing but the car itself to hit. The start
        // must then be the axle point exactly, not a point on the car's body.
        w.Ground.SetActive(false);
        h.UpdateHelper(car);
        Vector3 front = car.Transform.TransformPoint(car.PathLocalFrontStartPos);
        Assert.Equal(front, h.Points[0].Position);
    }

    [Fact]
    public void The_path_is_shaded_along_its_length_and_scrolls_with_the_speed()
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        var h = w.Helper;
        h.Show();
        car.IsStarted = true;
        w.RunSeconds(2f);
        int n = h.Points.Count;
        Assert.True(n > 2);
        for (int i = 0; i < n; i++)
        {
            // The gradient is read from 0 at the first point to 1 at the last; with 5 points,
            // index 2 reads 0.5. Its red channel fills all three colour channels and alpha stays
            // 1.
            float g = h.AlphaGradient.Evaluate(i / (float)(n - 1)).R;
            Assert.Equal(new Color(g, g, g, 1f), h.Points[i].Color);
        }
        float before = h.LeftRender!.UvOffset.Y;
        w.Step();
        // Speed / 3.6 turns km/h into m/s, and one step lasts 1/60 s. The offset wraps at 1, so
        // 0.95 moved by 0.1 becomes 0.05.
        float moved = car.Vehicle!.Speed / 3.6f * h.UVOffsetSpeed / 60f;
        Assert.Equal((before + moved) % 1f, h.LeftRender.UvOffset.Y, 4);
        Assert.Equal(h.LeftRender.UvOffset, h.RightRender!.UvOffset);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void Only_early_levels_show_the_path(int level, bool shown)
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        w.Play.CurrentLevel = level;
        w.Play.IsHolding = true;
        w.Step(2);
        Assert.Equal(shown, w.Helper.IsShown);
        Assert.Equal(shown, w.Helper.Spline!.Count > 0);
        // Letting go must hide the path and empty the spline within a single step.
        w.Play.IsHolding = false;
        w.Step();
        Assert.False(w.Helper.IsShown);
        Assert.Equal(0, w.Helper.Spline.Count);
        _ = car;
    }

    [Fact]
    public void The_strips_sit_under_the_front_wheel_tracks_and_a_reset_clears_them()
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        var h = w.Helper;
        // Half the margin to either side puts the strips a full FrontWheelMargin apart. This is
        // read before Show, so spawning the car must be enough to set it.
        Assert.Equal(new Vector3(-car.FrontWheelMargin / 2f, h.OffsetY, 0f), h.LeftRender!.Offset);
        Assert.Equal(new Vector3(car.FrontWheelMargin / 2f, h.OffsetY, 0f), h.RightRender!.Offset);
        h.Show();
        h.UpdateHelper(car);
        w.Step();
        Assert.True(h.LeftRender.Length > 10f);
        h.Reset();
        Assert.False(h.IsShown);
        // No step lies between Reset and this check, so Reset itself has to empty the strips.
        Assert.Equal(0f, h.LeftRender.Length);
    }

    [Fact]
    public void A_zero_segment_length_is_raised_to_a_millimetre()
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        var h = w.Helper;
        h.MinSegLength = 0f;
        h.Lenght = 0.01f;
        h.Show();
        h.UpdateHelper(car);
        // The helper writes the raised value back to its own setting. 0.01 m in 0.001 m segments
        // is 10 segments or 11 points, and the range below leaves one point either way for float
        // rounding.
        Assert.Equal(0.001f, h.MinSegLength);
        Assert.InRange(h.Points.Count, 10, 12);
    }
}
