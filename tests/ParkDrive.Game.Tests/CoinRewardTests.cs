using GGame;
using ParkDrive.Engine;

namespace GameTests;

public class CoinRewardTests
{
    [Theory]
    [InlineData(0, 300, 900)]
    [InlineData(10, 330, 990)]
    [InlineData(25, 375, 1125)]
    public void RewardIsThreeHundredPlusThreePerCoinTripledByVideo(int collected, int plain, int video)
    {
        Assert.Equal(plain, CoinReward.PlainReward(collected));
        Assert.Equal(video, CoinReward.VideoFactor * CoinReward.PlainReward(collected));
    }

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
            ui = UIBuilder.BuildCoinUI(root.Transform, UIBuild.Center, Vector2.Zero);
        }
        Game.User.Coins.Value = coins;
        Assert.Equal(text, ui.CoinNum.Content);
        Assert.Equal(width, ui.CoinNum.GameObject.UIRect().Width, 3);
    }

    static CoinReward OpenReward(FrameworkTestHost t)
    {
        CoinRewardScene.Register(t.World);
        t.World.Scenes.LoadNow(CoinRewardScene.SceneName, LoadSceneMode.Additive);
        var reward = t.World.Scenes.GetSceneByName(CoinRewardScene.SceneName)!.RootObjects[0].GetComponentInChildren<CoinReward>()!;
        t.Host.Step();
        return reward;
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
}
