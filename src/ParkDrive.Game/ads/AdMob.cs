using System.Collections;
using ParkDrive.Engine;
using ParkDrive.Platform.Ads;

using ParkDrive.Platform.Analytics;
using ParkDrive.Engine.Input;
using GGame.Analytics;
using GGame.Play;

namespace GGame.Advertising;

/// <summary>
/// The AdMob adapter: bottom banner, interstitials, rewarded videos and rewarded interstitials per
/// placement, and the big banner. The SDK raises its events on its own threads; every handler is handed
/// to the main thread before it touches anything.
/// </summary>
public sealed class AdMob : AdBase
{
    public override Advertiser Advertiser => Advertiser.AdMob;
    public string Name => "admob";

    public string appid = "";
    public string[] unitid_banners = [];
    public string unitid_big_banner = "";
    public string[] interstitialIds = [];
    public Dictionary<AdPlacement, string[]> rewardUnitIds = new();
    public Dictionary<AdPlacement, string> rewardedInterstitialUnitIds = new();

    public readonly List<BannerView> banners = new();
    public readonly List<InterstitialAd> interstitials = new();
    public readonly Dictionary<AdPlacement, RewardedAd?[]> rewards = new();
    public readonly Dictionary<AdPlacement, RewardedInterstitialAd> rewardedInterstitialAds = new();

    internal AdTask? m_bannerTask, m_interstitialTask, m_rewardedTask, m_rewardedInterstitialTask;
    internal Admob_BigBanner m_bigBanner = new();
    internal BannerView? m_currentBannerView;

    // Each full-screen ad reports on the task it was shown for, so a newer request of the same format can
    // never take over (or swallow) the outcome of the ad still on screen.
    readonly Dictionary<object, AdTask> m_shownFor = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<AdPlacement> m_rewardedInterstitialLoading = new();
    // A second banner request while a load is out waits for that load's outcome.
    readonly List<AdTask> m_bannerWaiting = new();
    internal readonly AdLoadBackoff m_backoff = new("admob");

    EngineWorld m_world = null!;
    MobileAdsSdk m_sdk = null!;

    internal MobileAdsSdk Sdk => m_sdk;

    /// <summary>Hands an SDK event to the main thread.</summary>
    internal void Post(Action a) => m_world.Post(a);

    static string[] ToArray(List<string> l) => l.ToArray();

    public override void InitSdkParams()
    {
        m_world = EngineWorld.Current;
        var suite = Ads.Instance!.Suite;
        m_sdk = suite.Sdk<MobileAdsSdk>();
        var s = suite.Settings.Network<AdMobSettings>();
        appid = s.AppId;
        unitid_banners = ToArray(s.BannerIds);
        unitid_big_banner = s.BigBannerId;
        interstitialIds = ToArray(s.InterstitialIds);
        rewardUnitIds.Clear();
        foreach (var kv in s.RewardedIds)
        {
            if (Enum.TryParse<AdPlacement>(kv.Key, out var p)) rewardUnitIds[p] = ToArray(kv.Value);
            else ParkDrive.Engine.Log.Warning($"Ad settings: unknown placement \"{kv.Key}\" under admob.rewardedIds");
        }
        rewardedInterstitialUnitIds.Clear();
        foreach (var kv in s.RewardedInterstitialIds)
        {
            if (Enum.TryParse<AdPlacement>(kv.Key, out var p)) rewardedInterstitialUnitIds[p] = kv.Value;
            else ParkDrive.Engine.Log.Warning($"Ad settings: unknown placement \"{kv.Key}\" under admob.rewardedInterstitialIds");
        }
    }

    // The start-up routine's pauses (random lengths) are one object.
    readonly WaitForSecondsAgain m_initWait = new();

