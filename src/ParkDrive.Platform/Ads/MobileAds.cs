/*
 * Simulates the AdMob side of the app's ads: MobileAdsSdk is the entry point that initializes,
 * reports status and creates ad objects, each tied to the shared suite and its network.
 * Interstitial and rewarded ads are loaded, shown once per load and reported through events; a
 * rewarded interstitial arrives already loaded through a callback. Full-screen ads pass their
 * playback to the suite, while BannerView keeps its own visibility flags and reload cycle. Each ad
 * object schedules its callbacks on a channel of its own, and random outcomes come from the unit's
 * simulation settings.
 */
using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

// Stand-in for the Google Mobile Ads SDK: interstitials, rewarded ads, rewarded interstitials and banner
// views. Like the real SDK it raises its events on its own threads; the adapter hands them to the main thread.

public enum AdapterState { NotReady, Ready }

public sealed class AdapterStatus
{
    public AdapterState InitializationState;
    public string Description = "";
}

public sealed class InitializationStatus
{
    public readonly Dictionary<string, AdapterStatus> AdapterStatusMap = new(StringComparer.Ordinal);
    public override string ToString() => $"InitializationStatus({AdapterStatusMap.Count} adapters)";
}

/// <summary>What the network says about the ad it served.</summary>
public sealed class ResponseInfo
{
    /// <summary>What every ad of the stand-in answers (it serves no mediated networks).</summary>
    internal static readonly ResponseInfo AdMob = new(MobileAdsSdk.AdapterClass);

    readonly string m_adapter;
    public ResponseInfo(string adapter) => m_adapter = adapter;
    public string GetMediationAdapterClassName() => m_adapter;
    public override string ToString() => $"ResponseInfo({m_adapter})";
}

public sealed class Reward
{
    public string Type = "";
    public double Amount;
}

public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public string Message = "";
    public override string ToString() => Message;
}

/// <summary>
/// The failure arguments of one ad object, one per message: a failed load is retried all through play, and the
/// stand-in's messages are fixed texts.
/// </summary>
internal sealed class FailArgs
{
    AdFailedToLoadEventArgs? m_last;

    /// <summary>
    /// Returns the last arguments again when the text is the same, otherwise makes new ones and
    /// remembers those instead. No lock is taken: two threads racing here at worst create an extra
    /// object. Since the result is shared between events, a handler must not change its Message.
    /// </summary>
    public AdFailedToLoadEventArgs For(string message)
    {
        var last = Volatile.Read(ref m_last);
        if (last is not null && string.Equals(last.Message, message, StringComparison.Ordinal)) return last;
        last = new AdFailedToLoadEventArgs { Message = message };
        Volatile.Write(ref m_last, last);
        return last;
    }
}

public sealed class AdSize
{
    public int Width { get; }
    public int Height { get; }
    public AdSize(int width, int height) { Width = width; Height = height; }
    public const int FullWidth = -1;
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);

    /// <summary>The anchored adaptive size: the given width in points (or the full screen width), a height that grows with it.</summary>
    public static AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width)
    {
        // The screen width is in pixels, so dividing by the density gives points: 1080 pixels at
        // density 3 make 360.
        int w = width <= 0 ? (int)(AdScreen.Width / AdScreen.DeviceScale) : width;
        // Height is 15 percent of the width, held between 50 and 90: width 320 gives 48 and so 50,
        // 400 gives 60, and 728 gives 109 and so 90.
        int h = Math.Clamp((int)MathF.Round(w * 0.15f), 50, 90);
        return new AdSize(w, h);
    }

    public override string ToString() => $"{Width}x{Height}";
}

public sealed class MobileAdsSdk : IAdNetworkSdk<MobileAdsSdk>
{
    internal const string NetworkName = "admob";
    internal const string AdapterClass = "AdMobAdapter";
    readonly AdSdkSuite m_suite;
    internal readonly EventChannel m_sdkChannel;

    static MobileAdsSdk IAdNetworkSdk<MobileAdsSdk>.Create(AdSdkSuite suite) => new(suite);

    internal MobileAdsSdk(AdSdkSuite suite)
    {
        m_suite = suite;
        m_sdkChannel = suite.Net.NewChannel();
    }

    internal AdSdkSuite Suite => m_suite;
    public bool IsInitialized { get; private set; }

