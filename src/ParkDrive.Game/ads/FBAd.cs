/*
 * Serves the ad facade's requests with Audience Network ads and reports each outcome to the AdTask
 * that asked. InitSdkParams must run first, since it fetches the SDK, the host object and the ids
 * that Init then uses to create and preload the full-screen ads. A show method links a valid ad to
 * its task in m_shownFor, and the ad's callbacks find the task there; without a valid ad the task
 * is sent on with ReqNextAd. Banners are instead created per request, one load at a time, with
 * later requests waiting for that load's outcome.
 */
using System.Collections;
using ParkDrive.Engine;
using ParkDrive.Platform.Ads;

using ParkDrive.Platform.Analytics;
using ParkDrive.Engine.Input;

namespace GGame.Advertising;

/// <summary>
/// The Meta Audience Network adapter: banners, interstitials and rewarded videos. Its callbacks arrive on
/// the main thread through the facade's scene object, with which every ad is registered.
/// </summary>
public sealed class FBAd : AdBase
{
    public override Advertiser Advertiser => Advertiser.FBAd;
    public string Name => "fb ad";
    // The analytics service takes SDK names in lower case without blanks; "fb ad" would be dropped.
    const string SdkName = "fb_ad";

    /// <summary>
    /// The position of an id is the idIdx the show methods receive, and the ad made from it sits at
    /// the same position in its list or array.
    /// </summary>
    public string[] id_banners = [];
    public string[] id_interstitials = [];
    public Dictionary<AdPlacement, string[]> rewardIds = new();

    /// <summary>
    /// A null slot has no live view. ShowBanner empties the slots before it fills one, so it leaves
    /// a single view at most.
    /// </summary>
    public readonly List<FanAdView?> banners = new();
    public readonly List<FanInterstitialAd> interstitialAds = new();
    public readonly Dictionary<AdPlacement, FanRewardedVideoAd[]> rewards = new();

    /// <summary>
    /// A non-null m_bannerTask means a banner load is in flight, and ShowBanner decides by it
    /// whether to start or to wait. The full-screen callbacks take their task from m_shownFor, not
    /// from the other two fields.
    /// </summary>
    internal AdTask? m_bannerTask, m_interstitialTask, m_rewardedTask;
    // Each full-screen ad reports on the task it was shown for (see AdMob).
    readonly Dictionary<object, AdTask> m_shownFor = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Requests that came during a banner load; ReleaseBannerWaiting empties the list when that
    /// load succeeds, fails or is hidden.
    /// </summary>
    readonly List<AdTask> m_bannerWaiting = new();
    internal readonly AdLoadBackoff m_backoff = new("fb ad");

    AudienceNetworkSdk m_sdk = null!;
    GameObject m_host = null!;

    public override void InitSdkParams()
    {
        var ads = Ads.Instance!;
        m_sdk = ads.Suite.Sdk<AudienceNetworkSdk>();
        m_host = ads.GameObject;
        var s = ads.Suite.Settings.Network<AudienceNetworkSettings>();
        id_banners = s.BannerIds.ToArray();
        id_interstitials = s.InterstitialIds.ToArray();
        rewardIds.Clear();
        foreach (var kv in s.RewardedIds)
        {
            // Enum.TryParse respects case here: "Revive" gives a placement, while "revive" is
            // logged and skipped, leaving that placement without ads from this network.
            if (Enum.TryParse<AdPlacement>(kv.Key, out var p)) rewardIds[p] = kv.Value.ToArray();
            else ParkDrive.Engine.Log.Warning($"Ad settings: unknown placement \"{kv.Key}\" under audienceNetwork.rewardedIds");
        }
    }

