using ParkDrive.Engine;
using ParkDrive.Platform.Ads;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.UI;
using GGame.Play;
using GGame.Scenes;
using GGame.UI.Kit;

namespace GGame.Advertising;

/// <summary>
/// Draws what the ad stand-ins put on the screen: a full-screen ad as an honest placeholder (an animated
/// "video", a countdown, a close control), the bottom banner, and the ad log's toasts. The playback logic
/// lives in the stand-in; this only shows it and forwards the player's taps. In the window the player
/// closes ads; headless, the stand-in's simulated viewer does.
/// </summary>
public sealed class AdOverlay : PersistentBehaviour<AdOverlay>
{
    public const int SortingOrder = 1000;

    // Plain shapes every painter knows, tinted by the image colour.
    const string RoundedRect = "RoundedRect";
    const string Circle = "Circle";

    internal GameObject m_fullScreen = null!;
    internal Text m_title = null!, m_subtitle = null!, m_countdown = null!, m_hint = null!, m_closeLabel = null!;
    internal Image m_frame = null!, m_progress = null!, m_car = null!, m_road = null!, m_sun = null!;
    internal Button m_close = null!;
    internal GameObject m_banner = null!;
    internal Text m_bannerText = null!;
    internal Button m_bannerButton = null!;
    internal GameObject m_toast = null!;
    internal Text m_toastText = null!;

    /// <summary>
    /// Reused as the buffer GetBanners fills, so polling needs no new list per frame.
    /// </summary>
    readonly List<VisibleBanner> m_banners = new(4);
    FullScreenAd? m_shown;
    /// <summary>
    /// Together with the two flags below, this is the key of the last written countdown texts. A
    /// countdown of 0 or more never equals -1, so a new ad gets its texts on its first frame.
    /// </summary>
    int m_shownSecond = -1;
    bool m_shownCanClose, m_shownWatched;
    VisibleBanner? m_shownBanner;
    string m_shownToast = "";
    AdCallback? m_devCallback;

    /// <summary>The ad now on screen, if any (what the overlay shows).</summary>
    public FullScreenAd? Current => m_shown;

    /// <summary>
    /// Build must finish before the first LateUpdate, which uses the "null!" fields without
    /// checking them.
    /// </summary>
    public static AdOverlay Create()
    {
        var world = EngineWorld.Current;
        AdOverlay overlay;
        using (world.BeginBuild())
        {
            var canvas = UIFactory.Canvas("AdOverlay", SortingOrder);
            overlay = canvas.GameObject.AddComponent<AdOverlay>();
            overlay.Build(canvas.Transform);
        }
        return overlay;
    }

