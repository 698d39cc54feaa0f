using ParkDrive.Engine;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using GGame;
using GGame.Advertising;
using GGame.Levels;
using GGame.Play;
using GGame.Shop;
using GGame.UI;
using GGame.UI.Kit;
using GGame.Vehicle;

namespace GameTests;

/// <summary>
/// The screens inside the real booted game: start cover, countdown, results, coin reward and the next level.
/// The quick screen checks script the ads and jump to a result; the end-to-end runs drive the car through the
/// on-screen controls with pointer events and watch the ad stand-in's videos.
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

    public void Dispose() => m_t.Dispose();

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
        Finger.Tap(Host, UI.GameScreen.StartScreen);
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

    /// <summary>
    /// Level 1 by the autopilot through the touch controls, tripled coins by a real (stand-in) video; level 2 lost
    /// by three real hits, revived by video, won by the autopilot, plain coins. Every tap lands on a live rect.
    /// </summary>
    [Fact]
    public void AutopilotWinsTakesTripledCoinsThenLosesByHitsRevivesWinsAndDeclines()
    {
        m_t.Dispose(); // a new world below: the game's own ad facade over the network stand-ins
        using var t = new GameTestHost(w => w.Prefs.SetInt("FirstGuide", 0));
        var pilot = Autopilot.Install(t.World);
        pilot.AutoAdvance = false;
        var host = t.Host;
        Game.User.Coins.Value = 0;

        // Level 1: the autopilot drives; the reward is taken by hand.
        var reward = WaitForRewardIn(host);
        pilot.Enabled = false;
        int picked1 = GamePlay.Instance!.CoinCollected;
        Assert.True(picked1 > 0, "the autopilot picked up no coins on level 1");
        Assert.Equal("+" + (300 + 3 * picked1), reward.CoinText.Content);
        var get = reward.GetComponentInChildren<VideoButton>()!;
        Assert.True(RunWithAds(host, () => get.IsEnable, 10f), "no coin video became ready");
        Finger.Tap(host, get.Button);
        WatchTheVideo(host);
        Assert.True(RunWithAds(host, () => GamePlay.Instance!.CurrentLevel == 2 && GamePlay.Instance.IsStageReady, 10f));
        Assert.Equal(3 * (300 + 3 * picked1), Game.User.Coins.Value);
        Assert.Equal(2, Game.User.LevelNum);

        // Level 2: three real hits through the controls, then the revive by video.
        var play = GamePlay.Instance!;
        var car = LoseLevelTwoByHittingThings(host);
        var fail = FailScreen.Instance!;
        Assert.True(RunWithAds(host, () => fail.VideoButton.IsEnable, 2f), "no revive video became ready");
        Finger.Tap(host, fail.VideoButton.Button);
        WatchTheVideo(host);
        Assert.True(RunWithAds(host, () => play.GameState == GameState.Gaming, 2f), "no revive after the video");
        Assert.Equal(3, play.Heart);
        Assert.Same(car, play.Car);
        host.Step(2);
        Assert.Null(FailScreen.Instance);
        Assert.False(UI.GameScreen.StartScreen.ActiveSelf);

        pilot.Enabled = true;
        reward = WaitForRewardIn(host);
        pilot.Enabled = false;
        Assert.Equal(3, play.Heart);
        int picked2 = play.CoinCollected;
        Assert.True(RunWithAds(host, () => reward.BtnNoThank.ActiveInHierarchy, 3f));
        Finger.Tap(host, reward.BtnNoThank);
        Assert.True(RunWithAds(host, () => GamePlay.Instance!.CurrentLevel == 3 && GamePlay.Instance.IsStageReady, 10f));
        Assert.Equal(3 * (300 + 3 * picked1) + 300 + 3 * picked2, Game.User.Coins.Value);
        Assert.Equal(3, Game.User.LevelNum);
        Assert.False(pilot.DirectControls, "the autopilot fell back to writing the controls");
    }

    [Fact]
    public void AReviveVideoClosedBeforeItsEndRestartsTheLevelInsteadOfReviving()
    {
        m_t.Dispose();
        using var t = new GameTestHost(w => { w.Prefs.SetInt("FirstGuide", 0); w.Prefs.SetInt("LevelNum", 2); });
        var host = t.Host;
        t.RunUntilReady();
        var play = t.Play;
        var car = LoseLevelTwoByHittingThings(host);
        var fail = FailScreen.Instance!;
        Assert.True(RunWithAds(host, () => fail.VideoButton.IsEnable, 2f), "no revive video became ready");
        Finger.Tap(host, fail.VideoButton.Button);
        var overlay = AdOverlay.Instance!;
        Assert.True(RunWithAds(host, () => overlay.Current is { CanClose: true }, 5f), "no closable video on screen");
        host.RunSeconds(1f);
        Assert.False(overlay.Current!.Watched);
        Finger.Tap(host, overlay.m_close);
        Assert.True(RunWithAds(host, () => overlay.Current is null, 2f));

        // Not revived: the attempt starts again from the cover with a fresh car, still on level 2.
        Assert.True(RunWithAds(host, () => play.IsStageReady && play.Car is not null && play.Car != car, 5f), "the level was not restarted");
        host.Step(2);
        Assert.False(car);
        Assert.Equal(GameState.Gaming, play.GameState);
        Assert.Equal(2, play.CurrentLevel);
        Assert.Null(FailScreen.Instance);
        Assert.True(UI.GameScreen.StartScreen.ActiveSelf);
        Assert.Equal(3, play.Heart);
    }

    /// <summary>
    /// Starts level 2 from its cover and loses it the way a careless player would: into the closed teaching gate,
    /// then, once it has opened, steering into a cone, backing off with the lever and driving into it again.
    /// Returns the car, with the failure pop-up open.
    /// </summary>
    static CarController LoseLevelTwoByHittingThings(GameHost host)
    {
        var play = GamePlay.Instance!;
        var screen = UIManager.Instance!.GameScreen;
        Assert.Equal(2, play.CurrentLevel);
        Assert.True(RunWithAds(host, () => Launch.Instance is null && screen.StartScreen.ActiveInHierarchy, 5f), "no start cover");
        Finger.Tap(host, screen.StartScreen);
        Assert.True(RunWithAds(host, () => play.Car is { IsStarted: true }, 8f), "the countdown never ended");
        var car = play.Car!;
        var gate = play.Level!.GetComponentInChildren<ParkingGate>()!;
        var finger = new Finger(host, screen);

        // 1: held on the wheel, the car creeps into the teaching gate, which stays shut while the wheel is held.
        finger.HoldWheel();
        Assert.True(play.IsHolding);
        Assert.True(RunWithAds(host, () => play.Heart < 3, 15f), "the car never hit the gate");
        Assert.Equal(2, play.Heart);
        Assert.False(gate.IsOpening);
        Assert.InRange(car.Transform.Position.Z, 6f, gate.Transform.Position.Z);
        finger.Release();
        Assert.True(RunWithAds(host, () => gate.IsOpening, 1f), "letting go in front of the gate did not open it");
        host.RunSeconds(1f);

        // 2: through the gate with the wheel turned left, away from the bay and into the cone on the left.
        finger.HoldWheel();
        finger.TurnWheel(-0.33f);
        Assert.True(RunWithAds(host, () => play.Heart < 2, 10f), "the car never hit the cone");
        Assert.Equal(1, play.Heart);
        finger.Release();

        // 3: back off (far enough for a new hit to count), then forward into the same cone.
        var hitAt = car.Transform.Position;
        finger.Shift(Gear.R);
        Assert.Equal(Gear.R, car.Gear);
        Assert.True(RunWithAds(host, () => Vector3.Distance(car.Transform.Position, hitAt) > 1.5f, 5f), "the car did not back off");
        Assert.Equal(1, play.Heart);
        finger.Shift(Gear.D);
        Assert.Equal(Gear.D, car.Gear);
        Assert.True(RunWithAds(host, () => play.Heart == 0, 8f), "the car never hit the cone again");

        Assert.Equal(3, car.GearGuideRequests); // each heart went through the car's hit handling
        Assert.Equal(GameState.Result, play.GameState);
        Assert.True(RunWithAds(host, () => FailScreen.Instance is not null, 3f), "no failure pop-up");
        host.RunSeconds(0.6f); // the pop-up's opening
        Assert.True(FailScreen.Instance!.IsCounting);
        return car;
    }

    /// <summary>
    /// Runs until the condition holds, letting the ad stand-ins' worker threads finish what is due each frame:
    /// a headless host outruns them when the machine is busy, where a device's 16 ms frame would not.
    /// </summary>
    static bool RunWithAds(GameHost host, Func<bool> condition, float maxSeconds)
        => host.RunUntil(() =>
        {
            if (Ads.Instance is { } ads) ads.Suite.Net.WaitIdle();
            return condition();
        }, maxSeconds);

    static CoinReward WaitForRewardIn(GameHost host)
    {
        CoinReward? reward = null;
        Assert.True(RunWithAds(host, () =>
        {
            var scene = SceneManager.GetSceneByName(CoinRewardScene.SceneName);
            reward = scene is { IsLoaded: true, RootCount: > 0 } ? scene.RootObjects[0].GetComponentInChildren<CoinReward>() : null;
            return reward is not null;
        }, 150f), $"level {GamePlay.Instance?.CurrentLevel} was not won by the autopilot (hearts {GamePlay.Instance?.Heart})");
        host.Step(2);
        return reward!;
    }

    /// <summary>A rewarded video is put on screen by the ad stand-in; headless, its viewer closes it at the end.</summary>
    static void WatchTheVideo(GameHost host)
    {
        var overlay = AdOverlay.Instance!;
        Assert.True(RunWithAds(host, () => overlay.Current is not null, 5f), "no video on screen");
        var ad = overlay.Current!;
        Assert.True(ad.Rewarded);
        Assert.True(RunWithAds(host, () => overlay.Current is null, 30f), "the video never closed");
        Assert.True(ad.Watched);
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
        Assert.Equal(Gear.D, Play.Car!.Gear);
        var guide = UI.GuideScreen;
        Assert.True(guide.IsFirstLevelGuideRunning);
        var finger = new Finger(Host, UI.GameScreen);

        // Holds the wheel turned to the asked value until the guide moves on (or the time is up), then lets go.
        void Hold(float seconds, float steer)
        {
            finger.HoldWheel();
            Assert.True(Play.IsHolding);
            if (steer != 0f) finger.TurnWheel(steer);
            float end = Host.Elapsed + seconds;
            while (Host.Elapsed < end && guide.IsFirstLevelGuideRunning && Play.IsHolding) Host.Step();
            finger.Release();
            Host.RunSeconds(0.6f);
        }

        Hold(3.3f, 0f);
        Assert.False(guide.FirstGuide.Value);
        Assert.True(guide.GuideWheel.IsInState("TurnRight"));
        // A turn lasts until the car points where the lesson wants it.
        Hold(15f, 0.4f);
        Assert.True(guide.GuideWheel.IsInState("TurnLeft"));
        Hold(15f, -0.4f);
        Assert.False(guide.CanMove);
        Assert.True(guide.GearGuide.ActiveSelf);
        // The wheel is locked during the gear step; the lever is what the guide points at.
        finger.HoldWheel();
        Assert.False(Play.IsHolding);
        finger.Release();
        finger.Shift(Gear.R);
        Assert.Equal(Gear.R, Play.Car.Gear);
        Host.RunSeconds(0.7f);
        Assert.True(guide.CanMove);
        Assert.False(Play.CanSetGear);
        Hold(3.3f, 0f);
        // Backing up as asked puts the car in the bay, which wins the level.
        Assert.Equal(GameState.Result, Play.GameState);
        var reward = WinAndOpenReward(win: false);
        Assert.True(Host.RunUntil(() => reward.BtnNoThank.ActiveInHierarchy, 3f));
        Finger.Tap(Host, reward.BtnNoThank);
        RunUntilLevel(2);
        Assert.False(guide.IsFirstLevelGuideRunning);
        Assert.Equal(0, Prefs.GetInt("FirstGuide"));
    }
}

