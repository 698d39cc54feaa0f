/*
 * Checks the offer of a locked car as a level reward, from the rule that decides it to the scene
 * where the player takes or declines it. Open sets the level and its table row, calls
 * ShowSkinReward and steps one frame to get at the reward component. The tests then click, settle
 * the requested video through the fixture's ads, and look at the car's Lock flag, the current car
 * and the saved state. The final test runs the whole game to see that the car offer comes before
 * the coin reward.
 */
using GameTable;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Storage;
using GGame;
using GGame.Advertising;
using GGame.Play;
using GGame.Shop;

namespace GameTests;

public class SkinRewardTests
{
    /// <summary>
    /// An offer needs a positive multiple of five, a win that was not skipped, and a car index that
    /// exists and is still locked. Level 0 divides by five but is refused. Four cars have indices 0
    /// to 3, so 4 is just past the end.
    /// </summary>
    [Theory]
    [InlineData(5, 1, false, true)]
    [InlineData(10, 3, false, true)]
    [InlineData(5, 1, true, false)]   // skipped by video
    [InlineData(4, 1, false, false)]  // not a fifth level
    [InlineData(6, 1, false, false)]
    [InlineData(0, 1, false, false)]
    [InlineData(5, 0, false, false)]  // car 0 is always owned
    [InlineData(5, 2, false, false)]  // already owned
    [InlineData(5, 4, false, false)]  // no such car
    [InlineData(5, -1, false, false)]
    public void OfferedEveryFifthWonLevelForALockedCar(int level, int rewardCar, bool skipping, bool offered)
    {
        using var t = new FrameworkTestHost();
        var cars = Catalogue.Cars(4);
        // Opening car 2 is what makes the "already owned" case fail; the other rewardable cars
        // stay locked.
        cars.DataList[2].Lock = false;
        var row = new LevelData { LevelID = level, RewardCarSkin = rewardCar };
        Assert.Equal(offered, SkinReward.ShouldOffer(level, row, skipping, cars));
    }

    static SkinReward Open(ShopFixture f, int rewardCar, int level = 5)
    {
        f.Play.CurrentLevel = level;
        f.Play.LevelData = new LevelData { LevelID = level, RewardCarSkin = rewardCar };
        f.Play.ShowSkinReward();
        // The main UI is hidden at once, within the call, but the reward scene can be found only
        // after the next frame.
        Assert.False(f.UI.GameObject.ActiveSelf);
        f.Host.Step();
        var scene = f.World.Scenes.GetSceneByName(SkinRewardScene.SceneName)!;
        var reward = scene.RootObjects[0].GetComponentInChildren<SkinReward>()!;
        Assert.NotNull(reward);
        return reward;
    }

    /// <summary>
    /// The pattern is false both when the scene is gone and when it is listed but not loaded.
    /// </summary>
    static bool SceneOpen(ShopFixture f) => f.World.Scenes.GetSceneByName(SkinRewardScene.SceneName) is { IsLoaded: true };

    [Fact]
    public void TakingTheCarByVideoMakesItOwnedCurrentAndSaved()
    {
        using var f = new ShopFixture(() => Catalogue.Cars(4));
        var reward = Open(f, 3);
        Assert.Equal(3, reward.SkinId);
        Assert.Equal("Car3", reward.DisplayedCar!.Name);
        Assert.Equal("CAR3", reward.CarName!.Content);
        // The displayed car is a model for show: its children are all on one layer, and no
        // Rigidbody is left on it, inactive children included.
        Assert.All(reward.DisplayedCar.Transform.GetAllChildren(), c => Assert.Equal(5, c.GameObject.Layer));
        Assert.Empty(reward.DisplayedCar.GetComponentsInChildren<Rigidbody>(true));

        reward.OnClickGet();
        Assert.Equal(new[] { AdPlacement.CarSkin }, f.Ads.RewardedRequests);
        // The grant happens inside the ad callback. Everything down to the UI coming back is
        // checked before another frame runs; only the scene's own removal needs the steps that
        // follow.
        f.Ads.Resolve(true, true);
        Assert.Equal(5, f.Ads.LastRewardVideoLevel);
        Assert.True(reward.TouchMask.ActiveSelf);
        Assert.False(reward.BtnNoThank.ActiveSelf);
        var car = f.Play.ShopCars.DataList[3];
        Assert.False(car.Lock);
        Assert.Equal(3, f.Play.ShopCars.GetCurrent());
        Assert.Equal(3, Game.User.CarSkin.Value);
        Assert.Equal("Car3", f.CarName);
        Assert.False(f.Play.IsShowingSkinReward);
        Assert.True(f.UI.GameObject.ActiveSelf);

        f.Host.Step(3);
        Assert.False(SceneOpen(f));
        Assert.Equal("Car3", f.CarName);
        // Reading the car back after a restart proves that ownership and choice were saved, not
        // just set in memory.
        f.Restart();
        Assert.Equal(3, f.Play.ShopCars.GetCurrent());
        Assert.False(f.Play.ShopCars.DataList[3].Lock);
    }

    [Fact]
    public void DecliningChangesNothingAndCloses()
    {
        using var f = new ShopFixture(() => Catalogue.Cars(4));
        string before = Prefs.GetString("ShopCars");
        var reward = Open(f, 2);
        reward.OnClickNoThank();
        Assert.True(reward.TouchMask.ActiveSelf);
        Assert.False(f.Play.IsShowingSkinReward);
        f.Host.Step(3);
        Assert.False(SceneOpen(f));
        Assert.True(f.Play.ShopCars.DataList[2].Lock);
        Assert.Equal(0, f.Play.ShopCars.GetCurrent());
        // The saved string is compared with its value from before the scene opened, so declining
        // must not alter the stored catalogue either.
        Assert.Equal(before, Prefs.GetString("ShopCars"));
        Assert.Empty(f.Ads.RewardedRequests);
    }