    /// <summary>
    /// The three roots end up inactive, which matches the null m_shown and m_shownBanner. The Show
    /// methods switch a root only when its state changes, so one left active here would stay
    /// visible with nothing to show.
    /// </summary>
    void Build(Transform root)
    {
        // Full-screen ad
        var fs = UIFactory.Stretched(root, "FullScreenAd").Transform;
        m_fullScreen = fs.GameObject;
        var backdrop = fs.GameObject.AddComponent<Image>();
        backdrop.Sprite = null;
        backdrop.Color = new Color(0.03f, 0.04f, 0.08f, 0.96f); // also swallows every tap behind the ad

        m_title = UIFactory.Text(fs, "Title", "ADVERTISEMENT", 64f, new Vector2(0f, 700f), new Vector2(1000f, 90f), UIStyle.White);
        m_title.Bold = true;
        m_subtitle = UIFactory.Text(fs, "Subtitle", "", 38f, new Vector2(0f, 620f), new Vector2(1000f, 60f), UIStyle.Grey);

        m_frame = UIFactory.Image(fs, "Video", null, new Vector2(0f, 120f), new Vector2(900f, 640f), UIStyle.Sky);
        m_sun = UIFactory.Image(m_frame.Transform, "Sun", Circle, new Vector2(280f, 180f), new Vector2(140f, 140f), UIStyle.Gold);
        m_road = UIFactory.Image(m_frame.Transform, "Road", null, new Vector2(0f, -200f), new Vector2(860f, 120f), UIStyle.Ink);
        m_car = UIFactory.Image(m_frame.Transform, "Car", RoundedRect, new Vector2(-300f, -120f), new Vector2(220f, 90f), UIStyle.Red);
        // The cabin and wheels are children of the car, so ShowFullScreen animates the whole
        // vehicle by moving m_car alone.
        UIFactory.Image(m_car.Transform, "Cabin", RoundedRect, new Vector2(-10f, 50f), new Vector2(120f, 60f), UIStyle.RedDark);
        UIFactory.Image(m_car.Transform, "WheelBack", Circle, new Vector2(-65f, -45f), new Vector2(56f, 56f), UIStyle.Ink);
        UIFactory.Image(m_car.Transform, "WheelFront", Circle, new Vector2(65f, -45f), new Vector2(56f, 56f), UIStyle.Ink);
        var label = UIFactory.Text(m_frame.Transform, "Label", "Your ad here", 56f, new Vector2(0f, 40f), new Vector2(800f, 80f), UIStyle.Navy);
        label.Bold = true;
        m_progress = UIFactory.Image(m_frame.Transform, "Progress", null, new Vector2(0f, -300f), new Vector2(860f, 16f), UIStyle.Gold);
        // FillAmount, set each frame from the ad's progress, needs the Filled type to draw a
        // partial bar.
        m_progress.Type = ImageType.Filled;
        m_progress.FillMethod = FillMethod.Horizontal;

        m_countdown = UIFactory.Text(fs, "Countdown", "", 52f, new Vector2(0f, -320f), new Vector2(1000f, 80f), UIStyle.White);
        m_countdown.Bold = true;
        m_hint = UIFactory.Text(fs, "Hint", "", 36f, new Vector2(0f, -400f), new Vector2(1000f, 60f), UIStyle.Grey);

        m_close = UIFactory.Button(fs, "Close", Circle, new Vector2(420f, 840f), new Vector2(150f, 150f));
        ((Image)m_close.TargetGraphic!).Color = UIStyle.GreyDark;
        m_closeLabel = UIFactory.Text(m_close.Transform, "Label", "X", 64f, Vector2.Zero, new Vector2(150f, 150f), UIStyle.White);
        m_closeLabel.Bold = true;
        m_close.OnClick.AddListener(OnClickClose);
        m_fullScreen.SetActive(false);

        // Bottom banner
        var bannerRect = UIFactory.Rect(root, "Banner");
        var banner = bannerRect.Transform;
        bannerRect.AnchorMin = new Vector2(0f, 0f);
        bannerRect.AnchorMax = new Vector2(1f, 0f);
        bannerRect.Pivot = new Vector2(0.5f, 0f);
        // With anchors from 0 to 1 across, a width delta of 0 means the full parent width. The
        // height of 150 is only a start value that ShowBanner replaces, and the bottom pivot makes
        // the banner grow upwards.
        bannerRect.SizeDelta = new Vector2(0f, 150f);
        bannerRect.AnchoredPosition = Vector2.Zero;
        m_banner = bannerRect.GameObject;
        var bannerBg = m_banner.AddComponent<Image>();
        bannerBg.Sprite = null;
        bannerBg.Color = UIStyle.Cream;
        m_bannerButton = m_banner.AddComponent<Button>();
        m_bannerButton.TargetGraphic = bannerBg;
        m_bannerButton.OnClick.AddListener(OnClickBanner);
        m_bannerText = UIFactory.Text(banner, "Text", "", 40f, Vector2.Zero, new Vector2(1000f, 100f), UIStyle.Ink);
        // Overrides the size given above, so the text follows the banner when its height changes.
        m_bannerText.RectTransform.StretchToParent();
        m_banner.SetActive(false);

        // Toast
        m_toast = UIFactory.Image(root, "Toast", RoundedRect, new Vector2(0f, -700f), new Vector2(900f, 90f), new Color(0f, 0f, 0f, 0.75f)).GameObject;
        // Lets taps pass through the toast to whatever lies beneath it.
        m_toast.GetComponent<Image>()!.RaycastTarget = false;
        m_toastText = UIFactory.Text(m_toast.Transform, "Text", "", 34f, Vector2.Zero, new Vector2(880f, 90f), UIStyle.White);
        m_toast.SetActive(false);
    }

