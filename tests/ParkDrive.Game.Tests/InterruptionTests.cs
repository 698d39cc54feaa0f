using ParkDrive.Engine;
using ParkDrive.Platform.Ads;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using GGame;
using GGame.Advertising;
using GGame.Levels;
using GGame.Play;
using GGame.Shop;
using GGame.UI;
using GGame.Vehicle;

namespace GameTests;

/// <summary>
/// The real game interrupted the way a player interrupts it: an ad over a car about to hit a wall, the
/// settings card opened while driving, the back button at every phase of an attempt. Nothing may go on
/// behind the screen that covers the game.
/// </summary>
public sealed class InterruptionTests
{
    // A car that creeps straight on meets the wall a few seconds after the countdown.
    const string WallAhead = """
        {
          "spawn": [ { "pos": [0, 0, 0] } ],
          "goal": { "pos": [12, 0, 30], "size": [3, 5.6] },
          "fallLine": -3,
          "pieces": [ { "kind": "wall", "pos": [0, 0, 7], "size": [10, 2, 0.4] } ],
          "solution": [ { "x": 0, "z": 5 } ]
        }
        """;

    // A car that creeps straight on picks up the coin and parks in the bay by itself.
    const string GoalAhead = """
        {
          "spawn": [ { "pos": [0, 0, 0] } ],
          "goal": { "pos": [0, 0, 9], "size": [3, 5.6] },
          "fallLine": -3,
          "coins": [ [0, 0, 4] ],
          "solution": [ { "x": 0, "z": 9 } ]
        }
        """;

    // Ads that play long enough to cover the moment of the hit; headless, the stand-in's viewer closes them.
    static readonly string s_adSettings = AdsTestHost.AllIdsSettings.Replace("\"showSeconds\": 1,", "\"showSeconds\": 4, \"canCloseEarly\": false,");

    static GameTestHost Boot(string level = WallAhead) => new(w =>
    {
        w.Prefs.SetInt("FirstGuide", 0);
        TestLevels.Only(level)(w);
        var settings = AdsSettings.FromJson(s_adSettings, "test");
        Ads.SuiteFactory = _ => new AdSdkSuite(settings, inlineDispatch: true);
        AdsRemoteConfig.EnableFirebase = false;
    });

    /// <summary>A pointer tap on the live control named <paramref name="name"/> under <paramref name="root"/>.</summary>
    internal static void Tap(GameHost host, GameObject root, string name)
        => Finger.Tap(host, root.Transform.FindDeep(name)?.GameObject ?? throw new InvalidOperationException("no " + name));

    /// <summary>Taps the cover and runs until the car creeps on its own.</summary>
    static CarController StartDriving(GameTestHost t)
    {
        t.RunUntilReady();
        var screen = UIManager.Instance!.GameScreen;
        Assert.True(t.Host.RunUntil(() => Launch.Instance is null && screen.StartScreen.ActiveInHierarchy, 5f), "no start cover");
        Finger.Tap(t.Host, screen.StartScreen);
        Assert.True(t.Host.RunUntil(() => t.Play.Car is { IsStarted: true }, 8f), "the countdown never ended");
        return t.Play.Car!;
    }

    /// <summary>Runs until the creeping car's nose is about to touch the wall.</summary>
    static void RunUntilJustBeforeTheWall(GameTestHost t, CarController car)
    {
        Assert.True(t.Host.RunUntil(() => car.Transform.Position.Z > 3.6f, 15f), "the car never crept towards the wall");
        Assert.Equal(3, t.Play.Heart);
    }

    public enum Format { Interstitial, RewardedVideo, RewardedInterstitial }

    static void Show(Ads ads, Format format, CallbackLog log)
    {
        switch (format)
        {
            case Format.Interstitial: ads.ShowInterstitial(log.Callback); break;
            case Format.RewardedVideo: ads.ShowRewardedVideo(log.Callback, AdPlacement.Coin); break;
            case Format.RewardedInterstitial: ads.ShowRewardedInterstitialAd(log.Callback, AdPlacement.Coin); break;
        }
    }

