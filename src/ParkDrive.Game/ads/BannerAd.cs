using ParkDrive.Engine;
using GGame.Analytics;

namespace GGame.Advertising;

/// <summary>
/// Keeps the bottom banner requested: first 3 s after start-up, again after a failure (1 s, then a wait that
/// doubles with every failure in a row, up to 64 s). The operator's "show_ad" switch is obeyed as it changes:
/// switched off, the banner goes and nothing more is asked for; switched on again, the banner comes back.
/// </summary>
public sealed class BannerAd : PersistentBehaviour<BannerAd>
{
    internal bool m_isRequiring;
    internal bool m_canShow = true;
    internal int m_failures;
    bool m_started, m_switchedOff;
    AdCallback? m_callback;
    Action? m_onRemote;
    // The delayed calls' delegates, made once: retries and refreshes are planned mid-drive.
    Action? m_require, m_refreshUnityBanner;
    GAWrapper? m_remoteSource;

    public bool IsRequiring => m_isRequiring;

    protected override void Start()
    {
        if (Instance != this) return;
        m_require = Require;
        m_refreshUnityBanner = RefreshUnityBanner;
        m_started = true;
        m_onRemote = OnRemoteValues;
        m_remoteSource = GAWrapper.Instance;
        if (m_remoteSource) m_remoteSource!.RemoteValuesChanged += m_onRemote;
        if (GAWrapper.ShowAd) Invoke(nameof(Require), m_require ??= Require, 3f);
        else m_switchedOff = true;
    }

    protected override void OnInstanceDestroy()
    {
        if (m_onRemote is not null && m_remoteSource) m_remoteSource!.RemoteValuesChanged -= m_onRemote;
    }

    /// <summary>The remote switches arrived or changed.</summary>
    void OnRemoteValues()
    {
        if (!m_started) return;
        bool on = GAWrapper.ShowAd;
        if (!on && !m_switchedOff)
        {
            m_switchedOff = true;
            CancelInvoke(nameof(Require));
            CancelInvoke(nameof(RefreshUnityBanner));
            if (Ads.Instance) Ads.Instance!.HideBanner();
            UIBanner.Instance?.Hide();
            ParkDrive.Engine.Log.Info("Ads are switched off: the banner is hidden and no more are requested");
        }
        else if (on && m_switchedOff)
        {
            m_switchedOff = false;
            m_failures = 0;
            if (!m_isRequiring && !IsInvoking(nameof(Require))) Invoke(nameof(Require), m_require ??= Require, 0.5f);
        }
    }

    public void Require()
    {
        // A retry or refresh planned before the switch went off asks for nothing.
        if (!GAWrapper.ShowAd) return;
        m_isRequiring = true;
        if (!Ads.Instance) return;
        Ads.Instance!.ShowBanner(m_callback ??= Callback);
    }

    public void Callback(bool succ, bool reward, Advertiser ad)
    {
        m_isRequiring = false;
        if (!GAWrapper.ShowAd)
        {
            // Switched off while the banner was on its way: it does not stay up.
            if (succ && Ads.Instance) Ads.Instance!.HideBanner();
            return;
        }
        if (!succ)
        {
            m_failures++;
            CancelInvoke(nameof(Require));
            Invoke(nameof(Require), m_require ??= Require, (float)AdLoadBackoff.DelayAfter(m_failures));
            return;
        }
        m_failures = 0;
        if (ad == Advertiser.UnityAd)
        {
            Invoke(nameof(RefreshUnityBanner), m_refreshUnityBanner ??= RefreshUnityBanner, 40f);
        }
    }

    public void RefreshUnityBanner()
    {
        if (!GAWrapper.ShowAd) return;
        if (!m_canShow)
        {
            Invoke(nameof(RefreshUnityBanner), m_refreshUnityBanner ??= RefreshUnityBanner, 1f);
            return;
        }
        if (Ads.Instance) Ads.Instance!.HideBanner();
        Invoke(nameof(Require), m_require ??= Require, 0.5f);
    }

    public void SetCanShow(bool can) => m_canShow = can;
}
