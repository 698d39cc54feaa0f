/*
 * Tests the in-game screen through ScreenFixture: wheel touches, heart animations, gear hints, the
 * start countdown, restart and the level label. Tests that depend on level, game state or timing
 * add a controller with AddController and set it up before calling the screen's handlers. The
 * fixture's Step and Run then move time on, so that input is read and animations and delays can
 * advance between checks.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.UI;
using GGame.Play;
using GGame.UI;
using GGame.Vehicle;

namespace GameTests;

public class GameScreenTests
{
    /// <summary>
    /// Moves the pointer to an offset from the wheel's centre and steps once, so the new position
    /// is in place before OnPress reads it.
    /// </summary>
    static bool PressAt(ScreenFixture f, Vector2 offset, out bool onWheel)
    {
        f.Host.PointerMove(UIRootBuilder.WheelCentre + offset);
        f.Step();
        return f.Screen.OnPress(out onWheel);
    }

    /// <summary>
    /// A touch holds the wheel up to and including 165 units from its centre, and counts as on the
    /// ring only beyond 45. So 45 holds without the ring, 45.01 has both, and (300, 300), about 424
    /// units out, has neither.
    /// </summary>
    [Theory]
    [InlineData(165f, 0f, true, true)]
    [InlineData(165.01f, 0f, false, false)]
    [InlineData(0f, -165f, true, true)]
    [InlineData(45f, 0f, true, false)]
    [InlineData(45.01f, 0f, true, true)]
    [InlineData(0f, 0f, true, false)]
    [InlineData(300f, 300f, false, false)]
    public void WheelTouchRadii(float dx, float dy, bool holds, bool onWheel)
    {
        using var f = new ScreenFixture();
        f.UI.ShowGameUI();
        Assert.Equal(holds, PressAt(f, new Vector2(dx, dy), out bool ring));
        Assert.Equal(onWheel, ring);
    }

    [Fact]
    public void NoTouchHoldsTheWheelWhileTheGuideForbidsMoving()
    {
        using var f = new ScreenFixture();
        f.UI.ShowGameUI();
        f.Guide.CanMove = false;
        // An offset of 100 would normally hold the wheel and be on the ring, so only CanMove can
        // refuse it.
        Assert.False(PressAt(f, new Vector2(100f, 0f), out bool ring));
        Assert.False(ring);
    }

    static (bool Enabled, float Time, bool Playing) HeartState(GameScreen s, int i)
        => (s.Hearts[i].Enabled, s.Hearts[i].GetNormalizedTime(), s.Hearts[i].IsPlaying());

    [Fact]
    public void LosingOneHeartBreaksTheThirdAndFreezesTheOthersWhole()
    {
        using var f = new ScreenFixture();
        f.UI.ShowGameUI();
        f.Step();
        // Going from 3 to 2 breaks the heart at index 2. The lower two are disabled at time 0, the
        // first, whole frame of their animation.
        f.Screen.OnHeartChanged(3, 2);
        Assert.True(f.Screen.Hearts[2].Enabled);
        Assert.True(f.Screen.Hearts[2].IsInState("HeartBroken"));
        for (int i = 0; i < 2; i++)
        {
            var (enabled, time, _) = HeartState(f.Screen, i);
            Assert.False(enabled);
            Assert.Equal(0f, time);
        }
        Assert.True(f.Screen.DamageFx.IsInState("Crash"));
        f.Run(1f);
        // The animation's time stops at 1 and does not wrap, so the heart stays broken.
        Assert.Equal(1f, f.Screen.Hearts[2].GetNormalizedTime());
        Assert.False(f.Screen.Hearts[2].Transform.Find("Full")!.GameObject.GetComponent<Image>()!.Alpha > 0.01f);
        Assert.True(f.Screen.Hearts[2].Transform.Find("Broken")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void LosingAllHeartsAtOnceAnimatesOnlyTheHighest()
    {
        using var f = new ScreenFixture();
        f.UI.ShowGameUI();
        f.Step();
        // Going from 3 to 0 plays the break only at index 2. Indexes 0 and 1 are disabled at time
        // 1, so they show the broken end at once.
        f.Screen.OnHeartChanged(3, 0);
        Assert.True(f.Screen.Hearts[2].Enabled);
        Assert.Equal(0f, f.Screen.Hearts[2].GetNormalizedTime());
        for (int i = 0; i < 2; i++)
        {
            var (enabled, time, _) = HeartState(f.Screen, i);
            Assert.False(enabled);
            Assert.Equal(1f, time);
            Assert.True(f.Screen.Hearts[i].Transform.Find("Broken")!.GameObject.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(6, true)]
    [InlineData(7, false)]
    public void GearHintIsKeptForLevelsFourToSixButNotShownOnTheCover(int level, bool wanted)
    {
        using var f = new ScreenFixture();
        var play = f.AddController();
        // Set before OnGameStart, so that the hint is decided for this level; 4 and 6 are the
        // inclusive ends of the range.
        play.CurrentLevel = level;
        f.UI.ShowGameUI();
        f.Screen.OnGameStart();
        f.Step();
        Assert.Equal(wanted, f.Screen.GearHintWanted);
        // Over the cover it would run into the tap prompt; it waits for the car to drive away from its bay.
        Assert.False(f.Screen.GearGuide.ActiveSelf);
        Assert.True(f.Screen.StartScreen.ActiveSelf);
        Assert.False(f.Screen.GameView.GameObject.ActiveSelf);
        Assert.False(f.Screen.Coundown.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Gear.R, false)]
    [InlineData(Gear.D, true)]
    public void ChoosingReverseHidesTheGearHintAnyGearHidesTheGuides(Gear gear, bool hintStays)
    {
        using var f = new ScreenFixture();
        var play = f.AddController();
        play.CurrentLevel = 4;
        f.UI.ShowGameUI();
        f.Screen.OnGameStart();
        // Switched on by hand so that hiding it can be seen; either gear must hide it, while only
        // reverse clears the wanted hint.
        f.Guide.GearGuide.SetActive(true);
        f.Screen.OnChangeGear(gear);
        Assert.Equal(hintStays, f.Screen.GearHintWanted);
        Assert.False(f.Guide.GearGuide.ActiveSelf);
    }

    [Fact]
    public void GearChoicesAreIgnoredWhileGearsAreLocked()
    {
        using var f = new ScreenFixture();
        var play = f.AddController();
        play.CurrentLevel = 4;
        f.Screen.OnGameStart();
        f.Guide.GearGuide.SetActive(true);
        // Level 4 and reverse would otherwise clear both the hint and the guide, so the lock alone
        // must keep them.
        play.CanSetGear = false;
        f.Screen.OnChangeGear(Gear.R);
        Assert.True(f.Screen.GearHintWanted);
        Assert.True(f.Guide.GearGuide.ActiveSelf);
    }

    [Fact]
    public void TapToStartThenCountdownThenTheControlsFadeIn()
    {
        using var f = new ScreenFixture();
        var play = f.AddController();
        // With 1.2 s set, the countdown is still hidden at 1.1 s and showing at 1.3 s.
        play.StartDura = 1.2f;
        f.UI.ShowGameUI();
        f.Screen.OnGameStart();
        f.Step();
        ScreenFixture.Click(f.Screen.GameObject, "StartScreen");
        Assert.False(f.Screen.StartScreen.ActiveSelf);
        f.Run(1.1f);
        Assert.False(f.Screen.Coundown.GameObject.ActiveSelf);
        f.Run(0.2f);
        Assert.True(f.Screen.Coundown.GameObject.ActiveSelf);
        Assert.True(f.Screen.Coundown.IsInState("Countdown"));
        Assert.False(f.Screen.GameView.GameObject.ActiveSelf);
        // This reaches about 4.4 s: the countdown is over and the controls are partly faded in.
        // Another 0.4 s must bring them to full alpha.
        f.Run(3.1f);
        Assert.False(f.Screen.Coundown.GameObject.ActiveSelf);
        Assert.True(f.Screen.GameView.GameObject.ActiveSelf);
        Assert.True(f.Screen.GameView.Alpha < 1f);
        f.Run(0.4f);
        Assert.Equal(1f, f.Screen.GameView.Alpha);
    }

    [Fact]
    public void RestartDuringTheResultDoesNothing()
    {
        using var f = new ScreenFixture();
        var play = f.AddController();
        // The result state must block the restart click, so there is neither a log line nor a
        // reset.
        play.GameState = GameState.Result;
        using var log = new LogCapture();
        f.Screen.OnClickReset();
        Assert.False(log.Contains("reset game"));
        Assert.Equal(0, play.ResetCount);
    }

    [Fact]
    public void LevelTextReadsLevelAndTheNumber()
    {
        using var f = new ScreenFixture();
        // Only the first argument, 12, shows up in the label checked here.
        f.UI.ResetGameScreen(12, 0.5f, 30);
        Assert.Equal("LEVEL 12", f.Screen.LevelText.Content);
    }
}