    public override IEnumerator Init()
    {
        // Interstitials load at once, then the rewarded placements follow one by one with random
        // pauses that spread the requests. With all five placements configured there are six
        // pauses, 6 to 15 s together. Until its turn a placement is missing from rewards, so a
        // show request for it moves on to the next ad.
        InitInterstitial();
        LoadInterstitial();
        yield return new WaitForSeconds(Rng.Range(1f, 2.5f));
        foreach (var p in Ads.Instance!.rewardedVideoPlacements)
        {
            if (!rewardIds.TryGetValue(p, out var ids)) continue;
            rewards[p] = InitRewardedVideoOne(p, ids);
            yield return new WaitForSeconds(Rng.Range(1f, 2.5f));
        }
        yield return null;
    }

    public string GetPlacementId(AdPlacement placement, int idx)
    {
        string[]? list = placement switch
        {
            AdPlacement.Banner => id_banners,
            AdPlacement.Interstitial => id_interstitials,
            _ => rewardIds.TryGetValue(placement, out var l) ? l : null,
        };
        // An unknown placement or an index outside the list gives "" instead of throwing: with two
        // ids, index 2 is already outside. The show methods rely on this, as they look up the id
        // for their events before checking the index.
        if (list is null || idx < 0 || idx >= list.Length) return "";
        return list[idx];
    }

    // ---- interstitials -----------------------------------------------------------------------

    public void InitInterstitial()
    {
        // Calling this again replaces the ads, so the old ones are disposed first and the list
        // never mixes two generations.
        foreach (var old in interstitialAds) old.Dispose();
        interstitialAds.Clear();
        for (int n = 0; n < id_interstitials.Length; n++)
        {
            // These locals are new in each pass, so each ad's callbacks keep their own id, key and
            // ad.
            string id = id_interstitials[n];
            string key = "interstitial " + n;
            var ad = m_sdk.NewInterstitialAd(id);
            ad.Register(m_host);
            ad.InterstitialAdDidLoad = () =>
            {
                m_backoff.Loaded(key);
                Logger.Log("Interstitial ad loaded.");
                GameAnalytics.NewAdEvent(GAAdAction.Loaded, GAAdType.Interstitial, SdkName, id);
            };
            ad.InterstitialAdDidFailWithError = error =>
            {
                if (Logger.On) Logger.Log("Interstitial ad failed to load with error: " + error);
                // An ad replaced by a later InitInterstitial is no longer in the list and plans no
                // retry. The retry is LoadInterstitial, which asks again for all ads that are not
                // valid, not just this one.
                if (interstitialAds.Contains(ad)) m_backoff.Failed(key, LoadInterstitial);
            };
            ad.InterstitialAdWillLogImpression = () => Logger.Log("Interstitial ad logged impression.");
            ad.InterstitialAdDidClick = () =>
            {
                Logger.Log("Interstitial ad clicked.");
                GameAnalytics.NewAdEvent(GAAdAction.Clicked, GAAdType.Interstitial, SdkName, id);
            };
            ad.InterstitialAdDidClose = () =>
            {
                Logger.Log("Interstitial ad closed.");
                // Removing the entry while reading it lets a show report its close once; if
                // OnShowSettled has already dropped it, the close just loads the next ad.
                if (m_shownFor.Remove(ad, out var task)) task.OnAdCompletedSuccess(Advertiser.FBAd);
                LoadInterstitial();
            };
            interstitialAds.Add(ad);
        }
    }

    public void LoadInterstitial()
    {
        for (int i = 0; i < interstitialAds.Count; i++)
        {
            var ad = interstitialAds[i];
            // Ads that are ready are left alone, so this can be called after a close, a failed
            // load or a show that found nothing.
            if (ad.IsValid()) continue;
            GameAnalytics.NewAdEvent(GAAdAction.Request, GAAdType.Interstitial, SdkName, GetPlacementId(AdPlacement.Interstitial, i));
            ad.LoadAd();
        }
    }

