/*
 * Drives the ads object from a request to its callback over simulated networks, covering rewarded
 * videos, interstitials, banners, big banners and rewarded interstitials. Most tests build a host
 * with Only, which fixes the network order, wait until an ad is ready, and then use Request to
 * show it and compare success, reward and network in one tuple. Simulated faults are spliced into
 * the settings text by With. The order strings are static, so they have to be written before the
 * host creates its ads.
 */
using ParkDrive.Engine;
using ParkDrive.Platform.Ads;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.UI;
using GGame.Advertising;

namespace GameTests;

/// <summary>The adapters over the network stand-ins, events raised on worker threads.</summary>
public class AdsAdapterTests
{
    /// <summary>
    /// Inserts a fragment just before the "default" entry of the simulation settings. The fragment
    /// must end with a comma to keep the JSON valid. The match is on exact text: if AllIdsSettings
    /// were spaced differently, Replace would return it unchanged and the test would run without
    /// its fault.
    /// </summary>
    static string With(string simulation) => AdsTestHost.AllIdsSettings.Replace(
        "\"default\": { \"fillRate\": 1,", simulation + " \"default\": { \"fillRate\": 1,");

    /// <summary>
    /// Builds a host whose banner, interstitial and rewarded orders hold the same networks, so
    /// "a1,f1" tries AdMob and then the Audience Network. Creation is held back with create: false
    /// until the static order strings are set, and bannerDisabled is cleared so that no entry in it
    /// can hold back a banner.
    /// </summary>
    static AdsTestHost Only(string order, string settings = AdsTestHost.AllIdsSettings)
    {
        var h = new AdsTestHost(settings, inline: false, create: false);
        string doc = "{\"default\": \"" + order + "\"}";
        AdsRemoteConfig.local_banner_order_str = doc;
        AdsRemoteConfig.local_interstitial_order_str = doc;
        AdsRemoteConfig.local_rewarded_video_order_str = doc;
        h.Create(configure: a => a.bannerDisabled.Clear());
        return h;
    }

    /// <summary>
    /// Shows an ad and steps the host until the callback arrives. The 30 extra steps give a wrongly
    /// repeated callback time to arrive, which Assert.Single then catches. The tuple reads success,
    /// rewarded, network.
    /// </summary>
    static (bool, bool, Advertiser) Request(AdsTestHost h, Action<AdCallback> show, float seconds = 20)
    {
        var log = new CallbackLog();
        show(log.Callback);
        Assert.True(h.RunUntil(() => log.Count > 0, seconds), "no callback");
        h.Step(30);
        var c = Assert.Single(log.Calls);
        return (c.Succ, c.Rewarded, c.Ad);
    }

    [Theory]
    [InlineData("a1", Advertiser.AdMob)]
    [InlineData("f1", Advertiser.FBAd)]
    [InlineData("u", Advertiser.UnityAd)]
    public void Rewarded_video_watched_to_the_end_pays(string order, Advertiser network)
    {
        using var h = Only(order);
        Assert.True(h.RunUntil(() => h.Ads.IsRewardedVideoReady(AdPlacement.Revive), 20));
        Assert.Equal((true, true, network), Request(h, cb => h.Ads.ShowRewardedVideo(cb, AdPlacement.Revive)));
        // A finished request must leave no task queued and no ad on the screen, or it could stand
        // in the way of the next one.
        Assert.Empty(h.Ads.Tasks);
        Assert.Equal(0, h.Suite.Screen.ShowingCount);
    }

    [Theory]
    [InlineData("a1", Advertiser.AdMob)]
    [InlineData("f1", Advertiser.FBAd)]
    [InlineData("u", Advertiser.UnityAd)]
    public void Rewarded_video_closed_early_does_not_pay(string order, Advertiser network)
    {
        using var h = Only(order, With("\"formats\": { \"rewarded\": { \"closeEarlyChance\": 1, \"showSeconds\": 5 } },"));
        Assert.True(h.RunUntil(() => h.Ads.IsRewardedVideoReady(AdPlacement.Coin), 20));
        // Success and reward are separate results: the ad was shown, so the request succeeded, but
        // closing it early earns nothing.
        Assert.Equal((true, false, network), Request(h, cb => h.Ads.ShowRewardedVideo(cb, AdPlacement.Coin)));
    }

