using ParkDrive.Platform.Ads;

namespace GameTests;

/// <summary>
/// The ad stand-ins keep answering all through play: a shown banner refreshes itself, a load that finds no
/// fill is tried again. Once warmed up, those answers allocate nothing on the pumping thread (events run
/// inline here, so the count is exact).
/// </summary>
public class AdStandInAllocationTests
{
    const string Settings = """
    {
      "simulation": {
        "seed": 3, "initLatency": 0, "bannerRefreshSeconds": 1,
        "default": { "fillRate": 1, "loadLatencyMin": 0.1, "loadLatencyMax": 0.3 },
        "units": { "dry": { "fillRate": 0 } }
      }
    }
    """;

    [Fact]
    public void Banner_refreshes_and_failed_reloads_allocate_nothing_once_warm()
    {
        var suite = new AdSdkSuite(AdsSettings.FromJson(Settings, "test"), inlineDispatch: true);
        var banner = suite.Sdk<MobileAdsSdk>().NewBannerView("b1", AdSize.Banner, AdPosition.Bottom);
        int refreshes = 0, failures = 0;
        banner.OnAdLoaded += (_, _) => refreshes++;
        var inter = suite.Sdk<MobileAdsSdk>().NewInterstitialAd("dry");
        var rewarded = suite.Sdk<MobileAdsSdk>().NewRewardedAd("dry");
        inter.OnAdFailedToLoad += (_, _) => { failures++; inter.LoadAd(AdRequest.Empty()); };
        rewarded.OnAdFailedToLoad += (_, _) => { failures++; rewarded.LoadAd(AdRequest.Empty()); };
        banner.LoadAd(AdRequest.Empty());
        inter.LoadAd(AdRequest.Empty());
        rewarded.LoadAd(AdRequest.Empty());

        double now = 0;
        void Run(double seconds)
        {
            for (double end = now + seconds; now < end; now += 1.0 / 60) suite.Pump(now);
        }
        Run(20);
        int warmRefreshes = refreshes, warmFailures = failures;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(refreshes - warmRefreshes >= 100, $"{refreshes - warmRefreshes} refreshes");
        Assert.True(failures - warmFailures >= 200, $"{failures - warmFailures} failed loads");
        Assert.Equal(0, bytes);
        Assert.True(banner.IsVisible);
    }
}