    public override bool ShowInterstitial(AdTask task, int idIdx)
    {
        m_interstitialTask = task;
        string pid = GetPlacementId(task.Placement, idIdx);
        if (idIdx >= 0 && idIdx < interstitialAds.Count && interstitialAds[idIdx].IsValid())
        {
            var ad = interstitialAds[idIdx];
            PruneShown();
            // The link is made before Show, so a callback raised during Show already finds its
            // task.
            m_shownFor[ad] = task;
            ad.Show();
            Ads.Instance?.GuardShow(task, this, ad);
            GameAnalytics.NewAdEvent(GAAdAction.Show, GAAdType.Interstitial, SdkName, pid);
            if (Logger.On) Logger.Log(string.Format("ShowInterstitial-done:{0}_{1}", Advertiser.FBAd, idIdx));
            return true;
        }
        // The request does not wait for this reload: it moves on at once, and the fresh ad serves
        // a later one.
        LoadInterstitial();
        GameAnalytics.NewAdEvent(GAAdAction.FailedShow, GAAdType.Interstitial, SdkName, pid);
        task.ReqNextAd();
        return false;
    }

    void PruneShown()
    {
        // Drops links to finished tasks, such as those the rewarded close callback leaves in
        // place. Keys are collected first so the dictionary is not changed while it is walked, and
        // the list is made only when there is something to drop.
        List<object>? done = null;
        foreach (var kv in m_shownFor) if (kv.Value.IsFinished) (done ??= new List<object>()).Add(kv.Key);
        if (done is not null) foreach (var k in done) m_shownFor.Remove(k);
    }

    public override void OnShowSettled(AdTask task, object? ad)
    {
        // Once the link is gone, a late callback from this ad no longer reaches the task. A
        // replacement load starts here because the close callback, which normally starts it, may
        // not come.
        if (ad is null) return;
        m_shownFor.Remove(ad);
        if (ad is FanInterstitialAd) LoadInterstitial();
        else if (ad is FanRewardedVideoAd rv) rv.LoadAd();
    }

    // ---- rewarded videos ---------------------------------------------------------------------

    public FanRewardedVideoAd[] InitRewardedVideoOne(AdPlacement adsPos, string[] rewardedvideo_placement_ids)
    {
        // Slot i belongs to id i, and each ad starts loading as it is created. An empty id list
        // gives an empty array, for which the show and ready checks find nothing.
        var result = new FanRewardedVideoAd[rewardedvideo_placement_ids.Length];
        for (int i = 0; i < result.Length; i++)
        {
            string id = rewardedvideo_placement_ids[i];
            string key = "rewarded " + adsPos + " " + i;
            var ad = m_sdk.NewRewardedVideoAd(id);
            ad.Register(m_host);
            ad.RewardedVideoAdDidLoad = () =>
            {
                m_backoff.Loaded(key);
                Logger.Log("RewardedVideo ad loaded.");
                GameAnalytics.NewAdEvent(GAAdAction.Loaded, GAAdType.RewardedVideo, SdkName, id);
            };
            // Without a retry a failed load would leave the placement's video button dead for the session.
            ad.RewardedVideoAdDidFailWithError = error =>
            {
                if (Logger.On) Logger.Log("RewardedVideo ad failed to load with error: " + error);
                m_backoff.Failed(key, () =>
                {
                    // Another load, begun by a show attempt or a close, may have filled the ad
                    // before the retry runs; then nothing is requested.
                    if (ad.IsValid()) return;
                    ad.LoadAd();
                    GameAnalytics.NewAdEvent(GAAdAction.Request, GAAdType.RewardedVideo, SdkName, id);
                });
            };
            ad.RewardedVideoAdWillLogImpression = () => Logger.Log("RewardedVideo ad logged impression.");
            ad.RewardedVideoAdDidClick = () =>
            {
                Logger.Log("RewardedVideo ad clicked.");
                GameAnalytics.NewAdEvent(GAAdAction.Clicked, GAAdType.RewardedVideo, SdkName, id);
            };
            // The reward is paid when the ad has closed (the game is back in front), whichever order the two come in.
            ad.RewardedVideoAdComplete = () =>
            {
                // The entry is read but kept, because the close callback still needs it.
                if (m_shownFor.TryGetValue(ad, out var task)) task.OnRewardEarned();
                Logger.Log("RewardedVideo ad complete.");
            };
            ad.RewardedVideoAdDidSucceed = () =>
            {
                // Complete and DidSucceed both mark the reward, so one viewing can reach
                // OnRewardEarned twice; the RewardReceived event is sent from this callback alone.
                if (m_shownFor.TryGetValue(ad, out var task)) task.OnRewardEarned();
                GameAnalytics.NewAdEvent(GAAdAction.RewardReceived, GAAdType.RewardedVideo, SdkName, id);
                Logger.Log("RewardedVideo ad Succeed.");
            };
            ad.RewardedVideoAdDidClose = () =>
            {
                // Unlike the interstitial close, this keeps the entry, so a reward callback that
                // arrives after the close still finds the task. PruneShown removes it at a later
                // show, once the task is finished.
                if (m_shownFor.TryGetValue(ad, out var task)) task.OnAdClosed(Advertiser.FBAd);
                Logger.Log("RewardedVideo ad closed.");
                ad.LoadAd();
                GameAnalytics.NewAdEvent(GAAdAction.Request, GAAdType.RewardedVideo, SdkName, id);
            };
            ad.LoadAd();
            GameAnalytics.NewAdEvent(GAAdAction.Request, GAAdType.RewardedVideo, SdkName, id);
            result[i] = ad;
        }
        return result;
    }

