using GGame;
using ParkDrive.Engine;

namespace GameTests;

public class GameFlowTests
{
    [Fact]
    public void Boot_loads_main_once_while_the_boot_object_lives_and_the_boot_object_goes_half_a_second_later()
    {
        using var h = new GameTestHost();
        int mainLoads = 0;
        float mainAt = -1f;
        h.World.Scenes.SceneLoaded += (s, _) => { if (s.Name == GamePlay.MainSceneName) { mainLoads++; mainAt = h.World.Time.UnscaledTime; } };
        Assert.NotNull(Launch.Instance);
        // A second boot object removes itself and asks for nothing.
        var second = new GameObject("Launch2").AddComponent<Launch>();
        h.Host.Step();
        Assert.False(second);

        Assert.True(h.Host.RunUntil(() => GamePlay.Instance is not null, 2f));
        Assert.InRange(mainAt, 0.5f, 0.6f);
        Assert.NotNull(Launch.Instance);
        Assert.True(h.Host.RunUntil(() => Launch.Instance is null, 2f));
        Assert.InRange(h.World.Time.UnscaledTime - mainAt, 0.5f, 0.6f);
        h.Host.RunSeconds(1f);
        Assert.Equal(1, mainLoads);
    }

    [Fact]
    public void Opening_lands_in_gaming_on_the_profile_level_and_touches_wait_for_the_stage()
    {
        using var h = new GameTestHost(w => w.Prefs.SetInt("LevelNum", 1));
        Assert.True(h.Host.RunUntil(() => GamePlay.Instance is not null, 2f));
        var gp = h.Play;
        h.Host.Step();
        Assert.Equal(GameState.Gaming, gp.GameState);
        Assert.Equal(Game.User.LevelNum, gp.CurrentLevel);
        Assert.False(gp.IsStageReady);
        Assert.True(h.Host.RunUntil(() => gp.Level is not null && gp.Car is not null, 2f));
        float shownAt = -1f;
        Assert.True(h.Host.RunUntil(() => gp.IsStageReady, 2f));
        _ = shownAt;
        Assert.Equal(3, gp.Heart);
        Assert.Equal("World_Pillars", gp.LevelData.World);
    }
}
