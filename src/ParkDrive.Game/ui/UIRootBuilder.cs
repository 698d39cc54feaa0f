using ParkDrive.Engine;
using static GGame.UI.Kit.UIWidgets;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.UI;
using GGame.Advertising;
using GGame.Play;
using GGame.Shop;
using GGame.UI.Kit;
using GGame.Vehicle;

namespace GGame.UI;

/// <summary>
/// Builds the UI root of the main scene: the screen manager with its permanent screens, layers and pop-up
/// templates, all at the 1080 x 1920 reference.
/// </summary>
public static partial class UIRootBuilder
{
    public const int RootSortingOrder = 10;

    /// <summary>The UI root with every screen; the caller is the main scene's builder.</summary>
    public static UIManager BuildUIRoot(Transform? parent)
    {
        var root = new GameObject("UIRoot", parent);
        root.Layer = 5;
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = RootSortingOrder;
        var manager = root.AddComponent<UIManager>();
        var t = root.Transform;

        manager.TouchPad = BuildTouchPad(t);
        manager.MainScreen = BuildMainScreen(t, out manager.CoinUi);
        manager.GameScreen = BuildGameScreen(t);
        manager.GuideScreen = manager.GameScreen.Guide;
        manager.Celebration = CelebrationWord.Build(t);
        manager.LoadingScreen = BuildLoadingScreen(t);
        manager.Top = Full(t, "Top").Transform;
        manager.Popup = Full(t, "Popup").Transform;

        manager.FailureScreenTemplate = BuildFailScreenTemplate();
        manager.SuccScreenTemplate = BuildSuccScreenTemplate();
        manager.PausedScreenTemplate = BuildPausedScreenTemplate();
        manager.SettingScreenTemplate = BuildSettingScreenTemplate();

        // The shop and the skin reward come from the shop's own builder.
        ShopScreenBuilder.Attach(manager);

        // The game opens into a level: the home screen waits until the player goes back to it.
        manager.MainScreen.GameObject.SetActive(false);
        manager.LoadingScreen.SetActive(false);
        return manager;
    }

    static TouchPad BuildTouchPad(Transform parent)
    {
        var img = FullImg(parent, "TouchPad", null, new Color(0, 0, 0, 0f), true);
        return img.GameObject.AddComponent<TouchPad>();
    }

    static GameObject BuildLoadingScreen(Transform parent)
    {
        var bg = FullImg(parent, "LoadingScreen", null, UIStyle.Sky, true);
        var t = bg.Transform;
        Img(t, "Burst", "sunburst", new Color(1, 1, 1, 0.6f), Center, new Vector2(0, 200), new Vector2(1500, 1500));
        ShadowLabel(t, "Title", "PARK DRIVE", 130f, Color.White, Center, new Vector2(0, 260), new Vector2(1000, 200));
        Img(t, "Wheel", "wheel_classic", Color.White, Center, new Vector2(0, -60), new Vector2(260, 260));
        ShadowLabel(t, "Loading", "Loading...", UIStyle.BodySize, Color.White, Center, new Vector2(0, -300), new Vector2(800, 80));
        return bg.GameObject;
    }

    // ---- in-game screen --------------------------------------------------------------------------

    /// <summary>The bottom band the ad banner takes; the driving controls stay above it.</summary>
    public const float BannerBand = 180f;

    /// <summary>Where the driving controls sit (reference units, from the bottom-left corner).</summary>
    public static readonly Vector2 WheelCentre = new(290f, BannerBand + 250f);
    public const float WheelSize = 360f;
    public static readonly Vector2 LeverCentre = new(830f, BannerBand + 620f);
    public static readonly Vector2 BrakeCentre = new(765f, BannerBand + 115f);
    public static readonly Vector2 ThrottleCentre = new(960f, BannerBand + 150f);
    /// <summary>
    /// The one place hints speak from: a bubble over the wheel, left of the lever, clear of the pedals, the top bar
    /// and the view ahead of the car. Only one hint shows there at a time.
    /// </summary>
    public static readonly Vector2 HintSlot = WheelCentre + new Vector2(60f, WheelSize * 0.5f + 110f);
    public static readonly Vector2 HintSize = new(540f, 120f);

