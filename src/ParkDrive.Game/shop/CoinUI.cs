/*
 * Keeps a text in step with the player's coin count. Awake writes the present value and then
 * subscribes SetNum to the change event; OnDestroy removes the same stored delegate. The two
 * animation methods act on Num alone and do nothing when it is null.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.UI;

namespace GGame.Shop;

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
        // One digit gives 160 and each further character adds 20, so 1250 gets 160 + 20 * 3 = 220.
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
        // Sampling at time zero before disabling puts the number back in its starting pose instead
        // of leaving it mid-animation.
        Num.NormalizedTime = 0f;
        Num.Sample();
        Num.Enabled = false;
        Num.Stop();
    }
}
