/*
 * Presents a reusable interstitial to the app as load, show and destroy calls plus events. LoadAd
 * passes through FullScreenLoad, which decides whether an answer still counts; Show takes the
 * loaded ad from it and hands playback to the suite. Events are scheduled on the ad's own channel.
 * After a show the object must be loaded again before it can show once more.
 */
using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

/// <summary>A full-screen interstitial for one ad unit.</summary>
public sealed class InterstitialAd
{
    readonly MobileAdsSdk m_sdk;
    // Read again at every load: the network's fill and behaviour may change while the app runs.
    UnitSim m_sim;
    internal readonly EventChannel m_channel;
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
        // The event is read when the answer arrives, so handlers added after LoadAd but before
        // that still get it.
        m_onLoaded = () => OnAdLoaded?.Invoke(this, EventArgs.Empty);
        m_onFailed = message => OnAdFailedToLoad?.Invoke(this, m_failArgs.For(message));
    }

    // Made once: every load answers through them.
    readonly Action m_onLoaded;
    readonly Action<string> m_onFailed;
    readonly FailArgs m_failArgs = new();

    public void LoadAd(AdRequest request)
    {
        var sim = m_state.Load(m_sdk, "interstitial", AdUnitId, m_sim, m_channel, m_onLoaded, m_onFailed);
        // Null means the load was refused because an ad is already loaded or the object is
        // destroyed; the previous simulation then stays in use.
        if (sim is not null) m_sim = sim;
    }

    public bool IsLoaded() => m_state.IsLoaded;
    internal bool IsLoading => m_state.IsLoading;

    public void Show()
    {
        if (!m_state.TryShow()) return;
        var suite = m_sdk.Suite;
        var net = suite.Net;
        // Drawn once per show; when it hits, the ad leaves the screen but OnAdClosed is not
        // raised.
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