    // The wheel is anchored to the bottom-left corner and the lever and pedals to the bottom-right one, so in a
    // window wider than the portrait column each sits under the hand that works it. The centres above are where
    // they fall in a portrait window; this gives a right-hand one as an offset from the bottom-right corner.
    static Vector2 FromRight(Vector2 p) => new(p.X - ScreenMapping.ReferenceWidth, p.Y);

    static GameScreen BuildGameScreen(Transform parent)
    {
        var screenRect = Full(parent, "GameScreen");
        var go = screenRect.GameObject;
        var t = go.Transform;
        var screen = go.AddComponent<GameScreen>();
        screen.ScreenGroup = go.AddComponent<CanvasGroup>();

        // Driving controls, faded in after the countdown.
        var view = Full(t, "GameView");
        screen.GameView = view.GameObject.AddComponent<CanvasGroup>();
        BuildWheel(view.Transform, screen);
        BuildLever(view.Transform, screen);
        BuildPedals(view.Transform, screen);

        // The cover sits under the top bar, so home, restart and settings stay bright and usable before the start.
        screen.StartScreen = BuildStartCover(t, screen);

        // Over the cover, so the player sees where to park before the first touch; under the top bar.
        screen.GoalPointer = BuildGoalPointer(t);

        // Top bar.
        var levelPill = Img(t, "LevelPill", SpriteRecipes.Panel(440, 116, 58, UIStyle.Navy.WithAlpha(0.72f)), Color.White, Top, new Vector2(0, -100), new Vector2(440, 116));
        screen.LevelText = Label(levelPill.Transform, "LevelText", "LEVEL 1", 62f, Color.White, Center, new Vector2(0, 2), new Vector2(440, 116));
        screen.Hearts = new List<Animator>();
        for (int i = 0; i < GamePlay.FullHearts; i++) screen.Hearts.Add(BuildHeart(t, i));

        IconButton(t, "BtnBack", "icon_home", UIStyle.Blue, TopLeft, new Vector2(95, -100), 130, screen.OnClickBack);
        IconButton(t, "BtnSetting", "icon_settings", UIStyle.Blue, TopRight, new Vector2(-95, -100), 130, screen.OnClickSetting);
        var reset = IconButton(t, "BtnReset", "icon_restart", UIStyle.Orange, TopRight, new Vector2(-245, -100), 130, screen.OnClickReset);
        screen.BtnResset = reset.GameObject.AddComponent<Animator>();
        UIAnims.Click(screen.BtnResset, reset.Transform);

        var skip = go.AddComponent<SkipButton>();
        var skipBtn = TextButton(t, "BtnSkip", "SKIP", UIStyle.Purple, TopRight, new Vector2(-170, -270), new Vector2(270, 116), skip.OnClickSkip, "icon_video", 50f);
        skip.Button = skipBtn.GameObject;
        skip.EnableSkip = true;
        skip.StartShowLevel = 3;
        skipBtn.GameObject.SetActive(false);

        // Hint at the lever in the levels that teach reversing.
        screen.GearGuide = BuildGearHint(t, "GearGuide", "Shift to R to reverse!");
        screen.GearGuide.SetActive(false);

        // A banner taller than the band left for it lifts the controls clear of it.
        var clear = go.AddComponent<ClearOfBanner>();
        clear.Lifted.Add(view);
        clear.Lifted.Add(screen.GearGuide.UIRect());

        // Damage flash over everything but the cover.
        var flash = FullImg(t, "DamageFx", "vignette_red", new Color(1, 1, 1, 0f), false);
        screen.DamageFx = flash.GameObject.AddComponent<Animator>();
        UIAnims.Crash(screen.DamageFx, flash);

        // The guide rides on the in-game screen: its hints go whenever the screen goes (results, home, shop).
        screen.Guide = BuildGuideScreen(t, screen);
        screen.Coundown = BuildCountdown(t, screen);
        return screen;
    }

