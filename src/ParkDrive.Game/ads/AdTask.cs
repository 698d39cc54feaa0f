using System.Collections;
using ParkDrive.Engine;

namespace GGame.Advertising;

/// <summary>
/// One ad request walking down a waterfall, one entry per frame, until a network serves it. It reports
/// exactly once, on a later frame; later reports are ignored.
/// </summary>
public sealed class AdTask
{
    public AdShow? Current;
    public AdType AdType;
    public AdPlacement Placement;
    public AdCallback? Callback;
    /// <summary>The facade's list for the format itself, not a copy.</summary>
    public List<AdShow> AdList;
    public int CurrentAdIdx;
    public bool HasReward;
    public bool IsFinished { get; private set; }

    readonly EngineWorld? m_world;

    public AdTask(AdType type, List<AdShow> list, AdCallback? cb)
    {
        AdType = type;
        AdList = list;
        Callback = cb;
        CurrentAdIdx = -1;
        m_world = EngineWorld.CurrentOrNull;
    }

    /// <summary>Tries the next waterfall entry on the next frame.</summary>
    public void ReqNextAd()
    {
        if (!OnMain(ReqNextAd)) return;
        var ads = Ads.Instance;
        if (!ads) { ParkDrive.Engine.Log.Warning("[ads] no ad facade to walk the waterfall on"); return; }
        ads!.StartCoroutine(ReqNextAdCo());
    }

    IEnumerator ReqNextAdCo()
    {
        yield return null;
        // A task that has reported is done with its waterfall: a late "try the next one" must not show an ad for nobody.
        if (IsFinished) yield break;
        CurrentAdIdx += 1;
        if (CurrentAdIdx < AdList.Count)
        {
            Current = AdList[CurrentAdIdx];
            var adapter = Current.AdBase;
            int idIdx = Current.IdIdx;
            try
            {
                switch (AdType)
                {
                    case AdType.Banner: adapter.ShowBanner(this, idIdx); break;
                    case AdType.BigBanner: adapter.ShowBigBanner(this); break;
                    case AdType.Interstitial: adapter.ShowInterstitial(this, idIdx); break;
                    case AdType.RewardedVideo: adapter.ShowRewardedVideo(this, idIdx); break;
                    case AdType.RewardedInterstitial: adapter.ShowRewardedInterstitialAd(this, idIdx); break;
                }
            }
            catch (Exception e)
            {
                // An adapter that fails must not strand the request: the next entry gets its turn.
                ParkDrive.Engine.Log.Error($"[ads] {adapter.Advertiser} failed to serve {AdType}: {e}");
                ReqNextAd();
            }
            yield return null;
        }
        else
        {
            OnFinished(false, false, Advertiser.AdMob);
        }
    }

    bool m_closed;
    Advertiser m_closedBy;

    /// <summary>
    /// The network reports that the player earned the reward of this task's ad. It counts whether it comes
    /// before the close or a moment after it (SDKs deliver the two in either order).
    /// </summary>
    public void OnRewardEarned()
    {
        if (!OnMain(OnRewardEarned)) return;
        HasReward = true;
        if (m_closed) Report(true, true, m_closedBy);
    }

    /// <summary>
    /// This task's full-screen ad has closed. A rewarded ad whose reward has not been reported yet waits a
    /// moment for it (<paramref name="rewardMayFollow"/> false: the network reports both at once, so nothing follows).
    /// </summary>
    public void OnAdClosed(Advertiser ad, bool rewardMayFollow = true)
    {
        if (!OnMain(() => OnAdClosed(ad, rewardMayFollow))) return;
        if (IsFinished || m_closed) return;
        bool rewarded = AdType is AdType.RewardedVideo or AdType.RewardedInterstitial;
        var ads = Ads.Instance;
        if (!rewarded || HasReward || !rewardMayFollow || !ads)
        {
            Report(true, HasReward, ad);
            return;
        }
        m_closed = true;
        m_closedBy = ad;
        ads!.StartCoroutine(RewardGraceCo(ads.Suite.Settings.ShowGuard.RewardGraceSeconds));
    }

    IEnumerator RewardGraceCo(double seconds)
    {
        if (seconds > 0) yield return new WaitForSecondsRealtime((float)seconds);
        Report(true, HasReward, m_closedBy);
    }

    public void OnAdCompletedSuccess(Advertiser ad) => Report(true, false, ad);
    public void OnAdCompletedSuccess(bool isRewarded, Advertiser ad) => Report(true, isRewarded, ad);
    public void OnFinished(bool isReqSucc, bool isRewarded, Advertiser ad) => Report(isReqSucc, isRewarded, ad);

    void Report(bool isReqSucc, bool isRewarded, Advertiser ad)
    {
        if (m_world is not null && !m_world.IsMainThread)
        {
            m_world.Post(() => Report(isReqSucc, isRewarded, ad));
            return;
        }
        // The first report wins; it is settled now, before any wait, so two reports in one frame give one callback.
        if (IsFinished) return;
        IsFinished = true;
        var ads = Ads.Instance;
        if (!ads)
        {
            // No facade to run the report on (shutting down): still call back, on the next frame.
            if (m_world is not null) m_world.Post(() => Invoke(isReqSucc, isRewarded, ad));
            return;
        }
        ads!.StartCoroutine(CallbackCo(isReqSucc, isRewarded, ad));
    }

    IEnumerator CallbackCo(bool isReqSucc, bool isRewarded, Advertiser ad)
    {
        yield return null;
        var ads = Ads.Instance;
        if (ads) ads!.OnTaskCompleted(this);
        Invoke(isReqSucc, isRewarded, ad);
        yield return null;
    }

    void Invoke(bool isReqSucc, bool isRewarded, Advertiser ad)
    {
        if (Callback is null)
        {
            if (Logger.On) Logger.LogWarning($"{AdType} task finished without a callback");
            return;
        }
        try
        {
            Callback(isReqSucc, isRewarded, ad);
        }
        catch (Exception e)
        {
            Logger.LogWarning(e.ToString());
            // The ad log is off by default; a caller's fault must still be seen.
            ParkDrive.Engine.Log.Warning($"Ad callback failed: {e}");
        }
    }

    bool OnMain(Action again)
    {
        if (m_world is null || m_world.IsMainThread) return true;
        m_world.Post(again);
        return false;
    }

    public override string ToString() => $"AdTask({AdType}, {Placement}, step {CurrentAdIdx}{(IsFinished ? ", finished" : "")})";
}
