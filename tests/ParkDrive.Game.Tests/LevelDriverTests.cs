using ParkDrive.Engine;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using GGame.Play;
using GGame.UI;

namespace GameTests;

/// <summary>Plays a level as a player who taps start and then leaves the controls alone.</summary>
public static class HandsOffRun
{
    public readonly record struct Result(bool Won, int Hearts, float Seconds, Vector3 CarAt);

    public static Result Run(int level, float maxSeconds = 90f)
    {
        using var h = new GameTestHost(w => w.Prefs.SetInt("LevelNum", level));
        h.RunUntilReady();
        var start = UIManager.Instance!.GameScreen.StartScreen;
        Finger.Tap(h.Host, start);
        h.Host.RunUntil(() => h.Play.GameState == GameState.Result, maxSeconds);
        var car = h.Play.Car;
        return new Result(h.Play.GameState == GameState.Result && h.Play.Heart > 0, h.Play.Heart, h.Host.Elapsed,
            car ? car!.Transform.Position : default);
    }
}

public class LevelDriverTests
{
    // The car creeps on its own in D; a level the creep wins by itself asks nothing of the player.
    [Theory]
    [MemberData(nameof(AutopilotTests.Levels), MemberType = typeof(AutopilotTests))]
    public void No_level_is_won_by_only_tapping_start(int level)
    {
        var r = HandsOffRun.Run(level);
        Assert.False(r.Won, $"level {level} won itself in {r.Seconds:0.0} s with {r.Hearts} hearts");
    }
}