    public override IEnumerator Init()
    {
        m_bigBanner.Init(this, unitid_big_banner);
        if (Ads.DEBUG) SetSdkParamsDebug();
        m_sdk.Initialize(status => Post(() => OnInitComplete(status)));
        RequestInterstitial();
        m_bigBanner.RequestBanner();
        var placements = Ads.Instance!.rewardedVideoPlacements;
        // The rewarded ads and banner views are made now, at start-up; the loads spread over the next seconds (often
        // into the first drive) then make nothing.
        foreach (var p in placements)
            if (rewardUnitIds.ContainsKey(p)) RewardedAdsOf(p);
        MakeBannerViews(unitid_banners.Length);
        PrepareAnalyticsIds();
        yield return m_initWait.For(Rng.Range(1f, 2.5f));
        foreach (var p in placements)
        {
            if (!rewardedInterstitialUnitIds.ContainsKey(p)) continue;
            RequestRewardedInterstitialAd(p);
            yield return m_initWait.For(Rng.Range(1f, 2.5f));
        }
        foreach (var p in placements)
        {
            if (!rewardUnitIds.ContainsKey(p)) continue;
            RequestRewardAd(p);
            yield return m_initWait.For(Rng.Range(1f, 2.5f));
        }
        yield return null;
    }

    public void OnInitComplete(InitializationStatus status)
    {
        if (Logger.On) Logger.Log("admob OnInitComplete" + status);
        foreach (var kv in status.AdapterStatusMap)
        {
            if (kv.Value.InitializationState == AdapterState.NotReady) ParkDrive.Engine.Log.Info("Adapter: " + kv.Key + " not ready.");
            else ParkDrive.Engine.Log.Info("Adapter: " + kv.Key + " is initialized.");
        }
    }

    /// <summary>Test mode: every configured id becomes the network's published test id of its format.</summary>
    public void SetSdkParamsDebug()
    {
        var t = Ads.Instance!.Suite.Settings.Network<AdMobSettings>().TestIdsIos; // the desktop counts as "not Android"
        m_bigBanner.Init(this, t.Banner);
        for (int i = 0; i < unitid_banners.Length; i++) unitid_banners[i] = t.Banner;
        for (int i = 0; i < interstitialIds.Length; i++) interstitialIds[i] = t.Interstitial;
        foreach (var ids in rewardUnitIds.Values) for (int i = 0; i < ids.Length; i++) ids[i] = t.Rewarded;
        foreach (var p in new List<AdPlacement>(rewardedInterstitialUnitIds.Keys)) rewardedInterstitialUnitIds[p] = t.RewardedInterstitial;
    }

    public string GetPlacementId(AdPlacement placement, int idx)
    {
        string[]? list = placement switch
        {
            AdPlacement.Banner => unitid_banners,
            AdPlacement.Interstitial => interstitialIds,
            _ => rewardUnitIds.TryGetValue(placement, out var l) ? l : null,
        };
        if (list is null || idx < 0 || idx >= list.Length) return "";
        return list[idx];
    }

    static int CurrentLevel() => GamePlay.Instance ? GamePlay.Instance!.CurrentLevel : 0;

    // ---- interstitials -----------------------------------------------------------------------

    public void RequestInterstitial()
    {
        for (int i = 0; i < interstitialIds.Length; i++) RequestInterstitialAt(i);
    }

    /// <summary>A fresh interstitial for position <paramref name="i"/>, loading; it replaces the one there.</summary>
    void RequestInterstitialAt(int i)
    {
        var ad = m_sdk.NewInterstitialAd(interstitialIds[i]);
        if (i < interstitials.Count)
        {
            interstitials[i].Destroy();
            interstitials[i] = ad;
        }
        else interstitials.Add(ad);
        string key = "interstitial " + i;
        // The main-thread handlers are made once per ad: its loads answer all through play.
        Action closed = () => HandleInterstitialClosed(ad);
        Action opening = () => HandleInterstitialOpening(ad);
        Action leaving = () => HandleInterstitialLeaving(ad);
        Action loaded = () =>
        {
            m_backoff.Loaded(key);
            GAWrapper.Ad_Inter_Loaded_Times(ad.GetResponseInfo().GetMediationAdapterClassName());
        };
        Action retry = () => { if (i < interstitials.Count && ReferenceEquals(interstitials[i], ad)) RequestInterstitialAt(i); };
        // A failed load is tried again after a growing wait, as long as nothing has replaced the ad meanwhile.
        string failure = "";
        Action failed = () =>
        {
            if (Logger.On) Logger.Log("Interstitial failed to load: " + failure);
            if (i < interstitials.Count && ReferenceEquals(interstitials[i], ad)) m_backoff.Failed(key, retry);
        };
        ad.OnAdClosed += (_, _) => Post(closed);
        ad.OnAdOpening += (_, _) => Post(opening);
        ad.OnAdLeavingApplication += (_, _) => Post(leaving);
        ad.OnAdLoaded += (_, _) => Post(loaded);
        ad.OnAdFailedToLoad += (_, e) => { failure = e.Message; Post(failed); };
        ad.LoadAd(AdRequest.Empty());
        if (GAWrapper.Inited) GAWrapper.Ad_Inter_Req_Times();
    }