    [Theory]
    [InlineData("a1", Advertiser.AdMob)]
    [InlineData("f1", Advertiser.FBAd)]
    [InlineData("u", Advertiser.UnityAd)]
    public void Interstitial_closed_reports_success_and_the_next_one_loads(string order, Advertiser network)
    {
        using var h = Only(order);
        // No readiness check is used for interstitials here, so a fixed number of steps gives the
        // load time to finish. The 60 steps further down do the same for the ad that replaces the
        // one just shown.
        h.Step(120);
        Assert.Equal((true, false, network), Request(h, cb => h.Ads.ShowInterstitial(cb)));
        h.Step(60);
        Assert.Equal((true, false, network), Request(h, cb => h.Ads.ShowInterstitial(cb)));
    }

    [Fact]
    public void Nothing_loaded_passes_the_task_on_to_the_network_that_has_an_ad()
    {
        // AdMob never fills; the Audience Network ad serves after AdMob refused.
        using var h = Only("a1,f1", With("\"networks\": { \"admob\": { \"forceLoadFailure\": true } },"));
        // Readiness is true as soon as one network in the order has an ad, here the second one.
        Assert.True(h.RunUntil(() => h.Ads.IsRewardedVideoReady(AdPlacement.SkipReward), 20));
        Assert.Equal((true, true, Advertiser.FBAd), Request(h, cb => h.Ads.ShowRewardedVideo(cb, AdPlacement.SkipReward)));
    }

    [Fact]
    public void Shipped_settings_serve_every_rewarded_placement_from_admob()
    {
        var settings = File.ReadAllText(Path.Combine(ResourceStore.FindContentDir(), "Settings", "ads.json"));
        // The shipped fill rate of 0.95 would let a random no-fill upset the test, so it is raised
        // to 1. This too depends on the exact text in ads.json.
        using var h = new AdsTestHost(settings.Replace("\"fillRate\": 0.95", "\"fillRate\": 1"), enableAll: false, inline: false);
        Assert.Equal(new[] { Advertiser.AdMob }, h.Ads.Adapters.Select(a => a.Advertiser));
        foreach (var p in AdsSetup.RewardedPlacements)
            Assert.True(h.RunUntil(() => h.Ads.IsRewardedVideoReady(p), 30), p.ToString());
        Assert.Equal((true, true, Advertiser.AdMob), Request(h, cb => h.Ads.ShowRewardedVideo(cb, AdPlacement.Revive)));
    }

    [Fact]
    public void Broken_settings_leave_every_request_failing_without_a_crash()
    {
        using var h = new AdsTestHost("{ this is not json", enableAll: false, inline: false);
        Assert.True(h.Logs.Contains("Ad settings test are broken", LogLevel.Error));
        h.Step(300);
        Assert.False(h.Ads.IsRewardedVideoReady(AdPlacement.Revive));
        // A request that nobody served still carries an advertiser value, AdMob here, so only the
        // success flag tells whether an ad was shown.
        Assert.Equal((false, false, Advertiser.AdMob), Request(h, cb => h.Ads.ShowRewardedVideo(cb, AdPlacement.Revive)));
        Assert.Equal((false, false, Advertiser.AdMob), Request(h, cb => h.Ads.ShowInterstitial(cb)));
    }

    [Fact]
    public void Second_banner_request_shows_the_stored_view_again()
    {
        using var h = Only("a1");
        Assert.Equal((true, false, Advertiser.AdMob), Request(h, cb => h.Ads.ShowBanner(cb)));
        Assert.Equal(1, h.Suite.Screen.BannerCount);
        h.Ads.HideBanner();
        Assert.Equal(0, h.Suite.Screen.BannerCount);
        var log = new CallbackLog();
        h.Ads.ShowBanner(log.Callback);
        h.Step(3);
        Assert.Single(log.Calls); // no new load: reported on the frame after the step
        Assert.Equal(1, h.Suite.Screen.BannerCount);
        // The height is in pixels: 54 points times the device scale.
        Assert.Equal(AdScreen.DeviceScale * 54, Ads.BannerHeight);
    }

    [Fact]
    public void Failed_banner_hands_the_task_to_the_next_network()
    {
        using var h = Only("a1,f1", With("\"networks\": { \"admob\": { \"forceLoadFailure\": true } },"));
        Assert.Equal((true, false, Advertiser.FBAd), Request(h, cb => h.Ads.ShowBanner(cb)));
    }

