/*
 * Covers what surrounds the ads: the strip behind a banner, the game controls that make room for
 * it, the ad log with its toast, and the result of an interstitial closed early. Three tests run
 * on the ads host alone, while the controls test starts the whole game because it needs the real
 * screen layout. Ads.BannerHeight and the Logger switches are static, so the tests that depend on
 * particular values set them first.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.UI;
using GGame.Advertising;
using GGame.UI;

namespace GameTests;

public class AdsBannerLogTests
{
    [Fact]
    public void Strip_is_the_banner_height_plus_a_margin()
    {
        using var h = new AdsTestHost(enableAll: false);
        UIBanner strip;
        // The objects are made inside a build scope of the host's world; the strip then gets its
        // size during the steps that follow.
        using (h.World.BeginBuild())
        {
            var canvas = UIFactory.Canvas("BannerCanvas");
            var rect = UIFactory.Rect(canvas.Transform, "Strip", default, new Vector2(1080f, 10f));
            strip = canvas.GameObject.AddComponent<UIBanner>();
            strip.BannerCanvas = canvas.GameObject;
            strip.Banner = rect.GameObject;
        }
        h.Step(3);
        Assert.Equal(150f, Ads.BannerHeight); // 50 points at scale 3
        // The margin is 5 points, or 15 pixels at scale 3: 150 + 15 = 165. The vertical position
        // below is half of that, 82.5, so it has to change along with the height.
        Assert.Equal(165f, strip.StripHeight);
        var r = strip.Banner.UIRect();
        Assert.Equal(new Vector2(1080f, 165f), r.SizeDelta);
        Assert.Equal(new Vector2(0f, 82.5f), r.AnchoredPosition);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    public void The_game_keeps_its_controls_clear_of_the_real_banner_strip(string bannerSwitch, bool stripShown)
    {
        // A fresh name per run keeps the two cases, and parallel runs, from reading each other's
        // switch. The file is deleted in the finally block even when an assertion fails.
        string remote = Path.Combine(Path.GetTempPath(), "pd-strip-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(remote, "{ \"banner\": \"" + bannerSwitch + "\" }");
        try
        {
            // A delay of 0 makes the remote switch available early, before the banner loads and
            // the strip has to decide.
            using var t = new GameTestHost(w => ParkDrive.Platform.Analytics.GameAnalytics.Configure(
                new ParkDrive.Platform.Analytics.AnalyticsServiceOptions { RemoteConfigFile = remote, RemoteDelaySeconds = 0 }));
            t.RunUntilReady();
            var strip = UIBanner.Instance!;
            Assert.NotNull(strip);
            Assert.False(strip.IsShown);
            // The bottom banner loads a few seconds after start-up; the operator's switch decides whether the strip shows.
            Assert.True(t.Host.RunUntil(() => Ads.Instance!.Suite.Screen.BannerCount > 0, 10), "no banner loaded");
            t.Host.Step(3);
            Assert.Equal(stripShown, strip.IsShown);
            var screen = UIManager.Instance!.GameScreen;
            float WheelBottom() => screen.SteeringWheelRect.ScreenRect.YMin;
            float designed = WheelBottom();
            // With the switch at 0 the banner itself still loads and only the strip stays hidden,
            // so there is no strip size or moved control to check.
            if (!stripShown) return;
            // The adaptive banner is 54 points high at 3 pixels a point, plus the 5-point margin: inside the band
            // the layout leaves, so nothing moves.
            Assert.Equal(162f, Ads.BannerHeight);
            Assert.Equal(177f, strip.StripHeight);
            Assert.Equal(177f, strip.Banner.UIRect().SizeDelta.Y);
            Assert.True(designed > strip.StripHeight);

            // A taller banner lifts the controls clear of it, and they come back down when it goes.
            Ads.BannerHeight = 300f;
            // The new height is put in by hand and UpdateSize applies it: 300 + 15 = 315. The
            // controls rise only by the part above BannerBand, the space the layout already
            // reserves, and Hide brings them back to the designed position.
            strip.UpdateSize();
            Assert.Equal(315f, strip.StripHeight);
            Assert.Equal(designed + (315f - UIRootBuilder.BannerBand), WheelBottom(), 1);
            Assert.True(screen.BrakeButton.GameObject.UIRect().ScreenRect.YMin > 315f);
            strip.Hide();
            Assert.Equal(designed, WheelBottom(), 1);
        }
        finally { File.Delete(remote); }
    }

    [Fact]
    public void The_ad_log_is_silent_unless_switched_on()
    {
        using var h = new AdsTestHost(enableAll: false);
        Logger.Enable = false;
        Logger.DEBUG = false;
        // Counted after the host has started, so log lines from start-up do not matter and only
        // the request below could add one.
        int before = h.Logs.Lines.Count(l => l.Text.StartsWith("[ads]"));
        h.Ads.ShowInterstitial(null);
        h.Step(5);
        Assert.Equal(before, h.Logs.Lines.Count(l => l.Text.StartsWith("[ads]")));
        Assert.False(ToastMessage.Instance.TryGetCurrent(h.World.Time.UnscaledTime, out _));

        Logger.DEBUG = true;
        Logger.Log("hello");
        Assert.True(ToastMessage.Instance.TryGetCurrent(h.World.Time.UnscaledTime, out var toast));
        Assert.Equal("hello", toast);
        // Expiry is tested by asking with a later time instead of stepping the host past the
        // toast's duration.
        Assert.False(ToastMessage.Instance.TryGetCurrent(h.World.Time.UnscaledTime + ToastMessage.Duration + 0.1f, out _));
    }

    [Theory]
    [InlineData("a1", Advertiser.AdMob)]
    [InlineData("f1", Advertiser.FBAd)]
    [InlineData("u", Advertiser.UnityAd)]
    public void An_interstitial_closed_early_still_counts_as_shown(string order, Advertiser network)
    {
        var settings = AdsTestHost.AllIdsSettings.Replace("\"default\": { \"fillRate\": 1,", "\"formats\": { \"interstitial\": { \"closeEarlyChance\": 1, \"showSeconds\": 5 } }, \"default\": { \"fillRate\": 1,");
        using var h = new AdsTestHost(settings, inline: false, create: false);
        AdsRemoteConfig.local_interstitial_order_str = "{\"default\": \"" + order + "\"}";
        h.Create();
        h.Step(120);
        var log = new CallbackLog();
        h.Ads.ShowInterstitial(log.Callback);
        Assert.True(h.RunUntil(() => log.Count > 0, 10));
        // Unlike a rewarded video, nothing is lost by closing early: the request succeeds, and the
        // reward flag is false for interstitials anyway.
        Assert.Equal((true, false, network), (log.Calls[0].Succ, log.Calls[0].Rewarded, log.Calls[0].Ad));
    }
}