    /// <summary>Starts the SDK; the callback comes on an SDK thread once every mediation adapter has reported.</summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        m_suite.Net.After(m_suite.Settings.Simulation.InitLatency, m_sdkChannel, () =>
        {
            // Set before the callback, so onComplete already reads IsInitialized as true.
            IsInitialized = true;
            var s = new InitializationStatus();
            s.AdapterStatusMap[AdapterClass] = new AdapterStatus { InitializationState = AdapterState.Ready, Description = "ready" };
            onComplete(s);
        });
    }

    /// <summary>Screen density: pixels per point.</summary>
    public float GetDeviceScale() => AdScreen.DeviceScale;

    public InterstitialAd NewInterstitialAd(string adUnitId) => new(this, adUnitId);
    public RewardedAd NewRewardedAd(string adUnitId) => new(this, adUnitId);
    public BannerView NewBannerView(string adUnitId, AdSize size, AdPosition position) => new(this, adUnitId, size, position);

    /// <summary>Loads a rewarded interstitial; the callback gets the ad, or null and an error text.</summary>
    public void LoadRewardedInterstitialAd(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, string?> onLoaded)
    {
        var u = m_suite.Sim(NetworkName, "rewardedInterstitial", adUnitId);
        // The ad is made before the outcome is known because the callback travels on its channel;
        // without a fill it is simply dropped.
        var ad = new RewardedInterstitialAd(this, adUnitId, u);
        bool fill = !string.IsNullOrWhiteSpace(adUnitId) && m_suite.Net.Chance(u.FillRate);
        m_suite.Net.After(m_suite.LoadDelay(u), ad.m_channel, () =>
        {
            if (fill) onLoaded(ad, null);
            else onLoaded(null, string.IsNullOrWhiteSpace(adUnitId) ? "Invalid ad unit id" : "No fill");
        });
    }
}

/// <summary>A full-screen interstitial for one ad unit.</summary>
public sealed class InterstitialAd
{
    readonly MobileAdsSdk m_sdk;
    // Read again at every load: the network's fill and behaviour may change while the app runs.
    UnitSim m_sim;
    internal readonly EventChannel m_channel;
    /// <summary>
    /// Not single use: after a show, LoadAd can fill the same object again.
    /// </summary>
    readonly FullScreenLoad m_state = new(singleUse: false);

    public string AdUnitId { get; }
    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    internal InterstitialAd(MobileAdsSdk sdk, string id)
    {
        m_sdk = sdk;
        AdUnitId = id ?? "";
        m_sim = sdk.Suite.Sim(MobileAdsSdk.NetworkName, "interstitial", AdUnitId);
        m_channel = sdk.Suite.Net.NewChannel();
        m_onLoaded = () => OnAdLoaded?.Invoke(this, EventArgs.Empty);
        m_onFailed = message => OnAdFailedToLoad?.Invoke(this, m_failArgs.For(message));
    }

    // Made once: every load answers through them.
    readonly Action m_onLoaded;
    readonly Action<string> m_onFailed;
    readonly FailArgs m_failArgs = new();

    /// <summary>
    /// A call during a pending load starts a newer one and makes the older answer stale, so only
    /// the latest raises an event. While an ad is loaded and unshown, or after Destroy, the call is
    /// ignored without any event.
    /// </summary>
    public void LoadAd(AdRequest request)
    {
        var sim = m_state.Load(m_sdk, "interstitial", AdUnitId, m_sim, m_channel, m_onLoaded, m_onFailed);
        if (sim is not null) m_sim = sim;
    }

    public bool IsLoaded() => m_state.IsLoaded;
    internal bool IsLoading => m_state.IsLoading;

    public void Show()
    {
        // Taking the ad clears the loaded state, so a second call before another load ends here,
        // with no event raised.
        if (!m_state.TryShow()) return;
        var suite = m_sdk.Suite;
        var net = suite.Net;
        bool neverClose = net.Chance(m_sim.NeverCloseChance);
        suite.Raise(0.05 + suite.Jitter(m_sim), m_channel, m_sim, () => OnAdOpening?.Invoke(this, EventArgs.Empty));
        suite.ShowFullScreen(MobileAdsSdk.NetworkName, AdUnitId, FullScreenKind.Interstitial, m_sim,
            _ => { },
            (a, _) => { if (!neverClose) suite.Raise(suite.CloseDelay(a, m_sim, 0.05), m_channel, m_sim, () => OnAdClosed?.Invoke(this, EventArgs.Empty)); },
            () => net.After(0.02, m_channel, () => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty)));
    }

    /// <summary>Releases the ad. An ad already on screen still reports its close.</summary>
    public void Destroy() => m_state.Destroy();

    public ResponseInfo GetResponseInfo() => ResponseInfo.AdMob;
    public override string ToString() => $"InterstitialAd({AdUnitId})";
}

