/*
 * Drives the pop-ups after a lost or won level, and the buttons that trade a rewarded video for a
 * revive or a skip. FailScreen runs a countdown that ends in a restart unless the player chooses
 * first; SuccScreen leads to the next level. Both may show an interstitial on the way and go on
 * from its callback. SkipButton and VideoButton poll video readiness on a timer and show or enable
 * themselves to match. GamePlay carries out each outcome, and is looked up again inside the ad
 * callbacks because it may have gone meanwhile.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;

namespace GGame;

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
    /// <summary>
    /// Holds the running countdown; default means there is none, which is the state after it
    /// completes, is stopped or the screen is destroyed.
    /// </summary>
    Sequence m_seq;
    /// <summary>
    /// Set by StopCountdown and checked on completion, so a stopped countdown cannot restart the
    /// level.
    /// </summary>
    bool m_break;
    // The player chooses once: a second press (of either button) while the first is under way does nothing.
    bool m_chosen;

    public bool IsCounting => m_seq.IsActive();

    // Runs after every Awake of the pop-up, so the revive button has already looked at video readiness.
    protected override void Start()
    {
        if (Emoji is not null && EmojiSprites.Count > 0) Emoji.Sprite = RandomTools.PickRandomOne(EmojiSprites);
        // Without a revive there is no countdown and so no automatic restart. CanRevive has to be
        // set before Start runs.
        if (!CanRevive) return;
        CountdownProgress.FillAmount = 1f;
        CountdownText.Content = "5";
        TouchMask.SetActive(false);
        BtnNoThank.SetActive(false);
        // With no video ready, the way out appears at once; otherwise it follows after two
        // seconds. The delayed call then merely activates an active button.
        if (!VideoButton.IsEnable) ShowNoThank();
        Invoke(nameof(ShowNoThank), ShowNoThank, 2f);
        CountdownAnim.Play("Scale", 0, 0f);

        m_seq = Tweens.Sequence();
        // Each step drains a fifth of the bar in one second and then shows the digit reached: the
        // first goes from 1 to 0.8 and shows 4, the last ends at 0 and shows 0, five seconds in
        // all.
        for (int k = 4; k >= 0; k--)
        {
            // A for loop has a single k for all its passes, so callbacks capturing it would all
            // read -1 later. The copy gives each its own digit.
            int digit = k;
            m_seq.Append(CountdownProgress.TweenFill(k / 5f, 1f).SetEase(Ease.Linear));
            m_seq.AppendCallback(() =>
            {
                CountdownText.Content = digit.ToString();
                CountdownAnim.Play("Scale", 0, 0f);
            });
        }
        // Running out of time counts as the player's choice and takes the same restart path as "no
        // thanks", interstitial included.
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
        // Kills the tween before the screen goes, so its callbacks don't touch destroyed texts.
        m_seq.Kill();
        m_seq = default;
        base.OnDestroy();
    }

    public void OnClickVideoRevive()
    {
        if (m_chosen) return;
        m_chosen = true;
        Sfx.Button();
        // The countdown has to end before the video starts, or it could run out underneath it.
        StopCountdown();
        int level = GamePlay.Instance?.CurrentLevel ?? 0;
        GAWrapper.PE_VideoReviveClick(true, level);
        AdCalls.ShowRewardedVideo((isReqSucc, isRewarded, ad) =>
        {
            var play = GamePlay.Instance;
            if (play is null) return;
            // A failed request and a video not rewarded both end in a plain restart, with no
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

    /// <summary>
    /// Clears the score first, then restarts directly or after an interstitial. Without a GamePlay
    /// it does nothing.
    /// </summary>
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
        // The restart follows whether or not the ad was shown; only a successful request is
        // recorded, under the level read before the ad.
        AdCalls.ShowInterstitial((isReqSucc, isRewarded, ad) =>
        {
            if (isReqSucc)
            {
                AdCalls.PlayedInterstitialAds(level);
                GAWrapper.PE_FailPageInterstitialOnClickRestart(level);
            }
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

/// <summary>The success pop-up with the level number and a next-level button.</summary>
public class SuccScreen : UISingletonScreen<SuccScreen>
{
    public Text LevelText = null!;
    public Image? Emoji;
    public List<string> EmojiSprites = new();
    public GameObject TouchMask = null!;

    protected override void Start()
    {
        LevelText.Content = "LEVEL " + (GamePlay.Instance?.CurrentLevel ?? 0);
        if (Emoji is not null && EmojiSprites.Count > 0) Emoji.Sprite = RandomTools.PickRandomOne(EmojiSprites);
    }

    /// <summary>
    /// Goes straight on when InterstitialBeforeResult is set or no interstitial may play; otherwise
    /// the next level waits for the ad's callback, whatever its result.
    /// </summary>
    public void ClickNextLevel()
    {
        Sfx.Button();
        int level = GamePlay.Instance?.CurrentLevel ?? 0;
        if (GAWrapper.InterstitialBeforeResult || !AdCalls.CanPlayInterstitial(level))
        {
            NextLevel();
            return;
        }
        AdCalls.ShowInterstitial((isReqSucc, isRewarded, ad) =>
        {
            if (isReqSucc)
            {
                AdCalls.PlayedInterstitialAds(level);
                GAWrapper.PE_SuccessPageInterstitialOnClickNext(level);
            }
            NextLevel();
        });
    }

    public void NextLevel() => GamePlay.Instance?.NextLevel();

    /// <summary>
    /// Lifts the touch mask and moves on directly, without the interstitial step of ClickNextLevel.
    /// </summary>
    public void CoinFlyEnd()
    {
        TouchMask.SetActive(false);
        GamePlay.Instance?.NextLevel();
    }
}

/// <summary>Score, best score and new-record badge of a result pop-up.</summary>
public class ResultScoreUI : Behaviour
{
    public Text ScoreText = null!;
    public GameObject NewRecord = null!;
    public Text BestScoreText = null!;

    public void Refresh()
    {
        var play = GamePlay.Instance;
        ScoreText.Content = (play?.Score ?? 0).ToString();
        BestScoreText.Content = "Best score: " + Game.User.BestScore.Value;
        // With no GamePlay the score reads 0 and the best-score line shows instead of the badge.
        bool record = play?.IsNewRecord ?? false;
        BestScoreText.GameObject.SetActive(!record);
        NewRecord.SetActive(record);
    }
}

/// <summary>The in-game skip: from <see cref="StartShowLevel"/> on, a rewarded video wins the level.</summary>
public class SkipButton : Behaviour
{
    public GameObject Button = null!;
    /// <summary>
    /// Negative infinity lets the first Update during play pass both interval tests, so the button
    /// is refreshed without delay.
    /// </summary>
    float m_lastClickSkipTime = float.NegativeInfinity;
    float m_lastCheckVideoTime = float.NegativeInfinity;
    public bool EnableSkip = true;
    public int StartShowLevel = 3;

    AdCallback? m_onVideo;

    protected override void Awake() => m_onVideo = OnSkipVideo;

    protected override void Update()
    {
        var play = GamePlay.Instance;
        if (play is null || play.GameState != GameState.Gaming) return;
        float now = Time.CurrentTime;
        // Checks at most about twice a second, and not for two seconds after a click, which keeps
        // Refresh from bringing the button straight back. After a click at 10.0 the next check
        // comes just past 12.0.
        if (now - m_lastClickSkipTime > 2f && now - m_lastCheckVideoTime > 0.5f)
        {
            Refresh();
            m_lastCheckVideoTime = now;
        }
    }

    void Refresh()
    {
        // With skipping off, the button is left in whatever state it has, not hidden.
        if (!EnableSkip) return;
        var play = GamePlay.Instance;
        // An own level is the player's to beat: there is nothing to skip to.
        bool show = play is not null && play.OwnLevel is null && play.CurrentLevel >= StartShowLevel && AdCalls.IsRewardedVideoReady(AdPlacement.SkipReward);
        if (Button.ActiveSelf != show) Button.SetActive(show);
    }

    public void OnClickSkip()
    {
        m_lastClickSkipTime = Time.CurrentTime;
        Button.SetActive(false);
        AdCalls.ShowRewardedVideo(m_onVideo ??= OnSkipVideo, AdPlacement.SkipReward);
    }

    void OnSkipVideo(bool isReqSucc, bool isRewarded, Advertiser ad)
    {
        // Without a reward nothing changes, and the polling in Update can offer the button again.
        if (!isReqSucc || !isRewarded) return;
        var play = GamePlay.Instance;
        if (play is null) return;
        AdCalls.SetLastRewardVideoLevel(play.CurrentLevel);
        GAWrapper.PE_SkipClick(play.CurrentLevel);
        // Set before GameSuccess so that code run by that call can already tell a skip from a
        // driven win.
        play.IsSkipping = true;
        play.GameSuccess();
    }

    public void Hide() => Button.SetActive(false);
}

/// <summary>A rewarded-video button that is usable only while a video of its placement is ready.</summary>
public class VideoButton : Behaviour
{
    public AdPlacement Placement;
    public Button Button = null!;
    public GameObject? Shine;
    public GameObject? Loading;
    /// <summary>The caption and icon, put away while the loading line stands in for them.</summary>
    public List<GameObject> Face = new();
    public Text? NumText;
    bool m_enable;
    float m_lastCheckVideoTime;

    public bool IsEnable => m_enable;

    protected override void Awake()
    {
        // Forced, because m_enable starts false and an unforced Disable would return early,
        // leaving the visuals as they were set up.
        UpdateVideoButton(true);
        m_lastCheckVideoTime = Time.CurrentTime;
    }

    protected override void Update()
    {
        float now = Time.CurrentTime;
        if (now - m_lastCheckVideoTime <= 0.5f) return;
        UpdateVideoButton(false);
        m_lastCheckVideoTime = now;
    }

    public void UpdateVideoButton(bool force)
    {
        if (AdCalls.IsRewardedVideoReady(Placement)) Enable(force);
        else Disable(force);
    }

    public void Enable(bool force)
    {
        // The polling calls this repeatedly; an unchanged state returns here unless forced.
        if (m_enable && !force) return;
        m_enable = true;
        Shine?.SetActive(true);
        Loading?.SetActive(false);
        for (int i = 0; i < Face.Count; i++) Face[i].SetActive(true);
        Button.Interactable = true;
        var anim = GetComponent<Animator>();
        if (anim is not null) anim.Enabled = true;
    }

    public void Disable(bool force)
    {
        if (!m_enable && !force) return;
        m_enable = false;
        Shine?.SetActive(false);
        Loading?.SetActive(true);
        // The disabled button fades all it holds, so its caption would show through the loading line.
        for (int i = 0; i < Face.Count; i++) Face[i].SetActive(false);
        Button.Interactable = false;
        var anim = GetComponent<Animator>();
        if (anim is not null) anim.Enabled = false;
    }

    public void SetNum(int num)
    {
        if (NumText is not null) NumText.Content = "+" + num;
    }
}
