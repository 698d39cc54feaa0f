using GGame;
using ParkDrive.Engine;

namespace GameTests;

/// <summary>
/// The screens inside the real booted game: start cover, countdown, results, coin reward and the next level.
/// The car is driven by calling the controller where the finished car and its autopilot are not in yet.
/// </summary>
public sealed class ScreenFlowTests : IDisposable
{
    readonly GameTestHost m_t;
    readonly FakeAds m_ads = new() { Auto = (true, true) };

    public ScreenFlowTests()
    {
        m_t = new GameTestHost();
        AdCalls.Override = m_ads;
    }

    public void Dispose()
    {
        AdCalls.Override = null;
        m_t.Dispose();
    }

    GamePlay Play => m_t.Play;
    UIManager UI => UIManager.Instance!;
    GameHost Host => m_t.Host;

    void Ready()
    {
        m_t.RunUntilReady();
        // The boot splash lies over everything until the boot object goes.
        Assert.True(Host.RunUntil(() => GameObject.Find("Launch") is null, 3f));
    }

    void StartLevel()
    {
        Ready();
        Assert.True(UI.GameScreen.StartScreen.ActiveSelf);
        Host.Tap(new Vector2(540f, 1100f));
        Assert.False(UI.GameScreen.StartScreen.ActiveSelf);
        Assert.True(Host.RunUntil(() => UI.GameScreen.GameView.GameObject.ActiveSelf, 6f), "the countdown never ended");
        Host.RunSeconds(0.4f);
        Assert.Equal(1f, UI.GameScreen.GameView.Alpha);
    }

    CoinReward WinAndOpenReward(bool win = true)
    {
        if (win) Play.GameSuccess();
        CoinReward? reward = null;
        Assert.True(Host.RunUntil(() =>
        {
            var scene = SceneManager.GetSceneByName(CoinRewardScene.SceneName);
            reward = scene is { IsLoaded: true, RootCount: > 0 } ? scene.RootObjects[0].GetComponentInChildren<CoinReward>() : null;
            return reward is not null;
        }, 5f), "no coin reward after the win");
        Assert.False(UI.GameObject.ActiveSelf);
        Host.Step(2);
        return reward!;
    }

    void RunUntilLevel(int level)
        => Assert.True(Host.RunUntil(() => Play.CurrentLevel == level && Play.IsStageReady && UI.GameObject.ActiveSelf, 10f), "level " + level + " never started");

    [Fact]
    public void WinTakeTripledCoinsThenLoseReviveWinAndDecline()
    {
        Game.User.Coins.Value = 0;
        StartLevel();
        Assert.Equal(1, Play.CurrentLevel);
        Assert.Equal("LEVEL 1", UI.GameScreen.LevelText.Content);
        if (Play.Car) Assert.True(Play.Car!.IsStarted);

        var reward = WinAndOpenReward();
        Assert.Equal("Level 1", reward.LevelText.Content);
        reward.OnClickGet();
        RunUntilLevel(2);
        Assert.Equal(3 * 300, Game.User.Coins.Value);
        Assert.True(UI.GameScreen.StartScreen.ActiveSelf);
        Assert.Equal("LEVEL 2", UI.GameScreen.LevelText.Content);

        StartLevel();
        for (int i = 0; i < 3; i++) { Play.Heart -= 1; Host.RunSeconds(0.2f); }
        Assert.Equal(GameState.Result, Play.GameState);
        Assert.True(Host.RunUntil(() => FailScreen.Instance is not null, 3f), "no failure pop-up");
        Assert.False(UI.GameScreen.GameObject.ActiveSelf);
        Host.RunSeconds(0.5f);
        FailScreen.Instance!.OnClickVideoRevive();
        Host.Step(2);
        Assert.Equal(GameState.Gaming, Play.GameState);
        Assert.Equal(3, Play.Heart);
        Assert.Null(FailScreen.Instance);
        Assert.True(UI.GameScreen.GameObject.ActiveSelf);

        m_ads.Auto = null;
        reward = WinAndOpenReward();
        reward.OnClickNoThank();
        RunUntilLevel(3);
        Assert.Equal(900 + 300, Game.User.Coins.Value);
        Assert.Equal(3, Game.User.LevelNum);
        Assert.Equal(0, m_ads.Pending);
    }