    /// <summary>The pointer to an off-screen goal. Nothing in it takes touches, so the controls under it keep working.</summary>
    static GoalPointer BuildGoalPointer(Transform parent)
    {
        var holder = Full(parent, "GoalPointer");
        var pointer = holder.GameObject.AddComponent<GoalPointer>();
        var badge = Img(holder.Transform, "Badge", "goal_badge", Color.White, BottomLeft, new Vector2(540f, 1400f), new Vector2(170f, 170f));
        var arrow = Img(badge.Transform, "Arrow", "goal_arrow", Color.White, Center, Vector2.Zero, new Vector2(170f, 170f));
        Label(badge.Transform, "P", "P", 74f, UIStyle.Navy, Center, new Vector2(0f, 2f), new Vector2(120f, 120f));
        pointer.Badge = badge.RectTransform;
        pointer.Arrow = arrow.RectTransform;
        return pointer;
    }

    static void BuildWheel(Transform parent, GameScreen screen)
    {
        var area = Centered(parent, "SteeringWheelArea", BottomLeft, WheelCentre, new Vector2(WheelSize, WheelSize));
        screen.SteeringWheelRect = area;
        var glow = Img(area.Transform, "Glow", "glow", new Color(1, 1, 1, 0.35f), Center, Vector2.Zero, new Vector2(WheelSize * 1.25f, WheelSize * 1.25f));
        var wheelImg = Img(area.Transform, "SteerWheel", "wheel_classic", Color.White, Center, Vector2.Zero, new Vector2(WheelSize, WheelSize));
        screen.SteerWheelImg = wheelImg;
        var steering = wheelImg.GameObject.AddComponent<UISteeringWheel>();
        steering.wheelRect = wheelImg.RectTransform;
        screen.UISteeringWheel = steering;
        screen.SteeringWheel = area.GameObject.AddComponent<Animator>();
        UIAnims.WheelHold(screen.SteeringWheel, wheelImg.Transform, glow);
    }

    static void BuildLever(Transform parent, GameScreen screen)
    {
        var railSize = new Vector2(150f, 525f);
        var container = Centered(parent, "GearLever", BottomRight, FromRight(LeverCentre), new Vector2(330f, 560f));
        // The whole lever area takes the finger, so a drag that starts beside the knob still moves it.
        var hit = container.GameObject.AddComponent<Image>();
        hit.Color = new Color(0, 0, 0, 0f);
        hit.RaycastTarget = true;
        Img(container.Transform, "Backing", SpriteRecipes.Panel(150, 560, 75, UIStyle.Navy.WithAlpha(0.45f)), Color.White, Center, new Vector2(-85f, 0f), new Vector2(130f, 560f));
        var rail = Img(container.Transform, "GearRail", "rail_classic", Color.White, Center, new Vector2(55f, 0f), railSize);
        screen.GearRailImg = rail;

        float top = 195f, step = 130f;
        var lever = container.GameObject.AddComponent<GearButton>();
        lever.Container = container;
        string[] names = { "P", "R", "N", "D" };
        var labels = new List<GameObject>();
        var positions = new List<RectTransform>();
        for (int i = 0; i < 4; i++)
        {
            float y = top - step * i;
            var pos = Centered(container.Transform, "Pos" + names[i], Center, new Vector2(55f, y), new Vector2(10, 10));
            positions.Add(pos);
            Label(container.Transform, "Mark" + names[i], names[i], 54f, new Color(1, 1, 1, 0.8f), Center, new Vector2(-85f, y), new Vector2(90, 90));
            var on = Img(container.Transform, "Gear" + names[i], SpriteRecipes.Disc(i == 1 ? UIStyle.Orange : UIStyle.Green), Color.White, Center, new Vector2(-85f, y), new Vector2(92, 92));
            Label(on.Transform, "Text", names[i], 56f, Color.White, Center, new Vector2(0, 2), new Vector2(92, 92));
            on.GameObject.SetActive(i == 0);
            labels.Add(on.GameObject);
        }
        lever.GearPosList = positions;
        lever.GearTexts = labels;
        lever.GearP = positions[0];
        lever.GearD = positions[3];
        var stick = Img(container.Transform, "GearStick", "stick_classic", Color.White, Center, new Vector2(55f, top), new Vector2(150f, 150f));
        lever.Stick = stick.RectTransform;
        screen.GearStickImg = stick;
        screen.GearButtons = lever;
    }

