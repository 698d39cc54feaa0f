/*
 * Assembles the shop screen and the skin reward pop-up from code and stores the parts that change
 * at run time in fields of ShopScreen, UIShopItem and SkinReward. Attach is the entry point: it
 * builds both templates for the screen manager, registers the reward scene and then calls the
 * ShopDev installer. BuildShopScreenTemplate makes the root and the top bar, while
 * BuildControlsPreview and BuildPanel fill in the same ShopScreen component. Siblings created
 * later are drawn over earlier ones, so the order of the calls is also the stacking order.
 */
using ParkDrive.Engine;
using static GGame.UI.Kit.UIWidgets;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;
using GGame.Advertising;
using GGame.UI;
using GGame.UI.Kit;

namespace GGame.Shop;

/// <summary>
/// Builds the shop screen and the skin reward pop-up templates at the 1080 x 1920 reference, and hands them
/// to the screen manager.
/// </summary>
public static class ShopScreenBuilder
{
    /// <summary>
    /// Three columns by two rows are built into the position formula in BuildPanel, so this number
    /// cannot grow alone: a seventh slot would land in row 2 at y = (0.5 - 2) * 260 = -390, outside
    /// the 540-high swipe area.
    /// </summary>
    public const int SlotCount = 6;
    public const int PointCount = 8;
    public const float PointSpacing = 46f;
    public static readonly Vector2 SlotSize = new(270f, 246f);

    static readonly Color TabActive = UIStyle.Orange;
    static readonly Color TabInactive = Color.Hex("#C9D1DE");

    /// <summary>Gives the screen manager its shop and skin reward templates.</summary>
    public static void Attach(UIManager manager)
    {
        manager.ShopScreenTemplate = BuildShopScreenTemplate();
        manager.SkinRewardTemplate = BuildSkinRewardTemplate();
        // The reward scene comes with the shop (this replaces the empty stand-in the boot registers).
        SkinRewardScene.Register(EngineWorld.Current);
        ShopDev.InstallFromEnvironment();
    }

    static GameObject Template(string name)
    {
        var go = GameObject.CreateTemplate(name);
        // The user-interface layer, the same number that Showroom.Layer holds for its offscreen
        // cars.
        go.Layer = 5;
        go.AddComponent<RectTransform>().StretchToParent();
        return go;
    }

    // ---- the shop ------------------------------------------------------------------------------

    public static GameObject BuildShopScreenTemplate()
    {
        ShopSprites.Ensure();
        var go = Template("ShopScreen");
        var t = go.Transform;
        var shop = go.AddComponent<ShopScreen>();
        // The order carries meaning: index 0 is the colour of the active tab, index 1 that of the
        // others.
        shop.TabBgColors = new List<Color> { TabActive, TabInactive };

        // Taps on the open view over the car must not reach the in-game screen underneath.
        FullImg(t, "Blocker", null, new Color(0, 0, 0, 0f), true);
        // A soft shade at the top keeps the title readable over any sky.
        var shade = Img(t, "TopShade", "white", new Color(0.05f, 0.08f, 0.16f, 0.35f), Top, new Vector2(0, -110), new Vector2(1080, 220)).RectTransform;
        // Across the whole top, as wide as the window (the close button and the coins sit at its ends).
        shade.AnchorMin = TopLeft;
        // With the anchors on both top corners, the width becomes the parent's width plus
        // SizeDelta.X. That is why the size is set again below: the 1080 given at creation would
        // now be added to the full width, while 0 matches it exactly.
        shade.AnchorMax = TopRight;
        shade.SizeDelta = new Vector2(0f, 220f);

        // Has to be built before the panel. At the reference height the preview's card reaches
        // from 970 to 1610 above the bottom edge and the panel's top lies at 1020, so the panel
        // covers the lowest 50 units of the card.
        BuildControlsPreview(t, shop);

        IconButton(t, "BtnClose", "icon_close", UIStyle.Red, TopLeft, new Vector2(95, -100), 130, shop.OnClickClose);
        // Between the close button and the coin counter.
        shop.Title = ShadowLabel(t, "Title", "CARS", 70f, Color.White, TopLeft, new Vector2(430, -100), new Vector2(500, 120));
        UIRootBuilder.BuildCoinUI(t, TopRight, new Vector2(-190, -100));
        shop.Hint = ShadowLabel(t, "Hint", "", UIStyle.BodySize, UIStyle.Gold, Top, new Vector2(0, -255), new Vector2(1000, 70));
        // The Animator sits on the label's parent, not on the text, so the pulse carries whatever
        // lies under that parent along with the text.
        shop.HintAnim = shop.Hint.Transform.Parent!.GameObject.AddComponent<Animator>();
        UIAnims.Pulse(shop.HintAnim, shop.Hint.Transform.Parent, "Pulse");

        BuildPanel(t, shop);
        return go;
    }