    /// <summary>Forgets the shows whose tasks have reported: their ads may still raise late events, which find no task.</summary>
    void PruneShown()
    {
        List<object>? done = null;
        foreach (var kv in m_shownFor) if (kv.Value.IsFinished) (done ??= new List<object>()).Add(kv.Key);
        if (done is not null) foreach (var k in done) m_shownFor.Remove(k);
    }

    public override bool ShowInterstitial(AdTask task, int idIdx)
    {
        m_interstitialTask = task;
        if (idIdx >= 0 && idIdx < interstitials.Count && interstitials[idIdx].IsLoaded())
        {
            var ad = interstitials[idIdx];
            PruneShown();
            m_shownFor[ad] = task;
            ad.Show();
            Ads.Instance?.GuardShow(task, this, ad);
            if (Logger.On) Logger.Log(string.Format("ShowInterstitial-done:{0}_{1}", Advertiser.AdMob, idIdx));
            Logger.Log(ad.AdUnitId);
            return true;
        }
        RequestInterstitial();
        GameAnalytics.NewAdEvent(GAAdAction.FailedShow, GAAdType.Interstitial, Name, GetPlacementId(task.Placement, idIdx));
        task.ReqNextAd();
        return false;
    }

    void HandleInterstitialOpening(InterstitialAd ad)
    {
        string adapter = ad.GetResponseInfo().GetMediationAdapterClassName();
        GameAnalytics.NewAdEvent(GAAdAction.Show, GAAdType.Interstitial, Name, ad.AdUnitId);
        GAWrapper.Ad_Inter_Show_Times(adapter);
        GAWrapper.Ad_Inter_Show_Times(adapter, CurrentLevel());
    }

    void HandleInterstitialLeaving(InterstitialAd ad)
    {
        GameAnalytics.NewAdEvent(GAAdAction.Clicked, GAAdType.Interstitial, Name, ad.AdUnitId);
        GAWrapper.Ad_Inter_Click_Times(ad.GetResponseInfo().GetMediationAdapterClassName());
    }

    void HandleInterstitialClosed(InterstitialAd ad)
    {
        bool mine = m_shownFor.Remove(ad, out var task);
        if (mine) task!.OnAdCompletedSuccess(Advertiser.AdMob);
        // A repeated close of an ad already replaced is the SDK's echo: the fresh loads are not restarted.
        if (!mine && !interstitials.Contains(ad)) return;
        if (Logger.On) Logger.Log("HandleAdClosed event received. sender: " + ad);
        RequestInterstitial();
    }

    public override void ResetInterstitialIds(int param)
    {
        foreach (var ad in interstitials) ad.Destroy();
        interstitials.Clear();
        RequestInterstitial();
    }

    // ---- rewarded videos ---------------------------------------------------------------------

    public void RequestRewardAd(AdPlacement placement)
    {
        var arr = RewardedAdsOf(placement);
        if (arr is null) return;
        for (int i = 0; i < arr.Length; i++)
        {
            var ad = arr[i]!;
            if (ad.IsLoaded()) continue;
            ad.LoadAd(AdRequest.Empty());
            GAWrapper.Ad_Reward_Req_Times();
        }
    }

    /// <summary>The placement's rewarded ads (one per unit), made with their handlers the first time; null without units.</summary>
    RewardedAd?[]? RewardedAdsOf(AdPlacement placement)
    {
        if (!rewardUnitIds.TryGetValue(placement, out var ids))
        {
            ids = null;
            foreach (var kv in rewardUnitIds) { ids = kv.Value; break; }
            if (ids is null) return null;
        }
        if (!rewards.TryGetValue(placement, out var arr))
        {
            arr = new RewardedAd?[ids.Length];
            for (int i = 0; i < ids.Length; i++) arr[i] = NewRewardedAd(placement, i, ids[i]);
            rewards[placement] = arr;
        }
        for (int i = 0; i < arr.Length; i++)
            arr[i] ??= NewRewardedAd(placement, i, i < ids.Length ? ids[i] : "");
        return arr;
    }

