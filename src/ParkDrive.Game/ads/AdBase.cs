using System.Collections;

namespace GGame.Advertising;

/// <summary>
/// The contract of a network adapter. A show call either shows the ad and later reports on the task, or
/// passes the task on with <see cref="AdTask.ReqNextAd"/>. A format an adapter does not override passes
/// every task straight on and is never ready.
/// </summary>
public abstract class AdBase
{
    public abstract Advertiser Advertiser { get; }
    public abstract void InitSdkParams();
    public abstract IEnumerator Init();
    public virtual void BeforeResetInterstitialIds(int param) { }
    public virtual void ResetInterstitialIds(int param) { }
    public virtual bool IsBigBannerReady() => false;
    public virtual bool ShowBigBanner(AdTask task) { task.ReqNextAd(); return false; }
    public virtual void HideBigBanner() { }
    public virtual bool ShowBanner(AdTask task, int idIdx) { task.ReqNextAd(); return false; }
    public virtual void HideBanner() { }
    public virtual bool ShowInterstitial(AdTask task, int idIdx) { task.ReqNextAd(); return false; }
    public virtual bool ShowRewardedVideo(AdTask task, int idIdx) { task.ReqNextAd(); return false; }
    public virtual bool IsRewardedVideoReady(AdPlacement placement) => false;
    public virtual bool ShowRewardedInterstitialAd(AdTask task, int idIdx) { task.ReqNextAd(); return false; }
    public virtual bool IsRewardedInterstitialReady(AdPlacement placement) => false;
    public virtual void OnDestroy() { }

    /// <summary>
    /// The facade settled a show of this adapter that never reported its outcome (see <see cref="Ads.GuardShow"/>):
    /// let go of the ad and load the next one.
    /// </summary>
    public virtual void OnShowSettled(AdTask task, object? ad) { }
}