    public override bool ShowRewardedVideo(AdTask task, int idIdx)
    {
        m_rewardedTask = task;
        string pid = GetPlacementId(task.Placement, idIdx);
        // A missing placement or index goes straight to the next ad. An ad that exists but is not
        // valid is asked to load first, for a later request, and then this one moves on too.
        if (rewards.TryGetValue(task.Placement, out var arr) && idIdx >= 0 && idIdx < arr.Length)
        {
            var ad = arr[idIdx];
            if (ad.IsValid())
            {
                PruneShown();
                m_shownFor[ad] = task;
                ad.Show();
                Ads.Instance?.GuardShow(task, this, ad);
                GameAnalytics.NewAdEvent(GAAdAction.Show, GAAdType.RewardedVideo, SdkName, pid);
                if (Logger.On) Logger.Log(string.Format("ShowRewardedVideo-done:{0}_{1}", Advertiser.FBAd, idIdx));
                return true;
            }
            ad.LoadAd();
            GameAnalytics.NewAdEvent(GAAdAction.Request, GAAdType.RewardedVideo, SdkName, pid);
        }
        GameAnalytics.NewAdEvent(GAAdAction.FailedShow, GAAdType.RewardedVideo, SdkName, pid);
        task.ReqNextAd();
        return false;
    }

    public override bool IsRewardedVideoReady(AdPlacement placement)
    {
        if (!rewards.TryGetValue(placement, out var arr)) return false;
        // One valid ad under any id is enough. The answer does not say which index it is, while
        // ShowRewardedVideo tests the given idIdx alone.
        foreach (var ad in arr) if (ad.IsValid()) return true;
        return false;
    }

    // ---- banners -----------------------------------------------------------------------------

