/*
 * Exercises the tutorial guide: its timed waits, its wheel and stop hints, and the step-by-step
 * lesson of the first level. The wait tests run WaitFor in a coroutine on a small probe behaviour.
 * The lesson tests call Attempt for a playing attempt with a disabled car controller, then act as
 * the player by writing the wheel input, the hold flag, the gear and the car's rotation between
 * timed runs. The lesson is a sequence, so each assertion depends on the order and length of the
 * runs before it.
 */
using System.Collections;
using ParkDrive.Engine;
using ParkDrive.Engine.Storage;
using GGame.Play;
using GGame.UI;
using GGame.Vehicle;

namespace GameTests;

public class GuideTests
{
    /// <summary>
    /// Runs the guide's WaitFor as a coroutine and notes when it finishes. EndedAt stays at -1
    /// until then, so its sign tells whether the wait is over.
    /// </summary>
    sealed class WaitProbe : Behaviour
    {
        public bool Holds;
        public float EndedAt = -1f;
        public void Run(GuideScreen guide, float dura) => StartCoroutine(Co(guide, dura));
        IEnumerator Co(GuideScreen guide, float dura)
        {
            // The condition is passed as a lambda, so a test can change Holds in the middle of a
            // wait.
            yield return guide.WaitFor(() => Holds, dura);
            EndedAt = Time.CurrentTime;
        }
    }

    [Fact]
    public void WaitForCountsHeldTimeAcrossInterruptions()
    {
        using var f = new ScreenFixture();
        var probe = new GameObject("Probe").AddComponent<WaitProbe>();
        probe.Run(f.Guide, 3f);
        probe.Holds = true;
        f.Run(2f);
        probe.Holds = false;
        // Five seconds not held is longer than the whole wait, so a timer that counted plain
        // elapsed time would have ended here.
        f.Run(5f);
        Assert.True(probe.EndedAt < 0f);
        probe.Holds = true;
        // Now 2.9 s held in total, just short. A timer that restarted on the interruption would
        // still be waiting after the next 0.2 s, so the last check rules that out too.
        f.Run(0.9f);
        Assert.True(probe.EndedAt < 0f);
        f.Run(0.2f);
        Assert.True(probe.EndedAt > 0f, "2 s + 1.1 s held is more than 3 s");
    }

    [Fact]
    public void NegativeDurationEndsOnTheFirstTrueFrame()
    {
        using var f = new ScreenFixture();
        var probe = new GameObject("Probe").AddComponent<WaitProbe>();
        probe.Run(f.Guide, -1f);
        // While the condition is false, a negative duration does not end the wait by itself.
        f.Run(1f);
        Assert.True(probe.EndedAt < 0f);
        probe.Holds = true;
        f.Step(2);
        Assert.True(probe.EndedAt > 0f);
    }

    [Fact]
    public void WheelHintHidesOnlyForItsOwnTypeAndFirstPlayHintsGoOnce()
    {
        using var f = new ScreenFixture();
        var g = f.Guide;
        // Level 2 shows the start hint without running the lesson, which would otherwise drive the
        // wheel hint itself.
        g.OnLevelStarted(2);
        Assert.True(g.GuideWheel.GameObject.ActiveSelf);
        Assert.True(g.FirstGuides[0].ActiveSelf);
        // The hint on show is of type Start, so a request to hide Turn must leave it alone.
        g.HideWheelGuide(GuideType.Turn);
        Assert.True(g.GuideWheel.GameObject.ActiveSelf);
        g.HideWheelGuide(GuideType.Start);
        Assert.False(g.GuideWheel.GameObject.ActiveSelf);
        // Hiding the start hint also uses up the first-play flag, both in memory and in the saved
        // preferences.
        Assert.False(g.FirstGuide.Value);
        Assert.Equal(0, Prefs.GetInt("FirstGuide"));
        Assert.False(g.FirstGuides[0].ActiveSelf);

        // Switched back on by hand to show that a second hide, with the flag already used up,
        // takes away the wheel hint but no longer touches the first-play hints.
        g.FirstGuides[0].SetActive(true);
        g.ShowStartGuide();
        g.HideWheelGuide(GuideType.Start);
        Assert.False(g.GuideWheel.GameObject.ActiveSelf);
        Assert.True(g.FirstGuides[0].ActiveSelf);
    }

