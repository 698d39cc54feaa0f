/*
 * Simulates one rewarded ad that is handed over already loaded and can be shown a single time.
 * Show first claims the ad, then draws whether presenting fails; if it does not, the present and
 * paid events are queued and the suite runs the screen with the callbacks for reward and
 * dismissal. The events use m_channel, which also delivers the load callback.
 */
using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

/// <summary>A loaded rewarded interstitial, handed out by <see cref="MobileAdsSdk.LoadRewardedInterstitialAd"/>.</summary>
public sealed class RewardedInterstitialAd
{
    readonly MobileAdsSdk m_sdk;
    readonly UnitSim m_sim;
    internal readonly EventChannel m_channel;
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
        // The exchange is atomic, so of two racing calls just one sees 0 and goes on. A failed
        // presentation uses up the ad as well.
        if (Interlocked.Exchange(ref m_shown, 1) != 0) return;
        var suite = m_sdk.Suite;
        var net = suite.Net;
        if (net.Chance(m_sim.ShowFailChance))
        {
            net.After(0.05, m_channel, () => OnAdFailedToPresentFullScreenContent?.Invoke(this, "The ad could not be presented"));
            return;
        }
        bool neverClose = net.Chance(m_sim.NeverCloseChance);
        net.After(0.05 + suite.Jitter(m_sim), m_channel, () =>
        {
            // Both events share one queued action, so the paid event follows the present event and
            // is skipped if a present handler throws.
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
