/*
 * Shows banner, interstitial and rewarded ads by placement id and turns the SDK's callbacks into
 * outcomes on the requesting AdTask. InitSdkParams has to run first, because it sets the SDK
 * object and the ids that the later calls use; Init then registers the listener and starts the
 * loads. A full-screen show files its task under the placement id, and OnUnityAdsDidFinish takes
 * it out again and reports to it, unless OnShowSettled has removed it before. Banners are tracked
 * apart, by one pending task and a list of requests that share its outcome.
 */
using System.Collections;
using ParkDrive.Engine;
using ParkDrive.Platform.Ads;

using ParkDrive.Platform.Analytics;
using ParkDrive.Engine.Input;

namespace GGame.Advertising;

/// <summary>
/// The Unity Ads adapter. It holds no ad objects: it asks whether a placement is ready, shows it by name
/// and learns the outcome from the listener, whose callbacks the SDK delivers on the main thread.
/// </summary>
public sealed class UnityAd : AdBase, IUnityAdsListener, IUnityAdsLoadListener
{
    public override Advertiser Advertiser => Advertiser.UnityAd;
    public string Name => "Unity Ads";
    // The analytics service takes SDK names in lower case without blanks; "Unity Ads" would be dropped.
    const string SdkName = "unity_ads";

    public string gameId = "";
    public string placementId_banner = "banner";
    public string placementId_video = "video";
    public Dictionary<AdPlacement, string> rewardIds = new();

    /// <summary>
    /// A non-null banner task means that a banner's outcome is still awaited. The other two only
    /// note the latest request here; their outcomes are routed through m_shownFor.
    /// </summary>
    internal AdTask? m_bannerTask, m_interstitialTask, m_rewardedTask;
    // The task each shown placement reports on (see AdMob): the listener names the placement that finished.
    readonly Dictionary<string, AdTask> m_shownFor = new(StringComparer.Ordinal);
    /// <summary>
    /// Banner requests made while another is pending; each task is held once and gets the pending
    /// banner's result.
    /// </summary>
    readonly List<AdTask> m_bannerWaiting = new();
    internal readonly AdLoadBackoff m_backoff = new("unity ads");

    UnityAdsSdk m_sdk = null!;

    /// <summary>
    /// Needs a live Ads.Instance. Clearing rewardIds first keeps ids of earlier settings from
    /// surviving a repeated call.
    /// </summary>
    public override void InitSdkParams()
    {
        var suite = Ads.Instance!.Suite;
        m_sdk = suite.Sdk<UnityAdsSdk>();
        var s = suite.Settings.Network<UnityAdsSettings>();
        gameId = s.IosGameId; // the desktop counts as "not Android"
        placementId_banner = s.BannerPlacement;
        placementId_video = s.VideoPlacement;
        rewardIds.Clear();
        foreach (var kv in s.RewardedPlacements)
        {
            // The key must match an AdPlacement name, case included. An unknown key costs only its
            // own entry, the rest are still read.
            if (Enum.TryParse<AdPlacement>(kv.Key, out var p)) rewardIds[p] = kv.Value;
            else ParkDrive.Engine.Log.Warning($"Ad settings: unknown placement \"{kv.Key}\" under unityAds.rewardedPlacements");
        }
    }

    public override IEnumerator Init()
    {
        if (Logger.On) Logger.Log("Advertisement.isSupported: " + (m_sdk.IsSupported ? "True" : "False"));
        // On an unsupported device nothing is initialized, listened to or loaded here; the
        // coroutine ends after one frame.
        if (!m_sdk.IsSupported)
        {
            yield return null;
            yield break;
        }
        Logger.Log(gameId);
        m_sdk.Initialize(gameId, false);
        m_sdk.AddListener(this);
        m_sdk.Load(placementId_video, this);
        // The interstitial is requested at once, the rewarded placements only after a random wait
        // of 1 to 2.5 seconds.
        yield return new WaitForSeconds(Rng.Range(1f, 2.5f));
        foreach (var id in rewardIds.Values) m_sdk.Load(id, this);
        Logger.Log(m_sdk.IsInitialized ? "True" : "False");
        yield return null;
    }

    /// <summary>
    /// Strict lookup: a rewarded placement without its own id gives an empty string. The idx
    /// argument has no effect.
    /// </summary>
    public string GetPlacementId(AdPlacement placement, int idx) => placement switch
    {
        AdPlacement.Interstitial => placementId_video,
        AdPlacement.Banner => placementId_banner,
        _ => rewardIds.TryGetValue(placement, out var id) ? id : "",
    };

