/*
 * Simulates an ad network whose banner, interstitial and rewarded ads share one mechanism for
 * loading, validity and callbacks. AudienceNetworkSdk makes the ad objects; FanAdBase settles the
 * outcome of a load, schedules the answer on the suite's network and passes it to the subclass's
 * OnLoadFinished, which picks the callback. Callbacks go through Raise into the queue of the
 * FanCallbackHost set by Register and run in that object's Update. The working order is therefore
 * Register, LoadAd, the load callback, then Show, which returns false without a valid load. The
 * base class's load and show flags change only under m_lock.
 */
using System.Collections.Concurrent;
using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

// Stand-in for Meta Audience Network: banner views, interstitials and rewarded videos. The SDK works on
// its own threads and delivers each ad's callbacks through the scene object the ad is registered with,
// so the handlers run on the main thread.

public sealed class AudienceNetworkSdk : IAdNetworkSdk<AudienceNetworkSdk>
{
    internal const string NetworkName = "audienceNetwork";
    readonly AdSdkSuite m_suite;
    static AudienceNetworkSdk IAdNetworkSdk<AudienceNetworkSdk>.Create(AdSdkSuite suite) => new(suite);

    internal AudienceNetworkSdk(AdSdkSuite suite) => m_suite = suite;
    internal AdSdkSuite Suite => m_suite;

    public FanAdView NewAdView(string placementId, FanAdSize size) => new(this, placementId, size);
    public FanInterstitialAd NewInterstitialAd(string placementId) => new(this, placementId);
    public FanRewardedVideoAd NewRewardedVideoAd(string placementId) => new(this, placementId);
}

/// <summary>
/// The numbers are heights before scaling: FanAdView casts the value to int and multiplies it by
/// the device scale.
/// </summary>
public enum FanAdSize { BannerHeight50 = 50, BannerHeight90 = 90, RectangleHeight250 = 250 }
public enum FanAdPosition { Top, Bottom, Custom }

/// <summary>Runs callbacks of registered ads on the main thread, during its object's frame.</summary>
public sealed class FanCallbackHost : Behaviour
{
    readonly ConcurrentQueue<Action> m_queue = new();
    internal void Post(Action a) => m_queue.Enqueue(a);
    protected override void Update()
    {
        // Callbacks that arrive while the loop runs are taken in the same frame, in queue order.
        while (m_queue.TryDequeue(out var a))
        {
            // Each callback has its own catch, so a handler that throws does not hold back those
            // queued behind it.
            try { a(); }
            catch (Exception e) { Log.Error($"Audience Network callback failed: {e}"); }
        }
    }
}

/// <summary>Shared plumbing of the three Audience Network ad kinds.</summary>
public abstract class FanAdBase
{
    internal readonly AudienceNetworkSdk m_sdk;
    internal readonly EventChannel m_channel;
    // Read again at every load: the network's fill and behaviour may change while the app runs.
    internal UnitSim m_sim;
    readonly string m_format;
    internal readonly object m_lock = new();
    FanCallbackHost? m_host;
    /// <summary>
    /// m_valid means filled and not used up: the full-screen ads clear it in Show, the banner keeps
    /// it. m_showing is set only by the full-screen ads and blocks LoadAd until the close.
    /// </summary>
    internal bool m_valid, m_loading, m_disposed, m_showing;
    /// <summary>
    /// Number of the latest load; an answer that carries an older number is dropped.
    /// </summary>
    internal int m_generation;

    public string PlacementId { get; }

    internal FanAdBase(AudienceNetworkSdk sdk, string placementId, string format)
    {
        m_sdk = sdk;
        // A null id becomes an empty one, which LoadAd later answers with "Invalid placement id".
        PlacementId = placementId ?? "";
        m_format = format;
        m_sim = sdk.Suite.Sim(AudienceNetworkSdk.NetworkName, format, PlacementId);
        m_channel = sdk.Suite.Net.NewChannel();
    }

    /// <summary>Registers the ad with a scene object, which hosts the delivery of its callbacks.</summary>
    public void Register(GameObject go)
    {
        // Ads registered with the same object share one host, and so one callback queue.
        var host = go.GetComponent<FanCallbackHost>() ?? go.AddComponent<FanCallbackHost>();
        lock (m_lock) m_host = host;
    }

