using ParkDrive.Engine;

namespace GGame;

/// <summary>Keeps the bottom banner requested: first 3 s after start-up, again every second after a failure.</summary>
public sealed class BannerAd : PersistentBehaviour<BannerAd>
{
    internal bool m_isRequiring;
    internal bool m_canShow = true;
    AdCallback? m_callback;

    public bool IsRequiring => m_isRequiring;

    protected override void Start()
    {
        if (Instance != this) return;
        if (GAWrapper.ShowAd) Invoke(Require, 3f);
    }

    public void Require()
    {
        m_isRequiring = true;
        if (!Ads.Instance) return;
        Ads.Instance!.ShowBanner(m_callback ??= Callback);
    }

    public void Callback(bool succ, bool reward, Advertiser ad)
    {
        m_isRequiring = false;
        if (!succ)
        {
            CancelInvoke(nameof(Require));
            Invoke(Require, 1f);
        }
        else if (ad == Advertiser.UnityAd)
        {
            Invoke(RefreshUnityBanner, 40f);
        }
    }

    public void RefreshUnityBanner()
    {
        if (!m_canShow)
        {
            Invoke(RefreshUnityBanner, 1f);
            return;
        }
        if (Ads.Instance) Ads.Instance!.HideBanner();
        Invoke(Require, 0.5f);
    }

    public void SetCanShow(bool can) => m_canShow = can;
}