    /// <summary>
    /// Lenient lookup: a placement without its own id borrows the first one the dictionary yields,
    /// and null comes back only when no rewarded id is configured. With a single entry "a", every
    /// placement gets "a".
    /// </summary>
    public string? GetPlacementId(AdPlacement placement)
    {
        if (rewardIds.TryGetValue(placement, out var id)) return id;
        foreach (var kv in rewardIds) return kv.Value;
        return null;
    }

    public bool IsRewardPlacementId(string placementId)
    {
        foreach (var v in rewardIds.Values) if (v == placementId) return true;
        return false;
    }

    /// <summary>
    /// True means the request was accepted and its outcome comes through the listener; false means
    /// it was already passed on with ReqNextAd.
    /// </summary>
    public override bool ShowBanner(AdTask task, int idIdx)
    {
        if (m_bannerTask is not null)
        {
            // A banner is on its way: this request hears its outcome.
            if (task != m_bannerTask && !m_bannerWaiting.Contains(task)) m_bannerWaiting.Add(task);
            return true;
        }
        m_bannerTask = task;
        if (!m_sdk.IsReady(placementId_banner))
        {
            if (Ads.DEBUG) GameAnalytics.NewAdEvent(GAAdAction.FailedShow, GAAdType.Banner, SdkName, "banner");
            // Cleared before ReqNextAd: with the task still set, a request that came back here
            // from that call would queue for an outcome no show will deliver.
            m_bannerTask = null;
            task.ReqNextAd();
            return false;
        }
        m_sdk.Banner.SetPosition(BannerPosition.BottomCenter);
        m_sdk.Banner.Show(placementId_banner);
        GameAnalytics.NewAdEvent(GAAdAction.Show, GAAdType.Banner, SdkName, "banner");
        // The strip is laid out on the next frame, and only if it is active by now.
        if (UIBanner.Instance) UIBanner.Instance!.ResetSize();
        if (Logger.On) Logger.Log(string.Format("ShowBanner-done:{0}_{1}", Advertiser.UnityAd, idIdx));
        return true;
    }

    public override void HideBanner() => m_sdk.Banner.Hide();

    public override bool ShowInterstitial(AdTask task, int idIdx)
    {
        m_interstitialTask = task;
        bool ready = m_sdk.IsReady(placementId_video);
        if (Logger.On) Logger.Log("[ShowInterstitial] Advertisement.IsReady: " + (ready ? "True" : "False"));
        if (!ready)
        {
            GameAnalytics.NewAdEvent(GAAdAction.FailedShow, GAAdType.Interstitial, SdkName, "video");
            task.ReqNextAd();
            return false;
        }
        // Filed before Show, so a finish callback that arrives during the call still finds its
        // task.
        m_shownFor[placementId_video] = task;
        m_sdk.Show(placementId_video);
        // The placement id takes the place of an ad object; OnShowSettled accepts nothing but a
        // string.
        Ads.Instance?.GuardShow(task, this, placementId_video);
        Logger.Log("videoId show ----------------------- ");
        GameAnalytics.NewAdEvent(GAAdAction.Show, GAAdType.Interstitial, SdkName, "video");
        if (Logger.On) Logger.Log(string.Format("ShowInterstitial-done:{0}_{1}", Advertiser.UnityAd, idIdx));
        return true;
    }

    public override bool ShowRewardedVideo(AdTask task, int idIdx)
    {
        m_rewardedTask = task;
        string? p = GetPlacementId(task.Placement);
        // A null id, meaning no rewarded placement is configured, counts as not ready and takes
        // the same path as an ad not yet loaded.
        bool ready = p is not null && m_sdk.IsReady(p);
        if (Logger.On) Logger.Log("[ShowRewardedVideo] Advertisement.IsReady: " + (ready ? "True" : "False"));
        string pid = GetPlacementId(task.Placement, idIdx);
        if (!ready)
        {
            GameAnalytics.NewAdEvent(GAAdAction.FailedShow, GAAdType.RewardedVideo, SdkName, pid);
            task.ReqNextAd();
            return false;
        }
        m_shownFor[p!] = task;
        m_sdk.Show(p!);
        Ads.Instance?.GuardShow(task, this, p);
        Logger.Log("-------------------------------Show_UnityAd");
        GameAnalytics.NewAdEvent(GAAdAction.Show, GAAdType.RewardedVideo, SdkName, pid);
        if (Logger.On) Logger.Log(string.Format("ShowRewardedVideo-done:{0}_{1}", Advertiser.UnityAd, idIdx));
        return true;
    }

