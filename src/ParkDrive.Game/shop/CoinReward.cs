using System.Collections;
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.UI;
using GGame.Advertising;
using GGame.Analytics;
using GGame.Play;
using GGame.Replay;
using GGame.UI.Kit;

namespace GGame.Shop;

/// <summary>
/// The coin reward after a won level: the plain reward, or three times as much for a rewarded video; the coins
/// then fly into the counter and the next level starts.
/// </summary>
public class CoinReward : Behaviour
{
    public const int BaseCoins = 300;
    public const int CoinsPerPickup = 3;
    public const int VideoFactor = 3;

    public Text LevelText = null!;
    public Text CoinText = null!;
    public GameObject BtnNoThank = null!;
    /// <summary>Watch the park again; shown when this win was recorded.</summary>
    public GameObject? BtnReplay;
    public Animator? ScreenAnim;
    public Animator Anim = null!;
    int m_coin;
    public GameObject TouchMask = null!;
    public CoinUI CoinUI = null!;
    public CoinFly CoinFly = null!;
    bool m_playAds;
    bool m_closing;
    // One win pays once: after the coins start flying, or while a video is being asked for, presses do nothing.
    bool m_paying;
    bool m_videoPending;

    public int Coin => m_coin;

    /// <summary>300 plus three per coin picked up on the road.</summary>
    public static int PlainReward(int coinsCollected) => CoinsPerPickup * coinsCollected + BaseCoins;

    protected override void Awake()
    {
        var play = GamePlay.Instance;
        LevelText.Content = "Level " + (play?.CurrentLevel ?? 0);
        m_coin = PlainReward(play?.CoinCollected ?? 0);
        CoinText.Content = "+" + m_coin;
        TouchMask.SetActive(false);
        CoinFly.CoinUi = CoinUI.GameObject;
        CoinFly.onCoinFlyEnd.AddListener(CoinFlyEnd);
        BtnNoThank.SetActive(false);
        Invoke(nameof(ShowNoThank), ShowNoThank, 0f);
        BtnReplay?.SetActive(ReplayViewing.Watchable(play?.CurrentLevel ?? 0) is not null);
    }

    /// <summary>Plays the won attempt back in the viewer; coins, the profile and this screen stay as they are.</summary>
    public void OnClickReplay()
    {
        var replay = ReplayViewing.Watchable(GamePlay.Instance?.CurrentLevel ?? 0);
        if (replay is null) return;
        Sfx.Button();
        ReplayViewing.Request(replay);
    }

    public void OnClickGet()
    {
        if (m_paying || m_videoPending) return;
        m_videoPending = true;
        Sfx.Button();
        AdCalls.ShowRewardedVideo((isReqSucc, isRewarded, ad) =>
        {
            m_videoPending = false;
            if (!isReqSucc || !isRewarded || !this || m_paying) return;
            m_paying = true;
            int level = GamePlay.Instance?.CurrentLevel ?? 0;
            AdCalls.SetLastRewardVideoLevel(level);
            GAWrapper.PE_GoldClick(level);
            CancelInvoke(nameof(ShowNoThank));
            BtnNoThank.SetActive(false);
            TouchMask.SetActive(true);
            StartCoroutine(FlyCoinsCo(VideoFactor * m_coin));
        }, AdPlacement.Coin);
    }

    public void OnClickNoThank()
    {
        if (m_paying || m_videoPending) return;
        m_paying = true;
        Sfx.Button();
        TouchMask.SetActive(true);
        m_playAds = true;
        StartCoroutine(FlyCoinsCo(m_coin));
    }

    public void ShowNoThank() => BtnNoThank.SetActive(true);

    public void OnOpenAnimFinish()
    {
        if (ScreenAnim is not null) ScreenAnim.Enabled = false;
    }

    IEnumerator FlyCoinsCo(int coins)
    {
        Anim.Play("Get", 0, 0f);
        Sfx.Play("Cash_Appear");
        yield return new WaitForSeconds(0.45f);
        CoinFly.FlyCoin(coins);
    }

    public void CoinFlyEnd()
    {
        TouchMask.SetActive(false);
        if (!m_playAds) { Close(); return; }
        int level = GamePlay.Instance?.CurrentLevel ?? 0;
        if (GAWrapper.InterstitialBeforeResult || !AdCalls.CanPlayInterstitial(level)) { Close(); return; }
        Log.Info("Play ads");
        AdCalls.ShowInterstitial((isReqSucc, isRewarded, ad) =>
        {
            if (isReqSucc)
            {
                AdCalls.PlayedInterstitialAds(level);
                GAWrapper.PE_SuccessPageInterstitialOnClickNext(level);
            }
            Close();
        });
    }

    void Close()
    {
        if (m_closing) return;
        m_closing = true;
        GamePlay.Instance?.CloseCoinReward();
    }
}
