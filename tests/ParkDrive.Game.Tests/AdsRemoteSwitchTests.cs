using ParkDrive.Engine;
using ParkDrive.Platform.Analytics;
using ParkDrive.Engine.UI;
using GGame.Advertising;
using GGame.Analytics;
using GGame.Scenes;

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

    /// <summary>Boots the real game over <paramref name="dataDir"/> with the analytics service serving <paramref name="document"/> after its shipped delay.</summary>
    static GameHost Launch(string dataDir, string document)
    {
        Directory.CreateDirectory(dataDir);
        string path = Path.Combine(dataDir, "analytics-remote.json");
        File.WriteAllText(path, document);
        Log.ConsoleEnabled = false;
        var host = new GameHost(new HostOptions
        {
            World = new WorldOptions { DataDir = dataDir, Seed = 1 },
            Boot = w =>
            {
                GameAnalytics.Configure(new AnalyticsServiceOptions { RemoteConfigFile = path });
                GameBoot.Boot(w);
            },
        });
        host.Step();
        return host;
    }

    [Fact]
    public void The_off_switch_holds_from_the_first_frame_and_hides_a_shown_banner_when_it_changes()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pd-switch-" + Guid.NewGuid().ToString("N"));
        var requests = new List<string>();
        EngineWorld? mine = null;
        // Other tests' worlds run side by side: only this test's launches count.
        Action<AnalyticsEvent> listen = e => { if (e.Id == "banner:request" && mine is not null && EngineWorld.CurrentOrNull == mine) requests.Add(e.Id); };
        AnalyticsService.EventAccepted += listen;
        try
        {
            // First launch: the switch arrives a second after start-up, before the banner's first request at 3 s.
            using (var first = Launch(dir, """{ "show_ad": "0" }"""))
            {
                mine = first.World;
                Assert.True(first.RunUntil(() => GAWrapper.Instance is not null && BannerAd.Instance is not null, 2));
                Assert.True(GAWrapper.ShowAd); // nothing received yet
                first.RunSeconds(10);
                Assert.False(GAWrapper.ShowAd);
                Assert.Empty(requests);
                Assert.Equal(0, Ads.Instance!.Suite.Screen.BannerCount);
            }
            // Next launch: the kept values count from the first frame.
            using (var second = Launch(dir, """{ "show_ad": "1" }"""))
            {
                mine = second.World;
                Assert.True(second.RunUntil(() => GAWrapper.Instance is not null && BannerAd.Instance is not null, 2));
                Assert.False(GAWrapper.ShowAd);
                // Switched on by the new values: the banner comes.
                Assert.True(second.RunUntil(() => Ads.Instance!.Suite.Screen.BannerCount > 0, 10));
                Assert.True(GAWrapper.ShowAd);
                Assert.Single(requests);

                // Switched off while it is up: it goes at once, and nothing more is asked for.
                File.WriteAllText(Path.Combine(dir, "analytics-remote.json"), """{ "show_ad": "0" }""");
                GameAnalytics.Service!.RefreshRemote();
                second.Step(3);
                Assert.Equal(0, Ads.Instance!.Suite.Screen.BannerCount);
                Assert.False(Ads.CanShowBanner);
                second.RunSeconds(90);
                Assert.Equal(0, Ads.Instance!.Suite.Screen.BannerCount);
                Assert.Single(requests);
            }
        }
        finally
        {
            AnalyticsService.EventAccepted -= listen;
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
