/*
 * Checks what a win pays: the amount, how it is split into flying coins, how the purse and its
 * counter take it, and which adverts go with it. The first theories call the arithmetic and the
 * counter directly. The others open the reward scene through one of the two OpenReward helpers,
 * press its buttons as a player would, and run frames until the flight is over. Those using
 * ScreenFixture also answer the video by hand with Ads.Resolve, so a test decides when and how it
 * ends.
 */
using ParkDrive.Engine;
using ParkDrive.Platform.Analytics;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using GGame;
using GGame.Advertising;
using GGame.Analytics;
using GGame.Play;
using GGame.Shop;
using GGame.UI;
using GGame.UI.Kit;

namespace GameTests;

public class CoinRewardTests
{
    /// <summary>
    /// With 25 coins the plain reward is 300 + 3 x 25 = 375, and the video makes it 3 x 375 = 1125.
    /// </summary>
    [Theory]
    [InlineData(0, 300, 900)]
    [InlineData(10, 330, 990)]
    [InlineData(25, 375, 1125)]
    public void RewardIsThreeHundredPlusThreePerCoinTripledByVideo(int collected, int plain, int video)
    {
        Assert.Equal(plain, CoinReward.PlainReward(collected));
        Assert.Equal(video, CoinReward.VideoFactor * CoinReward.PlainReward(collected));
    }

    /// <summary>
    /// The last picture carries whatever the others leave: 335 over 10 gives nine shares of 33,
    /// which is 297, and a last one of 38. When there are fewer coins than pictures, single coins
    /// are dealt out first and the rest get 0, so 5 over 10 is still 5 in total. An amount of 0
    /// gives an empty list, not four zeros.
    /// </summary>
    [Theory]
    [InlineData(330, 10, new[] { 33, 33, 33, 33, 33, 33, 33, 33, 33, 33 })]
    [InlineData(335, 10, new[] { 33, 33, 33, 33, 33, 33, 33, 33, 33, 38 })]
    [InlineData(5, 10, new[] { 1, 1, 1, 1, 0, 0, 0, 0, 0, 1 })]
    [InlineData(7, 1, new[] { 7 })]
    [InlineData(0, 4, new int[0])]
    public void CoinFlightSplitsTheAmountOverThePictures(int num, int pictures, int[] expected)
    {
        var shares = new List<int>();
        CoinFly.SplitCoins(num, pictures, shares);
        Assert.Equal(expected, shares);
        int sum = 0;
        foreach (var s in shares) sum += s;
        Assert.Equal(num, sum);
    }

    /// <summary>
    /// The widths fit 140 plus 20 per digit: one digit is 160, three are 200 and five are 240.
    /// </summary>
    [Theory]
    [InlineData(0, "0", 160f)]
    [InlineData(12345, "12345", 240f)]
    [InlineData(990, "990", 200f)]
    public void CoinCounterWidensWithItsDigits(int coins, string text, float width)
    {
        using var t = new FrameworkTestHost();
        CoinUI ui;
        using (t.World.BeginBuild())
        {
            var root = new GameObject("Root");
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>();
            ui = UIRootBuilder.BuildCoinUI(root.Transform, UIWidgets.Center, Vector2.Zero);
        }
        Game.User.Coins.Value = coins;
        Assert.Equal(text, ui.CoinNum.Content);
        Assert.Equal(width, ui.CoinNum.GameObject.UIRect().Width, 3);
    }

    /// <summary>
    /// Loads the reward scene next to whatever is already loaded and finds the card under the
    /// scene's first root. One frame is run before the card is handed back, so tests read it after
    /// its first update.
    /// </summary>
    static CoinReward OpenReward(FrameworkTestHost t)
    {
        CoinRewardScene.Register(t.World);
        t.World.Scenes.LoadNow(CoinRewardScene.SceneName, LoadSceneMode.Additive);
        var reward = t.World.Scenes.GetSceneByName(CoinRewardScene.SceneName)!.RootObjects[0].GetComponentInChildren<CoinReward>()!;
        t.Host.Step();
        return reward;
    }

