/*
 * Drives rewarded-video requests through the ad facade's task queue and pins the frame on which
 * each request is answered. A request becomes a task that walks its placement's waterfall, asking
 * one entry per frame until an adapter takes it, and the caller hears back after that. Scripted()
 * swaps the real adapters for two controllable ones, so a test can step to the point where the
 * task is held and then report the outcome itself. Frame counts are exact, so extra steps before
 * or after a request change the expected numbers.
 */
using ParkDrive.Engine;
using GGame.Advertising;

namespace GameTests;

public class AdsTaskTests
{
    /// <summary>
    /// No network has an ad unit here, so the adapters have nothing to serve and each entry
    /// refuses.
    /// </summary>
    const string NoIds = """{ "simulation": { "initLatency": 0.1 } }""";

    [Theory]
    // bidding on: f2,u,f1,a1,a2 -> FBAd_0, UnityAd_0, FBAd_0, AdMob_0
    [InlineData(true, 4)]
    // bidding off: all five entries
    [InlineData(false, 5)]
    public void Refusing_entries_call_back_once_after_n_plus_two_frames(bool bidding, int entries)
    {
        using var h = new AdsTestHost(NoIds, create: false);
        Ads.RewardBidding = bidding;
        h.Create();
        h.Step(5);
        var log = new CallbackLog();
        int requested = h.Frame;
        h.Ads.ShowRewardedVideo(log.Callback, AdPlacement.Revive);
        Assert.Equal(entries, h.Ads.m_rewardedVideoAds[AdPlacement.Revive].Count);
        // Runs three frames past the expected answer, so a second callback would be caught by
        // Assert.Single.
        h.Step(entries + 5);
        var call = Assert.Single(log.Calls);
        Assert.Equal((false, false, Advertiser.AdMob), (call.Succ, call.Rewarded, call.Ad));
        // One frame per refusing entry plus two: 4 entries answer 6 frames after the request, 5
        // entries after 7.
        Assert.Equal(requested + entries + 2, call.Frame);
        Assert.Empty(h.Ads.Tasks);
    }

    [Fact]
    public void Placement_without_waterfall_uses_the_first_one_and_none_at_all_fails_two_frames_later()
    {
        using var h = new AdsTestHost(NoIds, configure: a => a.rewardedVideoPlacements.Clear());
        var log = new CallbackLog();
        int requested = h.Frame;
        h.Ads.ShowRewardedVideo(log.Callback, AdPlacement.ShopVideo);
        Assert.Single(h.Ads.Tasks);
        h.Step(4);
        var call = Assert.Single(log.Calls);
        Assert.Equal((false, false, Advertiser.AdMob, requested + 2), call);

        using var h2 = new AdsTestHost(NoIds, configure: a => { a.rewardedVideoPlacements.Clear(); a.rewardedVideoPlacements.Add(AdPlacement.Coin); });
        // ShopVideo has no list of its own, so the task must borrow the very list object built for
        // Coin, the only placement left.
        h2.Ads.ShowRewardedVideo(null, AdPlacement.ShopVideo);
        Assert.Same(h2.Ads.m_rewardedVideoAds[AdPlacement.Coin], h2.Ads.Tasks[0].AdList);
    }

    /// <summary>
    /// Leaves AdMob refusing and FBAd holding its task. The remembered order is cleared before
    /// sorting, so the waterfall is rebuilt around the scripted adapters.
    /// </summary>
    static (AdsTestHost Host, ScriptedAdapter First, ScriptedAdapter Second) Scripted()
    {
        var h = new AdsTestHost(NoIds);
        var a = new ScriptedAdapter(Advertiser.AdMob);
        var f = new ScriptedAdapter(Advertiser.FBAd) { Refuse = false };
        h.Ads.m_ads.Clear();
        h.Ads.m_ads.Add(a);
        h.Ads.m_ads.Add(f);
        AdsRemoteConfig.local_rewarded_video_order_str = "{\"default\": \"a1,f1\"}";
        h.Ads.m_lastRewardedVideoCfg.Clear();
        h.Ads.SortRewardedVideo();
        return (h, a, f);
    }

    /// <summary>
    /// A comma puts two reports in the same frame and a bar puts them in successive frames; the
    /// flag is what the first report alone would pay.
    /// </summary>
    public static TheoryData<string, bool> ReportOrders => new()
    {
        { "reward,close", true },
        { "close,reward", false },
        { "reward|close", true },   // on consecutive frames
        { "close|reward", false },
        { "close,close", false },
    };

    [Theory]
    [MemberData(nameof(ReportOrders))]
    public void First_report_wins_and_calls_back_once(string order, bool rewarded)
    {
        var (h, admob, fb) = Scripted();
        using var _ = h;
        var log = new CallbackLog();
        int requested = h.Frame;
        h.Ads.ShowRewardedVideo(log.Callback, AdPlacement.Revive);
        // The first frame is spent on AdMob's refusal, the second hands the task to FBAd.
        h.Step(2);
        Assert.Equal(1, admob.Shows);
        Assert.NotNull(fb.Held);
        var task = fb.Held!;
        foreach (var frame in order.Split('|'))
        {
            foreach (var r in frame.Split(','))
                task.OnAdCompletedSuccess(r == "reward", Advertiser.FBAd);
            h.Step();
        }
        h.Step(3);
        var call = Assert.Single(log.Calls);
        Assert.Equal((true, rewarded, Advertiser.FBAd), (call.Succ, call.Rewarded, call.Ad));
        // Two frames to reach FBAd and one to deliver, whichever report order is played.
        Assert.Equal(requested + 3, call.Frame);
        Assert.Empty(h.Ads.Tasks);
    }

    [Fact]
    public void Missing_or_throwing_callback_still_finishes_the_task()
    {
        var (h, _, fb) = Scripted();
        using var _h = h;
        h.Ads.ShowRewardedVideo(null, AdPlacement.Coin);
        h.Ads.ShowRewardedVideo((_, _, _) => throw new InvalidOperationException("caller bug"), AdPlacement.Coin);
        h.Step(3);
        Assert.Equal(2, h.Ads.Tasks.Count);
        // Held remembers just the latest task, so both are reached through Tasks, copied first so
        // that changes to the list cannot upset the loop.
        foreach (var t in h.Ads.Tasks.ToList()) t.OnAdCompletedSuccess(false, Advertiser.FBAd);
        h.Step(3);
        Assert.Empty(h.Ads.Tasks);
        Assert.True(h.Logs.Contains("without a callback", LogLevel.Warning));
        Assert.True(h.Logs.Contains("caller bug", LogLevel.Warning));
    }

    [Fact]
    public void A_report_from_another_thread_is_handed_to_the_main_thread()
    {
        var (h, _, fb) = Scripted();
        using var _h = h;
        var log = new CallbackLog();
        h.Ads.ShowRewardedVideo(log.Callback, AdPlacement.Revive);
        h.Step(2);
        var task = fb.Held!;
        // A thread of its own: a pool task may run on this very thread once the test runs on the pool.
        var worker = new Thread(() => task.OnAdCompletedSuccess(true, Advertiser.FBAd));
        worker.Start();
        worker.Join();
        // The worker has already ended, yet the task is still open: the report waits until the
        // main thread steps.
        Assert.False(task.IsFinished);
        h.Step(3);
        Assert.Equal((true, true, Advertiser.FBAd), (log.Calls[0].Succ, log.Calls[0].Rewarded, log.Calls[0].Ad));
    }
}