    [Theory]
    [InlineData(Format.Interstitial)]
    [InlineData(Format.RewardedVideo)]
    [InlineData(Format.RewardedInterstitial)]
    public void A_full_screen_ad_holds_the_car_still_until_it_closes(Format format)
    {
        using var t = Boot();
        var host = t.Host;
        t.RunUntilReady();
        var ads = Ads.Instance!;
        Assert.True(host.RunUntil(() => ads.IsRewardedVideoReady(AdPlacement.Coin) && ads.IsRewardedInterstitialReady(AdPlacement.Coin), 10f), "no ads loaded");
        var car = StartDriving(t);
        RunUntilJustBeforeTheWall(t, car);
        // Left alone the car hits the wall within two seconds: that is what the ad must hold off.
        var overlay = AdOverlay.Instance!;
        var log = new CallbackLog();
        Show(ads, format, log);
        Assert.True(host.RunUntil(() => overlay.Current is not null, 3f), "the ad never came on screen");
        Assert.Equal(0f, Time.TimeScale);
        Vector3 pos = car.Transform.Position;
        Quaternion rot = car.Transform.Rotation;
        float gameTime = t.World.Time.CurrentTime;

        host.RunSeconds(3f);
        Assert.NotNull(overlay.Current);
        Assert.False(overlay.m_banner.ActiveSelf);
        Assert.Equal(pos, car.Transform.Position);
        Assert.True(host.RunUntil(() => overlay.Current is null, 5f), "the ad never closed");
        Assert.Equal(pos, car.Transform.Position);
        Assert.Equal(rot, car.Transform.Rotation);
        Assert.Equal(gameTime, t.World.Time.CurrentTime);
        Assert.Equal(3, t.Play.Heart);
        Assert.Equal(GameState.Gaming, t.Play.GameState);
        Assert.True(host.RunUntil(() => log.Count > 0, 2f), "the ad never reported");

        // Closed, the game runs on from exactly there: the car meets the wall it was heading for.
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(host.RunUntil(() => t.Play.Heart < 3, 5f), "the game did not go on after the ad");
    }

    [Fact]
    public void A_restart_under_an_interstitial_waits_behind_it_on_the_cover()
    {
        using var t = Boot();
        var host = t.Host;
        t.RunUntilReady();
        var ads = Ads.Instance!;
        var car = StartDriving(t);
        var overlay = AdOverlay.Instance!;
        Assert.True(host.RunUntil(() => ads.IsRewardedVideoReady(AdPlacement.Coin), 10f), "no ads loaded");
        // The restart goes ahead at once and its interstitial comes up over the reloaded level.
        ads.ShowInterstitial(null);
        t.Play.Restart();
        Assert.True(host.RunUntil(() => overlay.Current is not null, 3f), "the interstitial never came on screen");
        host.RunSeconds(2f);
        Assert.False(t.Play.IsStageReady);
        Assert.NotSame(car, t.Play.Car);
        Assert.True(host.RunUntil(() => overlay.Current is null, 5f));
        Assert.True(host.RunUntil(() => t.Play.IsStageReady, 2f));
        Assert.True(UIManager.Instance!.GameScreen.StartScreen.ActiveSelf);
        Assert.Equal(3, t.Play.Heart);
    }

    [Fact]
    public void Settings_opened_while_driving_hold_the_game_until_they_close()
    {
        using var t = Boot();
        var host = t.Host;
        var car = StartDriving(t);
        RunUntilJustBeforeTheWall(t, car);
        var screen = UIManager.Instance!.GameScreen;
        Tap(host, screen.GameObject, "BtnSetting");
        host.Step();
        var settings = UIManager.Instance.Top.GetComponentInChildren<SettingScreen>();
        Assert.NotNull(settings);
        Vector3 pos = car.Transform.Position;
        host.RunSeconds(5f);
        Assert.Equal(pos, car.Transform.Position);
        Assert.Equal(3, t.Play.Heart);
        // The card itself still answers: its switch animates on real time.
        Tap(host, settings!.Transform.FindDeep("SoundRow")!.GameObject, "Switch");
        Assert.True(settings.SoundAnim.IsPlaying());
        host.RunSeconds(0.3f);
        Assert.False(settings.SoundAnim.IsPlaying());

        Tap(host, settings.GameObject, "BtnOk");
        host.Step(2);
        Assert.Null(UIManager.Instance.Top.GetComponentInChildren<SettingScreen>());
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(host.RunUntil(() => t.Play.Heart < 3, 5f), "the game did not go on after the settings closed");
    }

    public enum Phase { Cover, Countdown, DrivingIntoAWall, DrivingIntoTheBay, FailureWindow, SuccessWait }