    [Fact]
    public void ARewardOnANearlyFullPurseStopsAtTheTopInsteadOfWrapping()
    {
        using var t = new FrameworkTestHost();
        GamePlay.Instance = null;
        // This is 47 below int.MaxValue, so adding the plain 300 would overflow an int. The purse
        // and the stored "Coins" value must both end at the maximum.
        Game.User.Coins.Value = 2_147_483_600;
        var reward = OpenReward(t);
        reward.OnClickNoThank();
        t.Host.RunSeconds(3f);
        Assert.Equal(int.MaxValue, Game.User.Coins.Value);
        Assert.Equal(int.MaxValue, Prefs.GetInt("Coins"));
    }

    [Fact]
    public void PlainRewardFliesIntoTheCounterPieceByPiece()
    {
        using var t = new FrameworkTestHost();
        Game.User.Coins.Value = 50;
        var reward = OpenReward(t);
        Assert.Equal("+300", reward.CoinText.Content);
        Assert.True(reward.BtnNoThank.ActiveSelf);
        Assert.False(reward.TouchMask.ActiveSelf);

        reward.OnClickNoThank();
        Assert.True(reward.TouchMask.ActiveSelf);
        var seen = new List<int>();
        // Stops at 50 + 300 = 350, or after 120 frames so that a stalled flight fails the
        // assertion below instead of looping for ever. Repeated values are skipped, so more than
        // five entries prove that the coins arrived in pieces and not in one jump.
        for (int i = 0; i < 120 && Game.User.Coins.Value < 350; i++)
        {
            t.Host.Step();
            if (seen.Count == 0 || seen[^1] != Game.User.Coins.Value) seen.Add(Game.User.Coins.Value);
        }
        Assert.Equal(350, Game.User.Coins.Value);
        Assert.True(seen.Count > 5, "the counter counts up during the flight");
        Assert.Equal("350", reward.CoinUI.CoinNum.Content);
        t.Host.RunSeconds(0.3f);
        Assert.False(reward.TouchMask.ActiveSelf);
    }

    [Fact]
    public void VideoTriplesTheRewardAndNeverAsksForAnInterstitial()
    {
        using var f = new ScreenFixture();
        Game.User.Coins.Value = 0;
        var play = f.AddController();
        play.CoinCollected = 10;
        play.CurrentLevel = 6;
        // Interstitials are allowed here so that the count of 0 at the end comes from the video
        // path itself and not from a general ban.
        f.Ads.InterstitialAllowed = true;
        var reward = OpenReward(f);
        Assert.Equal("+330", reward.CoinText.Content);
        reward.OnClickGet();
        Assert.Equal(new[] { AdPlacement.Coin }, f.Ads.RewardedRequests);
        // The second argument tells whether the video was watched to the end; the test for an
        // early close passes false. Only after this answer does the tripled amount, 3 x 330 = 990,
        // fly into the purse.
        f.Ads.Resolve(true, true);
        Assert.Equal(6, f.Ads.LastRewardVideoLevel);
        Assert.False(reward.BtnNoThank.ActiveSelf);
        Assert.True(reward.TouchMask.ActiveSelf);
        f.Run(3f);
        Assert.Equal(990, Game.User.Coins.Value);
        Assert.Equal(0, f.Ads.InterstitialRequests);
    }

