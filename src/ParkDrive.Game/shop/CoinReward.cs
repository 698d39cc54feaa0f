using System.Collections;
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;

namespace GGame;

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

/// <summary>The coin counter: shows <c>User.Coins</c> and follows its changes.</summary>
public class CoinUI : Behaviour
{
    public Animation? Icon;
    public Animation? Num;
    public Text CoinNum = null!;

    Action<int>? m_onCoins;

    protected override void Awake()
    {
        var coins = Game.User.Coins;
        SetNum(coins.Value);
        m_onCoins = SetNum;
        coins.onChanged += m_onCoins;
    }

    protected override void OnDestroy()
    {
        if (m_onCoins is not null) Game.User.Coins.onChanged -= m_onCoins;
    }

    /// <summary>Where flying coins land: the coin icon.</summary>
    public Vector3 TargetPosition => Icon is not null ? Icon.Transform.Position : Transform.Position;

    public void SetNum(int num)
    {
        string text = num.ToString();
        CoinNum.Content = text;
        var rect = CoinNum.GameObject.UIRect();
        rect.SetSizeWithCurrentAnchors(0, 160f + 20f * (text.Length - 1));
    }

    public void PlayNumAnim()
    {
        if (Num is null) return;
        Num.Enabled = false;
        Num.Enabled = true;
        Num.Stop();
        Num.Play();
    }

    public void StopNumAnim()
    {
        if (Num is null) return;
        Num.Stop();
        Num.NormalizedTime = 0f;
        Num.Sample();
        Num.Enabled = false;
        Num.Stop();
    }
}

/// <summary>Coins bursting out and flying one by one into a coin counter, paying into <c>User.Coins</c> as they land.</summary>
public class CoinFly : Behaviour
{
    public bool CreateCoinUi;
    public Animator FlyCoinsAnim = null!;
    public GameObject CoinUi = null!;
    public UIEvent onCoinFlyEnd = new();
    int m_num;
    readonly List<Image> m_coins = new();
    readonly List<int> m_coinGets = new();
    readonly List<Image> m_pictures = new();
    Action? m_onArrive;

    public int Num => m_num;
    public IReadOnlyList<int> CoinGets => m_coinGets;
    public int FlyingCount => m_coins.Count;

    // Bound here, not in a constructor: a copy of a template must call its own handler.
    protected override void Awake()
    {
        m_onArrive = OnOneCoin;
        if (CreateCoinUi)
        {
            var manager = UIManager.Instance;
            if (manager is not null && manager.CoinUi)
            {
                var copy = Instantiate(manager.CoinUi.GameObject, manager.Popup);
                copy.SetActive(true);
                copy.Transform.SetAsLastSibling();
                CoinUi = copy;
            }
        }
        m_pictures.Clear();
        var t = FlyCoinsAnim.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var img = t.GetChild(i).GameObject.GetComponent<Image>();
            if (img is not null) m_pictures.Add(img);
        }
        FlyCoinsAnim.JumpToStart("CoinFly");
        for (int i = 0; i < m_pictures.Count; i++) m_pictures[i].GameObject.SetActive(false);
        FlyCoinsAnim.Enabled = false;
        m_coins.Clear();
        m_coinGets.Clear();
    }

    public void FlyCoin(int coinNum)
    {
        m_coins.Clear();
        m_num = coinNum;
        for (int i = 0; i < m_pictures.Count; i++) m_pictures[i].GameObject.SetActive(true);
        FlyCoinsAnim.Enabled = true;
        FlyCoinsAnim.Play("CoinFly", 0, 0f);
    }

    /// <summary>
    /// The share of <paramref name="num"/> coins each of <paramref name="pictures"/> pictures carries, in flight
    /// order; the last picture carries the rest, so the shares add up to <paramref name="num"/>.
    /// </summary>
    public static void SplitCoins(int num, int pictures, List<int> result)
    {
        result.Clear();
        if (pictures <= 0) return;
        int per = Math.Max(1, num / pictures);
        int remaining = num;
        for (int i = 0; i < pictures; i++)
        {
            if (remaining <= 0) continue;
            if (i == pictures - 1) { result.Add(remaining); remaining = 0; continue; }
            int get = Math.Min(per, remaining - per);
            remaining -= get;
            result.Add(get);
        }
    }

    public void OnCoinFlyAnimEnd()
    {
        m_coins.Clear();
        SplitCoins(m_num, m_pictures.Count, m_coinGets);
        Vector3 target = CoinUi ? TargetOf(CoinUi) : Transform.Position;
        for (int i = 0; i < m_pictures.Count; i++)
        {
            var img = m_pictures[i];
            m_coins.Add(img);
            img.Transform.TweenMove(target, 0.3f).SetDelay(0.05f * i).OnComplete(m_onArrive ??= OnOneCoin);
            img.TweenFade(0f, 0.1f).SetDelay(0.05f * i + 0.2f).SetEase(Ease.Linear);
        }
        FlyCoinsAnim.Enabled = false;
    }

    static Vector3 TargetOf(GameObject coinUi)
    {
        var ui = coinUi.GetComponent<CoinUI>();
        return ui is not null ? ui.TargetPosition : coinUi.Transform.Position;
    }

    void OnOneCoin()
    {
        if (m_coinGets.Count > 0)
        {
            int get = m_coinGets[0];
            m_coinGets.RemoveAt(0);
            Game.User.Coins.Add(get);
            Sfx.Play("CashCounter");
        }
        if (m_coins.Count > 0) m_coins.RemoveAt(0);
        if (m_coins.Count == 0) Invoke(nameof(RaiseEnd), RaiseEnd, 0.1f);
    }

    void RaiseEnd() => onCoinFlyEnd.Invoke();

    public void Dismiss()
    {
        if (CoinUi) Destroy(CoinUi);
    }
}