    /// <summary>Raises a callback on the main thread after <paramref name="delay"/> seconds.</summary>
    internal void Raise(double delay, Action callback, bool jitter = true)
    {
        // Close callbacks pass jitter as false, so nothing is added here to the delay their caller
        // worked out.
        m_sdk.Suite.Raise(delay + (jitter ? m_sdk.Suite.Jitter(m_sim) : 0), m_channel, m_sim, () =>
        {
            FanCallbackHost? host;
            // The host is looked up at delivery, not when Raise is called, so an ad registered
            // after LoadAd but before the answer still gets its callback.
            lock (m_lock) host = m_host;
            if (host is null || !host) { Log.Warning($"Audience Network ad {PlacementId} is not registered with a scene object; its callback is dropped."); return; }
            host.Post(callback);
        });
    }

    /// <summary>Loaded and usable.</summary>
    public bool IsValid() { lock (m_lock) return m_valid && !m_disposed; }

    public void LoadAd()
    {
        int gen;
        lock (m_lock)
        {
            // An ad object on screen cannot load its next ad until it is closed.
            if (m_disposed || m_valid || m_showing) return;
            m_loading = true;
            // A second LoadAd during a pending one is accepted and replaces it: with load 1 under
            // way the number becomes 2, and answer 1 then returns without a callback.
            gen = ++m_generation;
            m_sim = m_sdk.Suite.Sim(AudienceNetworkSdk.NetworkName, m_format, PlacementId);
        }
        var net = m_sdk.Suite.Net;
        // The outcome is drawn now and only announced after the delay. A blank id fails whatever
        // the fill rate is.
        bool fill = !string.IsNullOrWhiteSpace(PlacementId) && net.Chance(m_sim.FillRate);
        net.After(m_sdk.Suite.LoadDelay(m_sim), m_channel, () =>
        {
            lock (m_lock)
            {
                if (m_disposed || gen != m_generation) return;
                m_loading = false;
                m_valid = fill;
            }
            // Called after the lock is released, so the subclass does not raise its callback while
            // holding it.
            OnLoadFinished(fill, string.IsNullOrWhiteSpace(PlacementId) ? "Invalid placement id" : "No fill");
        });
    }

    internal abstract void OnLoadFinished(bool loaded, string error);

    public virtual void Dispose() { lock (m_lock) { m_disposed = true; m_valid = false; m_generation++; } }
}

/// <summary>
/// Show leaves m_valid set, so once a view has filled, further LoadAd calls do nothing.
/// </summary>
public sealed class FanAdView : FanAdBase
{
    readonly VisibleBanner m_visible;
    bool m_shown;

    public FanAdSize Size { get; }
    public Action? AdViewDidLoad;
    public Action<string>? AdViewDidFailWithError;
    public Action? AdViewWillLogImpression;
    public Action? AdViewDidClick;

    internal FanAdView(AudienceNetworkSdk sdk, string placementId, FanAdSize size) : base(sdk, placementId, "banner")
    {
        Size = size;
        // The banner spans the full screen width; the scaled height is cut to whole pixels, so
        // BannerHeight50 at a scale of 1.25 gives 62, not 62.5.
        m_visible = new VisibleBanner
        {
            Network = AudienceNetworkSdk.NetworkName, UnitId = PlacementId,
            Width = AdScreen.Width, Height = (int)((int)size * AdScreen.DeviceScale), Click = Click,
        };
    }

    internal override void OnLoadFinished(bool loaded, string error)
    {
        if (loaded) Raise(0, () => AdViewDidLoad?.Invoke());
        else Raise(0, () => AdViewDidFailWithError?.Invoke(error));
    }

    public bool Show(FanAdPosition position)
    {
        lock (m_lock)
        {
            if (!m_valid || m_disposed) return false;
            m_shown = true;
        }
        m_sdk.Suite.Screen.AddBanner(m_visible);
        Raise(0.1, () => AdViewWillLogImpression?.Invoke());
        return true;
    }

    public override void Dispose()
    {
        // The base call comes first, so a Show made from here on is refused before the banner
        // leaves the screen.
        base.Dispose();
        m_shown = false;
        m_sdk.Suite.Screen.RemoveBanner(m_visible);
    }

    public void Click()
    {
        if (!m_shown || !IsValid()) return;
        Raise(0.02, () => AdViewDidClick?.Invoke());
    }
}

/// <summary>
/// One fill pays for one show: after the close, LoadAd must succeed again before the next Show.
/// </summary>
public sealed class FanInterstitialAd : FanAdBase
{
    public Action? InterstitialAdDidLoad;
    public Action<string>? InterstitialAdDidFailWithError;
    public Action? InterstitialAdWillLogImpression;
    public Action? InterstitialAdDidClick;
    public Action? InterstitialAdDidClose;