    [Fact]
    public void LiftingTheFingerWithoutAStopHintChangesNothing()
    {
        using var f = new ScreenFixture();
        var g = f.Guide;
        // The other two are set as if the guide had stopped the car, so HasStopGuide alone decides
        // whether OnRelease clears them.
        g.HasStopGuide = false;
        g.StopCarByGuide = true;
        g.StopGuide!.SetActive(true);
        g.OnRelease();
        Assert.True(g.StopCarByGuide);
        Assert.True(g.StopGuide.ActiveSelf);
        g.HasStopGuide = true;
        g.OnRelease();
        Assert.False(g.StopCarByGuide);
        Assert.False(g.StopGuide.ActiveSelf);
    }

    /// <summary>
    /// Sets up what the lesson reads: a game state of Gaming, the level number, and a car in D.
    /// Callers start the guide themselves with OnLevelStarted.
    /// </summary>
    static (GamePlay Play, CarController Car) Attempt(ScreenFixture f, int level = 1)
    {
        var play = f.AddController();
        play.GameState = GameState.Gaming;
        play.CurrentLevel = level;
        CarController car;
        using (f.World.BeginBuild())
        {
            car = new GameObject("Car").AddComponent<CarController>();
            // With the controller off, the car's rotation and gear stay as the test writes them.
            car.Enabled = false;
        }
        car.Gear = Gear.D;
        play.Car = car;
        f.UI.ShowGameUI();
        // The tests write the wheel's output themselves; the control would otherwise recompute it every frame.
        f.Screen.UISteeringWheel.Enabled = false;
        return (play, car);
    }

    [Fact]
    public void FirstLevelGuideWalksThroughItsSteps()
    {
        using var f = new ScreenFixture();
        var (play, car) = Attempt(f);
        var g = f.Guide;
        var wheel = f.Screen.UISteeringWheel;
        g.OnLevelStarted(1);
        Assert.True(g.IsFirstLevelGuideRunning);
        Assert.False(play.CanTurn);
        f.Step(2);
        Assert.True(g.HoldCar, "the car waits for the first hold");

        play.IsHolding = true;
        f.Step(2);
        Assert.False(g.HoldCar, "holding the wheel drives");
        // Enough holding to finish the first step. The first-play flag is used up here already,
        // although the lesson itself goes on.
        f.Run(3.2f);
        Assert.True(g.Guide1Tick.GameObject.ActiveSelf);
        Assert.False(g.FirstGuide.Value);
        // IsHolding is still true, so it is the pause between steps that stops the car, not a
        // missing hold.
        Assert.True(g.HoldCar, "between steps the car stands");
        f.Run(0.6f);
        Assert.True(play.CanTurn);
        // Only the direction being taught is open: left is locked during the right turn, and the
        // locks swap for the left turn.
        Assert.True(play.CannotTurnLeft);
        Assert.False(play.CannotTurRight);
        Assert.True(g.GuideWheel.IsInState("TurnRight"));

        // A turn lasts until the car points where the lesson wants it, however long that takes.
        wheel.input = 0.3f;
        f.Run(4f);
        Assert.True(g.GuideWheel.IsInState("TurnRight"));
        Assert.False(g.HoldCar);
        Assert.True(g.GuideTurnRadius > 0f);
        // Half a degree past TurnAngle ends the right turn; the 4 s of steering before it did not,
        // because the car had not turned.
        car.Transform.Rotation = Quat.Euler(0f, g.TurnAngle + 0.5f, 0f);
        f.Step(2);
        wheel.input = 0f;
        Assert.True(g.Guide1Tick.GameObject.ActiveSelf);
        f.Run(0.6f);
        Assert.True(play.CannotTurRight);
        Assert.False(play.CannotTurnLeft);
        Assert.True(g.GuideWheel.IsInState("TurnLeft"));

        wheel.input = -0.3f;
        f.Run(1f);
        // The left turn ends once the car is nearly straight again; 0.2 degrees off is close
        // enough.
        car.Transform.Rotation = Quat.Euler(0f, 0.2f, 0f);
        f.Step(2);
        wheel.input = 0f;
        f.Run(0.6f);
        Assert.Equal(0f, g.GuideTurnRadius);
        Assert.False(play.CanTurn);
        // Steering and moving are both locked at the gear step, so changing gear is what carries
        // the lesson on.
        Assert.False(g.CanMove);
        Assert.True(g.GearGuide.ActiveSelf);
        Assert.True(g.GearGuideMask.ActiveSelf);
        // The hint asks for R: neutral does not do.
        car.Gear = Gear.N;
        f.Run(2f);
        Assert.False(g.CanMove);

        car.Gear = Gear.R;
        f.Step(2);
        Assert.True(g.CanMove);
        // Once R is in, the gear is locked, so the player cannot leave reverse during the last
        // step.
        Assert.False(play.CanSetGear);
        Assert.False(g.GearGuide.ActiveSelf);
        Assert.False(g.GearGuideMask.ActiveSelf);
        f.Run(0.6f);
        Assert.True(g.GuideWheel.IsInState("Reverse"));
        // Reversing has its own wheel animation but shares the Start type, so hiding the Start
        // hint applies to it as well.
        Assert.Equal(GuideType.Start, g.CurrentGuideType);

        // The bay ends the level; a lesson that runs out without it hands every control back.
        play.IsHolding = true;
        f.Run(3.2f);
        play.IsHolding = false;
        f.Run(0.7f);
        Assert.False(g.IsFirstLevelGuideRunning);
        Assert.False(g.HoldCar);
        Assert.True(play.CanSetGear);
        Assert.True(play.CanTurn);
        Assert.Equal(GameState.Gaming, play.GameState);
    }

