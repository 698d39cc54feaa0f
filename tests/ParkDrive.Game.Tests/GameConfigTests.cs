/*
 * Loads GameConfig from a JSON text asset and checks that unusable input leaves the default tuning
 * values in place and logs an error.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using GGame.Play;

namespace GameTests;

public class GameConfigTests
{
    [Theory]
    [InlineData(null, 5f, 1f, 0)]                                                  // the shipped file
    [InlineData("{ \"ShakeForce\": 2.5, \"TimeToHideHoldGuide\": 0 }", 2.5f, 0f, 0)]
    [InlineData("{ \"ShakeForce\": -1, \"TimeToHideHoldGuide\": 3 }", 5f, 3f, 1)]  // a bad value keeps its default
    [InlineData("{ broken", 5f, 1f, 1)]
    public void Tuning_comes_from_content_and_bad_input_keeps_the_defaults(string? document, float shake, float hideGuide, int errors)
    {
        using var t = new FrameworkTestHost();
        using var log = new LogCapture();
        // With null nothing is registered here, so Load uses the content the host already has;
        // other rows supply their own text before Load runs.
        if (document is not null) t.World.Content.Register(GameConfig.ResourcePath, new TextAsset("GameConfig", document));
        var cfg = GameConfig.Load();
        Assert.Equal((shake, hideGuide), (cfg.ShakeForce, cfg.TimeToHideHoldGuide));
        Assert.Equal(errors, log.Count(LogLevel.Error));
    }
}
