/*
 * Runs one simulated rewarded video from load result to close, with completion and reward success
 * reported as separate callbacks. Show spends the loaded ad, then gives the suite handlers for
 * playback end, close and click. The reward pair is normally raised when playback ends, but a
 * random draw can move it behind the close.
 */
using System.Collections.Concurrent;
using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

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
                // The extra 0.06 exceeds the 0.05 that success waits after playback ends. With a
                // late reward and a CloseDelay of 0.1, the close is due at 0.16, completion at
                // 0.26 and success at 0.31.
                double d = suite.CloseDelay(a, m_sim, 0.1) + 0.06;
                if (late && watched) Reward(d + 0.1);
                // A late reward queued above still arrives when the close is lost.
                if (neverClose) { lock (m_lock) m_showing = false; return; }
                Raise(d, () => { lock (m_lock) m_showing = false; RewardedVideoAdDidClose?.Invoke(); }, false);
            },
            () => Raise(0.02, () => RewardedVideoAdDidClick?.Invoke()));
        return true;
    }
}
