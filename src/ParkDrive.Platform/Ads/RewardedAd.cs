/*
 * Simulates a rewarded ad that is loaded, then shown, with the outcome told through events. LoadAd
 * and Show both go through m_state, which decides whether a show may go ahead, while m_sim
 * supplies the odds and delays. Load and show events are given the ad's own channel, so handlers
 * run in order, on worker threads unless the network dispatches inline.
 */
using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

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

    public void LoadAd(AdRequest request)
    {
        var sim = m_state.Load(m_sdk, "rewarded", AdUnitId, m_sim, m_channel, m_onLoaded, m_onFailed);
        // Null keeps the behaviour already held, so a show uses the settings from the latest load
        // that returned some.
        if (sim is not null) m_sim = sim;
    }

    public bool IsLoaded() => m_state.IsLoaded;
    internal bool IsLoading => m_state.IsLoading;

    public void Show()
    {
        // A refused show returns silently, with no event and no screen.
        if (!m_state.TryShow()) return;
        var suite = m_sdk.Suite;
        var net = suite.Net;
        bool neverClose = net.Chance(m_sim.NeverCloseChance);
        suite.Raise(0.05 + suite.Jitter(m_sim), m_channel, m_sim, () => OnAdOpening?.Invoke(this, EventArgs.Empty));
        var (ended, closed) = suite.RewardAndClose(m_sim, m_channel, neverClose,
            () => OnUserEarnedReward?.Invoke(this, new Reward { Type = "coins", Amount = 10 }),
            () => OnAdClosed?.Invoke(this, EventArgs.Empty));
        // The ended and closed callbacks come from RewardAndClose, which was given the reward and
        // close events; the screen must receive both for the show's outcome to be reported.
        suite.ShowFullScreen(MobileAdsSdk.NetworkName, AdUnitId, FullScreenKind.Rewarded, m_sim, ended, closed, null);
    }

    public ResponseInfo GetResponseInfo() => ResponseInfo.AdMob;
    public override string ToString() => $"RewardedAd({AdUnitId})";
}
