/*
 * Shows the number of the won level with a random emoji and leads on to the next level.
 * ClickNextLevel may put an interstitial in between, while CoinFlyEnd goes on directly.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;
using GGame.Analytics;
using GGame.Play;
using GGame.UI.Kit;

namespace GGame.UI;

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

    public void ClickNextLevel()
    {
        Sfx.Button();
        // Read before the ad, so the callback reports the same level even if CurrentLevel changes
        // meanwhile.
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
            // Outside the condition on purpose: a failed request must lead on too, or the player
            // would be stuck on this pop-up.
            NextLevel();
        });
    }

    public void NextLevel() => GamePlay.Instance?.NextLevel();

    public void CoinFlyEnd()
    {
        TouchMask.SetActive(false);
        GamePlay.Instance?.NextLevel();
    }
}
