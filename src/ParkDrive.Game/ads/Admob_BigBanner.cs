/*
 * Keeps one AdMob medium-rectangle view loaded but hidden, so that a waterfall task can be served
 * at once. Init comes first, because loading uses its adapter and unit id. RequestBanner builds a
 * view and starts its load; the view's events go through the adapter's Post before they change any
 * state here. ShowBanner then either shows the loaded view or starts another load and hands the
 * task on.
 */
using ParkDrive.Platform.Ads;

using ParkDrive.Platform.Analytics;

namespace GGame.Advertising;

/// <summary>The AdMob medium-rectangle banner (300 x 250 at the bottom), loaded hidden and shown on request.</summary>
public sealed class Admob_BigBanner
{
    public AdMob admob = null!;
    public string unitid_banner = "";
    public BannerView? bannerView;
    internal bool m_loaded;
    /// <summary>
    /// True only from a successful ShowBanner until the next hide or show call; a load that
    /// finishes while it is false leaves the view hidden.
    /// </summary>
    internal bool m_show;

    public void Init(AdMob ad, string id)
    {
        admob = ad;
        unitid_banner = id ?? "";
        m_loaded = false;
        m_show = false;
    }

    public void RequestBanner()
    {
        // With a blank unit id no view is made, so ShowBanner passes each task to the next entry.
        if (string.IsNullOrWhiteSpace(unitid_banner)) return;
        ParkDrive.Engine.Log.Info("RequestBanner Big");
        var view = admob.Sdk.NewBannerView(unitid_banner, AdSize.MediumRectangle, AdPosition.Bottom);
        bannerView = view;
        // The captured view is compared when the posted action runs, so a late result from a
        // replaced view cannot change m_loaded for the current one.
        view.OnAdLoaded += (_, _) => admob.Post(() => { if (bannerView == view) HandleOnAdLoaded(); });
        view.OnAdFailedToLoad += (_, e) => admob.Post(() => { if (bannerView == view) HandleOnAdFailedToLoad(e); });
        view.OnAdOpening += (_, _) => admob.Post(HandleOnAdOpened);
        view.OnAdClosed += (_, _) => admob.Post(HandleOnAdClosed);
        view.OnAdLeavingApplication += (_, _) => admob.Post(HandleOnAdLeavingApplication);
        view.LoadAd(AdRequest.Empty());
        view.Hide();
    }

    public void ShowBanner(AdTask? task)
    {
        ParkDrive.Engine.Log.Info("ShowBanner Big");
        m_show = false;
        if (bannerView is not null)
        {
            bannerView.Hide();
            if (m_loaded)
            {
                m_show = true;
                bannerView.Show();
                task?.OnAdCompletedSuccess(Advertiser.AdMob);
                return;
            }
        }
        RequestBanner();
        // The load just started cannot serve this task, which moves on; a later ShowBanner can use
        // the result.
        task?.ReqNextAd();
    }

    public void HideBanner()
    {
        m_show = false;
        bannerView?.Hide();
    }

    public bool IsReady()
    {
        ParkDrive.Engine.Log.Info($"BigBanner IsReady: {bannerView}, {m_loaded}");
        return bannerView is not null && m_loaded;
    }

    public void OnDestroy() => bannerView?.Destroy();

    public void HandleOnAdLoaded()
    {
        m_loaded = true;
        admob.m_backoff.Loaded("big banner");
        ParkDrive.Engine.Log.Info("HandleAdLoaded event received");
        Logger.Log("ShowBanner-done:BigBanner");
        if (!m_show) bannerView?.Hide();
        Logger.Log("admob-showbanner");
        GameAnalytics.NewAdEvent(GAAdAction.Loaded, GAAdType.Banner, admob.Name, "BigBanner");
        GameAnalytics.NewAdEvent(GAAdAction.Show, GAAdType.Banner, admob.Name, "BigBanner");
    }

    public void HandleOnAdFailedToLoad(AdFailedToLoadEventArgs e)
    {
        ParkDrive.Engine.Log.Info("HandleFailedToReceiveAd event received with message: " + e.Message);
        if (!Ads.LimitBannerEvent) GameAnalytics.NewAdEvent(GAAdAction.FailedShow, GAAdType.Banner, admob.Name, "BigBanner");
        // Makes the next ShowBanner request a new view instead of showing this one.
        m_loaded = false;
        // Tried again after a growing wait, unless a newer view (from a show) took its place meanwhile.
        var failed = bannerView;
        // The m_loaded test also drops the retry if this same view has loaded during the wait.
        admob.m_backoff.Failed("big banner", () => { if (bannerView == failed && !m_loaded) RequestBanner(); });
    }

    public void HandleOnAdOpened()
    {
        ParkDrive.Engine.Log.Info("HandleAdOpened event received");
        GameAnalytics.NewAdEvent(GAAdAction.Clicked, GAAdType.Banner, admob.Name, "BigBanner");
    }

    public void HandleOnAdClosed() => ParkDrive.Engine.Log.Info("HandleAdClosed event received");
    public void HandleOnAdLeavingApplication() => ParkDrive.Engine.Log.Info("HandleAdLeavingApplication event received");
}
