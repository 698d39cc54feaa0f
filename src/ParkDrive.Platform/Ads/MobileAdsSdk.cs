using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

// Stand-in for the Google Mobile Ads SDK: interstitials, rewarded ads, rewarded interstitials and banner
// views. Like the real SDK it raises its events on its own threads; the adapter hands them to the main thread.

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
        var ad = new RewardedInterstitialAd(this, adUnitId, u);
        bool fill = !string.IsNullOrWhiteSpace(adUnitId) && m_suite.Net.Chance(u.FillRate);
        m_suite.Net.After(m_suite.LoadDelay(u), ad.m_channel, () =>
        {
            if (fill) onLoaded(ad, null);
            else onLoaded(null, string.IsNullOrWhiteSpace(adUnitId) ? "Invalid ad unit id" : "No fill");
        });
    }
}
