/*
 * Offers a skip while a level is being played and wins the level once a rewarded video has been
 * watched. Update polls Refresh, which shows or hides the button; a click hides it and asks for
 * the video, and OnSkipVideo then ends the level as a success.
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

/// <summary>The in-game skip: from <see cref="StartShowLevel"/> on, a rewarded video wins the level.</summary>
public class SkipButton : Behaviour
{
    public GameObject Button = null!;
    /// <summary>
    /// Negative infinity lets the first Update in play refresh at once.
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
        // After a click the button stays hidden for over 2 seconds: clicked at 10.0, it can return
        // only after 12.0.
        if (now - m_lastClickSkipTime > 2f && now - m_lastCheckVideoTime > 0.5f)
        {
            Refresh();
            m_lastCheckVideoTime = now;
        }
    }

    void Refresh()
    {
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
        // A failed or unrewarded video changes nothing; polling brings the button back.
        if (!isReqSucc || !isRewarded) return;
        var play = GamePlay.Instance;
        if (play is null) return;
        AdCalls.SetLastRewardVideoLevel(play.CurrentLevel);
        GAWrapper.PE_SkipClick(play.CurrentLevel);
        // Set first, so the flag is already up while GameSuccess runs.
        play.IsSkipping = true;
        play.GameSuccess();
    }

    public void Hide() => Button.SetActive(false);
}
