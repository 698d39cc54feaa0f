/*
 * Plays a one-level game to a win in a headless host and checks the celebration that runs until
 * the coin reward scene opens. The theory varies the hearts left, because the word is picked from
 * them: three give Perfect and two give Parked. Reaching the finish is forced by calling OnSucc,
 * after which word, camera, confetti and the hand-over to the next level are checked in the order
 * they appear.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;
using GGame.Levels;
using GGame.Shop;
using GGame.UI;

namespace GameTests;

/// <summary>What a won level shows before the coin reward.</summary>
public class CelebrationTests
{
    [Theory]
    [InlineData(3, CelebrationWord.Perfect)]
    [InlineData(2, CelebrationWord.Parked)]
    public void A_win_pops_its_word_swings_the_camera_round_the_car_and_bursts_confetti_there(int hearts, string word)
    {
        using var h = new GameTestHost(TestLevels.Only(TestLevels.Straight));
        h.RunUntilReady();
        h.Host.Tap(new Vector2(540, 1150));
        h.Host.RunSeconds(1.5f);
        h.Play.Heart = hearts;
        var car = h.Play.Car!.Transform;
        var ui = UIManager.Instance!;
        Assert.Null(ui.Celebration!.Shown);

        h.Play.Level!.GetComponentInChildren<LevelFinish>()!.OnSucc();
        h.Host.Step(2);
        Assert.Equal(word, ui.Celebration.Shown);
        Assert.Equal("Win", h.Play.LiveCameraName);
        Assert.True(Vector3.Distance(h.Play.ResultParticle!.Transform.Position, car.Position) < 1f, "the confetti is not at the car");
        Assert.True(h.Play.ResultParticle.ParticleCount > 100, $"only {h.Play.ResultParticle.ParticleCount} pieces of confetti");

        // The camera circles the car, keeping it in view.
        Vector3 a = Camera.Main!.Transform.Position - car.Position;
        h.Host.RunSeconds(0.8f);
        Vector3 b = Camera.Main!.Transform.Position - car.Position;
        // Compares the camera's bearing round the car at two moments, 0.8 seconds apart.
        // DeltaAngle takes the short way round, so going from 170 to -160 degrees counts as 30 and
        // not 330.
        float turned = MathF.Abs(Mathf.DeltaAngle(MathF.Atan2(a.X, a.Z) * Mathf.Rad2Deg, MathF.Atan2(b.X, b.Z) * Mathf.Rad2Deg));
        Assert.True(turned > 20f, $"the camera turned only {turned:0} degrees round the car");
        // The aspect is that of a portrait 1080 by 1920 screen. Viewport x runs from 0 to 1, so
        // the car must stay in the middle 60 percent of the width.
        var v = Camera.Main.WorldToViewportPoint(car.Position, 1080f / 1920f);
        Assert.InRange(v.X, 0.2f, 0.8f);

        // The next level starts without the word.
        Assert.True(h.Host.RunUntil(() => h.World.Scenes.GetSceneByName(CoinRewardScene.SceneName) is not null, 10f), "no coin reward");
        h.Play.CloseCoinReward();
        Assert.True(h.Host.RunUntil(() => h.Play.IsStageReady, 10f));
        Assert.Null(ui.Celebration.Shown);
    }
}
