/*
 * Puts faults into the simulated networks and checks that each request still gets one answer and
 * that later ones are served. Only builds a host for a given network order, With adds the fault to
 * its settings, and Request shows an ad and collects the callbacks for Single to compare. Retry
 * timing is read back from the ad log by RetryWaits. Order strings and the analytics event are
 * static, so the former are set before creation and the latter is unsubscribed after use.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using ParkDrive.Engine;
using ParkDrive.Platform.Ads;
using ParkDrive.Platform.Analytics;
using ParkDrive.Engine.UI;
using GGame.Advertising;
using GGame.Analytics;

namespace GameTests;

/// <summary>
/// Networks that misbehave the way real SDKs do (no fill, a close that never comes, the reward after the close,
/// events raised twice) never strand a request, a placement or the screen.
/// </summary>
public class AdsFaultTests
{
    /// <summary>
    /// Places a fault ahead of the simulation's "default" entry, for example "formats": { "banner":
    /// { ... } }, with its trailing comma. The search text must match AllIdsSettings to the
    /// character, or no fault is added.
    /// </summary>
    static string With(string simulation) => AdsTestHost.AllIdsSettings.Replace(
        "\"default\": { \"fillRate\": 1,", simulation + " \"default\": { \"fillRate\": 1,");

    /// <summary>
    /// Sets the static orders between constructing the host and creating the ads. Passing headless:
    /// false gives an ad window that waits for a player to close it, which the show guard test
    /// relies on.
    /// </summary>
    static AdsTestHost Only(string order, string settings, bool headless = true)
    {
        var h = new AdsTestHost(settings, create: false, headless: headless);
        string doc = "{\"default\": \"" + order + "\"}";
        AdsRemoteConfig.local_banner_order_str = doc;
        AdsRemoteConfig.local_interstitial_order_str = doc;
        AdsRemoteConfig.local_rewarded_video_order_str = doc;
        h.Create(configure: a => a.bannerDisabled.Clear());
        return h;
    }

    /// <summary>
    /// Keeps stepping for 120 steps after the first callback, longer than a late or doubled event
    /// needs, and returns the whole log so that a second answer shows up as an extra call.
    /// </summary>
    static CallbackLog Request(AdsTestHost h, Action<AdCallback> show, float seconds = 30)
    {
        var log = new CallbackLog();
        show(log.Callback);
        Assert.True(h.RunUntil(() => log.Count > 0, seconds), "no callback");
        h.Step(120);
        return log;
    }

    static (bool, bool, Advertiser) Single(CallbackLog log)
    {
        var c = Assert.Single(log.Calls);
        return (c.Succ, c.Rewarded, c.Ad);
    }

    /// <summary>
    /// Collects the announced waits, in log order, for one network and key. The pattern covers the
    /// full line, so the key "rewarded Coin" does not also match "rewarded Coin 0". A change to the
    /// log wording would give an empty list.
    /// </summary>
    static List<int> RetryWaits(AdsTestHost h, string network, string key)
    {
        var pattern = new Regex("^\\[ads\\]" + Regex.Escape(network + " " + key) + " failed to load \\(\\d+ in a row\\); loading again in (\\d+) s$");
        var waits = new List<int>();
        foreach (var (_, text) in h.Logs.Lines)
        {
            var m = pattern.Match(text);
            if (m.Success) waits.Add(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        return waits;
    }

    /// <summary>
    /// The key is the name under which the network's ad appears in the log, and its form differs:
    /// AdMob and the Audience Network use format, placement and index, while Unity Ads uses the
    /// unit's own id.
    /// </summary>
    [Theory]
    [InlineData("a1", "rewarded", "admob", "rewarded Coin", Advertiser.AdMob)]
    [InlineData("f1", "rewarded", "fb ad", "rewarded Coin 0", Advertiser.FBAd)]
    [InlineData("u", "rewarded", "unity ads", "u-coin", Advertiser.UnityAd)]
    [InlineData("a1", "interstitial", "admob", "interstitial 0", Advertiser.AdMob)]
    [InlineData("f1", "interstitial", "fb ad", "interstitial 0", Advertiser.FBAd)]
    [InlineData("u", "interstitial", "unity ads", "video", Advertiser.UnityAd)]
    public void A_failed_load_is_loaded_again_after_a_growing_wait_until_it_fills(string order, string format, string network, string key, Advertiser adv)
    {
        using var h = Only(order, With("\"formats\": { \"" + format + "\": { \"fillRate\": 0 } },"));
        bool rewarded = format == "rewarded";
        // The condition never holds, so this simply lets 40 seconds pass.
        h.RunUntil(() => false, 40);
        if (rewarded) Assert.False(h.Ads.IsRewardedVideoReady(AdPlacement.Coin));
        // 1, 2, 4, 8, 16 s between the failures of the first 40 s; nothing is left unloaded for good.
        Assert.Equal([1, 2, 4, 8, 16], RetryWaits(h, network, key).Take(5));

        // Changes the settings object of the running simulation, so the next retry fills without a
        // new host. That retry can be most of a 32 second wait away, hence the 33 second limits
        // below.
        h.Suite.Settings.Simulation.Formats[format] = new UnitSimPatch { FillRate = 1 };
        int before = RetryWaits(h, network, key).Count;
        // The next retry comes within the longest wait and fills: the placement is served again.
        if (rewarded) Assert.True(h.RunUntil(() => h.Ads.IsRewardedVideoReady(AdPlacement.Coin), 33));
        else h.RunUntil(() => false, 33);
        var served = rewarded
            ? Request(h, cb => h.Ads.ShowRewardedVideo(cb, AdPlacement.Coin))
            : Request(h, cb => h.Ads.ShowInterstitial(cb));
        Assert.Equal((true, rewarded, adv), Single(served));
        // One further failure is allowed, for a load that was already decided when the fill rate
        // changed.
        Assert.True(RetryWaits(h, network, key).Count <= before + 1);
    }

    /// <summary>
    /// Each row names the order, the format, the fault to inject, the network expected to serve,
    /// and whether the show should pay.
    /// </summary>
    [Theory]
    // the close is never reported: settled once the ad's screen has gone, rewarded when the reward came (Unity Ads
    // reports the reward with the close, so a lost close loses it)
    [InlineData("a1", "interstitial", "\"neverCloseChance\": 1", Advertiser.AdMob, false)]
    [InlineData("f1", "interstitial", "\"neverCloseChance\": 1", Advertiser.FBAd, false)]
    [InlineData("u", "interstitial", "\"neverCloseChance\": 1", Advertiser.UnityAd, false)]
    [InlineData("a1", "rewarded", "\"neverCloseChance\": 1", Advertiser.AdMob, true)]
    [InlineData("f1", "rewarded", "\"neverCloseChance\": 1", Advertiser.FBAd, true)]
    [InlineData("u", "rewarded", "\"neverCloseChance\": 1", Advertiser.UnityAd, false)]
    [InlineData("a1", "rewardedInterstitial", "\"neverCloseChance\": 1", Advertiser.AdMob, true)]
    // the reward is reported after the close: it still belongs to that show
    [InlineData("a1", "rewarded", "\"rewardAfterCloseChance\": 1", Advertiser.AdMob, true)]
    [InlineData("f1", "rewarded", "\"rewardAfterCloseChance\": 1", Advertiser.FBAd, true)]
    [InlineData("a1", "rewardedInterstitial", "\"rewardAfterCloseChance\": 1", Advertiser.AdMob, true)]
    // every event twice, or late
    [InlineData("a1", "rewarded", "\"duplicateEventChance\": 1", Advertiser.AdMob, true)]
    [InlineData("f1", "rewarded", "\"duplicateEventChance\": 1", Advertiser.FBAd, true)]
    [InlineData("u", "rewarded", "\"duplicateEventChance\": 1", Advertiser.UnityAd, true)]
    [InlineData("a1", "interstitial", "\"duplicateEventChance\": 1", Advertiser.AdMob, false)]
    [InlineData("f1", "rewarded", "\"duplicateEventChance\": 1, \"eventJitter\": 0.6", Advertiser.FBAd, true)]
    public void Every_show_reports_once_and_the_next_show_of_its_placement_works(string order, string format, string fault, Advertiser adv, bool rewarded)
    {
        using var h = Only(order, With("\"formats\": { \"" + format + "\": { " + fault + " } },"));
        // Interstitials have no readiness check here, so their condition is true at once and the
        // 90 steps in the loop give the load its time.
        Func<bool> ready = format switch
        {
            "rewardedInterstitial" => () => h.Ads.IsRewardedInterstitialReady(AdPlacement.Coin),
            "rewarded" => () => h.Ads.IsRewardedVideoReady(AdPlacement.Coin),
            _ => () => true,
        };
        Action<AdCallback> show = format switch
        {
            "rewardedInterstitial" => cb => h.Ads.ShowRewardedInterstitialAd(cb, AdPlacement.Coin),
            "rewarded" => cb => h.Ads.ShowRewardedVideo(cb, AdPlacement.Coin),
            _ => cb => h.Ads.ShowInterstitial(cb),
        };
        // The second round is the real test of recovery: it fails if the first show left a task, a
        // busy placement or an ad on the screen behind.
        for (int round = 0; round < 2; round++)
        {
            Assert.True(h.RunUntil(ready, 20), $"round {round}: not ready");
            h.Step(90);
            Assert.Equal((true, rewarded, adv), Single(Request(h, show)));
            Assert.Empty(h.Ads.Tasks);
            Assert.Equal(0, h.Suite.Screen.ShowingCount);
        }
        // A lost close is settled by the ads code itself, which logs a warning. None of the faults
        // may be logged as an error.
        if (fault.Contains("neverClose")) Assert.True(h.Logs.Contains("the network reported nothing; settled as served", LogLevel.Warning));
        Assert.Equal(0, h.Logs.Count(LogLevel.Error));
    }

    [Fact]
    public void A_show_still_up_after_the_longest_ad_and_its_margin_is_taken_off_the_screen_and_settled()
    {
        // A window whose player never presses the close control, over a network that never reports a close.
        const string guard = "\"showGuard\": { \"maxAdSeconds\": 3, \"marginSeconds\": 2 },";
        // With cannot be used for the guard, because that section sits beside "simulation" and not
        // inside it. The second replacement adds the lost close to the simulation's defaults.
        using var h = Only("a1", AdsTestHost.AllIdsSettings.Replace("\"simulation\": {", guard + " \"simulation\": {")
            .Replace("\"eventJitter\": 0", "\"eventJitter\": 0, \"neverCloseChance\": 1"), headless: false);
        Assert.True(h.RunUntil(() => h.Ads.IsRewardedVideoReady(AdPlacement.Coin), 20));
        var log = new CallbackLog();
        h.Ads.ShowRewardedVideo(log.Callback, AdPlacement.Coin);
        // The guard runs out after 3 + 2 = 5 seconds. At 4.5 seconds nothing may be settled yet,
        // and the next 1.5 seconds take the test past the limit.
        h.RunUntil(() => false, 4.5f);
        Assert.Equal(0, log.Count);
        Assert.Equal(1, h.Suite.Screen.ShowingCount); // watched to the end, waiting for the player
        Assert.True(h.RunUntil(() => log.Count > 0, 1.5f));
        h.Step(60);
        // The video had been watched to the end before the guard stepped in, so the reward is kept
        // although no close was reported.
        Assert.Equal((true, true, Advertiser.AdMob), Single(log));
        Assert.Equal(0, h.Suite.Screen.ShowingCount);
        Assert.True(h.Logs.Contains("no outcome within 5 s; settled as served, rewarded", LogLevel.Warning));
        Assert.True(h.Logs.Contains("taken off the screen", LogLevel.Warning));
    }

    [Theory]
    [InlineData("a1", Advertiser.AdMob)]
    [InlineData("f1", Advertiser.FBAd)]
    [InlineData("u", Advertiser.UnityAd)]
    public void A_second_banner_request_during_a_load_hears_how_that_load_ended(string order, Advertiser adv)
    {
        // Equal minimum and maximum latency fix the load at 1 second, so the second request, 5
        // steps after the first, surely falls inside it.
        using var h = Only(order, With("\"formats\": { \"banner\": { \"loadLatencyMin\": 1, \"loadLatencyMax\": 1 } },"));
        h.Step(60);
        var first = new CallbackLog();
        var second = new CallbackLog();
        h.Ads.ShowBanner(first.Callback);
        h.Step(5);
        h.Ads.ShowBanner(second.Callback);
        Assert.True(h.RunUntil(() => first.Count > 0 && second.Count > 0, 5));
        h.Step(30);
        // Both callers must be answered once by the same load; dropping either callback would
        // leave its caller waiting.
        Assert.Equal((true, false, adv), Single(first));
        Assert.Equal((true, false, adv), Single(second));
        Assert.Empty(h.Ads.Tasks);
    }

    [Fact]
    public void An_audience_network_banner_hidden_during_its_load_ends_its_request_and_the_next_one_is_served()
    {
        using var h = Only("f1", With("\"formats\": { \"banner\": { \"loadLatencyMin\": 1, \"loadLatencyMax\": 1 } },"));
        var hidden = new CallbackLog();
        h.Ads.ShowBanner(hidden.Callback);
        h.Step(5);
        h.Ads.HideBanner();
        // Hiding the banner must end the request with a failure instead of leaving it open, as an
        // open task could block the request that follows.
        Assert.True(h.RunUntil(() => hidden.Count > 0, 1));
        Assert.Equal((false, false, Advertiser.FBAd), Single(hidden));
        Assert.Equal((true, false, Advertiser.FBAd), Single(Request(h, cb => h.Ads.ShowBanner(cb))));
        Assert.Equal(1, h.Suite.Screen.BannerCount);
        Assert.Empty(h.Ads.Tasks);
    }

    [Fact]
    public void The_rewarded_show_event_carries_how_long_the_video_was_watched()
    {
        using var h = Only("a1", AdsTestHost.AllIdsSettings);
        var events = new List<AnalyticsEvent>();
        // The event is static and other hosts may raise it too, so only events raised while this
        // host's world is current are kept.
        Action<AnalyticsEvent> listen = e => { if (EngineWorld.CurrentOrNull == h.World) events.Add(e); };
        AnalyticsService.EventAccepted += listen;
        try
        {
            // The wrapper turns ad activity into analytics events, so it has to exist before the
            // ad is shown.
            using (h.World.BeginBuild()) new GameObject("GAWrapper").AddComponent<GAWrapper>();
            Assert.True(h.RunUntil(() => h.Ads.IsRewardedVideoReady(AdPlacement.Coin), 20));
            Assert.Equal((true, true, Advertiser.AdMob), Single(Request(h, cb => h.Ads.ShowRewardedVideo(cb, AdPlacement.Coin))));
        }
        finally { AnalyticsService.EventAccepted -= listen; }
        var show = Assert.Single(events, e => e.Id == "Show:RewardedVideo:admob:am-rv-coin");
        // Open from the opening event to the close: the 1 s video and the viewer's 0.1 s before closing it.
        Assert.InRange(show.DurationMs ?? -1, 1000, 1300);
    }
}
