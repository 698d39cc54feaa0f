/*
 * Runs one simulated interstitial ad from load result to close, turning each step into a callback
 * field the app can set. OnLoadFinished reports the load result; Show spends the loaded ad, hands
 * playback to the suite and schedules the impression, click and close callbacks through Raise. The
 * validity and showing flags are shared state, changed here under m_lock.
 */
using System.Collections.Concurrent;
using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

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
            // Tested and cleared under one lock, so two racing calls cannot both show the same
            // load.
            if (!m_valid || m_disposed) return false;
            m_valid = false;
            m_showing = true;
        }
        var suite = m_sdk.Suite;
        bool neverClose = suite.Net.Chance(m_sim.NeverCloseChance);
        Raise(0.1, () => InterstitialAdWillLogImpression?.Invoke());
        suite.ShowFullScreen(AudienceNetworkSdk.NetworkName, PlacementId, FullScreenKind.Interstitial, m_sim,
            _ => { },
            (a, _) =>
            {
                // A close the SDK never reports is lost on its way to the app; the ad object itself is free again.
                if (neverClose) { lock (m_lock) m_showing = false; return; }
                // The flag is cleared before the app's handler runs, so the handler already finds
                // the ad free.
                Raise(suite.CloseDelay(a, m_sim, 0.05), () => { lock (m_lock) m_showing = false; InterstitialAdDidClose?.Invoke(); }, false);
            },
            () => Raise(0.02, () => InterstitialAdDidClick?.Invoke()));
        return true;
    }
}
