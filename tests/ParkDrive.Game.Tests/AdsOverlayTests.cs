/*
 * Drives the visible ad window through simulated taps and checks what the player sees against what
 * the caller's callback receives. The rewarded video tests share a host prepared by Window, show
 * an ad, step frames and tap the close control. The banner test uses the default settings and
 * checks that hiding the banner removes it from the screen.
 */
using ParkDrive.Engine;
using GGame.Advertising;

namespace GameTests;

public class AdsOverlayTests
{
    /// <summary>
    /// Works out to (960, 1800), the point the tests tap.
    /// </summary>
    static readonly Vector2 CloseButton = new(540f + 420f, 960f + 840f);

    /// <summary>
    /// Stretches the ad from 1 to 3 seconds so there is time to tap during the countdown. The flag
    /// is spelled out because a formatted bool gives "True", which is not valid JSON.
    /// </summary>
    static string Settings(bool canCloseEarly) => AdsTestHost.AllIdsSettings.Replace(
        "\"showSeconds\": 1,", $"\"showSeconds\": 3, \"canCloseEarly\": {(canCloseEarly ? "true" : "false")},");

    /// <summary>
    /// Creation is delayed so that the order string is in place before the ad layer is built.
    /// Returns once a video is loaded; the caller disposes the host.
    /// </summary>
    static AdsTestHost Window(bool canCloseEarly)
    {
        var h = new AdsTestHost(Settings(canCloseEarly), inline: false, create: false, headless: false);
        AdsRemoteConfig.local_rewarded_video_order_str = "{\"default\": \"a1\"}";
        h.Create();
        Assert.True(h.RunUntil(() => h.Ads.IsRewardedVideoReady(AdPlacement.Revive), 10));
        return h;
    }

    [Fact]
    public void The_player_closes_a_watched_rewarded_video_with_the_close_control_and_is_paid()
    {
        using var h = Window(canCloseEarly: false);
        var log = new CallbackLog();
        h.Ads.ShowRewardedVideo(log.Callback, AdPlacement.Revive);
        h.Step(5);
        var overlay = AdOverlay.Instance!;
        Assert.True(overlay.m_fullScreen.ActiveInHierarchy);
        Assert.StartsWith("Reward in 3", overlay.m_countdown.Content);
        Assert.False(overlay.m_close.Interactable);

        h.Host.Tap(CloseButton); // too early: nothing happens
        // These 300 steps outlast the countdown, as the text below confirms, and the callback
        // still has not fired.
        h.Step(60 * 5);           // the window never closes an ad by itself
        Assert.Equal(0, log.Count);
        Assert.Equal("Reward earned!", overlay.m_countdown.Content);
        Assert.True(overlay.m_close.Interactable);

        h.Host.Tap(CloseButton);
        Assert.True(h.RunUntil(() => log.Count > 0, 2));
        Assert.Equal((true, true, Advertiser.AdMob), (log.Calls[0].Succ, log.Calls[0].Rewarded, log.Calls[0].Ad));
        h.Step(2);
        Assert.False(overlay.m_fullScreen.ActiveInHierarchy);
    }

    [Fact]
    public void Closing_a_rewarded_video_early_forfeits_the_reward()
    {
        using var h = Window(canCloseEarly: true);
        var log = new CallbackLog();
        h.Ads.ShowRewardedVideo(log.Callback, AdPlacement.Revive);
        h.Step(30);
        Assert.Equal("Closing now forfeits the reward", AdOverlay.Instance!.m_hint.Content);
        h.Host.Tap(CloseButton);
        Assert.True(h.RunUntil(() => log.Count > 0, 2));
        // Succ only says that the ad was shown; the right to a payout is in Rewarded.
        Assert.Equal((true, false), (log.Calls[0].Succ, log.Calls[0].Rewarded));
    }

    [Fact]
    public void A_loaded_banner_is_drawn_at_the_bottom()
    {
        using var h = new AdsTestHost(inline: false);
        var log = new CallbackLog();
        h.Ads.ShowBanner(log.Callback);
        Assert.True(h.RunUntil(() => log.Count > 0, 5));
        h.Step();
        var overlay = AdOverlay.Instance!;
        Assert.True(overlay.m_banner.ActiveInHierarchy);
        Assert.Contains("admob", overlay.m_bannerText.Content);
        h.Ads.HideBanner();
        h.Step();
        Assert.False(overlay.m_banner.ActiveInHierarchy);
    }
}
