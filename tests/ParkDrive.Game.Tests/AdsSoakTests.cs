using ParkDrive.Engine;
using ParkDrive.Platform.Ads;
using ParkDrive.Engine.UI;
using GGame;
using GGame.Advertising;

namespace GameTests;

/// <summary>
/// Thousands of requests of every format against networks that fail to fill, fail to show, are closed
/// early, are tapped and raise their events on worker threads at random moments.
/// </summary>
/// <remarks>
/// Alone on the machine: the racing run needs the thread pool to run the stand-ins' workers while it steps, and
/// tests running beside it in this process can hold every pool thread until its requests are all answered unfilled.
/// </remarks>
[Collection(Quiet.Name)]
public class AdsSoakTests
{
    // The frames here run far faster than the worker threads; the show guard counts game time, so it is given
    // room that a device's real time would give it, or racing threads would see shows settled before they end.
    const string Chaos = """
    {
      "admob": {
        "bannerIds": ["am-b1", "am-b2"], "interstitialIds": ["am-i1", "am-i2"], "bigBannerId": "am-big",
        "rewardedIds": { "SkipReward": ["am-r1", "am-r2"], "Revive": ["am-r3"], "Coin": ["am-r4"], "CarSkin": ["am-r5"] },
        "rewardedInterstitialIds": { "Coin": "am-ri1", "Revive": "am-ri2" }
      },
      "audienceNetwork": {
        "bannerIds": ["fb-b1"], "interstitialIds": ["fb-i1", "fb-i2"],
        "rewardedIds": { "SkipReward": ["fb-r1", "fb-r2"], "Revive": ["fb-r3"], "ShopVideo": ["fb-r4"] }
      },
      "unityAds": { "iosGameId": "7654321", "rewardedPlacements": { "Revive": "u-r1", "Coin": "u-r2" } },
      "showGuard": { "closeGraceSeconds": 3600, "marginSeconds": 3600 },
      "simulation": {
        "seed": 11, "initLatency": 0.2, "bannerRefreshSeconds": 3,
        "default": {
          "fillRate": 0.7, "loadLatencyMin": 0, "loadLatencyMax": 0.6, "showSeconds": 0.6, "closeDelay": 0,
          "canCloseEarly": true, "closeEarlyChance": 0.3, "showFailChance": 0.25, "clickChance": 0.3, "eventJitter": 0.25
        },
        "formats": { "banner": { "fillRate": 0.6 }, "rewarded": { "showSeconds": 1.2 } }
      }
    }
    """;

    sealed class Request
    {
        public AdType Type;
        public int Calls;
        public bool Rewarded;
    }

    /// <summary>How the stand-ins' worker-thread events meet the frames.</summary>
    public enum Dispatch
    {
        /// <summary>Events run on the pumping thread: the whole soak is repeatable.</summary>
        Inline,
        /// <summary>Events run on worker threads, drained after every frame (as a device's SDK threads keep pace).</summary>
        Drained,
        /// <summary>Events run on worker threads that race the frames; only the final drain waits for them.</summary>
        Racing,
    }

    [Theory]
    [InlineData(Dispatch.Inline)]
    [InlineData(Dispatch.Drained)]
    [InlineData(Dispatch.Racing)]
    public void Every_request_calls_back_once_and_every_earned_reward_is_paid(Dispatch dispatch)
    {
        using var h = new AdsTestHost(Chaos, inline: dispatch == Dispatch.Inline, create: false, country: "tr");
        Ads.InterBidding = false;
        h.Create(configure: a => a.bannerDisabled.Clear());
        h.WaitForWorkers = dispatch != Dispatch.Racing;
        var ads = h.Ads;
        var screen = h.Suite.Screen;
        int earned = 0, watchedInterstitials = 0;
        screen.Ended += ad => { if (ad.Rewarded) earned++; else watchedInterstitials++; };

        var rng = new Random(5);
        var requests = new List<Request>();
        Request? banner = null;
        var placements = Enum.GetValues<AdPlacement>();
        AdCallback Track(Request r) => (succ, rewarded, _) =>
        {
            r.Calls++;
            r.Rewarded |= succ && rewarded;
            if (r == banner) banner = null;
        };

        const int Total = 3000;
        int frames = 0;
        while (requests.Count < Total)
        {
            if (rng.NextDouble() < 0.35)
            {
                var r = new Request();
                requests.Add(r);
                switch (rng.Next(10))
                {
                    case 0 or 1 or 2:
                        r.Type = AdType.RewardedVideo;
                        ads.ShowRewardedVideo(Track(r), placements[rng.Next(placements.Length)]);
                        break;
                    case 3 or 4:
                        r.Type = AdType.Interstitial;
                        ads.ShowInterstitial(Track(r));
                        break;
                    case 5:
                        r.Type = AdType.RewardedInterstitial;
                        ads.ShowRewardedInterstitialAd(Track(r), rng.Next(2) == 0 ? AdPlacement.Coin : AdPlacement.Revive);
                        break;
                    case 6:
                        r.Type = AdType.BigBanner;
                        ads.ShowBigBanner(Track(r));
                        break;
                    default:
                        // The banner is asked for one request at a time, as the banner keeper does.
                        r.Type = AdType.Banner;
                        if (banner is null) { banner = r; ads.ShowBanner(Track(r)); }
                        else { r.Calls = 1; ads.HideBanner(); }
                        break;
                }
            }
            switch (rng.Next(40))
            {
                case 0: screen.CloseTop(); break;
                case 1: ads.HideBigBanner(); break;
                case 2: ads.ResetInterstitialIds(0); break;
                case 3:
                    var visible = new List<VisibleBanner>();
                    screen.GetBanners(visible);
                    if (visible.Count > 0) visible[rng.Next(visible.Count)].Click?.Invoke();
                    break;
            }
            h.Step();
            frames++;
            // Racing threads still get some real time: frames here take microseconds, and on a loaded machine
            // the workers could otherwise be starved until every request had already been answered as unfilled.
            if (dispatch == Dispatch.Racing && frames % 8 == 0) Thread.Sleep(1);
        }

        // Whatever the threads did meanwhile, the end is judged on drained frames: a stuck event fails the drain.
        h.WaitForWorkers = true;
        Assert.True(h.RunUntil(() => ads.Tasks.Count == 0 && screen.ShowingCount == 0, 120),
            $"{ads.Tasks.Count} tasks left: {string.Join("; ", ads.Tasks.Take(5))}");
        h.Step(60);

        Assert.All(requests, r => Assert.Equal(1, r.Calls));
        int paid = requests.Count(r => r.Rewarded);
        Assert.Equal(earned, paid);
        if (dispatch == Dispatch.Racing)
        {
            // How much gets served depends on how far the threads lag; the run must still have served some.
            Assert.True(earned > 0 && watchedInterstitials > 0, $"{earned} rewards earned, {watchedInterstitials} interstitials watched");
        }
        else
        {
            Assert.True(earned > 100, $"only {earned} rewards earned: the soak did not exercise rewarded ads");
            Assert.True(watchedInterstitials > 50, $"only {watchedInterstitials} interstitials watched");
        }
        Assert.Equal(0, h.Suite.Net.HandlerErrors);
        // The ad log's own error line ("Video failed to show") reports a network's outcome; any other error,
        // including an adapter that threw while serving ("[ads] ... failed to serve"), is a fault.
        Assert.Equal("", string.Join("\n", h.Logs.Lines.Where(l => l.Level == LogLevel.Error && l.Text != "[ads]Video failed to show").Select(l => l.Text)));
        Assert.Empty(ads.Tasks);
    }
}
