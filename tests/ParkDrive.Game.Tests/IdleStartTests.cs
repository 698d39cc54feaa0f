using GGame;
using GGame.Play;
using ParkDrive.Engine;

namespace GameTests;

/// <summary>A player who taps start and then does nothing: the car creeps in D, and no level of the table may be won that way.</summary>
public class IdleStartTests
{
    [Theory]
    [MemberData(nameof(AutopilotTests.Levels), MemberType = typeof(AutopilotTests))]
    public void No_level_is_won_by_tapping_start_and_letting_the_car_creep(int level)
    {
        using var t = new GameTestHost(w => { w.Prefs.SetInt("LevelNum", level); w.Prefs.SetInt("FirstGuide", 0); });
        t.RunUntilReady();
        var gp = t.Play;
        t.Host.Tap(new Vector2(540f, 1150f));
        Assert.True(t.Host.RunUntil(() => gp.Car is { IsStarted: true }, 8f), $"level {level}: the start cover did not take the tap");

        // Until the level is decided, or the car has stood still for 3 s (against a wall, a stopper, a closed gate:
        // with no input it does not move off again), or 90 s have gone by.
        var car = gp.Car!;
        Vector3 last = car.Transform.Position;
        float stillSince = t.World.Time.UnscaledTime;
        t.Host.RunUntil(() =>
        {
            if (gp.GameState == GameState.Result || gp.Car is null) return true;
            var p = car.Transform.Position;
            float now = t.World.Time.UnscaledTime;
            if (Vector3.Distance(p, last) > 0.02f) { last = p; stillSince = now; }
            return now - stillSince > 3f;
        }, 90f);
        bool won = gp.GameState == GameState.Result && gp.Heart > 0;
        Assert.False(won, $"level {level} was won by a car left to creep from its start");
    }
}