    /// <summary>
    /// Uses the lenient lookup, as ShowRewardedVideo does, so a placement that would borrow an id
    /// is ready when the borrowed one is.
    /// </summary>
    public override bool IsRewardedVideoReady(AdPlacement placement)
    {
        string? p = GetPlacementId(placement);
        return p is not null && m_sdk.IsReady(p);
    }

    public override void OnDestroy() => m_sdk.RemoveListener(this);

    public override void OnShowSettled(AdTask task, object? ad)
    {
        if (ad is not string placementId) return;
        // Removed only if this task still holds the placement: a newer show of the same id keeps
        // its entry.
        if (m_shownFor.TryGetValue(placementId, out var held) && held == task) m_shownFor.Remove(placementId);
        m_sdk.Load(placementId, this);
    }

    public void OnUnityAdsAdLoaded(string placementId) => m_backoff.Loaded(placementId);

    /// <summary>A placement whose load failed is loaded again after a growing wait.</summary>
    public void OnUnityAdsFailedToLoad(string placementId, string message)
    {
        if (Logger.On) Logger.Log("Unity Ads placement " + placementId + " failed to load: " + message);
        // The backoff decides when to run the load again; OnUnityAdsAdLoaded reports the success
        // for the same id.
        m_backoff.Failed(placementId, () => m_sdk.Load(placementId, this));
    }

    public void OnUnityAdsReady(string placementId) { }
    public void OnUnityAdsDidError(string message) { }
    public void OnUnityAdsDidStart(string placementId) { }

    /// <summary>
    /// The id selects the branch: banner, then rewarded, then interstitial. An id that matches none
    /// is ignored.
    /// </summary>
    public void OnUnityAdsDidFinish(string placementId, ShowResult showResult)
    {
        if (placementId == placementId_banner)
        {
            var t = m_bannerTask;
            // Cleared before the task is told, so a banner requested from within that call starts
            // afresh and does not join this finished one.
            m_bannerTask = null;
            bool shown = showResult != ShowResult.Failed;
            if (!shown) t?.ReqNextAd();
            else t?.OnAdCompletedSuccess(Advertiser.UnityAd);
            // Copied and emptied before the calls, because a waiting task may request a banner
            // again and would change the list during the loop.
            var waiting = m_bannerWaiting.ToArray();
            m_bannerWaiting.Clear();
            foreach (var w in waiting)
            {
                if (shown) w.OnAdCompletedSuccess(Advertiser.UnityAd);
                else w.ReqNextAd();
            }
            return;
        }
        if (IsRewardPlacementId(placementId))
        {
            // The task is null when the show was settled earlier; the outcome calls are then
            // skipped, but the placement is still loaded again.
            m_shownFor.Remove(placementId, out var task);
            switch (showResult)
            {
                case ShowResult.Failed:
                    Logger.LogError("Video failed to show");
                    task?.ReqNextAd();
                    break;
                case ShowResult.Skipped:
                    Logger.LogWarning("Video was skipped - Do NOT reward the player");
                    task?.OnAdClosed(Advertiser.UnityAd, rewardMayFollow: false);
                    break;
                case ShowResult.Finished:
                    Logger.Log("Video completed - Offer a reward to the player");
                    // The reward goes first, since the close that follows says that none may come
                    // after it.
                    task?.OnRewardEarned();
                    task?.OnAdClosed(Advertiser.UnityAd, rewardMayFollow: false);
                    GameAnalytics.NewAdEvent(GAAdAction.RewardReceived, GAAdType.RewardedVideo, SdkName, placementId);
                    break;
            }
            m_sdk.Load(placementId, this);
            return;
        }
        if (placementId == placementId_video)
        {
            m_shownFor.Remove(placementId, out var task);
            // A skipped interstitial counts as completed; only a failure moves on to the next ad.
            if (showResult == ShowResult.Failed) task?.ReqNextAd();
            else task?.OnAdCompletedSuccess(Advertiser.UnityAd);
            m_sdk.Load(placementId, this);
        }
    }
}
