/*
 * Pays out coins in two stages. FlyCoin stores the amount and plays the burst; when that animation
 * ends, OnCoinFlyAnimEnd splits the amount into shares and sends each picture to the counter. Each
 * landing takes the front share from m_coinGets and pays it, and the last landing raises
 * onCoinFlyEnd. The profile therefore receives nothing until pictures start to land.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;
using GGame.UI;
using GGame.UI.Kit;

namespace GGame.Shop;

/// <summary>Coins bursting out and flying one by one into a coin counter, paying into <c>User.Coins</c> as they land.</summary>
public class CoinFly : Behaviour
{
    /// <summary>
    /// Read once in Awake, so it must be set before the object wakes.
    /// </summary>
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
                // Last among its siblings, so the copied counter is drawn over the other popups.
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
        // Awake and the end of each flight leave the animator disabled, so it has to be enabled
        // before it can play.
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
            // Holds one share back for the last picture. 305 coins on 10 pictures give nine shares
            // of 30 and a last one of 35. With 3 coins the shares are 1, 1, seven zeros and 1: the
            // list keeps one entry per picture.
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
            // Starts are 0.05 s apart and each flight takes 0.3 s, so ten pictures land in order
            // between 0.3 s and 0.75 s. That order matches the share queue. The fade below ends
            // just as its picture arrives.
            img.Transform.TweenMove(target, 0.3f).SetDelay(0.05f * i).OnComplete(m_onArrive ??= OnOneCoin);
            img.TweenFade(0f, 0.1f).SetDelay(0.05f * i + 0.2f).SetEase(Ease.Linear);
        }
        // The tweens move the pictures from here on, so the animator must no longer drive them.
        FlyCoinsAnim.Enabled = false;
    }

    static Vector3 TargetOf(GameObject coinUi)
    {
        var ui = coinUi.GetComponent<CoinUI>();
        return ui is not null ? ui.TargetPosition : coinUi.Transform.Position;
    }

    void OnOneCoin()
    {
        // The share list is empty when the amount was zero or less; the landing still counts
        // below, so the end event is still raised.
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
        // Destroys whichever counter CoinUi holds, be it the copy made in Awake or one assigned
        // from outside.
        if (CoinUi) Destroy(CoinUi);
    }
}
