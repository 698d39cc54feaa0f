using GGame;
using ParkDrive.Engine;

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
