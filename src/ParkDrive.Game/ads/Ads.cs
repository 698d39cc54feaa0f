using ParkDrive.Engine;
using ParkDrive.Platform.Ads;
using GGame.Analytics;
using GGame.Scenes;

namespace GGame.Advertising;

/// <summary>
/// The one entry point for ads: per-format waterfalls of network adapters built from order strings,
/// the tasks that walk them, and interstitial pacing.
/// </summary>
public partial class Ads : PersistentBehaviour<Ads>
{
    // The switches below belong to the world, like the facade: a new world starts from these values.
    sealed class Switches
    {
        public bool CanShowBanner;
        public float BannerHeight = 50;
        public bool InterBidding = true;
        public bool RewardBidding = true;
        public bool LimitBannerEvent = true;
        public bool DEBUG;
        public Func<EngineWorld, AdSdkSuite>? SuiteFactory;
        public Func<DateTime> Clock = DefaultClock;
    }

    static Switches S => WorldLocal<Switches>.GetOrCreate(EngineWorld.Current, static () => new Switches());

    public static bool CanShowBanner { get => S.CanShowBanner; set => S.CanShowBanner = value; }
    public static float BannerHeight { get => S.BannerHeight; set => S.BannerHeight = value; }
    public static bool InterBidding { get => S.InterBidding; set => S.InterBidding = value; }
    public static bool RewardBidding { get => S.RewardBidding; set => S.RewardBidding = value; }
    public static bool LimitBannerEvent { get => S.LimitBannerEvent; set => S.LimitBannerEvent = value; }
    public static bool DEBUG { get => S.DEBUG; set => S.DEBUG = value; }

    /// <summary>Builds the SDK stand-ins for a new facade (tests replace it); null: from the deployment settings.</summary>
    public static Func<EngineWorld, AdSdkSuite>? SuiteFactory { get => S.SuiteFactory; set => S.SuiteFactory = value; }

    /// <summary>
    /// The clock of the pacing: the local time in the window, the world's unscaled game time in a headless run
    /// (which steps faster than real time and must repeat). Tests replace it.
    /// </summary>
    public static Func<DateTime> Clock { get => S.Clock; set => S.Clock = value; }