    [Fact]
    public void Rewarded_interstitial_pays_and_a_failed_present_reports_not_served()
    {
        // Only sets no order for rewarded interstitials; the placement decides, since Coin has a
        // unit and Revive has none.
        using var h = Only("a1");
        Assert.True(h.RunUntil(() => h.Ads.IsRewardedInterstitialReady(AdPlacement.Coin), 20));
        Assert.Equal((true, true, Advertiser.AdMob), Request(h, cb => h.Ads.ShowRewardedInterstitialAd(cb, AdPlacement.Coin)));
        // no unit for Revive: passes on and runs out
        Assert.Equal((false, false, Advertiser.AdMob), Request(h, cb => h.Ads.ShowRewardedInterstitialAd(cb, AdPlacement.Revive)));

        // Only the presentation is forced to fail, so the ad still loads and reports ready before
        // the show goes wrong.
        using var f = Only("a1", With("\"formats\": { \"rewardedInterstitial\": { \"forceShowFailure\": true } },"));
        Assert.True(f.RunUntil(() => f.Ads.IsRewardedInterstitialReady(AdPlacement.Coin), 20));
        // Nothing came on screen: the request was not served.
        Assert.Equal((false, false, Advertiser.AdMob), Request(f, cb => f.Ads.ShowRewardedInterstitialAd(cb, AdPlacement.Coin)));
    }

    [Fact]
    public void Big_banner_shown_before_it_loaded_passes_on_and_stays_hidden_when_it_loads()
    {
        using var h = Only("a1");
        // The failed request does not cancel the load. The ad becomes ready later, but a banner
        // must not pop up for a request that was already answered, so the count stays at 0 until a
        // new request.
        Assert.Equal((false, false, Advertiser.AdMob), Request(h, cb => h.Ads.ShowBigBanner(cb)));
        h.Step(60);
        Assert.True(h.Ads.IsBigBannerReady());
        Assert.Equal(0, h.Suite.Screen.BannerCount);
        Assert.Equal((true, false, Advertiser.AdMob), Request(h, cb => h.Ads.ShowBigBanner(cb)));
        Assert.Equal(1, h.Suite.Screen.BannerCount);
    }

    [Fact]
    public void Unity_banner_success_refreshes_after_forty_seconds()
    {
        using var h = new AdsTestHost(AdsTestHost.AllIdsSettings, inline: false, create: false);
        AdsRemoteConfig.local_banner_order_str = "{\"default\": \"u\"}";
        h.Create(withBanner: true);
        var banner = BannerAd.Instance!;
        // Counts passes through the banner order by an exact log line, so rewording that line
        // would break the waits below.
        int Walks() => h.Logs.Lines.Count(l => l.Text == "[ads]ShowBanner");
        Assert.True(h.RunUntil(() => Walks() == 1 && !banner.IsRequiring, 10));
        Assert.Equal(1, h.Suite.Screen.BannerCount);
        // Time is taken once the first request has ended, so the 40 seconds count from the success
        // and not from the request. The range allows for the steps between the event and the
        // check.
        float firstDone = h.World.Time.CurrentTime;
        Assert.True(h.RunUntil(() => h.Suite.Screen.BannerCount == 0, 45)); // hidden for the refresh
        Assert.InRange(h.World.Time.CurrentTime - firstDone, 39.9f, 40.2f);
        Assert.True(h.RunUntil(() => Walks() == 2 && !banner.IsRequiring, 5));
        Assert.Equal(1, h.Suite.Screen.BannerCount);
        Assert.Empty(h.Ads.Tasks);
    }

    [Fact]
    public void A_failing_banner_waterfall_is_asked_again_after_a_wait_that_doubles_up_to_a_minute()
    {
        // Empty settings give the networks no ad units, so each banner request fails and only the
        // retry timing is left to observe.
        using var h = new AdsTestHost("{}", enableAll: false, withBanner: true);
        int Walks() => h.Logs.Lines.Count(l => l.Text == "[ads]ShowBanner");
        var at = new List<float>();
        while (at.Count < 10)
        {
            int n = Walks();
            // The 70 second limit has to stay above the longest wait of 64 seconds, or the later
            // requests would be reported as missing.
            Assert.True(h.RunUntil(() => Walks() > n, 70), $"no request after the one at {at.LastOrDefault()} s");
            at.Add(h.World.Time.UnscaledTime);
        }
        // First request at 3 s, then retries 1, 2, 4 ... 64 s after each failure (a failure is known a few frames
        // after its request), never longer.
        Assert.InRange(at[0], 3f, 3.1f);
        // Ten requests give nine gaps. Doubling reaches 64 at the seventh and stops there, so the
        // last two repeat it. The 0.15 second allowance covers the frames a failure takes to
        // become known.
        float[] waits = [1, 2, 4, 8, 16, 32, 64, 64, 64];
        for (int i = 0; i < waits.Length; i++) Assert.InRange(at[i + 1] - at[i], waits[i], waits[i] + 0.15f);
    }
}