    static void BuildControlsPreview(Transform t, ShopScreen shop)
    {
        var holder = Centered(t, "ControlsPreview", Center, new Vector2(0, 330), new Vector2(940, 640));
        var card = Img(holder.Transform, "Card", SpriteRecipes.Panel(940, 640, 70, UIStyle.Navy.WithAlpha(0.78f)), Color.White, Center, Vector2.Zero, new Vector2(940, 640));
        var group = holder.GameObject.AddComponent<CanvasGroup>();
        _ = card;

        // Wheel and gear share the 940-wide card side by side: the wheel's box covers x from -420
        // to 40 and the gear's from 170 to 370. The 560-wide glow reaches -470, exactly the card's
        // left edge.
        var wheel = Centered(holder.Transform, "SteerWheelPreview", Center, new Vector2(-190, 0), new Vector2(460, 460));
        Img(wheel.Transform, "Glow", "glow", new Color(1, 1, 1, 0.3f), Center, Vector2.Zero, new Vector2(560, 560));
        shop.SteerWheelImg = Img(wheel.Transform, "SteerWheel", "wheel_classic", Color.White, Center, Vector2.Zero, new Vector2(420, 420));
        shop.SteerWheelPreview = wheel;

        var gear = Centered(holder.Transform, "GearPreview", Center, new Vector2(270, 0), new Vector2(200, 560));
        shop.GearRailImg = Img(gear.Transform, "GearRail", "rail_classic", Color.White, Center, Vector2.Zero, new Vector2(150, 525));
        // Starts at the upper end of the rail: the rail's half height is 262.5, and the stick's
        // centre is 195 above the middle.
        shop.GearStickImg = Img(gear.Transform, "GearStick", "stick_classic", Color.White, Center, new Vector2(0, 195), new Vector2(150, 150));
        shop.GearPreview = gear;

        var anim = holder.GameObject.AddComponent<Animator>();
        anim.AddBool("page_controls");
        // Both alpha keys are 0, so this state holds the preview invisible instead of fading it
        // out; the fade and the slight growth from 0.9 belong to Shown alone.
        anim.AddState("Hidden", 0.01f).Alpha(group, (0f, 0f), (1f, 0f));
        anim.AddState("Shown", 0.3f).Alpha(group, (0f, 0f), (1f, 1f)).Scale(holder.Transform, (0f, 0.9f), (1f, 1f)).SetEase(Ease.OutBack);
        // The two transitions name no source state and test opposite values of one flag, so
        // setting "page_controls" is enough to show or hide the preview. The string must match the
        // one given to AddBool.
        anim.AddTransition(null, "Shown", "page_controls", true);
        anim.AddTransition(null, "Hidden", "page_controls", false);
        // The preview starts invisible, because the flag is not set while building.
        anim.DefaultState = "Hidden";
        shop.Anim = anim;
    }

