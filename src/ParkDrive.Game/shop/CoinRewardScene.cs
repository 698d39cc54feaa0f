/*
 * Lays out the reward screen and wires its parts to a CoinReward, which runs the screen once
 * awake. A press on GET or "No thanks" goes to CoinReward, which starts CoinFly; the end of the
 * burst animation calls back into CoinFly, and its end event returns to CoinReward to close the
 * screen. Build relies on components waking only after it has filled their fields.
 */
using ParkDrive.Engine;
using static GGame.UI.Kit.UIWidgets;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.UI;
using GGame.Advertising;
using GGame.Scenes;
using GGame.UI;
using GGame.UI.Kit;

namespace GGame.Shop;

/// <summary>The "CoinReward" scene: its own canvas over the level, opened after a won level.</summary>
public static class CoinRewardScene
{
    public const string SceneName = SceneNames.CoinReward;
    public const int SortingOrder = 50;
    /// <summary>
    /// Also sets how the reward is divided: 300 coins make ten shares of 30, and the tripled 900
    /// make ten of 90.
    /// </summary>
    public const int FlyingCoins = 10;

    /// <summary>Registers the scene's builder with the world's scene loader.</summary>
    public static void Register(EngineWorld world) => world.Scenes.Register(SceneName, _ => Build());

    public static CoinReward Build()
    {
        var root = new GameObject("CoinRewardCanvas");
        root.Layer = 5;
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var t = root.Transform;

        // Fields first, wake later: the reward reads its parts when it wakes.
        var holder = Full(t, "CoinReward");
        // Added before its parts exist because the buttons below bind to its methods.
        var reward = holder.GameObject.AddComponent<CoinReward>();
        var ht = holder.Transform;
        Backdrop(ht, 0.55f);
        var burst = Img(ht, "Burst", "sunburst", new Color(1f, 0.92f, 0.55f, 0.85f), Center, new Vector2(0, 330), new Vector2(1500, 1500));
        var spin = burst.GameObject.AddComponent<Animator>();
        UIAnims.Spin(spin, burst.Transform);

        var card = Card(ht, "Card", new Vector2(900, 1000), new Vector2(0, -60), "COMPLETE!", UIStyle.Green);
        var ct = card.Transform;
        reward.ScreenAnim = card.GameObject.AddComponent<Animator>();
        // The callback disables this animator once the card has opened.
        UIAnims.Open(reward.ScreenAnim, ct, reward.OnOpenAnimFinish);
        // Placeholder text, as is the "+300" below: CoinReward writes the real level and amount
        // when it wakes.
        reward.LevelText = Label(ct, "LevelText", "Level 1", 66f, UIStyle.Navy, Top, new Vector2(0, -160), new Vector2(800, 100));

        var prize = Centered(ct, "Prize", Center, new Vector2(0, 100), new Vector2(500, 300));
        Img(prize.Transform, "Glow", "glow", new Color(1f, 0.85f, 0.3f, 0.8f), Center, new Vector2(0, 30), new Vector2(380, 380));
        var coin = Img(prize.Transform, "Coin", "coin", Color.White, Center, new Vector2(0, 40), new Vector2(210, 210));
        reward.CoinText = Label(prize.Transform, "CoinText", "+300", 96f, UIStyle.GoldDark, Center, new Vector2(0, -120), new Vector2(600, 130));
        // A separate animator from the card's, since this one plays "Get" when the reward is
        // taken, after the card's own has been switched off.
        reward.Anim = prize.GameObject.AddComponent<Animator>();
        UIAnims.Get(reward.Anim, coin.Transform);

        var get = TextButton(ct, "BtnGet", "GET x3", UIStyle.Green, Bottom, new Vector2(0, 260), new Vector2(640, 190), reward.OnClickGet, "icon_video", 76f);
        BuildVideoBadge(get);
        UIRootBuilder.BuildVideoButton(get, AdPlacement.Coin);
        // CoinReward hides this button when it wakes and shows it again through ShowNoThank. It
        // keeps the GameObject, not the button, because it only switches it on and off.
        reward.BtnNoThank = LinkButton(ct, "BtnNoThank", "No thanks", UIStyle.GreyDark, Bottom, new Vector2(0, 100), new Vector2(520, 100), reward.OnClickNoThank).GameObject;
        // Under the card, clear of the choices on it: watching the park again is never in the way of the reward.
        reward.BtnReplay = TextButton(ct, "BtnReplay", "REPLAY", UIStyle.Blue, Bottom, new Vector2(0, -110), new Vector2(380, 130), reward.OnClickReplay, "icon_play", 60f).GameObject;

        // Has to exist before the flying coins are set up, as they take it as their target.
        reward.CoinUI = UIRootBuilder.BuildCoinUI(ht, TopRight, new Vector2(-190, -100));

        var fly = Centered(ht, "CoinFly", Center, new Vector2(0, 40), new Vector2(10, 10));
        var coinFly = fly.GameObject.AddComponent<CoinFly>();
        var pictures = Centered(fly.Transform, "Coins", Center, Vector2.Zero, new Vector2(10, 10));
        // The pictures must be direct children of the animator's object: CoinFly looks for images
        // only one level below it.
        for (int i = 0; i < FlyingCoins; i++)
            Img(pictures.Transform, "Coin" + i, "coin", Color.White, Center, Vector2.Zero, new Vector2(110, 110));
        coinFly.FlyCoinsAnim = pictures.GameObject.AddComponent<Animator>();
        // This callback joins the two stages of the flight; without it the burst would play but no
        // coin would be paid and the screen would not close.
        UIAnims.CoinBurst(coinFly.FlyCoinsAnim, pictures.Transform, coinFly.OnCoinFlyAnimEnd);
        // The screen has its own counter, so CoinFly must not copy the one from the UI manager.
        coinFly.CreateCoinUi = false;
        coinFly.CoinUi = reward.CoinUI.GameObject;
        reward.CoinFly = coinFly;
        // Created last so that it lies over the buttons; CoinReward turns it on while the coins
        // fly, to block further presses.
        reward.TouchMask = TouchMask(ht);
        return reward;
    }

    static void BuildVideoBadge(Button get)
    {
        // The disc's recipe already makes it red, so the image tint stays white. As a child of the
        // button, the badge moves with it.
        var badge = Img(get.Transform, "Badge", SpriteRecipes.Disc(UIStyle.Red), Color.White, TopRight, new Vector2(10, 30), new Vector2(90, 90));
        Label(badge.Transform, "Text", "AD", 34f, Color.White, Center, new Vector2(0, 2), new Vector2(90, 90));
    }
}
