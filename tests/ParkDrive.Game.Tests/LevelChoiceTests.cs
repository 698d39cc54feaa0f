using ParkDrive.Engine;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using GGame;
using GGame.Scenes;
using GGame.Shop;
using GGame.UI.Kit;

namespace GameTests;

/// <summary>A level opened on purpose (the command line's level, a replay from the home grid) is won as usual.</summary>
public sealed class LevelChoiceTests
{
    [Theory]
    [InlineData(1, 12, 1)] // a fresh player looking at level 12 unlocks nothing
    [InlineData(7, 9, 7)]
    [InlineData(7, 3, 7)]  // a replay of a passed level
    [InlineData(7, 7, 8)]  // the player's own level moves the player on
    public void A_level_opened_from_the_command_line_pays_and_moves_the_player_on_only_when_it_is_theirs(int player, int opened, int after)
    {
        using var t = new GameTestHost(w => { w.Prefs.SetInt("FirstGuide", 0); w.Prefs.SetInt("LevelNum", player); },
            options: new BootOptions { StartLevel = opened });
        AdCalls.Override = new FakeAds { Auto = (false, false) };
        t.RunUntilReady();
        var play = t.Play;
        Assert.Equal(opened, play.CurrentLevel);
        Game.User.Coins.Value = 0;
        play.GameSuccess();
        CoinReward? reward = null;
        Assert.True(t.Host.RunUntil(() =>
        {
            var scene = SceneManager.GetSceneByName(CoinRewardScene.SceneName);
            reward = scene is { IsLoaded: true, RootCount: > 0 } ? scene.RootObjects[0].GetComponentInChildren<CoinReward>() : null;
            return reward is not null;
        }, 5f), "no coin reward after the win");
        Assert.True(t.Host.RunUntil(() => reward!.BtnNoThank.ActiveInHierarchy, 5f));
        Finger.Tap(t.Host, reward!.BtnNoThank);
        Assert.True(t.Host.RunUntil(() => play.CurrentLevel == opened + 1 && play.IsStageReady, 10f), "the next level never started");
        Assert.Equal(300, Game.User.Coins.Value);
        Assert.Equal(after, Game.User.LevelNum);
    }
}