/// <summary>A rewarded ad for one ad unit.</summary>
public sealed class RewardedAd
{
    readonly MobileAdsSdk m_sdk;
    UnitSim m_sim;
    internal readonly EventChannel m_channel;
    // A rewarded ad object serves one show.
    readonly FullScreenLoad m_state = new(singleUse: true);

    public string AdUnitId { get; }
    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<Reward>? OnUserEarnedReward;

    internal RewardedAd(MobileAdsSdk sdk, string id)
    {
        m_sdk = sdk;
        AdUnitId = id ?? "";
        m_sim = sdk.Suite.Sim(MobileAdsSdk.NetworkName, "rewarded", AdUnitId);
        m_channel = sdk.Suite.Net.NewChannel();
        m_onLoaded = () => OnAdLoaded?.Invoke(this, EventArgs.Empty);
        m_onFailed = message => OnAdFailedToLoad?.Invoke(this, m_failArgs.For(message));
    }

    // Made once: every load answers through them.
    readonly Action m_onLoaded;
    readonly Action<string> m_onFailed;
    readonly FailArgs m_failArgs = new();

    /// <summary>
    /// After the one show FullScreenLoad refuses every load, so this raises nothing and the caller
    /// must create a new RewardedAd.
    /// </summary>
    public void LoadAd(AdRequest request)
    {
        var sim = m_state.Load(m_sdk, "rewarded", AdUnitId, m_sim, m_channel, m_onLoaded, m_onFailed);
        if (sim is not null) m_sim = sim;
    }

    public bool IsLoaded() => m_state.IsLoaded;
    internal bool IsLoading => m_state.IsLoading;

    public void Show()
    {
        if (!m_state.TryShow()) return;
        var suite = m_sdk.Suite;
        var net = suite.Net;
        bool neverClose = net.Chance(m_sim.NeverCloseChance);
        suite.Raise(0.05 + suite.Jitter(m_sim), m_channel, m_sim, () => OnAdOpening?.Invoke(this, EventArgs.Empty));
        // RewardAndClose turns the two events into the handlers for playback end and close;
        // neverClose goes in as well, so whether the close is reported is settled there.
        var (ended, closed) = suite.RewardAndClose(m_sim, m_channel, neverClose,
            () => OnUserEarnedReward?.Invoke(this, new Reward { Type = "coins", Amount = 10 }),
            () => OnAdClosed?.Invoke(this, EventArgs.Empty));
        suite.ShowFullScreen(MobileAdsSdk.NetworkName, AdUnitId, FullScreenKind.Rewarded, m_sim, ended, closed, null);
    }

    public ResponseInfo GetResponseInfo() => ResponseInfo.AdMob;
    public override string ToString() => $"RewardedAd({AdUnitId})";
}

/// <summary>A loaded rewarded interstitial, handed out by <see cref="MobileAdsSdk.LoadRewardedInterstitialAd"/>.</summary>
public sealed class RewardedInterstitialAd
{
    readonly MobileAdsSdk m_sdk;
    readonly UnitSim m_sim;
    internal readonly EventChannel m_channel;
    /// <summary>
    /// Zero until the first Show, then 1; an int so that Interlocked.Exchange can swap it
    /// atomically.
    /// </summary>
    int m_shown;

    public string AdUnitId { get; }
    public event EventHandler<string>? OnAdFailedToPresentFullScreenContent;
    public event EventHandler<EventArgs>? OnAdDidPresentFullScreenContent;
    public event EventHandler<EventArgs>? OnAdDidDismissFullScreenContent;
    public event EventHandler<long>? OnPaidEvent;

    internal RewardedInterstitialAd(MobileAdsSdk sdk, string id, UnitSim sim)
    {
        m_sdk = sdk;
        AdUnitId = id;
        m_sim = sim;
        m_channel = sdk.Suite.Net.NewChannel();
    }