    [Fact]
    public void AnUnfinishedVideoGrantsNothingAndLeavesBothChoices()
    {
        using var f = new ShopFixture(() => Catalogue.Cars(4));
        // With a video ready, the no-thanks button is held back at first, which is why the test
        // can later check that it still appears after two failed tries.
        f.Ads.Ready.Add(AdPlacement.CarSkin);
        var reward = Open(f, 2);
        reward.OnClickGet();
        // Of the outcomes tried, only two true values grant the car. After (true, false) and
        // (false, false) the touch mask is off again, so the same button can be pressed for
        // another try.
        f.Ads.Resolve(true, false);
        reward.OnClickGet();
        f.Ads.Resolve(false, false);
        Assert.True(f.Play.ShopCars.DataList[2].Lock);
        Assert.True(f.Play.IsShowingSkinReward);
        Assert.False(reward.TouchMask.ActiveSelf);
        f.Host.RunSeconds(2.1f);
        Assert.True(reward.BtnNoThank.ActiveSelf);
        reward.OnClickGet();
        f.Ads.Resolve(true, true);
        Assert.False(f.Play.ShopCars.DataList[2].Lock);
    }

    /// <summary>
    /// Without a video there is nothing to wait for, so the button shows at once. With one, it is
    /// still hidden at 1.5 s and visible at 1.5 + 0.6 = 2.1 s, which brackets the two-second delay.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void NoThanksShowsAtOnceWithoutAVideoElseAfterTwoSeconds(bool videoReady, bool shownAtOnce)
    {
        using var f = new ShopFixture(() => Catalogue.Cars(4));
        if (videoReady) f.Ads.Ready.Add(AdPlacement.CarSkin);
        var reward = Open(f, 2);
        Assert.Equal(shownAtOnce, reward.BtnNoThank.ActiveSelf);
        f.Host.RunSeconds(1.5f);
        Assert.Equal(shownAtOnce, reward.BtnNoThank.ActiveSelf);
        f.Host.RunSeconds(0.6f);
        Assert.True(reward.BtnNoThank.ActiveSelf);
    }

    [Fact]
    public void PopUpFormClosesItself()
    {
        using var f = new ShopFixture(() => Catalogue.Cars(4));
        f.Play.LevelData = new LevelData { LevelID = 5, RewardCarSkin = 1 };
        var reward = f.UI.ShowSkinReward()!;
        f.Host.Step();
        Assert.Equal("Car1", reward.DisplayedCar!.Name);
        reward.OnClickNoThank();
        f.Host.Step();
        // This uses the engine object's conversion to bool: a destroyed object reads as false
        // although the C# reference is not null.
        Assert.False(reward);
        Assert.True(f.Play.ShopCars.DataList[1].Lock);
    }

    /// <summary>
    /// The table has a single row, for LevelID 1, yet the test plays levels 4 and 5. The offer at
    /// level 5 therefore depends on that row serving later levels too.
    /// </summary>
    static Action<EngineWorld> FiveLevelsOffering(int car) => w =>
    {
        TestLevels.Only(TestLevels.Straight)(w);
        w.Content.Register("Table/LevelTable_LevelDatas_a", new TextAsset("LevelTable_LevelDatas_a",
            "{ \"LevelDatas\": [ { \"LevelID\": 1, \"World\": \"World_Pillars\", \"Folder\": \"Test\", \"Num\": 1, \"RewardCarSkin\": " + car + " } ] }"));
    };

    [Theory]
    [InlineData(5, false, true)]
    [InlineData(5, true, false)]
    [InlineData(4, false, false)]
    public void WonFifthLevelShowsTheCarBeforeTheCoinReward(int level, bool skipping, bool offered)
    {
        using var h = new GameTestHost(w =>
        {
            FiveLevelsOffering(1)(w);
            w.Prefs.SetInt("LevelNum", level);
        });
        h.RunUntilReady();
        var gp = h.Play;
        Assert.Equal(level, gp.CurrentLevel);
        gp.IsSkipping = skipping;
        gp.GameSuccess();
        bool coin() => h.World.Scenes.GetSceneByName(GamePlay.CoinRewardSceneName) is not null;
        bool skin() => h.World.Scenes.GetSceneByName(GamePlay.SkinRewardSceneName) is { IsLoaded: true };
        // Waits for whichever reward scene comes first, so the next assertion can tell the two
        // flows apart.
        Assert.True(h.Host.RunUntil(() => coin() || skin(), 3f));
        Assert.Equal(offered, skin());
        if (!offered) return;

        // The coin reward must wait for the player's answer, however long it takes; three seconds
        // pass here without it. Declining lets it come, with the level number already moved on
        // from 5 to 6.
        h.Host.RunSeconds(3f);
        Assert.False(coin());
        Assert.True(gp.IsShowingSkinReward);
        var reward = h.World.Scenes.GetSceneByName(GamePlay.SkinRewardSceneName)!.RootObjects[0].GetComponentInChildren<SkinReward>()!;
        Assert.Equal(1, reward.SkinId);
        reward.OnClickNoThank();
        Assert.True(h.Host.RunUntil(coin, 2f));
        Assert.Equal(level + 1, Game.User.LevelNum);
        Assert.True(gp.Car);
    }
}