    /// <summary>A new rewarded ad with its handlers, attached once: attaching on every load would repeat each event.</summary>
    RewardedAd NewRewardedAd(AdPlacement placement, int i, string id)
    {
        var ad = m_sdk.NewRewardedAd(id);
        string key = "rewarded " + placement;
        // The main-thread handlers are made once per ad: its loads answer all through play.
        Action closed = () => HandleRewardedClosed(placement, i, ad);
        Action opening = () => HandleRewardedOpening(placement, i, ad);
        Action loaded = () =>
        {
            m_backoff.Loaded(key);
            GAWrapper.Ad_Reward_Loaded_Times(ad.GetResponseInfo().GetMediationAdapterClassName());
        };
        Action retry = () => RequestRewardAd(placement);
        // Without a retry a failed load would leave the placement's video button dead for the session.
        string failure = "";
        Action failed = () =>
        {
            if (Logger.On) Logger.Log("Rewarded ad failed to load: " + failure);
            m_backoff.Failed(key, retry);
        };
        ad.OnAdClosed += (_, _) => Post(closed);
        ad.OnUserEarnedReward += (_, r) => Post(() => HandleUserEarnedReward(placement, i, ad, r));
        ad.OnAdOpening += (_, _) => Post(opening);
        ad.OnAdLoaded += (_, _) => Post(loaded);
        ad.OnAdFailedToLoad += (_, e) => { failure = e.Message; Post(failed); };
        return ad;
    }

    public override bool ShowRewardedVideo(AdTask task, int idIdx)
    {
        m_rewardedTask = task;
        if (rewards.TryGetValue(task.Placement, out var arr) && idIdx >= 0 && idIdx < arr.Length && arr[idIdx] is { } ad && ad.IsLoaded())
        {
            PruneShown();
            m_shownFor[ad] = task;
            ad.Show();
            Ads.Instance?.GuardShow(task, this, ad);
            if (Logger.On) Logger.Log(string.Format("ShowRewardedVideo-done:{0}_{1}", Advertiser.AdMob, idIdx));
            return true;
        }
        RequestRewardAd(task.Placement);
        GameAnalytics.NewAdEvent(GAAdAction.FailedShow, GAAdType.RewardedVideo, Name, GetPlacementId(task.Placement, idIdx));
        task.ReqNextAd();
        return false;
    }

    void HandleUserEarnedReward(AdPlacement placement, int i, RewardedAd ad, Reward reward)
    {
        // The reward belongs to the show of this very ad, also when it comes after the close.
        if (m_shownFor.TryGetValue(ad, out var task))
        {
            if (task.HasReward) return; // the SDK said it twice
            task.OnRewardEarned();
        }
        if (Logger.On) Logger.Log("User rewarded with: " + reward.Amount + " " + reward.Type);
        GameAnalytics.NewAdEvent(GAAdAction.RewardReceived, GAAdType.RewardedVideo, Name, GetPlacementId(placement, i));
    }

    void HandleRewardedOpening(AdPlacement placement, int i, RewardedAd ad)
    {
        GAWrapper.Instance?.StartRewardTimer(GetPlacementId(placement, i));
        GAWrapper.Ad_Reward_Show_Times(ad.GetResponseInfo().GetMediationAdapterClassName());
    }

    void HandleRewardedClosed(AdPlacement placement, int i, RewardedAd ad)
    {
        // A second close of the same ad (an SDK echo, or one after the show was settled) changes nothing.
        if (!rewards.TryGetValue(placement, out var arr) || i >= arr.Length || !ReferenceEquals(arr[i], ad)) return;
        string pid = GetPlacementId(placement, i);
        long watched = GAWrapper.Instance ? GAWrapper.Instance!.StopRewardTimer(pid) : 0;
        GameAnalytics.NewAdEvent(GAAdAction.Show, GAAdType.RewardedVideo, Name, pid, watched);
        Logger.Log("ads Close");
        arr[i] = null;
        if (m_shownFor.TryGetValue(ad, out var task)) task.OnAdClosed(Advertiser.AdMob);
        RequestRewardAd(placement);
    }