/// <summary>
/// One finger on the screen, in reference units, aimed at the controls' live rectangles: taps, the steering
/// wheel (held on its ring and circled) and the gear lever (dragged from its knob to a gear).
/// </summary>
public sealed class Finger
{
    const float RingRadius = 110f;
    readonly GameHost m_host;
    readonly GameScreen m_screen;
    float m_phi;

    public Finger(GameHost host, GameScreen screen)
    {
        m_host = host;
        m_screen = screen;
    }

    public static Vector2 Centre(Component c) => c.UIRect().ScreenRect.Center;

    public static void Tap(GameHost host, Component c) => Tap(host, c.GameObject);

    public static void Tap(GameHost host, GameObject target)
    {
        Assert.True(target.ActiveInHierarchy, target.Name + " is not on screen");
        var p = target.UIRect().ScreenRect.Center;
        host.PointerDown(p);
        host.Step();
        host.PointerUp(p);
        host.Step();
    }

    Vector2 Ring(float degrees)
    {
        // Clockwise from straight up, like a finger on a wheel.
        float r = degrees * Mathf.Deg2Rad;
        return Centre(m_screen.SteeringWheelRect) + new Vector2(MathF.Sin(r), MathF.Cos(r)) * RingRadius;
    }

    public void HoldWheel()
    {
        m_phi = 0f;
        m_host.PointerDown(Ring(m_phi));
        m_host.Step();
    }

    /// <summary>Circles the held finger until the wheel reads <paramref name="steer"/> (-1..1).</summary>
    public void TurnWheel(float steer)
    {
        var wheel = m_screen.UISteeringWheel;
        for (int i = 0; i < 60 && MathF.Abs(wheel.input - steer) > 0.005f; i++)
        {
            m_phi += Mathf.Clamp((steer - wheel.input) * 270f, -10f, 10f);
            m_host.PointerMove(Ring(m_phi));
            m_host.Step();
        }
        Assert.Equal(steer, wheel.input, 2);
    }

    public void Release()
    {
        m_host.PointerUp(Ring(m_phi));
        m_host.Step();
    }

    /// <summary>Drags the lever's knob to <paramref name="gear"/> and lets go there.</summary>
    public void Shift(Gear gear)
    {
        var lever = m_screen.GearButtons;
        var to = Centre(lever.GearPosList[(int)gear]);
        m_host.PointerDown(Centre(lever.Stick!));
        m_host.Step();
        m_host.PointerMove(to);
        m_host.Step();
        m_host.PointerUp(to);
        m_host.Step();
    }
}