    [Fact]
    public void TheGameStartsWithTheAuthoredCataloguesAndTheirControlStyle()
    {
        Ready();
        Assert.True(Play.ShopCars.Count >= 4);
        Assert.True(Play.ShopControls.Count >= 3);
        Assert.Equal(Play.ShopControls.GetCurrentData()!.SteerWheel, UI.GameScreen.SteerWheelImg.Sprite);
        Assert.True(Prefs.HasKey("ShopCars"));
    }

    [Fact]
    public void AutopilotWinsTakesTripledCoinsThenLosesRevivesWinsAndDeclines()
    {
        m_t.Dispose();
        using var t = new GameTestHost(w =>
        {
            // The guided first level has its own test; here the autopilot drives it as a returning player.
            w.Prefs.SetInt("FirstGuide", 0);
        });
        var pilot = Autopilot.Install(t.World);
        pilot.AutoAdvance = false;
        pilot.DirectControls = true;
        var host = t.Host;
        Game.User.Coins.Value = 0;

        var reward = WaitForRewardIn(host);
        int picked1 = GamePlay.Instance!.CoinCollected;
        Assert.Equal("+" + (300 + 3 * picked1), reward.CoinText.Content);
        reward.OnClickGet();
        Assert.True(host.RunUntil(() => GamePlay.Instance!.CurrentLevel == 2 && GamePlay.Instance.IsStageReady, 10f));
        Assert.Equal(3 * (300 + 3 * picked1), Game.User.Coins.Value);
        Assert.Equal(2, Game.User.LevelNum);

        // Three hits cost the three hearts.
        Assert.True(host.RunUntil(() => GamePlay.Instance!.Car is { IsStarted: true }, 10f));
        host.RunSeconds(0.5f);
        for (int i = 0; i < 3; i++) { GamePlay.Instance!.Heart -= 1; host.RunSeconds(0.3f); }
        Assert.True(host.RunUntil(() => FailScreen.Instance is not null, 3f), "no failure pop-up");
        host.RunSeconds(0.5f);
        FailScreen.Instance!.OnClickVideoRevive();
        host.Step(2);
        Assert.Equal(GameState.Gaming, GamePlay.Instance!.GameState);
        Assert.Equal(3, GamePlay.Instance.Heart);

        m_ads.Auto = null;
        reward = WaitForRewardIn(host);
        int picked2 = GamePlay.Instance.CoinCollected;
        reward.OnClickNoThank();
        Assert.True(host.RunUntil(() => GamePlay.Instance!.CurrentLevel == 3 && GamePlay.Instance.IsStageReady, 10f));
        Assert.Equal(3 * (300 + 3 * picked1) + 300 + 3 * picked2, Game.User.Coins.Value);
        Assert.Equal(3, Game.User.LevelNum);
    }

    static CoinReward WaitForRewardIn(GameHost host)
    {
        CoinReward? reward = null;
        Assert.True(host.RunUntil(() =>
        {
            var scene = SceneManager.GetSceneByName(CoinRewardScene.SceneName);
            reward = scene is { IsLoaded: true, RootCount: > 0 } ? scene.RootObjects[0].GetComponentInChildren<CoinReward>() : null;
            return reward is not null;
        }, 150f), $"level {GamePlay.Instance?.CurrentLevel} was not won by the autopilot (hearts {GamePlay.Instance?.Heart})");
        host.Step(2);
        return reward!;
    }