    static void BuildPanel(Transform t, ShopScreen shop)
    {
        // The panel runs under the bottom banner; everything on it stays above the banner's strip.
        const float panelH = 1080f, panelBottom = -60f;
        // The position is that of the panel's centre: -60 + 540 = 480 above the screen's bottom
        // edge. The lowest 60 units hang below the screen, and the top edge is at 1020.
        var panel = Centered(t, "Panel", Bottom, new Vector2(0, panelBottom + panelH * 0.5f), new Vector2(1080, panelH));
        // Same size as the body but 14 higher and drawn first, so the shadow shows as a rim above
        // the panel's top edge.
        Img(panel.Transform, "Shadow", SpriteRecipes.Panel(1080, panelH, 80, UIStyle.Shadow), Color.White, Center, new Vector2(0, 14), new Vector2(1080, panelH));
        Img(panel.Transform, "Body", SpriteRecipes.Panel(1080, panelH, 80, UIStyle.Cream, UIStyle.White, 10), Color.White, Center, Vector2.Zero, new Vector2(1080, panelH));
        var pt = panel.Transform;

        // Tabs, one per page, across the top of the panel.
        var pages = Centered(pt, "Pages", Center, Vector2.Zero, new Vector2(10, 10));
        // The car page lives on the "Pages" object itself, while the other two pages sit on
        // children of it. Switching that object off would therefore take all three pages down
        // together.
        var carPage = pages.GameObject.AddComponent<ShopPage_Car>();
        var pageObjColours = new GameObject("Colours", pages.Transform);
        pageObjColours.AddComponent<RectTransform>();
        var colourPage = pageObjColours.AddComponent<ShopPage_Colours>();
        var pageObjControls = new GameObject("Controls", pages.Transform);
        pageObjControls.AddComponent<RectTransform>();
        var controlPage = pageObjControls.AddComponent<ShopPage_Controls>();
        carPage.Name = "CARS";
        colourPage.Name = "COLOURS";
        colourPage.PageCar = carPage;
        controlPage.Name = "CONTROLS";
        foreach (var p in new ShopPage[] { carPage, colourPage, controlPage }) p.Shop = shop;
        // Same order as the tabs from left to right, so an index into this list also tells the
        // tab's position.
        shop.Pages = new List<ShopPage> { carPage, colourPage, controlPage };

        // Heights below are measured from the screen's bottom edge.
        float Y(float screenY) => screenY - (panelBottom + panelH * 0.5f);
        // Children of the panel are placed from its centre, so Y subtracts 480: 955 above the
        // screen's edge becomes 475 here. On the same scale the tabs cover 903 to 1007, the swipe
        // area 350 to 890, and the purchase buttons 184 to 316.
        float tabY = Y(955f);
        carPage.TabBg = BuildTab(pt, "TabCars", "CARS", "icon_shop", new Vector2(-340, tabY), carPage.OnClickTab);
        colourPage.TabBg = BuildTab(pt, "TabColours", "COLOURS", null, new Vector2(0, tabY), colourPage.OnClickTab);
        controlPage.TabBg = BuildTab(pt, "TabControls", "CONTROLS", null, new Vector2(340, tabY), controlPage.OnClickTab);

        // The six slots and the swipe area around them.
        var grid = Centered(pt, "PageRect", Center, new Vector2(0, Y(620f)), new Vector2(1000, 540));
        shop.PageRect = grid;
        float dx = SlotSize.X + 14f, dy = SlotSize.Y + 14f;
        for (int i = 0; i < SlotCount; i++)
        {
            // Slots fill row by row from the top left. With steps of 284 and 260, item 0 lands at
            // (-284, 130) and item 4, in column 1 of row 1, at (0, -130). The index in ShopItems
            // follows this order.
            int col = i % 3, row = i / 3;
            var pos = new Vector2((col - 1) * dx, (0.5f - row) * dy);
            shop.ShopItems.Add(BuildSlot(grid.Transform, "Item" + i, pos));
        }

        // Created after the grid, so the arrows lie above the swipe area they overlap. Each is 88
        // wide and begins 436 from the middle, just clear of the outer slots, whose selection
        // frames end at 431.
        var last = IconButton(pt, "BtnLast", "icon_arrow_left", UIStyle.Blue, Center, new Vector2(-480, Y(620f)), 88, shop.OnClickLast);
        var next = IconButton(pt, "BtnNext", "icon_arrow_right", UIStyle.Blue, Center, new Vector2(480, Y(620f)), 88, shop.OnClickNext);
        shop.ArrowLast = last.GameObject;
        shop.ArrowNext = next.GameObject;

        // Page dots: grey for every window, a bigger orange one for the window shown.
        var dots = Centered(pt, "PagePoints", Center, new Vector2(0, Y(337f)), new Vector2(PointSpacing * PointCount, 40));
        for (int i = 0; i < PointCount; i++)
        {
            // Centres the row on x = 0: with eight dots at a spacing of 46, the first is at -161
            // and the last at 161.
            float x = (i - (PointCount - 1) * 0.5f) * PointSpacing;
            shop.PagePoints.Add(Img(dots.Transform, "Point" + i, SpriteRecipes.Disc(UIStyle.Grey), Color.White, Center, new Vector2(x, 0), new Vector2(22, 22)).GameObject);
        }
        for (int i = 0; i < PointCount; i++)
        {
            float x = (i - (PointCount - 1) * 0.5f) * PointSpacing;
            // Uses the same x as the grey dot of equal index, so both lists run in parallel, and
            // the orange dot covers the grey one when it is active.
            shop.PageSelectPoints.Add(Img(dots.Transform, "Select" + i, SpriteRecipes.Disc(UIStyle.Orange), Color.White, Center, new Vector2(x, 0), new Vector2(32, 32)).GameObject);
        }
        // Bound after both lists are full, with the same spacing the dots were placed by.
        dots.GameObject.AddComponent<PagePointsLayout>().Bind(shop, PointSpacing);


        // Purchase buttons share one place; at most one shows.
        var buyPos = new Vector2(0, Y(250f));
        var buySize = new Vector2(560, 132);
        var buy = TextButton(pt, "BtnBuy", "BUY", UIStyle.Green, Center, buyPos, buySize, shop.OnClickBuy, null, 64f);
        shop.BtnBuy = buy.GameObject;
        // BtnBuyCoinTexts collects the price text of both buy buttons, so a price has to be
        // written to each entry, whichever button is showing.
        shop.BtnBuyCoinTexts.Add(PriceOn(buy.Transform, buySize));
        // Pressable, so it reads clearly and can point at what is missing.
        var noMoney = TextButton(pt, "BtnBuyNoMoney", "BUY", UIStyle.GreyDark, Center, buyPos, buySize, shop.OnClickNoMoney, null, 64f);
        shop.BtnBuyNoMoney = noMoney.GameObject;
        shop.BtnBuyCoinTexts.Add(PriceOn(noMoney.Transform, buySize));
        var video = TextButton(pt, "BtnVideo", "UNLOCK", UIStyle.Purple, Center, buyPos, buySize, shop.OnClickWatchVideo, "icon_video", 64f);
        // The video button gets no price; it is tied to the shop's own ad placement instead.
        UIRootBuilder.BuildVideoButton(video, AdPlacement.ShopVideo);
        shop.BtnVideo = video.GameObject;
        // All three start hidden because they lie on the same spot, and the last one made would
        // cover the others.
        shop.BtnBuy.SetActive(false);
        shop.BtnBuyNoMoney.SetActive(false);
        shop.BtnVideo.SetActive(false);
    }