    [Fact]
    public void OneWinPaysOnceHoweverOftenTheButtonsArePressed()
    {
        using var f = new ScreenFixture();
        Game.User.Coins.Value = 0;
        var play = f.AddController();
        play.CurrentLevel = 6;
        f.Ads.InterstitialAllowed = true;
        var reward = OpenReward(f);
        // The video is asked for once; presses while it is out do nothing.
        reward.OnClickGet();
        reward.OnClickGet();
        reward.OnClickNoThank();
        Assert.Single(f.Ads.RewardedRequests);
        f.Ads.Resolve(true, true);
        f.Run(3f);
        // 900 is one tripled reward of 300. A second grant, or a plain one from the "No thanks"
        // press, would show up as a higher sum.
        Assert.Equal(900, Game.User.Coins.Value);
        // After the flight the card is still up (an interstitial may follow): pressing again pays nothing more.
        reward.OnClickNoThank();
        reward.OnClickGet();
        f.Run(3f);
        Assert.Equal(900, Game.User.Coins.Value);
        Assert.Single(f.Ads.RewardedRequests);

        // Declined, with the interstitial after the flight never answering: "No thanks" again pays nothing.
        Game.User.Coins.Value = 0;
        var declined = OpenReward(f);
        declined.OnClickNoThank();
        f.Run(3f);
        // The count covers the whole fixture, so 1 also shows that the video win above asked for
        // no interstitial.
        Assert.Equal(1, f.Ads.InterstitialRequests);
        declined.OnClickNoThank();
        f.Run(3f);
        Assert.Equal(300, Game.User.Coins.Value);
    }

    [Fact]
    public void AnEarlyClosedVideoGrantsNothingAndLeavesBothButtons()
    {
        using var f = new ScreenFixture();
        Game.User.Coins.Value = 0;
        var reward = OpenReward(f);
        reward.OnClickGet();
        f.Ads.Resolve(true, false);
        f.Run(2f);
        Assert.Equal(0, Game.User.Coins.Value);
        // The card is back in its opening state, with the mask off, so the plain 300 can still be
        // taken below.
        Assert.True(reward.BtnNoThank.ActiveSelf);
        Assert.False(reward.TouchMask.ActiveSelf);
        reward.OnClickNoThank();
        f.Run(3f);
        Assert.Equal(300, Game.User.Coins.Value);
    }

    /// <summary>
    /// The remote value inter_touch decides the case: "1" turns on the interstitial before the
    /// result, so declining asks for none, while an empty object leaves it off and declining asks
    /// for one.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void DecliningMayShowAnInterstitialUnlessOneCameBeforeTheResult(bool beforeResult, int interstitials)
    {
        using var f = new ScreenFixture();
        // A folder of its own: the service keeps the values it received there for the next launch.
        string dir = Path.Combine(Path.GetTempPath(), "pd-remote-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string remote = Path.Combine(dir, "remote.json");
        File.WriteAllText(remote, beforeResult ? "{\"inter_touch\":\"1\"}" : "{}");
        var service = new AnalyticsService(new AnalyticsServiceOptions
        {
            DataDir = dir,
            ContentDir = f.World.Content.Root,
            RemoteConfigFile = remote,
            Sink = new MemoryAnalyticsSink(),
            BackgroundFlush = false,
        });
        GameAnalytics.Use(service);
        service.Initialize();
        try
        {
            // The remote values may become ready on another thread, so the test waits for them, at
            // most 30 seconds. Opening the reward earlier could read the flag before it is set.
            Assert.True(SpinWait.SpinUntil(GameAnalytics.IsRemoteConfigsReady, 30_000));
            Assert.Equal(beforeResult, GAWrapper.InterstitialBeforeResult);
            f.Ads.InterstitialAllowed = true;
            var reward = OpenReward(f);
            reward.OnClickNoThank();
            f.Run(3f);
            Assert.Equal(interstitials, f.Ads.InterstitialRequests);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Same steps as the overload above, but for the fixture with the hand-answered adverts, whose
    /// own Step runs the frame.
    /// </summary>
    static CoinReward OpenReward(ScreenFixture f)
    {
        CoinRewardScene.Register(f.World);
        f.World.Scenes.LoadNow(CoinRewardScene.SceneName, LoadSceneMode.Additive);
        var reward = f.World.Scenes.GetSceneByName(CoinRewardScene.SceneName)!.RootObjects[0].GetComponentInChildren<CoinReward>()!;
        f.Step();
        return reward;
    }
}