    [Fact]
    public void BackToHomeShowsTheLevelGridAndPlayStartsTheLevel()
    {
        Ready();
        ScreenFixture.Click(UI.GameScreen.GameObject, "BtnBack");
        Host.Step();
        Assert.Equal(GameState.Hall, Play.GameState);
        Assert.True(UI.MainScreen.GameObject.ActiveSelf);
        Assert.False(UI.GameScreen.GameObject.ActiveSelf);
        Assert.True(UI.MainScreen.LevelItems[0].NewStatus.ActiveSelf);
        ScreenFixture.Click(UI.MainScreen.GameObject, "BtnPlay");
        RunUntilLevel(1);
        Assert.Equal(GameState.Gaming, Play.GameState);
        Assert.True(UI.GameScreen.GameObject.ActiveSelf);
        Assert.False(UI.MainScreen.GameObject.ActiveSelf);
    }

    [Fact]
    public void TimedOutFailurePopupRestartsTheLevel()
    {
        m_ads.Auto = (false, false);
        StartLevel();
        Play.Heart = 0;
        Assert.True(Host.RunUntil(() => FailScreen.Instance is not null, 3f));
        Assert.True(FailScreen.Instance!.BtnNoThank.ActiveSelf);
        Host.RunSeconds(5.2f);
        Assert.Null(FailScreen.Instance);
        Assert.Equal(GameState.Gaming, Play.GameState);
        Assert.Equal(3, Play.Heart);
        Assert.True(UI.GameScreen.StartScreen.ActiveSelf);
    }

    [Fact]
    public void ANewPlayersFirstRunGoesThroughTheGuideToLevelTwo()
    {
        StartLevel();
        Assert.True(Play.Car);
        Play.Car!.SetGear(Gear.D);
        var guide = UI.GuideScreen;
        Assert.True(guide.IsFirstLevelGuideRunning);
        var wheel = UI.GameScreen.UISteeringWheel;
        var onRing = UIBuilder.WheelCentre + new Vector2(0f, 120f);

        Vector2 Ring(float degrees) => UIBuilder.WheelCentre + new Vector2(MathF.Sin(degrees * Mathf.Deg2Rad), MathF.Cos(degrees * Mathf.Deg2Rad)) * 120f;

        void Hold(float seconds, float steer)
        {
            Host.PointerDown(onRing);
            Host.Step();
            Assert.True(Play.IsHolding);
            // Circle the finger round the wheel until it gives the asked steering, then keep it there.
            float target = steer * 270f;
            for (float a = 0f; MathF.Abs(a) < MathF.Abs(target); a += MathF.Sign(target) * 10f)
            {
                Host.PointerMove(Ring(a));
                Host.Step();
            }
            Host.PointerMove(Ring(target));
            float end = Host.Elapsed + seconds;
            while (Host.Elapsed < end && guide.IsFirstLevelGuideRunning && Play.IsHolding) Host.Step();
            if (steer != 0f) Assert.Equal(steer, wheel.input, 2);
            Host.PointerUp(Ring(target));
            Host.Step();
            Host.RunSeconds(0.6f);
        }

        Hold(3.3f, 0f);
        Assert.False(guide.FirstGuide.Value);
        Assert.True(guide.GuideWheel.IsInState("TurnRight"));
        Hold(3.3f, 0.4f);
        Assert.True(guide.GuideWheel.IsInState("TurnLeft"));
        Hold(3.3f, -0.4f);
        Assert.False(guide.CanMove);
        Assert.True(guide.GearGuide.ActiveSelf);
        Host.PointerDown(onRing);
        Host.Step();
        Assert.False(Play.IsHolding);
        Host.PointerUp(onRing);
        UI.GameScreen.OnChangeGear(Gear.R);
        Host.RunSeconds(0.7f);
        Assert.True(guide.CanMove);
        Assert.False(Play.CanSetGear);
        Hold(3.3f, 0f);
        // The guide's last step wins the level by itself.
        var reward = WinAndOpenReward(win: false);
        reward.OnClickNoThank();
        RunUntilLevel(2);
        Assert.False(guide.IsFirstLevelGuideRunning);
        Assert.Equal(0, Prefs.GetInt("FirstGuide"));
    }
}