    /// <summary>The price on a buy button: the caption moves left, coin and number go right.</summary>
    static Text PriceOn(Transform button, Vector2 size)
    {
        // Relies on the button having a child named "Label"; without one this line throws. For a
        // 560-wide button the caption shrinks to 240 and moves to x = -140, leaving the right half
        // to the coin and the number.
        var caption = button.Find("Label")!.GameObject.UIRect();
        caption.SizeDelta = new Vector2(240, size.Y);
        caption.AnchoredPosition = new Vector2(-size.X * 0.25f, caption.AnchoredPosition.Y);
        Img(button, "Coin", "coin", Color.White, Center, new Vector2(10, 6), new Vector2(74, 74));
        return Label(button, "Price", "0", 60f, Color.White, Center, new Vector2(160, 6), new Vector2(200, 90), true, TextAnchor.MiddleLeft);
    }

    static Image BuildTab(Transform parent, string name, string caption, string? icon, Vector2 pos, Action onClick)
    {
        var size = new Vector2(320, 104);
        // The picture is painted plain white so that the tint alone decides the colour. Tabs start
        // in the inactive tint, and the returned image is what the page keeps to recolour its tab.
        var img = Img(parent, name, SpriteRecipes.Button(size.X, size.Y, Color.White), TabInactive, Center, pos, size, true);
        var b = img.GameObject.AddComponent<MultiImageButton>();
        b.TargetGraphic = img;
        b.Colors = PressColors;
        b.OnClick.AddListener(onClick);
        Label(img.Transform, "Label", caption, 44f, Color.White, Center, new Vector2(0, 4), size);
        _ = icon;
        return img;
    }