    /// <summary>
    /// No later LateUpdate will see the ad close, so a pause still held for it is released here.
    /// </summary>
    protected override void OnInstanceDestroy()
    {
        if (m_shown is not null) GamePause.Set(PauseReason.FullScreenAd, false);
    }

    protected override void Update()
    {
        if (!GameBoot.DevMode || !Ads.Instance) return;
        // Dev keys: a rewarded video (V) and an interstitial (I) on demand.
        if (Input.GetKeyDown(Key.V)) Ads.Instance!.ShowRewardedVideo(m_devCallback ??= OnDevAd, AdPlacement.Coin);
        if (Input.GetKeyDown(Key.I)) Ads.Instance!.ShowInterstitial(m_devCallback ??= OnDevAd);
    }

    void OnDevAd(bool isReqSucc, bool isRewarded, Advertiser ad)
        => ParkDrive.Engine.Log.Info($"[dev] ad request: served={isReqSucc} rewarded={isRewarded} by {ad}");

    protected override void LateUpdate()
    {
        var ads = Ads.Instance;
        if (!ads) { Hide(); return; }
        var screen = ads!.Suite.Screen;
        // A window has a player to press the close control; headless runs let the stand-in close ads.
        screen.AutoClose = EngineWorld.Current.Headless;
        // Runs before ShowBanner, which reads the m_shown set here to hide the banner in the same
        // frame.
        ShowFullScreen(screen.Top);
        ShowBanner(screen);
        ShowToast();
    }

    /// <summary>
    /// Runs on every frame without an Ads instance, hence the checks before each change. Clearing
    /// m_shown and m_shownBanner makes whatever appears later count as new, so it is activated and,
    /// for an ad, paused for again.
    /// </summary>
    void Hide()
    {
        if (m_fullScreen.ActiveSelf) m_fullScreen.SetActive(false);
        if (m_banner.ActiveSelf) m_banner.SetActive(false);
        if (m_shown is not null) GamePause.Set(PauseReason.FullScreenAd, false);
        m_shown = null;
        m_shownBanner = null;
    }