    /// <summary>Shows the ad once; <paramref name="onEarned"/> is called when the viewer has earned the reward.</summary>
    public void Show(Action<Reward> onEarned)
    {
        // The first caller gets 0 and goes on; later ones get 1 and return. A failed presentation
        // also uses up the ad, so a retry needs a newly loaded one.
        if (Interlocked.Exchange(ref m_shown, 1) != 0) return;
        var suite = m_sdk.Suite;
        var net = suite.Net;
        // A failed show reports only this event: nothing is put on screen, and neither the reward
        // nor the dismissal follows.
        if (net.Chance(m_sim.ShowFailChance))
        {
            net.After(0.05, m_channel, () => OnAdFailedToPresentFullScreenContent?.Invoke(this, "The ad could not be presented"));
            return;
        }
        bool neverClose = net.Chance(m_sim.NeverCloseChance);
        net.After(0.05 + suite.Jitter(m_sim), m_channel, () =>
        {
            OnAdDidPresentFullScreenContent?.Invoke(this, EventArgs.Empty);
            OnPaidEvent?.Invoke(this, 1000);
        });
        var (ended, closed) = suite.RewardAndClose(m_sim, m_channel, neverClose,
            () => onEarned(new Reward { Type = "coins", Amount = 10 }),
            () => OnAdDidDismissFullScreenContent?.Invoke(this, EventArgs.Empty));
        suite.ShowFullScreen(MobileAdsSdk.NetworkName, AdUnitId, FullScreenKind.RewardedInterstitial, m_sim, ended, closed, null);
    }

    public ResponseInfo GetResponseInfo() => ResponseInfo.AdMob;
    public override string ToString() => $"RewardedInterstitialAd({AdUnitId})";
}

/// <summary>A banner view at the bottom (or top) of the screen. A loaded view refreshes its content by itself.</summary>
public sealed class BannerView
{
    readonly MobileAdsSdk m_sdk;
    /// <summary>
    /// Read once in the constructor and used for every load, so unlike InterstitialAd a banner
    /// keeps the same settings object for life.
    /// </summary>
    readonly UnitSim m_sim;
    internal readonly EventChannel m_channel;
    readonly object m_lock = new();
    readonly VisibleBanner m_visible;
    /// <summary>
    /// Starts as shown, so the first filled load puts the banner on screen without a call to Show.
    /// </summary>
    bool m_loaded, m_shown = true, m_destroyed;
    /// <summary>
    /// Raised by LoadAd and Destroy but not by an automatic refresh; an answer carrying an older
    /// number is dropped.
    /// </summary>
    int m_loadGeneration;

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    internal BannerView(MobileAdsSdk sdk, string id, AdSize size, AdPosition position)
    {
        m_sdk = sdk;
        AdUnitId = id ?? "";
        Size = size;
        Position = position;
        // The format picks the simulation settings: MediumRectangle with height 250 is a
        // bigBanner, while Banner at 50 and adaptive sizes of at most 90 are banners.
        string format = size.Height >= 250 ? "bigBanner" : "banner";
        m_sim = sdk.Suite.Sim(MobileAdsSdk.NetworkName, format, AdUnitId);
        m_channel = sdk.Suite.Net.NewChannel();
        m_visible = new VisibleBanner
        {
            Network = MobileAdsSdk.NetworkName, UnitId = AdUnitId,
            Width = GetWidthInPixels(), Height = GetHeightInPixels(), Click = Click,
        };
    }

    /// <summary>
    /// Starts a new load cycle under a new generation. A pending answer or refresh of the previous
    /// cycle then carries an old number and stops, so repeated calls do not leave several refresh
    /// chains running.
    /// </summary>
    public void LoadAd(AdRequest request)
    {
        int gen;
        lock (m_lock)
        {
            if (m_destroyed) return;
            gen = ++m_loadGeneration;
        }
        ScheduleLoad(gen, m_sdk.Suite.LoadDelay(m_sim));
    }

    // A loaded banner refreshes itself all through play: the answers of its loads are objects used again.
    readonly Stack<LoadAnswer> m_spareAnswers = new();
    readonly FailArgs m_failArgs = new();