    [Theory]
    [InlineData(Phase.Cover)]
    [InlineData(Phase.Countdown)]
    [InlineData(Phase.DrivingIntoAWall)]
    [InlineData(Phase.DrivingIntoTheBay)]
    [InlineData(Phase.FailureWindow)]
    [InlineData(Phase.SuccessWait)]
    public void Home_ends_the_attempt_and_nothing_changes_behind_the_home_screen(Phase phase)
    {
        using var t = Boot(phase == Phase.DrivingIntoTheBay || phase == Phase.SuccessWait ? GoalAhead : WallAhead);
        var host = t.Host;
        t.RunUntilReady();
        var play = t.Play;
        Assert.True(host.RunUntil(() => Launch.Instance is null, 3f));
        Game.User.Coins.Value = 50;
        var screen = UIManager.Instance!.GameScreen;
        switch (phase)
        {
            case Phase.Cover:
                break;
            case Phase.Countdown:
                Finger.Tap(host, screen.StartScreen);
                host.RunSeconds(0.5f);
                break;
            case Phase.DrivingIntoAWall:
                RunUntilJustBeforeTheWall(t, StartDriving(t));
                break;
            case Phase.DrivingIntoTheBay:
                var car = StartDriving(t);
                Assert.True(host.RunUntil(() => car.Transform.Position.Z > 5f, 15f), "the car never crept towards the bay");
                Assert.Equal(1, play.CoinCollected);
                break;
            case Phase.FailureWindow:
                StartDriving(t);
                play.Heart = 0;
                host.RunSeconds(0.8f);
                Assert.Null(FailScreen.Instance);
                break;
            case Phase.SuccessWait:
                StartDriving(t);
                Assert.True(host.RunUntil(() => play.GameState == GameState.Result, 15f), "the car never parked");
                host.RunSeconds(0.5f);
                break;
        }

        int hearts = play.Heart, picked = play.CoinCollected;
        var carBefore = play.Car!;
        Vector3 at = carBefore.Transform.Position;
        // The success wait hides the in-game screen and its back button with it; there the step is called directly.
        if (phase == Phase.SuccessWait) play.EnterHallState();
        else Tap(host, screen.GameObject, "BtnBack");
        host.Step();
        Assert.Equal(GameState.Hall, play.GameState);
        Assert.True(UIManager.Instance.MainScreen.GameObject.ActiveSelf);

        host.RunSeconds(40f);
        Assert.Equal(GameState.Hall, play.GameState);
        Assert.Equal((hearts, picked, 50, 1), (play.Heart, play.CoinCollected, Game.User.Coins.Value, Game.User.LevelNum));
        Assert.Same(carBefore, play.Car);
        Assert.True(Vector3.Distance(at, carBefore.Transform.Position) < 0.3f, $"the car moved on from {at} to {carBefore.Transform.Position}");
        Assert.Null(FailScreen.Instance);
        Assert.False(SceneManager.GetSceneByName(CoinRewardScene.SceneName) is { IsLoaded: true });
        Assert.True(UIManager.Instance.GameObject.ActiveSelf);
        Assert.True(UIManager.Instance.MainScreen.GameObject.ActiveSelf);

        // Picking the level again starts a fresh attempt.
        Tap(host, UIManager.Instance.MainScreen.GameObject, "BtnPlay");
        Assert.True(host.RunUntil(() => play.IsStageReady && play.Car != carBefore, 5f), "the level did not start again");
        Assert.Equal((GameState.Gaming, 3), (play.GameState, play.Heart));
        Assert.True(screen.StartScreen.ActiveInHierarchy);
    }

    static string LoadedScenes()
    {
        var names = new List<string>();
        for (int i = 0; i < SceneManager.SceneCount; i++) names.Add(SceneManager.GetSceneAt(i).Name);
        return string.Join(", ", names);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Restarts_in_quick_succession_leave_one_world_loaded(int framesApart)
    {
        using var t = Boot();
        var host = t.Host;
        t.RunUntilReady();
        var play = t.Play;
        Assert.Equal("Main, World_Pillars", LoadedScenes());
        play.Restart();
        host.Step(framesApart);
        play.Restart();
        Assert.True(host.RunUntil(() => play.IsStageReady, 5f), "the level never came back");
        host.Step(2);
        Assert.Equal("Main, World_Pillars", LoadedScenes());
        // The car and the level stand in the world scene that stays.
        Assert.Equal("World_Pillars", play.Car!.GameObject.Scene?.Name);
        Assert.Equal("World_Pillars", play.Level!.GameObject.Scene?.Name);
        Assert.Single(t.World.FindObjectsOfType<Level>());

        play.Restart();
        Assert.True(host.RunUntil(() => play.IsStageReady, 5f));
        Assert.Equal("Main, World_Pillars", LoadedScenes());
    }
}
