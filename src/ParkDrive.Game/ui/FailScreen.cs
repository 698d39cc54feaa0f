/*
 * Runs a revive countdown that ends in a rewarded video, a restart chosen by the player, or a
 * restart when time runs out. Start builds the countdown in m_seq; both buttons and its completion
 * check and set m_chosen, so only the first of them acts. The no-thanks button and the timeout
 * share Restart, which may show an interstitial first.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;
using GGame.Advertising;
using GGame.Analytics;
using GGame.Play;
using GGame.UI.Kit;

namespace GGame.UI;

/// <summary>The failure pop-up: a five-second offer to revive by video, else a restart.</summary>
public class FailScreen : UISingletonScreen<FailScreen>
{
    public Image? Emoji;
    public List<string> EmojiSprites = new();
    public bool CanRevive = true;
    public GameObject BtnNoThank = null!;
    public Text CountdownText = null!;
    public Image CountdownProgress = null!;
    public VideoButton VideoButton = null!;
    public Animator CountdownAnim = null!;
    public GameObject TouchMask = null!;
    Sequence m_seq;
    bool m_break;
    // The player chooses once: a second press (of either button) while the first is under way does nothing.
    bool m_chosen;

    public bool IsCounting => m_seq.IsActive();

    // Runs after every Awake of the pop-up, so the revive button has already looked at video readiness.
    protected override void Start()
    {
        if (Emoji is not null && EmojiSprites.Count > 0) Emoji.Sprite = RandomTools.PickRandomOne(EmojiSprites);
        // Without a revive there is no countdown and no timed restart, so CanRevive has to be set
        // before Start runs.
        if (!CanRevive) return;
        CountdownProgress.FillAmount = 1f;
        CountdownText.Content = "5";
        TouchMask.SetActive(false);
        BtnNoThank.SetActive(false);
        if (!VideoButton.IsEnable) ShowNoThank();
        Invoke(nameof(ShowNoThank), ShowNoThank, 2f);
        CountdownAnim.Play("Scale", 0, 0f);

        m_seq = Tweens.Sequence();
        // Each pass drains a fifth of the ring in one second, then writes the digit: k = 4 goes
        // from 1 to 0.8 and shows "4", k = 0 empties it and shows "0".
        for (int k = 4; k >= 0; k--)
        {
            // The callbacks run after the loop has ended and would all see the final k, so each
            // captures its own copy.
            int digit = k;
            m_seq.Append(CountdownProgress.TweenFill(k / 5f, 1f).SetEase(Ease.Linear));
            m_seq.AppendCallback(() =>
            {
                CountdownText.Content = digit.ToString();
                CountdownAnim.Play("Scale", 0, 0f);
            });
        }
        m_seq.OnComplete(() =>
        {
            m_seq = default;
            if (m_break || m_chosen) return;
            m_chosen = true;
            Restart(true);
        });
    }

    protected override void OnDestroy()
    {
        m_seq.Kill();
        m_seq = default;
        base.OnDestroy();
    }

    public void OnClickVideoRevive()
    {
        if (m_chosen) return;
        m_chosen = true;
        Sfx.Button();
        StopCountdown();
        // Read before the video starts, so the later events report the level that was failed.
        int level = GamePlay.Instance?.CurrentLevel ?? 0;
        GAWrapper.PE_VideoReviveClick(true, level);
        AdCalls.ShowRewardedVideo((isReqSucc, isRewarded, ad) =>
        {
            var play = GamePlay.Instance;
            if (play is null) return;
            // A video that failed or was not watched to its reward restarts directly, without an
            // interstitial on top.
            if (!isReqSucc || !isRewarded)
            {
                play.Restart();
                return;
            }
            GAWrapper.PE_VideoRevive(level);
            GAWrapper.RE_VideRevive();
            play.Revive();
        }, AdPlacement.Revive);
    }

    public void OnClickNoThanks()
    {
        if (m_chosen) return;
        m_chosen = true;
        Sfx.Button();
        GAWrapper.PE_VideoReviveClick(false, GamePlay.Instance?.CurrentLevel ?? 0);
        StopCountdown();
        Restart(true);
    }

    public void ShowNoThank() => BtnNoThank.SetActive(true);

    public void Restart(bool needAds)
    {
        var play = GamePlay.Instance;
        if (play is null) return;
        int level = play.CurrentLevel;
        play.Score = 0;
        if (!needAds || !AdCalls.CanPlayInterstitial(level))
        {
            play.Restart();
            return;
        }
        Log.Info("Play ads");
        AdCalls.ShowInterstitial((isReqSucc, isRewarded, ad) =>
        {
            if (isReqSucc)
            {
                AdCalls.PlayedInterstitialAds(level);
                GAWrapper.PE_FailPageInterstitialOnClickRestart(level);
            }
            // Restarts whether or not the ad was shown; only the bookkeeping above depends on
            // isReqSucc.
            GamePlay.Instance?.Restart();
        });
    }

    void StopCountdown()
    {
        m_break = true;
        m_seq.Kill();
        m_seq = default;
    }
}
