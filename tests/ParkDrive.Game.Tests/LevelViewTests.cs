using ParkDrive.Engine;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.Storage;
using GGame.Vehicle;

namespace GameTests;

public class LevelViewTests
{
    // The driving camera must open on the level, not on the inside of a solid piece of scenery placed behind
    // the spawn (that once showed a level's first seconds as one flat wall).
    [Theory]
    [MemberData(nameof(AutopilotTests.Levels), MemberType = typeof(AutopilotTests))]
    public void The_camera_is_clear_of_solid_pieces_before_and_after_the_start(int level)
    {
        using var h = new GameTestHost(w => w.Prefs.SetInt("LevelNum", level));
        h.RunUntilReady();
        h.Host.RunSeconds(1f);
        AssertClear(level, "before the start");
        h.Host.Tap(new Vector2(540, 1150));
        h.Host.RunSeconds(2f);
        Assert.True(h.Play.IsPlaying, $"level {level} did not start");
        AssertClear(level, "while driving");
    }

    // In reverse the view swings round to look over the car at where it is backing, and back behind it once the
    // car drives forward again; the car stays in the middle of the view the whole time.
    [Fact]
    public void The_driving_view_turns_to_look_where_a_reversing_car_goes()
    {
        using var h = new GameTestHost(TestLevels.Only(TestLevels.Straight));
        h.RunUntilReady();
        h.Host.Tap(new Vector2(540, 1150));
        h.Host.RunSeconds(1.5f);
        Assert.True(h.Play.IsPlaying);
        var car = h.Play.Car!;
        float Side() => Vector3.Dot(Camera.Main!.Transform.Position - car.Transform.Position, car.Transform.Forward);

        Assert.True(Side() < -5f, $"forward: the camera stands {Side():0.0} m along the car");
        car.SetGear(Gear.R);
        h.Host.RunSeconds(2.5f);
        Assert.True(Side() > 5f, $"reversing: the camera stands {Side():0.0} m along the car");
        AssertCarInMiddle();
        car.SetGear(Gear.D);
        h.Host.RunSeconds(2.5f);
        Assert.True(Side() < -5f, $"forward again: the camera stands {Side():0.0} m along the car");
        AssertCarInMiddle();

        void AssertCarInMiddle()
        {
            var v = Camera.Main!.WorldToViewportPoint(car.Transform.Position, 1080f / 1920f);
            // Between the controls at the bottom and the top bar.
            Assert.InRange(v.X, 0.35f, 0.65f);
            Assert.InRange(v.Y, 0.45f, 0.75f);
        }
    }

    static void AssertClear(int level, string when)
    {
        var cam = Camera.Main;
        Assert.NotNull(cam);
        var hits = new Collider[8];
        int n = Physics.OverlapBoxNonAlloc(cam!.Transform.Position, new Vector3(0.25f), hits, Quaternion.Identity,
            Physics.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.True(n == 0, $"level {level}: the camera {when} is inside {(n > 0 ? hits[0].GameObject.Name : "")}");
    }
}
