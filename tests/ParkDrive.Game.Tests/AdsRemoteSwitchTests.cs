using GGame;
using ParkDrive.Engine;
using ParkDrive.Platform.Analytics;

namespace GameTests;

/// <summary>The analytics service's remote switches as the ad layer reads them.</summary>
public class AdsRemoteSwitchTests
{
    static void UseRemote(AdsTestHost h, string json)
    {
        string path = Path.Combine(h.DataDir, "ga-remote.json");
        File.WriteAllText(path, json);
        var s = new AnalyticsService(new AnalyticsServiceOptions
        {
            DataDir = h.DataDir, ContentDir = h.World.Content.Root, RemoteConfigFile = path, RemoteDelaySeconds = 0,
            Sink = new MemoryAnalyticsSink(), BackgroundFlush = false,
        });
        GameAnalytics.Use(s);
        s.Initialize();
        Assert.True(GameAnalytics.IsRemoteConfigsReady());
    }

    [Fact]
    public void No_banner_is_ever_requested_when_ads_are_switched_off()
    {
        using var h = new AdsTestHost(enableAll: false, create: false);
        UseRemote(h, """{"show_ad": "0"}""");
        h.Create(enableAll: false, withBanner: true);
        h.Step(60 * 10);
        Assert.DoesNotContain(h.Logs.Lines, l => l.Text == "[ads]ShowBanner");
        Assert.False(h.Ads.CanPlayInterstitial(50));
    }

    [Theory]
    // the analytics ruler: level ruler (in_ruler 1) with in_played levels between interstitials
    [InlineData(1, 6, true)]
    [InlineData(2, 6, false)]
    [InlineData(2, 7, true)]
    public void Level_ruler_from_the_analytics_switches(int played, int level, bool expected)
    {
        using var h = new AdsTestHost(enableAll: false, create: false);
        UseRemote(h, "{\"in_ruler\": \"1\", \"in_startlv\": \"2\", \"in_played\": \"" + played + "\"}");
        h.Create(enableAll: false);
        AdsRemoteConfig.EnableNewInterstitialRuler = false;
        h.Ads.GetInterstitialConfig(out int ruler, out int start, out _, out int interval);
        Assert.Equal((1, 2, played), (ruler, start, interval));
        h.Ads.PlayedInterstitialAds(5);
        Assert.Equal(expected, h.Ads.CanPlayInterstitial(level));
    }
}