    static UIShopItem BuildSlot(Transform parent, string name, Vector2 pos)
    {
        var holder = Centered(parent, name, Center, pos, SlotSize);
        var item = holder.GameObject.AddComponent<UIShopItem>();
        var ht = holder.Transform;

        // 24 units larger than the slot and drawn beneath it, so only a 12-unit gold rim shows on
        // each side.
        var frame = Img(ht, "SelectFrame", SpriteRecipes.Panel(SlotSize.X + 24, SlotSize.Y + 24, 52, UIStyle.Gold), Color.White, Center, Vector2.Zero, SlotSize + new Vector2(24, 24));
        item.SelectFrame = frame.GameObject;
        // The background is the pressable part: the button is on it and passes the press to the
        // slot's UIShopItem.
        var bg = Img(ht, "Bg", SpriteRecipes.Panel(SlotSize.X, SlotSize.Y, 44, Color.White, Color.Hex("#E3E8F0"), 6), Color.White, Center, Vector2.Zero, SlotSize, true);
        var button = bg.GameObject.AddComponent<MultiImageButton>();
        button.TargetGraphic = bg;
        button.Colors = PressColors;
        button.OnClick.AddListener(item.OnClick);

        Img(ht, "Plate", "glow", new Color(0f, 0f, 0f, 0.45f), Center, new Vector2(0, -40), new Vector2(230, 56));
        // Has no picture yet; the aspect is preserved so that icons of differing proportions fit
        // the 240 x 170 box without being stretched.
        var icon = Img(ht, "Icon", null, Color.White, Center, new Vector2(0, 14), new Vector2(240, 170));
        icon.PreserveAspect = true;
        item.Icon = icon;
        item.NameText = Label(ht, "Name", "", 32f, UIStyle.Navy, Bottom, new Vector2(0, 28), new Vector2(260, 46));

        // Takes nearly the same strip at the bottom as the name, and is hidden until it is needed.
        var price = Centered(ht, "PriceTag", Bottom, new Vector2(0, 30), new Vector2(200, 56));
        Img(price.Transform, "Bg", SpriteRecipes.Panel(200, 56, 28, UIStyle.Navy), Color.White, Center, Vector2.Zero, new Vector2(200, 56));
        Img(price.Transform, "Coin", "coin", Color.White, Center, new Vector2(-62, 0), new Vector2(50, 50));
        item.PriceText = Label(price.Transform, "Text", "0", 38f, Color.White, Center, new Vector2(22, 2), new Vector2(130, 56));
        item.PriceTag = price.GameObject;

        var lockObj = Full(ht, "Lock");
        Img(lockObj.Transform, "Dim", SpriteRecipes.Panel(SlotSize.X, SlotSize.Y, 44, new Color(0.12f, 0.16f, 0.27f, 0.28f)), Color.White, Center, Vector2.Zero, SlotSize);
        Img(lockObj.Transform, "Badge", ShopSprites.Lock, Color.White, TopLeft, new Vector2(48, -48), new Vector2(78, 78));
        item.Lock = lockObj.GameObject;
        // The name and price stay readable above the dim layer.
        price.Transform.SetAsLastSibling();

        // Made after the price was moved to the end, so this badge and the current mark are above
        // the dim layer too. Both use the top right corner and overlap if shown together.
        var ad = Centered(ht, "Ad", TopRight, new Vector2(-70, -42), new Vector2(130, 64));
        Img(ad.Transform, "Bg", SpriteRecipes.Panel(130, 64, 32, UIStyle.Purple, Color.White, 6), Color.White, Center, Vector2.Zero, new Vector2(130, 64));
        Img(ad.Transform, "Video", "icon_video", Color.White, Center, new Vector2(-32, 0), new Vector2(46, 46));
        item.AdText = Label(ad.Transform, "Text", "0/1", 34f, Color.White, Center, new Vector2(20, 2), new Vector2(80, 60));
        item.Ad = ad.GameObject;

        item.CurrentIcon = Img(ht, "Current", ShopSprites.Current, Color.White, TopRight, new Vector2(-44, -44), new Vector2(74, 74)).GameObject;

        // The optional markers start off, leaving a bare slot with background, plate, icon and
        // name.
        frame.GameObject.SetActive(false);
        item.CurrentIcon.SetActive(false);
        item.Ad.SetActive(false);
        item.Lock.SetActive(false);
        item.PriceTag.SetActive(false);
        return item;
    }