    public override void OnShowSettled(AdTask task, object? ad)
    {
        switch (ad)
        {
            case InterstitialAd inter:
                m_shownFor.Remove(inter);
                if (interstitials.Contains(inter)) RequestInterstitial();
                break;
            case RewardedAd rv:
                foreach (var kv in rewards)
                {
                    int i = Array.IndexOf(kv.Value, rv);
                    if (i < 0) continue;
                    string pid = GetPlacementId(kv.Key, i);
                    if (GAWrapper.Instance && GAWrapper.Instance!.currentRewardedVideoPlacement == pid) GAWrapper.Instance.StopRewardTimer(pid);
                    kv.Value[i] = null;
                    RequestRewardAd(kv.Key);
                    break;
                }
                break;
            case RewardedInterstitialAd ri:
                m_shownFor.Remove(ri);
                RequestRewardedInterstitialAd(task.Placement);
                break;
        }
    }

    public override bool IsRewardedVideoReady(AdPlacement placement)
    {
        if (!rewards.TryGetValue(placement, out var arr)) return false;
        foreach (var ad in arr) if (ad is not null && ad.IsLoaded()) return true;
        return false;
    }

    // ---- rewarded interstitials --------------------------------------------------------------

    public void RequestRewardedInterstitialAd(AdPlacement placement)
    {
        if (rewardedInterstitialAds.ContainsKey(placement)) return;
        if (!rewardedInterstitialUnitIds.TryGetValue(placement, out var id)) return;
        if (!m_rewardedInterstitialLoading.Add(placement)) return; // one load at a time
        string key = "rewarded interstitial " + placement;
        m_sdk.LoadRewardedInterstitialAd(id, AdRequest.Empty(), (ad, error) => Post(() =>
        {
            m_rewardedInterstitialLoading.Remove(placement);
            if (error is not null || ad is null)
            {
                if (Logger.On) Logger.Log("Rewarded interstitial failed to load: " + error);
                m_backoff.Failed(key, () => RequestRewardedInterstitialAd(placement));
                return;
            }
            m_backoff.Loaded(key);
            rewardedInterstitialAds[placement] = ad;
            ad.OnAdFailedToPresentFullScreenContent += (_, _) => Post(() =>
            {
                ParkDrive.Engine.Log.Info("Rewarded interstitial ad has failed to present.");
                DropRewardedInterstitial(placement, ad);
                RequestRewardedInterstitialAd(placement);
                // Nothing was shown: the request was not served.
                if (m_shownFor.Remove(ad, out var task)) task.OnFinished(false, false, Advertiser.AdMob);
            });
            ad.OnAdDidPresentFullScreenContent += (_, _) => Post(() => ParkDrive.Engine.Log.Info("Rewarded interstitial ad has presented."));
            ad.OnAdDidDismissFullScreenContent += (_, _) => Post(() =>
            {
                ParkDrive.Engine.Log.Info("Rewarded interstitial ad has dismissed presentation.");
                if (m_shownFor.TryGetValue(ad, out var task)) task.OnAdClosed(Advertiser.AdMob);
                DropRewardedInterstitial(placement, ad);
                RequestRewardedInterstitialAd(placement);
            });
            ad.OnPaidEvent += (_, _) => Post(() => ParkDrive.Engine.Log.Info("Rewarded interstitial ad has received a paid event."));
        }));
    }

    void DropRewardedInterstitial(AdPlacement placement, RewardedInterstitialAd ad)
    {
        if (rewardedInterstitialAds.TryGetValue(placement, out var held) && ReferenceEquals(held, ad)) rewardedInterstitialAds.Remove(placement);
    }

