/*
 * Checks the timing and ad rules of the result pop-ups, skip button, in-game restart and progress
 * line in a headless world. Each test builds its own ScreenFixture, sets the controller's state
 * and the fake ads' readiness by hand, then advances simulated time with Step or Run and reads the
 * widgets back. Ad requests stay queued in the fake until Resolve answers the oldest one, so a
 * test can look at the state between a request and its outcome. Durations are chosen just short of
 * or just past a limit, so changing a delay in the screens means changing the numbers here.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.UI;
using GGame.Advertising;
using GGame.Play;
using GGame.UI;

namespace GameTests;

public class ResultScreenTests
{
    /// <summary>
    /// Readiness is set before the pop-up opens, so the tests see how it opens with or without a
    /// video. The single step lets the pop-up come up before its instance is read, and uses up a
    /// little of the countdown.
    /// </summary>
    static FailScreen OpenFail(ScreenFixture f, bool reviveReady)
    {
        if (reviveReady) f.Ads.Ready.Add(AdPlacement.Revive);
        f.UI.ShowGameUI();
        f.UI.ShowFailUI();
        f.Step();
        return FailScreen.Instance!;
    }

    /// <summary>
    /// The two runs bracket the two-second delay: 1.9 s is still too early, and 1.9 + 0.15 = 2.05 s
    /// is past it. Without a video there is nothing to wait for, so the button is there from the
    /// start and must stay.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void NoThanksShowsAtOnceWithoutAVideoElseAfterTwoSeconds(bool ready, bool shownAtOnce)
    {
        using var f = new ScreenFixture();
        var fail = OpenFail(f, ready);
        Assert.Equal(ready, fail.VideoButton.IsEnable);
        Assert.Equal(!ready, fail.VideoButton.Loading!.ActiveSelf);
        // The loading line stands in for the caption (in the copy made from the template, not the template's).
        Assert.NotEmpty(fail.VideoButton.Face);
        Assert.All(fail.VideoButton.Face, g => Assert.True(g.ActiveSelf == ready && g.Transform.IsChildOf(fail.VideoButton.Transform)));
        Assert.Equal(shownAtOnce, fail.BtnNoThank.ActiveSelf);
        f.Run(1.9f);
        Assert.Equal(shownAtOnce, fail.BtnNoThank.ActiveSelf);
        f.Run(0.15f);
        Assert.True(fail.BtnNoThank.ActiveSelf);
    }

    /// <summary>
    /// The digit is the remaining time rounded up: at 1.05 s, 3.95 s remain and it reads 4. The
    /// ring is not stepped but falls evenly, to 1 - 1.05 / 5 = 0.79 at that moment. The 0.03
    /// tolerance equals 0.15 s of the five, which absorbs frame steps.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "5")]
    [InlineData(1.05f, "4")]
    [InlineData(2.05f, "3")]
    [InlineData(4.05f, "1")]
    public void CountdownDigitAndRingFollowTheSeconds(float at, string digit)
    {
        using var f = new ScreenFixture();
        var fail = OpenFail(f, true);
        f.Run(at);
        Assert.Equal(digit, fail.CountdownText.Content);
        float expected = 1f - at / 5f;
        Assert.InRange(fail.CountdownProgress.FillAmount, expected - 0.03f, expected + 0.03f);
    }

    /// <summary>
    /// The score going from 7 to 0 is the sign of a restart, and it must happen in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void TimingOutRestartsWithAnInterstitialWhenPacingAllows(bool allowed, int interstitials)
    {
        using var f = new ScreenFixture();
        f.Ads.InterstitialAllowed = allowed;
        var play = f.AddController();
        play.Score = 7;
        var fail = OpenFail(f, true);
        f.Run(5.1f);
        Assert.Equal("0", fail.CountdownText.Content);
        Assert.Equal(interstitials, f.Ads.InterstitialRequests);
        Assert.Equal(0, play.Score);
        // The score was already checked as reset while the request was still open. Only a request
        // that was made can be resolved, since the fake's queue would throw when empty.
        if (allowed)
        {
            f.Ads.Resolve(true, false);
            Assert.Equal(new[] { play.CurrentLevel }, f.Ads.PlayedInterstitialLevels);
        }
    }

    /// <summary>
    /// The choice falls 0.1 s before the end, and the next second would carry a running countdown
    /// past zero. The digit staying at 1 shows that the clock froze. The video request is left
    /// unanswered, so nothing but the timer could cause a restart.
    /// </summary>
    [Fact]
    public void ChoosingBeforeTheEndStopsTheTimedRestart()
    {
        using var f = new ScreenFixture();
        f.Ads.InterstitialAllowed = true;
        var fail = OpenFail(f, true);
        f.Run(4.9f);
        fail.OnClickVideoRevive();
        Assert.Equal(new[] { AdPlacement.Revive }, f.Ads.RewardedRequests);
        Assert.False(fail.IsCounting);
        f.Run(1f);
        Assert.Equal(0, f.Ads.InterstitialRequests);
        Assert.Equal("1", fail.CountdownText.Content);
    }

    /// <summary>
    /// Six seconds outlast the five-second countdown, so a count still at 1 shows that the timer
    /// does not ask a second time after the player has declined.
    /// </summary>
    [Fact]
    public void NoThanksRestartsAndAsksForAnInterstitialFirst()
    {
        using var f = new ScreenFixture();
        f.Ads.InterstitialAllowed = true;
        f.AddController();
        var fail = OpenFail(f, false);
        fail.OnClickNoThanks();
        Assert.Equal(1, f.Ads.InterstitialRequests);
        f.Run(6f);
        Assert.Equal(1, f.Ads.InterstitialRequests);
    }

    [Fact]
    public void WithoutReviveThePopupOnlyShowsItsFace()
    {
        using var f = new ScreenFixture();
        FailScreen fail;
        // The pop-up is copied from the template by hand so that CanRevive can be cleared within
        // the build scope, before the first step runs the screen.
        using (f.World.BeginBuild())
        {
            var copy = EngineObject.Instantiate(f.UI.FailureScreenTemplate, f.UI.Popup);
            fail = copy.GetComponent<FailScreen>()!;
            fail.CanRevive = false;
        }
        f.Step();
        Assert.Contains(fail.Emoji!.Sprite, fail.EmojiSprites);
        Assert.False(fail.IsCounting);
        f.Run(6f);
        Assert.Equal(0, f.Ads.InterstitialRequests);
    }

    /// <summary>
    /// Three conditions must hold together: level 3 or higher, a ready video and the Gaming state.
    /// Each row expecting a hidden button breaks just one of them.
    /// </summary>
    [Theory]
    [InlineData(2, true, GameState.Gaming, false)]
    [InlineData(3, true, GameState.Gaming, true)]
    [InlineData(3, false, GameState.Gaming, false)]
    [InlineData(3, true, GameState.Hall, false)]
    [InlineData(5, true, GameState.Result, false)]
    public void SkipButtonShowsFromLevelThreeWhileAVideoIsReady(int level, bool ready, GameState state, bool shown)
    {
        using var f = new ScreenFixture();
        var play = f.AddController();
        play.CurrentLevel = level;
        play.GameState = state;
        f.UI.ShowGameUI();
        f.Screen.OnGameStart();
        // The video becomes ready only after the game has started, so the button has to notice the
        // change during the run that follows.
        if (ready) f.Ads.Ready.Add(AdPlacement.SkipReward);
        var skip = f.Screen.GetComponent<SkipButton>()!;
        f.Run(0.55f);
        Assert.Equal(shown, skip.Button.ActiveSelf);
    }

    /// <summary>
    /// The failed video leaves the level unskipped, yet the button is still hidden 1.9 s later. It
    /// is back by 1.9 + 0.7 = 2.6 s, which leaves room beyond the two seconds for readiness to be
    /// looked at again.
    /// </summary>
    [Fact]
    public void PressedSkipStaysHiddenForTwoSecondsEvenWhenTheVideoFails()
    {
        using var f = new ScreenFixture();
        var play = f.AddController();
        play.CurrentLevel = 3;
        play.GameState = GameState.Gaming;
        f.UI.ShowGameUI();
        f.Ads.Ready.Add(AdPlacement.SkipReward);
        var skip = f.Screen.GetComponent<SkipButton>()!;
        f.Run(0.6f);
        Assert.True(skip.Button.ActiveSelf);
        skip.OnClickSkip();
        f.Ads.Resolve(false, false);
        Assert.False(play.IsSkipping);
        f.Run(1.9f);
        Assert.False(skip.Button.ActiveSelf);
        f.Run(0.7f);
        Assert.True(skip.Button.ActiveSelf);
    }

    [Fact]
    public void AWatchedSkipVideoWinsTheLevelAndMarksIt()
    {
        using var f = new ScreenFixture();
        var play = f.AddController();
        play.CurrentLevel = 4;
        play.GameState = GameState.Gaming;
        var skip = f.Screen.GetComponent<SkipButton>()!;
        skip.OnClickSkip();
        f.Ads.Resolve(true, true);
        Assert.True(play.IsSkipping);
        Assert.Equal(4, f.Ads.LastRewardVideoLevel);
    }

    /// <summary>
    /// The video arrives while the pop-up is already open, so the button must switch from loading
    /// to pressable without being reopened.
    /// </summary>
    [Fact]
    public void VideoButtonFollowsReadinessAndShowsItsNumber()
    {
        using var f = new ScreenFixture();
        var fail = OpenFail(f, false);
        var video = fail.VideoButton;
        Assert.False(video.Button.Interactable);
        f.Ads.Ready.Add(AdPlacement.Revive);
        f.Run(0.6f);
        Assert.True(video.IsEnable);
        Assert.True(video.Button.Interactable);
        Assert.True(video.Shine!.ActiveSelf);
        Assert.False(video.Loading!.ActiveSelf);
        var num = new GameObject("Num", video.Transform).AddComponent<Text>();
        video.NumText = num;
        video.SetNum(20);
        Assert.Equal("+20", num.Content);
    }

    /// <summary>
    /// Pacing allows an ad in both rows, so the level alone decides. The reset is counted before
    /// the ad is answered, and the level is passed to the ad records once it succeeds.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void InGameRestartAsksForAnInterstitialFromLevelFour(int level, bool asks)
    {
        using var f = new ScreenFixture();
        f.Ads.InterstitialAllowed = true;
        var play = f.AddController();
        play.CurrentLevel = level;
        play.GameState = GameState.Gaming;
        f.Screen.OnClickReset();
        Assert.Equal(asks ? 1 : 0, f.Ads.InterstitialRequests);
        Assert.Equal(1, play.ResetCount);
        if (asks) { f.Ads.Resolve(true, false); Assert.Equal(new[] { level }, f.Ads.PlayedInterstitialLevels); }
    }

    [Fact]
    public void SuccessPopupShowsTheLevel()
    {
        using var f = new ScreenFixture();
        var play = f.AddController();
        play.CurrentLevel = 9;
        // Asking twice must still leave one pop-up in the layer, not two stacked ones.
        f.UI.ShowSuccScreen();
        f.UI.ShowSuccScreen();
        f.Step();
        Assert.Equal(1, f.UI.Popup.ChildCount);
        Assert.Equal("LEVEL 9", SuccScreen.Instance!.LevelText.Content);
    }

    /// <summary>
    /// 0.99999994 is the largest float below 1. Rounding would print 100% for a level that was not
    /// cleared, whereas truncating keeps it at 99%.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, "50% completed")]
    [InlineData(0.99999994f, false, "99% completed")]
    [InlineData(1f, true, "Level 9 cleared!")]
    public void ProgressResultLineTruncatesThePercentage(float progress, bool succ, string line)
    {
        using var f = new ScreenFixture();
        var play = f.AddController();
        play.CurrentLevel = 9;
        play.Progress = progress;
        ProgressUI ui;
        using (f.World.BeginBuild())
        {
            var go = new GameObject("Progress", f.UI.Transform);
            ui = go.AddComponent<ProgressUI>();
            Text T(string n) => new GameObject(n, go.Transform).AddComponent<Text>();
            ui.CurrLevelNum1 = T("c1"); ui.CurrLevelNum2 = T("c2"); ui.NextLevelNum1 = T("n1"); ui.NextLevelNum2 = T("n2");
            ui.CompletedText = T("done"); ui.CleardText = T("clear");
            ui.ProgressBar = new GameObject("Bar", go.Transform).AddComponent<Image>();
            ui.ProgressBarRange = new Vector2(0.1f, 0.9f);
        }
        ui.RefreshResultUI(succ);
        Assert.Equal(line, succ ? ui.CleardText.Content : ui.CompletedText.Content);
        Assert.Equal(succ, ui.CleardText.GameObject.ActiveSelf);
        Assert.Equal("9", ui.CurrLevelNum2.Content);
        Assert.Equal("10", ui.NextLevelNum1.Content);
        // Progress is mapped into the bar's own range: 0.5 gives 0.1 + 0.8 * 0.5 = 0.5, and a full
        // level stops at 0.9.
        Assert.Equal(0.1f + 0.8f * Math.Clamp(progress, 0f, 1f), ui.ProgressBar.FillAmount, 4);
    }
}