    static void BuildPedals(Transform parent, GameScreen screen)
    {
        var brake = Img(parent, "BrakeButton", "pedal_brake", Color.White, BottomRight, FromRight(BrakeCentre), new Vector2(220f, 200f), true);
        Label(brake.Transform, "Label", "BRAKE", 40f, new Color(1, 1, 1, 0.8f), Center, new Vector2(0, -70), new Vector2(220, 60));
        var brakeBtn = brake.GameObject.AddComponent<Button>();
        brakeBtn.Colors = PressColors;
        screen.BrakeButton = brake.GameObject.AddComponent<CarControllerButton>();

        var gas = Img(parent, "ThrottleButton", "pedal_throttle", Color.White, BottomRight, FromRight(ThrottleCentre), new Vector2(160f, 280f), true);
        Label(gas.Transform, "Label", "GAS", 40f, new Color(1, 1, 1, 0.8f), Center, new Vector2(0, -105), new Vector2(160, 60));
        var gasBtn = gas.GameObject.AddComponent<Button>();
        gasBtn.Colors = PressColors;
        screen.ThrottleButton = gas.GameObject.AddComponent<CarControllerButton>();
    }

    static Animator BuildHeart(Transform parent, int i)
    {
        // The row is centred under the level pill whatever the number of hearts.
        const float Spacing = 115f;
        float x = (i - (GamePlay.FullHearts - 1) * 0.5f) * Spacing;
        var holder = Centered(parent, "Heart" + i, Top, new Vector2(x, -232f), new Vector2(100, 100));
        Img(holder.Transform, "Empty", "heart_empty", Color.White, Center, Vector2.Zero, new Vector2(100, 100));
        var broken = Img(holder.Transform, "Broken", "heart_broken", Color.White, Center, Vector2.Zero, new Vector2(100, 100));
        var full = Img(holder.Transform, "Full", "heart_full", Color.White, Center, Vector2.Zero, new Vector2(100, 100));
        var anim = holder.GameObject.AddComponent<Animator>();
        UIAnims.HeartBroken(anim, full, broken);
        return anim;
    }

    static GameObject BuildStartCover(Transform parent, GameScreen screen)
    {
        var cover = FullImg(parent, "StartScreen", null, new Color(0.05f, 0.08f, 0.16f, 0.28f), true);
        var button = cover.GameObject.AddComponent<Button>();
        button.Colors = new ColorBlock { NormalColor = Color.White, HighlightedColor = Color.White, PressedColor = Color.White, SelectedColor = Color.White, DisabledColor = Color.White, ColorMultiplier = 1f };
        button.OnClick.AddListener(screen.OnTapStart);
        var t = cover.Transform;
        var prompt = Centered(t, "Prompt", Center, new Vector2(0, 80), new Vector2(900, 400));
        var hand = Img(prompt.Transform, "Hand", "hand", Color.White, Center, new Vector2(0, -60), new Vector2(150, 188));
        ShadowLabel(prompt.Transform, "Text", "TAP TO START", 104f, Color.White, Center, new Vector2(0, 120), new Vector2(1000, 150));
        var pulse = prompt.GameObject.AddComponent<Animator>();
        UIAnims.TapPrompt(pulse, prompt.Transform, hand.Transform);
        // Above the tap prompt, in the free middle under the hearts.
        screen.KeyboardHelpCard = KeyboardHelp.Build(t, new Vector2(0, 470), new Vector2(820, 190), new Color(0.05f, 0.08f, 0.16f, 0.6f), Color.White).GameObject;
        screen.BtnSkin = TextButton(t, "BtnSkin", "GARAGE", UIStyle.Orange, Bottom, new Vector2(0, 330), new Vector2(500, 160), screen.OnClickSkin, "icon_shop").GameObject;
        return cover.GameObject;
    }