    public override bool ShowRewardedInterstitialAd(AdTask task, int idIdx)
    {
        m_rewardedInterstitialTask = task;
        if (rewardedInterstitialAds.Remove(task.Placement, out var ad))
        {
            // Shown ads leave the store at once: an ad on screen is not ready for a second request.
            PruneShown();
            m_shownFor[ad] = task;
            ad.Show(reward => Post(() =>
            {
                ParkDrive.Engine.Log.Info(string.Format("userEarnedRewardCallback.{0}, {1}", reward.Type, reward.Amount));
                if (MathF.Abs((float)reward.Amount) > 0.001f) task.OnRewardEarned();
            }));
            Ads.Instance?.GuardShow(task, this, ad);
        }
        else
        {
            RequestRewardedInterstitialAd(task.Placement);
            task.ReqNextAd();
        }
        return true;
    }

    public override bool IsRewardedInterstitialReady(AdPlacement placement) => rewardedInterstitialAds.ContainsKey(placement);

    // ---- bottom banner -----------------------------------------------------------------------

    public override bool ShowBanner(AdTask task, int idIdx)
    {
        if (m_bannerTask is not null)
        {
            // A load is in flight: this request hears that load's outcome.
            if (task is not null && task != m_bannerTask && !m_bannerWaiting.Contains(task)) m_bannerWaiting.Add(task);
            return true;
        }
        HideBanner();
        if (m_currentBannerView is not null)
        {
            m_currentBannerView.Show();
            task?.OnAdCompletedSuccess(Advertiser.AdMob);
            m_bannerTask = null;
            return true;
        }
        m_bannerTask = task;
        int idx = Math.Max(0, Math.Min(idIdx, unitid_banners.Length - 1));
        MakeBannerViews(idx + 1);
        if (idx >= banners.Count)
        {
            m_bannerTask = null;
            task!.ReqNextAd();
            return false;
        }
        banners[idx].LoadAd(AdRequest.Empty());
        GAWrapper.Ad_Banner_Req_Times();
        return true;
    }

    /// <summary>The banner views of the first <paramref name="count"/> banner units, with their handlers (made once each).</summary>
    void MakeBannerViews(int count)
    {
        while (banners.Count < count && banners.Count < unitid_banners.Length)
        {
            int idx = banners.Count;
            var size = CUtils.IsIpad() ? AdSize.Banner : AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
            var view = m_sdk.NewBannerView(unitid_banners[idx], size, AdPosition.Bottom);
            banners.Add(view);
            // Made once per view: a loaded banner refreshes itself, and each refresh answers through these.
            string failure = "";
            Action failed = () => HandleBannerFailedToLoad(view, failure);
            Action loaded = () => HandleBannerLoaded(view, idx);
            Action opening = () => HandleBannerOpening(view);
            view.OnAdClosed += (_, _) => { };
            view.OnAdFailedToLoad += (_, e) => { failure = e.Message; Post(failed); };
            view.OnAdLoaded += (_, _) => Post(loaded);
            view.OnAdOpening += (_, _) => Post(opening);
        }
    }

    // The size line of the banner's first load, made again only when the size changes.
    string? m_sizeLine;
    int m_sizeLineW = -1, m_sizeLineH = -1;

    string SizeLine(BannerView view)
    {
        int h = (int)view.GetHeightInPixels(), w = (int)view.GetWidthInPixels();
        if (m_sizeLine is null || h != m_sizeLineH || w != m_sizeLineW)
        {
            m_sizeLine = string.Format("Ad Height: {0}, width: {1}", view.GetHeightInPixels(), view.GetWidthInPixels());
            m_sizeLineH = h;
            m_sizeLineW = w;
        }
        return m_sizeLine;
    }

    /// <summary>
    /// The ids of the analytics events this adapter sends for its units, made at start-up (an ad's first events,
    /// which may come mid-drive, then join no strings).
    /// </summary>
    void PrepareAnalyticsIds()
    {
        foreach (var id in unitid_banners) GameAnalytics.PrepareAdIds(GAAdType.Banner, Name, id);
        foreach (var id in interstitialIds) GameAnalytics.PrepareAdIds(GAAdType.Interstitial, Name, id);
        foreach (var ids in rewardUnitIds.Values)
            foreach (var id in ids) GameAnalytics.PrepareAdIds(GAAdType.RewardedVideo, Name, id);
        // Every ad of the network names the same mediation adapter.
        if (banners.Count > 0) GAWrapper.PrepareAdIds(banners[0].GetResponseInfo().GetMediationAdapterClassName());
        foreach (var arr in rewards.Values)
            foreach (var ad in arr)
                if (ad is not null) GAWrapper.PrepareAdIds(ad.GetResponseInfo().GetMediationAdapterClassName());
    }