    [Theory]
    [InlineData(GameState.Result)]
    [InlineData(GameState.Hall)]
    public void GuideStopsWithTheAttemptAndGivesTheWheelBack(GameState end)
    {
        using var f = new ScreenFixture();
        var (play, car) = Attempt(f);
        var g = f.Guide;
        // Hurries through the hold and both turns to reach the gear step, where the car is locked.
        g.OnLevelStarted(1);
        play.IsHolding = true;
        f.Run(3.2f);
        play.IsHolding = false;
        var wheel = f.Screen.UISteeringWheel;
        f.Run(0.6f);
        wheel.input = 0.3f;
        // 40 degrees is far enough to finish the right turn, and the identity rotation below
        // finishes the left one.
        car.Transform.Rotation = Quat.Euler(0f, 40f, 0f);
        f.Run(1f);
        wheel.input = -0.3f;
        f.Run(0.6f);
        car.Transform.Rotation = Quaternion.Identity;
        f.Run(1f);
        // Confirms that the lock is on; without it, finding CanMove true after the end would show
        // nothing.
        Assert.False(g.CanMove);
        play.GameState = end;
        // A single frame in the new state must be enough to stop the lesson and undo its locks.
        f.Step();
        Assert.False(g.IsFirstLevelGuideRunning);
        Assert.True(g.CanMove);
        Assert.False(g.HoldCar);
        Assert.False(g.GearGuideMask.ActiveSelf);
    }

    [Fact]
    public void ALevelResetStopsTheGuide()
    {
        using var f = new ScreenFixture();
        var (play, _) = Attempt(f);
        f.Guide.OnLevelStarted(1);
        // The game state stays Gaming, so it is the reset alone that ends the lesson, at once and
        // without a frame in between.
        f.Screen.OnGameStart();
        Assert.False(f.Guide.IsFirstLevelGuideRunning);
        // No step was completed, so the first-play flag is still set and the lesson can start
        // again.
        f.Guide.OnLevelStarted(1);
        Assert.True(f.Guide.IsFirstLevelGuideRunning);
    }

    /// <summary>
    /// The lesson needs both level 1 and an unused first-play flag. The first two rows each take
    /// one of them away, and the third has both.
    /// </summary>
    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]
    [InlineData(1, true, true)]
    public void TheGuideRunsOnlyOnLevelOneForANewPlayer(int level, bool firstGuide, bool runs)
    {
        using var f = new ScreenFixture();
        Attempt(f, level);
        f.Guide.FirstGuide.Value = firstGuide;
        f.Guide.OnLevelStarted(level);
        Assert.Equal(runs, f.Guide.IsFirstLevelGuideRunning);
        // The wheel hint appears in all three cases, whether or not the lesson runs.
        Assert.True(f.Guide.GuideWheel.GameObject.ActiveSelf);
    }
}