    /// <summary>
    /// Handles a change of ad first, then moves the picture every frame, and rewrites the texts
    /// only when the countdown key differs. A null ad hides the view and ends the pause.
    /// </summary>
    void ShowFullScreen(FullScreenAd? ad)
    {
        if (ad != m_shown)
        {
            m_shown = ad;
            m_shownSecond = -1;
            m_fullScreen.SetActive(ad is not null);
            // A phone pauses the game while an ad's view is up; the game stands still until it closes.
            GamePause.Set(PauseReason.FullScreenAd, ad is not null);
            if (ad is not null)
            {
                m_subtitle.Content = $"A placeholder {KindText(ad.Kind)} from {ad.Network}";
                m_frame.Color = ad.Rewarded ? UIStyle.Sky : UIStyle.Cream;
            }
        }
        if (ad is null) return;

        // The placeholder "video": a car drives across, the sun bobs, the bar fills.
        float p = (float)ad.Progress;
        float t = (float)ad.Elapsed;
        // The car crosses three times per ad: progress 0.5 gives 1.5 % 1 = 0.5, so x = -330 + 330
        // = 0, the middle. At progress 1 the remainder is 0 and the car is back at the left, x =
        // -330.
        m_car.RectTransform.AnchoredPosition = new Vector2(-330f + 660f * (p * 3f % 1f), -120f + 6f * MathF.Sin(t * 18f));
        m_sun.RectTransform.AnchoredPosition = new Vector2(280f, 180f + 14f * MathF.Sin(t * 2.5f));
        m_progress.FillAmount = p;

        // Rounded up, so 4.2 seconds left reads as 5 and 0 appears only once no time remains.
        int second = (int)MathF.Ceiling((float)ad.Remaining);
        bool canClose = ad.CanClose;
        bool watched = ad.Watched;
        // Skips building the same strings on frames where nothing readable has changed.
        if (second == m_shownSecond && canClose == m_shownCanClose && watched == m_shownWatched) return;
        m_shownSecond = second;
        m_shownCanClose = canClose;
        m_shownWatched = watched;
        if (ad.Rewarded)
        {
            m_countdown.Content = watched ? "Reward earned!" : $"Reward in {second} s";
            m_hint.Content = watched ? "Close the ad to collect it" : canClose ? "Closing now forfeits the reward" : "";
        }
        else
        {
            m_countdown.Content = watched ? "Ad finished" : $"Ad ends in {second} s";
            m_hint.Content = "";
        }
        m_close.Interactable = canClose;
        // Until closing is allowed, the button carries the same number as the countdown. That
        // number is the ad's remaining time, so the X can replace it before it reaches 0.
        m_closeLabel.Content = canClose ? "X" : second.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Any kind not listed falls through to "interstitial".
    /// </summary>
    static string KindText(FullScreenKind k) => k switch
    {
        FullScreenKind.Rewarded => "rewarded video",
        FullScreenKind.RewardedInterstitial => "rewarded interstitial",
        _ => "interstitial",
    };

    /// <summary>
    /// Names the network m_bannerLine was built for; null forces the first build.
    /// </summary>
    string? m_bannerLineNetwork;
    string m_bannerLine = "";

    void ShowBanner(AdScreen screen)
    {
        screen.GetBanners(m_banners);
        // The big banner (250 points) and the bottom banner share the bottom edge; the larger one is drawn.
        VisibleBanner? top = null;
        // The strict comparison keeps the first of equally tall banners: heights 50, 250, 250 pick
        // the second entry.
        foreach (var b in m_banners) if (top is null || b.Height > top.Height) top = b;
        // A full-screen ad covers everything, the banner too.
        if (m_shown is not null) top = null;
        // A full-screen ad makes top null, which hides the banner and clears m_shownBanner. When
        // the ad closes, the same banner counts as a change and is activated again with its cached
        // line.
        if (top != m_shownBanner)
        {
            m_shownBanner = top;
            m_banner.SetActive(top is not null);
            if (top is not null)
            {
                // Made again only for another network: a banner that comes back mid-drive makes no text.
                if (!string.Equals(m_bannerLineNetwork, top.Network, StringComparison.Ordinal))
                {
                    m_bannerLineNetwork = top.Network;
                    m_bannerLine = $"AD \u00b7 placeholder banner \u00b7 {top.Network}";
                }
                m_bannerText.Content = m_bannerLine;
                var r = m_banner.UIRect();
                // Applied only when the shown banner changes, so a new Height on the same object
                // is not picked up while it stays up.
                r.SizeDelta = new Vector2(0f, top.Height);
            }
        }
    }

    /// <summary>
    /// The returned flag is ignored and the text alone decides visibility, so the out value must be
    /// non-null even without a toast. Unscaled time keeps toast timing independent of the time
    /// scale.
    /// </summary>
    void ShowToast()
    {
        ToastMessage.Instance.TryGetCurrent(EngineWorld.Current.Time.UnscaledTime, out var text);
        if (text == m_shownToast) return;
        m_shownToast = text;
        m_toast.SetActive(text.Length > 0);
        m_toastText.Content = text;
    }

    /// <summary>
    /// Only asks the ad to close; the view and the pause stay until a later LateUpdate finds
    /// another Top. Does nothing when no ad is shown.
    /// </summary>
    public void OnClickClose() => m_shown?.TryClose();

    /// <summary>
    /// Does nothing when no banner is drawn or the banner has no Click handler.
    /// </summary>
    public void OnClickBanner() => m_shownBanner?.Click?.Invoke();
}