    public override bool ShowBanner(AdTask task, int idIdx)
    {
        if (m_bannerTask is not null)
        {
            // A load is in flight: this request hears that load's outcome.
            if (task != m_bannerTask && !m_bannerWaiting.Contains(task)) m_bannerWaiting.Add(task);
            // True means the request was taken on, not that a banner is up; the task hears the
            // result later.
            return true;
        }
        // This must come before m_bannerTask is set: HideBanner ends the task it finds there as
        // not shown, which would otherwise be the new request.
        HideBanner();
        m_bannerTask = task;
        if (id_banners.Length == 0)
        {
            m_bannerTask = null;
            task.ReqNextAd();
            return false;
        }
        // The index is clamped, where the full-screen methods would pass the request on: with two
        // ids, 5 becomes 1 and -1 becomes 0. The list is then padded with nulls up to that slot.
        int idx = Math.Max(0, Math.Min(idIdx, id_banners.Length - 1));
        while (banners.Count < idx + 1) banners.Add(null);
        string id = id_banners[idx];
        var view = m_sdk.NewAdView(id, FanAdSize.BannerHeight50);
        view.Register(m_host);
        // The view is stored before LoadAd because its callbacks compare themselves with this slot
        // and ignore a view that is no longer there.
        banners[idx] = view;
        view.AdViewDidLoad = () =>
        {
            if (banners.Count <= idx || banners[idx] != view) return; // disposed meanwhile
            Logger.Log("FacebookBannerAd view loaded.");
            if (UIBanner.Instance) UIBanner.Instance!.ResetSize();
            // Permission is checked when the load arrives, not when it was requested. If it is
            // refused, the view stays loaded but unshown, and the tasks are still told of success.
            if (Ads.CanShowBanner) view.Show(FanAdPosition.Bottom);
            var t = m_bannerTask;
            // Cleared before the report, so a banner request made from within it starts its own
            // load instead of waiting on one that has ended.
            m_bannerTask = null;
            t?.OnAdCompletedSuccess(Advertiser.FBAd);
            ReleaseBannerWaiting(true);
            GameAnalytics.NewAdEvent(GAAdAction.Loaded, GAAdType.Banner, SdkName, id);
            GameAnalytics.NewAdEvent(GAAdAction.Show, GAAdType.Banner, SdkName, id);
            if (Logger.On) Logger.Log(string.Format("ShowBanner-done:{0}_{1}", Advertiser.FBAd, idx));
        };
        view.AdViewDidFailWithError = error =>
        {
            if (Logger.On) Logger.Log("Ad view failed to load with error: " + error);
            if (banners.Count <= idx || banners[idx] != view) return; // disposed meanwhile: already reported
            var t = m_bannerTask;
            m_bannerTask = null;
            // After a failure the task and those waiting each go on to their next ad; they are not
            // finished here.
            t?.ReqNextAd();
            ReleaseBannerWaiting(false);
            if (!Ads.LimitBannerEvent) GameAnalytics.NewAdEvent(GAAdAction.FailedShow, GAAdType.Banner, SdkName, id);
        };
        view.AdViewWillLogImpression = () => Logger.Log("Ad view logged impression.");
        view.AdViewDidClick = () =>
        {
            Logger.Log("Ad view clicked.");
            GameAnalytics.NewAdEvent(GAAdAction.Clicked, GAAdType.Banner, SdkName, id);
        };
        view.LoadAd();
        return true;
    }

    public override void HideBanner()
    {
        // Slots are set to null rather than removed, which is how a late callback recognises that
        // its view was disposed.
        for (int i = 0; i < banners.Count; i++)
        {
            banners[i]?.Dispose();
            banners[i] = null;
        }
        // A disposed view never reports its load: the request it served ends here, not shown.
        if (m_bannerTask is { } t)
        {
            m_bannerTask = null;
            t.OnFinished(false, false, Advertiser.FBAd);
        }
        // With report set, the waiting requests end as not shown too, instead of looking for
        // another ad after the banner was taken down.
        ReleaseBannerWaiting(false, report: true);
    }

    void ReleaseBannerWaiting(bool served, bool report = false)
    {
        if (m_bannerWaiting.Count == 0) return;
        // The list is copied and cleared before reporting, since a report may lead to a new
        // ShowBanner that adds to it, and changing a list during its own foreach throws.
        var waiting = m_bannerWaiting.ToArray();
        m_bannerWaiting.Clear();
        foreach (var w in waiting)
        {
            if (served) w.OnAdCompletedSuccess(Advertiser.FBAd);
            else if (report) w.OnFinished(false, false, Advertiser.FBAd);
            else w.ReqNextAd();
        }
    }

    public override void OnDestroy()
    {
        // Hiding first also ends the banner requests still open, so their callers get an answer
        // before the adapter goes.
        HideBanner();
        foreach (var ad in interstitialAds) ad.Dispose();
        foreach (var arr in rewards.Values) foreach (var ad in arr) ad.Dispose();
        Logger.Log("FBAd was destroyed!");
    }
}