    // ---- the skin reward -----------------------------------------------------------------------

    /// <summary>The pop-up form of the skin reward (under the screen manager's pop-up layer).</summary>
    public static GameObject BuildSkinRewardTemplate()
    {
        var go = Template("SkinReward");
        // Here one object serves as both parent and holder; the separate parameters let the
        // component live on a different object than the card.
        BuildSkinReward(go.Transform, go);
        return go;
    }

    /// <summary>Builds the reward's card under <paramref name="parent"/> with its component on <paramref name="holder"/>.</summary>
    public static SkinReward BuildSkinReward(Transform parent, GameObject holder)
    {
        // Repeated here because this method is public and may run without the shop screen having
        // been built.
        ShopSprites.Ensure();
        var reward = holder.AddComponent<SkinReward>();
        var t = parent;
        Backdrop(t, 0.6f);
        // Spinning never bares the side edges at the reference width: the square reaches at least
        // 750 from its centre at any angle, and the edges are 540 away.
        var burst = Img(t, "Burst", "sunburst", new Color(0.75f, 0.6f, 1f, 0.75f), Center, new Vector2(0, 280), new Vector2(1500, 1500));
        UIAnims.Spin(burst.GameObject.AddComponent<Animator>(), burst.Transform);

        var card = Card(t, "Card", new Vector2(920, 1120), new Vector2(0, -40), "NEW CAR!", UIStyle.Purple);
        var ct = card.Transform;
        UIAnims.Open(card.GameObject.AddComponent<Animator>(), ct, null);
        Label(ct, "Text", "Watch a video to get it free", 46f, UIStyle.GreyDark, Top, new Vector2(0, -150), new Vector2(840, 70), false);
        // The round 512 x 512 studio picture is squeezed to 760 x 300, which turns its circle into
        // a flat ellipse, like a floor seen at an angle. It precedes the car so that the car
        // stands on top.
        Img(ct, "Floor", ShopSprites.Studio, new Color(0.55f, 0.45f, 0.95f, 0.55f), Center, new Vector2(0, 60), new Vector2(760, 300));
        var car = Img(ct, "Car", SkinReward.CarTexture, Color.White, Center, new Vector2(0, 170), new Vector2(800, 550));
        car.PreserveAspect = true;
        reward.CarName = Label(ct, "CarName", "", 72f, UIStyle.Navy, Center, new Vector2(0, -110), new Vector2(800, 100));

        var get = TextButton(ct, "BtnGet", "GET IT", UIStyle.Green, Bottom, new Vector2(0, 260), new Vector2(640, 190), reward.OnClickGet, "icon_video", 76f);
        reward.VideoButton = UIRootBuilder.BuildVideoButton(get, AdPlacement.CarSkin);
        reward.BtnNoThank = LinkButton(ct, "BtnNoThank", "No thanks", UIStyle.GreyDark, Bottom, new Vector2(0, 100), new Vector2(520, 100), reward.OnClickNoThank).GameObject;
        // Made last, so it lies above the card and its buttons.
        reward.TouchMask = TouchMask(t);
        return reward;
    }
}