    void HandleBannerLoaded(BannerView view, int idx)
    {
        // A refresh of the banner already up changes nothing on screen: the strip keeps its size.
        bool refresh = ReferenceEquals(m_currentBannerView, view) && Ads.BannerHeight == view.GetHeightInPixels();
        Ads.BannerHeight = view.GetHeightInPixels();
        if (GAWrapper.IsShowUIBanner && UIBanner.Instance) UIBanner.Instance!.Show();
        if (UIBanner.Instance && !refresh)
        {
            UIBanner.Instance!.ResetSize();
            UIBanner.Instance.UpdateSize();
        }
        m_currentBannerView = view;
        if (Ads.CanShowBanner) view.Show();
        else view.Hide();
        if (m_bannerTask is not null)
        {
            var t = m_bannerTask;
            m_bannerTask = null;
            t.OnAdCompletedSuccess(Advertiser.AdMob);
        }
        ReleaseBannerWaiting(true);
        if (Logger.On)
        {
            Logger.Log(string.Format("ShowBanner-done:{0}_{1}", Advertiser.AdMob, idx));
            Logger.Log("admob-showbanner");
        }
        if (!refresh)
        {
            ParkDrive.Engine.Log.Info("HandleAdLoaded event received");
            ParkDrive.Engine.Log.Info(SizeLine(view));
        }
        string adapter = view.GetResponseInfo().GetMediationAdapterClassName();
        GameAnalytics.NewAdEvent(GAAdAction.Loaded, GAAdType.Banner, Name, view.AdUnitId);
        GameAnalytics.NewAdEvent(GAAdAction.Show, GAAdType.Banner, Name, view.AdUnitId);
        GAWrapper.Ad_Banner_Loaded_Times(adapter);
        GAWrapper.Ad_Banner_Show_Times(adapter);
    }

    void HandleBannerFailedToLoad(BannerView view, string message)
    {
        if (!Ads.LimitBannerEvent) GameAnalytics.NewAdEvent(GAAdAction.FailedShow, GAAdType.Banner, Name, view.AdUnitId);
        view.Hide();
        var t = m_bannerTask;
        m_bannerTask = null;
        t?.ReqNextAd();
        ReleaseBannerWaiting(false);
        ParkDrive.Engine.Log.Info("HandleFailedToReceiveAd event received with message: " + message);
    }

    void HandleBannerOpening(BannerView view)
    {
        GameAnalytics.NewAdEvent(GAAdAction.Clicked, GAAdType.Banner, Name, view.AdUnitId);
        GAWrapper.Ad_Banner_Click_Times(view.GetResponseInfo().GetMediationAdapterClassName());
        var t = m_bannerTask;
        m_bannerTask = null;
        t?.OnAdCompletedSuccess(Advertiser.AdMob);
        ReleaseBannerWaiting(true);
    }

    /// <summary>The requests that came while a load was out hear its outcome: served, or on to their next network.</summary>
    void ReleaseBannerWaiting(bool served)
    {
        if (m_bannerWaiting.Count == 0) return;
        var waiting = m_bannerWaiting.ToArray();
        m_bannerWaiting.Clear();
        foreach (var w in waiting)
        {
            if (served) w.OnAdCompletedSuccess(Advertiser.AdMob);
            else w.ReqNextAd();
        }
    }

    public override void HideBanner()
    {
        foreach (var v in banners) v.Hide();
    }

    // ---- big banner --------------------------------------------------------------------------

    public override bool ShowBigBanner(AdTask task) { m_bigBanner.ShowBanner(task); return true; }
    public override void HideBigBanner() => m_bigBanner.HideBanner();
    public override bool IsBigBannerReady() => m_bigBanner.IsReady();

    public override void OnDestroy()
    {
        foreach (var ad in interstitials) ad.Destroy();
        foreach (var v in banners) v.Destroy();
        m_bigBanner.OnDestroy();
    }
}