    static readonly DateTime s_headlessEpoch = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Local);

    static DateTime DefaultClock()
    {
        var w = EngineWorld.CurrentOrNull;
        return w is { Headless: true } ? s_headlessEpoch.AddSeconds(w.Time.UnscaledTime) : DateTime.Now;
    }

    internal readonly List<AdBase> m_ads = new();
    internal readonly List<AdShow> m_bannerAds = new();
    internal readonly List<AdShow> m_interstitialAds = new();
    internal readonly Dictionary<AdPlacement, List<AdShow>> m_rewardedVideoAds = new();
    internal readonly List<AdShow> m_admob = new();
    internal readonly List<AdShow> m_tmp = new();
    internal readonly List<AdTask> m_tasks = new();
    internal string? m_lastBannerCfg;
    internal string? m_lastInterstitialCfg;
    internal readonly Dictionary<AdPlacement, string> m_lastRewardedVideoCfg = new();

    public DateTime LastInterstitialTime;
    internal int m_lastInterstitialLevel;
    public int LastRewardVideoLevel;

    public List<Advertiser> adDisabled = AdNetworks.OffByDefault();
    public List<Advertiser> bannerDisabled = AdNetworks.BannersOffByDefault();
    public List<Advertiser> interstitialDisabled = new();
    public List<Advertiser> rewardedVideoDisabled = new();
    /// <summary>Authored on the scene object: the placements that get rewarded waterfalls and preloaded ads.</summary>
    public List<AdPlacement> rewardedVideoPlacements = new();

    /// <summary>The ad-network stand-ins behind the adapters.</summary>
    public AdSdkSuite Suite { get; private set; } = null!;

    /// <summary>Tasks that have not reported yet.</summary>
    public IReadOnlyList<AdTask> Tasks => m_tasks;
    public IReadOnlyList<AdBase> Adapters => m_ads;
    public IReadOnlyList<AdShow> BannerWaterfall => m_bannerAds;
    public IReadOnlyList<AdShow> InterstitialWaterfall => m_interstitialAds;
    public IReadOnlyList<AdShow> AdmobWaterfall => m_admob;
    public IReadOnlyList<AdShow>? RewardedWaterfall(AdPlacement p) => m_rewardedVideoAds.TryGetValue(p, out var l) ? l : null;

    protected override void OnFirstAwake() => Init();

    void Init()
    {
        var world = EngineWorld.Current;
        // Headless runs deliver the stand-ins' events on the frame they fall due, drawn from the world's seed, so
        // a run repeats exactly; the window keeps the SDK threads.
        if (SuiteFactory is null)
        {
            var settings = AdsSettings.Load(world.Content.Root, world.DataDir);
            Suite = world.Headless
                ? new AdSdkSuite(settings, inlineDispatch: true, seed: unchecked(settings.Simulation.Seed * 7919 + world.Options.Seed))
                : new AdSdkSuite(settings);
        }
        else Suite = SuiteFactory(world);
        ToastMessage.Instance.Init();
        ApplyOperatorSwitches();
        AdsRemoteConfig.Init();

        m_ads.Clear();
        foreach (var network in AdNetworks.All)
        {
            if (adDisabled.Contains(network.Advertiser)) continue;
            var adapter = network.NewAdapter();
            m_ads.Add(adapter);
            adapter.InitSdkParams();
            StartCoroutine(adapter.Init());
        }

        SortBanner();
        SortInterstitial();
        SortRewardedVideo();
        SortAdmob();
        InitControl();
    }

    /// <summary>
    /// The operator's switches, from the command line or else the ad settings: the ad log, the networks' test
    /// mode and a forced country. They are set before the adapters start, which read the test mode.
    /// </summary>
    void ApplyOperatorSwitches()
    {
        var boot = GameBoot.Options;
        var op = Suite.Settings.Operator;
        if (boot.AdsLog ?? op.AdsLog) Logger.Enable = true;
        if (boot.AdsTest ?? op.AdsTest) DEBUG = true;
        string? country = boot.Country ?? op.Country;
        if (country is null) return;
        if (IsCountryCode(country)) AdsRemoteConfig.CountryOverride = country.ToLowerInvariant();
        else ParkDrive.Engine.Log.Warning($"Ad settings: operator country \"{country}\" is not a two-letter code; the machine's region is used.");
    }

    /// <summary>Two ASCII letters, as the order and ruler documents name countries.</summary>
    public static bool IsCountryCode(string? code) => code is { Length: 2 } && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1]);

    protected override void LateUpdate()
    {
        // The stand-ins run on the unscaled clock: a paused game still plays its ads.
        double now = EngineWorld.Current.Time.UnscaledTime;
        Suite.Pump(now);
        AdsRemoteConfig.Service?.Pump(now);
    }

    protected override void OnInstanceDestroy()
    {
        foreach (var a in m_ads)
        {
            try { a.OnDestroy(); }
            catch (Exception e) { ParkDrive.Engine.Log.Error($"[ads] {a.Advertiser} teardown failed: {e}"); }
        }
    }

    // ---- waterfalls --------------------------------------------------------------------------

    /// <summary>Parses an order string ("a1,a2,f1,u") into <see cref="m_tmp"/>; tokens of missing networks are dropped.</summary>
    internal void ParseCfg(string cs)
    {
        m_tmp.Clear();
        foreach (var raw in cs.Split(','))
        {
            string token = raw.ToLowerInvariant();
            if (token.Length == 0) continue;
            if (AdNetworks.ByLetter(token[0]) is not { } network) continue;
            var adv = network.Advertiser;
            AdBase? adapter = null;
            foreach (var a in m_ads) if (a.Advertiser == adv) { adapter = a; break; }
            int idx = int.TryParse(token.AsSpan(1), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n - 1 : -1;
            if (idx < 0) idx = 0;
            if (adapter is not null) m_tmp.Add(new AdShow(adapter, idx));
        }
    }

    static void RemoveDisabled(List<AdShow> list, List<Advertiser> disabled)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (disabled.Contains(list[i].AdBase.Advertiser)) list.RemoveAt(i);
    }

    /// <summary>Under bidding one AdMob entry stands for all of them: the first, with unit 0.</summary>
    static void AppendBidding(List<AdShow> from, List<AdShow> to, bool bidding)
    {
        bool admobSeen = false;
        foreach (var e in from)
        {
            if (!bidding || e.AdBase.Advertiser != Advertiser.AdMob) { to.Add(e); continue; }
            if (admobSeen) continue;
            admobSeen = true;
            e.IdIdx = 0;
            to.Add(e);
        }
    }

    public void SortBanner()
    {
        string cfg = AdsRemoteConfig.GetBannerOrder();
        if (Logger.On) Logger.Log("SortBanner: " + cfg);
        if (string.IsNullOrWhiteSpace(cfg) || cfg == m_lastBannerCfg) return;
        ParseCfg(cfg);
        RemoveDisabled(m_tmp, bannerDisabled);
        m_bannerAds.Clear();
        m_bannerAds.AddRange(m_tmp);
        m_lastBannerCfg = cfg;
    }

    public void SortInterstitial()
    {
        string cfg = AdsRemoteConfig.GetInterstitialOrder();
        if (Logger.On) Logger.Log("SortInterstitial: " + cfg);
        if (string.IsNullOrWhiteSpace(cfg) || cfg == m_lastInterstitialCfg) return;
        ParseCfg(cfg);
        RemoveDisabled(m_tmp, interstitialDisabled);
        m_interstitialAds.Clear();
        AppendBidding(m_tmp, m_interstitialAds, InterBidding);
        m_lastInterstitialCfg = cfg;
    }

    public void SortRewardedVideo()
    {
        foreach (var p in rewardedVideoPlacements)
        {
            string cfg = AdsRemoteConfig.GetRewardedVideoOrder(p);
            if (Logger.On) Logger.Log("SortRewardedVideo: " + cfg);
            if (string.IsNullOrWhiteSpace(cfg)) continue;
            if (m_lastRewardedVideoCfg.TryGetValue(p, out var last) && last == cfg) continue;
            ParseCfg(cfg);
            RemoveDisabled(m_tmp, rewardedVideoDisabled);
            var list = new List<AdShow>();
            AppendBidding(m_tmp, list, RewardBidding);
            // A new list object: a task still walking the old one keeps it.
            m_rewardedVideoAds[p] = list;
            m_lastRewardedVideoCfg[p] = cfg;
        }
    }

    public void SortAdmob()
    {
        m_admob.Clear();
        foreach (var a in m_ads)
        {
            if (a.Advertiser != Advertiser.AdMob) continue;
            m_admob.Add(new AdShow(a, 0));
            break;
        }
    }

    // ---- requests ----------------------------------------------------------------------------

    AdTask Start(AdType type, List<AdShow> list, AdCallback? callback, AdPlacement placement)
    {
        var task = new AdTask(type, list, callback) { Placement = placement };
        m_tasks.Add(task);
        task.ReqNextAd();
        return task;
    }

    public void ShowBanner(AdCallback? callback)
    {
        CanShowBanner = true;
        Logger.Log("ShowBanner");
        SortBanner();
        if (Logger.On) Logger.Log("ShowBanner: " + AdShow.Join(m_bannerAds));
        Start(AdType.Banner, m_bannerAds, callback, AdPlacement.Banner);
    }

    public void HideBanner()
    {
        CanShowBanner = false;
        foreach (var e in m_bannerAds) e.AdBase.HideBanner();
    }

    public virtual bool ShowBigBanner(AdCallback? callback)
    {
        Logger.Log("ShowBigBanner");
        Start(AdType.BigBanner, m_admob, callback, AdPlacement.Banner);
        return true;
    }

    public virtual void HideBigBanner()
    {
        foreach (var e in m_admob) e.AdBase.HideBigBanner();
    }

    public virtual bool IsBigBannerReady()
    {
        foreach (var e in m_admob) if (e.AdBase.IsBigBannerReady()) return true;
        return false;
    }

    public void ShowInterstitial(AdCallback? callback)
    {
        Logger.Log("ShowInterstitial");
        SortInterstitial();
        if (Logger.On) Logger.Log("ShowInterstitial: " + AdShow.Join(m_interstitialAds));
        if (InterBidding) foreach (var e in m_interstitialAds) e.IdIdx = 0;
        Start(AdType.Interstitial, m_interstitialAds, callback, AdPlacement.Interstitial);
    }

    public void ShowRewardedVideo(AdCallback? callback, AdPlacement placement)
    {
        Logger.Log("ShowRewardedVideo");
        SortRewardedVideo();
        List<AdShow> list;
        if (m_rewardedVideoAds.TryGetValue(placement, out var own)) list = own;
        else
        {
            list = new List<AdShow>();
            foreach (var kv in m_rewardedVideoAds) { list = kv.Value; break; }
        }
        if (Logger.On) Logger.Log(string.Format("ShowRewardedVideo<{0}>: {1}", placement, AdShow.Join(list)));
        if (RewardBidding) foreach (var e in list) e.IdIdx = 0;
        Start(AdType.RewardedVideo, list, callback, placement);
    }

    public bool IsRewardedVideoReady(AdPlacement placement)
    {
        if (!m_rewardedVideoAds.TryGetValue(placement, out var list)) return false;
        foreach (var e in list) if (e.AdBase.IsRewardedVideoReady(placement)) return true;
        return false;
    }

    public virtual void ShowRewardedInterstitialAd(AdCallback? callback, AdPlacement placement)
        => Start(AdType.RewardedInterstitial, m_admob, callback, placement);

    public virtual bool IsRewardedInterstitialReady(AdPlacement placement)
    {
        foreach (var e in m_admob) if (e.AdBase.IsRewardedInterstitialReady(placement)) return true;
        return false;
    }

    public void ResetInterstitialIds(int param)
    {
        foreach (var a in m_ads)
        {
            a.BeforeResetInterstitialIds(param);
            a.ResetInterstitialIds(param);
        }
    }

    public void OnTaskCompleted(AdTask task) => m_tasks.Remove(task);

    public static bool IsIDFAFinished() => true;

    public bool IsShowUIBanner => GAWrapper.IsShowUIBanner;

    // ---- pacing ------------------------------------------------------------------------------

    /// <summary>Whether an interstitial may be shown now at <paramref name="currentLevel"/>.</summary>
    public bool CanPlayInterstitial(int currentLevel)
    {
        if (!GAWrapper.ShowAd) return false;
        if (currentLevel == LastRewardVideoLevel) return false;
        GetInterstitialConfig(out int ruler, out int startLevel, out int timeInterval, out int levelInterval);
        ParkDrive.Engine.Log.Info(string.Format("GetInterstitialConfig:{0},{1},{2},{3}", ruler, startLevel, timeInterval, levelInterval));
        return RulerAllows(ruler, startLevel, timeInterval, levelInterval, currentLevel, m_lastInterstitialLevel, (Clock() - LastInterstitialTime).TotalSeconds);
    }

    /// <summary>
    /// The ruler's part of the pacing: from the start level on, the level ruler wants at least levelInterval
    /// levels since the last interstitial, the time ruler strictly more than timeInterval seconds.
    /// </summary>
    internal static bool RulerAllows(int ruler, int startLevel, int timeInterval, int levelInterval, int currentLevel, int lastLevel, double secondsSinceLast)
    {
        if (currentLevel < startLevel) return false;
        if (ruler != 0) return currentLevel - lastLevel > levelInterval - 1;
        return secondsSinceLast > timeInterval;
    }

    public void GetInterstitialConfig(out int ruler, out int startLevel, out int timeInterval, out int levelInterval)
    {
        if (AdsRemoteConfig.EnableNewInterstitialRuler)
        {
            ruler = 0;
            AdsRemoteConfig.GetInterstitialRuler(out startLevel, out timeInterval);
            levelInterval = 1;
            return;
        }
        ruler = GAWrapper.InterstitialRuler;
        startLevel = GAWrapper.InterstitialStartLevel;
        timeInterval = GAWrapper.InterstitialInterval;
        levelInterval = GAWrapper.InterstitialLevel;
    }

    public void PlayedInterstitialAds(int currentLevel)
    {
        LastInterstitialTime = Clock();
        m_lastInterstitialLevel = currentLevel;
    }

    public void InitControl()
    {
        LastInterstitialTime = Clock();
        m_lastInterstitialLevel = -100;
    }
}
