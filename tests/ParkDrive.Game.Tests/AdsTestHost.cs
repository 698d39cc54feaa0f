using ParkDrive.Engine;
using ParkDrive.Platform.Ads;
using ParkDrive.Platform.RemoteConfig;
using GGame.Advertising;

namespace GameTests;

/// <summary>
/// A headless world with the ad facade over stand-ins built from the given settings. Remote configuration
/// is off unless a service is given, so the built-in documents decide the waterfalls.
/// </summary>
public sealed class AdsTestHost : IDisposable
{
    public const string AllIdsSettings = """
    {
      "admob": {
        "bannerIds": ["am-banner-1"], "interstitialIds": ["am-inter-1", "am-inter-2"],
        "rewardedIds": { "SkipReward": ["am-rv-skip"], "Revive": ["am-rv-revive"], "Coin": ["am-rv-coin"], "CarSkin": ["am-rv-skin"], "ShopVideo": ["am-rv-shop"] },
        "rewardedInterstitialIds": { "Coin": "am-ri-coin" },
        "bigBannerId": "am-big"
      },
      "audienceNetwork": {
        "bannerIds": ["fb-banner-1"], "interstitialIds": ["fb-inter-1", "fb-inter-2"],
        "rewardedIds": { "SkipReward": ["fb-rv-1", "fb-rv-2"], "Revive": ["fb-rv-1", "fb-rv-2"], "Coin": ["fb-rv-1", "fb-rv-2"], "CarSkin": ["fb-rv-1"], "ShopVideo": ["fb-rv-1"] }
      },
      "unityAds": {
        "iosGameId": "1234567",
        "rewardedPlacements": { "SkipReward": "u-skip", "Revive": "u-revive", "Coin": "u-coin", "CarSkin": "u-skin", "ShopVideo": "u-shop" }
      },
      "simulation": {
        "initLatency": 0.1, "bannerRefreshSeconds": 0,
        "default": { "fillRate": 1, "loadLatencyMin": 0.1, "loadLatencyMax": 0.1, "showSeconds": 1, "closeDelay": 0.1, "eventJitter": 0 }
      }
    }
    """;

    public GameHost Host { get; }
    public string DataDir { get; }
    public EngineWorld World => Host.World;
    public Ads Ads { get; private set; } = null!;
    public AdSdkSuite Suite => Ads.Suite;
    public readonly LogCapture Logs;

    public AdsTestHost(string settingsJson = AllIdsSettings, bool enableAll = true, bool inline = true,
        Action<Ads>? configure = null, RemoteConfigService? remote = null, string country = "de", bool create = true,
        bool withBanner = false, bool headless = true)
    {
        Log.ConsoleEnabled = false;
        DataDir = Path.Combine(Path.GetTempPath(), "pd-ads-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HostOptions { World = new WorldOptions { DataDir = DataDir, Seed = 3, Headless = headless } });
        // Captured from here on: the new world has just ended the previous test's analytics run, whose folder may
        // already be gone (its last write failing is that test's business, not this one's).
        Logs = new LogCapture();
        var settings = AdsSettings.FromJson(settingsJson, "test");
        Ads.SuiteFactory = _ => new AdSdkSuite(settings, inline);
        AdsRemoteConfig.CountryOverride = country;
        if (remote is null) AdsRemoteConfig.EnableFirebase = false;
        else AdsRemoteConfig.Service = remote;
        Logger.Enable = true;
        if (create) Create(enableAll, configure, withBanner);
    }

    public Ads Create(bool enableAll = true, Action<Ads>? configure = null, bool withBanner = false)
    {
        Ads = AdsSetup.Create(a =>
        {
            if (enableAll) { a.adDisabled.Clear(); }
            configure?.Invoke(a);
        }, withBanner);
        return Ads;
    }

    /// <summary>Steps frames; after each, lets the stand-ins' worker threads finish what they were handed.</summary>
    public void Step(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Step(1);
            WaitWorkers();
        }
    }

    public bool RunUntil(Func<bool> cond, float seconds = 30)
    {
        float end = World.Time.UnscaledTime + seconds;
        while (true)
        {
            if (cond()) return true;
            if (World.Time.UnscaledTime >= end) return false;
            Step();
        }
    }

    /// <summary>
    /// When false, <see cref="Step"/> does not wait for the worker threads: their events race the frames, as
    /// on a device whose SDK threads are slow. Outcomes then depend on thread timing, so only invariants hold.
    /// </summary>
    public bool WaitForWorkers = true;

    /// <summary>
    /// Real-time bound on draining the worker threads after a frame. It only has to be reached when an event
    /// never finishes; a loaded machine can take long to schedule the threads, which must not change the outcome.
    /// </summary>
    public const int WorkerDrainMilliseconds = 30_000;

    void WaitWorkers()
    {
        if (!WaitForWorkers) return;
        var ads = Ads.Instance;
        if (ads) Drain(ads!.Suite.Net, "ad");
        if (AdsRemoteConfig.Service is { } rc) Drain(rc.Net, "remote config");
    }

    static void Drain(SimNetwork net, string what)
    {
        if (!net.WaitIdle(WorkerDrainMilliseconds))
            Assert.Fail($"{net.InFlight} {what} event(s) still running on worker threads after {WorkerDrainMilliseconds / 1000} s: an event is stuck");
    }
    public int Frame => World.Time.FrameCount;

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        // The analytics service writes what it queued before its folder goes.
        ParkDrive.Platform.Analytics.GameAnalytics.Shutdown();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Records every callback of a request.</summary>
public sealed class CallbackLog
{
    public readonly List<(bool Succ, bool Rewarded, Advertiser Ad, int Frame)> Calls = new();
    public AdCallback Callback => (s, r, a) => Calls.Add((s, r, a, Time.FrameCount));
    public int Count => Calls.Count;
}

/// <summary>An adapter whose show answers are set per test: refuse at once, or hold the task for the test to report.</summary>
public sealed class ScriptedAdapter : AdBase
{
    readonly Advertiser m_adv;
    public bool Refuse = true;
    public AdTask? Held;
    public int Shows;
    public ScriptedAdapter(Advertiser adv) => m_adv = adv;
    public override Advertiser Advertiser => m_adv;
    public override void InitSdkParams() { }
    public override System.Collections.IEnumerator Init() { yield break; }
    bool Serve(AdTask task)
    {
        Shows++;
        if (Refuse) { task.ReqNextAd(); return false; }
        Held = task;
        return true;
    }
    public override bool ShowBanner(AdTask task, int idIdx) => Serve(task);
    public override bool ShowInterstitial(AdTask task, int idIdx) => Serve(task);
    public override bool ShowRewardedVideo(AdTask task, int idIdx) => Serve(task);
    public override bool IsRewardedVideoReady(AdPlacement placement) => !Refuse;
}