    static Animator BuildCountdown(Transform parent, GameScreen screen)
    {
        var holder = Centered(parent, "Countdown", Center, new Vector2(0, 150), new Vector2(600, 600));
        var digits = new List<Text>();
        string[] words = { "3", "2", "1", "GO!" };
        for (int i = 0; i < words.Length; i++)
        {
            var d = ShadowLabel(holder.Transform, "Digit" + words[i], words[i], i == 3 ? 230f : 300f, i == 3 ? UIStyle.Gold : Color.White, Center, Vector2.Zero, new Vector2(700, 400));
            digits.Add(d);
        }
        var anim = holder.GameObject.AddComponent<Animator>();
        UIAnims.Countdown(anim, holder.Transform, screen.OnCountdownFinish);
        holder.GameObject.SetActive(false);
        return anim;
    }

    /// <summary>A hand on the gear lever with a speech bubble.</summary>
    static GameObject BuildGearHint(Transform parent, string name, string text)
    {
        var holder = Full(parent, name);
        // In the hints' one place, beside the lever: over the lever it sat on the car and the countdown.
        var bubble = Img(holder.Transform, "Bubble", SpriteRecipes.Panel(540, 120, 60, Color.White), Color.White, BottomLeft, HintSlot, HintSize);
        Label(bubble.Transform, "Text", text, 42f, UIStyle.Navy, Center, Vector2.Zero, new Vector2(520, 120));
        var hand = Img(holder.Transform, "Hand", "hand", Color.White, BottomRight, FromRight(LeverCentre + new Vector2(120, 120)), new Vector2(130, 162));
        var anim = hand.GameObject.AddComponent<Animator>();
        UIAnims.HandDrag(anim, hand.Transform, new Vector2(0, -140));
        return holder.GameObject;
    }

    // ---- guide overlay -----------------------------------------------------------------------------