    /// <summary>
    /// Serves both the first load and refreshes. The rented answer gets its generation and fill
    /// before it is handed to the network, since Deliver may run on another thread.
    /// </summary>
    void ScheduleLoad(int gen, double delay)
    {
        var suite = m_sdk.Suite;
        LoadAnswer answer;
        lock (m_lock) answer = m_spareAnswers.Count > 0 ? m_spareAnswers.Pop() : new LoadAnswer(this);
        answer.Generation = gen;
        answer.Fill = !string.IsNullOrWhiteSpace(AdUnitId) && suite.Net.Chance(m_sim.FillRate);
        suite.Net.After(delay, m_channel, answer.Run);
    }

    /// <summary>
    /// Applies one answer if its generation still counts. A fill marks the view loaded, and the
    /// screen is updated before the event so handlers see the new state. A failure leaves an
    /// earlier loaded banner visible.
    /// </summary>
    void OnLoadAnswer(int gen, bool fill)
    {
        lock (m_lock)
        {
            if (m_destroyed || gen != m_loadGeneration) return;
            if (fill) m_loaded = true;
        }
        UpdateVisible();
        if (fill) OnAdLoaded?.Invoke(this, EventArgs.Empty);
        else OnAdFailedToLoad?.Invoke(this, m_failArgs.For(string.IsNullOrWhiteSpace(AdUnitId) ? "Invalid ad unit id" : "No fill"));
        double refresh = m_sdk.Suite.Settings.Simulation.BannerRefreshSeconds;
        // The refresh reuses the generation, so the chain runs until LoadAd or Destroy changes it.
        // A failed answer or a refresh time of zero also ends it, and then only another LoadAd
        // starts loading again.
        if (fill && refresh > 0) ScheduleLoad(gen, refresh);
    }

    /// <summary>
    /// Reusable carrier for one scheduled answer; Run is created once, so a refresh that reuses the
    /// carrier needs no new delegate.
    /// </summary>
    sealed class LoadAnswer
    {
        readonly BannerView m_view;
        public int Generation;
        public bool Fill;
        public readonly Action Run;

        public LoadAnswer(BannerView view)
        {
            m_view = view;
            Run = Deliver;
        }

        void Deliver()
        {
            // The fields are copied before the object goes back on the stack, because from then on
            // another load may rent and overwrite it. Returning it first also lets the refresh
            // scheduled by OnLoadAnswer take the same object.
            int gen = Generation;
            bool fill = Fill;
            lock (m_view.m_lock) m_view.m_spareAnswers.Push(this);
            m_view.OnLoadAnswer(gen, fill);
        }
    }

    public void Show() { lock (m_lock) m_shown = true; UpdateVisible(); }
    public void Hide() { lock (m_lock) m_shown = false; UpdateVisible(); }

    public void Destroy()
    {
        // The new generation cancels pending answers and the refresh chain; with m_destroyed set,
        // a later Show or LoadAd has no effect.
        lock (m_lock) { m_destroyed = true; m_loaded = false; m_loadGeneration++; }
        UpdateVisible();
    }

    /// <summary>
    /// Sizes are in points: a height of 50 at density 2.625 is 131.25, reported as 131 pixels.
    /// </summary>
    public int GetHeightInPixels() => (int)MathF.Round(Size.Height * AdScreen.DeviceScale);
    public int GetWidthInPixels() => (int)MathF.Round(Size.Width * AdScreen.DeviceScale);
    public bool IsVisible { get { lock (m_lock) return m_loaded && m_shown && !m_destroyed; } }

    /// <summary>
    /// Called after each change of the visibility flags. It also runs on every accepted answer, so
    /// a refreshed banner is added again while already on screen, and AddBanner has to accept that.
    /// </summary>
    void UpdateVisible()
    {
        if (IsVisible) m_sdk.Suite.Screen.AddBanner(m_visible);
        else m_sdk.Suite.Screen.RemoveBanner(m_visible);
    }

    /// <summary>The viewer taps the banner: it opens, and the app is left for the advertiser.</summary>
    public void Click()
    {
        // A tap on a hidden, unloaded or destroyed banner raises nothing. Once a tap is accepted,
        // hiding or destroying the view does not withdraw its queued events.
        if (!IsVisible) return;
        m_sdk.Suite.Net.After(0.02, m_channel, () =>
        {
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
        });
        // The viewer comes back from the advertiser's page a moment later.
        m_sdk.Suite.Net.After(1.0, m_channel, () => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    public ResponseInfo GetResponseInfo() => ResponseInfo.AdMob;
    public override string ToString() => $"BannerView({AdUnitId}, {Size})";
}