    internal FanInterstitialAd(AudienceNetworkSdk sdk, string placementId) : base(sdk, placementId, "interstitial") { }

    internal override void OnLoadFinished(bool loaded, string error)
    {
        if (loaded) Raise(0, () => InterstitialAdDidLoad?.Invoke());
        else Raise(0, () => InterstitialAdDidFailWithError?.Invoke(error));
    }

    public bool Show()
    {
        lock (m_lock)
        {
            if (!m_valid || m_disposed) return false;
            // Both flags change in one locked step: a second Show finds no valid ad, and LoadAd is
            // refused while this one is up.
            m_valid = false;
            m_showing = true;
        }
        var suite = m_sdk.Suite;
        bool neverClose = suite.Net.Chance(m_sim.NeverCloseChance);
        Raise(0.1, () => InterstitialAdWillLogImpression?.Invoke());
        // The first handler is where the rewarded ad grants its reward, so it is empty here; the
        // second runs at the close, the third on a tap.
        suite.ShowFullScreen(AudienceNetworkSdk.NetworkName, PlacementId, FullScreenKind.Interstitial, m_sim,
            _ => { },
            (a, _) =>
            {
                // A close the SDK never reports is lost on its way to the app; the ad object itself is free again.
                if (neverClose) { lock (m_lock) m_showing = false; return; }
                // m_showing is cleared just before the handler runs, so the handler itself may
                // call LoadAd for the next ad.
                Raise(suite.CloseDelay(a, m_sim, 0.05), () => { lock (m_lock) m_showing = false; InterstitialAdDidClose?.Invoke(); }, false);
            },
            () => Raise(0.02, () => InterstitialAdDidClick?.Invoke()));
        return true;
    }
}

public sealed class FanRewardedVideoAd : FanAdBase
{
    public Action? RewardedVideoAdDidLoad;
    public Action<string>? RewardedVideoAdDidFailWithError;
    public Action? RewardedVideoAdWillLogImpression;
    public Action? RewardedVideoAdDidClick;
    public Action? RewardedVideoAdComplete;
    public Action? RewardedVideoAdDidSucceed;
    public Action? RewardedVideoAdDidClose;

    internal FanRewardedVideoAd(AudienceNetworkSdk sdk, string placementId) : base(sdk, placementId, "rewarded") { }

    internal override void OnLoadFinished(bool loaded, string error)
    {
        if (loaded) Raise(0, () => RewardedVideoAdDidLoad?.Invoke());
        else Raise(0, () => RewardedVideoAdDidFailWithError?.Invoke(error));
    }

    public bool Show()
    {
        lock (m_lock)
        {
            if (!m_valid || m_disposed) return false;
            m_valid = false;
            m_showing = true;
        }
        var suite = m_sdk.Suite;
        bool neverClose = suite.Net.Chance(m_sim.NeverCloseChance);
        Raise(0.1, () => RewardedVideoAdWillLogImpression?.Invoke());
        // Decides whether the reward comes at the end of playback or only after the close.
        bool late = suite.Net.Chance(m_sim.RewardAfterCloseChance);
        // Playback finished: the client reports completion, the server-side check follows.
        void Reward(double after)
        {
            Raise(after, () => RewardedVideoAdComplete?.Invoke());
            Raise(after + 0.05, () => RewardedVideoAdDidSucceed?.Invoke());
        }
        suite.ShowFullScreen(AudienceNetworkSdk.NetworkName, PlacementId, FullScreenKind.Rewarded, m_sim,
            _ => { if (!late) Reward(0); },
            (a, watched) =>
            {
                // The 0.06 puts the close behind a reward raised at the same moment, whose last
                // callback has a delay of 0.05. If CloseDelay gives 0.1, d is 0.16 and a late
                // reward is raised at 0.26 and 0.31, jitter aside.
                double d = suite.CloseDelay(a, m_sim, 0.1) + 0.06;
                // A late reward needs a watched video, and it is raised before the neverClose
                // test, so it still comes when the close is never reported.
                if (late && watched) Reward(d + 0.1);
                if (neverClose) { lock (m_lock) m_showing = false; return; }
                Raise(d, () => { lock (m_lock) m_showing = false; RewardedVideoAdDidClose?.Invoke(); }, false);
            },
            () => Raise(0.02, () => RewardedVideoAdDidClick?.Invoke()));
        return true;
    }
}