    static GuideScreen BuildGuideScreen(Transform parent, GameScreen screen)
    {
        var rect = Full(parent, "GuideScreen");
        var t = rect.Transform;
        var guide = rect.GameObject.AddComponent<GuideScreen>();

        // The dim layer of the gear step leaves a window around the lever (which keeps to the bottom-right corner).
        var mask = Full(t, "GearGuideMask");
        var hole = new Rect(LeverCentre.X - 200 - ScreenMapping.ReferenceWidth, LeverCentre.Y - 300, 400, 600);
        var dim = UIStyle.Dim.WithAlpha(0.55f);
        MaskPiece(mask.Transform, "Left", new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(hole.X, 0), dim);
        MaskPiece(mask.Transform, "Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(hole.XMax, 0), Vector2.Zero, dim);
        MaskPiece(mask.Transform, "Below", new Vector2(1, 0), new Vector2(1, 0), new Vector2(hole.X, 0), new Vector2(hole.XMax, hole.Y), dim);
        MaskPiece(mask.Transform, "Above", new Vector2(1, 0), new Vector2(1, 1), new Vector2(hole.X, hole.YMax), new Vector2(hole.XMax, 0), dim);
        guide.GearGuideMask = mask.GameObject;
        mask.GameObject.SetActive(false);

        var wheelHint = Centered(t, "GuideWheel", BottomLeft, WheelCentre, new Vector2(WheelSize, WheelSize));
        var hand = Img(wheelHint.Transform, "Hand", "hand", Color.White, Center, new Vector2(40, -40), new Vector2(150, 188));
        var labels = new Dictionary<string, GameObject>();
        foreach (var (state, text) in GuideTexts)
        {
            var bubble = Img(wheelHint.Transform, "Bubble" + state, SpriteRecipes.Panel(540, 120, 60, Color.White), Color.White, Center, HintSlot - WheelCentre, HintSize);
            Label(bubble.Transform, "Text", text, 42f, UIStyle.Navy, Center, Vector2.Zero, new Vector2(520, 120));
            labels[state] = bubble.GameObject;
        }
        var arrows = Img(wheelHint.Transform, "Arc", null, new Color(1, 1, 1, 0f), Center, Vector2.Zero, new Vector2(10, 10));
        guide.GuideWheel = wheelHint.GameObject.AddComponent<Animator>();
        UIAnims.GuideWheel(guide.GuideWheel, hand.Transform, labels, WheelSize * 0.5f);
        wheelHint.GameObject.SetActive(false);
        _ = arrows;

        // The first-play line is read on the start cover, between the tap prompt and the garage button, where it
        // hides neither the bay nor a control.
        var welcome = Img(screen.StartScreen.Transform, "Welcome", SpriteRecipes.Panel(800, 120, 60, UIStyle.Navy.WithAlpha(0.78f)), Color.White, Center, new Vector2(0, -460), new Vector2(800, 120));
        Label(welcome.Transform, "Text", "Park in the glowing spot!", 46f, Color.White, Center, Vector2.Zero, new Vector2(780, 120));
        guide.FirstGuides = new List<GameObject> { welcome.GameObject };
        welcome.GameObject.SetActive(false);

        var stop = Img(t, "StopGuide", SpriteRecipes.Button(360, 140, UIStyle.Red), Color.White, Center, new Vector2(0, 300), new Vector2(360, 140));
        Label(stop.Transform, "Text", "STOP!", 70f, Color.White, Center, new Vector2(0, 4), new Vector2(360, 140));
        guide.StopGuide = stop.GameObject;
        stop.GameObject.SetActive(false);

        guide.GearGuide = BuildGearHint(t, "GearGuide", "Pull the lever to R!");
        guide.Gear = guide.GearGuide.Transform.Find("Hand")!.GameObject.UIRect();
        guide.GearGuide.SetActive(false);

        var tick = Centered(t, "Tick", Center, new Vector2(0, 250), new Vector2(420, 420));
        Img(tick.Transform, "Badge", "tick_badge", Color.White, Center, new Vector2(0, 40), new Vector2(260, 260));
        ShadowLabel(tick.Transform, "Text", "GREAT!", 90f, UIStyle.Gold, Center, new Vector2(0, -150), new Vector2(600, 130));
        guide.Guide1Tick = tick.GameObject.AddComponent<Animator>();
        UIAnims.Tick(guide.Guide1Tick, tick.Transform);
        tick.GameObject.SetActive(false);

        guide.StepDura = 3f;
        guide.HasStopGuide = false;
        guide.StopCarByGuide = false;
        return guide;
    }

    /// <summary>The wheel hint's states and what each tells the player.</summary>
    public static readonly (string State, string Text)[] GuideTexts =
    {
        // The car creeps on its own; holding the wheel is what lets the player steer it.
        ("Start", "Hold the wheel to steer"),
        // The first-level lesson, where the car moves only while the wheel is held.
        ("Drive", "Hold the wheel to drive"),
        ("Turn", "Circle the wheel to steer"),
        ("TurnRight", "Turn the wheel right"),
        ("TurnLeft", "Now turn it left"),
        ("Reverse", "Hold the wheel to back up"),
    };

    /// <summary>A dim piece between two anchors of its parent, inset by offsets from them.</summary>
    static void MaskPiece(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Color color)
    {
        var go = new GameObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
    }
}
